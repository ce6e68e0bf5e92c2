/*
 * Drives real levels through the harness and compares what the door button draws while idle, while
 * the door is working, and while a stop waits for a press. Each test reads the driving scene and
 * the button's look component from one harness, and moves the game on between checks with frames
 * or timed runs. The waits hang on the scene's door value, which reads 2 once a stop has taken the
 * bus and 1 when the door sequence has ended.
 */
using Busway.Art;
using Busway.Drive;
using Busway.Platform.Ui;
using Busway.Progress;
using Busway.Settings;
using Busway.Tests.Drive.Guidance;
using Busway.Tests.Harness;

namespace Busway.Tests.Drive;

/// <summary>The door button's looks beyond what every stop shows (<see cref="StopArrivalTests"/>): the idle look, a yard's door, the palette.</summary>
public sealed class DoorButtonLookTests
{
    /// <summary>The face and the text as the window draws them: a button that cannot be pressed is drawn dimmed.</summary>
    private static (UiColor Face, UiColor Text) Drawn(Button b) =>
        b.Interactable ? (b.Color, b.TextColor) : (b.Color.Disabled(), b.TextColor.DisabledText());

    [Fact]
    public void Away_from_a_stop_the_button_looks_the_same_before_the_first_stop_and_after_it()
    {
        using var h = GuidanceFixture.Level(1);
        var g = h.G();
        var look = h.DoorLook();
        h.Frame();
        Assert.False(g.Door_Buttonnn.Interactable);
        Assert.Equal(DoorLook.NotAtStop, look.Look);
        var before = Drawn(g.Door_Buttonnn);

        var stop = h.Stops()[0];
        h.RollToRest(stop, 0.5f, 4f);
        h.RunUntil(() => g.door == 2, 1.0, "the first stop taking the bus");
        h.Frame();
        // The look must have changed at the stop, or finding the idle colours again afterwards
        // would prove nothing.
        Assert.NotEqual(before, Drawn(g.Door_Buttonnn));
        h.Press("dooranimation");
        h.RunUntil(() => g.door == 1, 16.0, "the door sequence's end");
        h.Frame();

        // Pressable now (a press off a stop opens and shuts the door), yet it reads as idle, as before.
        Assert.True(g.Door_Buttonnn.Interactable);
        Assert.Equal(DoorLook.NotAtStop, look.Look);
        // The first sample was taken from a button that could not be pressed, so it holds the
        // dimmed colours. This one is taken undimmed, so the two match only if the look itself
        // sets the dimmed shades.
        Assert.Equal(before, Drawn(g.Door_Buttonnn));
    }

    [Fact]
    public void In_a_yard_a_press_shows_the_door_working_for_its_2_s_and_never_asks_for_a_press()
    {
        using var h = DriveFixture.Level(GameMode.Parking, 1);
        var g = h.G();
        var look = h.DoorLook();
        h.RunFor(1.0);
        Assert.Equal(DoorLook.NotAtStop, look.Look);
        h.Press("dooranimation");
        Assert.Equal((DoorLook.Working, "2 s"), (look.Look, look.SecondsLeft.Text));
        Assert.True(look.Working.ActiveInHierarchy);
        Assert.Equal(0f, look.WorkingFace.Fill, 0.05f);
        h.RunFor(1.0);
        // One of the 2 seconds has gone: the countdown reads 1 and the face is filled 1/2 = 0.5.
        Assert.Equal((DoorLook.Working, "1 s"), (look.Look, look.SecondsLeft.Text));
        Assert.Equal(0.5f, look.WorkingFace.Fill, 0.05f);
        h.RunUntil(() => g.door == 1, 1.5, "the door sequence's end");
        h.Frame();
        Assert.Equal(DoorLook.NotAtStop, look.Look);
        Assert.False(look.Working.ActiveInHierarchy);
    }

    [Fact]
    public void Press_now_pulses_in_the_palettes_go_colour()
    {
        using var h = GuidanceFixture.Level(1);
        var g = h.G();
        var look = h.DoorLook();
        // The bus is set back by its front's offset, so that its front, not its origin, meets the
        // stop's near end.
        h.PlaceBus(h.Stops()[0].NearEnd - BusModel.BodyFrontZ);
        h.RunUntil(() => g.door == 2, 1.0, "the first stop taking the bus");
        h.Frame();
        Assert.Equal(DoorLook.PressNow, look.Look);
        static bool GreenMost(UiColor c) => c.G > c.R && c.G > c.B;
        static bool BlueMost(UiColor c) => c.B > c.R && c.B > c.G;
        Assert.True(GreenMost(g.Door_Buttonnn.Color), $"the door button's face is {g.Door_Buttonnn.Color}");
        var outline = g.Door_Buttonnn.Outline.A;
        // Half a pulse apart, because samples a whole pulse apart would show the same alpha even
        // while it pulses.
        h.RunFor(DoorButtonLook.PulseSeconds / 2);
        Assert.NotEqual(outline, g.Door_Buttonnn.Outline.A);

        // The setting is changed in the middle of the level: one frame has to be enough to swap
        // the palette, without a reload.
        h.PlayerSettings.Update(s => s with { ColourBlind = true });
        h.Frame();
        Assert.Same(SignalPalette.ColourBlindSafe, look.Palette);
        Assert.True(BlueMost(g.Door_Buttonnn.Color), $"the door button's face is {g.Door_Buttonnn.Color}");
    }
}
