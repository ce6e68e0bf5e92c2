using System.Numerics;

namespace Busway.Drive.Parking;

/// <summary>
/// A rectangle on the ground plane: a centre, a heading and half extents (X across, Y along the
/// heading). Headings are degrees about the world's up axis, 0 along +Z and 90 along +X.
/// </summary>
public readonly record struct GroundBox(Vector2 Centre, float HeadingRadians, Vector2 Half)
{
    /// <summary>The unit vector along the box's length, on the ground (x, z).</summary>
    public Vector2 Along => new(MathF.Sin(HeadingRadians), MathF.Cos(HeadingRadians));

    /// <summary>The unit vector across the box, to its right.</summary>
    public Vector2 Across => new(MathF.Cos(HeadingRadians), -MathF.Sin(HeadingRadians));

    /// <summary>The box of an object's space rectangle: <paramref name="localCentre"/> and <paramref name="half"/> (x across, y along z) placed by the object's world position and rotation.</summary>
    public static GroundBox Of(Vector3 worldPosition, Quaternion worldRotation, Vector3 localCentre, Vector2 half)
    {
        var c = worldPosition + Vector3.Transform(localCentre, worldRotation);
        var f = Vector3.Transform(Vector3.UnitZ, worldRotation);
        return new GroundBox(new Vector2(c.X, c.Z), MathF.Atan2(f.X, f.Z), half);
    }

    /// <summary>Writes the four corners into <paramref name="corners"/> (length 4 or more).</summary>
    public void Corners(Span<Vector2> corners)
    {
        var a = Along * Half.Y;
        var r = Across * Half.X;
        corners[0] = Centre + a + r;
        corners[1] = Centre + a - r;
        corners[2] = Centre - a - r;
        corners[3] = Centre - a + r;
    }

    /// <summary>True when every corner of <paramref name="inner"/> lies inside this box grown by <paramref name="tolerance"/> on every side.</summary>
    public bool Contains(GroundBox inner, float tolerance)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        inner.Corners(c);
        var along = Along;
        var across = Across;
        for (var i = 0; i < 4; i++)
        {
            var d = c[i] - Centre;
            if (MathF.Abs(Vector2.Dot(d, along)) > Half.Y + tolerance || MathF.Abs(Vector2.Dot(d, across)) > Half.X + tolerance)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>True when the two boxes overlap by more than <paramref name="slack"/> (separating axis test).</summary>
    public bool Overlaps(GroundBox other, float slack = 0f) => Gap(other) < -slack;

    /// <summary>
    /// The widest gap between the two boxes along the four axes of their sides: positive when they
    /// are apart (a lower bound of their distance), negative when they overlap.
    /// </summary>
    public float Gap(GroundBox other)
    {
        var best = float.MinValue;
        Span<Vector2> axes = stackalloc[] { Along, Across, other.Along, other.Across };
        var d = other.Centre - Centre;
        foreach (var ax in axes)
        {
            var ra = Half.Y * MathF.Abs(Vector2.Dot(Along, ax)) + Half.X * MathF.Abs(Vector2.Dot(Across, ax));
            var rb = other.Half.Y * MathF.Abs(Vector2.Dot(other.Along, ax)) + other.Half.X * MathF.Abs(Vector2.Dot(other.Across, ax));
            best = MathF.Max(best, MathF.Abs(Vector2.Dot(d, ax)) - ra - rb);
        }
        return best;
    }
}
