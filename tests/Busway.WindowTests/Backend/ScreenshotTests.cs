using Busway.TestKit;

namespace Busway.WindowTests.Backend;

/// <summary>The window backend opens a window of the asked size, draws and saves the frame.</summary>
public sealed class ScreenshotTests
{
    [Theory]
    [InlineData("", 1280, 720)]
    [InlineData("--window 960x540", 960, 540)]
    public void Screenshot_is_the_drawn_window_at_its_size(string windowArgs, int width, int height)
    {
        using var run = new GameRun { Timeout = TimeSpan.FromSeconds(90) };
        var shot = Path.Combine(run.DataDir, "shots", "menu.png");
        var r = run.RunInWindow(windowArgs.Split(' ', StringSplitOptions.RemoveEmptyEntries).Concat(new[] { "--screenshot", shot, "--frames", "5" }).ToArray());

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(File.Exists(shot), "no screenshot at " + shot + ": " + r);
        var png = Png.Read(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        // Something was drawn: not one flat colour (a blank or black frame).
        var colours = new HashSet<(byte, byte, byte)>();
        for (var y = 0; y < png.Height; y += 8)
        {
            for (var x = 0; x < png.Width; x += 8)
            {
                colours.Add(png.At(x, y));
            }
        }
        Assert.True(colours.Count > 16, $"the frame has only {colours.Count} colours");
        Assert.Contains("Screenshot saved to", r.Output);
    }
}
