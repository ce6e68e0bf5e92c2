using System.Text.Json;

namespace Busway.TestKit;

/// <summary>
/// The built game (<see cref="GameBuild"/>) run as its own process, with a fresh
/// data folder of its own that <see cref="Dispose"/> deletes with everything the runs left in it.
/// Each run goes through <see cref="ProcessRunner"/>: arguments as a list, killed with its
/// children when it outlives <see cref="Timeout"/>. Runs without a window never see a display.
/// </summary>
public sealed class GameRun : IDisposable
{
    /// <summary>A fresh data folder; <paramref name="prefs"/>, when given, is written as its prefs.json before any run.</summary>
    public GameRun(IReadOnlyDictionary<string, int>? prefs = null)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "busway-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        if (prefs is not null)
        {
            Write("prefs.json", JsonSerializer.Serialize(prefs));
        }
    }

    public string DataDir { get; }

    /// <summary>How long one run may take before it is killed.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(120);

    /// <summary>A path in the data folder.</summary>
    public string PathOf(string name) => Path.Combine(DataDir, name);

    /// <summary>Writes a file into the data folder and returns its path.</summary>
    public string Write(string name, string text)
    {
        var path = PathOf(name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>The saved progress as the game left it on disk (prefs.json).</summary>
    public Dictionary<string, int> Saved() =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(PathOf("prefs.json")))
        ?? throw new InvalidDataException($"{PathOf("prefs.json")} holds no object.");

    /// <summary>The game with <c>--data-dir</c> this folder and then <paramref name="args"/>, with no display.</summary>
    public ProcessOutcome Run(params string[] args) => ProcessRunner.Run(Headless(WithDataDir(args)), Timeout);

    /// <summary>The same as <see cref="Run"/>, for runs that go side by side.</summary>
    public Task<ProcessOutcome> RunAsync(params string[] args) => ProcessRunner.RunAsync(Headless(WithDataDir(args)), Timeout);

    /// <summary>The game with exactly <paramref name="args"/> and nothing added (not even the data folder), with no display.</summary>
    public ProcessOutcome RunExactly(params string[] args) => ProcessRunner.Run(Headless(args), Timeout);

    /// <summary>The game in a real window on a private virtual screen, with <c>--data-dir</c> this folder and then <paramref name="args"/>.</summary>
    public ProcessOutcome RunInWindow(params string[] args)
    {
        using var x = XServer.Start();
        return ProcessRunner.Run(x.On(ProcessRunner.Dotnet(GameBuild.Dll, WithDataDir(args), DataDir)), Timeout);
    }

    /// <summary>Starts the game on <paramref name="x"/>'s screen and leaves it running; disposing the result ends it.</summary>
    public RunningProcess StartInWindow(XServer x, params string[] args) =>
        ProcessRunner.Start(x.On(ProcessRunner.Dotnet(GameBuild.Dll, WithDataDir(args), DataDir)));

    public void Dispose()
    {
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
            // Something still holds a file; the temporary folder is left to the system.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private string[] WithDataDir(string[] args) => new[] { "--data-dir", DataDir }.Concat(args).ToArray();

    private System.Diagnostics.ProcessStartInfo Headless(IEnumerable<string> args)
    {
        var psi = ProcessRunner.Dotnet(GameBuild.Dll, args, DataDir);
        // No window may open from a run without one, whatever the arguments.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        return psi;
    }
}
