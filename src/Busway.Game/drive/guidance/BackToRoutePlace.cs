using System.Numerics;
using Busway.Layout.Levels;
using Busway.Platform.Vehicle;

namespace Busway.Drive.Guidance;

/// <summary>
/// Where back to the route puts the bus along a leg, so that holding the throttle from there
/// drives on along the road: a place from which the line runs on straight ahead, within
/// <see cref="StraightWithin"/> of the bus's heading for <see cref="StraightAhead"/> metres. A
/// place at a bend, or too close before one, moves on to the part after the bend's point, the whole
/// bus past it, facing the way the road goes on (and on past the next bend too, where two come
/// close together). Distances are metres along the leg of the bus's middle; nothing allocates.
/// </summary>
public static class BackToRoutePlace
{
    /// <summary>How far the line must run on straight ahead of the bus's front, metres.</summary>
    public const float StraightAhead = 20f;

    /// <summary>How far from the straight ahead the line may stray over <see cref="StraightAhead"/>, metres: a coach driven straight stays in its lane.</summary>
    public const float StraightWithin = 1f;

    /// <summary>Past a bend's last point the bus's middle stands this far on: the whole bus on the part after it.</summary>
    public const float PastBend = BusDimensions.Length / 2f + 1f;

    private const float FrontOfCentre = BusDimensions.Length / 2f;

    /// <summary>Joints of the line that turn by less than this, degrees, are no bend.</summary>
    private const float JointDegrees = 0.5f;

    /// <summary>
    /// The place along <paramref name="leg"/> for a bus that <paramref name="wanted"/> would put at:
    /// that place itself where the line runs on straight from it, else the first place after the
    /// bend ahead (its joints closer together than <see cref="GuideRoute.CornerSpan"/>, as the
    /// guidance groups them) from which it does. Never beyond the leg's end.
    /// </summary>
    public static float Along(RouteLeg leg, float wanted)
    {
        var along = Math.Clamp(wanted, 0f, leg.Length);
        // Each round moves past one bend; a leg has fewer bends than points.
        for (var round = 0; round < leg.Route.Count && !RunsOnStraight(leg, along); round++)
        {
            var end = EndOfBendAfter(leg, along - PastBend);
            if (end is null)
            {
                break;
            }
            along = MathF.Min(end.Value + PastBend, leg.Length);
        }
        return along;
    }

    /// <summary>Where the first bend whose last joint lies beyond <paramref name="from"/> ends, metres along the leg; null when none does.</summary>
    private static float? EndOfBendAfter(RouteLeg leg, float from)
    {
        var route = leg.Route;
        var along = 0f;
        float? end = null;
        for (var i = 1; i < route.Count - 1; i++)
        {
            var a = new Vector2(route[i - 1].X, route[i - 1].Z);
            var b = new Vector2(route[i].X, route[i].Z);
            var c = new Vector2(route[i + 1].X, route[i + 1].Z);
            along += Vector2.Distance(a, b);
            if (MathF.Abs(RouteLine.SignedTurn(RouteLine.HeadingOf(b - a), RouteLine.HeadingOf(c - b))) < JointDegrees)
            {
                continue;
            }
            if (end is { } e && along - e >= GuideRoute.CornerSpan)
            {
                // The bend ended before this joint: the first one past the mark is the one.
                if (e > from)
                {
                    return e;
                }
            }
            end = along;
        }
        return end is { } last && last > from ? last : null;
    }

    /// <summary>Off the route, the way back leads to the line this far ahead of its point nearest the bus for every metre the bus is off it (back at 45 degrees), and at least <see cref="WayBackMinAhead"/> metres ahead.</summary>
    public const float WayBackAheadPerMetreOff = 1f;

    public const float WayBackMinAhead = 10f;

    /// <summary>Where the way back to the route leads from where <paramref name="tracker"/> has the bus: the route ahead of the line's point nearest it, on its leg (x, z). The off-route notice's arrow points there.</summary>
    public static Vector2 WayBackTo(RouteTracker tracker)
    {
        var (p, _) = tracker.CurrentLeg.PointAt(tracker.Along + MathF.Max(WayBackMinAhead, tracker.Off * WayBackAheadPerMetreOff));
        return new Vector2(p.X, p.Z);
    }

    /// <summary>Whether the line runs on within <see cref="StraightWithin"/> of the heading it has at <paramref name="along"/>, from there to <see cref="StraightAhead"/> past the bus's front.</summary>
    public static bool RunsOnStraight(RouteLeg leg, float along)
    {
        var (p, heading) = leg.PointAt(along);
        var start = new Vector2(p.X, p.Z);
        var rad = heading * MathF.PI / 180f;
        var right = new Vector2(MathF.Cos(rad), -MathF.Sin(rad));
        var reach = MathF.Min(FrontOfCentre + StraightAhead, leg.Length - along);
        for (var d = 1f; d <= reach; d += 1f)
        {
            var (q, _) = leg.PointAt(along + d);
            if (MathF.Abs(Vector2.Dot(new Vector2(q.X, q.Z) - start, right)) > StraightWithin)
            {
                return false;
            }
        }
        return true;
    }
}
