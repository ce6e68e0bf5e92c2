/*
 * Checks the speedometer needle by setting a vehicle speed and ticking the component directly, or
 * by running frames where the drawn image matters. The angle comes from the speed and the unit
 * number, which the layout takes from the settings.
 */
using System.Numerics;
using Busway.Drive;
using Busway.Platform.Core;
using Busway.Platform.Vehicle;
using Busway.Progress;
using Busway.Tests.Harness;

namespace Busway.Tests.Drive;

public sealed class SpeedometerTests
{
    /// <summary>
    /// With unit 0 the needle turns -3 degrees per km/h, so 60 gives -180. Units 1 and 7 both use
    /// -0.62, so 60 gives -37.2 and 10 gives -6.2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0f)]
    [InlineData(60f, 0, -180f)]
    [InlineData(60f, 1, -37.2f)]
    [InlineData(100f, 0, -300f)]
    [InlineData(10f, 7, -6.2f)]
    public void The_needle_turns_by_the_speed_and_unit(float kmh, int unit, float z)
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var s = h.Find<spd>();
        var needle = s.KMHNeedle!.Transform;
        needle.EulerAngles = new Vector3(10f, 20f, 5f);
        s.u.SpeedUnit = unit;
        s.activePlayerVehicle.Speed = kmh;
        s.Tick();
        var e = needle.EulerAngles;
        Assert.Equal(MathUtil.Wrap(z), e.Z, 0.01f);
        // Only Z may change: X and Y keep the values set before the tick.
        Assert.Equal(10f, e.X, 0.01f);
        Assert.Equal(20f, e.Y, 0.01f);
        Assert.Equal(kmh, s.KMH);
    }

    [Fact]
    public void A_destroyed_needle_is_skipped_and_the_speed_still_read()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var s = h.Find<spd>();
        var needle = s.KMHNeedle!;
        needle.Destroy();
        s.activePlayerVehicle.Speed = 42f;
        s.Tick();
        Assert.Equal(42f, s.KMH);
        Assert.Equal(0f, needle.Transform.EulerAngles.Z);
    }

    [Fact]
    public void The_needle_drawn_on_the_dial_follows_the_angle()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var s = h.Find<spd>();
        s.activePlayerVehicle.Speed = 30f;
        h.RunFrames(2);
        var image = s.KMHNeedle!.Get<global::Busway.Platform.Ui.Image>()!;
        // At 30 km/h the needle turns by -90 degrees, added to the image's own 45. Wrapping both
        // sides lets equal directions compare as equal.
        Assert.Equal(MathUtil.Wrap(45f - 90f), MathUtil.Wrap(image.Rotation), 0.01f);
    }

    [Fact]
    public void The_layout_reads_the_speed_unit_from_the_settings()
    {
        using var h = GameHarness.Create(settingsJson: """{"version": 1, "units": {"speed": "mph"}}""");
        BuswayGame.Start(h.Engine, GameMode.PickDrop, 1);
        h.Frame();
        Assert.Equal(1, h.Find<spd>().u.SpeedUnit);
        Assert.Equal(1, h.G().GameObject.Get<VehicleSettings>()!.SpeedUnit);
    }
}
