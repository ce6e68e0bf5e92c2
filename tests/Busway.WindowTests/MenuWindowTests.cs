/*
 * Each test runs the real game through GameProcess in a new data folder, so no saved coins, buses
 * or logs carry over from another run. Input comes from a text script of timed presses, and a run
 * ends at a frame count, at a quit line or at a refused press. The tests then judge the exit code
 * together with what is left behind: a screenshot's colours, the saved prefs.json, the printed
 * output, or the log and trace. Any prefs.json a case needs must be written before its run starts.
 */
using System.Text.Json;

namespace Busway.WindowTests;

/// <summary>The menu in a real window: scripted clicks, screenshots and what they leave on disk.</summary>
public sealed class MenuWindowTests
{
    /// <summary>
    /// Limit for a single run, not for the whole test. GameProcess kills the process tree and
    /// throws when it is exceeded, so a hang shows up as an exception with the output gathered so
    /// far.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void The_showroom_draws_the_bus_on_its_stage()
    {
        var dir = GameProcess.NewDataDir();
        var script = Path.Combine(dir, "showroom.txt");
        File.WriteAllText(script, "# main menu to the showroom\n0.5 press maintocar\n");
        var shot = Path.Combine(dir, "showroom.png");

        var run = GameProcess.RunInWindow(dir, Timeout, "--input", script, "--frames", "150", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.ToString());
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // Not a blank or single-colour frame.
        Assert.True(png.DistinctColours(0, 0, png.Width, png.Height) > 200, "the frame is nearly one colour");
        // The bus stands in the middle of the screen: a busy area that differs from the backdrop at the top.
        var centre = png.Mean(440, 260, 400, 200);
        var sky = png.Mean(560, 90, 160, 40);
        // Sums the three channel differences, so a shift of 14 in each channel (42) is enough to
        // pass the limit of 40.
        var diff = Math.Abs(centre.R - sky.R) + Math.Abs(centre.G - sky.G) + Math.Abs(centre.B - sky.B);
        Assert.True(diff > 40, $"the centre looks like the backdrop (centre {centre}, top {sky})");
        Assert.True(png.DistinctColours(440, 260, 400, 200) > 25, "the centre of the showroom is flat");
    }

    /// <summary>
    /// The pair brackets the price: 3000 coins buy the bus and leave 0, while 2999 leave both
    /// values as they were.
    /// </summary>
    [Theory]
    [InlineData(3000, 0, 1)]
    [InlineData(2999, 2999, 0)]
    public void Buying_bus_two_spends_exactly_its_price(int coins, int coinsAfter, int carsAfter)
    {
        var dir = GameProcess.NewDataDir();
        File.WriteAllText(Path.Combine(dir, "prefs.json"), $"{{\"coins\": {coins}}}");
        var script = Path.Combine(dir, "buy.txt");
        // The unlock press must be accepted even when one coin short, since both cases expect exit
        // code 0 after the scripted quit.
        File.WriteAllText(script, "0.5 press maintocar\n1.0 press rght1\n1.5 press unlockcar1\n3.0 quit\n");

        var run = GameProcess.RunInWindow(dir, Timeout, "--input", script);

        Assert.True(run.ExitCode == 0, run.ToString());
        var saved = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path.Combine(dir, "prefs.json")))!;
        // A key missing from the saved file reads as 0, so the unaffordable case holds whether or
        // not "cars" was written.
        Assert.Equal(coinsAfter, saved.GetValueOrDefault("coins"));
        Assert.Equal(carsAfter, saved.GetValueOrDefault("cars"));
    }

    [Fact]
    public void A_press_on_a_locked_level_stops_the_run_with_code_3()
    {
        var dir = GameProcess.NewDataDir();
        var script = Path.Combine(dir, "locked.txt");
        // There is no quit line or frame limit here: the refused last press is what has to end the
        // run.
        File.WriteAllText(script, "0.3 press maintocar\n0.6 press cartomode\n0.9 press modetopick\n1.2 press pk_level2\n");

        var run = GameProcess.RunInWindow(dir, Timeout, "--input", script);

        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Contains("pk_level2", run.Stdout + run.Stderr);
    }

    [Fact]
    public void Next_on_a_locked_bus_is_greyed_and_a_click_on_it_says_to_buy_the_bus_first()
    {
        var dir = GameProcess.NewDataDir();
        var script = Path.Combine(dir, "next.txt");
        File.WriteAllText(script, "0.3 press maintocar\n0.6 press rght1\n0.9 press cartomode\n");
        var locked = Path.Combine(dir, "locked.png");
        // With no prefs.json, bus 2 is not owned. Its NEXT still takes the press, as exit code 0
        // shows, and 80 frames leave time for the message to be drawn.
        var run = GameProcess.RunInWindow(dir, Timeout, "--input", script, "--frames", "80", "--screenshot", locked);
        Assert.True(run.ExitCode == 0, run.ToString());

        var ownedDir = GameProcess.NewDataDir();
        // The same value the purchase test expects after buying bus two, written directly to skip
        // the purchase.
        File.WriteAllText(Path.Combine(ownedDir, "prefs.json"), "{\"cars\": 1}");
        var owned = Path.Combine(ownedDir, "owned.png");
        run = GameProcess.RunInWindow(ownedDir, Timeout, "--input", script, "--frames", "50", "--screenshot", owned); // bus 2, owned, before NEXT is pressed
        Assert.True(run.ExitCode == 0, run.ToString());

        var a = Png.Read(locked);
        var b = Png.Read(owned);
        // NEXT, bottom right: bright amber when it can be used, dimmed while the bus is locked.
        var nextLocked = a.Mean(1060, 630, 160, 44);
        var nextOwned = b.Mean(1060, 630, 160, 44);
        Assert.True(nextOwned.R > nextLocked.R + 40, $"NEXT is not dimmed on the locked bus ({nextLocked} against {nextOwned})");
        // The red message under the header, after the click; none on the owned bus.
        var message = a.Mean(380, 165, 520, 50);
        // Red must lead green by 60 as well as exceed 150, so a merely bright or white area does
        // not pass as the message.
        Assert.True(message.R > message.G + 60 && message.R > 150, $"no red message under the header ({message})");
        Assert.True(a.ChangedPixels(b, 380, 165, 520, 50) > 520 * 50 / 2, "the message area looks the same on both");
    }

    [Fact]
    public void The_log_lines_of_the_start_of_a_window_run_are_in_its_trace()
    {
        var dir = GameProcess.NewDataDir();
        // The JSON is cut off on purpose: reading it fails during start-up and produces a log line
        // from before the trace exists.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"coins\": ");
        var trace = Path.Combine(dir, "run.jsonl");

        var run = GameProcess.RunInWindow(dir, Timeout, "--frames", "5", "--trace", trace);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Each trace line is its own JSON object; those whose "ev" is "log" carry the frame in "f"
        // and the text in "d".
        var logged = File.ReadAllLines(trace)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("ev").GetString() == "log")
            .Select(e => (Frame: e.GetProperty("f").GetInt64(), Line: e.GetProperty("d").GetString()!))
            .ToList();
        // Every line the log got is in the trace, the start-up ones (written before the trace was attached) at frame 0.
        var log = File.ReadAllLines(Path.Combine(dir, "busway.log"));
        // Compares both sequences in order, so a lost, repeated or reordered line fails.
        Assert.Equal(log, logged.Select(l => l.Line));
        Assert.Contains(logged, l => l.Frame == 0 && l.Line.Contains("could not be read", StringComparison.Ordinal));
        // Whether a sound device exists depends on the machine, so this line is required at frame
        // 0 only when the run printed it.
        if (run.Stdout.Contains("No sound device; running silent.", StringComparison.Ordinal))
        {
            Assert.Contains((0L, "No sound device; running silent."), logged);
        }
    }
}
