/*
 * Runs GameLog against places where its file cannot be written, and checks that lines still reach
 * memory and listeners while one warning is given. Make sets up the obstacle named by the test
 * case and hands back the folder, a repair where there is one, and the cleanup. If the machine
 * cannot provide the obstacle, the test writes the reason and returns, which counts as a pass.
 */
using Busway.Platform.App;
using Busway.Tests.Harness;
using Xunit.Abstractions;

namespace Busway.Tests.Platform.App;

/// <summary>The log file: a folder that cannot take it never stops the game, and lines reach the file again once it can.</summary>
public sealed class GameLogTests(ITestOutputHelper output)
{
    /// <summary>A folder whose log file cannot be written, and how to make it writable again (null where it stays so).</summary>
    private sealed record BadLogFolder(string Dir, Action? Repair, IDisposable Cleanup);

    /// <summary>
    /// Returns null, with the reason in whyNot, when the obstacle cannot be set up here. Otherwise
    /// the caller owns Cleanup and must dispose it.
    /// </summary>
    private static BadLogFolder? Make(string what, out string whyNot)
    {
        whyNot = "";
        var dir = BadFolders.NewFolder("busway-log-");
        switch (what)
        {
            case "read-only folder":
                {
                    var ro = ReadOnlyFolder.Of(dir, out whyNot);
                    if (ro is null)
                    {
                        // No Deleter exists yet on this path, so the folder has to be removed by
                        // hand.
                        Directory.Delete(dir);
                        return null;
                    }
                    return new BadLogFolder(ro.Path, null, new Deleter(dir, ro));
                }
            case "full disk":
                {
                    // The small disk brings its own path, so the temporary folder is not needed.
                    Directory.Delete(dir);
                    var disk = SmallDisk.Mount(128, out whyNot);
                    disk?.Fill();
                    return disk is null ? null : new BadLogFolder(disk.Path, disk.Free, disk);
                }
            case "busway.log is a folder":
                {
                    // A directory that bears the log's file name makes opening the file fail. It
                    // stays empty, so the repair can delete it without recursion.
                    var inTheWay = Path.Combine(dir, GameLog.FileName);
                    Directory.CreateDirectory(inTheWay);
                    return new BadLogFolder(dir, () => Directory.Delete(inTheWay), new Deleter(dir));
                }
            default:
                throw new ArgumentException(what);
        }
    }

    /// <summary>Deletes the folder, after undoing what was made of it (a read-only view).</summary>
    private sealed class Deleter(string dir, IDisposable? first = null) : IDisposable
    {
        public void Dispose()
        {
            first?.Dispose();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("read-only folder")]
    [InlineData("full disk")]
    [InlineData("busway.log is a folder")]
    public void A_log_file_that_cannot_be_written_is_told_once_and_the_lines_still_go_out(string what)
    {
        var folder = Make(what, out var whyNot);
        if (folder is null)
        {
            output.WriteLine("Skipped: " + whyNot);
            return;
        }
        // Declared before the log, so it is disposed after it: the file is closed before its
        // folder goes.
        using var cleanup = folder.Cleanup;
        var warnings = new List<string>();
        var echoed = new List<string>();
        using var log = new GameLog(folder.Dir, echoToConsole: false, warnings.Add);
        log.LineWritten += echoed.Add;

        for (var i = 0; i < 3; i++)
        {
            log.Write("line " + i);
        }

        Assert.Equal(new[] { "line 0", "line 1", "line 2" }, log.Lines);
        Assert.Equal(log.Lines, echoed);
        Assert.False(log.FileWorks);
        // Three writes failed but one warning came, and it names the full path of the file.
        Assert.Contains(Path.Combine(folder.Dir, GameLog.FileName), Assert.Single(warnings));
        if (folder.Repair is null)
        {
            return;
        }

        folder.Repair();
        // The same log tries the file again on a later write; no new GameLog is needed after the
        // repair.
        log.Write("after the repair");
        Assert.True(log.FileWorks);
        Assert.Contains("after the repair", File.ReadAllText(Path.Combine(folder.Dir, GameLog.FileName)));
        Assert.Single(warnings);
    }
}
