using Busway.TestKit;

namespace Busway.WindowTests;

/// <summary>A level in a real window: the engine started and the bus driven with the keyboard.</summary>
public sealed class DrivingWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    [Fact]
    public void Driving_forward_with_the_keyboard_moves_the_world_and_the_needle()
    {
        using var game = new GameRun { Timeout = Timeout };
        var script = game.Write("drive.txt", "0.5 press startbus\n1.0 press seat\n3.0 key W down\n");
        var standing = game.PathOf("standing.png");
        var moving = game.PathOf("moving.png");

        var a = game.RunInWindow("--no-ads", "--level", "pickdrop:1", "--input", script, "--frames", "150", "--screenshot", standing);
        Assert.True(a.ExitCode == 0, a.ToString());
        var b = game.RunInWindow("--no-ads", "--level", "pickdrop:1", "--input", script, "--frames", "480", "--screenshot", moving);
        Assert.True(b.ExitCode == 0, b.ToString());

        var s = Png.Read(standing);
        var m = Png.Read(moving);
        Assert.True(s.DistinctColours(0, 0, s.Width, s.Height) > 150, "the driving scene is nearly one colour");
        // The speedometer sits at the bottom centre; its needle has turned.
        Assert.True(m.ChangedPixels(s, 560, 548, 160, 160) > 300, "the needle did not move");
        // The street beside the bus has gone by.
        Assert.True(m.ChangedPixels(s, 0, 120, 400, 300) > 5000, "the world did not move past the bus");
    }

    /// <summary>
    /// xdotool's key is a press and a release sent together, well inside one frame: the state of
    /// the key is up at both frames, and only the press raylib queued tells of it.
    /// </summary>
    [Fact]
    public void A_key_tapped_between_two_frames_still_starts_the_engine()
    {
        using var game = new GameRun { Timeout = Timeout };
        using var x = XServer.Start();
        var trace = game.PathOf("trace.jsonl");
        using (var run = game.StartInWindow(x, "--no-ads", "--level", "pickdrop:1", "--trace", trace, "--frames", "600"))
        {
            var wid = x.WaitForWindow("Busway", TimeSpan.FromSeconds(60));
            Thread.Sleep(2500);
            // Keys go to the window under the pointer on a screen with no window manager.
            Assert.Equal(0, x.XDoTool("mousemove", "--window", wid, "700", "300").ExitCode);
            Assert.Equal(0, x.XDoTool("key", "e").ExitCode);
            Assert.True(run.Process.WaitForExit(Timeout), "the game did not end after its frames");
            Assert.True(run.Process.ExitCode == 0, run.Output);
        }
        Assert.Contains("\"path\":\"sounds/busstart\"", File.ReadAllText(trace));
    }

    [Fact]
    public void The_minimap_draws_the_route_ahead_and_the_panel_its_first_thing()
    {
        using var game = new GameRun { Timeout = Timeout };
        var shot = game.PathOf("guide.png");
        var run = game.RunInWindow("--no-ads", "--level", "pickdrop:1", "--frames", "150", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.ToString());
        var p = Png.Read(shot);
        // The route's light blue line runs up from the middle of the round map in the top-left corner.
        var blue = 0;
        for (var y = 12; y < 88; y++)
        {
            for (var x = 80; x < 104; x++)
            {
                var (r, g, b) = p.At(x, y);
                if (b > 200 && g > 160 && r < 140)
                {
                    blue++;
                }
            }
        }
        Assert.True(blue > 100, $"only {blue} pixels of the route line above the bus on the minimap");
        // The map's dark disc, and the panel's amber icon beside it.
        Assert.True(p.Mean(40, 110, 20, 20).B < 90, "the minimap's disc is not dark");
        var amber = 0;
        for (var y = 14; y < 74; y++)
        {
            for (var x = 188; x < 248; x++)
            {
                var (r, g, b) = p.At(x, y);
                if (r > 220 && g > 180 && b < 120)
                {
                    amber++;
                }
            }
        }
        Assert.True(amber > 80, $"only {amber} amber pixels of the panel's icon");
    }
}
