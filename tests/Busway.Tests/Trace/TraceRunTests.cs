/*
 * Drives whole runs with a JsonLinesTrace attached, then reads the file back and checks its lines.
 * The first two tests use TraceFixture's small menu, once with direct presses and once with an
 * input script run by HeadlessHost; the third plays the real game through GameHarness. In each,
 * the trace must be closed before the file is read, so that the last lines are in it. The first
 * test compares the full list of events, the others only look for chosen events in order.
 */
using Busway.Cli;
using Busway.Platform.Core;
using Busway.Tests.Harness;

namespace Busway.Tests.Trace;

/// <summary>Whole runs with the trace on: what lands in the file, in which order, with which clock.</summary>
public sealed class TraceRunTests
{
    [Fact]
    public void A_scripted_menu_run_writes_every_event_in_the_order_it_happened()
    {
        using var f = TraceFixture.Start();
        var h = f.Harness;
        // These idle frames must add no lines: the coin label is rewritten with the same "0" on
        // each tick.
        h.RunFrames(2);
        h.Press("fixgo");
        // Read before the next press moves the frame counter on.
        var goFrame = h.Engine.Time.FrameCount;
        h.Press("fixmisc");
        // Runs while the time scale is 0, to open a gap between real and scaled time that is
        // measured below.
        h.RunFrames(5);
        h.Press("fixload");
        h.RunUntil(() => h.Scene.Name == TraceFixture.SecondScene, 2, "the second fixture scene");
        h.RunUntil(() => h.App.QuitRequested, 1, "the quit of the second scene");
        // Closes the trace before reading. The fixture's own Dispose closes it again at the end of
        // the test.
        var lines = f.Finish();

        // An exact list, so an extra line fails as well as a missing one. The label line follows
        // "volume 0" because fixgo only changes the preference, and the label picks up 100 at a
        // later Tick. "sound-on" and "sound-off" for the music come from its panel becoming active
        // and its scene unloading, not from a call in the menu.
        Assert.Equal(new[]
        {
            "trace 1",
            "load tracefix 2",
            "button fixgo",
            "play menu/click",
            "active menu/panel_b true",
            "sound-on menu/panel_b/music",
            "active menu/panel_a false",
            "pref coins 0 100",
            "volume 0",
            "label menu/panel_b/coins_txt 100",
            "button fixmisc",
            "timescale 0",
            "link https://example.com/privacy",
            "log Link (not opened without a window): https://example.com/privacy",
            "vibrate",
            "haptic heavy",
            "log fixture line",
            "interactable menu/panel_b/misc_btn false",
            "destroy menu/panel_b/badge",
            "button fixload",
            "timescale 1",
            "seq menu/ctrl FixtureMenu loadnext",
            "unload tracefix 2",
            "sound-off menu/panel_b/music",
            "load tracefix2 3",
            "sound-on second/hum",
            "quit",
            "log Quit requested.",
        }, lines.Select(l => l.Text));

        // The press runs its operation in the frame the pointer comes up.
        Assert.Equal(goFrame, lines.Single(l => l.Text == "button fixgo").Frame);
        // The header and the first load are written before any frame has run, so all three clocks
        // are exactly zero.
        Assert.All(lines.Take(2), l => Assert.Equal((0L, 0.0, 0.0), (l.Frame, l.Time, l.Unscaled)));
        // Equal neighbours are allowed, since one press writes many lines in one frame.
        for (var i = 1; i < lines.Count; i++)
        {
            Assert.True(lines[i].Frame >= lines[i - 1].Frame, $"Frame numbers go back at line {i + 1}.");
            Assert.True(lines[i].Unscaled >= lines[i - 1].Unscaled, $"Real time goes back at line {i + 1}.");
        }

        // While the time scale is 0 scaled time stands and real time runs on.
        var paused = lines.Single(l => l.Text == "timescale 0");
        var resumed = lines.Single(l => l.Text == "timescale 1");
        Assert.Equal(paused.Time, resumed.Time, 3);
        // The five idle frames plus those that the fixload press takes make the gap larger than
        // five steps.
        Assert.True(resumed.Unscaled - paused.Unscaled > 5 * GameHarness.Step, "Real time stood still while paused.");

        // The load comes 0.5 s of scaled time after the sequence started, at a frame boundary.
        var seq = lines.Single(l => l.Kind == "seq");
        var unload = lines.Single(l => l.Kind == "unload");
        // With "seq" at 1.000, "unload" may come from 1.499 to 1.501 plus one step; the 1e-3
        // leaves room for rounded times.
        Assert.InRange(unload.Time - seq.Time, 0.5 - 1e-3, 0.5 + GameHarness.Step + 1e-3);
    }

    /// <summary>
    /// Each case gives the script, the exit code and the lines to find in order; a closing * means
    /// that only the start of the line is compared. In the second case the unknown operation ends
    /// the run with code 3, so the quit at 0.7 is not expected.
    /// </summary>
    public static TheoryData<string, int, string[]> Scripts => new()
    {
        {
            "0.1 press fixgo\n0.5 key F1 down\n0.6 key F1 up\n0.7 quit\n",
            0,
            ["input press fixgo (line 1)", "button fixgo", "input key F1 down (line 2)", "input key F1 up (line 3)", "input quit (line 4)", "exit 0"]
        },
        {
            "0.1 press fixgo\n0.6 press nosuchop\n0.7 quit\n",
            GameSession.ExitScriptPressFailed,
            ["input press fixgo (line 1)", "button fixgo", "input press nosuchop (line 2)", "log menu.script:2: cannot press 'nosuchop'*", "input-failed *", "exit 3"]
        },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void The_input_scripts_actions_and_their_outcome_are_traced(string text, int exitCode, string[] expected)
    {
        using var f = TraceFixture.Start();
        var script = InputScript.Parse(text, "menu.script");
        var session = new GameSession(script, frameLimit: 120, screenshot: null, f.Harness.Log);

        var code = HeadlessHost.Run(f.Harness.Engine, session);
        // The test writes the "exit" line itself, and must do so before Finish closes the trace.
        f.Trace.Exit(code);
        var lines = f.Finish();

        Assert.Equal(exitCode, code);
        // Other lines may stand between the expected ones, such as the sound and panel events that
        // fixgo causes.
        TraceFiles.AssertInOrder(lines, expected
            .Select(e => e.EndsWith('*')
                ? (Func<TraceLine, bool>)(l => l.Text.StartsWith(e[..^1], StringComparison.Ordinal))
                : l => l.Text == e)
            .ToArray());
        // A failed press may leave its input line but no button line, as no operation ran.
        Assert.DoesNotContain(lines, l => l.Text == "button nosuchop");
    }

    /// <summary>The game's own menu: main menu to showroom, a purchase, a level and back.</summary>
    [Fact]
    public void Real_menu_run_main_menu_showroom_purchase_level_and_back()
    {
        var path = TraceFiles.TempPath();
        try
        {
            // The starting coins are exactly what the purchase takes, which gives "pref coins 3000
            // 0" below.
            using (var h = GameHarness.Create(new Dictionary<string, int> { ["coins"] = 3000 }))
            {
                using var trace = JsonLinesTrace.Create(path);
                // Set before the game starts, so that the load of its first menu is in the file.
                h.Engine.Trace = trace;
                using var wiring = TraceWiring.Attach(h.Engine, h.Log, h.App, h.Prefs);
                BuswayGame.Start(h.Engine);
                h.RunFrames(2);
                h.Press("maintocar");
                h.Press("rght1");
                h.Press("unlockcar1");
                h.Press("cartomode");
                h.Press("modetopick");
                h.Press("pk_level1");
                // The level loads through a sequence rather than within the press, so the run has
                // to wait for the scene's name to change.
                h.RunUntil(() => h.Scene.Name == "gameplay", 5, "the driving scene");
                h.RunFrames(2);
                h.Press("pause");
                h.Press("gametomain");
                h.RunUntil(() => h.Scene.Name == "mainmanu", 2, "the menu again");
                h.RunFrames(2);
            }
            // Read only after the block above has ended, which disposes the wiring, the trace and
            // then the harness.
            var lines = TraceFiles.Read(path);
            // Takes the second word of the text and its last path segment: "active a/b/panel true"
            // gives "panel". A one-word line such as "quit" has no second word, so callers must
            // test the kind first.
            static bool Obj(TraceLine l, string name) => l.Text.Split(' ')[1].Split('/')[^1] == name;
            TraceFiles.AssertInOrder(lines,
                l => l.Text == "load mainmanu 0",
                l => l.Text == "button maintocar",
                l => l.Kind == "active" && Obj(l, "bus_selection_panel") && l.Text.EndsWith(" true", StringComparison.Ordinal),
                l => l.Kind == "active" && Obj(l, "mainmnau_panel") && l.Text.EndsWith(" false", StringComparison.Ordinal),
                l => l.Text == "button rght1",
                l => l.Text == "button unlockcar1",
                l => l.Text == "pref cars 0 1",
                l => l.Text == "pref coins 3000 0",
                l => l.Text == "button cartomode",
                l => l.Kind == "active" && Obj(l, "bus_selection_panel") && l.Text.EndsWith(" false", StringComparison.Ordinal),
                l => l.Text == "button modetopick",
                l => l.Text == "button pk_level1",
                l => l.Kind == "seq" && l.Text.EndsWith(" loadlevel", StringComparison.Ordinal),
                l => l.Text == "unload mainmanu 0",
                l => l.Text == "load gameplay 1",
                l => l.Text == "button pause",
                l => l.Text == "timescale 0",
                l => l.Text == "button gametomain",
                l => l.Text == "unload gameplay 1",
                l => l.Text == "load mainmanu 0");
            // The ordered check would let an extra load pass; the count allows only menu, level
            // and menu again.
            Assert.Equal(3, lines.Count(l => l.Kind is "load"));
        }
        finally
        {
            // Runs after a failed assertion too, so no temp file stays behind.
            File.Delete(path);
        }
    }
}
