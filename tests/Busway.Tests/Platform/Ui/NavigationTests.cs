/*
 * Moves the focus and presses hotkeys through key taps and simulated pad presses, then reads
 * Ui.Focused, a list of pressed operations and a list of value steps. MenuNavigation sets whether
 * the pad works the focus, and an open panel with a NavigationZone makes navigation active even
 * where that flag is off. The last test is about layout instead: it measures one image at several
 * screen sizes and UI scales.
 */
using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Platform.Ui;
using static Busway.Tests.Platform.Ui.UiScene;

namespace Busway.Tests.Platform.Ui;

/// <summary>Value buttons, the gamepad's focus keys, panels that claim the arrows, action hotkeys, and the UI scale with compact places.</summary>
public sealed class NavigationTests
{
    /// <summary>
    /// Carries both a key and a pad button, so the hotkey test can press the horn either way and
    /// then rebind the key alone.
    /// </summary>
    private static readonly InputAction Honk = new("test_honk", "honk", Key.H, pad: PadButton.West);

    /// <summary>A value button between two arrows, and a plain button below.</summary>
    private static (EngineFixture F, Button Value, List<int> Steps, List<string> Pressed) ValueRow()
    {
        var f = new EngineFixture();
        var steps = new List<int>();
        var pressed = new List<string>();
        Button value = null!;
        f.Load(s =>
        {
            var c = Canvas(s);
            var prev = Button(c, "prev", new UiRect(100, 100, 50, 50), pressed);
            // Taken out of the focus order, as next is, which leaves Tab only value and below to
            // go between.
            prev.Focusable = false;
            value = Button(c, "value", new UiRect(200, 100, 200, 50), pressed);
            // Steps go to a list of their own, so a step that also counted as a press would show
            // up in pressed.
            value.Step = d => steps.Add(d);
            var next = Button(c, "next", new UiRect(450, 100, 50, 50), pressed);
            next.Focusable = false;
            Button(c, "below", new UiRect(200, 300, 200, 50), pressed);
        });
        return (f, value, steps, pressed);
    }

    /// <summary>
    /// Holds the button for one frame and leaves it up for another, so two calls in a row with the
    /// same button are two separate presses.
    /// </summary>
    private static void Pad(EngineFixture f, PadButton b)
    {
        f.Engine.Input.SetPad(b, true);
        f.Frame();
        f.Engine.Input.SetPad(b, false);
        f.Frame();
    }

    [Fact]
    public void Left_and_right_step_a_focused_value_and_the_arrows_beside_it_take_no_focus()
    {
        var (f, value, steps, pressed) = ValueRow();
        f.Tap(Key.Tab);
        Assert.Same(value, f.Engine.Ui.Focused);
        f.Tap(Key.Right);
        f.Tap(Key.Left);
        f.Tap(Key.Left);
        Assert.Equal(new[] { 1, -1, -1 }, steps);
        Assert.Same(value, f.Engine.Ui.Focused);
        f.Tap(Key.Tab);
        Assert.Equal("below", f.Engine.Ui.Focused?.Operation);
        f.Tap(Key.Tab);
        Assert.Same(value, f.Engine.Ui.Focused);
        Assert.Empty(pressed);
        // The focus is back on value, at y 100, so Down has below, at y 300, to go to.
        f.Tap(Key.Down);
        Assert.Equal("below", f.Engine.Ui.Focused?.Operation);
    }

    [Fact]
    public void The_gamepad_moves_the_focus_presses_with_south_and_backs_with_east_where_the_focus_moves()
    {
        var (f, value, steps, pressed) = ValueRow();
        f.Engine.Ui.MenuNavigation = true;
        // The test has not set a focus yet, so the first Down lands on value rather than on below.
        Pad(f, PadButton.DpadDown);
        Assert.Same(value, f.Engine.Ui.Focused);
        Pad(f, PadButton.DpadRight);
        Assert.Equal(new[] { 1 }, steps);
        Pad(f, PadButton.DpadDown);
        Pad(f, PadButton.South);
        Assert.Equal(new[] { "below" }, pressed);

        // Where the arrows drive (the driving scene), the pad's buttons are the game's, not the focus's.
        f.Engine.Ui.MenuNavigation = false;
        // The focus is on below. If the pad still worked it, Up would move it to value and South
        // would add another press.
        Pad(f, PadButton.DpadUp);
        Pad(f, PadButton.South);
        Assert.Equal("below", f.Engine.Ui.Focused?.Operation);
        Assert.Equal(new[] { "below" }, pressed);
    }

    [Fact]
    public void A_panel_claims_the_arrows_while_it_is_open_and_gives_them_back_when_it_closes_or_its_scene_goes()
    {
        var f = new EngineFixture();
        var pressed = new List<string>();
        GameObject panel = null!;
        Button back = null!;
        // Two scenes are registered because the last step leaves this one while its panel is still
        // open.
        var driving = f.Register("driving", s =>
        {
            var c = Canvas(s);
            panel = new GameObject(s, "panel", c, active: false);
            panel.Add<NavigationZone>();
            back = Button(panel, "back", new UiRect(100, 100, 200, 80), pressed);
            back.Hotkey = Key.Escape;
            Button(panel, "other", new UiRect(100, 300, 200, 80), pressed);
        });
        f.Register("menu", s => Canvas(s));
        f.Engine.LoadFirstScene(driving);
        // With the flag off, NavigationActive can become true here only through the open panel.
        f.Engine.Ui.MenuNavigation = false;
        Assert.False(f.Engine.Ui.NavigationActive);
        panel.SetActive(true);
        Assert.True(f.Engine.Ui.NavigationActive);
        f.Tap(Key.Down);
        Assert.NotNull(f.Engine.Ui.Focused);
        // The gamepad's East is Esc here.
        Pad(f, PadButton.East);
        Assert.Equal(new[] { "back" }, pressed);
        panel.SetActive(false);
        Assert.False(f.Engine.Ui.NavigationActive);
        // Opened again so that the change of scene, not a close, is what ends the claim. The check
        // comes a frame after the load is requested.
        panel.SetActive(true);
        f.Engine.Scenes.Load("menu");
        f.Frame();
        Assert.False(f.Engine.Ui.NavigationActive);
    }

    [Fact]
    public void An_action_hotkey_follows_the_bindings_and_alt_enter_presses_nothing()
    {
        var f = new EngineFixture();
        var pressed = new List<string>();
        Button horn = null!;
        f.Load(s =>
        {
            var c = Canvas(s);
            horn = Button(c, "horn", new UiRect(100, 100, 200, 80), pressed);
            horn.HotAction = Honk;
        });
        f.Engine.Input.Bindings = new ActionBindings(new[] { Honk });
        f.Tap(Key.H);
        f.Engine.Input.SetPad(PadButton.West, true);
        f.Frame();
        f.Engine.Input.SetPad(PadButton.West, false);
        f.Frame();
        Assert.Equal(new[] { "horn", "horn" }, pressed);
        Assert.True(f.Engine.Input.Bindings.TryBindKey(Honk, 0, Key.J).Bound);
        // H no longer presses the horn and J does, so the count goes from 2 to 3, not 4.
        f.Tap(Key.H);
        f.Tap(Key.J);
        Assert.Equal(3, pressed.Count);

        f.Tap(Key.Tab);
        // Alt is held across the whole tap of Enter. The same Enter without Alt then brings the
        // count to 4, which shows that the horn had the focus and Alt was what stopped the press.
        f.Engine.Input.SetKey(Key.LeftAlt, true);
        f.Tap(Key.Enter);
        f.Engine.Input.SetKey(Key.LeftAlt, false);
        Assert.Equal(3, pressed.Count);
        f.Tap(Key.Enter);
        Assert.Equal(4, pressed.Count);
    }

    /// <summary>
    /// The expected figures are the chosen place's own, times the smaller of w/1280 and ht/720,
    /// times the scale. At 1920 by 1080 and 1.25 that is 1.5 × 1.25 = 1.875, so the compact place
    /// gives x 20 × 1.875 = 37.5 and width 40 × 1.875 = 75.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, false, 100f, 80f)]
    [InlineData(1280, 720, 1.5f, true, 30f, 60f)]     // 853x480 of room: the compact place
    [InlineData(1920, 1080, 1f, false, 150f, 120f)]
    [InlineData(1920, 1080, 1.25f, true, 37.5f, 75f)]
    [InlineData(1280, 960, 1f, false, 100f, 80f)]     // 4:3 has height to spare at 100 %
    [InlineData(1280, 960, 1.25f, true, 25f, 50f)]    // but only 1024 of width at 125 %
    public void The_ui_scale_enlarges_about_the_anchor_and_a_compact_place_takes_over_without_room(int w, int ht, float scale, bool compact, float x, float width)
    {
        var f = new EngineFixture(w, ht);
        Image img = null!;
        f.Load(s =>
        {
            var c = Canvas(s);
            img = Image(c, "img", new UiRect(100, 100, 80, 40));
            img.Anchor = new Vector2(0f, 0f);
            // Differs from the normal place in both x and width, so either figure tells which
            // place was used. Both anchors are zero, so no share of the screen size is added to x.
            img.Compact = new UiPlacement(new UiRect(20, 30, 40, 20), new Vector2(0f, 0f));
        });
        f.Engine.Ui.UiScale = scale;
        Assert.Equal(compact, f.Engine.Ui.Compact);
        var r = img.ScreenRect(w, ht);
        Assert.Equal(x, r.X, 2);
        Assert.Equal(width, r.W, 2);
    }
}
