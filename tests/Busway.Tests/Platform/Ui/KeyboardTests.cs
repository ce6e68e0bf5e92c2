/*
 * Drives the UI by key presses alone, apart from one test with a mouse click, and checks where the
 * focus goes and which buttons run. Grid builds a fresh engine with four buttons for each test and
 * hands back the engine, the log of presses and the buttons by name. A test then changes buttons,
 * taps keys and reads the focus through FocusedOp. Covers and overlays are added through Grid's
 * callback, after the four buttons, so they lie on top.
 */
using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Platform.Ui;
using static Busway.Tests.Platform.Ui.UiScene;

namespace Busway.Tests.Platform.Ui;

/// <summary>Keyboard focus (Tab, Shift+Tab, arrows), Enter and hotkeys.</summary>
public sealed class KeyboardTests
{
    /// <summary>A 2x2 grid of buttons: a b / c d, plus whatever <paramref name="more"/> adds.</summary>
    private static (EngineFixture F, List<string> Pressed, Dictionary<string, Button> B) Grid(Action<Scene, GameObject>? more = null)
    {
        var f = new EngineFixture();
        var pressed = new List<string>();
        var b = new Dictionary<string, Button>();
        f.Load(s =>
        {
            var c = Canvas(s);
            b["a"] = Button(c, "a", new UiRect(100, 100, 200, 100), pressed);
            b["b"] = Button(c, "b", new UiRect(500, 100, 200, 100), pressed);
            b["c"] = Button(c, "c", new UiRect(100, 400, 200, 100), pressed);
            b["d"] = Button(c, "d", new UiRect(500, 400, 200, 100), pressed);
            more?.Invoke(s, c);
        });
        return (f, pressed, b);
    }

    private static string? FocusedOp(EngineFixture f) => f.Engine.Ui.Focused?.Operation;

    private static void ShiftTab(EngineFixture f)
    {
        // Shift has to be down before Tab is tapped and stay down until the tap is over. The last
        // frame lets the release be seen before the next key.
        f.Engine.Input.SetKey(Key.LeftShift, true);
        f.Tap(Key.Tab);
        f.Engine.Input.SetKey(Key.LeftShift, false);
        f.Frame();
    }

    [Fact]
    public void Tab_cycles_through_the_buttons_in_layout_order_and_wraps()
    {
        var (f, _, _) = Grid();
        var seen = new List<string?>();
        for (var i = 0; i < 5; i++)
        {
            f.Tap(Key.Tab);
            seen.Add(FocusedOp(f));
        }
        // Four buttons and five taps: the fifth must come round to the first.
        Assert.Equal(new[] { "a", "b", "c", "d", "a" }, seen);
        Assert.True(f.Engine.Ui.KeyboardFocusVisible);
    }

    [Fact]
    public void Shift_Tab_goes_back_and_wraps()
    {
        var (f, _, _) = Grid();
        // Two taps put the focus on b, so going back gives a, then wraps to d, then c.
        f.Tap(Key.Tab);
        f.Tap(Key.Tab);
        var seen = new List<string?>();
        for (var i = 0; i < 3; i++)
        {
            ShiftTab(f);
            seen.Add(FocusedOp(f));
        }
        Assert.Equal(new[] { "a", "d", "c" }, seen);
    }

    [Fact]
    public void Shift_Tab_with_nothing_focused_starts_at_the_last_button()
    {
        var (f, _, _) = Grid();
        ShiftTab(f);
        Assert.Equal("d", FocusedOp(f));
    }

    [Fact]
    public void Tab_skips_buttons_that_cannot_be_pressed_or_are_covered()
    {
        // The lock has exactly the rectangle of d, and b is switched off next, which leaves a and
        // c to step between.
        var (f, _, b) = Grid((s, c) => Image(c, "lock", new UiRect(500, 400, 200, 100)));
        b["b"].Interactable = false;
        var seen = new List<string?>();
        for (var i = 0; i < 3; i++)
        {
            f.Tap(Key.Tab);
            seen.Add(FocusedOp(f));
        }
        Assert.Equal(new[] { "a", "c", "a" }, seen);

        b["c"].GameObject.SetActive(false);
        f.Tap(Key.Tab);
        Assert.Equal("a", FocusedOp(f));
    }

    [Theory]
    [InlineData("a", Key.Right, "b")]
    [InlineData("a", Key.Down, "c")]
    [InlineData("d", Key.Up, "b")]
    [InlineData("d", Key.Left, "c")]
    [InlineData("a", Key.Left, "a")]   // nothing that way: the focus stays
    [InlineData("a", Key.Up, "a")]
    public void Arrows_move_the_focus_to_the_nearest_button_that_way(string from, Key arrow, string to)
    {
        var (f, _, _) = Grid();
        // Ends only if Tab can reach the starting button, so a new row must name one that can be
        // pressed.
        while (FocusedOp(f) != from)
        {
            f.Tap(Key.Tab);
        }

        f.Tap(arrow);

        Assert.Equal(to, FocusedOp(f));
    }

    [Fact]
    public void Arrows_leave_the_focus_alone_without_menu_navigation()
    {
        var (f, _, _) = Grid();
        // Turns off the arrows only; Tab must still bring the focus to a, where the arrows then
        // leave it.
        f.Engine.Ui.MenuNavigation = false;
        f.Tap(Key.Right);
        Assert.Null(f.Engine.Ui.Focused);
        f.Tap(Key.Tab);
        f.Tap(Key.Right);
        f.Tap(Key.Down);
        Assert.Equal("a", FocusedOp(f));
    }

    [Fact]
    public void Enter_presses_the_focused_button_and_nothing_without_a_focus()
    {
        var (f, pressed, _) = Grid();
        f.Tap(Key.Enter);
        Assert.Empty(pressed);

        f.Tap(Key.Tab);
        f.Tap(Key.Tab);
        f.Tap(Key.Enter);
        Assert.Equal(new[] { "b" }, pressed);
    }

    [Fact]
    public void Enter_does_not_press_a_focused_button_that_was_covered_or_switched_off_since()
    {
        Image cover = null!;
        var (f, pressed, b) = Grid((s, c) => cover = Image(c, "dialog", new UiRect(0, 0, 1280, 720), active: false));
        f.Tap(Key.Tab);
        Assert.Equal("a", FocusedOp(f));

        cover.GameObject.SetActive(true);
        f.Tap(Key.Enter);
        Assert.Empty(pressed);

        cover.GameObject.SetActive(false);
        // The focus outlives the cover, so Enter has to check again at the moment of the press
        // whether the button can be reached.
        Assert.Equal("a", FocusedOp(f));
        b["a"].Interactable = false;
        f.Tap(Key.Enter);
        Assert.Empty(pressed);
    }

    [Fact]
    public void A_hotkey_presses_its_button_while_it_can_be_pressed()
    {
        var (f, pressed, b) = Grid();
        b["c"].Hotkey = Key.H;

        f.Tap(Key.H);
        Assert.Equal(new[] { "c" }, pressed);

        b["c"].Interactable = false;
        f.Tap(Key.H);
        // Switched on again so that only the hidden object can stop the second tap.
        b["c"].Interactable = true;
        b["c"].GameObject.SetActive(false);
        f.Tap(Key.H);
        Assert.Equal(new[] { "c" }, pressed);
    }

    [Fact]
    public void A_hotkey_does_not_reach_a_button_under_a_lock_image()
    {
        var (f, pressed, b) = Grid((s, c) => Image(c, "lock", new UiRect(100, 400, 200, 100)));
        b["c"].Hotkey = Key.Digit3;

        f.Tap(Key.Digit3);

        Assert.Empty(pressed);
    }

    [Fact]
    public void A_hotkey_held_down_presses_once()
    {
        var (f, pressed, b) = Grid();
        b["a"].Hotkey = Key.Space;
        f.Engine.Input.SetKey(Key.Space, true);
        // Ten frames with the key down count as one press, since only the change from up to down
        // matters.
        f.RunFrames(10);
        f.Engine.Input.SetKey(Key.Space, false);
        f.RunFrames(1);
        Assert.Equal(new[] { "a" }, pressed);
    }

    [Fact]
    public void A_mouse_press_moves_the_focus_but_hides_it_so_Enter_does_not_repeat_the_press()
    {
        var (f, pressed, b) = Grid();
        f.ClickAt(Centre(f, b["d"]));
        Assert.Equal("d", FocusedOp(f));
        // Enter acts only on a focus that is shown. The focus still moves to d, though hidden.
        Assert.False(f.Engine.Ui.KeyboardFocusVisible);

        f.Tap(Key.Enter);
        Assert.Equal(new[] { "d" }, pressed);
    }

    [Theory]
    [InlineData("c b", "b")]     // c is hidden too: the next twin that can be pressed takes it
    [InlineData("c", null)]      // no twin can be pressed: the focus is dropped
    [InlineData("", null)]       // no twins
    public void A_focused_button_that_hides_hands_the_focus_to_its_first_pressable_twin(string twins, string? expected)
    {
        var (f, _, b) = Grid();
        // Empty entries are removed, so "" gives no twins instead of a lookup of an empty name.
        b["a"].FocusTwins = twins.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(n => b[n]).ToArray();
        // Hidden before the focus is handed on, so "c b" must pass over c and settle on b.
        b["c"].GameObject.SetActive(false);
        f.Tap(Key.Tab);
        Assert.Equal("a", FocusedOp(f));

        b["a"].GameObject.SetActive(false);
        f.Frame();
        Assert.Equal(expected, FocusedOp(f));
    }

    [Fact]
    public void A_modal_overlay_over_the_focused_button_drops_the_focus_rather_than_handing_it_on()
    {
        var (f, _, b) = Grid((s, c) => Button(c, "overlay", new UiRect(900, 500, 200, 100), active: false));
        // The twin b is visible and switched on, so it would get the focus if the overlay were
        // treated like a hidden button. It lies outside the modal root as well, so the focus must
        // end up nowhere.
        b["a"].FocusTwins = [b["b"]];
        f.Tap(Key.Tab);
        var overlay = b["a"].GameObject.Parent!.Find("overlay")!;
        overlay.SetActive(true);
        f.Engine.Ui.ModalRoot = overlay;
        f.Frame();
        Assert.Null(FocusedOp(f));
    }
}
