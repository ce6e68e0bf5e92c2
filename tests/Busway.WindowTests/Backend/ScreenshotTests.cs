namespace Busway.WindowTests.Backend;

/// <summary>The window backend opens a window of the asked size, draws and saves the frame.</summary>
public sealed class ScreenshotTests
{
    [Theory]
    [InlineData("", 1280, 720)]
    [InlineData("--window 960x540", 960, 540)]
    public void Screenshot_is_the_drawn_window_at_its_size(string windowArgs, int width, int height)
    {
        var dir = WindowRun.TempDir();
        try
        {
            var shot = Path.Combine(dir, "shots", "menu.png");
            var (code, output) = WindowRun.Game($"--data-dir {dir} {windowArgs} --screenshot {shot} --frames 5");

            Assert.True(code == 0, $"exit code {code}: {output}");
            Assert.True(File.Exists(shot), "no screenshot at " + shot + ": " + output);
            var png = Png.Load(shot);
            Assert.Equal((width, height), (png.Width, png.Height));
            // Something was drawn: not one flat colour (a blank or black frame).
            var colours = new HashSet<(byte, byte, byte)>();
            for (var y = 0; y < png.Height; y += 8)
            {
                for (var x = 0; x < png.Width; x += 8)
                {
                    colours.Add(png.Pixel(x, y));
                }
            }
            Assert.True(colours.Count > 16, $"the frame has only {colours.Count} colours");
            Assert.Contains("Screenshot saved to", output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
