using Busway.Drive.Parking;
using Busway.Layout.Parking;
using Busway.Layout.World;
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Platform.Render;
using Busway.Platform.Vehicle;
using Busway.Tests.Harness;
using Busway.Tests.World;

namespace Busway.Tests.Parking;

/// <summary>The ten parking yards laid out in a fixture scene with a bus, its controller and the built-in driver.</summary>
internal sealed class ParkingFixture : IDisposable
{
    private ParkingFixture(GameHarness h, ParkingParts parts, GameObject bus, VehicleController vc, ParkingAutopilot pilot, Material floor)
    {
        H = h;
        Parts = parts;
        Bus = bus;
        Vehicle = vc;
        Pilot = pilot;
        Floor = floor;
    }

    public GameHarness H { get; }
    public ParkingParts Parts { get; }
    public GameObject Bus { get; }
    public VehicleController Vehicle { get; }
    public ParkingAutopilot Pilot { get; }
    public Material Floor { get; }

    public static ParkingFixture Load()
    {
        ParkingParts parts = null!;
        GameObject bus = null!;
        VehicleController vc = null!;
        ParkingAutopilot pilot = null!;
        var floor = new Material("floor_mat");
        var h = WorldFixture.Load(s =>
        {
            parts = ParkingLayout.Build(s, new GameObject(s, "parking"), new WorldMaterials(), floor);
            bus = new GameObject(s, "bus");
            vc = bus.Add<VehicleController>();
            pilot = new GameObject(s, "autopilot").Add<ParkingAutopilot>();
        });
        return new ParkingFixture(h, parts, bus, vc, pilot, floor);
    }

    /// <summary>Shows level <paramref name="n"/>, puts the bus on its marker and points the checks and the driver at it.</summary>
    public ParkingLevel Start(int n)
    {
        var level = Parts.Levels[n - 1];
        level.Group.SetActive(true);
        Bus.Transform.Position = level.Marker.Transform.Position;
        Bus.Transform.Rotation = level.Marker.Transform.Rotation;
        Parts.WireBus(Bus.Transform, Vehicle);
        Vehicle.EngineRunning = true;
        return level;
    }

    /// <summary>The bus's footprint now.</summary>
    public GroundBox Footprint => GroundBox.Of(Bus.Transform.Position, Bus.Transform.Rotation, System.Numerics.Vector3.Zero,
        new System.Numerics.Vector2(BusDimensions.Width / 2f, BusDimensions.Length / 2f));

    /// <summary>The ground box of a solid collider.</summary>
    public static GroundBox BoxOf(Collider c) => GroundBox.Of(c.Transform.Position, c.Transform.Rotation, c.Centre,
        new System.Numerics.Vector2(c.HalfSize.X, c.HalfSize.Z));

    public void Dispose() => H.Dispose();
}
