using System.Text.Json;
using Busway.Progress;

namespace Busway.Layout.Levels;

/// <summary>
/// The par time of every level, in seconds of game time, read from <c>par-times.json</c> in the
/// level folder: two arrays of ten numbers, <c>pickdrop</c> and <c>parking</c>, level 1 first.
/// The judge measures a drive's time against it. A file that cannot be used throws naming the
/// file and the field.
/// </summary>
public sealed class ParTimes
{
    public const string FileName = "par-times.json";

    /// <summary>The shortest and longest par a level may have, seconds.</summary>
    public const double MinSeconds = 10;

    public const double MaxSeconds = 3600;

    private readonly double[] _pickDrop;
    private readonly double[] _parking;

    private ParTimes(double[] pickDrop, double[] parking)
    {
        _pickDrop = pickDrop;
        _parking = parking;
    }

    /// <summary>The par of level <paramref name="level"/> (1 to 10) of <paramref name="mode"/>, seconds; 0 for a level out of range.</summary>
    public double For(GameMode mode, int level)
    {
        var table = mode == GameMode.Parking ? _parking : _pickDrop;
        return level is >= 1 and <= LevelCatalog.LevelCount ? table[level - 1] : 0;
    }

    public static ParTimes Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        return Parse(LevelJson.ReadText(path, "the par times"), path);
    }

    public static ParTimes Parse(string text, string source)
    {
        using (var doc = LevelJson.Parse(text, source))
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new LevelFileException($"{source}: the file must be a JSON object");
            }
            return new ParTimes(Table(doc.RootElement, "pickdrop", source), Table(doc.RootElement, "parking", source));
        }
    }

    private static double[] Table(JsonElement root, string name, string source)
    {
        if (!root.TryGetProperty(name, out var a) || a.ValueKind != JsonValueKind.Array)
        {
            throw new LevelFileException($"{source}: {name} must be an array of {LevelCatalog.LevelCount} numbers");
        }
        if (a.GetArrayLength() != LevelCatalog.LevelCount)
        {
            throw new LevelFileException($"{source}: {name} must hold {LevelCatalog.LevelCount} numbers, not {a.GetArrayLength()}");
        }
        var table = new double[LevelCatalog.LevelCount];
        for (var i = 0; i < table.Length; i++)
        {
            var e = a[i];
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var v) || v < MinSeconds || v > MaxSeconds)
            {
                throw new LevelFileException($"{source}: {name}[{i}] must be a number of seconds from {MinSeconds} to {MaxSeconds}");
            }
            table[i] = v;
        }
        return table;
    }
}
