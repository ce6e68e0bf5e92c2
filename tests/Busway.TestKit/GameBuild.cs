using System.Reflection;

namespace Busway.TestKit;

/// <summary>
/// Where the built executable is, for the tests that run the game as a process. The test kit
/// builds it without referencing it, so that the headless tests carry no window backend; its path
/// is written into this assembly at build time.
/// </summary>
public static class GameBuild
{
    public static string Dll { get; } = Find();

    private static string Find()
    {
        var path = typeof(GameBuild).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "GameDll")?.Value;
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            throw new InvalidOperationException($"The game's build is missing ({path ?? "no path recorded"}); build the solution, then run the tests.");
        }
        return path;
    }
}
