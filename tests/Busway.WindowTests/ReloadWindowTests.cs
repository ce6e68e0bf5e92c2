/*
 * Runs the reload benchmark in one game process and reads its printed output, comparing the mesh
 * and texture counts held after the first load with those on the closing summary line.
 */
using System.Text.RegularExpressions;

namespace Busway.WindowTests;

/// <summary>The reload benchmark in a real window: raylib's renderer frees what each unloaded scene uploaded.</summary>
public sealed class ReloadWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    [Fact]
    public void Restarts_and_a_trip_to_the_menu_end_holding_what_the_first_load_held()
    {
        var dir = GameProcess.NewDataDir();
        var run = GameProcess.RunInWindow(dir, Timeout, "--bench", "reload", "--reloads", "3", "--menu-trips", "1");
        Assert.True(run.ExitCode == 0, run.ToString());
        // Without the trim, a final newline would make the last element empty and the match below
        // would fail.
        var lines = run.Stdout.TrimEnd().Split('\n');
        var last = Regex.Match(lines[^1], @"^reload: loads=(\d+) load_p50=\d+ms load_max=\d+ms rss_first=\d+MB rss_last=\d+MB rss_max=\d+MB meshes=(\d+) textures=(\d+)$");
        Assert.True(last.Success, "last line: " + lines[^1]);
        // The first load, three reloads and one menu trip: 1 + 3 + 1 = 5.
        Assert.Equal("5", last.Groups[1].Value);
        var first = Regex.Match(run.Stdout, @"held after the first load: meshes=(\d+) textures=(\d+)");
        Assert.True(first.Success, run.ToString());
        // Guards the equality below, which two near-empty counts would also pass.
        Assert.True(int.Parse(first.Groups[1].Value) > 1000, run.ToString());
        Assert.Equal((first.Groups[1].Value, first.Groups[2].Value), (last.Groups[2].Value, last.Groups[3].Value));
    }
}
