/*
 * Walks the showroom with its arrow and buy operations and checks what is on show, what is saved
 * and how long messages last. Most tests seed coins or ownership, press through PressAll, then
 * compare Shown with an expected list or reopen the preferences to read the disk. The timing tests
 * count frames, 60 to the second, and include the two frames that a press takes. Two tests call
 * the controller directly where a press would run frames or be stopped by the button.
 */
using Busway.Menu;
using Busway.Progress;
using Busway.Tests.Harness;
using static Busway.Tests.Menu.MenuSteps;

namespace Busway.Tests.Menu;

/// <summary>
/// Bus 1 is free, bus 2 costs 3000 and is recorded under cars, bus 3 costs 7000 and is recorded
/// under carss.
/// </summary>
public sealed class ShowroomTests
{
    /// <summary>
    /// Shown lists active objects in this order, so the expected strings must follow it, and a name
    /// missing here would go unchecked.
    /// </summary>
    private static readonly string[] ShowroomObjects =
    {
        "left1", "left2", "right1", "right2", "ptxt1", "ptxt2", "ptxt3", "lockimg1", "lockimg2", "buy1", "buy2", "puchased_txt", "sorry_txt",
    };

    private static string Shown(GameHarness h) =>
        string.Join(" ", ShowroomObjects.Where(n => h.Obj("canvas/bus_selection_panel/" + n).ActiveSelf));

    /// <summary>
    /// Compares by reference with the controller's three textures and gives the bus number, or 0
    /// when the material carries none of them.
    /// </summary>
    private static int ShownTexture(mainmanu m) =>
        ReferenceEquals(m.mat.MainTexture, m.texture1) ? 1 : ReferenceEquals(m.mat.MainTexture, m.texture2) ? 2 : ReferenceEquals(m.mat.MainTexture, m.texture3) ? 3 : 0;

    /// <summary>
    /// The rows cross the two ownership keys on purpose: carss 5 does not open bus 2, cars 1 does
    /// not open bus 3, and a negative cars leaves bus 2 locked.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0, 1, "right1 ptxt1")]
    [InlineData("rght1", 0, 0, 2, "left1 right2 ptxt2 lockimg1 buy1")]
    [InlineData("rght1", 1, 0, 2, "left1 right2 ptxt2")]
    [InlineData("rght1 rght2", 0, 0, 3, "left2 ptxt3 lockimg2 buy2")]
    [InlineData("rght1 rght2", 0, 1, 3, "left2 ptxt3")]
    [InlineData("rght1 rght2", 1, 0, 3, "left2 ptxt3 lockimg2 buy2")]
    [InlineData("rght1 rght2 lft2", 0, 0, 2, "left1 right2 ptxt2 lockimg1 buy1")]
    [InlineData("rght1 rght2 lft2", 0, 5, 2, "left1 right2 ptxt2 lockimg1 buy1")]
    [InlineData("rght1 lft1", 0, 0, 1, "right1 ptxt1")]
    [InlineData("rght1 rght2 lft2 lft1", 0, 0, 1, "right1 ptxt1")]
    [InlineData("rght1", -1, 0, 2, "left1 right2 ptxt2 lockimg1 buy1")]
    public void The_arrows_show_a_bus_its_caption_its_lock_and_the_arrows_beside_it(string arrows, int cars, int carss, int bus, string shown)
    {
        using var h = GameHarness.Menu(Prefs(("cars", cars), ("carss", carss)));
        h.Press("maintocar");
        // Taken after maintocar, so only the arrows count: "rght1 rght2 lft2" must add exactly
        // three click sounds.
        var clicks = Sound(h, "btnclickl").PlayCount;
        PressAll(h, arrows);
        Assert.Equal(bus, mainmanu.forbus);
        Assert.Equal(bus, ShownTexture(Controller(h)));
        Assert.Equal(shown, Shown(h));
        Assert.Equal(clicks + arrows.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length, Sound(h, "btnclickl").PlayCount);
    }

    /// <summary>
    /// The limits sit at the price itself: 3000 buys and leaves 0, 2999 is refused and stays 2999,
    /// and 12000 leaves 9000.
    /// </summary>
    [Theory]
    [InlineData("rght1", "unlockcar1", "cars", 3000, 3000, true)]
    [InlineData("rght1", "unlockcar1", "cars", 2999, 3000, false)]
    [InlineData("rght1", "unlockcar1", "cars", 12000, 3000, true)]
    [InlineData("rght1 rght2", "unloackcar2", "carss", 7000, 7000, true)]
    [InlineData("rght1 rght2", "unloackcar2", "carss", 6999, 7000, false)]
    public void Buying_needs_at_least_the_price_and_is_saved(string arrows, string buy, string key, int coins, int price, bool bought)
    {
        using var h = GameHarness.Menu(Prefs(("coins", coins)));
        PressAll(h, "maintocar " + arrows);
        var lockName = key == "cars" ? "lockimg1" : "lockimg2";
        var buyName = key == "cars" ? "buy1" : "buy2";
        var message = bought ? "puchased_txt" : "sorry_txt";
        h.Press(buy);

        // Read through a reopened store, so a change that only reached memory would fail.
        var saved = h.ReopenPrefs();
        Assert.Equal(bought ? coins - price : coins, saved.GetInt("coins"));
        Assert.Equal(bought ? 1 : 0, saved.GetInt(key));
        Assert.Equal(!bought, h.Obj("canvas/bus_selection_panel/" + lockName).ActiveSelf);
        Assert.Equal(!bought, h.Obj("canvas/bus_selection_panel/" + buyName).ActiveSelf);
        Assert.Equal(bought ? 1 : 0, Sound(h, "unlock_sound").PlayCount);
        Assert.Equal(bought ? 0 : 1, Sound(h, "error_sound").PlayCount);

        // The message shows for exactly one second after the press.
        Assert.True(h.Obj("canvas/bus_selection_panel/" + message).ActiveSelf);
        h.RunFrames(59);
        Assert.True(h.Obj("canvas/bus_selection_panel/" + message).ActiveSelf);
        h.Frame();
        Assert.False(h.Obj("canvas/bus_selection_panel/" + message).ActiveSelf);
        Assert.Equal((bought ? coins - price : coins).ToString(System.Globalization.CultureInfo.InvariantCulture), Controller(h).txt.Text);
    }

    [Fact]
    public void The_coin_label_shows_the_balance_after_a_purchase_from_the_next_frame()
    {
        using var h = GameHarness.Menu(Prefs(("coins", 5000)));
        PressAll(h, "maintocar rght1");
        Assert.Equal("5000", Controller(h).txt.Text);
        // Called on the controller because a press would run frames and refresh the label before
        // it could be read.
        Controller(h).unlockcar1();
        Assert.Equal("5000", Controller(h).txt.Text);
        h.Frame();
        Assert.Equal("2000", Controller(h).txt.Text);
    }

    /// <summary>
    /// Unlike NEXT's refusal message, this one is timed from the first press: a later press starts
    /// its own sequence but does not put off the first one's end.
    /// </summary>
    [Fact]
    public void A_second_refusal_within_the_second_does_not_keep_the_message_up_longer()
    {
        using var h = GameHarness.Menu(Prefs(("coins", 2999)));
        PressAll(h, "maintocar rght1");
        h.Press("unlockcar1");
        var sorry = h.Obj("canvas/bus_selection_panel/sorry_txt");
        h.RunFrames(28);
        h.Press("unlockcar1"); // 30 frames after the first press
        Assert.Equal(2, Sound(h, "error_sound").PlayCount);
        // 30 and 29 make 59 frames since the first press, the last at which the message is still
        // up.
        h.RunFrames(29);
        Assert.True(sorry.ActiveSelf);
        h.Frame(); // one second after the first press
        Assert.False(sorry.ActiveSelf);
        // The second sequence began at frame 30 and so ends at frame 90.
        h.RunFrames(30); // the second sequence ends too, with nothing left to hide
        Assert.False(sorry.ActiveSelf);
        Assert.Equal(0, Controller(h).RunningSequences);
        Assert.Equal(0, h.ReopenPrefs().GetInt("cars"));
    }

    [Fact]
    public void A_purchase_message_shown_again_hides_when_the_first_sequence_ends()
    {
        // Enough for both buses: 10000 less 3000 and 7000 leaves 0.
        using var h = GameHarness.Menu(Prefs(("coins", 10000)));
        PressAll(h, "maintocar rght1");
        h.Press("unlockcar1");
        h.RunFrames(30);
        // Two presses of two frames each, on top of the 30.
        PressAll(h, "rght2 unloackcar2"); // 34 frames after the first purchase
        var purchased = h.Obj("canvas/bus_selection_panel/puchased_txt");
        h.RunFrames(25);
        Assert.True(purchased.ActiveSelf);
        // Frame 60 counted from the first purchase, only 26 after the second, so the second
        // message is cut short.
        h.Frame();
        Assert.False(purchased.ActiveSelf);
        Assert.Equal(0, h.ReopenPrefs().GetInt("coins"));
    }

    [Fact]
    public void A_bought_bus_stays_open_after_a_level()
    {
        using var h = GameHarness.Menu(Prefs(("coins", 3000)));
        PressAll(h, "maintocar rght1 unlockcar1");
        PressAll(h, "cartomode modetopick pk_level1");
        h.RunUntil(() => h.Scene.Name == "gameplay", 4, "the driving scene");
        Assert.Equal(2, mainmanu.forbus);
        BackToMenu(h);
        h.Press("maintocar");
        // The reloaded showroom starts again at bus 1, although bus 2 was the one driven.
        Assert.Equal("right1 ptxt1", Shown(h));
        h.Press("rght1");
        // Neither lockimg1 nor buy1 is listed, so the purchase outlived the scene change.
        Assert.Equal("left1 right2 ptxt2", Shown(h));
        Assert.Equal(0, h.Prefs.GetInt("coins"));
    }

    [Fact]
    public void The_mode_choice_operation_itself_takes_a_locked_bus_on_show_along()
    {
        // Only the layout keeps a locked bus out of the drive (NEXT is not interactable); the
        // operation asks nothing about the lock.
        using var h = GameHarness.Menu();
        PressAll(h, "maintocar rght1 rght2");
        Controller(h).cartomode();
        Assert.Equal("mode_panel", OpenPanels(h));
        // Nothing was bought, yet bus 3 remains the chosen one in the mode panel.
        Assert.Equal(3, mainmanu.forbus);
    }

    [Fact]
    public void The_buy_button_and_the_arrows_are_not_covered_by_the_lock()
    {
        using var h = GameHarness.Menu();
        // Bus 2 is unowned here, so lockimg1 is up while the buttons are tested; CanPress asks
        // without pressing, so the three checks do not disturb each other.
        PressAll(h, "maintocar rght1");
        Assert.True(h.CanPress("unlockcar1"));
        Assert.True(h.CanPress("lft1"));
        Assert.True(h.CanPress("rght2"));
    }
}
