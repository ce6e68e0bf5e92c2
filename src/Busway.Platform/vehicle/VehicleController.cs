using System.Numerics;
using Busway.Platform.Audio;
using Busway.Platform.Core;
using Busway.Platform.Physics;

namespace Busway.Platform.Vehicle;

/// <summary>
/// Drives a 12 m coach on the ground plane: a kinematic bicycle model with slip-free front-axle
/// steering about the rear axle (so the rear overhang swings out in turns), an automatic
/// five-speed gearbox, ramped pedals, a limiter near 80 km/h, service brakes to 7 m/s².
/// It sits next to a <see cref="RigidBody"/>: each fixed step it reads the velocity the physics
/// resolved (after collisions), works out the new one and writes <see cref="RigidBody.Velocity"/>
/// and <see cref="RigidBody.AngularVelocity"/>; the physics integrates them and stops the bus at
/// obstacles. A kinematic body gets no motion from the vehicle at all (its velocity is zeroed).
/// <para>
/// Against a kerb or a wall met at a shallow angle (up to <see cref="MaxSlideAngle"/>) the bus
/// slides: while the physics reports the surface (<see cref="RigidBody.ContactNormal"/>, kept for
/// <see cref="KerbMemorySeconds"/> after the last push while the bus still heads into it) it holds
/// the front axle to a path along itself, so the bus turns along it as a kerb steers a wheel, the
/// throttle keeps driving, and steering away or reversing leaves it. Met steeply, the surface
/// stops the bus.
/// </para>
/// <para>
/// The game writes the engine running flag, reverse permission, torque, turbo and the engine
/// sound range; it reads <see cref="Speed"/> (km/h) and <see cref="CurrentGear"/>. The controls
/// write the targets <see cref="Throttle"/>, <see cref="BrakeInput"/> and <see cref="Steer"/>;
/// the controller moves its applied pedals towards them at a few units per second.
/// </para>
/// <para>
/// Gear index: 0 while the engine is off, and while the bus stands with no throttle; 1 to 5 are
/// the forward gears (1 pulling away, up to about 15 km/h); reversing reports 1, the low gear of
/// the reverse range. The game tests 0 and 1 only.
/// </para>
/// </summary>
public sealed class VehicleController : Component, IFixedStep, ITickable
{
    /// <summary>Brake input that gives the comfortable deceleration of about 4 m/s².</summary>
    public const float ComfortBrake = 4f / 7f;

    private const float StandstillSpeed = 0.05f;

    // Upshift and downshift speeds (km/h) out of gear i (index i-1) and the pull of each gear at
    // full throttle with 1200 N·m (m/s², before rolling resistance and drag).
    private static readonly float[] UpShiftKmh = { 15f, 30f, 48f, 64f, float.MaxValue };
    private static readonly float[] DownShiftKmh = { 0f, 11f, 24f, 40f, 55f };
    private static readonly float[] GearTopKmh = { 15f, 30f, 48f, 64f, 90f };
    private static readonly float[] GearPull = { 1.32f, 1.32f, 1.3f, 0.95f, 0.72f };

    private RigidBody? _body;
    private float _v;
    private float _throttle;
    private float _brake;
    private float _steerAngle;
    private float _shiftTimer;
    private int _forwardGear = 1;
    private Vector2 _writtenForward;
    private Vector2 _written;
    private float _writtenSpeed;
    private bool _hasWritten;
    private Vector2 _kerbNormal;
    private float _kerbMemory;

    /// <summary>The engine runs; nothing drives while it is off (the bus rolls to a stop).</summary>
    public bool EngineRunning { get; set; }

    /// <summary>Reverse is allowed (the gear selector is on reverse): the throttle drives backwards. Without it, never backwards.</summary>
    public bool CanReverse { get; set; }

    /// <summary>Engine torque in newton metres; the pull scales with it (1200 is the coach's own). The limiter stays.</summary>
    public float EngineTorque { get; set; } = 1200f;

    /// <summary>Turbo: about 15% more pull.</summary>
    public bool Turbo { get; set; }

    public float MinEngineSoundPitch { get; set; } = 0.75f;
    public float MaxEngineSoundPitch { get; set; } = 1.75f;
    public float MinEngineSoundVolume { get; set; } = 0.4f;
    public float MaxEngineSoundVolume { get; set; } = 1f;

    /// <summary>The looping engine tone, or null. Each step its pitch and volume follow <see cref="Rpm01"/> linearly between the minimum and maximum (a minimum above the maximum simply falls with rpm); it plays while the engine runs.</summary>
    public AudioSource? EngineSound { get; set; }

    /// <summary>
    /// Speed in km/h from the velocity the physics resolved, never negative (reverse too); exactly 0
    /// when standing. Each fixed step writes it (0 while the body is kinematic); a controller without
    /// a rigid body does nothing, so a value set from outside stays.
    /// </summary>
    public float Speed { get; set; }

    /// <summary>The automatic gearbox's gear index (see the class notes); written by each fixed step.</summary>
    public int CurrentGear { get; set; }

    /// <summary>Throttle target 0..1 from the pedals, keys or pad.</summary>
    public float Throttle { get; set; }

    /// <summary>Brake target 0..1; 1 is full braking (7 m/s²), <see cref="ComfortBrake"/> comfortable braking (4 m/s²).</summary>
    public float BrakeInput { get; set; }

    /// <summary>
    /// Steering target, -1 full left to 1 full right, of the lock allowed at the current speed. The
    /// front wheels take it at the next fixed step as it is: whatever shapes the steering (the keys'
    /// ramp, a stick's travel, a dragged wheel) is the control's own.
    /// </summary>
    public float Steer { get; set; }

    // Geometry, metres. The object's origin is the middle of the bus; +z is forward.
    public float Wheelbase { get; set; } = BusDimensions.Wheelbase;
    public float FrontOverhang { get; set; } = BusDimensions.FrontOverhang;
    public float RearOverhang { get; set; } = BusDimensions.RearOverhang;
    public float Width { get; set; } = BusDimensions.Width;

    /// <summary>Position of the rear axle on the object's z axis (the pivot of the turns).</summary>
    public float RearAxleZ => RearOverhang - (Wheelbase + FrontOverhang + RearOverhang) * 0.5f;

    /// <summary>Front-wheel lock at walking pace, degrees.</summary>
    public float MaxSteerAngle { get; set; } = BusDimensions.MaxSteerDegrees;

    /// <summary>Lock left at top speed, degrees.</summary>
    public float MinSteerAngle { get; set; } = 5f;

    /// <summary>Sideways acceleration that limits the lock at speed, m/s².</summary>
    public float MaxLateralAcceleration { get; set; } = 4f;

    public float FullBrakeDeceleration { get; set; } = 7f;
    public float RollingResistance { get; set; } = 0.1f;

    /// <summary>
    /// The slowing of a running engine with the throttle released, m/s² (the gearbox's retarder):
    /// a coach let off the throttle slows as a driver expects instead of coasting on for tens of
    /// metres. It fades out below <see cref="EngineBrakingFadeSpeed"/> so the bus rolls to a stand
    /// gently, and is gone with the engine off or a brake on (the brakes' own figures stay as they are).
    /// </summary>
    public float EngineBraking { get; set; } = 0.4f;

    /// <summary>Below this speed, m/s, the engine's braking fades out in proportion.</summary>
    public float EngineBrakingFadeSpeed { get; set; } = 1.5f;

    /// <summary>Air drag as deceleration per (m/s)².</summary>
    public float Drag { get; set; } = 0.00025f;

    /// <summary>The limiter, km/h: the pull fades over the last 2 km/h below it.</summary>
    public float SpeedLimit { get; set; } = 80f;

    public float ReverseSpeedLimit { get; set; } = 12f;
    public float ReversePull { get; set; } = 1f;

    /// <summary>The steepest angle between the bus's heading and a surface it slides along, degrees; steeper, the surface stops it.</summary>
    public float MaxSlideAngle { get; set; } = 40f;

    /// <summary>Seconds a surface the bus was pushed out of still guides it while the bus heads into it (a bus turning along it touches it only now and then).</summary>
    public float KerbMemorySeconds { get; set; } = 0.6f;

    /// <summary>Time without pull while the gearbox shifts up, seconds.</summary>
    public float ShiftTime { get; set; } = 0.2f;

    /// <summary>Pedal ramps, units per second.</summary>
    public float ThrottleRiseRate { get; set; } = 2f;
    public float ThrottleFallRate { get; set; } = 4f;
    public float BrakeRiseRate { get; set; } = 4f;
    public float BrakeFallRate { get; set; } = 6f;

    /// <summary>The pedals as applied after their ramps, 0..1.</summary>
    public float ThrottleApplied => _throttle;
    public float BrakeApplied => _brake;

    /// <summary>Front-wheel angle, degrees, positive to the right.</summary>
    public float SteerAngle => _steerAngle;

    /// <summary>
    /// The front wheels' turn as a share of the lock allowed at their speed, -1 full left to 1 full
    /// right: what the steering wheels on screen show. Written by each fixed step (also while the
    /// body is kinematic, so the wheel turns at a stop); it holds while the game is paused.
    /// </summary>
    public float SteerShare { get; private set; }

    /// <summary>Speed along the bus's heading, m/s, negative when reversing.</summary>
    public float SignedSpeed => _v;

    /// <summary>Engine speed between idle (0) and maximum (1), for the engine sound.</summary>
    public float Rpm01 { get; private set; }

    /// <summary>The lock allowed at a speed in m/s, degrees.</summary>
    public float LockAt(float metresPerSecond)
    {
        var v2 = metresPerSecond * metresPerSecond;
        if (v2 < 1e-4f)
        {
            return MaxSteerAngle;
        }
        var lateral = MathUtil.Deg(MathF.Atan(MaxLateralAcceleration * Wheelbase / v2));
        return Math.Clamp(lateral, MinSteerAngle, MaxSteerAngle);
    }

    protected override void OnCreated() => _body = GameObject.Get<RigidBody>();

    protected override void OnDisabled() => EngineSound?.Stop();

    public void FixedStep(float dt)
    {
        _body ??= GameObject.Get<RigidBody>();
        if (_body is null)
        {
            return;
        }
        _throttle = Ramp(_throttle, Math.Clamp(Throttle, 0f, 1f), ThrottleRiseRate, ThrottleFallRate, dt);
        _brake = Ramp(_brake, Math.Clamp(BrakeInput, 0f, 1f), BrakeRiseRate, BrakeFallRate, dt);

        if (_body.IsKinematic)
        {
            TurnWheels(0f);
            _v = 0f;
            _hasWritten = false;
            _kerbMemory = 0f;
            _body.Velocity = Vector3.Zero;
            _body.AngularVelocity = 0f;
            Speed = 0f;
            UpdateGear(0f);
            UpdateSound();
            return;
        }

        // The speed is what the physics left of the velocity last written, along that velocity: the
        // sideways part of a turn would otherwise leak into it once the body has turned, and a bus
        // sliding along a kerb would lose a share of its speed to the kerb in every step.
        var fwd = Forward();
        var resolved = new Vector2(_body.Velocity.X, _body.Velocity.Z);
        var written2 = _written.LengthSquared();
        _v = _hasWritten && written2 > 1e-8f ? _writtenSpeed * Vector2.Dot(resolved, _written) / written2
            : Vector2.Dot(resolved, _hasWritten ? _writtenForward : fwd);
        if (MathF.Abs(_v) < 1e-3f)
        {
            _v = 0f;
        }
        Speed = MathF.Abs(_v) * 3.6f;

        var a = DriveAcceleration(dt);
        var v = _v + a * dt;
        // Brakes, rolling resistance and drag only ever slow the bus down to a stand.
        var resist = RollingResistance + Drag * _v * _v + _brake * FullBrakeDeceleration + EngineBrakingNow();
        if (v > 0f)
        {
            v = MathF.Max(0f, v - resist * dt);
        }
        else if (v < 0f)
        {
            v = MathF.Min(0f, v + resist * dt);
        }
        if (MathF.Abs(v) < StandstillSpeed && MathF.Abs(a) < 1e-4f)
        {
            v = 0f;
        }
        _v = v;

        var kmh = MathF.Abs(v) * 3.6f;
        TurnWheels(MathF.Abs(v));

        // Slip-free steering about the rear axle: yaw rate v·tan(δ)/L; the origin, ahead of the
        // rear axle, also moves sideways by that rate times its distance from the axle.
        var wheels = _steerAngle;
        var guided = Guide(fwd, v, dt, ref wheels);
        var yawRate = v * MathF.Tan(MathUtil.Rad(wheels)) / Wheelbase;
        var right = new Vector2(fwd.Y, -fwd.X);
        var vel = fwd * v + right * (yawRate * -RearAxleZ);
        if (guided && v < 0f)
        {
            // Backing along it: the bus moves along the surface rather than into it.
            var pressing = Vector2.Dot(vel, _kerbNormal);
            if (pressing > 0f)
            {
                vel -= _kerbNormal * pressing;
            }
        }
        _body.Velocity = new Vector3(vel.X, 0f, vel.Y);
        _body.AngularVelocity = MathUtil.Deg(yawRate);
        _writtenForward = fwd;
        _written = vel;
        _writtenSpeed = v;
        _hasWritten = true;

        UpdateGear(kmh);
        UpdateSound();
    }

    public void Tick()
    {
        if (EngineSound is not { } s)
        {
            return;
        }
        if (EngineRunning && s.IsActive && !s.IsPlaying)
        {
            s.Play();
        }
        else if (!EngineRunning && s.IsPlaying)
        {
            s.Stop();
        }
        UpdateSound();
    }

    /// <summary>
    /// Whether a surface met at a shallow angle guides the bus this step. Driving forwards, the
    /// surface holds the front axle: the wheels act as if turned along it (or further away, if the
    /// driver steers so), <paramref name="wheels"/> in degrees, and the rear axle follows as in
    /// any turn, so the bus turns along the surface over about a wheelbase of travel.
    /// </summary>
    private bool Guide(Vector2 fwd, float v, float dt, ref float wheels)
    {
        var n = new Vector2(_body!.ContactNormal.X, _body.ContactNormal.Z);
        if (n != Vector2.Zero)
        {
            _kerbNormal = n;
            _kerbMemory = KerbMemorySeconds;
        }
        else if (_kerbMemory > 0f)
        {
            _kerbMemory -= dt;
        }
        if (_kerbMemory <= 0f || MathF.Abs(v) < 1e-3f)
        {
            return false;
        }
        var travel = v > 0f ? fwd : -fwd;
        var into = Vector2.Dot(travel, _kerbNormal);
        if (into <= 0f)
        {
            // Turned away from it: the surface guides no more.
            _kerbMemory = 0f;
            return false;
        }
        if (into > MathF.Sin(MathUtil.Rad(MaxSlideAngle)))
        {
            return false;
        }
        if (v > 0f)
        {
            var along = Vector2.Normalize(travel - _kerbNormal * into);
            // From the heading to the surface, degrees, positive turning +z towards +x.
            var angle = MathUtil.Deg(MathF.Atan2(travel.Y * along.X - travel.X * along.Y, Vector2.Dot(travel, along)));
            wheels = angle < 0f ? MathF.Min(wheels, angle) : MathF.Max(wheels, angle);
        }
        return true;
    }

    /// <summary>Turns the front wheels to <see cref="Steer"/> of the lock allowed at <paramref name="metresPerSecond"/>.</summary>
    private void TurnWheels(float metresPerSecond)
    {
        SteerShare = Math.Clamp(Steer, -1f, 1f);
        _steerAngle = SteerShare * LockAt(metresPerSecond);
    }

    private float EngineBrakingNow() =>
        EngineRunning && _throttle <= 0f && _brake <= 0f ? EngineBraking * Math.Clamp(MathF.Abs(_v) / EngineBrakingFadeSpeed, 0f, 1f) : 0f;

    private float DriveAcceleration(float dt)
    {
        if (_shiftTimer > 0f)
        {
            _shiftTimer -= dt;
        }
        if (!EngineRunning || _throttle <= 0f || _brake > 0.1f)
        {
            return 0f;
        }
        var pull = EngineTorque / 1200f * (Turbo ? 1.15f : 1f) * _throttle;
        if (CanReverse)
        {
            var back = -_v * 3.6f;
            return -pull * ReversePull * Math.Clamp((ReverseSpeedLimit - back) / 2f, 0f, 1f);
        }
        if (_shiftTimer > 0f)
        {
            return 0f;
        }
        var kmh = _v * 3.6f;
        return pull * GearPull[_forwardGear - 1] * Math.Clamp((SpeedLimit - kmh) / 2f, 0f, 1f);
    }

    private void UpdateGear(float kmh)
    {
        if (!EngineRunning)
        {
            CurrentGear = 0;
            _forwardGear = 1;
            Rpm01 = 0f;
            return;
        }
        var standing = MathF.Abs(_v) < StandstillSpeed;
        if (CanReverse || _v < -StandstillSpeed)
        {
            _forwardGear = 1;
            CurrentGear = standing && _throttle <= 0f ? 0 : 1;
            Rpm01 = CurrentGear == 0 ? 0f : MathF.Max(kmh / ReverseSpeedLimit * 0.8f, _throttle * 0.4f);
            return;
        }
        while (_forwardGear < 5 && kmh > UpShiftKmh[_forwardGear - 1])
        {
            _forwardGear++;
            _shiftTimer = ShiftTime;
        }
        while (_forwardGear > 1 && kmh < DownShiftKmh[_forwardGear - 1])
        {
            _forwardGear--;
        }
        if (standing && _throttle <= 0f)
        {
            CurrentGear = 0;
            Rpm01 = 0f;
            return;
        }
        CurrentGear = _forwardGear;
        var rpm = Math.Clamp(kmh / GearTopKmh[_forwardGear - 1], 0f, 1f);
        // The torque converter lets the engine rev ahead of the wheels when pulling away.
        Rpm01 = _forwardGear == 1 ? MathF.Max(rpm, _throttle * 0.45f) : rpm;
    }

    private void UpdateSound()
    {
        if (EngineSound is not { } s)
        {
            return;
        }
        s.Pitch = MinEngineSoundPitch + (MaxEngineSoundPitch - MinEngineSoundPitch) * Rpm01;
        s.Volume = MinEngineSoundVolume + (MaxEngineSoundVolume - MinEngineSoundVolume) * Rpm01;
    }

    private Vector2 Forward()
    {
        var f = Transform.Forward;
        var g = new Vector2(f.X, f.Z);
        return g.LengthSquared() < 1e-12f ? Vector2.UnitY : Vector2.Normalize(g);
    }

    private static float Ramp(float current, float target, float rise, float fall, float dt) =>
        MathUtil.MoveTowards(current, target, (target > current ? rise : fall) * dt);
}
