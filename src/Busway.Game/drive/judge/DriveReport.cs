using System.Globalization;
using Busway.Progress;

namespace Busway.Drive.Judge;

/// <summary>One thing that cost points: what the player reads ("3 harsh brakes") and its points.</summary>
public readonly record struct DriveCost(string Text, int Points);

/// <summary>
/// The judge's verdict on a won level: stars, score, the time against par and what cost points,
/// dearest first. Made once, when the level is won.
/// </summary>
public sealed class DriveReport
{
    /// <summary>How many costs the completion panel lists.</summary>
    public const int ShownCosts = 3;

    private DriveReport(GameMode mode, int level, double seconds, double parSeconds, IReadOnlyList<DriveCost> costs)
    {
        Mode = mode;
        Level = level;
        Seconds = seconds;
        ParSeconds = parSeconds;
        Costs = costs;
        var lost = 0;
        foreach (var c in costs)
        {
            lost += c.Points;
        }
        Score = JudgeRules.Score(lost);
        Stars = JudgeRules.Stars(Score);
    }

    public GameMode Mode { get; }

    public int Level { get; }

    /// <summary>The level's time in game seconds, from the start to the terminal or the bay.</summary>
    public double Seconds { get; }

    /// <summary>The level's par in seconds; 0 when it has none.</summary>
    public double ParSeconds { get; }

    /// <summary>Every cost, dearest first; costs of equal points keep the order of <see cref="Fault"/>.</summary>
    public IReadOnlyList<DriveCost> Costs { get; }

    public int Score { get; }

    public int Stars { get; }

    /// <summary>The dearest <see cref="ShownCosts"/> costs.</summary>
    public IEnumerable<DriveCost> Top => Costs.Take(ShownCosts);

    /// <summary>The verdict on a drive of <paramref name="seconds"/> with <paramref name="tally"/> against a par of <paramref name="parSeconds"/>.</summary>
    public static DriveReport From(GameMode mode, int level, DriveTally tally, double seconds, double parSeconds)
    {
        var costs = new List<DriveCost>();
        void Add(string text, int points)
        {
            if (points > 0)
            {
                costs.Add(new DriveCost(text, points));
            }
        }
        if (mode == GameMode.Parking)
        {
            var touches = tally.Count(Fault.Obstacle) + tally.Count(Fault.Traffic);
            // The points the contact notices showed, touch by touch.
            Add(Counted(touches, "touch", "touches"),
                tally.Count(Fault.Obstacle) * JudgeRules.ContactPoints(mode, Fault.Obstacle) + tally.Count(Fault.Traffic) * JudgeRules.ContactPoints(mode, Fault.Traffic));
            if (tally.Parked)
            {
                Add(string.Format(CultureInfo.InvariantCulture, "{0:0.#}° off square", tally.AngleDegrees), JudgeRules.AnglePoints(tally.AngleDegrees));
                Add(string.Format(CultureInfo.InvariantCulture, "{0:0.0} m off the bay's middle line", tally.AcrossMetres), JudgeRules.AcrossPoints(tally.AcrossMetres));
                Add(string.Format(CultureInfo.InvariantCulture, "{0:0.0} m too far forward or back", tally.AlongMetres), JudgeRules.AlongPoints(tally.AlongMetres));
            }
        }
        else
        {
            foreach (var fault in Enum.GetValues<Fault>())
            {
                var n = tally.Count(fault);
                if (n == 0)
                {
                    continue;
                }
                if (fault == Fault.StopOffKerb)
                {
                    Add(string.Format(CultureInfo.InvariantCulture, "door up to {0:0.0} m from the kerb at {1} of {2} stops", tally.WorstStopMetres, n, tally.Stops), tally.StopPoints);
                    continue;
                }
                Add(Describe(fault, n, tally), n * JudgeRules.ContactPoints(mode, fault));
            }
        }
        if (parSeconds > 0 && seconds > parSeconds)
        {
            Add(TimeText.Clock(seconds - parSeconds) + " over par", JudgeRules.TimePoints(seconds, parSeconds));
        }
        // Dearest first; a stable sort keeps the order above among equals.
        var sorted = costs.OrderByDescending(c => c.Points).ToList();
        return new DriveReport(mode, level, seconds, parSeconds, sorted);
    }

    private static string Describe(Fault fault, int n, DriveTally tally) => fault switch
    {
        Fault.HarshBrake => Counted(n, "harsh brake", "harsh brakes"),
        Fault.HarshAcceleration => Counted(n, "harsh acceleration", "harsh accelerations"),
        Fault.HardCorner => Counted(n, "hard corner", "hard corners"),
        Fault.Speeding => n == 1 ? "over the speed limit once" : $"over the speed limit {n} times",
        Fault.Kerb => Counted(n, "kerb touch", "kerb touches"),
        Fault.Obstacle => Counted(n, "obstacle touched", "obstacles touched"),
        Fault.Rock => Counted(n, "rock hit", "rocks hit"),
        Fault.Traffic => Counted(n, "contact with traffic", "contacts with traffic"),
        Fault.CrossingRun => n == 1 ? "ran the level crossing" : $"ran the level crossing {n} times",
        Fault.TollRun => n == 1 ? "ran the toll barrier" : $"ran the toll barrier {n} times",
        Fault.IndicatorMissed => $"indicator missed at {n} of {Math.Max(n, tally.Turns)} turns",
        Fault.DoorWhileMoving => n == 1 ? "door opened while moving" : $"door opened while moving {n} times",
        _ => fault.ToString(),
    };

    private static string Counted(int n, string one, string many) => n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? one : many);
}

/// <summary>Times as the player reads them.</summary>
public static class TimeText
{
    /// <summary>Whole seconds as "m:ss" (or "h:mm:ss" from an hour), rounded to the nearest second.</summary>
    public static string Clock(double seconds)
    {
        var s = (long)Math.Round(Math.Max(0, seconds), MidpointRounding.AwayFromZero);
        return s >= 3600
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", s / 3600, s / 60 % 60, s % 60)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", s / 60, s % 60);
    }
}
