using System.Numerics;

namespace Busway.Platform.Geometry;

/// <summary>
/// A chain of straight segments through points in metres, open or closed (<see cref="Loop"/>:
/// the last point joins the first), measured along its length. A line on the ground has y = 0
/// and is read with the ground members, which give (x, z) as a <see cref="Vector2"/>.
/// <para>
/// Distances run from the first point. An open line clamps a distance to its ends; a loop wraps
/// it round. At a point where two segments meet, a distance belongs to the segment that ends
/// there (so the direction there is the incoming one); the start belongs to the first segment of
/// any length. A segment of no length (a repeated point) is never the one a distance lands on
/// while the line has any length; a line of no length at all points along +Z. Built once: the
/// lookups allocate nothing.
/// </para>
/// </summary>
public sealed class Polyline
{
    private readonly Vector3[] _points;

    // _from[i]: distance from the start to where segment i begins; _from[Segments] is the length.
    private readonly float[] _from;

    /// <summary>A line through <paramref name="points"/> (at least two), copied.</summary>
    public Polyline(IReadOnlyList<Vector3> points, bool loop = false)
    {
        if (points.Count < 2)
        {
            throw new ArgumentException($"A polyline needs at least two points, has {points.Count}.", nameof(points));
        }
        _points = new Vector3[points.Count];
        for (var i = 0; i < _points.Length; i++)
        {
            _points[i] = points[i];
        }
        Loop = loop;
        Segments = loop ? _points.Length : _points.Length - 1;
        _from = new float[Segments + 1];
        for (var i = 0; i < Segments; i++)
        {
            _from[i + 1] = _from[i] + Vector3.Distance(_points[i], _points[(i + 1) % _points.Length]);
        }
    }

    /// <summary>A line on the ground through (x, z) points: y is 0.</summary>
    public static Polyline OnGround(IReadOnlyList<Vector2> points, bool loop = false)
    {
        var p = new Vector3[points.Count];
        for (var i = 0; i < p.Length; i++)
        {
            p[i] = new Vector3(points[i].X, 0f, points[i].Y);
        }
        return new Polyline(p, loop);
    }

    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>The last point joins the first.</summary>
    public bool Loop { get; }

    /// <summary>Number of segments: one less than the points, or as many on a loop.</summary>
    public int Segments { get; }

    /// <summary>Length in metres (round the loop, on a loop).</summary>
    public float Length => _from[Segments];

    /// <summary>Segment <paramref name="i"/>: its ends and the distances where it begins and ends.</summary>
    public (Vector3 A, Vector3 B, float From, float To) Segment(int i) =>
        (_points[i], _points[(i + 1) % _points.Length], _from[i], _from[i + 1]);

    /// <summary>A distance brought onto the line: wrapped round a loop, else clamped to the ends.</summary>
    public float Wrap(float distance)
    {
        var length = Length;
        if (!Loop || length <= 0f)
        {
            return Math.Clamp(distance, 0f, length);
        }
        var s = ((distance % length) + length) % length;
        // A tiny negative distance wraps to the length itself, which is the start again.
        return s >= length ? 0f : s;
    }

    /// <summary>Metres between two distances along the line, the short way round a loop.</summary>
    public float Apart(float a, float b)
    {
        var d = MathF.Abs(a - b);
        return Loop ? MathF.Min(d, Length - d) : d;
    }

    /// <summary>The segment a distance lands on and how far along it, 0 at its start to 1 at its end.</summary>
    public (int Segment, float T) Locate(float distance)
    {
        var s = Wrap(distance);
        // The first segment that ends at or beyond the distance.
        var lo = 0;
        var hi = Segments - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_from[mid + 1] >= s)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }
        // Only at the start can that be a segment of no length: step on to one with a length.
        while (lo < Segments - 1 && _from[lo + 1] <= _from[lo])
        {
            lo++;
        }
        var span = _from[lo + 1] - _from[lo];
        return (lo, span > 0f ? Math.Clamp((s - _from[lo]) / span, 0f, 1f) : 0f);
    }

    /// <summary>The point at a distance along the line.</summary>
    public Vector3 PointAt(float distance)
    {
        var (i, t) = Locate(distance);
        return Vector3.Lerp(_points[i], _points[(i + 1) % _points.Length], t);
    }

    /// <summary>The line's direction (a unit vector) at a distance along it.</summary>
    public Vector3 DirectionAt(float distance)
    {
        var (i, _) = Locate(distance);
        var d = _points[(i + 1) % _points.Length] - _points[i];
        return d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>The line's heading on the ground at a distance along it, degrees: 0 along +Z, 90 along +X.</summary>
    public float HeadingAt(float distance)
    {
        var (i, _) = Locate(distance);
        var a = _points[i];
        var b = _points[(i + 1) % _points.Length];
        return MathF.Atan2(b.X - a.X, b.Z - a.Z) * 180f / MathF.PI;
    }

    /// <summary>The (x, z) of the point at a distance along the line.</summary>
    public Vector2 GroundPointAt(float distance)
    {
        var p = PointAt(distance);
        return new Vector2(p.X, p.Z);
    }

    /// <summary>The line's direction on the ground at a distance along it: a unit (x, z), +Z where the segment has no extent on the ground.</summary>
    public Vector2 GroundDirectionAt(float distance)
    {
        var (i, _) = Locate(distance);
        var a = _points[i];
        var b = _points[(i + 1) % _points.Length];
        var d = new Vector2(b.X - a.X, b.Z - a.Z);
        return d.LengthSquared() > 1e-10f ? Vector2.Normalize(d) : Vector2.UnitY;
    }
}
