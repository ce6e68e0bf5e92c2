namespace Busway.Drive.Parking;

/// <summary>
/// The coach's measures as the parking code sees them, in metres. In the bus's own space the
/// body's centre is the origin and +Z points forward; the rear axle sits <see cref="RearOverhang"/>
/// ahead of the rear bumper and the front axle <see cref="Wheelbase"/> ahead of the rear axle.
/// </summary>
public static class BusGeometry
{
    public const float Length = 12f;
    public const float Width = 2.55f;
    public const float Wheelbase = 5.9f;
    public const float RearOverhang = 3.4f;
    public const float FrontOverhang = Length - RearOverhang - Wheelbase;

    /// <summary>Full steering lock of the front wheels, degrees.</summary>
    public const float MaxLockDegrees = 48f;

    /// <summary>The rear axle's place along the body, from the body's centre (negative: behind it).</summary>
    public const float RearAxleZ = RearOverhang - Length / 2f;
}
