using Busway.Drive.Parking;
using Busway.Platform.Core;
using Busway.Platform.Vehicle;

namespace Busway.Layout.Parking;

/// <summary>One parking level as laid out: its group, start marker, bay and the way in.</summary>
public sealed class ParkingLevel
{
    public required int Number { get; init; }

    /// <summary>`pr_levelN`, inactive as laid out.</summary>
    public required GameObject Group { get; init; }

    /// <summary>`pr_spN`: its world position and rotation are the bus's start.</summary>
    public required GameObject Marker { get; init; }

    /// <summary>The bay object, carrying <see cref="BayCheck"/>; its position and rotation are the bay's centre and axis.</summary>
    public required GameObject Bay { get; init; }

    public required BayCheck Check { get; init; }

    /// <summary>The "parkingpark" trigger volume, active only while the bus stands inside the lines.</summary>
    public required GameObject BayVolume { get; init; }

    /// <summary>Objects tagged "parkingfail", each with a solid collider.</summary>
    public required IReadOnlyList<GameObject> Obstacles { get; init; }

    /// <summary>Objects tagged "plz" (attendants, signs), each with a solid collider.</summary>
    public required IReadOnlyList<GameObject> Attendants { get; init; }

    /// <summary>The built-in driver's way from the marker into the bay, in world space.</summary>
    public required ParkingPlan Plan { get; init; }
}

/// <summary>What <see cref="ParkingLayout.Build"/> made, for the driving scene's layout to wire.</summary>
public sealed class ParkingParts
{
    public required IReadOnlyList<ParkingLevel> Levels { get; init; }

    /// <summary>`pr_level1` .. `pr_level10`, in order.</summary>
    public IReadOnlyList<GameObject> Groups => Levels.Select(l => l.Group).ToList();

    /// <summary>`pr_sp1` .. `pr_sp10`, in order.</summary>
    public IReadOnlyList<GameObject> Markers => Levels.Select(l => l.Marker).ToList();

    public IReadOnlyList<BayCheck> Bays => Levels.Select(l => l.Check).ToList();

    /// <summary>Points every bay check at the bus (its transform, and its controller for the speed).</summary>
    public void WireBus(Transform bus, VehicleController? vehicle)
    {
        foreach (var l in Levels)
        {
            l.Check.Bus = bus;
            l.Check.Vehicle = vehicle;
        }
    }
}
