using Busway.Layout.World;
using Busway.World;

namespace Busway.Drive.Guidance;

/// <summary>
/// What the guidance panel says at the level crossing while its train runs (from the bus's
/// reaching the crossing until the light turns green), read from the train itself: the words,
/// and in place of the distance a countdown to the train's nose reaching the road ("Train in
/// 12 s"), then "Train passing" while any of it is on the road, then a countdown to the barriers'
/// opening. The seconds are whole and rounded up: "Train in 1 s" is the train's last second away.
/// </summary>
public static class CrossingCountdown
{
    public const string WaitForTrainText = "Wait for the train";
    public const string WaitForGreenText = "Wait for the green light";
    public const string PassingText = "Train passing";

    private const string TrainIn = "Train in ";
    private const string OpensIn = "Opens in ";

    /// <summary>The road's near and far edges on the railway, z: the train runs north.</summary>
    private const float RoadHalfWidth = WorldMap.CountryRoadWidth / 2f;

    /// <summary>
    /// The words for the crossing while <paramref name="train"/> runs, with the countdown written
    /// into <paramref name="into"/> (at least 16 characters; <paramref name="length"/> of them used).
    /// Allocates nothing.
    /// </summary>
    public static string Write(TrainRun train, Span<char> into, out int length)
    {
        var toRoad = train.SecondsToReach(-RoadHalfWidth);
        if (toRoad > 0f)
        {
            length = Seconds(TrainIn, toRoad, into);
            return WaitForTrainText;
        }
        if (train.SecondsToClear(RoadHalfWidth) > 0f)
        {
            PassingText.AsSpan().CopyTo(into);
            length = PassingText.Length;
            return WaitForTrainText;
        }
        length = Seconds(OpensIn, MathF.Max(0f, global::Busway.World.train.TrainSeconds - train.ShownSeconds), into);
        return WaitForGreenText;
    }

    /// <summary>"<paramref name="words"/>N s", N the seconds rounded up (at least 1).</summary>
    private static int Seconds(string words, float seconds, Span<char> into)
    {
        words.AsSpan().CopyTo(into);
        var n = words.Length;
        var whole = Math.Max(1, (int)MathF.Ceiling(seconds - 1e-3f));
        whole.TryFormat(into[n..], out var digits, default, System.Globalization.CultureInfo.InvariantCulture);
        n += digits;
        into[n++] = ' ';
        into[n++] = 's';
        return n;
    }
}
