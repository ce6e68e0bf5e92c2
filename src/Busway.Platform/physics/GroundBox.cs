using System.Numerics;

namespace Busway.Platform.Physics;

/// <summary>
/// An oriented box on the ground plane (x, z) with a height band: centre, unit axes across
/// (<see cref="U"/>, the object's right) and along (<see cref="V"/>, its forward), half extents on
/// them, and the axis-aligned bounds. The physics keeps one per collider; the game measures
/// footprints and bays with <see cref="Of"/>, <see cref="Contains"/> and <see cref="Gap"/>.
/// </summary>
public readonly struct GroundBox
{
    public GroundBox(Vector2 centre, Vector2 u, Vector2 v, float halfU, float halfV, float yMin, float yMax, bool circle = false)
    {
        IsCircle = circle;
        if (circle)
        {
            halfV = halfU;
        }
        Centre = centre;
        U = u;
        V = v;
        HalfU = halfU;
        HalfV = halfV;
        YMin = yMin;
        YMax = yMax;
        var ex = circle ? halfU : MathF.Abs(u.X) * halfU + MathF.Abs(v.X) * halfV;
        var ez = circle ? halfU : MathF.Abs(u.Y) * halfU + MathF.Abs(v.Y) * halfV;
        Min = centre - new Vector2(ex, ez);
        Max = centre + new Vector2(ex, ez);
    }

    /// <summary>An upright cylinder of radius <see cref="HalfU"/> rather than a box.</summary>
    public bool IsCircle { get; }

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

    /// <summary>
    /// The flat box of a rectangle in an object's space, <paramref name="localCentre"/> and
    /// <paramref name="half"/> (x across, y along the object's z), placed by the object's world
    /// position and rotation (scale is not applied). Its height band is the centre's height alone.
    /// </summary>
    public static GroundBox Of(Vector3 worldPosition, Quaternion worldRotation, Vector3 localCentre, Vector2 half)
    {
        var c = worldPosition + Vector3.Transform(localCentre, worldRotation);
        var f = Vector3.Transform(Vector3.UnitZ, worldRotation);
        var v = new Vector2(f.X, f.Z);
        // Pitched straight up or down the forward axis has no ground direction: take north.
        v = v.LengthSquared() < 1e-12f ? Vector2.UnitY : Vector2.Normalize(v);
        return new GroundBox(new Vector2(c.X, c.Z), new Vector2(v.Y, -v.X), v, half.X, half.Y, c.Y, c.Y);
    }

    /// <summary>Distance from the centre to a corner.</summary>
    public float Radius => IsCircle ? HalfU : MathF.Sqrt(HalfU * HalfU + HalfV * HalfV);

    public GroundBox Translated(Vector2 d) => new(Centre + d, U, V, HalfU, HalfV, YMin, YMax, IsCircle);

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
        if (a.IsCircle || b.IsCircle)
        {
            return RoundOverlap(a, b, out normal);
        }
        var d = b.Centre - a.Centre;
        var best = float.MaxValue;
        normal = Vector2.UnitX;
        Axis(a.U, a, b, d, ref best, ref normal);
        Axis(a.V, a, b, d, ref best, ref normal);
        Axis(b.U, a, b, d, ref best, ref normal);
        Axis(b.V, a, b, d, ref best, ref normal);
        return best;
    }

    private static float RoundOverlap(in GroundBox a, in GroundBox b, out Vector2 normal)
    {
        if (a.IsCircle && b.IsCircle)
        {
            var d = b.Centre - a.Centre;
            var len = d.Length();
            normal = len > 1e-6f ? d / len : Vector2.UnitX;
            return a.HalfU + b.HalfU - len;
        }
        if (a.IsCircle)
        {
            var o = BoxCircle(b, a, out var n);
            normal = -n;
            return o;
        }
        return BoxCircle(a, b, out normal);
    }

    /// <summary>Overlap of a box and a circle; the normal points from the box to the circle.</summary>
    private static float BoxCircle(in GroundBox box, in GroundBox circle, out Vector2 normal)
    {
        var d = circle.Centre - box.Centre;
        var px = Vector2.Dot(d, box.U);
        var pz = Vector2.Dot(d, box.V);
        var r = circle.HalfU;
        if (MathF.Abs(px) <= box.HalfU && MathF.Abs(pz) <= box.HalfV)
        {
            // The centre is inside the box: out through the nearer side.
            var gx = box.HalfU - MathF.Abs(px);
            var gz = box.HalfV - MathF.Abs(pz);
            if (gx < gz)
            {
                normal = px >= 0f ? box.U : -box.U;
                return gx + r;
            }
            normal = pz >= 0f ? box.V : -box.V;
            return gz + r;
        }
        var qx = Math.Clamp(px, -box.HalfU, box.HalfU);
        var qz = Math.Clamp(pz, -box.HalfV, box.HalfV);
        var off = box.U * (px - qx) + box.V * (pz - qz);
        var dist = off.Length();
        normal = dist > 1e-6f ? off / dist : box.U;
        return r - dist;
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

    /// <summary>
    /// The widest gap between two boxes on the ground along the axes of their sides (the
    /// negative of <see cref="Overlap"/>; heights are not compared): positive when they are apart
    /// (a lower bound of their distance), negative when they overlap.
    /// </summary>
    public float Gap(in GroundBox other) => -Overlap(this, other, out _);

    /// <summary>True when every corner of <paramref name="inner"/> lies inside this box grown by <paramref name="tolerance"/> on every side (on the ground; a circle counts as its square).</summary>
    public bool Contains(in GroundBox inner, float tolerance)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        inner.Corners(corners);
        foreach (var corner in corners)
        {
            var d = corner - Centre;
            if (MathF.Abs(Vector2.Dot(d, V)) > HalfV + tolerance || MathF.Abs(Vector2.Dot(d, U)) > HalfU + tolerance)
            {
                return false;
            }
        }
        return true;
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
