/*
 * Starts the game's dll through the dotnet host with a data folder and extra arguments, waits up
 * to two minutes, and returns the exit code with standard output followed by standard error.
 */
using System.Diagnostics;

namespace Busway.Tests.Autoplay;

/// <summary>Runs the built game as its own process; the game's dll sits next to the tests.</summary>
internal static class HeadlessGame
{
    public static (int Code, string Output) Run(string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Harness.GameBuild.Dll);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        // Both pipes are read while the process runs: a full, unread pipe would block the game
        // until the wait timed out.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(120)), $"busway {string.Join(' ', args)} took more than 2 minutes");
        return (p.ExitCode, output.Result + error.Result);
    }
}
