using System.Numerics;
using Busway.Layout.Levels;

namespace Busway.Layout.World;

/// <summary>What the ground of the world's plan is at a point.</summary>
public enum Ground
{
    Grass,
    /// <summary>A city street between two junctions.</summary>
    Street,
    /// <summary>The square where two city streets cross, with the corners the kerb's rounds leave.</summary>
    Junction,
    /// <summary>A zebra crossing on a street's arm at a junction.</summary>
    Zebra,
    /// <summary>The raised pavement ring round a city block.</summary>
    Pavement,
    /// <summary>A block's courtyard inside its pavement, where the buildings stand.</summary>
    Courtyard,
    CountryRoad,
    MountainRoad,
    /// <summary>The widened road before and after the toll plaza.</summary>
    TollApron,
}

/// <summary>
/// The ground of <see cref="WorldMap"/> at a point, as the world builder lays it: the city's
/// streets, junctions with their zebra crossings, pavements and courtyards; the country road, the
/// mountain road (each drawn as square-ended strips, so a bend's outside is paved to its corner)
/// and the toll apron; grass everywhere else. A stop's own platform is not part of
/// the plan (see <see cref="StopSites"/>).
/// </summary>
public static class WorldGround
{
    /// <summary>How far past a junction's edge its zebra crossing reaches, and its half width across the arm.</summary>
    public const float ZebraNear = 0.4f;
    public const float ZebraFar = 3.2f;
    public const float ZebraHalfWidth = 2.7f;

    public const float TollApronHalfLength = WorldMap.TollApronHalfLength;

    /// <summary>The apron reaches this far past the plaza's outer islands, south and north, metres.</summary>
    public const float TollApronMargin = 1f;

    public static float TollApronSouth => WorldMap.TollSouthEdge - TollApronMargin;

    public static float TollApronNorth => WorldMap.TollNorthEdge + TollApronMargin;

    public static Ground At(Vector2 p) => At(p.X, p.Y);

    public static Ground At(float x, float z)
    {
        if (MathF.Abs(x - WorldMap.TollX) <= TollApronHalfLength && z >= TollApronSouth && z <= TollApronNorth)
        {
            return Ground.TollApron;
        }
        var city = City(x, z);
        if (city != Ground.Grass)
        {
            return city;
        }
        var p = new Vector2(x, z);
        if (OnRoad(p, WorldMap.CountryRoad, WorldMap.CountryRoadWidth))
        {
            return Ground.CountryRoad;
        }
        if (OnRoad(p, WorldMap.MountainRoad, WorldMap.MountainRoadWidth))
        {
            return Ground.MountainRoad;
        }
        return Ground.Grass;
    }

    /// <summary>
    /// Whether <paramref name="p"/> lies on a road drawn along <paramref name="line"/>: each
    /// segment is a strip of the road's width that runs on by half the width past both its ends,
    /// as the world builder draws it, so the outside of a bend is paved out to a square corner.
    /// </summary>
    private static bool OnRoad(Vector2 p, IReadOnlyList<GroundPoint> line, float width)
    {
        var half = width / 2f;
        for (var i = 1; i < line.Count; i++)
        {
            var a = new Vector2(line[i - 1].X, line[i - 1].Z);
            var d = new Vector2(line[i].X, line[i].Z) - a;
            var len = d.Length();
            var dir = d / len;
            var q = p - a;
            var along = Vector2.Dot(q, dir);
            if (along >= -half && along <= len + half && MathF.Abs(q.X * dir.Y - q.Y * dir.X) <= half)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether buses drive on <paramref name="g"/>.</summary>
    public static bool IsRoad(Ground g) => g is Ground.Street or Ground.Junction or Ground.Zebra or Ground.CountryRoad or Ground.MountainRoad or Ground.TollApron;

    /// <summary>
    /// How far the road reaches to the right and to the left of <paramref name="p"/> across a
    /// heading (degrees, 0 along +z, 90 along +x), metres, searched in 5 cm steps up to 30 m;
    /// 0 on a side where <paramref name="p"/> is already off the road.
    /// </summary>
    public static (float Right, float Left) Across(Vector2 p, float heading)
    {
        var h = heading * MathF.PI / 180f;
        var right = new Vector2(MathF.Cos(h), -MathF.Sin(h));
        return (Reach(p, right), Reach(p, -right));
    }

    private static float Reach(Vector2 p, Vector2 dir)
    {
        const float step = 0.05f;
        var d = 0f;
        while (d < 30f && IsRoad(At(p + dir * (d + step))))
        {
            d += step;
        }
        return d;
    }

    private static Ground City(float x, float z)
    {
        var s = WorldMap.Streets;
        var half = WorldMap.StreetWidth / 2f;
        var lo = s[0] - half;
        var hi = s[^1] + half;
        if (x < lo || x > hi || z < lo || z > hi)
        {
            return Ground.Grass;
        }
        var sx = Nearest(x);
        var sz = Nearest(z);
        var dx = x - sx;
        var dz = z - sz;
        var onNs = MathF.Abs(dx) <= half;
        var onEw = MathF.Abs(dz) <= half;
        if (onNs && onEw)
        {
            return Ground.Junction;
        }
        if (onNs || onEw)
        {
            // Along an arm: the zebra lies across it just past the junction's edge.
            var across = onNs ? dx : dz;
            var along = MathF.Abs(onNs ? dz : dx);
            return along >= half + ZebraNear && along <= half + ZebraFar && MathF.Abs(across) <= ZebraHalfWidth ? Ground.Zebra : Ground.Street;
        }
        // Only between two street lines is there a block; outside the outer streets lies grass.
        if (x < s[0] || x > s[^1] || z < s[0] || z > s[^1])
        {
            return Ground.Grass;
        }
        // The kerb rounds the block's corner: outside the round, the junction's asphalt runs on.
        var ax = MathF.Abs(dx) - half;
        var az = MathF.Abs(dz) - half;
        var r = WorldMap.KerbCornerRadius;
        if (ax < r && az < r && (r - ax) * (r - ax) + (r - az) * (r - az) > r * r)
        {
            return Ground.Junction;
        }
        var edge = MathF.Min(ax, az);
        return edge <= WorldMap.PavementWidth ? Ground.Pavement : Ground.Courtyard;
    }

    private static float Nearest(float v)
    {
        var best = WorldMap.Streets[0];
        foreach (var s in WorldMap.Streets)
        {
            if (MathF.Abs(s - v) < MathF.Abs(best - v))
            {
                best = s;
            }
        }
        return best;
    }
}
