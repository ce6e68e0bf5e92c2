/*
 * Plays the same level three times from one data directory and compares screenshots taken at the
 * same frame: without input, with a key script, and with that script while subtitles are off. The
 * settings file must be written only after the first two runs, since the third reads it from the
 * shared directory.
 */
using Busway.TestKit;

namespace Busway.WindowTests;

/// <summary>Subtitles in a real window: a voice prompt shows its words in a strip over the dashboard, and none with subtitles off.</summary>
public sealed class SubtitleWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    [Fact]
    public void A_voice_prompt_shows_its_subtitle()
    {
        using var game = new GameRun { Timeout = Timeout };
        var dir = game.DataDir;
        var script = Path.Combine(dir, "announce.txt");
        File.WriteAllText(script, "4.0 key N down\n4.1 key N up\n");
        var quiet = Path.Combine(dir, "quiet.png");
        var spoken = Path.Combine(dir, "spoken.png");
        // No input script here, so this picture is the baseline for both comparisons.
        var run = game.RunInWindow("--no-ads", "--level", "pickdrop:1", "--frames", "290", "--screenshot", quiet);
        Assert.True(run.ExitCode == 0, run.ToString());
        run = game.RunInWindow("--no-ads", "--level", "pickdrop:1", "--input", script, "--frames", "290", "--screenshot", spoken);
        Assert.True(run.ExitCode == 0, run.ToString());
        var a = Png.Read(quiet);
        // The region is 620 x 44 = 27280 pixels, so over 5000 changed means roughly a fifth of it.
        var b = Png.Read(spoken);
        // The strip over the dashboard: dark, with light words in it.
        Assert.True(b.ChangedPixels(a, 330, 494, 620, 44) > 5000, "no subtitle strip appeared");
        var strip = b.Mean(330, 494, 620, 44);
        Assert.True(strip.R < 110 && strip.G < 110 && strip.B < 110, $"the strip is not dark ({strip})");
        Assert.True(b.DistinctColours(340, 494, 600, 44) > 10, "the strip holds no words");

        // With subtitles off, none.
        File.WriteAllText(Path.Combine(dir, "settings.json"), """{"version": 1, "accessibility": {"subtitles": false}}""");
        var off = Path.Combine(dir, "off.png");
        // The script still presses N, so only the setting can keep the strip away.
        run = game.RunInWindow("--no-ads", "--level", "pickdrop:1", "--input", script, "--frames", "290", "--screenshot", off);
        Assert.True(run.ExitCode == 0, run.ToString());
        // Under 500 pixels, about 2 % of the region, leaves room for small differences between
        // runs.
        Assert.True(Png.Read(off).ChangedPixels(a, 330, 494, 620, 44) < 500, "a subtitle showed with subtitles off");
    }
}
