using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Busway.Platform.App;
using Busway.Platform.Audio;
using Busway.Platform.Core;
using Busway.Platform.Prefs;
using Busway.Platform.Ui;

namespace Busway.WindowTests;

/// <summary>Real mouse clicks (xdotool on Xvfb) on the real window's buttons.</summary>
public sealed class MouseClickTests
{
    /// <summary>Where the menu lays out a button in a 1280x720 window, read from the real layout with no window.</summary>
    private static Vector2 ButtonCentre(Action<Engine> prepare, string operation)
    {
        var log = new GameLog(null, echoToConsole: false);
        var engine = new Engine(PreferenceStore.InMemory(), new AppServices(log, false), new SilentAudio());
        BuswayGame.ResetProcessState();
        var config = new GameConfig(new GameSettings(), log) { NoAds = true };
        BuswayGame.Configure(engine, config);
        BuswayGame.Start(engine);
        engine.RunFrame(1f / 60f);
        prepare(engine);
        engine.RunFrame(1f / 60f);
        var b = engine.Ui.FindButton(operation) ?? throw new InvalidOperationException($"No button for {operation}.");
        BuswayGame.ResetProcessState();
        return engine.Ui.CentreOf(b);
    }

    [Fact]
    public void Clicking_play_then_the_arrow_then_buy_unlocks_bus_two()
    {
        var play = ButtonCentre(_ => { }, "maintocar");
        var dir = GameProcess.NewDataDir();
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"coins\": 5000}");

        using var x = XServer.Start();
        using var game = x.StartGame(dir, "--no-ads");
        var wid = x.WaitForWindow("Busway", TimeSpan.FromSeconds(20));
        Thread.Sleep(1500);
        x.Click(wid, play);
        Thread.Sleep(800);
        x.Click(wid, ShowroomButton("rght1"));
        Thread.Sleep(800);
        x.Click(wid, ShowroomButton("unlockcar1"));
        Thread.Sleep(800);
        game.Kill(entireProcessTree: true);
        game.WaitForExit();

        var saved = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path.Combine(dir, "prefs.json")))!;
        Assert.Equal(2000, saved.GetValueOrDefault("coins"));
        Assert.Equal(1, saved.GetValueOrDefault("cars"));
    }

    private static Vector2 ShowroomButton(string operation) => ButtonCentre(e =>
    {
        var menu = e.FindObjectOfType<Busway.Menu.mainmanu>()!;
        menu.maintocar();
        if (operation == "unlockcar1")
        {
            menu.rght1();
        }
    }, operation);
}

/// <summary>A private X server (Xvfb) for one test, with xdotool to click in it.</summary>
public sealed class XServer : IDisposable
{
    private readonly Process _xvfb;

    private XServer(Process xvfb, string display)
    {
        _xvfb = xvfb;
        Display = display;
    }

    public string Display { get; }

    public static XServer Start()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" })
        {
            psi.ArgumentList.Add(a);
        }
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Could not start Xvfb (apt-get install xvfb).");
        var line = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("Xvfb printed no display number.");
        return new XServer(p, ":" + line.Trim());
    }

    public Process StartGame(string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dataDir };
        psi.Environment["DISPLAY"] = Display;
        foreach (var a in new[] { GameProcess.GameDll, "--data-dir", dataDir })
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Could not start the game.");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    public string WaitForWindow(string title, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            var (code, output) = XDoTool("search", "--name", title);
            if (code == 0 && output.Trim().Length > 0)
            {
                return output.Trim().Split('\n')[0];
            }
            Thread.Sleep(200);
        }
        throw new TimeoutException($"No window named {title} appeared on {Display}.");
    }

    /// <summary>A held click: raylib misses a press and release inside one frame.</summary>
    public void Click(string window, Vector2 at)
    {
        var (code, output) = XDoTool("mousemove", "--window", window, ((int)at.X).ToString(), ((int)at.Y).ToString(),
            "sleep", "0.1", "mousedown", "1", "sleep", "0.15", "mouseup", "1");
        if (code != 0)
        {
            throw new InvalidOperationException($"xdotool failed: {output}");
        }
    }

    private (int, string) XDoTool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = Display;
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("Could not start xdotool (apt-get install xdotool).");
        var o = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, o);
    }

    public void Dispose()
    {
        try
        {
            _xvfb.Kill(entireProcessTree: true);
            _xvfb.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }
        _xvfb.Dispose();
    }
}
