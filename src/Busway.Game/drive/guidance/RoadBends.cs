using System.Numerics;
using Busway.Drive.Judge;
using Busway.Layout.Levels;
using Busway.Layout.World;

namespace Busway.Drive.Guidance;

/// <summary>
/// A bend of the road that a leg's driving line follows, and the speed it is taken at: from
/// <see cref="From"/> to <see cref="To"/> metres along leg <see cref="Leg"/> the line turns by
/// <see cref="Turn"/> degrees (+ right); the built-in driver takes it at <see cref="TakenAtKmh"/>,
/// and the advisory a sign shows is that speed rounded up to the unit's step
/// (<see cref="RoadBends.AdvisoryFigure"/>).
/// </summary>
public sealed record RoadBend(int Leg, float From, float To, float Turn, float TakenAtKmh, int LimitKmh)
{
    public float Apex => (From + To) / 2f;

    public bool Right => Turn > 0f;

    /// <summary>The advisory speed in km/h as a sign shows it (a multiple of 5).</summary>
    public int AdvisoryKmh => RoadBends.AdvisoryFigure(TakenAtKmh, milesPerHour: false);

    /// <summary>The advisory speed in miles per hour as a sign shows it (a multiple of 5).</summary>
    public int AdvisoryMph => RoadBends.AdvisoryFigure(TakenAtKmh, milesPerHour: true);

    /// <summary>The advisory in the unit asked for.</summary>
    public int Advisory(bool milesPerHour) => milesPerHour ? AdvisoryMph : AdvisoryKmh;
}

/// <summary>
/// The bends of the world's roads along a route, and the one rule for how fast a bend of a
/// driving line is taken: the built-in driver slows for a bend by it (<see cref="TakenAtKmh"/>),
/// the guidance panel warns of the bend with its advisory speed and the route's chevron boards
/// stand on its outside. Built when a level is laid out; nothing here is read per frame.
/// </summary>
/// <remarks>
/// A bend is a corner of the line (<see cref="GuideRoute.Corners"/>) where the road it runs on
/// bends too, the same way, and which is sharp enough for the driver to slow for it below the
/// road's limit. Turns at the city's junctions and the lane changes of the toll plaza are corners
/// of the line only, not of the road: they are no bends.
/// </remarks>
public static class RoadBends
{
    /// <summary>The stretch of line over which a bend's sharpness is measured, metres.</summary>
    public const float SpanMetres = DriverSpeeds.BendSpan;

    /// <summary>A line that turns by no more than this within <see cref="SpanMetres"/> is taken at cruising speed, degrees.</summary>
    public const float GentleDegrees = DriverSpeeds.GentleBendDegrees;

    /// <summary>
    /// The built-in driver's speed control runs up to half a km/h over its target; the advisory
    /// allows for this much before it rounds up, km/h, so that it is never below the driver's speed.
    /// </summary>
    public const float AdvisoryAllowanceKmh = 1f;

    /// <summary>The step an advisory sign's figure is rounded up to, in km/h or in mph.</summary>
    public const int AdvisoryStep = 5;

    /// <summary>How far along a road its heading is compared either side of a corner, metres.</summary>
    public const float RoadReach = 25f;

    /// <summary>How far a corner's middle may lie from a road's centre line and still be on that road, metres.</summary>
    private const float OnRoadReach = 9f;

    /// <summary>
    /// The speed a bend that turns by <paramref name="degrees"/> within <see cref="SpanMetres"/>
    /// is taken at, km/h: 9 plus 300 over the degrees (21 km/h at 25 degrees, 12.3 at 90). Only
    /// meaningful above <see cref="GentleDegrees"/>.
    /// </summary>
    public static float TakenAtKmh(float degrees) => DriverSpeeds.BendKmh(degrees);

    /// <summary>
    /// The figure an advisory sign shows for a bend taken at <paramref name="takenAtKmh"/>: that
    /// speed and <see cref="AdvisoryAllowanceKmh"/>, in the unit asked for, rounded up to a
    /// multiple of <see cref="AdvisoryStep"/> (16.9 km/h reads "20" and, in mph, "15").
    /// </summary>
    public static int AdvisoryFigure(float takenAtKmh, bool milesPerHour)
    {
        var kmh = takenAtKmh + AdvisoryAllowanceKmh;
        var inUnit = milesPerHour ? kmh / SpeedDialFace.KmPerMile : kmh;
        return (int)MathF.Ceiling(inUnit / AdvisoryStep) * AdvisoryStep;
    }

    /// <summary>
    /// The most the line of <paramref name="leg"/> turns within any <see cref="SpanMetres"/> that
    /// starts between <paramref name="from"/> and <paramref name="to"/> metres along it, degrees.
    /// </summary>
    public static float SharpestTurn(RouteLeg leg, float from, float to)
    {
        var sharpest = 0f;
        for (var s = from; s <= to; s += 0.5f)
        {
            sharpest = MathF.Max(sharpest, RouteLine.HeadingError(leg.PointAt(s + SpanMetres).Heading, leg.PointAt(s).Heading));
        }
        return sharpest;
    }

    /// <summary>Every bend of every leg of <paramref name="level"/>, leg by leg, in order along each.</summary>
    public static List<RoadBend> Of(LevelFile level)
    {
        var result = new List<RoadBend>();
        for (var i = 0; i < level.Legs.Count; i++)
        {
            var leg = level.Legs[i];
            foreach (var c in GuideRoute.Corners(leg))
            {
                var (p, heading) = leg.PointAt(c.Apex);
                var road = RoadTurn(new Vector2(p.X, p.Z), heading);
                // The road must bend the same way by at least half as much: a lane change on a straight road is no bend.
                if (MathF.Sign(road) != MathF.Sign(c.Turn) || MathF.Abs(road) < MathF.Abs(c.Turn) / 2f)
                {
                    continue;
                }
                var sharpest = SharpestTurn(leg, c.From - SpanMetres, c.To);
                var limit = SpeedZones.LimitAt(p.X, p.Z);
                if (sharpest <= GentleDegrees || TakenAtKmh(sharpest) >= limit)
                {
                    continue;
                }
                result.Add(new RoadBend(i, c.From, c.To, c.Turn, TakenAtKmh(sharpest), limit));
            }
        }
        return result;
    }

    private static readonly (Platform.Geometry.Polyline Line, float Width)[] Roads =
    [
        (Line(WorldMap.CountryRoad), WorldMap.CountryRoadWidth),
        (Line(WorldMap.MountainRoad), WorldMap.MountainRoadWidth),
    ];

    private static Platform.Geometry.Polyline Line(IReadOnlyList<GroundPoint> points) =>
        Platform.Geometry.Polyline.OnGround(points.Select(p => new Vector2(p.X, p.Z)).ToArray());

    /// <summary>
    /// How far the road under <paramref name="p"/> (the country or the mountain road) turns for a
    /// bus heading <paramref name="heading"/> (degrees) along it, from <see cref="RoadReach"/>
    /// before the point of the road nearest to <paramref name="p"/> to as far after, degrees
    /// (+ right); 0 off those roads. Read from the road's own line, so that it holds however finely
    /// the road is drawn round its bends.
    /// </summary>
    public static float RoadTurn(Vector2 p, float heading)
    {
        foreach (var (line, width) in Roads)
        {
            var (along, off) = Nearest(line, p);
            if (off <= width / 2f + OnRoadReach)
            {
                var turn = RouteLine.SignedTurn(line.HeadingAt(along - RoadReach), line.HeadingAt(along + RoadReach));
                // The road's line runs out of town; a bus coming the other way turns the other way.
                return RouteLine.HeadingError(line.HeadingAt(along), heading) > 90f ? -turn : turn;
            }
        }
        return 0f;
    }

    private static (float Along, float Off) Nearest(Platform.Geometry.Polyline line, Vector2 p)
    {
        var best = (Along: 0f, Off: float.MaxValue);
        for (var i = 0; i < line.Segments; i++)
        {
            var (a3, b3, from, to) = line.Segment(i);
            var a = new Vector2(a3.X, a3.Z);
            var ab = new Vector2(b3.X, b3.Z) - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            var off = Vector2.Distance(p, a + ab * t);
            if (off < best.Off)
            {
                best = (from + t * (to - from), off);
            }
        }
        return best;
    }
}
