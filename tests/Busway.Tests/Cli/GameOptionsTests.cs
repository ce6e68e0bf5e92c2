/*
 * Checks how GameOptions.Parse turns an argument array into an options value, without starting a
 * game. One table pairs accepted command lines with the complete value expected, built from the
 * defaults, and others hold lines that must end in an OptionsException whose message names the
 * culprit. The remaining tests cover the derived frame limit and the usage text. The tests share
 * only a default options value that none of them changes, so they can run in any order.
 */
using Busway.Cli;
using Busway.Platform.Render;
using Busway.Progress;

namespace Busway.Tests.Cli;

/// <summary>The command line, parsed: every option, and bad values that name their option.</summary>
public sealed class GameOptionsTests
{
    /// <summary>
    /// The baseline for the accepted lines: each row copies it using a with expression and changes
    /// only what its arguments should set. It is also the expected result for an empty command
    /// line.
    /// </summary>
    private static readonly GameOptions None = new();

    /// <summary>
    /// Besides plain settings, the rows fix some less obvious rules. A repeated option takes its
    /// last value, so "--frames 3 --frames 7" gives 7. The window separator may be x or X, and
    /// giving a size also sets WindowGiven. The word after --bench is optional: in "--bench --level
    /// parking:4" the next argument is read as an option of its own, leaving BenchRoute and
    /// BenchReload at their defaults.
    /// </summary>
    public static TheoryData<string, GameOptions> Good => new()
    {
        { "", None },
        { "--data-dir /tmp/busway data", None with { DataDir = "/tmp/busway data" } },
        { "--window 1920x1080", None with { WindowWidth = 1920, WindowHeight = 1080, WindowGiven = true } },
        { "--window 800X600", None with { WindowWidth = 800, WindowHeight = 600, WindowGiven = true } },
        { "--window 320x180", None with { WindowWidth = 320, WindowHeight = 180, WindowGiven = true } },
        { "--fullscreen", None with { Fullscreen = true } },
        { "--quality low", None with { Quality = Busway.Platform.Render.RenderQuality.Low } },
        { "--quality high --quality medium", None with { Quality = Busway.Platform.Render.RenderQuality.Medium } },
        { "--no-ads", None with { NoAds = true } },
        { "--ad-interval 0", None with { AdInterval = 0 } },
        { "--ad-interval 90", None with { AdInterval = 90 } },
        { "--ad-interval 2.5", None with { AdInterval = 2.5 } },
        { "--ad-interval 86400", None with { AdInterval = 86400 } },
        { "--level pickdrop:1", None with { LevelMode = GameMode.PickDrop, Level = 1 } },
        { "--level parking:10", None with { LevelMode = GameMode.Parking, Level = 10 } },
        { "--level parking:3 --autoplay", None with { LevelMode = GameMode.Parking, Level = 3, Autoplay = true } },
        { "--autoplay --level pickdrop:7", None with { LevelMode = GameMode.PickDrop, Level = 7, Autoplay = true } },
        { "--screenshot shot.png", None with { Screenshot = "shot.png" } },
        { "--frames 5", None with { Frames = 5 } },
        { "--frames 3 --frames 7", None with { Frames = 7 } },
        { "--bench", None with { Bench = true } },
        { "--bench route", None with { Bench = true, BenchRoute = true } },
        { "--bench route --level pickdrop:4", None with { Bench = true, BenchRoute = true, LevelMode = GameMode.PickDrop, Level = 4 } },
        { "--bench --level parking:4", None with { Bench = true, LevelMode = GameMode.Parking, Level = 4 } },
        { "--quality medium", None with { Quality = RenderQuality.Medium } },
        { "--quality high --bench", None with { Quality = RenderQuality.High, Bench = true } },
        { "--bench reload", None with { Bench = true, BenchReload = true } },
        { "--bench reload --reloads 3 --menu-trips 0", None with { Bench = true, BenchReload = true, Reloads = 3, MenuTrips = 0 } },
        { "--bench reload --level pickdrop:4", None with { Bench = true, BenchReload = true, LevelMode = GameMode.PickDrop, Level = 4 } },
        { "--headless --frames 1", None with { Headless = true, Frames = 1 } },
        { "--headless --input a.txt", None with { Headless = true, InputFile = "a.txt" } },
        { "--headless --autoplay --level pickdrop:2", None with { Headless = true, Autoplay = true, LevelMode = GameMode.PickDrop, Level = 2 } },
        { "--headless --bench", None with { Headless = true, Bench = true } },
        { "--input run.txt", None with { InputFile = "run.txt" } },
        { "--trace t.jsonl", None with { TraceFile = "t.jsonl" } },
        { "--trace-print t.jsonl", None with { TracePrint = "t.jsonl" } },
        { "--help", None with { Help = true } },
        { "-h", None with { Help = true } },
    };

    /// <summary>The arguments of a line split on spaces; the value of a leading --data-dir may hold spaces.</summary>
    private static string[] Args(string line) =>
        line.Length == 0 ? Array.Empty<string>()
        : line.StartsWith("--data-dir ", StringComparison.Ordinal) ? new[] { "--data-dir", line["--data-dir ".Length..] }
        : line.Split(' ');

    /// <summary>
    /// The comparison covers the whole options value, so a row also fails when its option disturbs
    /// a setting it does not name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Good))]
    public void Each_option_sets_what_it_names(string line, GameOptions expected)
    {
        // Args returns an empty array for the empty line because splitting it would yield one
        // empty argument, which the parser refuses as an unknown option.
        Assert.Equal(expected, GameOptions.Parse(Args(line)));
    }

    /// <summary>
    /// Null means the run has no frame limit. A screenshot alone gives 60, but an explicit --frames
    /// wins: with both, the limit is 5 rather than 60.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--frames", "9" }, 9)]
    [InlineData(new[] { "--screenshot", "a.png" }, 60)]
    [InlineData(new[] { "--screenshot", "a.png", "--frames", "5" }, 5)]
    public void The_frame_limit_comes_from_frames_or_defaults_to_60_for_a_screenshot(string[] args, int? limit)
    {
        Assert.Equal(limit, GameOptions.Parse(args).FrameLimit);
    }

    /// <summary>
    /// A bar separates the arguments, so "--frames|-5" reaches the parser as two. Several rows sit
    /// just outside a limit: 319 and 16385 for the width, 179 for the height, levels 0 and 11, and
    /// 86401 for the advert interval. Others leave out a value, or combine options that are valid
    /// elsewhere; --headless alone is refused, though it is accepted with --frames 1.
    /// </summary>
    [Theory]
    [InlineData("--quality|ultra", "--quality")]
    [InlineData("--quality|Low", "--quality")]
    [InlineData("--quality", "--quality")]
    [InlineData("--window|1280", "--window")]
    [InlineData("--window|1280x720x1", "--window")]
    [InlineData("--window|319x720", "--window")]
    [InlineData("--window|1280x179", "--window")]
    [InlineData("--window|16385x720", "--window")]
    [InlineData("--window|-1280x720", "--window")]
    [InlineData("--window|+1280x720", "--window")]
    [InlineData("--window|widexhigh", "--window")]
    [InlineData("--level|pickdrop:0", "--level")]
    [InlineData("--level|pickdrop:11", "--level")]
    [InlineData("--level|parking", "--level")]
    [InlineData("--level|drive:1", "--level")]
    [InlineData("--level|PickDrop:1", "--level")]
    [InlineData("--level|pickdrop:1:2", "--level")]
    [InlineData("--level|pickdrop:x", "--level")]
    [InlineData("--level|pickdrop:+1", "--level")]
    [InlineData("--frames|0", "--frames")]
    [InlineData("--ad-interval|-1", "--ad-interval")]
    [InlineData("--ad-interval|soon", "--ad-interval")]
    [InlineData("--ad-interval|1e3", "--ad-interval")]
    [InlineData("--ad-interval|86401", "--ad-interval")]
    [InlineData("--ad-interval|NaN", "--ad-interval")]
    [InlineData("--ad-interval", "--ad-interval")]
    [InlineData("--frames|-5", "--frames")]
    [InlineData("--frames|1.5", "--frames")]
    [InlineData("--frames|ten", "--frames")]
    [InlineData("--frames|99999999999", "--frames")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--data-dir|--headless", "--data-dir")]
    [InlineData("--input", "--input")]
    [InlineData("--trace", "--trace")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--level", "--level")]
    [InlineData("--autoplay", "--autoplay")]
    [InlineData("--headless|--screenshot|a.png", "--screenshot")]
    [InlineData("--headless", "--headless")]
    [InlineData("--bench|fast", "--bench")]
    [InlineData("--bench|route|--level|parking:2", "--bench route")]
    [InlineData("--headless|--level|parking:2", "--headless")]
    [InlineData("--bench|drive", "--bench")]
    [InlineData("--reloads|3", "--reloads")]
    [InlineData("--bench|--menu-trips|2", "--menu-trips")]
    [InlineData("--bench|reload|--reloads|-1", "--reloads")]
    [InlineData("--bench|reload|--menu-trips|many", "--menu-trips")]
    [InlineData("--bench|reload|--headless", "--headless")]
    [InlineData("--bench|reload|--level|parking:2", "--bench reload")]
    public void A_bad_value_is_refused_naming_its_option(string args, string option)
    {
        // Assert.Throws accepts this exact exception type only, so a number too large for an int,
        // such as 99999999999, must not escape as an OverflowException.
        var e = Assert.Throws<OptionsException>(() => GameOptions.Parse(args.Split('|')));
        Assert.Contains(option, e.Message);
    }

    /// <summary>
    /// One size is above the range and one below, yet both must produce the same message with both
    /// limits.
    /// </summary>
    [Theory]
    [InlineData("99999x99999")]
    [InlineData("100x100")]
    public void A_window_out_of_range_is_refused_naming_both_limits(string size)
    {
        var e = Assert.Throws<OptionsException>(() => GameOptions.Parse(new[] { "--window", size }));
        // The limits are spelled out here, so changing the permitted range means updating this
        // text and the boundary rows of the other tables.
        Assert.Contains("from 320x180 to 16384x16384", e.Message);
    }

    /// <summary>
    /// Names are case-sensitive and need their dashes, and an empty argument counts as an unknown
    /// option instead of being skipped.
    /// </summary>
    [Theory]
    [InlineData("--foo")]
    [InlineData("--Headless")]
    [InlineData("headless")]
    [InlineData("-x")]
    [InlineData("")]
    public void An_unknown_option_is_refused_by_name(string arg)
    {
        // --headless alone is itself an error, so this also requires the unknown argument to be
        // reported ahead of that complaint.
        var e = Assert.Throws<OptionsException>(() => GameOptions.Parse(new[] { "--headless", arg }));
        Assert.Contains($"unknown option '{arg}'", e.Message);
    }

    /// <summary>
    /// The list is written by hand, so a new option is checked only once it is added here.
    /// </summary>
    [Fact]
    public void The_usage_text_names_every_option()
    {
        foreach (var o in new[] { "--data-dir", "--window", "--fullscreen", "--no-ads", "--ad-interval", "--level", "--autoplay", "--screenshot", "--frames", "--bench", "--reloads", "--quality", "--menu-trips", "--headless", "--input", "--trace", "--trace-print", "--help" })
        {
            // The trailing space keeps "--trace-print" from passing for "--trace", and it requires
            // a space after each name in the usage text.
            Assert.Contains(o + " ", GameOptions.Usage);
        }
    }
}
