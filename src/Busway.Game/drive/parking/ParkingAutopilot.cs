using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Geometry;
using Busway.Platform.Vehicle;

namespace Busway.Drive.Parking;

/// <summary>
/// The built-in parking driver: follows a level's <see cref="ParkingPlan"/> into the bay through
/// the player's inputs only (throttle, brake, steering and the reverse selector), reading nothing
/// but the bus's position, heading and speed. Forward it keeps the front axle on the plan (the
/// path's direction plus a correction for the axle's offset); in reverse it pursues a point a few
/// metres down the plan with the rear axle. It never goes faster than <see cref="MaxSpeedKmh"/>,
/// stops at the end of every stretch, selects the next stretch's direction while standing, and
/// holds the brake once it stands at the end of the plan. While the engine is off it waits on the brake.
/// </summary>
public sealed class ParkingAutopilot : Component, ITickable
{
    public enum Phase
    {
        Idle,
        Shifting,
        Driving,
        Stopping,
        Finished,
    }

    /// <summary>The bus's drive controller: the inputs written and the speed read.</summary>
    public VehicleController? Vehicle { get; set; }

    /// <summary>The bus's transform: its origin is the body's centre, +Z forward.</summary>
    public Transform? Bus { get; set; }

    public ParkingPlan? Plan { get; set; }

    /// <summary>The rear axle's place along the body in the bus's space.</summary>
    public float RearAxleZ { get; set; } = BusDimensions.RearAxleZ;

    public float Wheelbase { get; set; } = BusDimensions.Wheelbase;

    public float MaxLockDegrees { get; set; } = BusDimensions.MaxSteerDegrees;

    public float MaxSpeedKmh { get; set; } = 8f;

    /// <summary>How far down the plan the rear axle aims when reversing, metres.</summary>
    public float ReverseLookahead { get; set; } = 3.5f;

    /// <summary>
    /// Selects reverse (true) or forward (false) as the gear buttons would; without one the
    /// driver writes the controller's reverse permission itself.
    /// </summary>
    public Action<bool>? Shift { get; set; }

    /// <summary>The driver works the gamepad's axes, as a player with a pad would.</summary>
    private global::Busway.Platform.Input.InputState Pad => Engine.Input;

    public Phase State { get; private set; }

    /// <summary>The stretch being driven (0-based).</summary>
    public int Leg { get; private set; }

    /// <summary>True once the bus stands at the end of the plan.</summary>
    public bool Finished => State == Phase.Finished;

    /// <summary>Metres left in the stretch being driven, as of the last tick.</summary>
    public float Remaining { get; private set; }

    private const float StopSpeed = 0.05f;
    private const float Decel = 0.5f;
    private const float CrawlKmh = 1.2f;
    private const float StanleyGain = 1.5f;

    private Polyline[] _lines = Array.Empty<Polyline>();
    private float[][] _speed = Array.Empty<float[]>();
    private bool[] _reverse = Array.Empty<bool>();
    private ParkingPlan? _prepared;
    private int _seg;
    private float _still;
    private float _integral;
    private Vector3 _lastPos;
    private float _dirSign = 1f;

    protected override void OnEnabled()
    {
        if (Bus is not null)
        {
            _lastPos = Bus.Position;
        }
    }

    public void Tick()
    {
        if (Vehicle is null || Bus is null || Plan is null)
        {
            return;
        }
        if (!ReferenceEquals(_prepared, Plan))
        {
            Prepare(Plan);
        }
        var dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }
        var pos = Bus.Position;
        var rot = Bus.Rotation;
        var f3 = Vector3.Transform(Vector3.UnitZ, rot);
        var f = Vector2.Normalize(new Vector2(f3.X, f3.Z));
        var moved = Vector2.Dot(new Vector2(pos.X - _lastPos.X, pos.Z - _lastPos.Z), f);
        if (MathF.Abs(moved) > 1e-5f)
        {
            _dirSign = MathF.Sign(moved);
        }
        _lastPos = pos;
        var speed = MathF.Abs(Vehicle.Speed) / 3.6f;
        if (!Vehicle.EngineRunning && State != Phase.Finished)
        {
            // Nothing pulls with the engine off: wait on the brake rather than wind up the throttle.
            Hold();
            _integral = 0f;
            return;
        }

        switch (State)
        {
            case Phase.Idle:
                Leg = 0;
                BeginLeg();
                break;
            case Phase.Shifting:
                Hold();
                _still = speed < StopSpeed ? _still + dt : 0f;
                if (_still >= 0.25f)
                {
                    SelectGear(_reverse[Leg]);
                    State = Phase.Driving;
                    _integral = 0f;
                }
                break;
            case Phase.Driving:
                Drive(pos, f, speed);
                break;
            case Phase.Stopping:
                Hold();
                _still = speed < StopSpeed ? _still + dt : 0f;
                if (_still >= 0.2f)
                {
                    if (Leg + 1 < _lines.Length)
                    {
                        Leg++;
                        BeginLeg();
                    }
                    else
                    {
                        State = Phase.Finished;
                    }
                }
                break;
            case Phase.Finished:
                Hold();
                break;
        }
    }

    private void BeginLeg()
    {
        _seg = 0;
        _still = 0f;
        State = Vehicle!.CanReverse == _reverse[Leg] ? Phase.Driving : Phase.Shifting;
        _integral = 0f;
    }

    private void Hold()
    {
        Pad.PadThrottle = 0f;
        Pad.PadBrake = 1f;
    }

    private void SelectGear(bool reverse)
    {
        if (Shift is not null)
        {
            Shift(reverse);
        }
        else
        {
            Vehicle!.CanReverse = reverse;
        }
    }

    private void Drive(Vector3 pos, Vector2 f, float speed)
    {
        var reverse = _reverse[Leg];
        var line = _lines[Leg];
        var lastSeg = line.Segments - 1;
        var right = new Vector2(f.Y, -f.X);
        var rear = new Vector2(pos.X, pos.Z) + f * RearAxleZ;
        var axle = reverse ? rear : rear + f * Wheelbase;

        // Where the axle stands along the stretch: the nearest segment a little ahead of the last.
        var best = float.MaxValue;
        var bestSeg = _seg;
        var last = Math.Min(_seg + 40, lastSeg);
        for (var i = _seg; i <= last; i++)
        {
            var (p0, p1, _, _) = line.Segment(i);
            var d = DistanceToSegment(axle, new Vector2(p0.X, p0.Z), new Vector2(p1.X, p1.Z));
            if (d < best - 1e-4f)
            {
                best = d;
                bestSeg = i;
            }
        }
        _seg = bestSeg;
        var (a3, b3, from, to) = line.Segment(_seg);
        var a = new Vector2(a3.X, a3.Z);
        var b = new Vector2(b3.X, b3.Z);
        var dir = Vector2.Normalize(b - a);
        var along = Vector2.Dot(axle - a, dir);
        var s = from + (_seg == lastSeg ? along : Math.Clamp(along, 0f, to - from));
        var total = line.Length;
        Remaining = total - s;

        var movingBack = _dirSign < 0f && speed > StopSpeed;
        var movingWrong = speed > StopSpeed && (movingBack != reverse);
        var stopAt = 0.05f + speed * 0.1f + speed * speed / 8f;
        if (Remaining <= stopAt)
        {
            State = Phase.Stopping;
            _still = 0f;
            Hold();
            return;
        }

        // Steering.
        float delta;
        if (!reverse)
        {
            var pathHeading = MathF.Atan2(dir.X, dir.Y);
            var heading = MathF.Atan2(f.X, f.Y);
            var closest = a + dir * Math.Clamp(along, 0f, Vector2.Distance(a, b));
            var cross = Vector2.Dot(closest - axle, right);
            delta = WrapPi(pathHeading - heading) + MathF.Atan2(StanleyGain * cross, speed + 0.5f);
        }
        else
        {
            var carrot = PointAt(line, s + ReverseLookahead);
            var d = carrot - axle;
            var len = d.Length();
            if (len < 0.2f)
            {
                delta = 0f;
            }
            else
            {
                var back = -f;
                var alpha = WrapPi(MathF.Atan2(d.X, d.Y) - MathF.Atan2(back.X, back.Y));
                delta = -MathF.Atan(2f * Wheelbase * MathF.Sin(alpha) / len);
            }
        }
        var lockRad = MaxLockDegrees * MathUtil.Deg2Rad;
        Pad.PadSteer = Math.Clamp(delta / lockRad, -1f, 1f);

        // Speed: the plan's, capped, easing down to a crawl before the stop.
        var target = MathF.Min(_speed[Leg][_seg], MaxSpeedKmh);
        target = MathF.Min(target, MathF.Max(CrawlKmh, MathF.Sqrt(2f * Decel * MathF.Max(0f, Remaining - stopAt)) * 3.6f));
        var kmh = speed * 3.6f;
        if (movingWrong)
        {
            Pad.PadThrottle = 0f;
            Pad.PadBrake = 1f;
            _integral = 0f;
            return;
        }
        var e = target - kmh;
        if (e < -1f)
        {
            Pad.PadThrottle = 0f;
            Pad.PadBrake = Math.Clamp(-e * 0.15f, 0.05f, 1f);
            _integral *= 0.98f;
        }
        else
        {
            _integral = Math.Clamp(_integral + 0.06f * e * Time.DeltaTime, 0f, 0.5f);
            Pad.PadThrottle = Math.Clamp(0.08f * e + _integral, 0f, 0.8f);
            Pad.PadBrake = 0f;
        }
    }

    private void Prepare(ParkingPlan plan)
    {
        var legs = plan.Legs;
        _lines = new Polyline[legs.Count];
        _speed = new float[legs.Count][];
        _reverse = new bool[legs.Count];
        for (var l = 0; l < legs.Count; l++)
        {
            var (start, count) = legs[l];
            // A stretch of one point still needs a segment: repeat the stretch's start.
            var n = Math.Max(count, 2);
            var p = new Vector2[n];
            var sp = new float[n];
            for (var i = 0; i < n; i++)
            {
                var pp = plan.Points[start + Math.Min(i, count - 1)];
                p[i] = new Vector2(pp.Point.X, pp.Point.Z);
                sp[i] = pp.SpeedKmh;
            }
            if (count == 1)
            {
                p[1] = p[0] + new Vector2(0f, 0.01f);
            }
            _lines[l] = Polyline.OnGround(p);
            _speed[l] = sp;
            _reverse[l] = plan.Points[start].Reverse;
        }
        _prepared = plan;
        State = Phase.Idle;
        Leg = 0;
    }

    /// <summary>The point at a distance along the stretch; past its end, straight on along its last direction.</summary>
    private static Vector2 PointAt(Polyline line, float s)
    {
        var beyond = s - line.Length;
        if (beyond < 0f)
        {
            return line.GroundPointAt(s);
        }
        var end = line.Points[line.Points.Count - 1];
        return new Vector2(end.X, end.Z) + line.GroundDirectionAt(line.Length) * beyond;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var l2 = ab.LengthSquared();
        var t = l2 > 1e-9f ? Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    private static float WrapPi(float a)
    {
        while (a > MathF.PI)
        {
            a -= 2f * MathF.PI;
        }
        while (a < -MathF.PI)
        {
            a += 2f * MathF.PI;
        }
        return a;
    }
}
