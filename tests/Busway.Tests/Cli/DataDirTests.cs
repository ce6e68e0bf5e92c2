/*
 * Checks the default data folder by changing XDG_DATA_HOME for the whole process, calling
 * GameProgram.DefaultDataDir and putting the old value back.
 */
using Busway.Cli;
namespace Busway.Tests.Cli;

/// <summary>Where the saved data goes without --data-dir.</summary>
[Collection(Harness.ProcessWide.Name)]
public sealed class DataDirTests
{
    [Theory]
    [InlineData("/tmp/xdg-data", "/tmp/xdg-data/busway")]
    [InlineData("", null)]
    public void The_user_data_folder_follows_XDG_DATA_HOME_else_the_home_folder(string xdg, string? expected)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            // Null removes the variable, so the second row tests the fallback under the home
            // folder.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg.Length == 0 ? null : xdg);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(expected ?? Path.Combine(home, ".local", "share", "busway"), GameProgram.DefaultDataDir());
        }
        finally
        {
            // Restored even when the assertion fails, since later tests share this environment.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }
}
