using Busway.TestKit;

namespace Busway.Tests.Harness;

/// <summary>
/// Folders that misbehave, for the tests of saved data. Root (as in CI) ignores a folder's
/// permission bits, so a read-only folder is a read-only bind mount there and a mode-0555 folder
/// otherwise; a full disk is a small tmpfs, which needs root. Where neither works the factory says
/// why and the test reports itself skipped.
/// </summary>
internal static class BadFolders
{
    public static bool IsRoot => Environment.IsPrivilegedProcess;

    /// <summary>A fresh empty folder under the temporary folder.</summary>
    public static string NewFolder(string prefix)
    {
        var dir = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Runs a system tool; the reason it failed, or null.</summary>
    internal static string? Run(string tool, params string[] args)
    {
        try
        {
            var r = ProcessRunner.Run(ProcessRunner.Command(tool, args), TimeSpan.FromSeconds(60));
            return r.ExitCode == 0 ? null : $"{tool} {string.Join(' ', args)} failed: {r.Stderr.Trim()}";
        }
        catch (InvalidOperationException e)
        {
            return $"{tool} could not be started: {e.Message}";
        }
    }
}

/// <summary>A read-only view of a folder: what the game is given as its data folder.</summary>
internal sealed class ReadOnlyFolder : IDisposable
{
    private readonly string _source;
    private readonly bool _mounted;

    private ReadOnlyFolder(string source, string path, bool mounted)
    {
        _source = source;
        Path = path;
        _mounted = mounted;
    }

    /// <summary>The read-only folder; it shows the files of the source folder.</summary>
    public string Path { get; }

    /// <summary>Makes <paramref name="source"/> (already holding its files) visible read-only; null with <paramref name="whyNot"/> where this machine cannot.</summary>
    public static ReadOnlyFolder? Of(string source, out string whyNot)
    {
        whyNot = "";
        if (OperatingSystem.IsWindows())
        {
            whyNot = "read-only folders are made with Unix mounts and modes";
            return null;
        }
        if (!BadFolders.IsRoot)
        {
            File.SetUnixFileMode(source, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            return new ReadOnlyFolder(source, source, mounted: false);
        }
        var view = source + "-ro";
        Directory.CreateDirectory(view);
        var failed = BadFolders.Run("mount", "--bind", source, view);
        if (failed is null)
        {
            failed = BadFolders.Run("mount", "-o", "remount,bind,ro", view);
            if (failed is not null)
            {
                BadFolders.Run("umount", view);
            }
        }
        if (failed is not null)
        {
            Directory.Delete(view);
            whyNot = "a read-only bind mount is needed as root: " + failed;
            return null;
        }
        return new ReadOnlyFolder(source, view, mounted: true);
    }

    public void Dispose()
    {
        if (_mounted)
        {
            BadFolders.Run("umount", Path);
            Directory.Delete(Path);
        }
        else if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(_source, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}

/// <summary>A small tmpfs that a test fills to the last byte and frees again.</summary>
internal sealed class SmallDisk : IDisposable
{
    private const string FillerName = "filler";

    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    /// <summary>Mounts a tmpfs of <paramref name="kilobytes"/>; null with <paramref name="whyNot"/> where this machine cannot.</summary>
    public static SmallDisk? Mount(int kilobytes, out string whyNot)
    {
        whyNot = "";
        if (!OperatingSystem.IsLinux() || !BadFolders.IsRoot)
        {
            whyNot = "a full disk is a small tmpfs, which needs root on Linux";
            return null;
        }
        var dir = BadFolders.NewFolder("busway-full-");
        if (BadFolders.Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", dir) is { } failed)
        {
            Directory.Delete(dir);
            whyNot = failed;
            return null;
        }
        return new SmallDisk(dir);
    }

    /// <summary>Fills every free block, so that the next write of a new block fails with "No space left".</summary>
    public void Fill()
    {
        var chunk = new byte[4096];
        using var fs = new FileStream(System.IO.Path.Combine(Path, FillerName), FileMode.Append, FileAccess.Write, FileShare.None, 1);
        try
        {
            while (true)
            {
                fs.Write(chunk);
            }
        }
        catch (IOException)
        {
        }
        // A last part-block write can still fit; fill it byte by byte.
        try
        {
            while (true)
            {
                fs.WriteByte(0);
            }
        }
        catch (IOException)
        {
        }
    }

    public void Free() => File.Delete(System.IO.Path.Combine(Path, FillerName));

    public void Dispose()
    {
        BadFolders.Run("umount", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
