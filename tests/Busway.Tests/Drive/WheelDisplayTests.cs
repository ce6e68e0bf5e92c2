using System.Numerics;
using Busway.Drive;
using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Platform.Vehicle;
using Busway.Progress;

namespace Busway.Tests.Drive;

/// <summary>The three displays of the front wheels' angle on the real layout: the on-screen wheel, the cockpit's wheel and the gauge under the speedometer's numbers.</summary>
public sealed class WheelDisplayTests
{
    /// <summary>What turns the wheels of the standing bus, for how long, and the share of the lock they stand at then.</summary>
    public static TheoryData<string, float, float> Turns => new()
    {
        { "D", 0.5f, 0.5f },      // a key: full lock in 1 s standing
        { "A", 0.25f, -0.25f },   // the other way
        { "stick", 0.5f, 0.4f },  // the pad's stick, at the power steering's 40 degrees a second of 50
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Every_display_shows_the_front_wheels_whichever_control_turned_them(string control, float seconds, float share)
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        var cockpitWheel = g.steering1.Transform;
        var rest = cockpitWheel.LocalRotation;
        var onScreen = h.Find<SteeringWheelControl>();
        var gauge = h.Find<WheelAngleGauge>();
        var input = h.Engine.Input;
        if (control == "stick")
        {
            input.PadSteer = 1f;
        }
        else
        {
            input.SetKey(control == "D" ? Key.D : Key.A, true);
        }
        h.RunFor(seconds);

        var shown = h.Vehicle().SteerShare;
        Assert.InRange(shown, share - 0.04f, share + 0.04f);
        // The on-screen wheel, not being dragged, turns with the wheels (clockwise to the right).
        Assert.False(onScreen.Dragging);
        Assert.Equal(0f, onScreen.Value);
        Assert.Equal(shown * SteeringWheelControl.MaxAngle, onScreen.Wheel!.Rotation, 0.5f);
        // The cockpit's wheel: the same turn about its column.
        var expected = rest * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathUtil.Rad(-SteeringWheelControl.MaxAngle * shown));
        Assert.True(MathF.Abs(Quaternion.Dot(expected, cockpitWheel.LocalRotation)) > 0.9999f, $"{cockpitWheel.LocalRotation} against {expected}");
        // The gauge: its mark as far from the track's middle as the wheels are turned, the bar up to it.
        var middle = gauge.Track.X + gauge.Track.W / 2f;
        Assert.Equal(middle + shown * gauge.Track.W / 2f, gauge.Mark.Rect.X + gauge.Mark.Rect.W / 2f, 0.01f);
        Assert.Equal(MathF.Abs(shown) * gauge.Track.W / 2f, gauge.Bar.Rect.W, 0.01f);
        Assert.Equal(shown < 0f ? middle + shown * gauge.Track.W / 2f : middle, gauge.Bar.Rect.X, 0.01f);
    }

    /// <summary>The steering sensitivity (per cent), what turns the standing bus's wheels for 2 s, and the share of the lock they stand at then.</summary>
    public static TheoryData<int, string, float> Sensitivities => new()
    {
        { 50, "D", 0.5f },      // the key's full lock is half the wheels'
        { 150, "D", 1f },       // and more than theirs: full lock sooner, then held
        { 50, "stick", 0.5f },  // the stick likewise
        { 50, "wheel", 1f },    // the on-screen wheel is the player's hand: not scaled
    };

    [Theory]
    [MemberData(nameof(Sensitivities))]
    public void The_steering_sensitivity_scales_the_keys_and_the_stick_but_not_the_on_screen_wheel(int percent, string control, float share)
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        h.PlayerSettings.Update(s => s with { SteeringSensitivity = percent });
        var input = h.Engine.Input;
        if (control == "D")
        {
            input.SetKey(Key.D, true);
        }
        else if (control == "stick")
        {
            input.PadSteer = 1f;
        }
        else
        {
            // A drag of the on-screen wheel round past its stop, then held there.
            var wheel = h.Find<SteeringWheelControl>();
            var c = h.Engine.Ui.CentreOf(wheel.Wheel!);
            input.Pointer = c + new Vector2(90f, 0f);
            input.SetPointer(true);
            h.Frame();
            for (var a = 10; a <= 500; a += 10)
            {
                input.Pointer = c + 90f * new Vector2(MathF.Cos(MathUtil.Rad(a)), MathF.Sin(MathUtil.Rad(a)));
                h.Frame();
            }
        }
        h.RunFor(2);
        Assert.Equal(share, h.Vehicle().SteerShare, 0.01f);
    }

    [Fact]
    public void The_gauge_sits_inside_the_speedometer_under_its_unit()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var gauge = h.Find<WheelAngleGauge>();
        var dial = h.Obj("canvs/speedometer").Get<global::Busway.Platform.Ui.Image>()!.Rect;
        var unit = h.Obj("canvs/speedometer/unit").Get<global::Busway.Platform.Ui.Label>()!.Rect;
        var centre = new Vector2(dial.X + dial.W / 2f, dial.Y + dial.H / 2f);
        foreach (var corner in new[] { new Vector2(gauge.Track.X, gauge.Track.Y + gauge.Track.H), new Vector2(gauge.Track.X + gauge.Track.W, gauge.Track.Y + gauge.Track.H) })
        {
            Assert.True(Vector2.Distance(corner, centre) < dial.W / 2f - 4f, $"{corner} outside the dial");
        }
        Assert.True(gauge.Track.Y >= unit.Y + unit.H, "the gauge overlaps the unit");
    }
}
