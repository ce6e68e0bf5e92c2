using Busway.Progress;

namespace Busway.Drive.Judge;

/// <summary>
/// How a drive is judged: the thresholds of each fault, the points each costs out of 100, and the
/// stars the score earns. Measured amounts (time over par, a stop's distance from the kerb, a
/// parked bus's angle and offsets) cost nothing up to a free allowance and then points in
/// proportion, rounded down and capped.
/// </summary>
public static class JudgeRules
{
    /// <summary>
    /// Braking harder than this (m/s²) is harsh once it lasts longer than <see cref="HarshSeconds"/>:
    /// just above the firm 3 m/s² that a held brake key gives, so a stop on it is no harsh brake,
    /// and full braking (Space, the key held on past its firm level) is.
    /// </summary>
    public const float HarshBraking = 3.3f;

    /// <summary>Speeding up harder than this (m/s²) is harsh once it lasts longer than <see cref="HarshSeconds"/>.</summary>
    public const float HarshAcceleration = 2.5f;

    /// <summary>Sideways acceleration (m/s²) of a hard corner.</summary>
    public const float HardCornerAcceleration = 3f;

    /// <summary>How long an acceleration must stay over its threshold to count, seconds.</summary>
    public const float HarshSeconds = 0.3f;

    /// <summary>Accelerations are averaged over this window, seconds, so a single jolt (a touch, a stop's hold) is no harsh brake.</summary>
    public const float AverageSeconds = 0.1f;

    /// <summary>How long the bus must stay over the limit to count as speeding, seconds.</summary>
    public const float SpeedingSeconds = 1f;

    /// <summary>Where the limit falls (into the city, say), the driver has this long to slow down, seconds.</summary>
    public const float LimitGraceSeconds = 4f;

    /// <summary>A kerb touch ends once the whole bus has stood on the road this long, seconds; the next one counts again.</summary>
    public const float KerbClearSeconds = 0.5f;

    /// <summary>
    /// On a route, a touch of the same thing within this many seconds of the last is the same
    /// scrape going on and costs nothing more: a bus sliding along a wall meets it again and again.
    /// A parking yard counts every touch (each costs a chance).
    /// </summary>
    public const float ScrapeSeconds = 1.5f;

    /// <summary>Faster than this (km/h), the door may not open.</summary>
    public const float DoorMovingKmh = 1f;

    /// <summary>A stop's door may stand this far from the kerb for free, metres (a bus in its lane beside the kerb is closer).</summary>
    public const float StopFreeMetres = 2f;

    /// <summary>Points per metre beyond <see cref="StopFreeMetres"/>, and the most one stop costs.</summary>
    public const float StopPointsPerMetre = 2f;

    public const int StopMaxPoints = 6;

    /// <summary>Time over par costs a point per this many percent of par, up to <see cref="TimeMaxPoints"/>.</summary>
    public const double TimePercentPerPoint = 2.0;

    public const int TimeMaxPoints = 25;

    /// <summary>A parked bus may stand this far off square for free, degrees; then points per degree, capped.</summary>
    public const float AngleFreeDegrees = 2f;

    public const float AnglePointsPerDegree = 2f;
    public const int AngleMaxPoints = 20;

    /// <summary>A parked bus may stand this far off the bay's middle line for free, metres; then points per metre, capped.</summary>
    public const float AcrossFreeMetres = 0.3f;

    public const float AcrossPointsPerMetre = 20f;
    public const int AcrossMaxPoints = 20;

    /// <summary>A parked bus may stand this far forward or back of the bay's middle for free, metres; then points per metre, capped.</summary>
    public const float AlongFreeMetres = 1f;

    public const float AlongPointsPerMetre = 5f;
    public const int AlongMaxPoints = 10;

    /// <summary>The score that earns three stars, and two; a won level earns at least one.</summary>
    public const int ThreeStarScore = 85;

    public const int TwoStarScore = 60;

    /// <summary>The points one occurrence of <paramref name="fault"/> costs (a stop off the kerb costs by its distance instead).</summary>
    public static int PointsOf(Fault fault) => fault switch
    {
        Fault.HarshBrake => 4,
        Fault.HarshAcceleration => 3,
        Fault.HardCorner => 3,
        Fault.Speeding => 4,
        Fault.Kerb => 5,
        Fault.Obstacle => 8,
        Fault.Rock => 4,
        Fault.Traffic => 10,
        Fault.CrossingRun => 20,
        Fault.TollRun => 15,
        Fault.IndicatorMissed => 4,
        Fault.DoorWhileMoving => 5,
        _ => 0,
    };

    /// <summary>The points a parking yard's touch costs.</summary>
    public const int ParkingTouchPoints = 12;

    /// <summary>
    /// The points one contact costs in <paramref name="mode"/>, as the report counts it: on a route
    /// its fault's points, in a parking yard <see cref="ParkingTouchPoints"/> for a touch of an
    /// obstacle, an attendant or a vehicle and nothing for anything else.
    /// </summary>
    public static int ContactPoints(GameMode mode, Fault fault) => mode == GameMode.Parking
        ? fault is Fault.Obstacle or Fault.Traffic ? ParkingTouchPoints : 0
        : PointsOf(fault);

    /// <summary>A stop whose door stood <paramref name="metres"/> from the kerb.</summary>
    public static int StopPoints(float metres) => Scaled(metres - StopFreeMetres, StopPointsPerMetre, StopMaxPoints);

    /// <summary>A drive of <paramref name="seconds"/> against <paramref name="parSeconds"/>; nothing without a par.</summary>
    public static int TimePoints(double seconds, double parSeconds)
    {
        if (parSeconds <= 0 || seconds <= parSeconds)
        {
            return 0;
        }
        var percentOver = (seconds - parSeconds) / parSeconds * 100.0;
        return (int)Math.Min(TimeMaxPoints, Math.Floor(percentOver / TimePercentPerPoint + 1e-9));
    }

    public static int AnglePoints(float degrees) => Scaled(degrees - AngleFreeDegrees, AnglePointsPerDegree, AngleMaxPoints);

    public static int AcrossPoints(float metres) => Scaled(metres - AcrossFreeMetres, AcrossPointsPerMetre, AcrossMaxPoints);

    public static int AlongPoints(float metres) => Scaled(metres - AlongFreeMetres, AlongPointsPerMetre, AlongMaxPoints);

    /// <summary>100 less the points lost, never below 0.</summary>
    public static int Score(int pointsLost) => Math.Clamp(100 - pointsLost, 0, 100);

    /// <summary>Three stars from <see cref="ThreeStarScore"/>, two from <see cref="TwoStarScore"/>, else one.</summary>
    public static int Stars(int score) => score >= ThreeStarScore ? 3 : score >= TwoStarScore ? 2 : 1;

    private static int Scaled(float excess, float perUnit, int max) =>
        excess <= 0f ? 0 : (int)Math.Min(max, MathF.Floor(excess * perUnit + 1e-4f));
}
