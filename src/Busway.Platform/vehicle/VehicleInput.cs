using Busway.Platform.Core;
using Busway.Platform.Input;

namespace Busway.Platform.Vehicle;

/// <summary>
/// Feeds a <see cref="VehicleController"/> from every source at once: keyboard (the keys bound to
/// the <see cref="DriveActions"/>: by default W/Up throttle, S/Down brake, A/Left and D/Right
/// steer, Space full brake), gamepad (pad steer, throttle,
/// brake) and the on-screen controls (pedals and the active steering scheme). Pedals take the
/// largest of their sources; steering the sum, clamped to -1..1. While a modal overlay owns the
/// input, or the time scale is 0, every source reads as released. Runs in the tick; the vehicle
/// acts on the targets in its next fixed step.
/// <para>
/// The keys are digital, so they are shaped to feel like a 12 m coach: a held steering key turns
/// the wheel from the centre to full lock in <see cref="KeyFullLockSeconds"/> standing, more
/// slowly as the speed rises (<see cref="KeyFullLockSecondsAtSpeed"/> at
/// <see cref="KeyFullLockSpeedKmh"/> and above), and a released one lets it run back to the
/// centre <see cref="KeyReturnFactor"/> times as fast. A held brake key starts at
/// <see cref="KeyBrakeStart"/> (about 1.5 m/s²) and builds evenly over
/// <see cref="KeyBrakeBuildSeconds"/> to <see cref="KeyBrakeFirm"/>, a firm stop that stays inside
/// what a passenger calls smooth (the driving record counts braking over 2.5 m/s² as harsh), for as
/// long as it is held; Space is full braking at once, for when that is not enough. The on-screen brake pedal
/// brakes comfortably (about 4 m/s²) at first and fully after <see cref="FullBrakeAfter"/>
/// seconds; the pad's axes and the on-screen steering pass through as they are.
/// <see cref="SteerSensitivity"/> scales the keyboard's and the gamepad's steering (not the
/// on-screen controls', which the player moves directly).
/// </para>
/// </summary>
public sealed class VehicleInput : Component, ITickable
{
    private float _keySteer;
    private float _brakeHeld;
    private float _pedalHeld;

    public VehicleController? Vehicle { get; set; }

    public PedalButton? Gas { get; set; }

    public PedalButton? Brake { get; set; }

    public SteeringButtons? Buttons { get; set; }

    public TiltSteering? Tilt { get; set; }

    public SteeringWheelControl? Wheel { get; set; }

    /// <summary>Seconds the on-screen brake pedal is held before it brakes fully.</summary>
    public float FullBrakeAfter { get; set; } = 0.6f;

    /// <summary>Brake input of a brake key as it goes down: 1.5 m/s² of the 7 of full braking.</summary>
    public float KeyBrakeStart { get; set; } = 1.5f / 7f;

    /// <summary>Brake input a held brake key builds to: 2.2 m/s² of the 7 of full braking, which rolling resistance brings to about 2.35.</summary>
    public float KeyBrakeFirm { get; set; } = 2.2f / 7f;

    /// <summary>Seconds a held brake key takes to build from <see cref="KeyBrakeStart"/> to <see cref="KeyBrakeFirm"/>.</summary>
    public float KeyBrakeBuildSeconds { get; set; } = 1f;

    /// <summary>Seconds a held steering key takes from the centre to full lock with the bus standing.</summary>
    public float KeyFullLockSeconds { get; set; } = 1.5f;

    /// <summary>The same at <see cref="KeyFullLockSpeedKmh"/> and above; in between it grows evenly with the speed.</summary>
    public float KeyFullLockSecondsAtSpeed { get; set; } = 3f;

    public float KeyFullLockSpeedKmh { get; set; } = 50f;

    /// <summary>How many times faster than a key turns it the wheel runs back to the centre once the key is up.</summary>
    public float KeyReturnFactor { get; set; } = 2f;

    /// <summary>The key steering's rate towards a side at <paramref name="kmh"/>, lock per second.</summary>
    public float KeySteerRateAt(float kmh)
    {
        var t = Math.Clamp(kmh / KeyFullLockSpeedKmh, 0f, 1f);
        return 1f / (KeyFullLockSeconds + (KeyFullLockSecondsAtSpeed - KeyFullLockSeconds) * t);
    }

    /// <summary>Factor on the keyboard's and the gamepad's steering before the sum is clamped to -1..1; 1 as laid out.</summary>
    public float SteerSensitivity { get; set; } = 1f;

    public void Tick()
    {
        if (Vehicle is not { } v)
        {
            return;
        }
        var input = Engine.Input;
        var dt = Time.DeltaTime;
        if (Engine.Ui.ModalActive || Time.TimeScale == 0f)
        {
            v.Throttle = 0f;
            v.BrakeInput = 0f;
            v.Steer = 0f;
            _keySteer = 0f;
            _brakeHeld = 0f;
            _pedalHeld = 0f;
            return;
        }

        var throttle = input.IsDown(DriveActions.Throttle) || Gas is { IsActive: true, Held: true } ? 1f : 0f;
        throttle = MathF.Max(throttle, Math.Clamp(input.PadThrottle, 0f, 1f));

        var brakeKey = input.IsDown(DriveActions.Brake);
        var brakePedal = Brake is { IsActive: true, Held: true };
        var brake = 0f;
        if (brakeKey)
        {
            brake = KeyBrakeStart + (KeyBrakeFirm - KeyBrakeStart) * Math.Clamp(_brakeHeld / KeyBrakeBuildSeconds, 0f, 1f);
            _brakeHeld += dt;
        }
        else
        {
            _brakeHeld = 0f;
        }
        if (brakePedal)
        {
            brake = MathF.Max(brake, _pedalHeld >= FullBrakeAfter ? 1f : VehicleController.ComfortBrake);
            _pedalHeld += dt;
        }
        else
        {
            _pedalHeld = 0f;
        }
        if (input.IsDown(DriveActions.FullBrake))
        {
            brake = 1f;
        }
        brake = MathF.Max(brake, Math.Clamp(input.PadBrake, 0f, 1f));

        var left = input.IsDown(DriveActions.SteerLeft);
        var right = input.IsDown(DriveActions.SteerRight);
        var keyTarget = left == right ? 0f : left ? -1f : 1f;
        var toCentre = keyTarget == 0f || (_keySteer != 0f && MathF.Sign(keyTarget) != MathF.Sign(_keySteer));
        var rate = KeySteerRateAt(v.Speed) * (toCentre ? KeyReturnFactor : 1f);
        _keySteer = MathUtil.MoveTowards(_keySteer, keyTarget, rate * dt);

        var steer = (_keySteer + input.PadSteer) * SteerSensitivity;
        if (Buttons is { IsActive: true } b)
        {
            steer += b.Value;
        }
        if (Tilt is { IsActive: true } t)
        {
            steer += t.Value;
        }
        if (Wheel is { IsActive: true } w)
        {
            steer += w.Value;
        }

        v.Throttle = throttle;
        v.BrakeInput = brake;
        v.Steer = Math.Clamp(steer, -1f, 1f);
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
        _brakeHeld = 0f;
        _pedalHeld = 0f;
    }
}
