using System.Numerics;
using Busway.Layout.Parking;
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Platform.Vehicle;

namespace Busway.Tests.Parking;

/// <summary>
/// The bus's outline on the ground, in its own space (+Z forward): the box that holds both the body
/// as built to <see cref="BusDimensions"/> and the solid collider the layout gives the bus, so that
/// neither the nose a player sees nor the box the physics pushes may come close to an obstacle.
/// </summary>
internal readonly record struct BusOutline(float FrontZ, float RearZ, float HalfWidth)
{
    public static BusOutline Of(Collider body) => new(
        MathF.Max(BusDimensions.Length / 2f, body.Centre.Z + body.HalfSize.Z),
        MathF.Min(-BusDimensions.Length / 2f, body.Centre.Z - body.HalfSize.Z),
        MathF.Max(BusDimensions.Width / 2f, body.HalfSize.X));

    /// <summary>The outline with the bus's origin at <paramref name="centre"/>, facing <paramref name="forward"/> on the ground.</summary>
    public GroundBox At(Vector3 centre, Vector3 forward)
    {
        var v = Vector2.Normalize(new Vector2(forward.X, forward.Z));
        var mid = new Vector2(centre.X, centre.Z) + v * ((FrontZ + RearZ) / 2f);
        return new GroundBox(mid, new Vector2(v.Y, -v.X), v, HalfWidth, (FrontZ - RearZ) / 2f, 0f, BusDimensions.Height);
    }
}

/// <summary>What a swept outline came closest to: the margin, the obstacle and where the bus stood then.</summary>
internal readonly record struct ClosestApproach(float Margin, string Obstacle, string Where)
{
    public static readonly ClosestApproach None = new(float.MaxValue, "", "");

    public override string ToString() => Margin == float.MaxValue ? $"nothing within {Clearance.Reach} m" : $"{Margin:0.00} m to {Obstacle} {Where}";
}

/// <summary>Distances between the bus's outline and a yard's obstacles on the ground.</summary>
internal static class Clearance
{
    /// <summary>How far from the outline an obstacle is measured at all, metres; beyond, it is too far to matter.</summary>
    public const float Reach = 5f;

    /// <summary>
    /// The distance between two boxes on the ground: how far apart they are when apart (the
    /// shortest distance between their outlines, not the separating-axis lower bound), or the
    /// negative depth of their overlap.
    /// </summary>
    public static float Between(in GroundBox a, in GroundBox b)
    {
        if (a.IsCircle || b.IsCircle)
        {
            throw new ArgumentException("The yards' obstacles are boxes; measure a round one with its own rule.");
        }
        var overlap = GroundBox.Overlap(a, b, out _);
        if (overlap > 0f)
        {
            return -overlap;
        }
        Span<Vector2> ca = stackalloc Vector2[4];
        Span<Vector2> cb = stackalloc Vector2[4];
        a.Corners(ca);
        b.Corners(cb);
        var best = float.MaxValue;
        for (var i = 0; i < 4; i++)
        {
            for (var j = 0; j < 4; j++)
            {
                best = MathF.Min(best, ToSegment(ca[i], cb[j], cb[(j + 1) % 4]));
                best = MathF.Min(best, ToSegment(cb[j], ca[i], ca[(i + 1) % 4]));
            }
        }
        return best;
    }

    /// <summary>The solid obstacles of a yard's group: everything tagged "parkingfail" or "plz" with a collider.</summary>
    public static List<Collider> Obstacles(GameObject yardGroup)
    {
        var found = new List<Collider>();
        Walk(yardGroup, found);
        return found;
    }

    private static void Walk(GameObject go, List<Collider> into)
    {
        if (go.Tag is "parkingfail" or "plz" && go.Get<Collider>() is { IsTrigger: false } c)
        {
            into.Add(c);
        }
        foreach (var child in go.Children)
        {
            Walk(child, into);
        }
    }

    public static GroundBox BoxOf(Collider c) => GroundBox.Of(c.Transform.Position, c.Transform.Rotation, c.Centre, new Vector2(c.HalfSize.X, c.HalfSize.Z));

    /// <summary>The closest any obstacle comes to the outline standing at <paramref name="centre"/> facing <paramref name="forward"/>.</summary>
    public static (float Margin, Collider? Obstacle) Nearest(BusOutline outline, Vector3 centre, Vector3 forward, IReadOnlyList<GroundBox> boxes, IReadOnlyList<Collider> colliders)
    {
        var foot = outline.At(centre, forward);
        var best = float.MaxValue;
        Collider? nearest = null;
        for (var i = 0; i < boxes.Count; i++)
        {
            if (boxes[i].Min.X > foot.Max.X + Reach || boxes[i].Max.X < foot.Min.X - Reach || boxes[i].Min.Y > foot.Max.Y + Reach || boxes[i].Max.Y < foot.Min.Y - Reach)
            {
                continue;
            }
            var d = Between(foot, boxes[i]);
            if (d < best)
            {
                best = d;
                nearest = colliders[i];
            }
        }
        return (best, nearest);
    }

    /// <summary>
    /// Sweeps the outline along a drawn line, between its poses too (every 5 cm of the rear axle's
    /// travel), and returns the closest approach to any of <paramref name="obstacles"/>.
    /// </summary>
    public static ClosestApproach Sweep(BusOutline outline, IReadOnlyList<BusPose> line, IReadOnlyList<Collider> obstacles, Transform yard)
    {
        var boxes = obstacles.Select(BoxOf).ToList();
        var closest = ClosestApproach.None;
        for (var i = 0; i < line.Count; i++)
        {
            var a = line[i];
            var b = line[Math.Min(i + 1, line.Count - 1)];
            var steps = i + 1 < line.Count ? Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a.Centre, b.Centre) / 0.05f)) : 1;
            for (var k = 0; k < steps; k++)
            {
                var t = (float)k / steps;
                var centre = Vector3.Lerp(a.Centre, b.Centre, t);
                var forward = Vector3.Normalize(Vector3.Lerp(a.Forward, b.Forward, t));
                var (margin, near) = Nearest(outline, centre, forward, boxes, obstacles);
                if (margin < closest.Margin)
                {
                    var at = yard.InverseTransformPoint(near!.Transform.Position);
                    closest = new ClosestApproach(margin, $"{near.GameObject.Name} at ({at.X:0.#}, {at.Z:0.#})", Describe(centre, forward, yard));
                }
            }
        }
        return closest;
    }

    /// <summary>
    /// The right-angle turns of a drawn line: for each, the index of the pose where the turn
    /// begins and of the last pose of the turn, found as runs of poses whose heading keeps changing
    /// and which turn through more than 60 degrees in all.
    /// </summary>
    public static List<(int Start, int End)> Turns(IReadOnlyList<BusPose> line)
    {
        var turns = new List<(int, int)>();
        var i = 1;
        while (i < line.Count)
        {
            if (Angle(line[i - 1].Forward, line[i].Forward) < 0.2f || line[i].Reverse != line[i - 1].Reverse)
            {
                i++;
                continue;
            }
            var start = i - 1;
            var total = 0f;
            while (i < line.Count && line[i].Reverse == line[start].Reverse && Angle(line[i - 1].Forward, line[i].Forward) >= 0.2f)
            {
                total += Angle(line[i - 1].Forward, line[i].Forward);
                i++;
            }
            if (total > 60f)
            {
                turns.Add((start, i - 1));
            }
        }
        return turns;
    }

    private static float Angle(Vector3 a, Vector3 b) => MathUtil.Deg(MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)));

    /// <summary>
    /// The poses of a turn begun <paramref name="early"/> metres earlier (negative: later) than the
    /// line begins it, from where the bus stands at its start to <paramref name="after"/> metres past
    /// the turn's end: the nominal turn and the way on from it moved back along the way in, and for a
    /// late turn the extra way in before it.
    /// </summary>
    public static List<BusPose> TurnBegunAt(IReadOnlyList<BusPose> line, (int Start, int End) turn, float early, float after)
    {
        var first = line[turn.Start];
        var motion = first.Reverse ? -first.Forward : first.Forward;
        var shift = -motion * early;
        var poses = new List<BusPose>();
        for (var s = 0f; s < -early; s += 0.1f)
        {
            poses.Add(first with { Centre = first.Centre + motion * s });
        }
        var end = line[turn.End].Centre;
        for (var i = turn.Start; i < line.Count; i++)
        {
            if (i > turn.End && (Vector3.Distance(line[i].Centre, end) > after || line[i].Reverse != first.Reverse))
            {
                break;
            }
            poses.Add(line[i] with { Centre = line[i].Centre + shift });
        }
        return poses;
    }

    /// <summary>"(the bus at x, z heading h)" in the yard's own space.</summary>
    public static string Describe(Vector3 centre, Vector3 forward, Transform yard)
    {
        var local = yard.InverseTransformPoint(centre);
        var heading = MathUtil.Deg(MathF.Atan2(forward.X, forward.Z));
        return $"(the bus at {local.X:0.0}, {local.Z:0.0} heading {(heading + 360f) % 360f:0})";
    }

    private static float ToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var l2 = ab.LengthSquared();
        var t = l2 > 1e-9f ? Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }
}
