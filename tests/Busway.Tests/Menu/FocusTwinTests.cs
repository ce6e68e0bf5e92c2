using Busway.Menu;
using Busway.Platform.Input;
using Busway.Tests.Harness;
using static Busway.Tests.Menu.MenuSteps;

namespace Busway.Tests.Menu;

/// <summary>The keyboard focus stays where the player is when the focused button hides itself and its twin takes its place.</summary>
public sealed class FocusTwinTests
{
    /// <summary>Tabs until the button of <paramref name="operation"/> has the focus.</summary>
    private static void TabTo(GameHarness h, string operation)
    {
        for (var i = 0; i < 20; i++)
        {
            h.Tap(Key.Tab);
            if (h.Engine.Ui.Focused?.Operation == operation)
            {
                return;
            }
        }
        throw new Xunit.Sdk.XunitException($"Tab never reached '{operation}'.");
    }

    private static string Focused(GameHarness h) => h.Engine.Ui.Focused?.Operation ?? "(none)";

    [Fact]
    public void Enter_Enter_on_the_sound_button_mutes_and_unmutes_with_the_focus_on_the_button_in_its_place()
    {
        using var h = GameHarness.Menu();
        TabTo(h, "soundoff");
        h.Tap(Key.Enter);
        Assert.True(mainmanu.forsound);
        Assert.Equal("soundon", Focused(h));
        Assert.True(h.Engine.Ui.KeyboardFocusVisible);
        h.Tap(Key.Enter);
        Assert.False(mainmanu.forsound);
        Assert.Equal("soundoff", Focused(h));
        Assert.Equal(1f, h.Engine.Audio.Volume);
        h.Tap(Key.Enter);
        Assert.Equal("soundon", Focused(h));
    }

    [Fact]
    public void Enter_keeps_stepping_through_the_showroom_with_the_focus_on_the_arrow_that_took_its_place()
    {
        using var h = GameHarness.Menu(Prefs(("cars", 1), ("carss", 1)));
        h.Press("maintocar");
        TabTo(h, "rght1");
        var seen = new List<(int Bus, string Focus)>();
        for (var i = 0; i < 5; i++)
        {
            h.Tap(Key.Enter);
            seen.Add((mainmanu.forbus, Focused(h)));
        }
        // Bus 1 -> 2 -> 3, then back 2 -> 1 and on again: at either end the focus goes to the
        // arrow that steps back.
        Assert.Equal(new[] { (2, "rght2"), (3, "lft2"), (2, "lft1"), (1, "rght1"), (2, "rght2") }, seen);
        Assert.True(h.Engine.Ui.KeyboardFocusVisible);
    }

    [Fact]
    public void A_click_on_a_twin_moves_the_focus_too_but_shows_no_ring()
    {
        using var h = GameHarness.Menu();
        h.Press("soundoff");
        h.Frame();
        Assert.Equal("soundon", Focused(h));
        Assert.False(h.Engine.Ui.KeyboardFocusVisible);
        // The next Enter does nothing until the keyboard moved the focus.
        h.Tap(Key.Enter);
        Assert.True(mainmanu.forsound);
    }
}
