/*
 * Runs PreferenceStore against real folders and compares three things: the values in memory, the
 * content of the file, and the lines sent to the log and warning callbacks. Each test case works
 * in its own temporary folder, which Dispose removes. Many tests open a second store on the folder
 * while the first is still in use, so the second shows what has reached the file and not what the
 * first remembers. Failures come from a rename hook that throws, from a folder or file put where
 * the other is expected, or from a read-only folder or small disk that the machine may not offer.
 */
using System.Text;
using System.Text.Json;
using Busway.Platform.Prefs;
using Busway.Tests.Harness;
using Xunit.Abstractions;

namespace Busway.Tests.Platform.Prefs;

/// <summary>The saved integers: reading, writing through to disk, hand-written and damaged files, folders that cannot be written.</summary>
public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the GUID keeps cases apart, rows of one
    /// theory included. Only the path is made here; the folder appears through WriteFile, an
    /// explicit create or Open.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busway-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The number of lines matters as much as their text: Assert.Single after several failed saves
    /// is how a test proves that a lasting problem is told once.
    /// </summary>
    private readonly List<string> _log = new();
    private readonly List<string> _warnings = new();
    private readonly ITestOutputHelper _output;

    public PreferenceStoreTests(ITestOutputHelper output) => _output = output;

    private string FilePath => Path.Combine(_dir, PreferenceStore.FileName);

    /// <summary>
    /// Stores opened this way in one test share both lists, so a line from a second store counts
    /// towards the same Assert.Single or Assert.Empty.
    /// </summary>
    private PreferenceStore Open() => PreferenceStore.Open(_dir, _log.Add, _warnings.Add);

    /// <summary>
    /// Takes bytes rather than text so that an empty file, a byte order mark or invalid UTF-8
    /// arrives exactly as given. The folder is made first because tests call this before a store
    /// exists.
    /// </summary>
    private void WriteFile(byte[] bytes)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(FilePath, bytes);
    }

    public void Dispose()
    {
        // A test that uses only an in-memory store never creates the folder, and Directory.Delete
        // throws when the folder is missing.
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
        // Parsing the file without the store catches a mistake that its writer and reader might
        // share.
        using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal(-20, doc.RootElement.GetProperty("coins").GetInt32());
        Assert.Empty(_log);
    }

    [Fact]
    public void A_key_saved_along_with_others_waits_for_the_next_save_of_another_key_or_the_end_of_the_run()
    {
        var store = Open();
        store.SaveAlongWithOthers(new[] { "switch" });
        store.SetInt("coins", 10);
        var replaces = 0;
        // Hooked up after the first write of coins, so that replace is not counted and the numbers
        // below start from 0.
        store.RenameHook = (_, _) => replaces++;

        store.SetInt("switch", 1);
        store.HoldWrites();
        // The value goes 1, 0, 1 under a hold, so the release has changes behind it but still no
        // key that may cause a save by itself.
        store.SetInt("switch", 0);
        store.SetInt("switch", 1);
        store.ReleaseWrites(100.0);
        // Twice the retry time has passed, yet nothing is written: a waiting key is not treated as
        // a failed save that is due again, though HasUnsavedChanges stays true.
        store.ReleaseWrites(100.0 + PreferenceStore.RetrySeconds * 2);
        Assert.Equal((0, 1, true), (replaces, store.GetInt("switch"), store.HasUnsavedChanges));
        Assert.Equal(0, Open().GetInt("switch"));

        // The next lasting change takes it along, in the same replace.
        store.SetInt("coins", 20);
        Assert.Equal((1, 1, 20, false), (replaces, Open().GetInt("switch"), Open().GetInt("coins"), store.HasUnsavedChanges));

        store.SetInt("switch", 0);
        Assert.True(store.SaveNow());
        Assert.Equal((2, 0), (replaces, Open().GetInt("switch")));
        // With nothing left to save, SaveNow still returns true but makes no replace, so the count
        // stays at 2.
        Assert.True(store.SaveNow());
        Assert.Equal(2, replaces);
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

        // Comparing the whole folder listing covers both the stale file and any temporary file
        // from the five saves.
        Assert.Equal(new[] { PreferenceStore.FileName }, Directory.GetFiles(_dir).Select(Path.GetFileName).ToArray());
    }

    [Fact]
    public void A_temporary_file_left_by_a_killed_run_is_removed_at_the_next_start_even_with_nothing_to_save()
    {
        WriteFile(Encoding.UTF8.GetBytes("{\"coins\": 700}"));
        File.WriteAllText(Path.Combine(_dir, PreferenceStore.TempFileName), "{\"coins\": 7");

        // No SetInt follows, so only Open can have removed the temporary file. The unchanged text
        // below shows that Open did not rewrite the good file either.
        var store = Open();

        Assert.Equal(700, store.GetInt("coins"));
        Assert.False(File.Exists(Path.Combine(_dir, PreferenceStore.TempFileName)));
        Assert.Equal("{\"coins\": 700}", File.ReadAllText(FilePath));
        Assert.Empty(_log);
    }

    [Fact]
    public void Held_writes_reach_the_file_together_in_one_replace_when_released_and_are_announced_in_order()
    {
        WriteFile(Encoding.UTF8.GetBytes("{\"coins\": 3000}"));
        var renames = 0;
        // The hook is handed to Open itself, so the count of 0 below also rules out a replace made
        // while opening.
        var store = PreferenceStore.Open(_dir, _log.Add, null, (_, _) => renames++);
        var seen = new List<(string, int, int)>();
        store.Written += (k, o, n) => seen.Add((k, o, n));

        store.HoldWrites();
        store.SetInt("cars", 1);
        store.SetInt("coins", 0);

        Assert.Equal(0, renames);
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(3000, Open().GetInt("coins"));
        // Written is raised by SetInt, not by the release. The old value of cars is 0 because the
        // key was absent, and that of coins is 3000 from the file.
        Assert.Equal(new[] { ("cars", 0, 1), ("coins", 3000, 0) }, seen);
        store.ReleaseWrites(1.0);
        Assert.Equal(1, renames);
        Assert.False(store.HasUnsavedChanges);
        var again = Open();
        Assert.Equal((1, 0), (again.GetInt("cars"), again.GetInt("coins")));

        // Released with nothing new: no write at all.
        store.HoldWrites();
        store.ReleaseWrites(100.0);
        Assert.Equal(1, renames);
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_moved_aside_is_never_written_over_and_the_game_starts_fresh()
    {
        var damaged = Encoding.UTF8.GetBytes("{\"coins\": 3000, \"cars\"");
        WriteFile(damaged);
        // Only a rename that starts from the save file fails, which blocks moving it aside. A
        // rename of a temporary file onto it would go through, so a store that tried to save would
        // destroy the damaged bytes and fail the comparison below.
        var store = PreferenceStore.Open(_dir, _log.Add, _warnings.Add, (from, _) =>
        {
            if (from == FilePath)
            {
                throw new IOException("Operation not permitted");
            }
        });

        Assert.Equal(0, store.GetInt("coins"));
        Assert.Null(store.QuarantinedPath);
        Assert.Contains("starting fresh without saving over it", Assert.Single(_log));
        Assert.NotNull(store.SaveProblem);
        Assert.Single(_warnings);

        store.SetInt("coins", 500);
        store.HoldWrites();
        store.SetInt("cars", 1);
        store.ReleaseWrites(0.0);
        // The later release and SaveNow give the store two more chances to write. SaveNow returns
        // false because the change of coins to 500 lives only in memory, and neither list grows.
        store.ReleaseWrites(60.0);
        Assert.False(store.SaveNow());

        Assert.Equal(500, store.GetInt("coins"));
        Assert.Equal(damaged, File.ReadAllBytes(FilePath));
        Assert.Equal(new[] { PreferenceStore.FileName }, Directory.GetFiles(_dir).Select(Path.GetFileName).ToArray());
        Assert.Single(_log);
        Assert.Single(_warnings);
    }

    [Fact]
    public void A_save_file_that_is_a_folder_is_told_once_kept_in_memory_and_saved_once_the_folder_is_gone()
    {
        // A folder at the file's own path blocks reading and replacing without depending on
        // permissions.
        Directory.CreateDirectory(FilePath);

        var store = Open();
        Assert.Equal("prefs.json is a folder, not a file.", store.SaveProblem);
        Assert.Equal(1, store.SaveOutages);
        Assert.Contains(FilePath, Assert.Single(_log));
        Assert.Single(_warnings);

        // Each round is another change that cannot be saved, and the last one leaves coins at 100
        // * 3 = 300. That value must survive in memory until the folder is gone.
        for (var i = 0; i < 4; i++)
        {
            store.SetInt("coins", 100 * i);
        }
        Assert.Single(_log);
        Assert.Single(_warnings);
        Assert.True(Directory.Exists(FilePath));

        Directory.Delete(FilePath);
        store.SetInt("cars", 1);
        Assert.Null(store.SaveProblem);
        // The second line arrives with the save that succeeds, so an outage gives one line when it
        // starts and one when it ends.
        Assert.Equal(2, _log.Count);
        var again = Open();
        Assert.Equal((300, 1), (again.GetInt("coins"), again.GetInt("cars")));
    }

    [Fact]
    public void A_read_only_folder_gives_the_saved_values_and_keeps_every_change_in_memory_without_touching_the_file()
    {
        WriteFile(Encoding.UTF8.GetBytes("{\"coins\": 3000}"));
        using var ro = ReadOnlyFolder.Of(_dir, out var whyNot);
        // Where no read-only folder can be made, the reason goes to the test output and the test
        // ends as passed without checking anything.
        if (ro is null)
        {
            _output.WriteLine("Skipped: " + whyNot);
            return;
        }

        var store = PreferenceStore.Open(ro.Path, _log.Add, _warnings.Add);
        Assert.Equal(3000, store.GetInt("coins"));
        // The problem is known as soon as Open returns, before any change is made. The failed
        // saves that follow add nothing to the log or the warnings.
        Assert.Equal("The data folder cannot be written to.", store.SaveProblem);
        Assert.Single(_warnings);

        store.HoldWrites();
        store.SetInt("cars", 1);
        store.SetInt("coins", 0);
        store.ReleaseWrites(0.0);
        // By now the retry time has passed since the first release, so this covers a repeated
        // attempt as well as the first one.
        store.ReleaseWrites(PreferenceStore.RetrySeconds);

        Assert.Equal((1, 0), (store.GetInt("cars"), store.GetInt("coins")));
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal("{\"coins\": 3000}", File.ReadAllText(Path.Combine(ro.Path, PreferenceStore.FileName)));
        Assert.Equal(new[] { PreferenceStore.FileName }, Directory.GetFiles(ro.Path).Select(Path.GetFileName).ToArray());
        Assert.Single(_log);
        Assert.Single(_warnings);
    }

    [Fact]
    public void On_a_full_disk_a_failed_save_is_told_once_and_tried_again_with_the_next_change_or_after_the_retry_time()
    {
        using var disk = SmallDisk.Mount(256, out var whyNot);
        if (disk is null)
        {
            _output.WriteLine("Skipped: " + whyNot);
            return;
        }
        var store = PreferenceStore.Open(disk.Path, _log.Add, _warnings.Add);
        // Saved while there is still room, so the store has worked once and the failure below is a
        // new outage.
        store.SetInt("coins", 3000);
        disk.Fill();

        // The hold turns two changes into one save attempt, made at the time given to
        // ReleaseWrites.
        store.HoldWrites();
        store.SetInt("cars", 1);
        store.SetInt("coins", 0);
        store.ReleaseWrites(10.0);
        Assert.Equal("The disk is full.", store.SaveProblem);
        Assert.Contains("No space left", Assert.Single(_log));
        Assert.Single(_warnings);
        // A save that runs out of space must clear away its partial temporary file, which would
        // otherwise take up room on the full disk.
        Assert.False(File.Exists(Path.Combine(disk.Path, PreferenceStore.TempFileName)));

        // Still full: the next change tries again and fails without a second line.
        store.HoldWrites();
        store.SetInt("levels", 2);
        store.ReleaseWrites(11.0);
        Assert.Single(_log);

        disk.Free();
        store.HoldWrites();
        // Nothing has changed since the last attempt, so time alone decides. The wait counts from
        // the failure at 11.0, not the one at 10.0: 0.1 short of RetrySeconds leaves the changes
        // unsaved, and exactly RetrySeconds saves them.
        store.ReleaseWrites(11.0 + PreferenceStore.RetrySeconds - 0.1);
        Assert.True(store.HasUnsavedChanges);
        store.HoldWrites();
        store.ReleaseWrites(11.0 + PreferenceStore.RetrySeconds);
        Assert.False(store.HasUnsavedChanges);
        Assert.Null(store.SaveProblem);

        var again = PreferenceStore.Open(disk.Path, _ => { });
        Assert.Equal((1, 0, 2), (again.GetInt("cars"), again.GetInt("coins"), again.GetInt("levels")));
        Assert.Single(_warnings);
    }

    /// <summary>
    /// Key order, white space, a leading byte order mark and both ends of the int range are
    /// accepted. An absent key reads 0, and the later of two equal keys wins, so coins given as 5
    /// and then 3000 reads 3000.
    /// </summary>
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

    /// <summary>
    /// One unusable value condemns the whole file, and so does valid JSON whose root is not an
    /// object, such as null or an array. The two range rows miss the int limits by exactly one:
    /// 2147483648 and -2147483649.
    /// </summary>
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
        // The copy must stay in the same folder under another name with identical bytes, and the
        // save file's own name must be free again. The log line has to give both paths so that a
        // player can find the copy.
        var aside = store.QuarantinedPath;
        Assert.NotNull(aside);
        Assert.NotEqual(FilePath, aside);
        Assert.Equal(_dir, Path.GetDirectoryName(aside));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        // The row's description serves as the failure message here.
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
        // The reopened store shares this list, so a single line also proves that the new file was
        // read without complaint.
        Assert.Single(_log);
    }

    [Fact]
    public void Damaged_files_found_one_after_another_are_all_kept()
    {
        var asides = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // Three rounds normally finish within one second, so a name built only from the time
            // in whole seconds would repeat and one copy could replace another.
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
        // Neither _dir nor the two levels below it exist yet, so the whole chain has to be
        // created.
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
        // The old value of the second event equals the new value of the first, so listeners can
        // follow a key without reading the store.
        Assert.Equal(new[] { ("coins", 0, 500), ("coins", 500, 1000) }, seen);
        Assert.Equal(1000, store.Snapshot()["coins"]);
    }
    [Fact]
    public void A_write_that_cannot_reach_the_disk_is_logged_kept_in_memory_and_saved_with_the_next_write()
    {
        var store = Open();
        store.SetInt("coins", 100);
        Directory.Delete(_dir, recursive: true);
        // A plain file now has the folder's path, so the store can neither write inside the folder
        // nor create it again.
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
            // Dispose deletes only a directory, so without the finally a failed assertion would
            // leave this file behind.
            File.Delete(_dir);
        }
        Directory.CreateDirectory(_dir);
        // Writing a different key must bring the unsaved 3100 along, because a save writes all
        // values and not just the changed one.
        store.SetInt("bus2", 1);

        var again = Open();
        Assert.Equal(3100, again.GetInt("coins"));
        Assert.Equal(1, again.GetInt("bus2"));
    }
}
