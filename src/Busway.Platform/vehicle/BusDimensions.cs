namespace Busway.Platform.Vehicle;

/// <summary>
/// The coach's measures, the one place they are written: the model is built to them, the vehicle
/// drives by them and the built-in drivers steer by them. Metres and degrees, in the bus's own
/// space: the origin on the ground at the middle of the body (halfway along and across), +Z
/// towards the front, +X to the right. The rear axle, the pivot of the turns, sits
/// <see cref="RearOverhang"/> ahead of the rear bumper; the front axle <see cref="Wheelbase"/>
/// ahead of the rear axle.
/// </summary>
public static class BusDimensions
{
    public const float Wheelbase = 5.9f;
    public const float FrontOverhang = 2.7f;
    public const float RearOverhang = 3.4f;

    /// <summary>Bumper to bumper: 12 m.</summary>
    public const float Length = FrontOverhang + Wheelbase + RearOverhang;

    public const float Width = 2.55f;

    /// <summary>Ground to the top of the roof unit.</summary>
    public const float Height = 3.3f;

    public const float WheelRadius = 0.52f;

    /// <summary>The rear axle's place along the body (negative: behind the middle).</summary>
    public const float RearAxleZ = RearOverhang - Length / 2f;

    /// <summary>The front axle's place along the body.</summary>
    public const float FrontAxleZ = Length / 2f - FrontOverhang;

    /// <summary>Full lock of the front wheels at walking pace, degrees; at speed the vehicle allows less.</summary>
    public const float MaxSteerDegrees = 50f;

    /// <summary>The rear axle's turning radius at full lock, metres (4.95): the tightest circle the pivot of the turns can drive.</summary>
    public static float FullLockRadius => Wheelbase / MathF.Tan(MaxSteerDegrees * MathF.PI / 180f);
}
