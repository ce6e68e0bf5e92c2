/*
 * Drives the UI through simulated pointer input and checks which element takes each press. Each
 * test makes its own EngineFixture, builds a canvas inside Load, then moves the pointer and runs
 * frames, either by ClickAt or by setting the input and calling Frame. Buttons built with the
 * pressed list add their operation name to it when they run, so the list shows both what ran and
 * in which order. Several tests also ask ClickPlanner, whose answer has to agree with what a real
 * press would do. The only things shared between tests are fixed rectangles and case tables, never
 * a running engine.
 */
using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Ui;
using static Busway.Tests.Platform.Ui.UiScene;

namespace Busway.Tests.Platform.Ui;

/// <summary>Which element a press reaches: topmost, blocking, down and up on the same button, window sizes.</summary>
public sealed class HitTestTests
{
    /// <summary>
    /// Spans x 100 to 300 and y 100 to 200, so its centre is (200, 150). Right has its centre at
    /// (500, 150), and the gap between them belongs to neither. The literal click points in the
    /// tests rest on these numbers, so moving a rectangle means moving the points too.
    /// </summary>
    private static readonly UiRect Left = new(100, 100, 200, 100);
    private static readonly UiRect Right = new(400, 100, 200, 100);

    [Fact]
    public void The_topmost_of_overlapping_buttons_gets_the_press()
    {
        var f = new EngineFixture();
        var pressed = new List<string>();
        Button under = null!, over = null!;
        f.Load(s =>
        {
            var c = Canvas(s);
            under = Button(c, "under", Left, pressed);
            over = Button(c, "over", new UiRect(150, 120, 200, 100), pressed);
        });

        // (200, 150) lies inside both rectangles, while (120, 110) lies only in the lower one,
        // whose neighbour starts at x 150. The second click proves that the lower button works
        // where it is not covered.
        f.ClickAt(new Vector2(200, 150));
        f.ClickAt(new Vector2(120, 110));

        Assert.Equal(new[] { "over", "under" }, pressed);
        Assert.Equal(1, under.Clicks);
        Assert.Equal(1, over.Clicks);
    }

    [Theory]
    [InlineData(true, true, false)]   // an active lock image swallows the press
    [InlineData(false, true, true)]   // an inactive lock lets it through
    [InlineData(true, false, true)]   // an image that is no raycast target lets it through
    public void A_lock_image_over_a_button_swallows_the_press_while_it_is_active(bool lockActive, bool raycastTarget, bool reaches)
    {
        var f = new EngineFixture();
        var pressed = new List<string>();
        Button button = null!;
        Image lockImg = null!;
        f.Load(s =>
        {
            var c = Canvas(s);
            button = Button(c, "level3", Left, pressed);
            lockImg = Image(c, "lock", new UiRect(150, 110, 60, 60), lockActive);
            lockImg.RaycastTarget = raycastTarget;
        });

        // The lock covers x 150 to 210 and y 110 to 170, so this point is in both the lock and the
        // button.
        f.ClickAt(new Vector2(180, 140));

        Assert.Equal(reaches ? 1 : 0, pressed.Count);
        // The press target is recorded even when it is a plain image, which tells a swallowed
        // press from one that hit nothing.
        Assert.Same(reaches ? button : lockImg, f.Engine.Ui.LastPressTarget);
        // The planner must refuse exactly when the real click fails, or scripts would plan presses
        // that do nothing.
        Assert.Equal(reaches, ClickPlanner.TryPlan(f.Engine.Ui, "level3", out _, out _));
    }

    [Fact]
    public void A_label_over_a_button_does_not_block_it()
    {
        var f = new EngineFixture();
        var pressed = new List<string>();
        f.Load(s =>
        {
            var c = Canvas(s);
            Button(c, "play", Left, pressed);
            // The label has the same rectangle as the button and comes later, so it would take
            // every press if labels were hit like images.
            var label = new GameObject(s, "caption", c).Add<Label>();
            label.Rect = Left;
            label.Text = "Play";
        });

        f.ClickAt(new Vector2(200, 150));

        Assert.Equal(new[] { "play" }, pressed);
    }

    [Fact]
    public void A_child_of_a_button_drawn_over_it_takes_the_press()
    {
        // Later in hierarchy means on top, also for children.
        var f = new EngineFixture();
        var pressed = new List<string>();
        f.Load(s =>
        {
            var c = Canvas(s);
            var b = Button(c, "buy", Left, pressed);
            Image(b.GameObject, "lockicon", new UiRect(100, 100, 50, 50));
        });

        // The icon fills only the 50 by 50 corner from (100, 100). This point is in it, and (250,
        // 150) is on the bare part of the button.
        f.ClickAt(new Vector2(110, 110));
        Assert.Empty(pressed);
        f.ClickAt(new Vector2(250, 150));
        Assert.Equal(new[] { "buy" }, pressed);
    }

    /// <summary>
    /// Each row is a name, the point of pressing and the point of release. (200, 150) is on the
    /// left button, (500, 150) on the right one and (900, 600) on neither.
    /// </summary>
    public static TheoryData<string, float, float, float, float> PointerPaths => new()
    {
        { "down and up on the button", 200, 150, 200, 150 },
        { "down on the button, up on another", 200, 150, 500, 150 },
        { "down on the button, up outside", 200, 150, 900, 600 },
        { "down outside, up on the button", 900, 600, 200, 150 },
        { "down on another, up on the button", 500, 150, 200, 150 },
    };

    [Theory]
    [MemberData(nameof(PointerPaths))]
    public void A_press_needs_the_pointer_down_and_up_on_the_same_button(string path, float dx, float dy, float ux, float uy)
    {
        var f = new EngineFixture();
        var pressed = new List<string>();
        f.Load(s =>
        {
            var c = Canvas(s);
            Button(c, "left", Left, pressed);
            Button(c, "right", Right, pressed);
        });

        f.ClickAt(new Vector2(dx, dy), new Vector2(ux, uy));

        // The expected result hangs on the row's text, so renaming the first row in PointerPaths
        // without changing it here breaks the test. Both buttons log to the same list, so an empty
        // list also rules out the button that was released on.
        var expected = path == "down and up on the button" ? new[] { "left" } : Array.Empty<string>();
        Assert.Equal(expected, pressed);
    }

    [Fact]
    public void Holding_the_pointer_over_several_frames_presses_once_on_release()
    {
        var f = new EngineFixture();
        var pressed = new List<string>();
        Button b = null!;
        f.Load(s => b = Button(Canvas(s), "horn", Left, pressed));
        f.Engine.Input.Pointer = Centre(f, b);
        f.Engine.Input.SetPointer(true);
        f.RunFrames(5);
        // Five frames with the pointer held must not run the button; the release does that. The
        // three frames after it show that the release counts once.
        Assert.Empty(pressed);

        f.Engine.Input.SetPointer(false);
        f.RunFrames(3);
        Assert.Equal(new[] { "horn" }, pressed);
    }

    [Fact]
    public void A_tap_down_and_up_within_one_frame_presses_once()
    {
        var f = new EngineFixture();
        var pressed = new List<string>();
        f.Load(s => Button(Canvas(s), "horn", Left, pressed));
        f.Engine.Input.Pointer = new Vector2(200, 150);
        // Both changes arrive before a frame has run, so the final state alone looks as if nothing
        // happened. The input has to keep the press itself until the next frame, or quick taps
        // would be lost.
        f.Engine.Input.SetPointer(true);
        f.Engine.Input.SetPointer(false);
        f.RunFrames(2);
        Assert.Equal(new[] { "horn" }, pressed);
    }

    /// <summary>
    /// These texts are matched word for word in the test below. The first is applied before the
    /// pointer goes down, the others between down and up.
    /// </summary>
    public static TheoryData<string> Spoilers => new() { "not interactable", "made not interactable while held", "deactivated while held", "destroyed while held" };

    [Theory]
    [MemberData(nameof(Spoilers))]
    public void A_button_that_cannot_be_pressed_does_nothing(string how)
    {
        var f = new EngineFixture();
        var pressed = new List<string>();
        Button b = null!;
        f.Load(s => b = Button(Canvas(s), "startbus", Left, pressed));
        // The centre is taken before the button is changed, so each case presses the same place.
        var p = Centre(f, b);
        if (how == "not interactable")
        {
            b.Interactable = false;
            Assert.Null(f.Engine.Ui.FindButton("startbus"));
        }

        f.Engine.Input.Pointer = p;
        f.Engine.Input.SetPointer(true);
        // This frame lets the UI see the pointer go down on the button; without it the button
        // would not yet be held when it is changed. The case "not interactable" matches no branch
        // below, as it was dealt with earlier.
        f.Frame();
        switch (how)
        {
            case "made not interactable while held": b.Interactable = false; break;
            case "deactivated while held": b.GameObject.SetActive(false); break;
            case "destroyed while held": b.GameObject.Destroy(); break;
        }
        f.Engine.Input.SetPointer(false);
        f.Frame();

        Assert.Empty(pressed);
        Assert.Equal(0, b.Clicks);
    }

    [Fact]
    public void A_button_made_interactable_again_works_again()
    {
        var f = new EngineFixture();
        var pressed = new List<string>();
        Button b = null!;
        f.Load(s => b = Button(Canvas(s), "buy", Left, pressed));
        b.Interactable = false;
        // This click must leave no trace: a press kept for later would make two entries once the
        // button is switched on.
        f.ClickAt(Centre(f, b));
        b.Interactable = true;
        f.ClickAt(Centre(f, b));
        Assert.Equal(new[] { "buy" }, pressed);
    }

    [Fact]
    public void A_non_interactable_button_still_blocks_what_lies_beneath()
    {
        var f = new EngineFixture();
        var pressed = new List<string>();
        f.Load(s =>
        {
            var c = Canvas(s);
            Button(c, "below", Left, pressed);
            // Same rectangle as the button below and added later, so it lies on top. Being
            // switched off stops it from running but not from being hit.
            Button(c, "above", Left, pressed).Interactable = false;
        });

        f.ClickAt(new Vector2(200, 150));

        Assert.Empty(pressed);
    }

    [Fact]
    public void Canvases_with_a_higher_sort_order_lie_on_top_and_inactive_ones_take_nothing()
    {
        var f = new EngineFixture();
        var pressed = new List<string>();
        GameObject top = null!;
        f.Load(s =>
        {
            // The raised canvas is made first on purpose: with equal sort orders the later one
            // would win, so only the order of 5 can put it on top.
            top = Canvas(s, "top", sortOrder: 5);
            Button(top, "topbutton", Left, pressed);
            Button(Canvas(s, "base"), "basebutton", Left, pressed);
        });

        f.ClickAt(new Vector2(200, 150));
        top.SetActive(false);
        f.ClickAt(new Vector2(200, 150));

        Assert.Equal(new[] { "topbutton", "basebutton" }, pressed);
    }

    [Fact]
    public void Blocked_input_reaches_no_button()
    {
        var f = new EngineFixture();
        var pressed = new List<string>();
        f.Load(s => Button(Canvas(s), "go", Left, pressed));
        f.Engine.Ui.Blocked = true;
        f.ClickAt(new Vector2(200, 150));
        Assert.Empty(pressed);
        // Blocking stops presses, yet the pointer still counts as over the UI, so code that asks
        // this gets the same answer as before.
        Assert.True(f.Engine.Ui.PointerOverUi);

        f.Engine.Ui.Blocked = false;
        f.ClickAt(new Vector2(200, 150));
        Assert.Equal(new[] { "go" }, pressed);
    }

    [Fact]
    public void Hover_and_pointer_over_ui_follow_the_pointer()
    {
        var f = new EngineFixture();
        Button b = null!;
        f.Load(s =>
        {
            var c = Canvas(s);
            b = Button(c, "go", Left);
            Image(c, "panel", Right);
        });

        f.Engine.Input.Pointer = new Vector2(200, 150);
        f.Frame();
        Assert.Same(b, f.Engine.Ui.Hovered);
        Assert.True(f.Engine.Ui.PointerOverUi);

        // A plain image counts as UI under the pointer but is not hovered, since it is no button.
        // The third point, (900, 600), is over nothing, so there the flag drops as well.
        f.Engine.Input.Pointer = new Vector2(500, 150);
        f.Frame();
        Assert.Null(f.Engine.Ui.Hovered);
        Assert.True(f.Engine.Ui.PointerOverUi);

        f.Engine.Input.Pointer = new Vector2(900, 600);
        f.Frame();
        Assert.False(f.Engine.Ui.PointerOverUi);
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720, and the anchor shares out the
    /// space left over. At 1024 by 768 it is min(0.8, 1.067) = 0.8, so the layout is 576 high and
    /// 192 remain. The top edge is then 600 * 0.8 = 480 plus 192 times the vertical anchor: 480,
    /// 576 or 672. No width remains, so the horizontal anchor changes nothing there.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float, float, float, float> Windows => new()
    {
        // window,     anchor,   expected window rect of the reference rect (1000, 600, 200, 100)
        { 1280, 720, 0f, 0f, 1000f, 600f, 200f, 100f, 1f },
        { 1280, 720, 1f, 1f, 1000f, 600f, 200f, 100f, 1f },
        { 1920, 1080, 0f, 0f, 1500f, 900f, 300f, 150f, 1.5f },
        { 1920, 1080, 0.5f, 0.5f, 1500f, 900f, 300f, 150f, 1.5f },
        { 1920, 1080, 1f, 1f, 1500f, 900f, 300f, 150f, 1.5f },
        { 1024, 768, 0f, 0f, 800f, 480f, 160f, 80f, 0.8f },
        { 1024, 768, 0.5f, 0.5f, 800f, 576f, 160f, 80f, 0.8f },
        { 1024, 768, 1f, 1f, 800f, 672f, 160f, 80f, 0.8f },
        { 1024, 768, 1f, 0f, 800f, 480f, 160f, 80f, 0.8f },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Anchored_elements_scale_with_the_window_and_keep_their_edge(int w, int h, float ax, float ay, float x, float y, float rw, float rh, float scale)
    {
        var f = new EngineFixture(w, h);
        var pressed = new List<string>();
        Button b = null!;
        f.Load(s =>
        {
            b = Button(Canvas(s), "corner", new UiRect(1000, 600, 200, 100), pressed);
            b.Anchor = new Vector2(ax, ay);
        });

        var r = b.ScreenRect(w, h);
        Assert.Equal(scale, UiSystem.Scale(w, h), 4);
        Assert.Equal(x, r.X, 2);
        Assert.Equal(y, r.Y, 2);
        Assert.Equal(rw, r.W, 2);
        Assert.Equal(rh, r.H, 2);

        // The clicks use the expected numbers rather than the computed rectangle, so hit testing
        // is checked apart from ScreenRect. Two pixels outside must miss, one pixel inside must
        // hit.
        f.ClickAt(new Vector2(x - 2, y + rh / 2));       // just left of it
        f.ClickAt(new Vector2(x + rw / 2, y + rh + 2));  // just below it
        Assert.Empty(pressed);
        f.ClickAt(new Vector2(x + 1, y + 1));            // just inside its top-left corner
        f.ClickAt(new Vector2(x + rw / 2, y + rh / 2));
        Assert.Equal(2, pressed.Count);
    }

    [Fact]
    public void The_click_planner_names_the_cover_or_says_the_button_is_missing()
    {
        var f = new EngineFixture();
        f.Load(s =>
        {
            var c = Canvas(s);
            Button(c, "level2", Left);
            Image(c, "lock", Left);
            Button(c, "level1", Right);
        });

        Assert.True(ClickPlanner.TryPlan(f.Engine.Ui, "level1", out var point, out _));
        // The planned point is the centre of the button: 400 + 200 / 2 and 100 + 100 / 2.
        Assert.Equal(new Vector2(500, 150), point);

        Assert.False(ClickPlanner.TryPlan(f.Engine.Ui, "level2", out _, out var covered));
        // A refusal has to name both the button and its cover by their path, so that a failing
        // script shows what is in the way.
        Assert.Contains("canvas/level2", covered);
        Assert.Contains("canvas/lock", covered);

        Assert.False(ClickPlanner.TryPlan(f.Engine.Ui, "nosuchop", out _, out var missing));
        Assert.Contains("no active, interactable button", missing);
        Assert.Contains("nosuchop", missing);
    }
    [Fact]
    public void A_canvas_inside_another_canvas_lists_its_elements_once()
    {
        var f = new EngineFixture();
        var pressed = new List<string>();
        f.Load(s =>
        {
            var outer = Canvas(s, "outer");
            Button(outer, "outerbutton", Left, pressed);
            var inner = new GameObject(s, "inner", outer);
            inner.Add<Canvas>();
            Button(inner, "innerbutton", Right, pressed);
        });

        var elements = new List<UiElement>();
        // The inner canvas can be reached on its own and as a child of the outer one. Collecting
        // it both ways would give three entries instead of two.
        f.Engine.Ui.CollectElements(elements);

        Assert.Equal(2, elements.Count);
        Assert.Equal(elements.Count, elements.Distinct().Count());
        f.ClickAt(new Vector2(500, 150));
        Assert.Equal(new[] { "innerbutton" }, pressed);
    }

    [Fact]
    public void Raising_a_canvas_sort_order_at_run_time_brings_it_on_top()
    {
        var f = new EngineFixture();
        var pressed = new List<string>();
        Canvas first = null!;
        f.Load(s =>
        {
            var c = Canvas(s, "first");
            first = c.Get<Canvas>()!;
            Button(c, "firstbutton", Left, pressed);
            Button(Canvas(s, "second"), "secondbutton", Left, pressed);
        });

        f.ClickAt(new Vector2(200, 150));
        // Until now both canvases had the same order and the later one was on top. The change has
        // to take effect without a new load.
        first.SortOrder = 3;
        f.ClickAt(new Vector2(200, 150));

        Assert.Equal(new[] { "secondbutton", "firstbutton" }, pressed);
        // Canvases are kept from bottom to top, so the last one is hit first.
        Assert.Same(first, f.Engine.Ui.Canvases[^1]);
    }

    /// <summary>
    /// The ways a press can meet the button under test. Only Interactable leaves it switched on;
    /// the others switch it off and vary the reason, the cover or the point of release.
    /// </summary>
    public enum RefusalCase
    {
        Clicked,
        NoReason,
        Covered,
        ReleasedElsewhere,
        Interactable,
    }

    [Theory]
    [InlineData(RefusalCase.Clicked, 0, 1)]
    [InlineData(RefusalCase.NoReason, 0, 0)]
    [InlineData(RefusalCase.Covered, 0, 0)]
    [InlineData(RefusalCase.ReleasedElsewhere, 0, 0)]
    [InlineData(RefusalCase.Interactable, 1, 0)]
    public void A_button_that_is_not_interactable_answers_a_real_press_with_its_reason_and_never_runs(RefusalCase c, int runs, int refusals)
    {
        var f = new EngineFixture();
        var pressed = new List<string>();
        var answered = 0;
        Button next = null!;
        f.Load(s =>
        {
            var canvas = Canvas(s);
            next = Button(canvas, "next", Left, pressed);
            next.Interactable = c == RefusalCase.Interactable;
            // Without a callback a refused press is silent, and Refusals stays at zero too.
            if (c != RefusalCase.NoReason)
            {
                next.Refused = () => answered++;
            }
            // The cover is there in all cases but active only in Covered, where it takes the press
            // before the button can answer.
            Image(canvas, "cover", Left, active: c == RefusalCase.Covered);
        });
        var centre = Centre(f, next);

        // With null as second point the pointer is released where it went down. (700, 500) is off
        // the button, so that press is neither run nor refused.
        f.ClickAt(centre, c == RefusalCase.ReleasedElsewhere ? new Vector2(700, 500) : null);

        Assert.Equal(runs, pressed.Count);
        Assert.Equal((refusals, refusals), (answered, next.Refusals));
        // Scripts may plan a press on it exactly when a player's press would be answered.
        Assert.Equal(c is RefusalCase.Clicked or RefusalCase.ReleasedElsewhere or RefusalCase.Interactable,
            ClickPlanner.TryPlan(f.Engine.Ui, "next", out _, out _, orRefusing: true));
        // Without orRefusing a plan needs a button that would run, so a refusing one is turned
        // down.
        Assert.Equal(c == RefusalCase.Interactable, ClickPlanner.TryPlan(f.Engine.Ui, "next", out _, out _));
    }

    [Fact]
    public void A_big_panel_switched_on_after_the_load_is_hit_tested_without_allocating()
    {
        var f = new EngineFixture();
        GameObject panel = null!;
        var pressed = new List<string>();
        f.Load(s =>
        {
            var c = Canvas(s);
            Button(c, "always", Left, pressed);
            panel = new GameObject(s, "panel", c, active: false);
            for (var i = 0; i < 300; i++)
            {
                Image(panel, "row" + i, new UiRect(0, i, 10, 1));
            }
            Button(panel, "inside", Right, pressed);
        });
        // Lets the first frames do their own allocating before the measurement starts.
        f.RunFrames(2);

        var before = Busway.TestKit.Allocations.Begin();
        // Switching on belongs to the measured stretch: with 300 rows and a button appearing at
        // once, a list that had to grow now would show up as allocated bytes.
        panel.SetActive(true);
        f.RunFrames(2);
        var allocated = Busway.TestKit.Allocations.Since(before);

        Assert.Equal(0, allocated);
        // Proves that the new elements were really taken up, as a panel left out of hit testing
        // would allocate nothing either.
        f.ClickAt(new Vector2(500, 150));
        Assert.Equal(new[] { "inside" }, pressed);
    }
}

