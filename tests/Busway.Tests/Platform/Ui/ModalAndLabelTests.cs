/*
 * Drives the UI through an engine fixture: clicks and key taps go in, and results are read from a
 * list of pressed operations, from the UI's own state, or from the lines a recording trace
 * collects. The two modal tests share the scene that WithOverlay builds and switch the overlay on
 * themselves. The trace is attached before the scene loads, so a line written during the load
 * would break the exact list comparisons. The last test counts allocations instead of events.
 */
using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Platform.Ui;
using static Busway.Tests.Platform.Ui.UiScene;

namespace Busway.Tests.Platform.Ui;

/// <summary>The modal root that owns input, labels' text and enabled flag, and what the trace hears of them.</summary>
public sealed class ModalAndLabelTests
{
    /// <summary>
    /// Turns three kinds of callback into text in one list, so a single comparison checks content,
    /// order and count together.
    /// </summary>
    private sealed class RecordingTrace : EventTrace
    {
        public List<string> Lines { get; } = new();

        public override bool Enabled => true;

        public override void LabelText(GameObject label, string text) => Lines.Add($"label {label.Path} {text}");

        public override void ButtonInteractable(GameObject button, bool interactable) => Lines.Add($"interactable {button.Path} {interactable}");

        public override void Event(string kind, string detail) => Lines.Add($"{kind} {detail}");
    }

    /// <summary>
    /// The overlay starts inactive on a canvas with the higher sort order, and becomes the
    /// ModalRoot only after the load, which is what creates it. Both buttons write to the same
    /// list, so its order tells which was pressed when.
    /// </summary>
    private static (EngineFixture F, List<string> Pressed, Button Game, Button Close, GameObject Overlay) WithOverlay()
    {
        var f = new EngineFixture();
        var pressed = new List<string>();
        Button game = null!, close = null!;
        GameObject overlay = null!;
        f.Load(s =>
        {
            game = Button(Canvas(s), "pause", new UiRect(100, 100, 200, 100), pressed);
            game.Hotkey = Key.P;
            var top = Canvas(s, "adcanvas", sortOrder: 10);
            overlay = new GameObject(s, "interstitial", top, active: false);
            close = Button(overlay, "close", new UiRect(1100, 20, 100, 100), pressed);
        });
        f.Engine.Ui.ModalRoot = overlay;
        return (f, pressed, game, close, overlay);
    }

    [Fact]
    public void While_the_modal_root_is_active_only_elements_under_it_take_presses_hotkeys_and_focus()
    {
        var (f, pressed, game, close, overlay) = WithOverlay();
        Assert.False(f.Engine.Ui.ModalActive);

        overlay.SetActive(true);
        Assert.True(f.Engine.Ui.ModalActive);
        // The click and the hotkey both aim at the pause button outside the overlay. Neither may
        // reach the list, which is compared after the click on close.
        f.ClickAt(Centre(f, game));
        f.Tap(Key.P);
        f.Tap(Key.Tab);
        Assert.Same(close, f.Engine.Ui.Focused);
        // close is the one button under the overlay, so a second Tab stays on it rather than going
        // on to pause.
        f.Tap(Key.Tab);
        Assert.Same(close, f.Engine.Ui.Focused);
        Assert.Null(f.Engine.Ui.FindButton("pause"));
        Assert.False(ClickPlanner.TryPlan(f.Engine.Ui, "pause", out _, out _));

        f.ClickAt(Centre(f, close));
        Assert.Equal(new[] { "close" }, pressed);

        // ModalRoot still points at the overlay; being inactive is enough to let the same click
        // and hotkey through, one "pause" for each.
        overlay.SetActive(false);
        f.ClickAt(Centre(f, game));
        f.Tap(Key.P);
        Assert.Equal(new[] { "close", "pause", "pause" }, pressed);
    }

    [Fact]
    public void Focus_held_outside_the_modal_root_cannot_be_pressed_with_Enter()
    {
        var (f, pressed, _, _, overlay) = WithOverlay();
        f.Tap(Key.Tab);
        Assert.Equal("pause", f.Engine.Ui.Focused?.Operation);

        // pause took the focus before the overlay opened, so Enter is tried with a focus that lies
        // outside the modal root.
        overlay.SetActive(true);
        f.Tap(Key.Enter);

        Assert.Empty(pressed);
    }

    [Fact]
    public void A_label_keeps_its_text_and_enabled_flag_and_takes_no_press()
    {
        var f = new EngineFixture();
        Label label = null!;
        f.Load(s =>
        {
            label = new GameObject(s, "coins", Canvas(s)).Add<Label>();
            // The point (640, 360) tested below is the middle of this rect, so finding nothing
            // there is not a matter of a missed position.
            label.Rect = new UiRect(0, 0, 1280, 720);
        });

        label.Text = "3000";
        label.Enabled = false;
        f.RunFrames(1);

        Assert.Equal("3000", label.Text);
        Assert.False(label.Enabled);
        Assert.False(label.RaycastTarget);
        Assert.Null(f.Engine.Ui.HitTest(new Vector2(640, 360)));
        Assert.False(f.Engine.Ui.PointerOverUi);
    }

    [Fact]
    public void The_trace_hears_label_text_and_interactable_changes_only_when_they_change_in_a_live_scene()
    {
        var f = new EngineFixture();
        var trace = new RecordingTrace();
        f.Engine.Trace = trace;
        Label label = null!;
        Button button = null!;
        f.Load(s =>
        {
            var c = Canvas(s);
            label = new GameObject(s, "coins", c).Add<Label>();
            label.Text = "0"; // laid out: not an event
            button = Button(c, "buy", new UiRect(0, 0, 100, 100));
            button.Interactable = false;
        });

        // Two of these four writes change a value. The second "500" and the false already set
        // during the load leave no line. The click then adds "button buy" through Event.
        label.Text = "500";
        label.Text = "500";
        button.Interactable = false;
        button.Interactable = true;
        f.ClickAt(Centre(f, button));

        Assert.Equal(new[] { "label canvas/coins 500", "interactable canvas/buy True", "button buy" }, trace.Lines);
    }

    [Fact]
    public void Text_set_from_characters_reads_back_and_is_heard_once_per_change_whichever_way_it_was_set()
    {
        var f = new EngineFixture();
        var trace = new RecordingTrace();
        f.Engine.Trace = trace;
        Label label = null!;
        f.Load(s => label = new GameObject(s, "clock", Canvas(s)).Add<Label>());
        var buffer = "10:00:01 AM".ToCharArray();

        label.SetText(buffer);
        Assert.Equal("10:00:01 AM", label.Text);
        // The buffer is the caller's: writing it again must not change the label behind its back.
        buffer[7] = '2';
        Assert.Equal("10:00:01 AM", label.Chars.ToString());
        // The buffer now reads 10:00:02 AM, so this write is a change. The next two repeat that
        // text by other ways in and add no line; LATE and the return from it add one each. Six
        // writes in all give four lines.
        label.SetText(buffer);
        label.SetText("10:00:02 AM");
        label.Text = "10:00:02 AM";
        label.Text = "LATE";
        label.SetText("10:00:02 AM");

        Assert.Equal("10:00:02 AM", label.Text);
        Assert.Equal(new[]
        {
            "label canvas/clock 10:00:01 AM",
            "label canvas/clock 10:00:02 AM",
            "label canvas/clock LATE",
            "label canvas/clock 10:00:02 AM",
        }, trace.Lines);
    }

    [Fact]
    public void Text_set_from_characters_that_grows_by_a_few_digits_allocates_nothing_after_the_first()
    {
        var f = new EngineFixture();
        Label label = null!;
        f.Load(s => label = new GameObject(s, "hint", Canvas(s)).Add<Label>());
        // These 22 characters are written before counting starts, so what the first write
        // allocates is left out. The measured texts are 24 and 25 characters long and must need no
        // new storage.
        label.SetText("Bay 9.5 m  ·  angle 8°");

        var before = Busway.TestKit.Allocations.Begin();
        label.SetText("Bay 10.5 m  ·  angle 12°");
        label.SetText("Bay 120.5 m  ·  angle 12°");
        // Read before the assertions, because ToString below makes a string of its own.
        var allocated = Busway.TestKit.Allocations.Since(before);

        Assert.Equal(0, allocated);
        Assert.Equal("Bay 120.5 m  ·  angle 12°", label.Chars.ToString());
    }
}
