/*
 * Records the panel switches that a menu operation causes and compares them, in order, with an
 * expected string. Each case opens the menu, walks to the starting panel with the earlier
 * operations, then hangs a SwitchTrace on the engine and presses the one operation under test. The
 * trace turns each activation into a signed name, so the order of the two calls shows in the
 * result as well as the final state.
 */
using Busway.Platform.Core;
using Busway.Tests.Harness;
using static Busway.Tests.Menu.MenuSteps;

namespace Busway.Tests.Menu;

/// <summary>Components on the panels (the advert panels) see the two switches of an operation in its order.</summary>
public sealed class PanelOrderTests
{
    private sealed class SwitchTrace : EventTrace
    {
        public List<string> Switches { get; } = new();

        public override bool Enabled => true;

        public override void ObjectActive(GameObject go, bool active)
        {
            // Only direct children of the canvas count; switches of objects deeper inside a panel
            // would otherwise add entries.
            if (go.Parent?.Name == "canvas")
            {
                Switches.Add((active ? "+" : "-") + go.Name);
            }
        }
    }

    [Theory]
    [InlineData("", "maintocar", "+bus_selection_panel -mainmnau_panel")]
    [InlineData("maintocar", "cartomain", "+mainmnau_panel -bus_selection_panel")]
    [InlineData("maintocar", "cartomode", "-bus_selection_panel +mode_panel")]
    [InlineData("maintocar cartomode", "modetocar", "-mode_panel +bus_selection_panel")]
    [InlineData("maintocar cartomode", "modetopick", "-mode_panel +pick_level")]
    [InlineData("maintocar cartomode modetopick", "picktomode", "-pick_level +mode_panel")]
    [InlineData("maintocar cartomode", "modetoparking", "-mode_panel +parking_level")]
    [InlineData("maintocar cartomode modetoparking", "parkingtomode", "-parking_level +mode_panel")]
    [InlineData("", "maintoexit", "+exit_panel -mainmnau_panel")]
    [InlineData("maintoexit", "exittomain", "+mainmnau_panel -exit_panel")]
    [InlineData("maintocar cartomode modetopick", "pk_level1", "-pick_level +loading_panel")]
    [InlineData("maintocar cartomode modetoparking", "parking_level1", "-parking_level +loading_panel")]
    public void An_operation_switches_its_two_panels_in_order(string before, string operation, string switches)
    {
        using var h = GameHarness.Menu();
        PressAll(h, before);
        var trace = new SwitchTrace();
        // Attached after the preparatory presses, so their switches stay out of the list.
        h.Engine.Trace = trace;
        h.Press(operation);
        // The whole sequence is compared, so a swapped, missing or extra switch fails.
        Assert.Equal(switches, string.Join(" ", trace.Switches));
    }
}
