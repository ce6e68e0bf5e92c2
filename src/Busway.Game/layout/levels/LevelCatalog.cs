namespace Busway.Layout.Levels;

/// <summary>
/// The pick-and-drop routes of the campaign, read once from the level files in the assets
/// folder: one file for each of the ten levels.
/// </summary>
public sealed class LevelCatalog
{
    public const int LevelCount = 10;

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
    }

    /// <summary>Throws, naming the file, unless every level of the campaign has its route.</summary>
    public LevelCatalog RequireEveryLevel()
    {
        for (var level = 1; level <= LevelCount; level++)
        {
            if (!_files.ContainsKey(level))
            {
                throw new LevelFileException($"{Path.Combine(Folder, $"pickdrop-{level:00}.json")}: the route of level {level} is missing");
            }
        }
        return this;
    }

    public string Folder { get; }

    /// <summary>The shipped levels' folder next to the executable.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "levels");

    /// <summary>Reads every level file of <paramref name="folder"/>; a broken one throws, naming the file and the field.</summary>
    public static LevelCatalog Load(string folder) => new(folder);

    /// <summary>The levels' files, in no particular order.</summary>
    public IReadOnlyCollection<LevelFile> Files => _files.Values;

    /// <summary>The route of level <paramref name="level"/> (1 to 10).</summary>
    public LevelFile For(int level) =>
        _files.TryGetValue(level, out var file) ? file : throw new ArgumentOutOfRangeException(nameof(level), level, "Pick-and-drop levels run from 1 to 10.");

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
}
