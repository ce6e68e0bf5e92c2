using Busway.Platform.Input;

namespace Busway.Platform.Vehicle;

/// <summary>
/// The keyboard's driving actions, read by <see cref="VehicleInput"/>. A gamepad drives with its
/// sticks and triggers, so these take keys only.
/// </summary>
public static class DriveActions
{
    public static readonly InputAction Throttle = new("throttle", "throttle", Key.W, Key.Up, padBindable: false) { PadHint = "right trigger" };
    public static readonly InputAction Brake = new("brake", "brake (held: firm within 0.6 s, full after 6 s)", Key.S, Key.Down, padBindable: false) { PadHint = "left trigger" };
    public static readonly InputAction SteerLeft = new("steer_left", "steer left", Key.A, Key.Left, padBindable: false) { PadHint = "left stick" };
    public static readonly InputAction SteerRight = new("steer_right", "steer right", Key.D, Key.Right, padBindable: false) { PadHint = "left stick" };
    public static readonly InputAction FullBrake = new("full_brake", "full brake", Key.Space, padBindable: false);

    /// <summary>Every driving action, in the order the help and the settings list them.</summary>
    public static readonly InputAction[] All = { Throttle, Brake, SteerLeft, SteerRight, FullBrake };
}
