using System.Numerics;

namespace Busway.Layout.Levels;

/// <summary>
/// Where a point on the ground lies against a leg's driving line: the one place that projects
/// onto the line, so the built-in driver, the route guidance and the back-to-route action agree
/// on "how far along" and "how far off" the bus is. Distances in metres, headings in degrees
/// (0 along +Z, 90 along +X); nothing here allocates.
/// </summary>
public static class RouteLine
{
    /// <summary>
    /// The point of the leg's line nearest to <paramref name="p"/> among those from
    /// <paramref name="from"/> to <paramref name="to"/> metres along it (a window, so that a line
    /// that loops back near itself does not make the answer jump), as its distance along the leg
    /// and the distance of <paramref name="p"/> from it. With no part of the line inside the
    /// window the answer is <paramref name="fallbackAlong"/> at <see cref="float.MaxValue"/>.
    /// </summary>
    public static (float Along, float Off) Project(RouteLeg leg, Vector2 p, float from, float to, float fallbackAlong = 0f)
    {
        var bestAlong = fallbackAlong;
        var bestOff = float.MaxValue;
        var along = 0f;
        var route = leg.Route;
        for (var i = 1; i < route.Count; i++)
        {
            var a = new Vector2(route[i - 1].X, route[i - 1].Z);
            var b = new Vector2(route[i].X, route[i].Z);
            var ab = b - a;
            var len = ab.Length();
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / (len * len), 0f, 1f);
            var off = Vector2.Distance(p, a + ab * t);
            var at = along + t * len;
            if (at >= from && at <= to && off < bestOff)
            {
                bestOff = off;
                bestAlong = at;
            }
            along += len;
        }
        return (bestAlong, bestOff);
    }

    /// <summary>
    /// The nearest point of the whole leg whose line heads within <paramref name="maxHeadingError"/>
    /// degrees of <paramref name="heading"/>, or null when none lies within <paramref name="maxOff"/> metres.
    /// </summary>
    public static (float Along, float Off)? Nearest(RouteLeg leg, Vector2 p, float heading, float maxHeadingError, float maxOff)
    {
        (float, float)? best = null;
        var bestOff = maxOff;
        var along = 0f;
        var route = leg.Route;
        for (var i = 1; i < route.Count; i++)
        {
            var a = new Vector2(route[i - 1].X, route[i - 1].Z);
            var b = new Vector2(route[i].X, route[i].Z);
            var ab = b - a;
            var len = ab.Length();
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / (len * len), 0f, 1f);
            var off = Vector2.Distance(p, a + ab * t);
            if (off <= bestOff && HeadingError(HeadingOf(ab), heading) <= maxHeadingError)
            {
                bestOff = off;
                best = (along + t * len, off);
            }
            along += len;
        }
        return best;
    }

    /// <summary>The segment (from point i to point i + 1) on which the point <paramref name="along"/> metres along the leg lies.</summary>
    public static int SegmentAt(RouteLeg leg, float along)
    {
        var route = leg.Route;
        var left = along;
        for (var i = 1; i < route.Count; i++)
        {
            var seg = Vector2.Distance(new(route[i - 1].X, route[i - 1].Z), new(route[i].X, route[i].Z));
            if (left <= seg)
            {
                return i - 1;
            }
            left -= seg;
        }
        return route.Count - 2;
    }

    /// <summary>The heading of a direction on the ground (x, z).</summary>
    public static float HeadingOf(Vector2 direction) => MathF.Atan2(direction.X, direction.Y) * 180f / MathF.PI;

    /// <summary>How far apart two headings are, 0 to 180 degrees.</summary>
    public static float HeadingError(float a, float b) => MathF.Abs(SignedTurn(b, a));

    /// <summary>The turn from heading <paramref name="from"/> to <paramref name="to"/>, -180 to 180 degrees, positive to the right.</summary>
    public static float SignedTurn(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d < -180f)
        {
            d += 360f;
        }
        return d;
    }
}
