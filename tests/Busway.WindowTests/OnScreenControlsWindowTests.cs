using System.Text.Json.Nodes;
using Busway.TestKit;

namespace Busway.WindowTests;

/// <summary>On-screen controls hidden in the settings stay hidden in a real window through a restart and a level change.</summary>
public sealed class OnScreenControlsWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    [Fact]
    public void Hidden_on_screen_controls_stay_hidden_through_a_restart_and_a_level_change()
    {
        using var game = new GameRun { Timeout = Timeout };
        var dir = game.DataDir;
        File.WriteAllText(Path.Combine(dir, "prefs.json"), """{"levels": 3}""");
        var shown = Path.Combine(dir, "shown.png");
        var run = game.RunInWindow("--no-ads", "--level", "pickdrop:1", "--frames", "300", "--screenshot", shown);
        Assert.True(run.ExitCode == 0, run.ToString());

        // Hidden in the settings of the pause panel, then a restart, then the menu and level 2.
        var script = Path.Combine(dir, "hide.txt");
        File.WriteAllText(script, string.Join("\n",
            "0.5 press pause", "0.8 press settings", "1.1 press settings_tab_controls", "1.4 press controls_onscreen",
            "1.7 press settingsback", "2.0 press restart", "4.0 press pause", "4.3 press gametomain",
            "5.0 press maintocar", "5.3 press cartomode", "5.6 press modetopick", "5.9 press pk_level2", ""));
        var hidden = Path.Combine(dir, "hidden.png");
        run = game.RunInWindow("--no-ads", "--level", "pickdrop:1", "--input", script, "--frames", "860", "--screenshot", hidden);
        Assert.True(run.ExitCode == 0, run.ToString());
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "settings.json")))!;
        Assert.False((bool)settings["controls"]!["showOnScreenControls"]!);
        var a = Png.Read(shown);
        var b = Png.Read(hidden);
        // The steering wheel (bottom left) and the pedals (bottom right) are gone; the engine button stays.
        Assert.True(b.ChangedPixels(a, 40, 470, 220, 220) > 8000, "the steering wheel still shows");
        Assert.True(b.ChangedPixels(a, 1000, 500, 250, 190) > 8000, "the pedals still show");
        var (r, _, _) = b.Mean(1190, 385, 40, 10);
        Assert.True(r > 150, "the engine button went too");
        Assert.True(b.ChangedPixels(a, 486, 10, 60, 40) > 30, "the level strip does not show level 2");
    }
}
