using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Physics;

namespace Busway.Platform.Movers;

/// <summary>
/// Drives a traffic vehicle along world waypoints (a loop, or a line that ends at the last one)
/// on the ground plane, moving its object directly (give it a kinematic <see cref="RigidBody"/>
/// and a collider so it meets triggers). Each fixed step it turns towards the next waypoint at
/// up to <see cref="TurnRate"/>, moves forward at <see cref="CurrentSpeed"/> and goes on to the
/// following waypoint once it is within <see cref="ArriveDistance"/> or has passed it. Its
/// height stays as laid out.
/// <para>
/// <see cref="CurrentSpeed"/> follows <see cref="Speed"/> smoothly: up at
/// <see cref="Acceleration"/>, down at <see cref="Deceleration"/> (m/s²), so
/// <c>ChangeSpeed(0)</c> brakes to a stand. While <see cref="Waiting"/> is set the mover does not
/// go on: it stands where it is (speed 0 at once) and checks the flag again every step; when the
/// flag clears it pulls away from rest towards <see cref="Speed"/>.
/// </para>
/// </summary>
public sealed class AgentMover : Component, IFixedStep
{
    private RigidBody? _body;

    public bool Waiting { get; set; }

    /// <summary>Travel speed the mover heads for, metres per second.</summary>
    public float Speed { get; private set; } = 8f;

    /// <summary>Sets the travel speed in metres per second (0 stops the vehicle; below 0 reads as 0).</summary>
    public void ChangeSpeed(float metresPerSecond) => Speed = MathF.Max(0f, metresPerSecond);

    /// <summary>World waypoints, laid out before the scene loads (or changed later; the next one keeps its index).</summary>
    public List<Vector3> Waypoints { get; } = new();

    /// <summary>After the last waypoint go back to the first; otherwise stop at the last.</summary>
    public bool Loop { get; set; } = true;

    public float Acceleration { get; set; } = 3f;

    public float Deceleration { get; set; } = 6f;

    /// <summary>Turning rate, degrees per second.</summary>
    public float TurnRate { get; set; } = 180f;

    public float ArriveDistance { get; set; } = 1f;

    /// <summary>Index of the waypoint the mover is heading for.</summary>
    public int NextWaypoint { get; set; }

    /// <summary>Speed now, metres per second.</summary>
    public float CurrentSpeed { get; private set; }

    /// <summary>True once a line (not a loop) reached its last waypoint.</summary>
    public bool Finished { get; private set; }

    protected override void OnCreated() => _body = GameObject.Get<RigidBody>();

    public void FixedStep(float dt)
    {
        if (Waiting)
        {
            CurrentSpeed = 0f;
            SetBodyVelocity(Vector3.Zero);
            return;
        }
        var target = Finished || Waypoints.Count == 0 ? 0f : Speed;
        CurrentSpeed = MathUtil.MoveTowards(CurrentSpeed, target, (target > CurrentSpeed ? Acceleration : Deceleration) * dt);
        if (Waypoints.Count == 0 || CurrentSpeed <= 0f)
        {
            SetBodyVelocity(Vector3.Zero);
            return;
        }
        NextWaypoint = Math.Clamp(NextWaypoint, 0, Waypoints.Count - 1);

        var tr = Transform;
        var pos = tr.Position;
        var step = CurrentSpeed * dt;
        var to = Flat(Waypoints[NextWaypoint] - pos);
        if (to.Length() <= MathF.Max(ArriveDistance, step) || Passed(pos))
        {
            if (!Advance())
            {
                SetBodyVelocity(Vector3.Zero);
                return;
            }
            to = Flat(Waypoints[NextWaypoint] - pos);
        }

        var heading = MathUtil.Heading(tr.Forward);
        if (to.LengthSquared() > 1e-8f)
        {
            var want = MathUtil.Deg(MathF.Atan2(to.X, to.Y));
            var diff = Delta(heading, want);
            heading += Math.Clamp(diff, -TurnRate * dt, TurnRate * dt);
        }
        var rad = MathUtil.Rad(heading);
        var dir = new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad));
        tr.Position = pos + dir * step;
        tr.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rad);
        SetBodyVelocity(dir * CurrentSpeed);
    }

    private bool Passed(Vector3 pos)
    {
        // Past the waypoint along the leg that leads to it: going on is closer than turning back.
        var count = Waypoints.Count;
        if (count < 2 || (!Loop && NextWaypoint == 0))
        {
            return false;
        }
        var prev = Waypoints[(NextWaypoint - 1 + count) % count];
        var next = Waypoints[NextWaypoint];
        var leg = Flat(next - prev);
        return leg.LengthSquared() > 1e-6f && Vector2.Dot(Flat(pos - next), leg) > 0f;
    }

    private bool Advance()
    {
        if (NextWaypoint + 1 < Waypoints.Count)
        {
            NextWaypoint++;
            return true;
        }
        if (Loop && Waypoints.Count > 1)
        {
            NextWaypoint = 0;
            return true;
        }
        Finished = true;
        CurrentSpeed = 0f;
        return false;
    }

    private void SetBodyVelocity(Vector3 v)
    {
        if (_body is not null)
        {
            _body.Velocity = v;
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static float Delta(float from, float to)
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
