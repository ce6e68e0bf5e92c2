using System.Diagnostics;
using System.Numerics;
using Busway.Platform.App;
using Busway.Platform.Audio;
using Busway.Platform.Core;
using Busway.Platform.Prefs;
using Busway.Platform.Ui;
using Busway.TestKit;

namespace Busway.WindowTests;

/// <summary>Real mouse clicks (xdotool on Xvfb) on the real window's buttons.</summary>
public sealed class MouseClickTests
{
    /// <summary>Where the menu lays out a button in a 1280x720 window, read from the real layout with no window.</summary>
    private static Vector2 ButtonCentre(Action<Engine> prepare, string operation)
    {
        var log = new GameLog(null, echoToConsole: false);
        var engine = new Engine(PreferenceStore.InMemory(), new AppServices(log, false), new SilentAudio());
        var frames = new FrameStepper(engine);
        BuswayGame.ResetProcessState();
        var config = new GameConfig(new GameSettings(), log) { NoAds = true };
        BuswayGame.Configure(engine, config);
        BuswayGame.Start(engine);
        frames.Frame();
        prepare(engine);
        frames.Frame();
        var b = engine.Ui.FindButton(operation) ?? throw new InvalidOperationException($"No button for {operation}.");
        BuswayGame.ResetProcessState();
        return engine.Ui.CentreOf(b);
    }

    [Fact]
    public void Clicking_play_then_the_arrow_then_buy_unlocks_bus_two()
    {
        var play = ButtonCentre(_ => { }, "maintocar");
        var arrow = ShowroomButton("rght1");
        var buy = ShowroomButton("unlockcar1");
        const string Start = "{\"coins\": 5000}";
        using var run = new GameRun();
        using var x = XServer.Start();
        // A click that arrives before a busy machine has drawn the menu's first frame is lost
        // (raylib takes a press and a release within one frame for no click); such an attempt is
        // made again in a fresh game from the same saved file. The purchase reaches the disk at once.
        for (var attempt = 0; attempt < 3 && !Bought(run); attempt++)
        {
            run.Write("prefs.json", Start);
            using var game = run.StartInWindow(x, "--no-ads");
            var wid = x.WaitForWindow("Busway", TimeSpan.FromSeconds(60));
            Thread.Sleep(1500 + 1500 * attempt);
            Click(x, wid, play);
            Thread.Sleep(800);
            Click(x, wid, arrow);
            Thread.Sleep(800);
            Click(x, wid, buy);
            var waited = Stopwatch.StartNew();
            while (!Bought(run) && waited.Elapsed < TimeSpan.FromSeconds(5))
            {
                Thread.Sleep(100);
            }
        }

        var saved = run.Saved();
        Assert.Equal(2000, saved.GetValueOrDefault("coins"));
        Assert.Equal(1, saved.GetValueOrDefault("cars"));
    }

    private static bool Bought(GameRun run) => File.Exists(run.PathOf("prefs.json")) && run.Saved().GetValueOrDefault("cars") > 0;

    private static void Click(XServer x, string window, Vector2 at) => x.Click(window, (int)at.X, (int)at.Y);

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
