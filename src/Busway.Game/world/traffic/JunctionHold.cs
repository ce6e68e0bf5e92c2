using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Progress;

namespace Busway.World.Traffic;

/// <summary>
/// Switches a hold zone on a traffic lane, short of a place where the lane crosses a bus route,
/// on while the bus comes up to the crossing or is on it, and off once it has gone: cross
/// traffic waits for the bus instead of driving into its side.
/// </summary>
public sealed class JunctionHold : Component, IFixedStep
{
    /// <summary>The bus: near the crossing it holds the traffic.</summary>
    public Transform? Bus;

    public HoldZone? Zone;

    /// <summary>The level being played: only the bus of a level whose route makes this crossing holds traffic here.</summary>
    public LevelChoice Playing = null!;

    /// <summary>Where the lane crosses the bus route, on the ground.</summary>
    public Vector2 Crossing { get; set; }

    /// <summary>The bus route's direction at the crossing (unit).</summary>
    public Vector2 RouteDirection { get; set; }

    /// <summary>Levels (bit N for pick-and-drop level N) whose bus route makes this crossing.</summary>
    public int Levels { get; set; } = -1;

    /// <summary>
    /// Levels (bit N for level N) whose bus line runs through the zone itself the lane's way: there
    /// the lane and the route share a lane short of the crossing, and a vehicle held in the zone
    /// stands in the way of a bus coming up behind it.
    /// </summary>
    public int SharedLaneLevels { get; set; }

    /// <summary>Metres before the crossing along the bus route from which traffic is held.</summary>
    public float Before { get; set; } = 45f;

    /// <summary>Radius round the crossing within which the bus still holds traffic.</summary>
    public float Around { get; set; } = 16f;

    public void FixedStep(float dt)
    {
        if (Zone is null || Bus is null)
        {
            return;
        }
        Zone.On = Near();
    }

    /// <summary>True while the bus of this level is on the crossing or coming up to it.</summary>
    public bool Near()
    {
        var route = Playing.Route;
        if (route == 0 || (Levels & (1 << route)) == 0)
        {
            return false;
        }
        if (InTheBussLane() || BehindOnSharedLane(route))
        {
            return false;
        }
        var p = new Vector2(Bus!.Position.X, Bus.Position.Z) - Crossing;
        if (p.LengthSquared() < Around * Around)
        {
            return true;
        }
        var along = Vector2.Dot(p, RouteDirection);
        var across = MathF.Abs(p.X * RouteDirection.Y - p.Y * RouteDirection.X);
        return along < 0f && along > -Before && across < 8f;
    }

    /// <summary>
    /// True while the bus comes up behind a zone that stands on its route's own lane: measured along
    /// the lane, not the bus's heading, so that a bus still turning into the lane (its heading far
    /// from the lane's) does not wait behind a vehicle that waits for it.
    /// </summary>
    private bool BehindOnSharedLane(int route)
    {
        if ((SharedLaneLevels & (1 << route)) == 0)
        {
            return false;
        }
        var z = Zone!.Transform.Position;
        var d = new Vector2(z.X - Bus!.Position.X, z.Z - Bus.Position.Z);
        var f = Zone.Transform.Forward;
        var lane = Vector2.Normalize(new Vector2(f.X, f.Z));
        var along = Vector2.Dot(d, lane);
        var across = MathF.Abs(d.X * lane.Y - d.Y * lane.X);
        return along > 0f && along < SharedLaneReach && across < SharedLaneAcross;
    }

    /// <summary>How far behind a zone on its lane the bus lets it stand free, and how far to the side (a bus turning in), metres.</summary>
    private const float SharedLaneReach = 60f;
    private const float SharedLaneAcross = 12f;

    /// <summary>
    /// True while the zone lies in the bus's own lane just ahead of it: there the traffic lane
    /// runs with the bus, and a vehicle held at the zone would stand in the bus's way.
    /// </summary>
    private bool InTheBussLane()
    {
        var z = Zone!.Transform.Position;
        var d = new Vector2(z.X - Bus!.Position.X, z.Z - Bus.Position.Z);
        var f = Bus.Forward;
        var fwd = Vector2.Normalize(new Vector2(f.X, f.Z));
        var along = Vector2.Dot(d, fwd);
        var across = MathF.Abs(d.X * fwd.Y - d.Y * fwd.X);
        return along > 0f && along < 60f && across < 2.5f;
    }
}
