using Busway.Platform.Core;
using Busway.Platform.Input;

namespace Busway.Platform.Vehicle;

/// <summary>
/// Feeds a <see cref="VehicleController"/> from every source at once: keyboard (the keys bound to
/// the <see cref="DriveActions"/>: by default W/Up throttle, S/Down brake, A/Left and D/Right
/// steer, Space full brake), gamepad (pad steer, throttle,
/// brake) and the on-screen controls (pedals and the active steering scheme). Pedals take the
/// largest of their sources; steering the sum, clamped to -1..1. A held brake key or brake pedal
/// brakes comfortably (about 4 m/s²) at first and fully after <see cref="FullBrakeAfter"/>
/// seconds. The keyboard's steering ramps; <see cref="SteerSensitivity"/> scales the keyboard's
/// and the gamepad's steering (not the on-screen controls', which the player moves directly). While a modal overlay owns the input, or the time
/// scale is 0, every source reads as released. Runs in the tick; the vehicle acts on the targets
/// in its next fixed step.
/// </summary>
public sealed class VehicleInput : Component, ITickable
{
    private float _keySteer;
    private float _brakeHeld;

    public VehicleController? Vehicle { get; set; }

    public PedalButton? Gas { get; set; }

    public PedalButton? Brake { get; set; }

    public SteeringButtons? Buttons { get; set; }

    public TiltSteering? Tilt { get; set; }

    public SteeringWheelControl? Wheel { get; set; }

    /// <summary>Seconds a digital brake is held before it brakes fully.</summary>
    public float FullBrakeAfter { get; set; } = 0.6f;

    /// <summary>Keyboard steering ramp towards a side and back to the centre, units per second.</summary>
    public float KeySteerRate { get; set; } = 2.5f;

    public float KeySteerReturnRate { get; set; } = 4f;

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
            return;
        }

        var throttle = input.IsDown(DriveActions.Throttle) || Gas is { IsActive: true, Held: true } ? 1f : 0f;
        throttle = MathF.Max(throttle, Math.Clamp(input.PadThrottle, 0f, 1f));

        var digitalBrake = input.IsDown(DriveActions.Brake) || Brake is { IsActive: true, Held: true };
        _brakeHeld = digitalBrake ? _brakeHeld + dt : 0f;
        var brake = digitalBrake ? (_brakeHeld >= FullBrakeAfter ? 1f : VehicleController.ComfortBrake) : 0f;
        if (input.IsDown(DriveActions.FullBrake))
        {
            brake = 1f;
        }
        brake = MathF.Max(brake, Math.Clamp(input.PadBrake, 0f, 1f));

        var left = input.IsDown(DriveActions.SteerLeft);
        var right = input.IsDown(DriveActions.SteerRight);
        var keyTarget = left == right ? 0f : left ? -1f : 1f;
        var toCentre = keyTarget == 0f || (_keySteer != 0f && MathF.Sign(keyTarget) != MathF.Sign(_keySteer));
        _keySteer = MathUtil.MoveTowards(_keySteer, keyTarget, (toCentre ? KeySteerReturnRate : KeySteerRate) * dt);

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
    }
}
