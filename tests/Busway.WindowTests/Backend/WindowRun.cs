using System.Diagnostics;

namespace Busway.WindowTests.Backend;

/// <summary>Runs the game executable in a real window on a virtual X screen.</summary>
internal static class WindowRun
{
    /// <summary>Runs the game with <paramref name="args"/> under xvfb-run; returns its exit code and output.</summary>
    public static (int ExitCode, string Output) Game(string args, int timeoutSeconds = 90) =>
        Program("Busway.dll", args, timeoutSeconds);

    /// <summary>Runs a program of the test output folder (a .dll run by dotnet) under xvfb-run.</summary>
    public static (int ExitCode, string Output) Program(string dllName, string args, int timeoutSeconds = 90)
    {
        var command = new List<string> { "dotnet", Path.Combine(AppContext.BaseDirectory, dllName) };
        command.AddRange(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        return Xvfb(command, timeoutSeconds, args);
    }

    /// <summary>Runs a bash script under xvfb-run, so that it can start a window and drive it with xdotool.</summary>
    public static (int ExitCode, string Output) Script(string script, int timeoutSeconds = 90) =>
        Xvfb(new List<string> { "bash", "-c", script }, timeoutSeconds, script);

    private static (int ExitCode, string Output) Xvfb(List<string> command, int timeoutSeconds, string what)
    {
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24" })
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var a in command)
        {
            psi.ArgumentList.Add(a);
        }
        Process p;
        try
        {
            p = Process.Start(psi) ?? throw new InvalidOperationException("xvfb-run did not start.");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("Window tests need xvfb-run (Debian package xvfb) on the PATH.", e);
        }
        using (p)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeoutSeconds * 1000))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"The run did not end within {timeoutSeconds} s: {what}");
            }
            return (p.ExitCode, stdout.Result + stderr.Result);
        }
    }

    /// <summary>A fresh temporary folder for one run's data and screenshots.</summary>
    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "busway-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
