using Busway.Platform.Core;
using Busway.Platform.Input;

namespace Busway.Autoplay;

/// <summary>
/// How the route driver's wishes reach the bus: through the gamepad's axes or through the keys.
/// The driver calls one of the two each frame it drives; in a frame it spends letting go of a
/// click it calls neither, and the inputs stay as they were.
/// </summary>
public interface IRouteDriving
{
    /// <summary>Stands on the brake with the wheel let go (cockpit work, stops, waits, the end).</summary>
    void Hold(Engine engine);

    /// <summary>
    /// Steers towards <paramref name="wantedSteer"/> (-1 full left to 1 full right) and keeps the
    /// speed near <paramref name="targetKmh"/>; a target under 0.5 km/h means stop and stay.
    /// <paramref name="wheel"/> is where the steering wheel stands now, <paramref name="speedKmh"/>
    /// the speedometer.
    /// </summary>
    void Drive(Engine engine, float wantedSteer, float wheel, float targetKmh, float speedKmh);
}

/// <summary>
/// The gamepad: analogue steering slewed 0.08 a frame towards the wish, throttle and brake in
/// proportion to the speed error. The brake stays under <see cref="ComfortBrake"/> (a deceleration
/// short of a harsh brake) unless the bus is more than <see cref="UrgentKmh"/> too fast or must
/// stop, when it brakes as hard as it needs.
/// </summary>
public sealed class PadDriving : IRouteDriving
{
    /// <summary>The most of the brake the driver uses in ordinary driving: about 2.2 m/s² of the bus's 7.</summary>
    public const float ComfortBrake = 0.32f;

    /// <summary>This much too fast, km/h, the driver brakes harder than comfort allows.</summary>
    public const float UrgentKmh = 10f;

    /// <summary>How far the stick moves towards the driver's wish in a frame, of its full travel.</summary>
    public const float SteerPerFrame = 0.08f;

    private float _steer;

    public void Hold(Engine engine) => Set(engine.Input, 0f, 0f, 1f);

    public void Drive(Engine engine, float wantedSteer, float wheel, float targetKmh, float speedKmh)
    {
        _steer += Math.Clamp(wantedSteer - _steer, -SteerPerFrame, SteerPerFrame);
        var throttle = Math.Clamp((targetKmh - speedKmh) * 0.12f, 0f, 1f);
        var excess = speedKmh - targetKmh;
        var brake = targetKmh < 0.5f ? 1f : Math.Clamp(excess * 0.15f, 0f, excess > UrgentKmh ? 1f : ComfortBrake);
        Set(engine.Input, _steer, throttle, brake);
    }

    private static void Set(InputState input, float steer, float throttle, float brake)
    {
        input.PadSteer = steer;
        input.PadThrottle = throttle;
        input.PadBrake = brake;
    }
}
