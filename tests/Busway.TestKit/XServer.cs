using System.Diagnostics;

namespace Busway.TestKit;

/// <summary>
/// A private virtual X screen (Xvfb, 1920x1080, 24-bit) for one test, on a display number the
/// server picks itself, so that window tests running side by side never share or race for one.
/// Disposing it stops the server. Window tests never skip: a machine without Xvfb fails them
/// with a message saying what to install.
/// </summary>
public sealed class XServer : IDisposable
{
    private readonly RunningProcess _xvfb;

    private XServer(RunningProcess xvfb, string display)
    {
        _xvfb = xvfb;
        Display = display;
    }

    /// <summary>The display name, ":N".</summary>
    public string Display { get; }

    public static XServer Start()
    {
        RunningProcess xvfb;
        try
        {
            xvfb = ProcessRunner.Start(ProcessRunner.Command("Xvfb", new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }));
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidOperationException("Window tests need Xvfb (apt-get install xvfb xdotool).", e);
        }
        // The server prints its display number once it accepts connections.
        var until = Stopwatch.StartNew();
        while (until.Elapsed < TimeSpan.FromSeconds(20))
        {
            var printed = xvfb.Stdout;
            var end = printed.IndexOf('\n');
            if (end > 0 && int.TryParse(printed[..end].Trim(), out var n))
            {
                return new XServer(xvfb, ":" + n);
            }
            if (xvfb.HasExited)
            {
                break;
            }
            Thread.Sleep(20);
        }
        var output = xvfb.Output;
        xvfb.Dispose();
        throw new InvalidOperationException($"Xvfb printed no display number: {output}");
    }

    /// <summary>Points <paramref name="psi"/> at this screen.</summary>
    public ProcessStartInfo On(ProcessStartInfo psi)
    {
        psi.Environment["DISPLAY"] = Display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        return psi;
    }

    /// <summary>Runs xdotool on this screen; returns its exit code and output.</summary>
    public ProcessOutcome XDoTool(params string[] args) =>
        ProcessRunner.Run(On(ProcessRunner.Command("xdotool", args)), TimeSpan.FromSeconds(30));

    /// <summary>The first window whose title matches <paramref name="title"/>; waits up to <paramref name="timeout"/> for it.</summary>
    public string WaitForWindow(string title, TimeSpan timeout)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed < timeout)
        {
            var r = XDoTool("search", "--name", title);
            if (r.ExitCode == 0 && r.Stdout.Trim().Length > 0)
            {
                return r.Stdout.Trim().Split('\n')[0];
            }
            Thread.Sleep(200);
        }
        throw new TimeoutException($"No window named {title} appeared on {Display} within {timeout.TotalSeconds:F0} s.");
    }

    /// <summary>
    /// A held left click at a point of the window: raylib misses a press and release inside one
    /// frame, and on a busy machine a frame of software drawing may take a few tenths of a second.
    /// </summary>
    public void Click(string window, int x, int y)
    {
        var r = XDoTool("mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "sleep", "0.1", "mousedown", "1", "sleep", "0.4", "mouseup", "1");
        if (r.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool failed: {r.Output}");
        }
    }

    public void Dispose() => _xvfb.Dispose();
}
