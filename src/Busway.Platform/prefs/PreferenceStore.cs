using System.Text;
using System.Text.Json;
using Busway.Platform.App;

namespace Busway.Platform.Prefs;

/// <summary>
/// Saved integers by key, kept in <c>prefs.json</c> as a flat JSON object (<c>{"coins": 3000}</c>).
/// A key never written reads 0.
/// <para>
/// The file is replaced whole: written to <c>prefs.json.tmp</c>, then renamed over the old one, so
/// a crash leaves either the old or the new file, never half of one. Writes made while writes are
/// held (<see cref="HoldWrites"/>; the engine holds them for each frame) reach the file together in
/// one replace when they are released, so one operation's writes (a purchase: lock key, then
/// coins) land together or not at all. A write made while nothing holds them reaches the file at
/// once. Keys named by <see cref="SaveAlongWithOthers"/> are the exception: a change of one waits
/// in memory for the next save of any other key, or for <see cref="SaveNow"/>.
/// </para>
/// <para>
/// A file that cannot be read as such an object is moved aside under a new name and logged; the
/// store then starts empty. When it cannot even be moved aside, the store starts empty and never
/// writes the file, so the damaged copy is never written over. A save that cannot reach the disk
/// (a full disk, a read-only folder, <c>prefs.json</c> being a folder) is logged and warned of once
/// per outage, the values stay in memory, and the save is tried again with the next change, at
/// the release of a hold once <see cref="RetrySeconds"/> have passed since the last try, and by
/// <see cref="SaveNow"/>. While saving does not work, <see cref="SaveProblem"/> says why in words
/// for the player.
/// </para>
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    /// <summary>The temporary file a save writes before renaming it over <see cref="FileName"/>.</summary>
    public const string TempFileName = FileName + ".tmp";

    /// <summary>Seconds between tries of a save that failed, when nothing changed in between.</summary>
    public const double RetrySeconds = 5.0;

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _alongWithOthers = new(StringComparer.Ordinal);
    private readonly Action<string> _log;
    private readonly Action<string>? _warn;

    /// <summary>The backing file's replace and move aside; null for a store in memory only.</summary>
    private readonly SavedFile? _file;

    /// <summary>Writes wait for <see cref="ReleaseWrites"/>.</summary>
    private bool _holding;

    /// <summary>Memory holds values the file does not.</summary>
    private bool _unsaved;

    /// <summary>Memory holds values of the keys that wait for another key's save, which the file does not.</summary>
    private bool _waitingAlong;

    /// <summary>A value changed since the last try to save.</summary>
    private bool _changedSinceTry;

    private double _lastTrySeconds = double.NegativeInfinity;

    private PreferenceStore(string? path, Action<string> log, Action<string>? warn, Action<string, string>? renameHook)
    {
        _log = log;
        _warn = warn;
        RenameHook = renameHook;
        _file = path is null ? null : new SavedFile(path, (from, to) => RenameHook?.Invoke(from, to));
    }

    /// <summary>The backing file, or null for a store that lives in memory only.</summary>
    public string? FilePath => _file?.Path;

    /// <summary>Where a damaged file was moved, when the load found one.</summary>
    public string? QuarantinedPath => _file?.Aside;

    /// <summary>
    /// Why progress is not being saved, in one short sentence for the player; null while saving
    /// works (or nothing has been tried yet that failed).
    /// </summary>
    public string? SaveProblem { get; private set; }

    /// <summary>How many times saving stopped working in this process: each new outage counts one.</summary>
    public int SaveOutages { get; private set; }

    /// <summary>Raised after every write with key, old value and new value, in the order of the writes.</summary>
    public event Action<string, int, int>? Written;

    /// <summary>
    /// Called with the temporary file and its destination just before every rename the store
    /// makes (the move aside of a damaged file too): the place where tests inject a crash or a
    /// failing rename.
    /// </summary>
    internal Action<string, string>? RenameHook { get; set; }

    /// <summary>Whether memory holds values that have not reached the file.</summary>
    public bool HasUnsavedChanges => _unsaved || _waitingAlong;

    /// <summary>
    /// A change of one of <paramref name="keys"/> no longer replaces the file by itself: it stays in
    /// memory (read back at once like any other) and reaches the file with the next save of any
    /// other key, or by <see cref="SaveNow"/> at the end of the run. For keys that the game sets
    /// afresh at every start, such as the cockpit's switches, where a file replace (and a flush to
    /// the disk) on every press of the indicator would only stall the frame it falls in.
    /// </summary>
    public void SaveAlongWithOthers(IEnumerable<string> keys)
    {
        foreach (var k in keys)
        {
            _alongWithOthers.Add(k);
        }
    }

    /// <summary>A store in memory only, for tests and tools.</summary>
    public static PreferenceStore InMemory() => new(null, static _ => { }, null, null);

    /// <summary>
    /// Opens (or starts) the store in <paramref name="dataDir"/>, creating the folder if needed,
    /// and removes a temporary file a killed run left. Never throws for the state of the folder or
    /// the file: a store that cannot save runs in memory, says so in <see cref="SaveProblem"/>,
    /// logs it and passes one line to <paramref name="warn"/> (for standard error) each time
    /// saving stops working.
    /// </summary>
    public static PreferenceStore Open(string dataDir, Action<string> log, Action<string>? warn = null) => Open(dataDir, log, warn, null);

    internal static PreferenceStore Open(string dataDir, Action<string> log, Action<string>? warn, Action<string, string>? renameHook)
    {
        var store = new PreferenceStore(System.IO.Path.Combine(dataDir, FileName), log, warn, renameHook);
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            store.StartOutage(ForPlayer(e), $"{dataDir} cannot be created ({IoReason.Of(e)})");
            return store;
        }
        store._file!.RemoveTemp();
        store.Load();
        if (!store._file.KeepsDamagedFile)
        {
            store.CheckWritable();
        }
        return store;
    }

    /// <summary>The integer under <paramref name="key"/>, or 0 when it was never written.</summary>
    public int GetInt(string key) => _values.TryGetValue(key, out var v) ? v : 0;

    /// <summary>
    /// Stores <paramref name="value"/> under <paramref name="key"/>: at once in memory, in the file
    /// at once or, while writes are held, when they are released.
    /// </summary>
    public void SetInt(string key, int value)
    {
        var old = GetInt(key);
        _values[key] = value;
        if (FilePath is not null && _alongWithOthers.Contains(key))
        {
            _waitingAlong = true;
        }
        else if (FilePath is not null)
        {
            _unsaved = true;
            _changedSinceTry = true;
            if (!_holding)
            {
                TrySave();
            }
        }
        Written?.Invoke(key, old, value);
    }

    /// <summary>Later writes wait for <see cref="ReleaseWrites"/> and then reach the file in one replace.</summary>
    public void HoldWrites() => _holding = true;

    /// <summary>
    /// Ends a hold: what changed since <see cref="HoldWrites"/> is saved in one replace of the file.
    /// With nothing new, a save that failed earlier is tried again once
    /// <see cref="RetrySeconds"/> have passed since the last try; <paramref name="nowSeconds"/> is
    /// a clock that only goes forward (the engine's unscaled time). Allocates nothing when there is
    /// nothing to save.
    /// </summary>
    public void ReleaseWrites(double nowSeconds)
    {
        _holding = false;
        if (!_unsaved)
        {
            return;
        }
        if (_changedSinceTry || nowSeconds - _lastTrySeconds >= RetrySeconds)
        {
            _lastTrySeconds = nowSeconds;
            TrySave();
        }
    }

    /// <summary>Saves what memory holds and the file does not, now (at the end of a run); true when the file is up to date.</summary>
    public bool SaveNow()
    {
        if (HasUnsavedChanges)
        {
            TrySave();
        }
        return !HasUnsavedChanges;
    }

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(_values);

    private string TempPath => _file!.TempPath;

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
            var text = File.ReadAllText(path, Encoding.UTF8);
            problem = Parse(text, _values);
        }
        catch (IOException e)
        {
            problem = e.Message;
        }
        catch (UnauthorizedAccessException e)
        {
            problem = e.Message;
        }
        if (problem is null)
        {
            return;
        }
        _values.Clear();
        var (aside, failure) = _file!.MoveAside();
        if (aside is not null)
        {
            _log($"Saved progress in {path} could not be read ({problem}); kept it as {aside} and started fresh.");
        }
        else
        {
            _log($"Saved progress in {path} could not be read ({problem}) nor moved aside ({IoReason.Of(failure!)}); starting fresh without saving over it.");
            SaveOutages++;
            SaveProblem = "Your saved file is damaged and is left as it was.";
            _warn?.Invoke($"progress is not being saved: {path} could not be read nor moved aside, so it is left as it was.");
        }
    }

    /// <summary>Finds, before the first change, a folder or file that no save could reach.</summary>
    private void CheckWritable()
    {
        var path = FilePath!;
        if (Directory.Exists(path))
        {
            StartOutage(IsAFolder, $"{path} is a folder, not a file");
            return;
        }
        try
        {
            using (new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
            }
            File.Delete(TempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            StartOutage(ForPlayer(e), $"{path} cannot be written ({IoReason.Of(e)})");
            _file!.RemoveTemp();
        }
    }

    /// <summary>Reads a flat object of 32-bit integers into <paramref name="into"/>; returns what is wrong, or null.</summary>
    internal static string? Parse(string text, IDictionary<string, int> into)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return "not a JSON object";
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                {
                    return $"\"{p.Name}\" is not a 32-bit integer";
                }
                into[p.Name] = v;
            }
            return null;
        }
        catch (JsonException e)
        {
            return "not valid JSON: " + e.Message;
        }
    }

    private void TrySave()
    {
        var path = FilePath!;
        _changedSinceTry = false;
        if (_file!.KeepsDamagedFile)
        {
            return;
        }
        try
        {
            if (Directory.Exists(path))
            {
                throw new IsAFolderException($"{path} is a folder, not a file");
            }
            _file.Replace(WriteValues);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk or a vanished folder must not end the game: the values stay in memory
            // and a later save writes them all.
            if (SaveProblem is null)
            {
                StartOutage(ForPlayer(e), e is IsAFolderException ? e.Message : $"{path} cannot be written ({IoReason.Of(e)})");
            }
            return;
        }
        _unsaved = false;
        _waitingAlong = false;
        if (SaveProblem is not null)
        {
            SaveProblem = null;
            _log($"Progress is saved to {path} again.");
        }
    }

    private void WriteValues(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        foreach (var (k, v) in _values)
        {
            w.WriteNumber(k, v);
        }
        w.WriteEndObject();
    }

    /// <summary>Saving stopped working: one log line, one warning, and the reason for the player.</summary>
    private void StartOutage(string forPlayer, string what)
    {
        SaveOutages++;
        SaveProblem = forPlayer;
        _log($"Could not save progress: {what}. Progress is kept in memory and saved once the file can be written.");
        _warn?.Invoke($"progress is not being saved: {what}; the game goes on and saves once it can.");
    }

    private const string IsAFolder = "prefs.json is a folder, not a file.";

    /// <summary>Why a save failed, in words for the player.</summary>
    private static string ForPlayer(Exception e)
    {
        const int ENOSPC = 28, EROFS = 30, EDQUOT = 122;
        const int ErrorDiskFull = unchecked((int)0x80070070), ErrorHandleDiskFull = unchecked((int)0x80070027), ErrorWriteProtect = unchecked((int)0x80070013);
        return e switch
        {
            IsAFolderException => IsAFolder,
            UnauthorizedAccessException => "The data folder cannot be written to.",
            _ when e.HResult is ENOSPC or EDQUOT or ErrorDiskFull or ErrorHandleDiskFull => "The disk is full.",
            _ when e.HResult is EROFS or ErrorWriteProtect => "The data folder cannot be written to.",
            _ => "The save file cannot be written.",
        };
    }

    /// <summary>The save's destination is a folder: nothing can be renamed over it.</summary>
    private sealed class IsAFolderException(string message) : IOException(message);
}
