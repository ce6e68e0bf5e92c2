/*
 * Tests the two operations of SavedFile on real files. MoveAside renames a damaged file to a name
 * that is still free, and Replace writes new JSON through a callback before putting it in place of
 * the old file. The constructor creates the folder because both tests put files there before
 * SavedFile is used.
 */
using System.Text;
using Busway.Platform.Prefs;

namespace Busway.Tests.Platform.Prefs;

/// <summary>The file handling the saved files share: the name a damaged file is kept under, and a replace that fails part way over an old file.</summary>
public sealed class SavedFileTests : IDisposable
{
    /// <summary>
    /// A fixed time makes the expected name exact: 10:11:12 on 25 December 2026 becomes
    /// 20261225-101112.
    /// </summary>
    private static readonly DateTime Found = new(2026, 12, 25, 10, 11, 12);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busway-saved-" + Guid.NewGuid().ToString("N"));

    public SavedFileTests() => Directory.CreateDirectory(_dir);

    private string FilePath => Path.Combine(_dir, "prefs.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The name with the time is tried first, then the lowest free number from 1. With the time and
    /// 2 taken the result is 1, while a taken 1 alone does not matter.
    /// </summary>
    [Theory]
    [InlineData("", "prefs.json.damaged-20261225-101112")]
    [InlineData("prefs.json.damaged-20261225-101112", "prefs.json.damaged-1")]
    [InlineData("prefs.json.damaged-20261225-101112 prefs.json.damaged-1", "prefs.json.damaged-2")]
    [InlineData("prefs.json.damaged-20261225-101112 prefs.json.damaged-2", "prefs.json.damaged-1")]
    [InlineData("prefs.json.damaged-1", "prefs.json.damaged-20261225-101112")]
    public void A_damaged_file_is_kept_under_a_name_no_file_has_and_the_files_already_kept_stay_as_they_were(string taken, string expected)
    {
        var kept = taken.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        foreach (var name in kept)
        {
            File.WriteAllText(Path.Combine(_dir, name), "kept before: " + name);
        }
        File.WriteAllText(FilePath, "{\"coins\": 30");

        var (aside, failure) = new SavedFile(FilePath).MoveAside(Found);

        Assert.Null(failure);
        Assert.Equal(Path.Combine(_dir, expected), aside);
        Assert.Equal("{\"coins\": 30", File.ReadAllText(aside!));
        Assert.False(File.Exists(FilePath));
        foreach (var name in kept)
        {
            Assert.Equal("kept before: " + name, File.ReadAllText(Path.Combine(_dir, name)));
        }
    }

    [Theory]
    [InlineData("while writing")]
    [InlineData("at the rename")]
    public void A_replace_that_fails_leaves_the_old_file_whole_and_no_temporary_file(string where)
    {
        var old = Encoding.UTF8.GetBytes("{\n  \"coins\": 3000\n}");
        File.WriteAllBytes(FilePath, old);
        // The hook fails after the new content has been written in full; in the other case it does
        // nothing and the callback below throws.
        var file = new SavedFile(FilePath, (_, _) =>
        {
            if (where == "at the rename")
            {
                throw new IOException("No space left on device");
            }
        });

        Assert.Throws<IOException>(() => file.Replace(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("coins", 0);
            // Flushing pushes the unfinished object out of the writer's buffer, so the failure
            // comes after some output has been passed on.
            w.Flush();
            if (where == "while writing")
            {
                throw new IOException("No space left on device");
            }
            w.WriteEndObject();
        }));

        Assert.Equal(old, File.ReadAllBytes(FilePath));
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName).ToArray());
    }
}
