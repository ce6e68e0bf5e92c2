using System.Text;
using System.Text.Json;

namespace Busway.Platform.Prefs;

/// <summary>
/// Saved integers by key, kept in <c>prefs.json</c> as a flat JSON object (<c>{"coins": 3000}</c>).
/// A key never written reads 0. Every write reaches disk at once, by a temporary file renamed over
/// the old one, so a crash leaves either the old or the new file, never half of one. A file that
/// cannot be read as such an object is moved aside under a new name and logged; the store then
/// starts empty and never overwrites the damaged copy. A write that cannot reach the disk is
/// logged and kept in memory; the next write that succeeds saves it.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Action<string> _log;

    private PreferenceStore(string? path, Action<string> log)
    {
        FilePath = path;
        _log = log;
    }

    /// <summary>The backing file, or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Where a damaged file was moved, when the load found one.</summary>
    public string? QuarantinedPath { get; private set; }

    /// <summary>Raised after every write with key, old value and new value.</summary>
    public event Action<string, int, int>? Written;

    /// <summary>A store in memory only, for tests and tools.</summary>
    public static PreferenceStore InMemory() => new(null, static _ => { });

    /// <summary>Opens (or starts) the store in <paramref name="dataDir"/>, creating the folder if needed.</summary>
    public static PreferenceStore Open(string dataDir, Action<string> log)
    {
        Directory.CreateDirectory(dataDir);
        var store = new PreferenceStore(System.IO.Path.Combine(dataDir, FileName), log);
        store.Load();
        return store;
    }

    /// <summary>The integer under <paramref name="key"/>, or 0 when it was never written.</summary>
    public int GetInt(string key) => _values.TryGetValue(key, out var v) ? v : 0;

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/> and writes the file.</summary>
    public void SetInt(string key, int value)
    {
        var old = GetInt(key);
        _values[key] = value;
        Save();
        Written?.Invoke(key, old, value);
    }

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(_values);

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
        var aside = path + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var n = 1;
        while (File.Exists(aside))
        {
            aside = path + ".damaged-" + n++;
        }
        try
        {
            File.Move(path, aside);
            QuarantinedPath = aside;
            _log($"Saved progress in {path} could not be read ({problem}); kept it as {aside} and started fresh.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"Saved progress in {path} could not be read ({problem}) nor moved aside ({e.Message}); starting fresh without saving over it.");
            throw new IOException($"{path} is damaged and cannot be moved aside: {e.Message}", e);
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

    private void Save()
    {
        if (FilePath is null)
        {
            return;
        }
        var tmp = FilePath + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var (k, v) in _values)
                {
                    w.WriteNumber(k, v);
                }
                w.WriteEndObject();
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk or a vanished folder must not end the game: the value stays in memory
            // and the next write that succeeds saves every value.
            _log($"Could not save progress to {FilePath}: {e.Message}");
            TryDelete(tmp);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
