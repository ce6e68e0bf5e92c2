using System.Numerics;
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

    /// <summary>
    /// The way a person takes at full lock: the driver's way with each of its right-angle turns
    /// driven at full lock from a standstill, as the bus's body stands along it, in world space;
    /// empty for a yard with no such turn.
    /// </summary>
    public required IReadOnlyList<BusPose> FullLockLine { get; init; }
}

/// <summary>Where the bus's body stands on a drawn line: the middle of the body on the ground, its forward direction, and whether it is reversing there.</summary>
public readonly record struct BusPose(Vector3 Centre, Vector3 Forward, bool Reverse);

/// <summary>What <see cref="ParkingLayout.Build"/> made, for the driving scene's layout to wire.</summary>
public sealed class ParkingParts
{
    public ParkingParts(IReadOnlyList<ParkingLevel> levels)
    {
        Levels = levels;
        Groups = levels.Select(l => l.Group).ToList();
        Markers = levels.Select(l => l.Marker).ToList();
        Bays = levels.Select(l => l.Check).ToList();
    }

    /// <summary>Levels 1..10 in order (index 0 is level 1).</summary>
    public IReadOnlyList<ParkingLevel> Levels { get; }

    /// <summary>`pr_level1` .. `pr_level10`, in order.</summary>
    public IReadOnlyList<GameObject> Groups { get; }

    /// <summary>`pr_sp1` .. `pr_sp10`, in order.</summary>
    public IReadOnlyList<GameObject> Markers { get; }

    /// <summary>The ten bay checks, in order: for the hints and for <see cref="WireBus"/>.</summary>
    public IReadOnlyList<BayCheck> Bays { get; }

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
