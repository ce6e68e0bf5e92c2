using System.Text.Json.Nodes;
using Busway.TestKit;

namespace Busway.WindowTests;

/// <summary>
/// The settings in a real window: full screen and the window size change the window at once and
/// the UI is drawn again at its new size with every control on screen. (Subtitles and hidden
/// on-screen controls have classes of their own, so that the runs go side by side.)
/// </summary>
public sealed class SettingsWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>The face colour of the menu's secondary buttons (EXIT, SOUND).</summary>
    private static readonly (double R, double G, double B) Slate = (0x2a, 0x3d, 0x66);

    private static bool Near((double R, double G, double B) a, (double R, double G, double B) b, double by) =>
        Math.Abs(a.R - b.R) < by && Math.Abs(a.G - b.G) < by && Math.Abs(a.B - b.B) < by;

    /// <summary>Where a reference rectangle anchored at (ax, ay) lands on a window of w x h at 100 %.</summary>
    private static (int X, int Y, int W, int H) Place(double x, double y, double rw, double rh, double ax, double ay, int w, int h)
    {
        var s = Math.Min(w / 1280.0, h / 720.0);
        return ((int)(ax * w + (x - ax * 1280) * s), (int)(ay * h + (y - ay * 720) * s), (int)(rw * s), (int)(rh * s));
    }

    /// <summary>A strip along the top inside a button, clear of its icon and text: the button's face.</summary>
    private static (double R, double G, double B) Face(Png png, (int X, int Y, int W, int H) r) =>
        png.Mean(r.X + r.W / 4, r.Y + Math.Max(2, r.H / 12), r.W / 2, Math.Max(2, r.H / 10));

    private static void AssertMenuBarDrawn(Png png, string what)
    {
        var (w, h) = (png.Width, png.Height);
        var exit = Place(40, 616, 200, 72, 0, 1, w, h);
        var sound = Place(1000, 616, 240, 72, 1, 1, w, h);
        Assert.True(exit.X >= 0 && sound.X + sound.W <= w && exit.Y + exit.H <= h, $"{what}: the bottom bar leaves the window");
        Assert.True(Near(Face(png, exit), Slate, 30), $"{what}: no EXIT button at {exit}, {Face(png, exit)}");
        Assert.True(Near(Face(png, sound), Slate, 30), $"{what}: no SOUND button at {sound}, {Face(png, sound)}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void The_menu_and_the_cockpit_are_drawn_whole_at_each_window_size(int w, int h)
    {
        using var game = new GameRun { Timeout = Timeout };
        var dir = game.DataDir;
        var menu = Path.Combine(dir, $"menu-{w}x{h}.png");
        var run = game.RunInWindow("--no-ads", "--window", $"{w}x{h}", "--frames", "40", "--screenshot", menu);
        Assert.True(run.ExitCode == 0, run.ToString());
        var png = Png.Read(menu);
        Assert.Equal((w, h), (png.Width, png.Height));
        AssertMenuBarDrawn(png, $"{w}x{h} menu");

        var cockpit = Path.Combine(dir, $"cockpit-{w}x{h}.png");
        run = game.RunInWindow("--no-ads", "--window", $"{w}x{h}", "--level", "pickdrop:1", "--frames", "300", "--screenshot", cockpit);
        Assert.True(run.ExitCode == 0, run.ToString());
        png = Png.Read(cockpit);
        // The red engine button at the right and the pause button at the top left, where the layout puts them.
        var engine = Place(1160, 372, 104, 104, 1, 0, w, h);
        var (r, g, b) = png.Mean(engine.X + engine.W / 3, engine.Y + engine.H / 8, engine.W / 3, engine.H / 10);
        Assert.True(r > 150 && g < 110 && b < 110, $"{w}x{h}: no engine button at {engine} ({r:F0},{g:F0},{b:F0})");
        var pause = Place(16, 72, 64, 56, 0, 0, w, h);
        Assert.True(png.DistinctColours(pause.X, pause.Y, pause.W, pause.H) > 3, $"{w}x{h}: no pause button at {pause}");
        Assert.False(File.Exists(Path.Combine(dir, "settings.json")), "--window wrote the settings");
    }

    [Fact]
    public void F11_goes_full_screen_keeps_it_and_the_next_run_with_window_does_not_save_over_it()
    {
        using var game = new GameRun { Timeout = Timeout };
        var dir = game.DataDir;
        var script = Path.Combine(dir, "f11.txt");
        File.WriteAllText(script, "0.4 key F11 down\n0.5 key F11 up\n");
        var shot = Path.Combine(dir, "fullscreen.png");
        var run = game.RunInWindow("--no-ads", "--input", script, "--frames", "90", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.ToString());
        var png = Png.Read(shot);
        // Xvfb's screen is 1920x1080: the whole of it, and the UI laid out for it.
        Assert.Equal((1920, 1080), (png.Width, png.Height));
        AssertMenuBarDrawn(png, "full screen");
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "settings.json")))!;
        Assert.Equal("fullscreen", (string)settings["display"]!["mode"]!);

        // Saved: the next run opens full screen; --window overrides it for that run only.
        var next = Path.Combine(dir, "next.png");
        run = game.RunInWindow("--no-ads", "--frames", "30", "--screenshot", next);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(1920, Png.Read(next).Width);
        var windowed = Path.Combine(dir, "windowed.png");
        var vsync = Path.Combine(dir, "vsync.txt");
        File.WriteAllText(vsync, "0.3 press settings\n0.6 press display_vsync\n");
        run = game.RunInWindow("--no-ads", "--window", "1024x768", "--input", vsync, "--frames", "60", "--screenshot", windowed);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal((1024, 768), (Png.Read(windowed).Width, Png.Read(windowed).Height));
        settings = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "settings.json")))!;
        Assert.Equal("fullscreen", (string)settings["display"]!["mode"]!);
        Assert.Equal(1280, (int)settings["display"]!["width"]!);
        Assert.False((bool)settings["display"]!["vsync"]!);
    }

    [Fact]
    public void A_window_size_chosen_in_the_settings_resizes_the_window_and_the_panel_is_drawn_at_the_new_size()
    {
        using var game = new GameRun { Timeout = Timeout };
        var dir = game.DataDir;
        var script = Path.Combine(dir, "size.txt");
        // From 1280x720 two sizes down the list (by width, then height): 1152x648, then 1024x768.
        File.WriteAllText(script, "0.3 press settings\n0.6 press display_size_prev\n0.9 press display_size_prev\n");
        var shot = Path.Combine(dir, "resized.png");
        var run = game.RunInWindow("--no-ads", "--input", script, "--frames", "90", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.ToString());
        var png = Png.Read(shot);
        Assert.Equal((1024, 768), (png.Width, png.Height));
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "settings.json")))!;
        Assert.Equal((1024, 768), ((int)settings["display"]!["width"]!, (int)settings["display"]!["height"]!));
        // The settings card, centred on the new window, with its amber outline on both sides.
        var card = Place(220, 126, 840, 468, 0.5, 0.5, 1024, 768);
        Assert.True(card.X >= 0 && card.X + card.W <= 1024, $"the card {card} leaves the window");
        bool AmberNear(int x, int y)
        {
            for (var dx = -4; dx <= 4; dx++)
            {
                var (r, g, b) = png.At(x + dx, y);
                if (r > 180 && g > 110 && b < 90)
                {
                    return true;
                }
            }
            return false;
        }
        Assert.True(AmberNear(card.X, card.Y + card.H / 2), $"no card edge at the left of {card}");
        Assert.True(AmberNear(card.X + card.W, card.Y + card.H / 2), $"no card edge at the right of {card}");
    }
}
