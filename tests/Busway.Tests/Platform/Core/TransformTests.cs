/*
 * Checks transforms and the MathUtil angle helpers against hand-worked vectors in a space where +Z
 * is forward, +X right and +Y up. Pair loads a scene with a parent and a child; tests set one side
 * of a relation, such as world position, and read the other. Near compares points and directions,
 * SameRotation whole rotations, and AngleDiff degrees across the wrap at 360. No frames are run,
 * so a value must be right as soon as it is set.
 */
using System.Numerics;
using Busway.Platform.Core;

namespace Busway.Tests.Platform.Core;

/// <summary>World and local position and rotation, Euler angles, rotating and facing.</summary>
public sealed class TransformTests
{
    private const float Eps = 1e-3f;

    private static (GameObject Parent, GameObject Child) Pair()
    {
        var f = new EngineFixture();
        GameObject parent = null!, child = null!;
        f.Load(s =>
        {
            parent = new GameObject(s, "parent");
            child = new GameObject(s, "child", parent);
        });
        return (parent, child);
    }

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
    }

    /// <summary>Same rotation: q and -q turn vectors alike.</summary>
    private static void SameRotation(Quaternion expected, Quaternion actual)
    {
        // For unit quaternions the dot is the cosine of half the angle between them, so the limit
        // below allows about half a degree.
        var dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(dot > 1f - 1e-5f, $"expected {expected}, got {actual}");
    }

    private static float AngleDiff(float a, float b)
    {
        // Goes the short way round: 359 and 1 differ by 358, and 360 - 358 gives 2. The remainder
        // drops whole turns, so 720 and 0 differ by 0.
        var d = MathF.Abs(a - b) % 360f;
        return MathF.Min(d, 360f - d);
    }

    [Fact]
    public void World_position_goes_through_the_parents_position_rotation_and_scale()
    {
        var (parent, child) = Pair();
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        child.Transform.LocalPosition = new Vector3(0, 1, 1);

        // Scale first, then turn, then move: (0, 1, 1) becomes (0, 2, 2), the 90 degree turn sends
        // +Z to +X for (2, 2, 0), and adding the parent's position gives (12, 2, 0).
        Near(new Vector3(12, 2, 0), child.Transform.Position);

        child.Transform.Position = new Vector3(-4, 6, 3);
        Near(new Vector3(-4, 6, 3), child.Transform.Position);
        // The same steps undone in reverse: subtracting the position leaves (-14, 6, 3), turning
        // back gives (-3, 6, -14), and halving gives this.
        Near(new Vector3(-1.5f, 3, -7), child.Transform.LocalPosition);
        Near(new Vector3(-4, 6, 3), parent.Transform.TransformPoint(parent.Transform.InverseTransformPoint(new Vector3(-4, 6, 3))));
    }

    [Fact]
    public void World_rotation_composes_the_parents_with_the_local_one()
    {
        var (parent, child) = Pair();
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        child.Transform.LocalEulerAngles = new Vector3(0, 45, 0);

        Assert.Equal(135f, child.Transform.EulerAngles.Y, 2);
        Near(Vector3.Normalize(new Vector3(1, 0, -1)), child.Transform.Forward);

        child.Transform.EulerAngles = new Vector3(0, 10, 0);
        // World 10 less the parent's 90 is -80, which reads back as 280.
        Assert.Equal(280f, child.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(10f, child.Transform.EulerAngles.Y, 2);
    }

    /// <summary>
    /// The first three numbers are the angles, the next three the expected forward and the last
    /// three the expected right. The two combined rows fix the order: with Y before X, (90, 90, 0)
    /// would leave forward at +X.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0, 0, 0, -1)]      // positive Y turns +Z towards +X
    [InlineData(90, 0, 0, 0, -1, 0, 1, 0, 0)]      // positive X pitches the nose down
    [InlineData(0, 0, 90, 0, 0, 1, 0, 1, 0)]       // positive Z rolls +X up
    [InlineData(90, 90, 0, 0, -1, 0, 0, 0, -1)]    // X before Y: nose down stays down
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]      // Z before Y: the rolled right axis stays up
    public void Euler_angles_apply_Z_then_X_then_Y(float x, float y, float z, float fx, float fy, float fz, float rx, float ry, float rz)
    {
        var (parent, _) = Pair();
        parent.Transform.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), parent.Transform.Forward);
        Near(new Vector3(rx, ry, rz), parent.Transform.Right);
    }

    /// <summary>
    /// Pitch stays within 90 degrees of level, counting 359 as -1, because beyond that a rotation
    /// has an equal triple with a smaller pitch: (100, 0, 0) is also (80, 180, 180), and the angles
    /// could not be expected back as given.
    /// </summary>
    public static TheoryData<float, float, float> EulerCases => new()
    {
        { 0, 0, 0 },
        { 0, 90, 0 },
        { 30, 45, 60 },
        { -30, 200, 10 },
        { 80, -170, 350 },
        { 359, 1, 180 },
        { 10, 720, -90 },
        { 89.5f, 10, 20 },
        { 89.8f, 10, 20 },
        { 89.9f, 10, 20 },
        { -89.8f, 200, 300 },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_round_trip_into_0_to_360(float x, float y, float z)
    {
        var (parent, _) = Pair();
        var t = parent.Transform;
        t.EulerAngles = new Vector3(x, y, z);
        var back = t.EulerAngles;

        foreach (var c in new[] { back.X, back.Y, back.Z })
        {
            Assert.InRange(c, 0f, 359.9999f);
        }
        Assert.True(AngleDiff(x, back.X) < 0.01f && AngleDiff(y, back.Y) < 0.01f && AngleDiff(z, back.Z) < 0.01f, $"({x}, {y}, {z}) came back as {back}");
        SameRotation(MathUtil.FromEuler(new Vector3(x, y, z)), MathUtil.FromEuler(back));
    }

    [Fact]
    public void Euler_angles_give_back_the_same_rotation_over_a_grid_of_orientations()
    {
        // Covers 22 pitches, 10 yaws and 9 rolls, 1980 rotations. The pitch stops short of 90
        // degrees at both ends, which the gimbal lock test covers.
        for (var x = -89.5f; x <= 89.5f; x += 8.5f)
        {
            for (var y = 0f; y < 360f; y += 37f)
            {
                for (var z = 0f; z < 360f; z += 41f)
                {
                    var q = MathUtil.FromEuler(new Vector3(x, y, z));
                    SameRotation(q, MathUtil.FromEuler(MathUtil.ToEuler(q)));
                }
            }
        }
    }

    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 30, 20)]
    [InlineData(90, 0, 45)]
    [InlineData(89.99, 40, 45)]
    [InlineData(-89.99, 40, 45)]
    public void Euler_angles_at_the_gimbal_lock_still_give_the_same_rotation(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(new Vector3(x, y, z));
        var back = MathUtil.ToEuler(q);
        // With the nose straight up or down, Y and Z turn about the same line, so only their
        // combined effect is defined. Pitch and the whole rotation are compared, and Y and Z are
        // not.
        Assert.True(AngleDiff(x, back.X) < 0.1f, $"({x}, {y}, {z}) came back as {back}");
        SameRotation(q, MathUtil.FromEuler(back));
    }

    [Fact]
    public void Rotate_turns_about_the_objects_own_axes()
    {
        var (parent, _) = Pair();
        var t = parent.Transform;
        t.EulerAngles = new Vector3(0, 90, 0);

        t.Rotate(Vector3.UnitX, 90f); // own right axis is world -Z now

        // A turn about the world X axis would have left forward at +X, where the starting 90
        // degrees put it.
        Near(new Vector3(0, -1, 0), t.Forward);
        Near(new Vector3(0, 0, -1), t.Right);

        t.Rotate(Vector3.UnitZ, 180f); // roll about its own forward
        Near(new Vector3(0, -1, 0), t.Forward);
        Near(new Vector3(0, 0, 1), t.Right);
    }

    [Fact]
    public void Rotate_about_the_own_up_axis_adds_up_on_a_child()
    {
        var (parent, child) = Pair();
        parent.Transform.EulerAngles = new Vector3(0, 0, 90); // the child's up is world -X
        for (var i = 0; i < 3; i++)
        {
            child.Transform.Rotate(Vector3.UnitY, 30f);
        }
        Assert.Equal(90f, child.Transform.LocalEulerAngles.Y, 2);
        Near(new Vector3(-1, 0, 0), child.Transform.Up);
        Near(new Vector3(0, 1, 0), child.Transform.Forward); // its own +X, which the parent's roll turned up
    }

    [Fact]
    public void RotateAround_moves_the_object_on_a_circle_and_keeps_it_facing_the_point()
    {
        var (parent, _) = Pair();
        var t = parent.Transform;
        var centre = new Vector3(2, 0, 3);
        t.Position = centre + new Vector3(0, 1, -5);
        // Aims at the centre raised to the object's own height, so forward is a level +Z. A
        // quarter turn about Y then takes it to +X, and the offset from (0, 1, -5) to (-5, 1, 0).
        t.LookAt(centre + Vector3.UnitY);

        t.RotateAround(centre, Vector3.UnitY, 90f);

        Near(centre + new Vector3(-5, 1, 0), t.Position);
        Near(Vector3.UnitX, t.Forward);

        for (var i = 0; i < 3; i++)
        {
            t.RotateAround(centre, Vector3.UnitY, 90f);
        }
        Near(centre + new Vector3(0, 1, -5), t.Position);
        Near(Vector3.UnitZ, t.Forward);
    }

    [Fact]
    public void RotateAround_works_in_world_space_for_a_child_of_a_turned_parent()
    {
        var (parent, child) = Pair();
        parent.Transform.Position = new Vector3(3, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 30, 0);
        child.Transform.Position = new Vector3(0, 0, 10);
        child.Transform.LookAt(Vector3.Zero);

        for (var i = 0; i < 7; i++)
        {
            child.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 10f);
            Assert.Equal(10f, child.Transform.Position.Length(), 3);
            Near(Vector3.Normalize(-child.Transform.Position), child.Transform.Forward);
        }
        // Looking back at the origin from +Z, the child starts at a heading of 180, and seven
        // turns of 10 add 70, whatever the parent's 30.
        Assert.Equal(MathUtil.Wrap(180f + 70f), child.Transform.EulerAngles.Y, 2);
    }

    [Theory]
    [InlineData(1, 2, 3, 4, 2, 7)]
    [InlineData(0, 0, 0, -1, 0, 0)]
    [InlineData(0, 0, 0, 0, 0, -3)]
    [InlineData(5, 1, 5, 6, 4, 5)]
    public void LookAt_points_forward_at_the_target_and_keeps_right_level(float px, float py, float pz, float tx, float ty, float tz)
    {
        var (parent, child) = Pair();
        parent.Transform.EulerAngles = new Vector3(0, 77, 0);
        var pos = new Vector3(px, py, pz);
        var target = new Vector3(tx, ty, tz);
        child.Transform.Position = pos;

        child.Transform.LookAt(target);

        Near(Vector3.Normalize(target - pos), child.Transform.Forward);
        // A level right axis would also fit an object hanging upside down, so the up axis is
        // checked as well.
        Assert.Equal(0f, child.Transform.Right.Y, 3);
        Assert.True(child.Transform.Up.Y > 0f);
    }

    [Fact]
    public void LookAt_straight_up_or_at_its_own_position_gives_a_valid_rotation()
    {
        var (parent, _) = Pair();
        var t = parent.Transform;
        t.EulerAngles = new Vector3(0, 45, 0);
        var before = t.Rotation;

        // There is no direction to a target at the same point, so the rotation must stay exactly
        // as it was.
        t.LookAt(t.Position);
        Assert.Equal(before, t.Rotation);

        // Looking along the world's up axis leaves the level right axis undefined; a NaN from that
        // would fail both checks below.
        t.LookAt(t.Position + new Vector3(0, 10, 0));
        Near(Vector3.UnitY, t.Forward);
        Assert.Equal(1f, t.Rotation.Length(), 4);
    }

    /// <summary>
    /// Headings are signed: -X gives -90, while EulerAngles would read 270.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0)]
    [InlineData(1, 0, 0, 90)]
    [InlineData(0, 0, -1, 180)]
    [InlineData(-1, 0, 0, -90)]
    public void Heading_is_measured_from_plus_Z_towards_plus_X(float x, float y, float z, float degrees)
    {
        Assert.Equal(degrees, MathUtil.Heading(new Vector3(x, y, z)), 3);
    }

    [Fact]
    public void Every_change_bumps_the_version()
    {
        var (parent, _) = Pair();
        var t = parent.Transform;
        var v = t.Version;
        t.LocalPosition = Vector3.One;
        t.Rotate(Vector3.UnitY, 1f);
        t.LocalScale = Vector3.One * 2;
        Assert.Equal(v + 3, t.Version);
    }
}
