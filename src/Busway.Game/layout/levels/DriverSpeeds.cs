namespace Busway.Layout.Levels;

/// <summary>
/// The speeds the built-in driver takes a route at, the one place they are written: the driver
/// (RouteAutopilot) drives by them and the coach's path through the bends (<see cref="CoachPath"/>)
/// is worked out at them, since how wide a coach's front swings depends on how fast it comes
/// round. Speeds in km/h, distances in metres, decelerations in m/s².
/// </summary>
public static class DriverSpeeds
{
    /// <summary>The speed on an open road with nothing ahead.</summary>
    public const float CruiseKmh = 38f;

    /// <summary>The comfortable deceleration the driver plans its stops and bends with: well under the 3.3 m/s² of a harsh brake.</summary>
    public const float ComfortDeceleration = 1.5f;

    /// <summary>How far ahead the driver looks for bends, and the stretch over which it measures one's sharpness.</summary>
    public const float BendLookAhead = 70f;

    public const float BendSpan = 20f;

    /// <summary>A bend of no more than this many degrees within <see cref="BendSpan"/> is taken at cruising speed.</summary>
    public const float GentleBendDegrees = 25f;

    /// <summary>Into a city junction the driver slows to this: cross traffic may come out in front.</summary>
    public const float JunctionKmh = 25f;

    /// <summary>How far ahead of the bus's front the driver looks for a junction.</summary>
    public const float JunctionLookAhead = 50f;

    /// <summary>Through a toll lane whose barrier is up.</summary>
    public const float TollLaneKmh = 18f;

    /// <summary>Out of the booth and back across into the road's own lane, for <see cref="TollMergeMetres"/> past the lane.</summary>
    public const float TollMergeKmh = 24f;

    public const float TollMergeMetres = 40f;

    /// <summary>Over a clear level crossing.</summary>
    public const float CrossingKmh = 25f;

    /// <summary>The least speed the driver creeps into a stop at until the stop holds the bus.</summary>
    public const float StopCreepKmh = 9f;

    /// <summary>The speed a bend is taken at: 9 km/h plus 300 over its degrees of turn within <see cref="BendSpan"/>.</summary>
    public static float BendKmh(float degrees) => 9f + 300f / degrees;

    /// <summary>A speed that brings the bus to rest over <paramref name="metres"/> at <see cref="ComfortDeceleration"/>, at most 45 km/h.</summary>
    public static float Approach(float metres) => metres <= 0.5f ? 0f : MathF.Min(45f, MathF.Sqrt(2f * ComfortDeceleration * metres) * 3.6f);

    /// <summary>The fastest the bus may go now to be down to <paramref name="kmh"/> <paramref name="metres"/> ahead at <see cref="ComfortDeceleration"/>.</summary>
    public static float Braked(float kmh, float metres)
    {
        var v = kmh / 3.6f;
        return MathF.Sqrt(v * v + 2f * ComfortDeceleration * metres) * 3.6f;
    }
}
