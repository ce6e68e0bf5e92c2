/*
 * Runs a GameSession against a small canvas of buttons and checks which buttons fire, when the run
 * ends, and with what code and reason. Start builds the engine, the buttons and the session, and
 * every button adds its name to one shared list, so the list shows the order of clicks. Some tests
 * step frames one at a time through Frame, others hand the session to HeadlessHost.Run, which
 * loops until the session stops or its own frame cap is reached. A session can be ended by a
 * script, a frame limit, the game quitting, an end check or a saved screenshot.
 */
using Busway.Cli;
using Busway.Platform.App;
using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Platform.Ui;
using Busway.Tests.Platform;
using Busway.Tests.Platform.Ui;

namespace Busway.Tests.Cli;

/// <summary>A run driven by a script: real clicks, presses a player could not make, frame limits and quitting.</summary>
public sealed class GameSessionTests
{
    /// <summary>
    /// Pressed is the live list the buttons write to, so it can be read again after each frame.
    /// </summary>
    private sealed record Run(EngineFixture F, GameSession Session, List<string> Pressed, Dictionary<string, Button> Buttons);

    /// <summary>A canvas with buttons "a" and "b", "hidden" (inactive), "dull" (not interactable) and "locked" (under an image).</summary>
    private static Run Start(string? script, int? frameLimit = null, string? screenshot = null)
    {
        var f = new EngineFixture();
        var pressed = new List<string>();
        var b = new Dictionary<string, Button>();
        f.Load(s =>
        {
            var c = UiScene.Canvas(s);
            b["a"] = UiScene.Button(c, "a", new UiRect(100, 100, 200, 100), pressed);
            b["b"] = UiScene.Button(c, "b", new UiRect(400, 100, 200, 100), pressed);
            b["hidden"] = UiScene.Button(c, "hidden", new UiRect(700, 100, 200, 100), pressed, active: false);
            b["dull"] = UiScene.Button(c, "dull", new UiRect(100, 400, 200, 100), pressed);
            b["dull"].Interactable = false;
            b["locked"] = UiScene.Button(c, "locked", new UiRect(400, 400, 200, 100), pressed);
            // The image covers x 450 to 550 and y 420 to 480, around the centre of "locked" at
            // (500, 450). Its edges stay free, but a scripted press aims at the centre.
            UiScene.Image(c, "lock", new UiRect(450, 420, 100, 60));
        });
        // The name given here is the one that appears in stop reasons, as in "run.txt:2: quit".
        var parsed = script is null ? null : InputScript.Parse(script, "run.txt");
        return new Run(f, new GameSession(parsed, frameLimit, screenshot, f.Log), pressed, b);
    }

    /// <summary>One frame as the headless host runs it.</summary>
    private static void Frame(Run r)
    {
        var e = r.F.Engine;
        e.Input.BeginFrame();
        // The session puts the script's input in after BeginFrame and before the engine runs, so
        // the engine sees it in this same frame.
        r.Session.BeforeFrame(e);
        e.RunFrame(HeadlessHost.FrameSeconds);
        r.Session.AfterFrame(e);
    }

    [Fact]
    public void A_scripted_press_is_a_real_click_down_in_one_frame_and_up_in_the_next()
    {
        var r = Start("0 press a");

        Frame(r);
        Assert.True(r.F.Engine.Input.PointerHeld);
        Assert.Equal(r.F.Engine.Ui.CentreOf(r.Buttons["a"]), r.F.Engine.Input.Pointer);
        Assert.Same(r.Buttons["a"], r.F.Engine.Ui.LastPressTarget);
        // Holding the pointer down is not a click yet; the button fires on release in the next
        // frame.
        Assert.Empty(r.Pressed);

        Frame(r);
        Assert.False(r.F.Engine.Input.PointerHeld);
        Assert.Equal(new[] { "a" }, r.Pressed);

        // A third frame shows that the click is not repeated, and that a finished script does not
        // stop the run by itself.
        Frame(r);
        Assert.Equal(new[] { "a" }, r.Pressed);
        Assert.False(r.Session.Stop);
    }

    [Fact]
    public void Presses_due_at_the_same_time_are_each_clicked_in_turn()
    {
        var r = Start("0 press a\n0 press b\n0 press a");
        // Three clicks take two frames each, so 8 frames leave two to spare.
        for (var i = 0; i < 8; i++)
        {
            Frame(r);
        }
        Assert.Equal(new[] { "a", "b", "a" }, r.Pressed);
        Assert.False(r.Session.Stop);
    }

    [Fact]
    public void Actions_come_due_on_unscaled_time_even_while_the_game_is_paused()
    {
        var r = Start("1 press a");
        r.F.Engine.Time.TimeScale = 0f;

        // 59 frames end just short of the 1 second mark. Reaching maxFrames is no failure, so the
        // code is 0.
        var code = HeadlessHost.Run(r.F.Engine, r.Session, maxFrames: 59);
        Assert.Equal(0, code);
        Assert.Empty(r.Pressed);

        // Three more frames cover the due time, the press and the release, although scaled time
        // stands still.
        HeadlessHost.Run(r.F.Engine, r.Session, maxFrames: 3);
        Assert.Equal(new[] { "a" }, r.Pressed);
    }

    [Theory]
    [InlineData("nosuch", "no active, interactable button is bound to 'nosuch'")]
    [InlineData("hidden", "no active, interactable button is bound to 'hidden'")]
    [InlineData("dull", "no active, interactable button is bound to 'dull'")]
    [InlineData("locked", "is covered at its centre by canvas/lock")]
    public void A_press_a_player_could_not_make_ends_the_run_with_exit_3_saying_why(string op, string why)
    {
        var r = Start($"# try\n0.5 press {op}\n1 press a");

        var code = HeadlessHost.Run(r.F.Engine, r.Session, maxFrames: 600);

        Assert.Equal(GameSession.ExitScriptPressFailed, code);
        Assert.Equal(3, code);
        Assert.StartsWith($"run.txt:2: cannot press '{op}': ", r.Session.StopReason);
        Assert.Contains(why, r.Session.StopReason);
        Assert.Contains(r.Session.StopReason, r.F.Log.Lines);
        Assert.Empty(r.Pressed);
        // 0.5 seconds is 30 frames; the range allows for the frame in which the action comes due.
        Assert.InRange(r.F.Engine.Time.FrameCount, 30, 32);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(120)]
    public void A_frame_limit_runs_exactly_that_many_frames_then_ends_with_0(int limit)
    {
        var r = Start(null, frameLimit: limit);

        var code = HeadlessHost.Run(r.F.Engine, r.Session);

        Assert.Equal(0, code);
        Assert.Equal(limit, r.F.Engine.Time.FrameCount);
        Assert.Equal($"{limit} frames run", r.Session.StopReason);
    }

    [Fact]
    public void A_scripted_quit_ends_the_run_with_0()
    {
        // The first click is over well before the quit, while the press of b at 2 seconds lies
        // beyond it. The limit of 600 frames only keeps a broken quit from running on.
        var r = Start("0 press a\n0.5 quit\n2 press b", frameLimit: 600);

        var code = HeadlessHost.Run(r.F.Engine, r.Session);

        Assert.Equal(0, code);
        Assert.Equal("run.txt:2: quit", r.Session.StopReason);
        Assert.Equal(new[] { "a" }, r.Pressed);
        Assert.InRange(r.F.Engine.Time.FrameCount, 30, 32);
    }

    [Fact]
    public void The_game_quitting_ends_the_run_with_0()
    {
        var r = Start(null, frameLimit: 600);
        r.Buttons["a"].Bind("quit", r.F.App.Quit);
        r.Session.BeforeFrameHooks.Add(e =>
        {
            // The click is made by hand: down when 10 frames have run, up when 11 have. The
            // release calls Quit during the twelfth frame, hence the count of 12 below.
            if (e.Time.FrameCount == 10)
            {
                e.Input.Pointer = e.Ui.CentreOf(r.Buttons["a"]);
                e.Input.SetPointer(true);
            }
            else if (e.Time.FrameCount == 11)
            {
                e.Input.SetPointer(false);
            }
        });

        var code = HeadlessHost.Run(r.F.Engine, r.Session);

        Assert.Equal(0, code);
        Assert.Equal("the game quit", r.Session.StopReason);
        Assert.Equal(12, r.F.Engine.Time.FrameCount);
    }

    [Fact]
    public void Scripted_keys_go_down_and_up_at_their_times()
    {
        // The limit of 90 frames is 1.5 seconds, past the last action. The second press has no
        // release, yet b counts it, so a hotkey fires when the key goes down.
        var r = Start("0 key H down\n0.5 key H up\n1 key H down", frameLimit: 90);
        r.Buttons["b"].Hotkey = Key.H;

        HeadlessHost.Run(r.F.Engine, r.Session);

        Assert.Equal(new[] { "b", "b" }, r.Pressed);
        Assert.True(r.F.Engine.Input.IsDown(Key.H));
    }

    [Fact]
    public void An_end_check_ends_the_run_with_its_code_and_the_first_reason_is_kept()
    {
        var r = Start(null, frameLimit: 600);
        // Null lets the run go on; a number ends it with that code.
        r.Session.EndChecks.Add(e => e.Time.FrameCount >= 20 ? GameSession.ExitLevelNotFinished : null);

        var code = HeadlessHost.Run(r.F.Engine, r.Session);
        // A second Finish changes neither the code nor the reason, so a late success cannot hide
        // an earlier failure.
        r.Session.Finish(0, "later");

        Assert.Equal(4, code);
        Assert.Equal(4, r.Session.ExitCode);
        Assert.Equal("ended with code 4", r.Session.StopReason);
        Assert.Equal(20, r.F.Engine.Time.FrameCount);
    }

    [Fact]
    public void A_screenshot_is_asked_for_after_the_frame_limit_and_the_run_ends_once_it_is_saved()
    {
        var r = Start(null, frameLimit: 3, screenshot: "shot.png");
        for (var i = 0; i < 3; i++)
        {
            Frame(r);
        }
        // Reaching the limit only sets the path here. The run stays open until ScreenshotSaved
        // reports back, which clears the path and stops it.
        Assert.Equal("shot.png", r.Session.ScreenshotPath);
        Assert.False(r.Session.Stop);

        r.Session.ScreenshotSaved("shot.png");

        Assert.True(r.Session.Stop);
        Assert.Equal(0, r.Session.ExitCode);
        Assert.Null(r.Session.ScreenshotPath);
        Assert.Contains("Screenshot saved to shot.png", r.F.Log.Lines);
    }

    [Fact]
    public void A_run_without_an_end_stops_at_the_safety_cap()
    {
        var r = Start(null);
        // With neither a script nor a limit, the host's cap alone ends the loop, and the session
        // itself is not marked as stopped.
        HeadlessHost.Run(r.F.Engine, r.Session, maxFrames: 50);
        Assert.Equal(50, r.F.Engine.Time.FrameCount);
        Assert.False(r.Session.Stop);
    }
}
