using Busway.Layout.World;

namespace Busway.Layout.Levels;

/// <summary>
/// The pick-and-drop routes of the campaign, read once from the level files in the assets
/// folder. A level whose own file is not written yet drives one of the written routes with its
/// own toll lane, so that every level of the menu can be played to its end.
/// </summary>
public sealed class LevelCatalog
{
    private readonly Dictionary<int, LevelFile> _files = new();

    private LevelCatalog(string folder)
    {
        Folder = folder;
        foreach (var path in Directory.GetFiles(folder, "pickdrop-*.json").Order(StringComparer.Ordinal))
        {
            var file = LevelFile.Load(path);
            var expected = $"pickdrop-{file.Level:00}.json";
            if (!string.Equals(Path.GetFileName(path), expected, StringComparison.Ordinal))
            {
                throw new LevelFileException($"{path}: level {file.Level} belongs in {expected}");
            }
            _files[file.Level] = file;
        }
        if (!_files.ContainsKey(1))
        {
            throw new LevelFileException($"{Path.Combine(folder, "pickdrop-01.json")}: the first route is missing");
        }
    }

    public string Folder { get; }

    /// <summary>The shipped levels' folder next to the executable.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "levels");

    /// <summary>Reads every level file of <paramref name="folder"/>; a broken one throws, naming the file and the field.</summary>
    public static LevelCatalog Load(string folder) => new(folder);

    /// <summary>True when level <paramref name="level"/> has a file of its own.</summary>
    public bool HasOwnFile(int level) => _files.ContainsKey(level);

    /// <summary>The levels with files of their own.</summary>
    public IReadOnlyCollection<LevelFile> Files => _files.Values;

    /// <summary>The route level <paramref name="level"/> drives.</summary>
    public LevelFile For(int level)
    {
        if (_files.TryGetValue(level, out var own))
        {
            return own;
        }
        // Stand-in routes, matched to each level's scenery: the city is hidden on 8 and 10, so
        // those take the mountain leg alone.
        var (source, legs) = level switch
        {
            4 or 6 => (2, (int[]?)null),
            5 or 7 => (1, null),
            8 or 10 => (3, new[] { 1 }),
            _ => (3, null),
        };
        var file = _files.GetValueOrDefault(source) ?? _files[1];
        var chosen = legs is null ? file.Legs : legs.Where(i => i < file.Legs.Count).Select(i => file.Legs[i]).ToList();
        if (chosen.Count == 0)
        {
            chosen = file.Legs;
        }
        var lane = TollLaneOf(level);
        var moved = chosen.Select(l => MoveTollLane(l, lane)).ToList();
        return file with { Level = level, Legs = moved, Source = file.Source + $" (for level {level})" };
    }

    /// <summary>The toll lane whose barrier the toll of a level raises (lane K is barrier tool_aniK); 0 for none.</summary>
    public static int TollLaneOf(int level) => level switch
    {
        1 => 4,
        2 => 1,
        3 => 3,
        4 => 2,
        5 => 5,
        6 => 6,
        7 => 7,
        8 => 8,
        9 => 9,
        _ => 0,
    };

    /// <summary>Steers a leg's line through toll lane <paramref name="lane"/> instead of its own.</summary>
    private static RouteLeg MoveTollLane(RouteLeg leg, int lane)
    {
        if (lane == 0)
        {
            return leg;
        }
        var z = WorldMap.TollLaneZ(lane);
        var points = leg.Route.Select(p =>
            MathF.Abs(p.X - WorldMap.TollX) <= 31f && MathF.Abs(p.Z) < 25f && MathF.Abs(p.Z + 2.5f) > 0.01f ? p with { Z = z } : p).ToList();
        return leg with { Route = points };
    }
}
