using Busway.Platform.Core;
using Busway.Platform.Input;

namespace Busway.Platform.Vehicle;

/// <summary>
/// Feeds a <see cref="VehicleController"/> from every source at once: keyboard (the keys bound to
/// the <see cref="DriveActions"/>: by default W/Up throttle, S/Down brake, A/Left and D/Right
/// steer, Space full brake), gamepad (pad steer, throttle,
/// brake) and the on-screen controls (pedals and the active steering scheme). Pedals take the
/// largest of their sources; steering the sum, clamped to -1..1. While a modal overlay owns the
/// input, or the time scale is 0, every source reads as released (the keys' steering then runs
/// back to the centre as after a release, in scaled time, so it holds during a pause). Runs in
/// the tick; the vehicle acts on the targets in its next fixed step, and turns its wheels to the
/// steering at once.
/// <para>
/// The keys are digital, so they are shaped to feel like a 12 m coach, and this shaping is the
/// only lag the keys' steering has: a held steering key turns the wheel from the centre to full
/// lock in <see cref="KeyFullLockSeconds"/> standing, more slowly as the speed rises
/// (<see cref="KeyFullLockSecondsAtSpeed"/> at <see cref="KeyFullLockSpeedKmh"/> and above), and a
/// released one lets it run back to the centre faster than it went out, as a real wheel centres
/// itself, and the more so the faster the bus goes (<see cref="KeyReturnFactor"/> times the
/// rate out standing, <see cref="KeyReturnFactorAtSpeed"/> times at speed); the other key takes
/// it back as fast. So a tap is a small correction that is over as soon as the wheel is back.
/// A held brake key starts at <see cref="KeyBrakeStart"/> and builds evenly over
/// <see cref="KeyBrakeBuildSeconds"/> to <see cref="KeyBrakeFirm"/>, a firm 3 m/s² that the
/// driving record does not count as harsh; held on past <see cref="KeyBrakeFullAfterSeconds"/>
/// (longer than a firm stop from 60 km/h takes) it builds to full braking over
/// <see cref="KeyBrakeFullBuildSeconds"/>. Space is full braking at once. The on-screen brake pedal,
/// held, brakes as a held brake key does; the pad's brake passes through as it is.
/// </para>
/// <para>
/// The pad's stick and the on-screen steering are moved by the player directly: their sum turns
/// the wheels with no ramp of its own, only as fast as the power steering turns them
/// (<see cref="DirectSteerRateAt"/>). <see cref="SteerSensitivity"/> scales the keyboard's and the gamepad's steering
/// (not the on-screen controls', which the player moves directly).
/// </para>
/// </summary>
public sealed class VehicleInput : Component, ITickable
{
    /// <summary>The pad's trigger counts as pressed (for <see cref="BrakePressed"/>) from this far down.</summary>
    public const float PadBrakePressed = 0.1f;

    private float _keySteer;
    private float _directAngle;
    private float _brakeHeld;
    private float _pedalHeld;

    public VehicleController? Vehicle { get; set; }

    public PedalButton? Gas { get; set; }

    public PedalButton? Brake { get; set; }

    public SteeringButtons? Buttons { get; set; }

    public TiltSteering? Tilt { get; set; }

    public SteeringWheelControl? Wheel { get; set; }

    /// <summary>Brake input of a brake key as it goes down: 1.5 m/s² of the 7 of full braking.</summary>
    public float KeyBrakeStart { get; set; } = 1.5f / 7f;

    /// <summary>Brake input a held brake key builds to: 2.9 m/s² of the 7 of full braking, which rolling resistance and drag bring to about 3.</summary>
    public float KeyBrakeFirm { get; set; } = 2.9f / 7f;

    /// <summary>Seconds a held brake key takes to build from <see cref="KeyBrakeStart"/> to <see cref="KeyBrakeFirm"/>.</summary>
    public float KeyBrakeBuildSeconds { get; set; } = 0.6f;

    /// <summary>Seconds a brake key is held before it builds on from <see cref="KeyBrakeFirm"/> towards full braking.</summary>
    public float KeyBrakeFullAfterSeconds { get; set; } = 6f;

    /// <summary>Seconds it then takes from <see cref="KeyBrakeFirm"/> to full braking.</summary>
    public float KeyBrakeFullBuildSeconds { get; set; } = 1f;

    /// <summary>Seconds a held steering key takes from the centre to full lock with the bus standing.</summary>
    public float KeyFullLockSeconds { get; set; } = 1f;

    /// <summary>The same at <see cref="KeyFullLockSpeedKmh"/> and above; in between it grows evenly with the speed.</summary>
    public float KeyFullLockSecondsAtSpeed { get; set; } = 2.5f;

    public float KeyFullLockSpeedKmh { get; set; } = 50f;

    /// <summary>How many times faster than a key turns it the wheel runs back to the centre, standing.</summary>
    public float KeyReturnFactor { get; set; } = 2f;

    /// <summary>The same at <see cref="KeyFullLockSpeedKmh"/> and above; in between it grows evenly with the speed.</summary>
    public float KeyReturnFactorAtSpeed { get; set; } = 4f;

    /// <summary>How fast the pad and the on-screen controls turn the front wheels, standing and at <see cref="DirectSteerRateSpeedKmh"/> and above, degrees per second: the power steering's pace.</summary>
    public float DirectSteerRateStanding { get; set; } = 40f;

    public float DirectSteerRateAtSpeed { get; set; } = 14f;

    public float DirectSteerRateSpeedKmh { get; set; } = 60f;

    /// <summary>The front wheels' rate for the pad and the on-screen controls at <paramref name="kmh"/>, degrees per second.</summary>
    public float DirectSteerRateAt(float kmh) =>
        DirectSteerRateStanding + (DirectSteerRateAtSpeed - DirectSteerRateStanding) * Math.Clamp(kmh / DirectSteerRateSpeedKmh, 0f, 1f);

    /// <summary>Factor on the keyboard's and the gamepad's steering before the sum is clamped to -1..1; 1 as laid out.</summary>
    public float SteerSensitivity { get; set; } = 1f;

    /// <summary>
    /// Whether a brake is pressed now, as a player presses it: a brake key or the full-brake key
    /// down, the on-screen brake pedal held, or the pad's trigger at least
    /// <see cref="PadBrakePressed"/> down; whatever the brake's ramp has reached. False while the
    /// sources read as released (a modal overlay, a pause). Written by the tick.
    /// </summary>
    public bool BrakePressed { get; private set; }

    /// <summary>The key steering's rate towards a side at <paramref name="kmh"/>, lock per second.</summary>
    public float KeySteerRateAt(float kmh) =>
        1f / (KeyFullLockSeconds + (KeyFullLockSecondsAtSpeed - KeyFullLockSeconds) * SpeedShare(kmh));

    /// <summary>The key steering's rate back to the centre at <paramref name="kmh"/>, lock per second.</summary>
    public float KeyReturnRateAt(float kmh) =>
        KeySteerRateAt(kmh) * (KeyReturnFactor + (KeyReturnFactorAtSpeed - KeyReturnFactor) * SpeedShare(kmh));

    /// <summary>The brake input of a brake key held for <paramref name="heldSeconds"/>.</summary>
    public float KeyBrakeAfter(float heldSeconds)
    {
        if (heldSeconds <= KeyBrakeFullAfterSeconds)
        {
            return KeyBrakeStart + (KeyBrakeFirm - KeyBrakeStart) * Math.Clamp(heldSeconds / KeyBrakeBuildSeconds, 0f, 1f);
        }
        var past = Math.Clamp((heldSeconds - KeyBrakeFullAfterSeconds) / KeyBrakeFullBuildSeconds, 0f, 1f);
        return KeyBrakeFirm + (1f - KeyBrakeFirm) * past;
    }

    private float SpeedShare(float kmh) => Math.Clamp(kmh / KeyFullLockSpeedKmh, 0f, 1f);

    public void Tick()
    {
        if (Vehicle is not { } v)
        {
            return;
        }
        var input = Engine.Input;
        var dt = Time.DeltaTime;
        var live = !Engine.Ui.ModalActive && Time.TimeScale != 0f;

        var gasPedal = live && Gas is { IsActive: true, Held: true };
        var throttle = live && input.IsDown(DriveActions.Throttle) || gasPedal ? 1f : 0f;
        throttle = MathF.Max(throttle, live ? Math.Clamp(input.PadThrottle, 0f, 1f) : 0f);

        var brakeKey = live && input.IsDown(DriveActions.Brake);
        var fullBrakeKey = live && input.IsDown(DriveActions.FullBrake);
        var brakePedal = live && Brake is { IsActive: true, Held: true };
        var padBrake = live ? Math.Clamp(input.PadBrake, 0f, 1f) : 0f;
        var brake = 0f;
        if (brakeKey)
        {
            brake = KeyBrakeAfter(_brakeHeld);
            _brakeHeld += dt;
        }
        else
        {
            _brakeHeld = 0f;
        }
        if (brakePedal)
        {
            brake = MathF.Max(brake, KeyBrakeAfter(_pedalHeld));
            _pedalHeld += dt;
        }
        else
        {
            _pedalHeld = 0f;
        }
        if (fullBrakeKey)
        {
            brake = 1f;
        }
        brake = MathF.Max(brake, padBrake);
        BrakePressed = brakeKey || fullBrakeKey || brakePedal || padBrake >= PadBrakePressed;

        var left = live && input.IsDown(DriveActions.SteerLeft);
        var right = live && input.IsDown(DriveActions.SteerRight);
        var keyTarget = left == right ? 0f : left ? -1f : 1f;
        var toCentre = keyTarget == 0f || (_keySteer != 0f && MathF.Sign(keyTarget) != MathF.Sign(_keySteer));
        var rate = toCentre ? KeyReturnRateAt(v.Speed) : KeySteerRateAt(v.Speed);
        _keySteer = MathUtil.MoveTowards(_keySteer, keyTarget, rate * dt);

        var direct = (live ? input.PadSteer : 0f) * SteerSensitivity;
        if (live && Buttons is { IsActive: true } b)
        {
            direct += b.Value;
        }
        if (live && Tilt is { IsActive: true } t)
        {
            direct += t.Value;
        }
        if (live && Wheel is { IsActive: true } w)
        {
            direct += w.Value;
        }
        // The wheels' angle, not their share of the lock, moves at the rate: the lock narrows as the bus speeds up.
        var lockNow = v.LockAt(v.Speed / 3.6f);
        _directAngle = MathUtil.MoveTowards(_directAngle, Math.Clamp(direct, -1f, 1f) * lockNow, DirectSteerRateAt(v.Speed) * dt);
        var directShare = Math.Clamp(_directAngle / lockNow, -1f, 1f);

        v.Throttle = throttle;
        v.BrakeInput = brake;
        v.Steer = Math.Clamp(_keySteer * SteerSensitivity + directShare, -1f, 1f);
    }

    // The driving actions are the vehicle package's own: a set of bindings without them gets them on their defaults.
    protected override void OnCreated()
    {
        foreach (var a in DriveActions.All)
        {
            Engine.Input.Bindings.Add(a);
        }
    }

    // The arrow keys steer here, so they must not move the UI focus as they do in menus.
    protected override void OnEnabled() => Engine.Ui.MenuNavigation = false;

    protected override void OnDisabled()
    {
        Engine.Ui.MenuNavigation = true;
        if (Vehicle is { } v)
        {
            v.Throttle = 0f;
            v.BrakeInput = 0f;
            v.Steer = 0f;
        }
        _keySteer = 0f;
        _directAngle = 0f;
        _brakeHeld = 0f;
        _pedalHeld = 0f;
        BrakePressed = false;
    }
}
