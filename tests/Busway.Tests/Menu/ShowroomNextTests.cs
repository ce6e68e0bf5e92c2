/*
 * Exercises the showroom's NEXT button, whose operation is cartomode, with owned and locked buses
 * on show. The tests reach a bus with the arrow operations, then click, tab to or plan a press on
 * NEXT, and read back the caption, the refusal message, the sounds and the button's counters.
 * Clicks counts presses that ran and Refusals those that were turned away. Message times are
 * counted in frames, 60 to the second.
 */
using Busway.Menu;
using Busway.Platform.Input;
using Busway.Platform.Ui;
using Busway.Tests.Harness;
using static Busway.Tests.Menu.MenuSteps;

namespace Busway.Tests.Menu;

/// <summary>The showroom's NEXT waits for a locked bus to be bought, says why, and a bought bus's caption says it is owned.</summary>
public sealed class ShowroomNextTests
{
    private static Button Next(GameHarness h) => ButtonOf(h, "cartomode");

    /// <summary>The message NEXT shows on a locked bus.</summary>
    private static Busway.Platform.Core.GameObject Refusal(GameHarness h) => h.Obj("canvas/bus_selection_panel/refusal");

    private static string RefusalText(GameHarness h) => Refusal(h).Find("text")!.Get<Label>()!.Text;

    /// <summary>
    /// Returns the text of the first active caption, or an empty string when none is active, which
    /// no expected caption equals.
    /// </summary>
    private static string Caption(GameHarness h)
    {
        foreach (var name in new[] { "ptxt1", "ptxt2", "ptxt3" })
        {
            var go = h.Obj("canvas/bus_selection_panel/" + name);
            if (go.ActiveSelf)
            {
                return go.Get<Label>()!.Text;
            }
        }
        return "";
    }

    /// <summary>
    /// The cars value belongs to bus 2 and carss to bus 3. So with cars 1 and carss 0, bus 2 is
    /// owned while bus 3 is still refused at 7000.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0, "CITY CLASSIC - free", "")]
    [InlineData("rght1", 0, 0, "METRO BLUE - 3000", "Buy this bus first: 3000 coins")]
    [InlineData("rght1", 1, 0, "METRO BLUE - owned", "")]
    [InlineData("rght1 rght2", 0, 0, "ROYAL RED - 7000", "Buy this bus first: 7000 coins")]
    [InlineData("rght1 rght2", 1, 0, "ROYAL RED - 7000", "Buy this bus first: 7000 coins")]
    [InlineData("rght1 rght2", 0, 1, "ROYAL RED - owned", "")]
    [InlineData("rght1 rght2 lft2", 0, 1, "METRO BLUE - 3000", "Buy this bus first: 3000 coins")]
    [InlineData("rght1 rght2 lft2", 1, 1, "METRO BLUE - owned", "")]
    [InlineData("rght1 lft1", 0, 0, "CITY CLASSIC - free", "")]
    public void Next_goes_on_with_an_owned_bus_and_says_why_not_with_a_locked_one(string arrows, int cars, int carss, string caption, string refusal)
    {
        using var h = GameHarness.Menu(Prefs(("cars", cars), ("carss", carss), ("coins", 100)));
        PressAll(h, "maintocar " + arrows);
        // Kept from before the click, to show that a refusal leaves the chosen bus alone.
        var bus = mainmanu.forbus;
        var locked = refusal != "";
        Assert.Equal(caption, Caption(h));
        Assert.Equal(!locked, Next(h).Interactable);
        Assert.Equal(!locked, h.CanPress("cartomode"));

        // A real click at the middle of NEXT, whether or not it can be used.
        h.ClickAt(h.Engine.Ui.CentreOf(Next(h)));
        if (!locked)
        {
            Assert.Equal("mode_panel", OpenPanels(h));
            Assert.Equal(0, Sound(h, "error_sound").PlayCount);
            Assert.Equal(1, Next(h).Clicks);
            return;
        }
        Assert.Equal("bus_selection_panel", OpenPanels(h));
        Assert.Equal(bus, mainmanu.forbus);
        Assert.Equal(0, Next(h).Clicks);
        Assert.Equal(1, Next(h).Refusals);
        Assert.Equal(1, Sound(h, "error_sound").PlayCount);
        Assert.True(Refusal(h).ActiveSelf);
        Assert.Equal(refusal, RefusalText(h));
        // The refusal only informs: the 100 coins are neither spent nor needed for the message.
        Assert.Equal(100, h.ReopenPrefs().GetInt("coins"));

        // Up for one second after the press, like the showroom's other messages.
        h.RunFrames(59);
        Assert.True(Refusal(h).ActiveSelf);
        h.Frame();
        Assert.False(Refusal(h).ActiveSelf);
    }

    [Theory]
    [InlineData("rght1", "unlockcar1", 3000, "METRO BLUE - owned", 2)]
    [InlineData("rght1 rght2", "unloackcar2", 7000, "ROYAL RED - owned", 3)]
    public void Buying_the_bus_on_show_frees_next_and_the_caption_says_owned(string arrows, string buy, int price, string owned, int bus)
    {
        // The balance equals the price, so the purchase just succeeds.
        using var h = GameHarness.Menu(Prefs(("coins", price)));
        PressAll(h, "maintocar " + arrows);
        Assert.False(Next(h).Interactable);
        h.Press(buy);
        Assert.True(Next(h).Interactable);
        Assert.Equal(owned, Caption(h));
        h.Press("cartomode");
        Assert.Equal("mode_panel", OpenPanels(h));
        Assert.Equal(bus, mainmanu.forbus);
    }

    /// <summary>
    /// Each refusal restarts the second. The message is still up 59 frames after the second click,
    /// which is 89 after the first, and goes one frame later.
    /// </summary>
    [Fact]
    public void A_second_refusal_keeps_the_message_up_for_a_full_second_after_it()
    {
        using var h = GameHarness.Menu();
        PressAll(h, "maintocar rght1");
        var centre = h.Engine.Ui.CentreOf(Next(h));
        h.ClickAt(centre);
        // A click itself takes two frames, so 28 more make 30.
        h.RunFrames(28);
        h.ClickAt(centre); // 30 frames after the first
        h.RunFrames(59);
        Assert.True(Refusal(h).ActiveSelf);
        h.Frame();
        Assert.False(Refusal(h).ActiveSelf);
        Assert.Equal(2, Sound(h, "error_sound").PlayCount);
    }

    [Fact]
    public void The_keyboard_passes_over_next_while_the_bus_is_locked()
    {
        using var h = GameHarness.Menu();
        PressAll(h, "maintocar rght1");
        var seen = new HashSet<string>();
        // Eight steps have to be enough for the focus to visit the panel's usable buttons, the two
        // required below among them.
        for (var i = 0; i < 8; i++)
        {
            h.Tap(Key.Tab);
            seen.Add(h.Engine.Ui.Focused!.Operation);
        }
        Assert.DoesNotContain("cartomode", seen);
        // Finding these two shows that the focus really moved, so the absence of cartomode means
        // something.
        Assert.Contains("unlockcar1", seen);
        Assert.Contains("rght2", seen);
    }

    [Fact]
    public void A_script_can_press_the_locked_next_and_is_told_why()
    {
        // A player can click the greyed NEXT, so an input script may too: the press is answered, not run.
        using var h = GameHarness.Menu();
        PressAll(h, "maintocar rght1");
        // By default the planner finds no point for a button that would refuse; orRefusing asks
        // for one all the same.
        Assert.False(ClickPlanner.TryPlan(h.Engine.Ui, "cartomode", out _, out _));
        Assert.True(ClickPlanner.TryPlan(h.Engine.Ui, "cartomode", out var p, out _, orRefusing: true));
        h.ClickAt(p);
        Assert.True(Refusal(h).ActiveSelf);
        Assert.Equal("bus_selection_panel", OpenPanels(h));
    }
}
