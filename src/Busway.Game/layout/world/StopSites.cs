using System.Numerics;
using Busway.Art;
using Busway.Layout.Levels;
using Busway.Platform.Vehicle;

namespace Busway.Layout.World;

/// <summary>
/// One bus stop of a route as the bus meets it: the bus frozen where its front first touches the
/// stop's volume (on the driving line), its doors, the kerb beside it and the strip of pavement
/// its passengers use. Points are on the ground plane (x, z). The stop's own frame has its origin
/// on the kerb's edge level with the front door, <see cref="Along"/> the bus's forward and
/// <see cref="Out"/> away from the road (the bus's right).
/// </summary>
public sealed record StopSite(
    int Level,
    int Leg,
    RouteEvent Event,
    Vector2 BusCentre,
    float Heading,
    Vector2 FrontDoor,
    Vector2 RearDoor,
    Vector2 Kerb,
    Vector2 Along,
    Vector2 Out,
    float Gap,
    float RoadLeft,
    bool OwnPlatform)
{
    /// <summary>A point of the stop's frame: <paramref name="across"/> metres out from the kerb's edge, <paramref name="along"/> ahead of the front door.</summary>
    public Vector2 At(float across, float along) => Kerb + Out * across + Along * along;

    /// <summary>The shelter's middle, on the pavement just behind the front door (so a view from ahead sees the door).</summary>
    public Vector2 Shelter => At(StopSites.ShelterIn, StopSites.ShelterAlong);

    /// <summary>Where along the stop's frame the rear door stands (negative: behind the front door).</summary>
    public float RearDoorAlong => Vector2.Dot(RearDoor - Kerb, Along);

    /// <summary>Whether <paramref name="p"/> lies on the stop's strip of pavement (or platform).</summary>
    public bool OnStrip(Vector2 p, float margin = 0f)
    {
        var d = p - Kerb;
        var across = Vector2.Dot(d, Out);
        var along = Vector2.Dot(d, Along);
        return across >= -margin && across <= StopSites.Depth + margin && along >= -StopSites.Behind - margin && along <= StopSites.Ahead + margin;
    }

    /// <summary>The bus stands in the lane beside the kerb: its whole width between the road's middle and the kerb, clear of both.</summary>
    public bool InKerbLane
    {
        get
        {
            var half = BusDimensions.Width / 2f;
            var middle = (Gap + half - RoadLeft) / 2f;
            return Gap >= 0.2f && -half >= middle + 0.2f;
        }
    }
}

/// <summary>
/// Works out the <see cref="StopSite"/> of every "start_parking" volume of a route. The volume's
/// near end is where the bus's front comes to rest; the shelter stands on the pavement level with
/// the front door (its middle <see cref="ShelterAlong"/> from it), so moving a stop in a level
/// file moves its shelter with it. Where no city
/// pavement runs beside the stop (outside the city, on the outer side of the city's outer
/// streets) the stop brings a platform of its own, <see cref="Depth"/> deep from the road's edge
/// and reaching <see cref="Behind"/> behind and <see cref="Ahead"/> ahead of the front door.
/// </summary>
public static class StopSites
{
    /// <summary>Depth of the pavement strip from the kerb's edge, metres: a city pavement's width.</summary>
    public const float Depth = WorldMap.PavementWidth;

    /// <summary>How far behind and ahead of the front door the strip reaches, metres: the bus's length and a little more.</summary>
    public const float Behind = 12f;

    public const float Ahead = 4f;

    /// <summary>The shelter's middle stands this far in from the kerb's edge, and this far along from the front door.</summary>
    public const float ShelterIn = 1.6f;

    public const float ShelterAlong = -2f;

    /// <summary>The stops of one route, in the order of its legs and events.</summary>
    public static IReadOnlyList<StopSite> Of(LevelFile file)
    {
        var sites = new List<StopSite>();
        for (var legIndex = 0; legIndex < file.Legs.Count; legIndex++)
        {
            var leg = file.Legs[legIndex];
            foreach (var e in leg.Events)
            {
                if (e.Tag == "start_parking")
                {
                    sites.Add(Site(file.Level, legIndex, leg, e));
                }
            }
        }
        return sites;
    }

    /// <summary>Every stop of the campaign's routes.</summary>
    public static IReadOnlyList<StopSite> Of(LevelCatalog levels)
    {
        var all = new List<StopSite>();
        for (var level = 1; level <= LevelCatalog.LevelCount; level++)
        {
            all.AddRange(Of(levels.For(level)));
        }
        return all;
    }

    /// <summary>Whether <paramref name="p"/> lies on (or within <paramref name="margin"/> of) a stop's strip: the world keeps it clear of rails, rocks and parked cars.</summary>
    public static bool KeepsClear(IReadOnlyList<StopSite> sites, Vector2 p, float margin = 1f)
    {
        for (var i = 0; i < sites.Count; i++)
        {
            if (sites[i].OnStrip(p, margin))
            {
                return true;
            }
        }
        return false;
    }

    private static StopSite Site(int level, int legIndex, RouteLeg leg, RouteEvent e)
    {
        var centreAt = e.At - e.Length / 2f - BusModel.BodyFrontZ;
        var (c, heading) = leg.PointAt(centreAt);
        var h = heading * MathF.PI / 180f;
        var along = new Vector2(MathF.Sin(h), MathF.Cos(h));
        var outward = new Vector2(along.Y, -along.X);
        var centre = new Vector2(c.X, c.Z);
        var frontDoor = centre + along * BusModel.FrontDoorZ + outward * BusModel.DoorX;
        var rearDoor = centre + along * BusModel.RearDoorZ + outward * BusModel.DoorX;
        // The kerb: where the road ends to the right of the driving line, level with the front door.
        var lane = centre + along * BusModel.FrontDoorZ;
        var (right, left) = WorldGround.Across(lane, heading);
        var kerb = lane + outward * right;
        var site = new StopSite(level, legIndex, e, centre, heading, frontDoor, rearDoor, kerb, along, outward, right - BusDimensions.Width / 2f, left, false);
        return site with { OwnPlatform = !AllPavement(site) };
    }

    private static bool AllPavement(StopSite s)
    {
        for (var along = -Behind; along <= Ahead; along += 1f)
        {
            for (var across = 0.2f; across < Depth; across += 0.6f)
            {
                if (WorldGround.At(s.At(across, along)) != Ground.Pavement)
                {
                    return false;
                }
            }
        }
        return true;
    }
}
