using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Vehicle;

namespace Busway.Tests.Parking;

/// <summary>
/// A kinematic bicycle model of the coach for tests: it moves the bus's transform from the
/// controller's inputs as the real drive would at parking speeds, pivoting on the rear axle
/// (the coach's <see cref="BusDimensions"/>, its full lock reached at a limited steering rate,
/// ramping pedals, reverse only while reverse is allowed).
/// </summary>
internal sealed class KinematicBus
{
    private const float Wheelbase = BusDimensions.Wheelbase;
    private const float RearOverhang = BusDimensions.RearOverhang;
    private const float Length = BusDimensions.Length;
    private const float MaxLockDegrees = BusDimensions.MaxSteerDegrees;

    private const float Accel = 1.2f;
    private const float FullBrake = 7f;
    private const float Rolling = 0.2f;
    private const float PedalRate = 2.5f;

    private readonly Transform _bus;
    private readonly VehicleController _vc;
    private Vector2 _rear;
    private float _heading;
    private float _wheel;
    private float _throttle;
    private float _brake;

    public KinematicBus(Transform bus, VehicleController vc, float steerRateDegrees = 40f, float accelScale = 1f)
    {
        SteerRateDegrees = steerRateDegrees;
        AccelScale = accelScale;
        _bus = bus;
        _vc = vc;
        var f = bus.Forward;
        _heading = MathF.Atan2(f.X, f.Z);
        var p = bus.Position;
        _rear = new Vector2(p.X, p.Z) - Facing * (Length / 2f - RearOverhang);
    }

    /// <summary>How fast the front wheels turn, degrees of wheel angle per second.</summary>
    public float SteerRateDegrees { get; }

    /// <summary>Scales the pull of the throttle (a heavier or a stronger coach).</summary>
    public float AccelScale { get; }

    /// <summary>Signed speed in m/s: negative in reverse.</summary>
    public float Velocity { get; private set; }

    private Vector2 Facing => new(MathF.Sin(_heading), MathF.Cos(_heading));

    public void Step(float dt)
    {
        var lockRad = MaxLockDegrees * MathUtil.Deg2Rad;
        _wheel = MathUtil.MoveTowards(_wheel, Math.Clamp(_bus.GameObject.Engine.Input.PadSteer, -1f, 1f) * lockRad, SteerRateDegrees * MathUtil.Deg2Rad * dt);
        _throttle = MathUtil.MoveTowards(_throttle, Math.Clamp(_bus.GameObject.Engine.Input.PadThrottle, 0f, 1f), PedalRate * dt);
        _brake = MathUtil.MoveTowards(_brake, Math.Clamp(_bus.GameObject.Engine.Input.PadBrake, 0f, 1f), PedalRate * 2f * dt);

        var v = Velocity;
        if (_vc.EngineRunning)
        {
            v += (_vc.CanReverse ? -1f : 1f) * _throttle * Accel * AccelScale * dt;
        }
        var slow = (_brake * FullBrake + Rolling) * dt;
        v = MathF.Abs(v) <= slow ? 0f : v - MathF.Sign(v) * slow;
        Velocity = v;

        _rear += Facing * v * dt;
        _heading += v * MathF.Tan(_wheel) / Wheelbase * dt;
        var centre = _rear + Facing * (Length / 2f - RearOverhang);
        _bus.Position = new Vector3(centre.X, 0f, centre.Y);
        _bus.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _heading);
        _vc.Speed = MathF.Abs(v) * 3.6f;
    }
}
