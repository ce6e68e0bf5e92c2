using System.Numerics;
using Busway.Drive.Parking;
using Busway.Platform.Core;
using Busway.Platform.Vehicle;

namespace Busway.Layout.Parking;

/// <summary>
/// Draws a parking plan as the rear axle's path: from the start pose, stretches of straight
/// lines through given corners, each corner rounded by an arc. The plan's points are the axle the
/// driver follows (front forward, rear in reverse), sampled every half metre, in the yard's space.
/// A stretch must leave in the direction the bus faces (forward) or the opposite (reverse): the
/// bus cannot turn on the spot.
/// </summary>
internal sealed class PlanBuilder
{
    private const float Step = 0.5f;
    private readonly List<(Vector2 P, bool Reverse, float Speed)> _points = new();
    private readonly List<(Vector2 Rear, Vector2 Facing, bool Reverse)> _poses = new();
    private Vector2 _rear;
    private Vector2 _facing;

    /// <summary>Starts with the body's centre at <paramref name="bodyCentre"/>, facing <paramref name="headingDegrees"/>.</summary>
    public PlanBuilder(Vector2 bodyCentre, float headingDegrees)
    {
        _facing = Dir(headingDegrees);
        _rear = bodyCentre + _facing * BusDimensions.RearAxleZ;
    }

    public static Vector2 Dir(float headingDegrees) =>
        new(MathF.Sin(headingDegrees * MathUtil.Deg2Rad), MathF.Cos(headingDegrees * MathUtil.Deg2Rad));

    /// <summary>The rear axle's place for the body's centre at <paramref name="bodyCentre"/> facing <paramref name="headingDegrees"/>.</summary>
    public static Vector2 RearFor(Vector2 bodyCentre, float headingDegrees) => bodyCentre + Dir(headingDegrees) * BusDimensions.RearAxleZ;

    public Vector2 Rear => _rear;

    public Vector2 Facing => _facing;

    /// <summary>
    /// A stretch through <paramref name="corners"/> (rear-axle positions, the last one where it
    /// stops), the corners rounded with <paramref name="radius"/>; arcs are driven at
    /// <paramref name="arcKmh"/>, straights at <paramref name="kmh"/>.
    /// </summary>
    public PlanBuilder Leg(bool reverse, float kmh, float arcKmh, float radius, params Vector2[] corners)
    {
        var poly = new List<Vector2> { _rear };
        poly.AddRange(corners);
        var first = Vector2.Normalize(poly[1] - poly[0]);
        var expected = reverse ? -_facing : _facing;
        if (Vector2.Dot(first, expected) < 0.9998f)
        {
            throw new InvalidOperationException(
                $"A {(reverse ? "reverse" : "forward")} stretch must leave along the bus's axis; it leaves {MathUtil.Deg(MathF.Acos(Math.Clamp(Vector2.Dot(first, expected), -1f, 1f))):0.0} degrees off.");
        }
        var pieces = new List<(Vector2 From, Vector2 To, Vector2? Centre, float Turn)>();
        var cursor = poly[0];
        for (var i = 1; i < poly.Count; i++)
        {
            var a = poly[i - 1];
            var b = poly[i];
            if (i == poly.Count - 1)
            {
                pieces.Add((cursor, b, null, 0f));
                break;
            }
            var c = poly[i + 1];
            var din = Vector2.Normalize(b - a);
            var dout = Vector2.Normalize(c - b);
            var turn = MathF.Atan2(Cross(din, dout), Vector2.Dot(din, dout));
            var t = MathF.Abs(radius * MathF.Tan(turn / 2f));
            var maxT = MathF.Min(Vector2.Distance(a, b) * (i == 1 ? 1f : 0.5f), Vector2.Distance(b, c) * (i + 1 == poly.Count - 1 ? 1f : 0.5f));
            if (t > maxT + 1e-3f)
            {
                throw new InvalidOperationException($"The corner at ({b.X}, {b.Y}) is too close to its neighbours for a radius of {radius} m.");
            }
            var p0 = b - din * t;
            var p1 = b + dout * t;
            pieces.Add((cursor, p0, null, 0f));
            if (MathF.Abs(turn) > 1e-4f)
            {
                var left = new Vector2(-din.Y, din.X);
                // A positive cross product turns counter-clockwise in (x, z): a left turn, round a centre on the left.
                var side = turn > 0f ? left : -left;
                pieces.Add((p0, p1, p0 + side * radius, turn));
            }
            cursor = p1;
        }

        var startCount = _points.Count;
        foreach (var (from, to, centre, turn) in pieces)
        {
            if (centre is not { } o)
            {
                var len = Vector2.Distance(from, to);
                if (len < 1e-4f)
                {
                    continue;
                }
                var dir = (to - from) / len;
                var n = Math.Max(1, (int)MathF.Ceiling(len / Step));
                for (var k = _points.Count == startCount ? 0 : 1; k <= n; k++)
                {
                    Emit(from + dir * (len * k / n), dir, reverse, kmh);
                }
            }
            else
            {
                var r0 = from - o;
                var arcLen = MathF.Abs(turn) * r0.Length();
                var n = Math.Max(2, (int)MathF.Ceiling(arcLen / Step));
                for (var k = 1; k <= n; k++)
                {
                    var ang = turn * k / n;
                    var rp = Rotate(r0, ang);
                    var p = o + rp;
                    // The motion's direction: the radius turned a quarter towards the turn.
                    var tangent = Vector2.Normalize(turn > 0f ? new Vector2(-rp.Y, rp.X) : new Vector2(rp.Y, -rp.X));
                    Emit(p, tangent, reverse, arcKmh);
                }
            }
        }
        var lastDir = Vector2.Normalize(poly[^1] - poly[^2]);
        _rear = poly[^1];
        _facing = reverse ? -lastDir : lastDir;
        return this;
    }

    private void Emit(Vector2 rear, Vector2 motion, bool reverse, float kmh)
    {
        var facing = reverse ? -motion : motion;
        var p = reverse ? rear : rear + facing * BusDimensions.Wheelbase;
        if (_points.Count > 0 && _points[^1].Reverse == reverse && Vector2.Distance(_points[^1].P, p) < 1e-3f)
        {
            // Where one stretch of the same direction joins the next.
            return;
        }
        _points.Add((p, reverse, kmh));
        _poses.Add((rear, facing, reverse));
    }

    /// <summary>The plan in world space: the yard's points placed by <paramref name="frame"/>.</summary>
    public ParkingPlan Build(Transform frame)
    {
        var list = new List<PlanPoint>(_points.Count);
        foreach (var (p, rev, kmh) in _points)
        {
            var w = frame.TransformPoint(new Vector3(p.X, 0f, p.Y));
            list.Add(new PlanPoint(new Vector3(w.X, 0f, w.Z), rev, kmh));
        }
        return new ParkingPlan(list);
    }

    /// <summary>
    /// The bus's body at each point of the plan, in world space: the yard's poses placed by
    /// <paramref name="frame"/>, for measuring what the body sweeps along the line.
    /// </summary>
    public IReadOnlyList<BusPose> Poses(Transform frame)
    {
        var list = new List<BusPose>(_poses.Count);
        foreach (var (rear, facing, rev) in _poses)
        {
            var centre = rear - facing * BusDimensions.RearAxleZ;
            var w = frame.TransformPoint(new Vector3(centre.X, 0f, centre.Y));
            var f = frame.TransformDirection(new Vector3(facing.X, 0f, facing.Y));
            list.Add(new BusPose(new Vector3(w.X, 0f, w.Z), Vector3.Normalize(new Vector3(f.X, 0f, f.Z)), rev));
        }
        return list;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Rotates by <paramref name="radians"/> counter-clockwise in (x, z).</summary>
    private static Vector2 Rotate(Vector2 v, float radians)
    {
        var c = MathF.Cos(radians);
        var s = MathF.Sin(radians);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
