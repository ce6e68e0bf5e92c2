using Busway.Platform.Core;
using Busway.Platform.Input;

namespace Busway.Platform.Vehicle;

/// <summary>
/// Feeds a <see cref="VehicleController"/> from every source at once: keyboard (W/Up throttle,
/// S/Down brake, A/Left and D/Right steer, Space full brake), gamepad (pad steer, throttle,
/// brake) and the on-screen controls (pedals and the active steering scheme). Pedals take the
/// largest of their sources; steering the sum, clamped to -1..1. A held brake key or brake pedal
/// brakes comfortably (about 4 m/s²) at first and fully after <see cref="FullBrakeAfter"/>
/// seconds. The keyboard's steering ramps. While a modal overlay owns the input, or the time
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

        var throttle = input.IsDown(Key.W) || input.IsDown(Key.Up) || Gas is { IsActive: true, Held: true } ? 1f : 0f;
        throttle = MathF.Max(throttle, Math.Clamp(input.PadThrottle, 0f, 1f));

        var digitalBrake = input.IsDown(Key.S) || input.IsDown(Key.Down) || Brake is { IsActive: true, Held: true };
        _brakeHeld = digitalBrake ? _brakeHeld + dt : 0f;
        var brake = digitalBrake ? (_brakeHeld >= FullBrakeAfter ? 1f : VehicleController.ComfortBrake) : 0f;
        if (input.IsDown(Key.Space))
        {
            brake = 1f;
        }
        brake = MathF.Max(brake, Math.Clamp(input.PadBrake, 0f, 1f));

        var left = input.IsDown(Key.A) || input.IsDown(Key.Left);
        var right = input.IsDown(Key.D) || input.IsDown(Key.Right);
        var keyTarget = left == right ? 0f : left ? -1f : 1f;
        var toCentre = keyTarget == 0f || (_keySteer != 0f && MathF.Sign(keyTarget) != MathF.Sign(_keySteer));
        _keySteer = MathUtil.MoveTowards(_keySteer, keyTarget, (toCentre ? KeySteerReturnRate : KeySteerRate) * dt);

        var steer = _keySteer + input.PadSteer;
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
