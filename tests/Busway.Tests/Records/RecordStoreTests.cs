/*
 * Checks what RecordStore keeps in memory and what it leaves on disk when saving works, fails or
 * meets a damaged file. Each test has a new folder, which Dispose deletes afterwards, and reaches
 * the store mostly through Open, which collects its messages and renames in lists. A hook given to
 * Open can throw to make a rename fail. To prove that something was saved, tests open another
 * store on the same folder or read the file itself, since the first store would also answer from
 * memory.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Busway.Progress;
using Busway.Tests.Harness;
using Xunit.Abstractions;

namespace Busway.Tests.Records;

/// <summary>records.json: the best result kept, a worse one never written, damaged and unwritable files, keys the game does not know.</summary>
public sealed class RecordStoreTests : IDisposable
{
    private readonly string _dir = BadFolders.NewFolder("busway-records-");
    private readonly List<string> _log = new();
    private readonly List<string> _warnings = new();
    /// <summary>
    /// File names the store was about to rename to, noted before the hook runs, so attempts that
    /// fail are listed too.
    /// </summary>
    private readonly List<string> _renames = new();
    private readonly ITestOutputHelper _output;

    public RecordStoreTests(ITestOutputHelper output) => _output = output;

    private string FilePath => Path.Combine(_dir, RecordStore.FileName);

    /// <summary>
    /// The callback moves nothing: it notes the target and lets the hook throw, which stops the
    /// store's own rename. It is asked both when a save is put in place and when a damaged file is
    /// moved aside.
    /// </summary>
    private RecordStore Open(Action<string, string>? hook = null) =>
        RecordStore.Open(_dir, _log.Add, _warnings.Add, (from, to) =>
        {
            _renames.Add(Path.GetFileName(to));
            hook?.Invoke(from, to);
        });

    /// <summary>
    /// Has no fraction of a second, as the date text in the file has none; otherwise a record read
    /// back would not equal the one offered.
    /// </summary>
    private static readonly DateTime Day = new(2026, 12, 25, 10, 11, 12);

    private static LevelRecord Rec(int stars, int score, double seconds) => new(stars, score, seconds, Day);

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void A_first_win_is_written_and_read_back_by_a_fresh_start()
    {
        Assert.True(Open().Offer(GameMode.PickDrop, 3, Rec(2, 74, 412.46)));
        var again = RecordStore.Open(_dir, _ => { });
        // Seconds are kept to a tenth, so 412.46 comes back as 412.5.
        Assert.Equal(new LevelRecord(2, 74, 412.5, Day), again.Best(GameMode.PickDrop, 3));
        // The mode is part of the key: level 3 of one mode says nothing about level 3 of the
        // other.
        Assert.Null(again.Best(GameMode.Parking, 3));
        // Nothing else may remain in the folder, such as the temporary file the save goes through.
        Assert.Equal(new[] { RecordStore.FileName }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(3, 90, 300.0, true)] // more stars
    [InlineData(2, 81, 300.0, true)] // same stars, higher score
    [InlineData(2, 80, 299.0, true)] // same stars and score, faster
    [InlineData(2, 80, 300.0, false)] // the same again
    [InlineData(2, 80, 350.0, false)] // slower
    [InlineData(2, 79, 200.0, false)] // faster, but a lower score
    [InlineData(1, 100, 100.0, false)] // fewer stars
    public void Only_a_better_result_replaces_the_best_and_a_worse_one_is_not_written(int stars, int score, double seconds, bool better)
    {
        var store = Open();
        store.Offer(GameMode.Parking, 5, Rec(2, 80, 300));
        var before = File.ReadAllText(FilePath);
        // Forgets the rename made by the first save, so the count below belongs to the second
        // offer alone.
        _renames.Clear();

        Assert.Equal(better, store.Offer(GameMode.Parking, 5, Rec(stars, score, seconds)));

        // Read through a fresh store, so this is the best on disk and not just the one in memory.
        var best = RecordStore.Open(_dir, _ => { }).Best(GameMode.Parking, 5);
        Assert.Equal(better ? Rec(stars, score, seconds) : Rec(2, 80, 300), best);
        // One save makes one rename; a refused result must not cause even a rewrite with the same
        // content.
        Assert.Equal(better ? 1 : 0, _renames.Count);
        if (!better)
        {
            Assert.Equal(before, File.ReadAllText(FilePath));
        }
    }

    [Fact]
    public void Keys_and_fields_the_game_does_not_know_are_kept_through_a_write()
    {
        File.WriteAllText(FilePath, """
            {"owner": "Sam", "levels": {"pickdrop:1": {"stars": 1, "score": 50, "seconds": 500, "date": "2026-01-02T03:04:05", "ghost": [1, 2]},
             "bonus:1": {"anything": true}}}
            """);
        // Three stars beat the one in the file, so this offer does cause a write.
        Open().Offer(GameMode.PickDrop, 1, Rec(3, 95, 320));
        var root = JsonNode.Parse(File.ReadAllText(FilePath))!.AsObject();
        Assert.Equal("Sam", (string?)root["owner"]);
        Assert.Equal(true, (bool?)root["levels"]!["bonus:1"]!["anything"]);
        // The entry is updated in place: its known fields take the new result while the unknown
        // "ghost" list stays beside them.
        var entry = root["levels"]!["pickdrop:1"]!;
        Assert.Equal(2, entry["ghost"]!.AsArray().Count);
        Assert.Equal(3, (int?)entry["stars"]);
        Assert.Equal("2026-12-25T10:11:12", (string?)entry["date"]);
    }

    /// <summary>
    /// Text cut short, valid JSON of the wrong shape, and well-formed entries with a value out of
    /// range are treated alike: one bad entry sets the whole file aside. The last case, 360000 s,
    /// is exactly 100 hours, a tenth of a second past the longest time allowed.
    /// </summary>
    [Theory]
    [InlineData("{\"levels\": {\"pickdrop:2\": {\"stars\": 3, \"score\"")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"levels\": 7}")]
    [InlineData("{\"levels\": {\"pickdrop:2\": {\"stars\": 4, \"score\": 90, \"seconds\": 300, \"date\": \"2026-12-25T10:11:12\"}}}")]
    [InlineData("{\"levels\": {\"parking:9\": {\"stars\": 2, \"score\": 90, \"seconds\": -1, \"date\": \"2026-12-25T10:11:12\"}}}")]
    [InlineData("{\"levels\": {\"parking:9\": {\"stars\": 2, \"score\": 90, \"seconds\": 40, \"date\": \"yesterday\"}}}")]
    // Times no drive takes: past 99:59:59.9, and one that reads as infinite.
    [InlineData("{\"levels\": {\"parking:9\": {\"stars\": 2, \"score\": 90, \"seconds\": 1e300, \"date\": \"2026-12-25T10:11:12\"}}}")]
    [InlineData("{\"levels\": {\"parking:9\": {\"stars\": 2, \"score\": 90, \"seconds\": 1e999, \"date\": \"2026-12-25T10:11:12\"}}}")]
    [InlineData("{\"levels\": {\"parking:9\": {\"stars\": 2, \"score\": 90, \"seconds\": 360000, \"date\": \"2026-12-25T10:11:12\"}}}")]
    public void A_damaged_file_is_kept_aside_whole_and_the_records_start_empty(string damaged)
    {
        File.WriteAllText(FilePath, damaged);
        var store = Open();

        Assert.NotNull(store.QuarantinedPath);
        Assert.Equal(damaged, File.ReadAllText(store.QuarantinedPath!));
        // The file is moved, not copied, which leaves its name free for the next save.
        Assert.False(File.Exists(FilePath));
        Assert.Null(store.Best(GameMode.PickDrop, 2));
        Assert.Contains(_log, l => l.Contains(FilePath) && l.Contains(store.QuarantinedPath!) && l.Contains("could not be read"));
        // The next win starts a new file; the damaged one stays where it was put.
        store.Offer(GameMode.PickDrop, 2, Rec(1, 40, 600));
        Assert.Equal(Rec(1, 40, 600), RecordStore.Open(_dir, _ => { }).Best(GameMode.PickDrop, 2));
        Assert.Equal(damaged, File.ReadAllText(store.QuarantinedPath!));
    }

    [Fact]
    public void A_drive_longer_than_a_record_keeps_is_saved_as_the_longest_time_and_reads_back()
    {
        // 500,000 s is about 139 hours. Written as it is, it would make the next start reject the
        // whole file as damaged, so the store cuts it to MaxSeconds; the null QuarantinedPath
        // below shows that the file is accepted.
        Open().Offer(GameMode.PickDrop, 4, Rec(1, 10, 500_000));
        var reopened = Open();
        Assert.Null(reopened.QuarantinedPath);
        Assert.Equal(Rec(1, 10, RecordStore.MaxSeconds), reopened.Best(GameMode.PickDrop, 4));
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_moved_aside_is_never_written_over()
    {
        const string damaged = "{\"levels\": {\"pickdrop:1\": ";
        File.WriteAllText(FilePath, damaged);
        // The hook throws on the move aside, so the damaged file stays under its own name and the
        // store already reports a problem on opening.
        var store = Open((_, _) => throw new IOException("Read-only file system"));

        Assert.Null(store.QuarantinedPath);
        Assert.NotNull(store.SaveProblem);
        Assert.Single(_warnings);
        // Offer answers whether the result is a new best, not whether it was saved: it is true
        // here although SaveNow then refuses, as a save would destroy the only copy of the damaged
        // text.
        Assert.True(store.Offer(GameMode.PickDrop, 1, Rec(3, 100, 300)));
        Assert.False(store.SaveNow());
        Assert.Equal(Rec(3, 100, 300), store.Best(GameMode.PickDrop, 1));
        Assert.Equal(damaged, File.ReadAllText(FilePath));
    }

    [Fact]
    public void A_save_that_fails_keeps_the_best_in_memory_says_so_once_and_lands_with_the_next_try()
    {
        // The hook reads this variable at each rename, so setting it to false later repairs the
        // same store without reopening it.
        var failing = true;
        var store = Open((_, _) =>
        {
            if (failing)
            {
                throw new IOException("No space left on device");
            }
        });
        Assert.True(store.Offer(GameMode.Parking, 1, Rec(2, 70, 50)));
        Assert.True(store.Offer(GameMode.Parking, 2, Rec(3, 90, 60)));
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal("The driving records cannot be saved.", store.SaveProblem);
        // Two saves have failed by now, but only the first one warns.
        Assert.Single(_warnings);
        Assert.False(File.Exists(FilePath));
        // A failed save also clears away its temporary file.
        Assert.False(File.Exists(FilePath + ".tmp"));

        failing = false;
        // One successful save writes both results that were waiting and clears the problem.
        Assert.True(store.SaveNow());
        Assert.Null(store.SaveProblem);
        var again = RecordStore.Open(_dir, _ => { });
        Assert.Equal(Rec(2, 70, 50), again.Best(GameMode.Parking, 1));
        Assert.Equal(Rec(3, 90, 60), again.Best(GameMode.Parking, 2));
    }

    [Fact]
    public void A_read_only_folder_keeps_new_bests_in_memory_and_leaves_the_file_as_it_was()
    {
        // The file has to exist before the folder is made read-only.
        Open().Offer(GameMode.PickDrop, 1, Rec(1, 50, 500));
        var before = File.ReadAllText(FilePath);
        using var ro = ReadOnlyFolder.Of(_dir, out var whyNot);
        // Where the folder cannot be made read-only, the test ends here and passes without having
        // checked anything; only the output tells.
        if (ro is null)
        {
            _output.WriteLine("Skipped: " + whyNot);
            return;
        }
        // Opened without the rename callback, so the failure comes from the file system itself.
        var store = RecordStore.Open(ro.Path, _log.Add, _warnings.Add);
        Assert.Equal(Rec(1, 50, 500), store.Best(GameMode.PickDrop, 1));
        Assert.True(store.Offer(GameMode.PickDrop, 1, Rec(3, 99, 300)));
        Assert.Equal(Rec(3, 99, 300), store.Best(GameMode.PickDrop, 1));
        Assert.NotNull(store.SaveProblem);
        Assert.Equal(before, File.ReadAllText(Path.Combine(ro.Path, RecordStore.FileName)));
    }

    [Fact]
    public void A_temporary_file_left_by_a_killed_run_is_removed_and_the_whole_file_stays()
    {
        Open().Offer(GameMode.PickDrop, 4, Rec(2, 70, 400));
        // Half a record, as a save broken off in the middle would leave it. Opening must delete it
        // and neither read it nor let it replace the good file.
        File.WriteAllText(FilePath + ".tmp", "{\"levels\": {\"pickd");
        var store = Open();
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Equal(Rec(2, 70, 400), store.Best(GameMode.PickDrop, 4));
        // Parsed without the store, to show that the file itself is whole and that its keys have
        // the form mode:level.
        using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal(2, doc.RootElement.GetProperty("levels").GetProperty("pickdrop:4").GetProperty("stars").GetInt32());
    }
}
