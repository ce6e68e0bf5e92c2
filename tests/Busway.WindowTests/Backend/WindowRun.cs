using System.Diagnostics;

namespace Busway.WindowTests.Backend;

/// <summary>Runs the game executable in a real window on a virtual X screen.</summary>
internal static class WindowRun
{
    /// <summary>Runs the game with <paramref name="args"/> under xvfb-run; returns its exit code and output.</summary>
    public static (int ExitCode, string Output) Game(string args, int timeoutSeconds = 90)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Busway.dll");
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet", dll })
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries))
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
                throw new TimeoutException($"The game did not end within {timeoutSeconds} s: busway {args}");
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
