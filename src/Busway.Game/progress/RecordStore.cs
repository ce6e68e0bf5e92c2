using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Busway.Platform.App;
using Busway.Platform.Prefs;

namespace Busway.Progress;

/// <summary>A level's best result: its stars (1 to 3), score (0 to 100), time in game seconds and when it was driven (local time).</summary>
public readonly record struct LevelRecord(int Stars, int Score, double Seconds, DateTime Date)
{
    /// <summary>More stars win; then the higher score; then the shorter time.</summary>
    public bool IsBetterThan(LevelRecord other) =>
        Stars != other.Stars ? Stars > other.Stars
        : Score != other.Score ? Score > other.Score
        : Seconds < other.Seconds;
}

/// <summary>
/// The best result of every level, kept in <c>records.json</c> beside <c>prefs.json</c>:
/// <code>{"levels": {"pickdrop:1": {"stars": 3, "score": 96, "seconds": 331.4, "date": "2026-12-25T10:11:12"}}}</code>
/// Keys are "pickdrop:N" and "parking:N". Keys and fields the game does not know are kept as they
/// are and written back.
/// <para>
/// A result is offered when a level is won; it replaces the level's record only when it is better
/// (<see cref="LevelRecord.IsBetterThan"/>), and only then is the file written: to
/// <c>records.json.tmp</c>, then renamed over the old one, so a crash leaves the old file or the
/// new one, never half of one. A file that cannot be read (not JSON, not an object, a record with
/// a field out of its range) is moved aside under a new name and logged, and the records start
/// empty; when it cannot even be moved aside, it is never written over. A save that cannot reach
/// the disk (read-only folder, full disk, the name taken by a folder) is logged and warned of
/// once per outage; the records stay in memory and are saved with the next new best or by
/// <see cref="SaveNow"/>.
/// </para>
/// </summary>
public sealed class RecordStore
{
    public const string FileName = "records.json";

    public const string TempFileName = FileName + ".tmp";

    private const string LevelsKey = "levels";

    private readonly Dictionary<string, LevelRecord> _best = new(StringComparer.Ordinal);
    private readonly Action<string> _log;
    private readonly Action<string>? _warn;
    private readonly SavedFile? _file;
    private JsonObject _root = new();
    private bool _unsaved;

    private RecordStore(string? path, Action<string> log, Action<string>? warn, Action<string, string>? renameHook)
    {
        _log = log;
        _warn = warn;
        RenameHook = renameHook;
        _file = path is null ? null : new SavedFile(path, (from, to) => RenameHook?.Invoke(from, to));
    }

    /// <summary>The backing file, or null for records kept in memory only.</summary>
    public string? FilePath => _file?.Path;

    /// <summary>Where a damaged file was moved, when the load found one.</summary>
    public string? QuarantinedPath => _file?.Aside;

    /// <summary>Why the records are not being saved, in one sentence; null while saving works.</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>Whether memory holds a best that has not reached the file.</summary>
    public bool HasUnsavedChanges => _unsaved;

    /// <summary>Called with the temporary file and its destination before every rename (a damaged file's move aside too): where tests inject a failure.</summary>
    internal Action<string, string>? RenameHook { get; set; }

    /// <summary>Records in memory only, for tests and tools.</summary>
    public static RecordStore InMemory() => new(null, static _ => { }, null, null);

    /// <summary>
    /// Opens (or starts) the records in <paramref name="dataDir"/> and removes a temporary file a
    /// killed run left. Never throws for the state of the folder or the file.
    /// </summary>
    public static RecordStore Open(string dataDir, Action<string> log, Action<string>? warn = null) => Open(dataDir, log, warn, null);

    internal static RecordStore Open(string dataDir, Action<string> log, Action<string>? warn, Action<string, string>? renameHook)
    {
        var store = new RecordStore(Path.Combine(dataDir, FileName), log, warn, renameHook);
        store._file!.RemoveTemp();
        store.Load();
        return store;
    }

    /// <summary>The key of a level in the file: "pickdrop:N" or "parking:N".</summary>
    public static string Key(GameMode mode, int level) =>
        (mode == GameMode.Parking ? "parking:" : "pickdrop:") + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The longest time a record keeps, game seconds: 99:59:59.9. A file's longer (or infinite) time is damage; a longer drive is kept as this.</summary>
    public const double MaxSeconds = 359_999.9;

    /// <summary>The level's best result, or null before it was first won.</summary>
    public LevelRecord? Best(GameMode mode, int level) => _best.TryGetValue(Key(mode, level), out var r) ? r : null;

    /// <summary>
    /// Offers a won level's result. It becomes the level's record only when there is none or it is
    /// better, and is then saved; true when it became the record.
    /// </summary>
    public bool Offer(GameMode mode, int level, LevelRecord result)
    {
        result = result with { Seconds = Math.Clamp(result.Seconds, 0, MaxSeconds) };
        var key = Key(mode, level);
        if (_best.TryGetValue(key, out var old) && !result.IsBetterThan(old))
        {
            return false;
        }
        _best[key] = result;
        var levels = _root[LevelsKey] as JsonObject;
        if (levels is null)
        {
            levels = new JsonObject();
            _root[LevelsKey] = levels;
        }
        // Fields the game does not know stay in the level's entry.
        if (levels[key] is not JsonObject entry)
        {
            entry = new JsonObject();
            levels[key] = entry;
        }
        entry["stars"] = result.Stars;
        entry["score"] = result.Score;
        entry["seconds"] = Math.Round(result.Seconds, 1);
        entry["date"] = result.Date.ToString("s", CultureInfo.InvariantCulture);
        if (FilePath is not null)
        {
            _unsaved = true;
            TrySave();
        }
        return true;
    }

    /// <summary>Saves what memory holds and the file does not, now; true when the file is up to date.</summary>
    public bool SaveNow()
    {
        if (_unsaved)
        {
            TrySave();
        }
        return !_unsaved;
    }

    private void Load()
    {
        var path = FilePath!;
        if (!File.Exists(path))
        {
            return;
        }
        string? problem;
        try
        {
            problem = Parse(File.ReadAllText(path, Encoding.UTF8), out var root, _best);
            if (problem is null)
            {
                _root = root!;
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = IoReason.Of(e);
        }
        _best.Clear();
        var (aside, failure) = _file!.MoveAside();
        if (aside is not null)
        {
            _log($"Driving records in {path} could not be read ({problem}); kept them as {aside} and started fresh.");
        }
        else
        {
            SaveProblem = "Your records file is damaged and is left as it was.";
            _log($"Driving records in {path} could not be read ({problem}) nor moved aside ({IoReason.Of(failure!)}); starting fresh without saving over them.");
            _warn?.Invoke($"driving records are not being saved: {path} could not be read nor moved aside, so it is left as it was.");
        }
    }

    /// <summary>Reads the file's text: the whole document into <paramref name="root"/> and the known levels' records into <paramref name="into"/>; returns what is wrong, or null.</summary>
    internal static string? Parse(string text, out JsonObject? root, IDictionary<string, LevelRecord> into)
    {
        root = null;
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            return "not valid JSON: " + e.Message;
        }
        if (node is not JsonObject obj)
        {
            return "not a JSON object";
        }
        if (obj[LevelsKey] is { } levelsNode)
        {
            if (levelsNode is not JsonObject levels)
            {
                return $"\"{LevelsKey}\" is not an object";
            }
            foreach (var mode in new[] { GameMode.PickDrop, GameMode.Parking })
            {
                for (var level = 1; level <= 10; level++)
                {
                    var key = Key(mode, level);
                    if (levels[key] is not { } entry)
                    {
                        continue;
                    }
                    if (ReadRecord(entry, out var record) is { } wrong)
                    {
                        return $"\"{key}\" {wrong}";
                    }
                    into[key] = record;
                }
            }
        }
        root = obj;
        return null;
    }

    private static string? ReadRecord(JsonNode entry, out LevelRecord record)
    {
        record = default;
        if (entry is not JsonObject o)
        {
            return "is not an object";
        }
        if (!TryInt(o["stars"], out var stars) || stars is < 1 or > 3)
        {
            return "has no \"stars\" from 1 to 3";
        }
        if (!TryInt(o["score"], out var score) || score is < 0 or > 100)
        {
            return "has no \"score\" from 0 to 100";
        }
        if (o["seconds"] is not JsonValue sv || sv.GetValueKind() != JsonValueKind.Number || !sv.TryGetValue<double>(out var seconds) || !(seconds >= 0 && seconds <= MaxSeconds))
        {
            return "has no \"seconds\" from 0 to " + MaxSeconds.ToString(CultureInfo.InvariantCulture);
        }
        if (o["date"] is not JsonValue dv || !dv.TryGetValue<string>(out var dateText)
            || !DateTime.TryParseExact(dateText, "s", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
        {
            return "has no \"date\" like 2026-12-25T10:11:12";
        }
        record = new LevelRecord(stars, score, seconds, date);
        return null;
    }

    private static bool TryInt(JsonNode? n, out int value)
    {
        value = 0;
        return n is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out value);
    }

    private void TrySave()
    {
        var path = FilePath!;
        if (_file!.KeepsDamagedFile)
        {
            return;
        }
        try
        {
            if (Directory.Exists(path))
            {
                throw new IOException($"{path} is a folder, not a file");
            }
            _file.Replace(w => _root.WriteTo(w));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The records stay in memory; the next new best or the end of the run tries again.
            if (SaveProblem is null)
            {
                SaveProblem = "The driving records cannot be saved.";
                _log($"Could not save the driving records to {path} ({IoReason.Of(e)}). They are kept in memory and saved once the file can be written.");
                _warn?.Invoke($"driving records are not being saved: {path} cannot be written ({IoReason.Of(e)}); the game goes on and saves them once it can.");
            }
            return;
        }
        _unsaved = false;
        if (SaveProblem is not null)
        {
            SaveProblem = null;
            _log($"Driving records are saved to {path} again.");
        }
    }
}
