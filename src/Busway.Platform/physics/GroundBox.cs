using System.Numerics;

namespace Busway.Platform.Physics;

/// <summary>
/// An oriented box on the ground plane (x, z) with a height band: centre, unit axes across
/// (<see cref="U"/>, the object's right) and along (<see cref="V"/>, its forward), half extents on
/// them, and the axis-aligned bounds.
/// </summary>
public readonly struct GroundBox
{
    public GroundBox(Vector2 centre, Vector2 u, Vector2 v, float halfU, float halfV, float yMin, float yMax)
    {
        Centre = centre;
        U = u;
        V = v;
        HalfU = halfU;
        HalfV = halfV;
        YMin = yMin;
        YMax = yMax;
        var ex = MathF.Abs(u.X) * halfU + MathF.Abs(v.X) * halfV;
        var ez = MathF.Abs(u.Y) * halfU + MathF.Abs(v.Y) * halfV;
        Min = centre - new Vector2(ex, ez);
        Max = centre + new Vector2(ex, ez);
    }

    /// <summary>Centre as (world x, world z).</summary>
    public Vector2 Centre { get; }
    public Vector2 U { get; }
    public Vector2 V { get; }
    public float HalfU { get; }
    public float HalfV { get; }
    public float YMin { get; }
    public float YMax { get; }
    public Vector2 Min { get; }
    public Vector2 Max { get; }

    /// <summary>Distance from the centre to a corner.</summary>
    public float Radius => MathF.Sqrt(HalfU * HalfU + HalfV * HalfV);

    public GroundBox Translated(Vector2 d) => new(Centre + d, U, V, HalfU, HalfV, YMin, YMax);

    /// <summary>Overlap of the two height bands in metres (0 or less: apart).</summary>
    public static float HeightOverlap(in GroundBox a, in GroundBox b) => MathF.Min(a.YMax, b.YMax) - MathF.Max(a.YMin, b.YMin);

    public static bool BoundsOverlap(in GroundBox a, Vector2 min, Vector2 max) =>
        a.Min.X <= max.X && a.Max.X >= min.X && a.Min.Y <= max.Y && a.Max.Y >= min.Y;

    /// <summary>
    /// Separating-axis test on the ground plane. Returns the smallest overlap over the four box
    /// axes: positive is the penetration depth along <paramref name="normal"/> (unit, pointing from
    /// <paramref name="a"/> to <paramref name="b"/>), negative is a gap of that size (at least).
    /// </summary>
    public static float Overlap(in GroundBox a, in GroundBox b, out Vector2 normal)
    {
        var d = b.Centre - a.Centre;
        var best = float.MaxValue;
        normal = Vector2.UnitX;
        Axis(a.U, a, b, d, ref best, ref normal);
        Axis(a.V, a, b, d, ref best, ref normal);
        Axis(b.U, a, b, d, ref best, ref normal);
        Axis(b.V, a, b, d, ref best, ref normal);
        return best;
    }

    private static void Axis(Vector2 n, in GroundBox a, in GroundBox b, Vector2 d, ref float best, ref Vector2 normal)
    {
        var ra = a.HalfU * MathF.Abs(Vector2.Dot(a.U, n)) + a.HalfV * MathF.Abs(Vector2.Dot(a.V, n));
        var rb = b.HalfU * MathF.Abs(Vector2.Dot(b.U, n)) + b.HalfV * MathF.Abs(Vector2.Dot(b.V, n));
        var dist = Vector2.Dot(d, n);
        var overlap = ra + rb - MathF.Abs(dist);
        if (overlap < best)
        {
            best = overlap;
            normal = dist >= 0f ? n : -n;
        }
    }

    /// <summary>The four corners in world (x, z), front-right first, clockwise seen from above.</summary>
    public void Corners(Span<Vector2> into)
    {
        var u = U * HalfU;
        var v = V * HalfV;
        into[0] = Centre + v + u;
        into[1] = Centre - v + u;
        into[2] = Centre - v - u;
        into[3] = Centre + v - u;
    }
}
