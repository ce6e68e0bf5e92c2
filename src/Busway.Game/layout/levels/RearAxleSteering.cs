using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Vehicle;

namespace Busway.Layout.Levels;

/// <summary>
/// How the built-in driver steers a coach along a leg's driving line, the one place it is
/// written: the wheel angle that keeps the rear axle on the line, from the line's own curvature a
/// little ahead (the wheel takes time to turn) plus corrections for the heading and the sideways
/// distance from the line. A coach steered so keeps its rear wheels in the lane through a bend,
/// where a pursuit of a point ahead cuts the corner; its front axle swings out over the lane's
/// outer side, the arc that <see cref="CoachPath"/> draws. Metres, km/h, radians (positive to the
/// right); nothing here allocates.
/// </summary>
public static class RearAxleSteering
{
    private const float Wheelbase = BusDimensions.Wheelbase;

    /// <summary>The stretch of line over which its curvature is measured, metres.</summary>
    public const float CurvatureSpan = 2f;

    /// <summary>Steering per radian of heading off the line, and the sideways correction's gain (per metre, over the speed in m/s plus 1).</summary>
    private const float HeadingGain = 1f;

    private const float SideGain = 0.8f;

    /// <summary>How far ahead of the rear axle the line's curvature is taken, metres and seconds of travel: the wheel takes time to turn.</summary>
    private const float SteerLeadMetres = 1f;

    private const float SteerLeadSeconds = 0.35f;

    /// <summary>The share of the front axle's swing outside the rear one that the rear axle keeps towards the road's middle in a bend.</summary>
    private const float BendShiftShare = 0.3f;

    private const float MaxBendShift = 1.5f;
    private const float BendShiftBehind = 6f;
    private const float BendShiftAhead = 12f;

    /// <summary>
    /// The wheel angle, radians, positive to the right, for a coach whose rear axle stands at
    /// <paramref name="rear"/> (x, z) facing the unit direction <paramref name="forward"/>, with
    /// the rear axle's nearest point of the line <paramref name="rearAlong"/> metres along
    /// <paramref name="leg"/>, at <paramref name="speedKmh"/>. Not limited to any lock: the caller
    /// holds it to the lock the coach allows.
    /// </summary>
    public static float WheelAngle(RouteLeg leg, Vector2 rear, Vector2 forward, float rearAlong, float speedKmh)
    {
        var right = new Vector2(forward.Y, -forward.X);
        var (onLine, lineHeading) = leg.PointAt(rearAlong);
        // Through a bend the rear axle keeps a little towards the road's middle, as a coach driver
        // does: the front swings out beyond the rear wheels' path, the rear wheels cut in.
        var sideError = Vector2.Dot(new Vector2(onLine.X, onLine.Z) - rear, right) - BendShift(leg, rearAlong);
        var headingError = MathUtil.Rad(RouteLine.SignedTurn(RouteLine.HeadingOf(forward), lineHeading));
        var v = speedKmh / 3.6f;
        var lead = SteerLeadMetres + v * SteerLeadSeconds;
        var curvature = CurvatureAt(leg, rearAlong + lead);
        return MathF.Atan(Wheelbase * curvature) + HeadingGain * headingError + MathF.Atan(SideGain * sideError / (v + 1f));
    }

    /// <summary>The line's curvature at <paramref name="along"/>, 1/m, positive turning right: its turn over <see cref="CurvatureSpan"/> about the point.</summary>
    public static float CurvatureAt(RouteLeg leg, float along)
    {
        var (_, h0) = leg.PointAt(along - CurvatureSpan / 2f);
        var (_, h1) = leg.PointAt(along + CurvatureSpan / 2f);
        return MathUtil.Rad(RouteLine.SignedTurn(h0, h1)) / CurvatureSpan;
    }

    /// <summary>
    /// How far to the left of the line the rear axle keeps at <paramref name="along"/>, metres:
    /// about the front axle's swing outside the rear one on the sharpest curve from a little
    /// before to a little after, at most <see cref="MaxBendShift"/>.
    /// </summary>
    public static float BendShift(RouteLeg leg, float along)
    {
        var sharpest = 0f;
        for (var s = -BendShiftBehind; s <= BendShiftAhead; s += 2f)
        {
            sharpest = MathF.Max(sharpest, MathF.Abs(CurvatureAt(leg, along + s)));
        }
        return MathF.Min(MaxBendShift, BendShiftShare * Wheelbase * Wheelbase / 2f * sharpest);
    }
}
