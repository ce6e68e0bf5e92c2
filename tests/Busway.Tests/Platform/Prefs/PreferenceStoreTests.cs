using System.Text;
using System.Text.Json;
using Busway.Platform.Prefs;

namespace Busway.Tests.Platform.Prefs;

/// <summary>The saved integers: reading, writing through to disk, hand-written and damaged files.</summary>
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busway-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();

    private string FilePath => Path.Combine(_dir, PreferenceStore.FileName);

    private PreferenceStore Open() => PreferenceStore.Open(_dir, _log.Add);

    private void WriteFile(byte[] bytes)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(FilePath, bytes);
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void A_key_never_written_reads_0()
    {
        Assert.Equal(0, Open().GetInt("coins"));
        Assert.Equal(0, PreferenceStore.InMemory().GetInt("coins"));
        Assert.Empty(_log);
    }

    [Fact]
    public void Every_write_reaches_the_file_at_once()
    {
        var store = Open();
        store.SetInt("coins", 3500);
        store.SetInt("bus2", 1);
        store.SetInt("coins", -20);

        // Read back as a fresh start of the game would, while the first store is still open.
        var again = Open();
        Assert.Equal(-20, again.GetInt("coins"));
        Assert.Equal(1, again.GetInt("bus2"));
        using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal(-20, doc.RootElement.GetProperty("coins").GetInt32());
        Assert.Empty(_log);
    }

    [Fact]
    public void Writes_leave_no_temporary_file_behind_even_after_a_crash_left_one()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath + ".tmp", "half a fi");
        var store = Open();
        for (var i = 0; i < 5; i++)
        {
            store.SetInt("k" + i, i);
        }

        Assert.Equal(new[] { PreferenceStore.FileName }, Directory.GetFiles(_dir).Select(Path.GetFileName).ToArray());
    }

    [Theory]
    [InlineData("{\"coins\": 3000, \"cars\": 1}", 3000, 1)]
    [InlineData("{\n  \"cars\" : 1,\n\t\"coins\":3000\n}\n", 3000, 1)]
    [InlineData("\uFEFF{\"coins\": 3000, \"cars\": 1}", 3000, 1)]
    [InlineData("{\"coins\": 2147483647, \"cars\": -2147483648}", int.MaxValue, int.MinValue)]
    [InlineData("{}", 0, 0)]
    [InlineData("{\"coins\": 5, \"coins\": 3000, \"cars\": 1}", 3000, 1)]
    public void A_file_written_by_hand_is_read(string text, int coins, int cars)
    {
        WriteFile(Encoding.UTF8.GetBytes(text));
        var store = Open();
        Assert.Equal(coins, store.GetInt("coins"));
        Assert.Equal(cars, store.GetInt("cars"));
        Assert.Null(store.QuarantinedPath);
        Assert.Empty(_log);
    }

    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "not JSON", Encoding.UTF8.GetBytes("coins=3000") },
        { "cut short", Encoding.UTF8.GetBytes("{\"coins\": 3000") },
        { "trailing text", Encoding.UTF8.GetBytes("{\"coins\": 3000} x") },
        { "an array", Encoding.UTF8.GetBytes("[3000, 1]") },
        { "a number", Encoding.UTF8.GetBytes("3000") },
        { "null", Encoding.UTF8.GetBytes("null") },
        { "a fraction", Encoding.UTF8.GetBytes("{\"coins\": 1.5}") },
        { "a string value", Encoding.UTF8.GetBytes("{\"coins\": \"3000\"}") },
        { "a boolean value", Encoding.UTF8.GetBytes("{\"coins\": true}") },
        { "a null value", Encoding.UTF8.GetBytes("{\"coins\": null}") },
        { "a nested object", Encoding.UTF8.GetBytes("{\"coins\": {\"a\": 1}}") },
        { "above the 32-bit range", Encoding.UTF8.GetBytes("{\"coins\": 2147483648}") },
        { "below the 32-bit range", Encoding.UTF8.GetBytes("{\"coins\": -2147483649}") },
        { "an empty file", Array.Empty<byte>() },
        { "only blanks", Encoding.UTF8.GetBytes(" \n ") },
        { "binary junk", new byte[] { 0xFF, 0xFE, 0x00, 0x7B, 0xC3 } },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_kept_aside_logged_and_the_game_starts_fresh(string what, byte[] bytes)
    {
        WriteFile(bytes);

        var store = Open();

        Assert.Equal(0, store.GetInt("coins"));
        var aside = store.QuarantinedPath;
        Assert.NotNull(aside);
        Assert.NotEqual(FilePath, aside);
        Assert.Equal(_dir, Path.GetDirectoryName(aside));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.False(File.Exists(FilePath), what);
        var line = Assert.Single(_log);
        Assert.Contains(FilePath, line);
        Assert.Contains(aside, line);

        // New progress goes to a new file; the damaged copy is never written over.
        store.SetInt("coins", 500);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        var again = Open();
        Assert.Equal(500, again.GetInt("coins"));
        Assert.Null(again.QuarantinedPath);
        Assert.Single(_log);
    }

    [Fact]
    public void Damaged_files_found_one_after_another_are_all_kept()
    {
        var asides = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            WriteFile(Encoding.UTF8.GetBytes("damaged " + i));
            asides.Add(Open().QuarantinedPath!);
        }

        Assert.Equal(3, asides.Distinct().Count());
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal("damaged " + i, File.ReadAllText(asides[i]));
        }
    }

    [Fact]
    public void Open_creates_the_data_folder()
    {
        var nested = Path.Combine(_dir, "a", "b");
        var store = PreferenceStore.Open(nested, _log.Add);
        store.SetInt("coins", 1);
        Assert.True(File.Exists(Path.Combine(nested, PreferenceStore.FileName)));
    }

    [Fact]
    public void Each_write_is_announced_with_the_old_and_new_value()
    {
        var store = PreferenceStore.InMemory();
        var seen = new List<(string, int, int)>();
        store.Written += (k, o, n) => seen.Add((k, o, n));
        store.SetInt("coins", 500);
        store.SetInt("coins", 1000);
        Assert.Equal(new[] { ("coins", 0, 500), ("coins", 500, 1000) }, seen);
        Assert.Equal(1000, store.Snapshot()["coins"]);
    }
    [Fact]
    public void A_write_that_cannot_reach_the_disk_is_logged_kept_in_memory_and_saved_with_the_next_write()
    {
        var store = Open();
        store.SetInt("coins", 100);
        Directory.Delete(_dir, recursive: true);
        File.WriteAllText(_dir, "a file where the data folder was");
        try
        {
            store.SetInt("coins", 3100);

            Assert.Equal(3100, store.GetInt("coins"));
            var line = Assert.Single(_log);
            Assert.Contains(FilePath, line);
        }
        finally
        {
            File.Delete(_dir);
        }
        Directory.CreateDirectory(_dir);
        store.SetInt("bus2", 1);

        var again = Open();
        Assert.Equal(3100, again.GetInt("coins"));
        Assert.Equal(1, again.GetInt("bus2"));
    }
}
