/*
 * Shows a completion panel in a bare scene and checks what the levellock and reward components
 * write to the preferences. PanelScene lays the panel out inactive, so nothing is stored until a
 * test activates it. The preferences change during that activation, while the coin label follows
 * only when a frame runs.
 */
using Busway.Menu;
using Busway.Platform.Core;
using Busway.Platform.Ui;

namespace Busway.Tests.Menu;

/// <summary>The level lock and the reward on a completion panel, which the driving scene shows when a level is won.</summary>
public sealed class CompletionPanelTests
{
    private static ComponentFixture PanelScene()
    {
        return new ComponentFixture(scene =>
        {
            var panel = new GameObject(scene, "pk_cmpltpanel", active: false);
            panel.Add<levellock>();
            var label = new GameObject(scene, "coins", panel).Add<Label>();
            panel.Add<reward>().txt = label;
        });
    }

    /// <summary>
    /// Mode 1 raises "levels" to pk + 1 and mode 2 raises "levelss" to pr + 1, but neither is ever
    /// lowered: level 1 won with 4 stored leaves 4, and level 3 won with 3 stored gives 4. The
    /// other mode's key stays as it was, and modes 0 and 3 change nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, 0, 0, 2, 0)]
    [InlineData(1, 1, 0, 4, 0, 4, 0)]
    [InlineData(1, 3, 0, 3, 0, 4, 0)]
    [InlineData(1, 10, 0, 0, 0, 11, 0)]
    [InlineData(2, 0, 3, 7, 0, 7, 4)]
    [InlineData(2, 5, 10, 0, 11, 0, 11)]
    [InlineData(2, 4, 1, 0, 0, 0, 2)]
    [InlineData(0, 3, 3, 0, 0, 0, 0)]
    [InlineData(3, 3, 3, 0, 0, 0, 0)]
    public void Showing_the_panel_raises_the_progress_of_the_mode_played(int formode, int pk, int pr, int levels, int levelss, int levelsAfter, int levelssAfter)
    {
        using var f = PanelScene();
        f.Prefs.SetInt("levels", levels);
        f.Prefs.SetInt("levelss", levelss);
        // These choices are static and the fixture's constructor resets them, so they must be set
        // after PanelScene and before the panel is shown.
        mainmanu.formode = formode;
        mainmanu.pk_levelno = pk;
        mainmanu.pr_levelno = pr;
        f.Scene.Find("pk_cmpltpanel")!.SetActive(true);
        Assert.Equal(levelsAfter, f.Prefs.GetInt("levels"));
        Assert.Equal(levelssAfter, f.Prefs.GetInt("levelss"));
    }

    [Fact]
    public void Each_showing_pays_500_and_the_label_shows_the_balance()
    {
        using var f = PanelScene();
        f.Prefs.SetInt("coins", 250);
        var panel = f.Scene.Find("pk_cmpltpanel")!;
        var label = f.Scene.Find("pk_cmpltpanel/coins")!.Get<Label>()!;
        label.Enabled = false;
        panel.SetActive(true);
        // 250 + 500, stored by the activation itself before any frame has run.
        Assert.Equal(750, f.Prefs.GetInt("coins"));
        f.RunFrames(1);
        Assert.Equal("750", label.Text);
        Assert.True(label.Enabled);

        panel.SetActive(false);
        panel.SetActive(true);
        Assert.Equal(1250, f.Prefs.GetInt("coins"));
        // A balance changed from outside shows that the label reads the stored coins again instead
        // of keeping the sum it paid out.
        f.Prefs.SetInt("coins", 99);
        f.RunFrames(1);
        Assert.Equal("99", label.Text);
    }
}
