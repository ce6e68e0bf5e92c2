/*
 * Checks that the level panels open as many levels as the stored progress allows and cover the
 * rest with locks. The tests start the whole menu with chosen preferences, go to a panel through
 * its buttons, and then look at the level buttons, the lock objects over them and the "No: " line
 * logged when the progress is read. The stored number is read once per load of the menu, so a
 * change to it shows only after the scene has been loaded again.
 */
using Busway.Platform.Ui;
using Busway.Progress;
using Busway.Tests.Harness;
using static Busway.Tests.Menu.MenuSteps;

namespace Busway.Tests.Menu;

public sealed class LevelPanelLockTests
{
    /// <summary>
    /// The number of open levels is the stored value held between 1 and 10: 0 and -3 still open
    /// level 1, while 11, which winning level 10 stores, and 400 open all ten.
    /// </summary>
    [Theory]
    [InlineData(GameMode.PickDrop, 0, 1)]
    [InlineData(GameMode.PickDrop, 1, 1)]
    [InlineData(GameMode.PickDrop, 2, 2)]
    [InlineData(GameMode.PickDrop, 5, 5)]
    [InlineData(GameMode.PickDrop, 10, 10)]
    [InlineData(GameMode.PickDrop, 11, 10)]
    [InlineData(GameMode.PickDrop, 400, 10)]
    [InlineData(GameMode.PickDrop, -3, 1)]
    [InlineData(GameMode.Parking, 0, 1)]
    [InlineData(GameMode.Parking, 4, 4)]
    [InlineData(GameMode.Parking, 11, 10)]
    public void The_stored_progress_opens_the_levels_up_to_it(GameMode mode, int stored, int open)
    {
        // The other mode's key is full, so a lock reading the wrong key shows.
        var key = mode == GameMode.PickDrop ? "levels" : "levelss";
        var other = mode == GameMode.PickDrop ? "levelss" : "levels";
        using var h = GameHarness.Menu(Prefs((key, stored), (other, 11)));
        ToLevels(h, mode);
        // Exactly one such line may appear, which shows that the progress was read once and with
        // the value of this mode's key.
        Assert.Equal(1, h.Log.Lines.Count(l => l == "No: " + stored));
        for (var level = 1; level <= 10; level++)
        {
            Assert.True(h.CanPress(LevelOperation(mode, level)) == level <= open, $"level {level} pressable: expected {level <= open}");
            // Level 1 is open in every case, so only levels 2 to 10 are checked for a lock.
            if (level > 1)
            {
                var lockPath = LevelPanel(mode) + "/lock_" + LevelOperation(mode, level);
                Assert.Equal(level > open, h.Obj(lockPath).ActiveSelf);
            }
        }
    }

    [Fact]
    public void A_click_on_a_locked_level_reaches_its_lock_and_starts_nothing()
    {
        using var h = GameHarness.Menu(Prefs(("levels", 5)));
        ToLevels(h, GameMode.PickDrop);
        Assert.Contains("No: 5", h.Log.Lines);
        var button = ButtonOf(h, "pk_level6");
        h.ClickAt(h.Engine.Ui.CentreOf(button));
        // The lock lies over the button and takes the press, which is why the button's own click
        // count stays at 0.
        Assert.Equal("lock_pk_level6", h.Engine.Ui.LastPressTarget?.GameObject.Name);
        Assert.Equal(0, button.Clicks);
        Assert.Equal(0, Busway.Menu.mainmanu.pk_levelno);
        Assert.Equal("pick_level", OpenPanels(h));
    }

    [Fact]
    public void The_locks_are_read_once_per_visit_and_come_back_with_every_load()
    {
        using var h = GameHarness.Menu(Prefs(("levels", 3)));
        ToLevels(h, GameMode.PickDrop);
        PressAll(h, "picktomode modetopick");
        Assert.Equal(1, h.Log.Lines.Count(l => l.StartsWith("No: ", StringComparison.Ordinal)));
        // The stored value changes after the locks were read, so opening the panel again must
        // still show levels 1 to 3 only.
        h.Prefs.SetInt("levels", 6);
        PressAll(h, "picktomode modetopick");
        Assert.False(h.CanPress("pk_level4"));
        h.Press("pk_level3");
        h.RunUntil(() => h.Scene.Name == "gameplay", 4, "the driving scene");
        BackToMenu(h);
        // A newly loaded menu starts with its locks in place, even for a level the progress
        // allows; opening the panel then removes them from the new value, 6.
        Assert.True(h.Obj("canvas/pick_level/lock_pk_level2").ActiveSelf);
        ToLevels(h, GameMode.PickDrop);
        Assert.True(h.CanPress("pk_level6"));
        Assert.False(h.CanPress("pk_level7"));
    }

}
