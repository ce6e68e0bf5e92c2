using System.Diagnostics;

namespace Busway.WindowTests;

/// <summary>The outcome of one run of the game executable.</summary>
public sealed record RunResult(int ExitCode, string Stdout, string Stderr, string DataDir)
{
    public override string ToString() => $"exit {ExitCode}\nstdout:\n{Stdout}\nstderr:\n{Stderr}";
}

/// <summary>
/// Starts the real game in a real window under Xvfb (xvfb-run), the way CI and a player's
/// desktop do. Window tests never skip: a machine without Xvfb fails them with a clear message.
/// </summary>
public static class GameProcess
{
    /// <summary>The game's entry assembly, built next to the tests.</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Busway.dll");

    public static string NewDataDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "busway-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Runs the game under xvfb-run with <paramref name="args"/> and waits for it to end.</summary>
    public static RunResult RunInWindow(string dataDir, TimeSpan timeout, params string[] args)
    {
        var xvfb = FindOnPath("xvfb-run") ?? throw new InvalidOperationException(
            "xvfb-run is not installed; window tests need it (apt-get install xvfb xauth). .ci/run installs it.");
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dataDir,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet", GameDll, "--data-dir", dataDir })
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        return Run(psi, timeout, dataDir);
    }

    /// <summary>Runs the game with no window.</summary>
    public static RunResult RunHeadless(string dataDir, TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dataDir,
        };
        foreach (var a in new[] { GameDll, "--data-dir", dataDir, "--headless" })
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        return Run(psi, timeout, dataDir);
    }

    private static RunResult Run(ProcessStartInfo psi, TimeSpan timeout, string dataDir)
    {
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"Could not start {psi.FileName}.");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not end within {timeout.TotalSeconds} s.\nstdout:\n{stdout.Result}\nstderr:\n{stderr.Result}");
        }
        p.WaitForExit();
        return new RunResult(p.ExitCode, stdout.Result, stderr.Result, dataDir);
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var full = Path.Combine(dir, name);
            if (File.Exists(full))
            {
                return full;
            }
        }
        return null;
    }
}
