using System.Numerics;
using Busway.Drive.Parking;
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Platform.Vehicle;
using Busway.Tests.Harness;
using Busway.Tests.World;

namespace Busway.Tests.Parking;

public sealed class BayCheckTests
{
    /// <summary>A 4 x 15 m bay at the origin along +Z, its "parkingpark" volume, and a bus.</summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture(bool withVehicle = true)
        {
            H = WorldFixture.Load(s =>
            {
                var bay = new GameObject(s, "bay");
                Check = bay.Add<BayCheck>();
                Check.BayHalfSize = new Vector2(2f, 7.5f);
                Volume = new GameObject(s, "parkingpark", bay, active: false) { Tag = "parkingpark" };
                var c = Volume.Add<Collider>();
                c.IsTrigger = true;
                Check.Trigger = Volume;
                Bus = new GameObject(s, "bus");
                Vehicle = Bus.Add<VehicleController>();
                Check.Bus = Bus.Transform;
                Check.Vehicle = withVehicle ? Vehicle : null;
            });
        }

        public GameHarness H { get; }
        public BayCheck Check { get; private set; } = null!;
        public GameObject Volume { get; private set; } = null!;
        public GameObject Bus { get; private set; } = null!;
        public VehicleController Vehicle { get; private set; } = null!;

        public void Place(float across, float along, float yawDegrees)
        {
            Bus.Transform.Position = new Vector3(across, 0f, along);
            Bus.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad);
        }

        public void Dispose() => H.Dispose();
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, true)] // centred and standing
    [InlineData(0f, 0f, 0f, 5f, false)] // centred but driving
    [InlineData(0f, 0f, 0f, 1.4f, true)] // creeping below the limit counts as standing
    [InlineData(0f, 0f, 0f, 1.5f, false)] // at the limit it does not
    [InlineData(0f, 7.5f, 0f, 0f, false)] // half of it out past the end
    [InlineData(0f, -1.6f, 0f, 0f, true)] // rear bumper 0.1 m past the line: within the tolerance
    [InlineData(0f, -1.7f, 0f, 0f, false)] // 0.2 m past: out
    [InlineData(0.85f, 0f, 0f, 0f, true)] // side 0.125 m over the line
    [InlineData(0.9f, 0f, 0f, 0f, false)] // side 0.175 m over
    [InlineData(0f, 0f, 10f, 0f, false)] // centred but turned: the corners stick out
    [InlineData(0f, 0f, 180f, 0f, true)] // reversed in: either way round is inside
    public void The_volume_is_on_only_while_the_bus_stands_inside_the_lines(float across, float along, float yaw, float kmh, bool expected)
    {
        using var fx = new Fixture();
        fx.Place(across, along, yaw);
        fx.Vehicle.Speed = kmh;
        var everActive = false;
        for (var i = 0; i < 30; i++)
        {
            fx.H.Frame();
            everActive |= fx.Volume.ActiveSelf;
        }
        Assert.Equal(expected, fx.Volume.ActiveSelf);
        Assert.Equal(expected, everActive);
    }

    [Fact]
    public void Driving_off_switches_the_volume_off_and_stopping_again_on()
    {
        using var fx = new Fixture();
        fx.Place(0f, 0f, 0f);
        fx.H.Frame();
        Assert.True(fx.Volume.ActiveSelf);
        fx.Vehicle.Speed = 3f;
        fx.H.Frame();
        Assert.False(fx.Volume.ActiveSelf);
        fx.Place(0f, 9f, 0f);
        fx.Vehicle.Speed = 0f;
        fx.H.Frame();
        Assert.False(fx.Volume.ActiveSelf);
        fx.Place(0f, 0.5f, 0f);
        fx.H.Frame();
        Assert.True(fx.Volume.ActiveSelf);
    }

    [Fact]
    public void Without_a_controller_the_speed_comes_from_the_bus_s_motion()
    {
        using var fx = new Fixture(withVehicle: false);
        fx.Place(0f, -1f, 0f);
        fx.H.Frame();
        Assert.False(fx.Volume.ActiveSelf, "the first sight of the bus tells no speed");
        // 1 cm a frame is 2.16 km/h at 60 frames a second: moving.
        for (var i = 1; i <= 20; i++)
        {
            fx.Place(0f, -1f + 0.01f * i, 0f);
            fx.H.Frame();
            Assert.False(fx.Volume.ActiveSelf, $"frame {i}");
        }
        fx.H.Frame();
        Assert.True(fx.Volume.ActiveSelf);
    }

    [Fact]
    public void A_level_shown_again_starts_with_its_volume_off()
    {
        using var fx = new Fixture();
        fx.Place(0f, 0f, 0f);
        fx.H.Frame();
        Assert.True(fx.Volume.ActiveSelf);
        fx.Check.GameObject.SetActive(false);
        fx.Check.GameObject.SetActive(true);
        Assert.False(fx.Volume.ActiveSelf);
    }
}
