using System.Globalization;
using System.Text.Json;

namespace Busway.Platform.Prefs;

/// <summary>What became of a damaged file: where it was moved, or why it could not be.</summary>
/// <param name="Path">The file's new name, or null when it stayed where it was.</param>
/// <param name="Failure">Why the move failed, or null when it was moved.</param>
public readonly record struct SetAside(string? Path, Exception? Failure);

/// <summary>
/// A JSON file in the data folder that is only ever replaced whole: written to
/// <c>name.tmp</c>, flushed to the disk, then renamed over <c>name</c>, so a crash leaves the old
/// file or the new one, never half of one. A damaged file is moved aside as
/// <c>name.damaged-yyyyMMdd-HHmmss</c> (<c>name.damaged-1</c>, <c>-2</c>… when that name is taken),
/// where the player can still mend it by hand.
/// <para>
/// Only the file handling lives here: what the file holds, what counts as damaged, what is
/// logged and told to the player belong to the store that owns the file.
/// </para>
/// </summary>
public sealed class SavedFile
{
    private readonly Action<string, string>? _beforeRename;

    /// <param name="path">The file.</param>
    /// <param name="beforeRename">
    /// Called with the source and the destination just before every rename (the replace and the
    /// move aside): the place where tests inject a crash or a failing rename.
    /// </param>
    public SavedFile(string path, Action<string, string>? beforeRename = null)
    {
        Path = path;
        TempPath = path + ".tmp";
        _beforeRename = beforeRename;
    }

    public string Path { get; }

    /// <summary>The temporary file a replace writes before renaming it over <see cref="Path"/>.</summary>
    public string TempPath { get; }

    /// <summary>Where <see cref="MoveAside(DateTime)"/> moved the damaged file; null until it did.</summary>
    public string? Aside { get; private set; }

    /// <summary>
    /// The file is damaged and could not be moved aside: it is never written over (the player may
    /// still mend it by hand), and <see cref="Replace"/> refuses to.
    /// </summary>
    public bool KeepsDamagedFile { get; private set; }

    /// <summary>
    /// Removes the temporary file when there is one: at start, the one a run killed between
    /// writing and renaming left (the file it was meant to replace is still whole). Never throws.
    /// </summary>
    public void RemoveTemp()
    {
        if (!File.Exists(TempPath))
        {
            return;
        }
        try
        {
            File.Delete(TempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Replaces the file with the indented JSON <paramref name="write"/> writes. A failure to reach
    /// the disk (<see cref="IOException"/>, <see cref="UnauthorizedAccessException"/>) removes the
    /// temporary file, leaves the old file as it was and is thrown on to the caller. A store asks
    /// <see cref="KeepsDamagedFile"/> first: a damaged file left in place is never replaced.
    /// </summary>
    public void Replace(Action<Utf8JsonWriter> write)
    {
        if (KeepsDamagedFile)
        {
            throw new InvalidOperationException($"{Path} is damaged and could not be moved aside; it is never written over.");
        }
        try
        {
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
            {
                write(w);
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            _beforeRename?.Invoke(TempPath, Path);
            File.Move(TempPath, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RemoveTemp();
            throw;
        }
    }

    /// <summary>Moves the (damaged) file aside under a name of now that no file has; see <see cref="MoveAside(DateTime)"/>.</summary>
    public SetAside MoveAside() => MoveAside(DateTime.Now);

    /// <summary>
    /// Moves the (damaged) file to <c>name.damaged-</c> and <paramref name="now"/> as
    /// yyyyMMdd-HHmmss, or to <c>name.damaged-N</c> with the first N from 1 that no file has when
    /// that name is taken. A move the system refuses leaves the file where it was, comes back as
    /// the failure and keeps every later <see cref="Replace"/> from writing over it.
    /// </summary>
    public SetAside MoveAside(DateTime now)
    {
        var aside = Path + ".damaged-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (var n = 1; File.Exists(aside); n++)
        {
            aside = Path + ".damaged-" + n.ToString(CultureInfo.InvariantCulture);
        }
        try
        {
            _beforeRename?.Invoke(Path, aside);
            File.Move(Path, aside);
            Aside = aside;
            return new SetAside(aside, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepsDamagedFile = true;
            return new SetAside(null, e);
        }
    }
}
