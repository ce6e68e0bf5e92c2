/*
 * Drives the whole menu through its buttons and the Esc key, and checks which panel is open, what
 * the static choices in mainmanu hold, and what the player hears. Those choices outlive a scene
 * load, so several tests play a level and return to see which are kept and which are reset. Time
 * passes only when a test runs frames, which lets the loading delay be checked to the frame.
 */
using Busway.Menu;
using Busway.Platform.Input;
using Busway.Platform.Ui;
using Busway.Progress;
using Busway.Tests.Harness;
using static Busway.Tests.Menu.MenuSteps;

namespace Busway.Tests.Menu;

public sealed class MenuNavigationTests
{
    [Fact]
    public void The_menu_opens_as_laid_out()
    {
        using var h = GameHarness.Menu();
        h.Frame();
        var menu = Controller(h);
        Assert.Equal("mainmnau_panel", OpenPanels(h));
        // While the sound is on, offbtn is the one shown, as it carries the operation that mutes.
        Assert.True(h.Obj("canvas/mainmnau_panel/offbtn").ActiveSelf);
        Assert.False(h.Obj("canvas/mainmnau_panel/onbtn").ActiveSelf);
        Assert.Same(menu.texture1, menu.mat.MainTexture);
        Assert.Equal(1, mainmanu.forbus);
        Assert.Equal(1f, h.Engine.Audio.Volume);
        Assert.Equal("0", menu.txt.Text);
    }

    /// <summary>
    /// The last column is mainmanu.formode, set to 1 by modetopick and 2 by modetoparking. Going
    /// back to the mode panel does not clear it; only choosing the other mode changes it.
    /// </summary>
    [Theory]
    [InlineData("", "mainmnau_panel", 0)]
    [InlineData("maintocar", "bus_selection_panel", 0)]
    [InlineData("maintocar cartomain", "mainmnau_panel", 0)]
    [InlineData("maintocar cartomode", "mode_panel", 0)]
    [InlineData("maintocar cartomode modetocar", "bus_selection_panel", 0)]
    [InlineData("maintocar cartomode modetopick", "pick_level", 1)]
    [InlineData("maintocar cartomode modetopick picktomode", "mode_panel", 1)]
    [InlineData("maintocar cartomode modetoparking", "parking_level", 2)]
    [InlineData("maintocar cartomode modetoparking parkingtomode", "mode_panel", 2)]
    [InlineData("maintocar cartomode modetopick picktomode modetoparking", "parking_level", 2)]
    [InlineData("maintoexit", "exit_panel", 0)]
    [InlineData("maintoexit exittomain", "mainmnau_panel", 0)]
    public void Each_panel_button_opens_exactly_its_panel_with_a_click(string operations, string open, int mode)
    {
        using var h = GameHarness.Menu();
        PressAll(h, operations);
        Assert.Equal(open, OpenPanels(h));
        Assert.Equal(mode, mainmanu.formode);
        // Each press plays one click. Removing empty entries makes the empty row count 0 presses,
        // where a plain Split would give 1.
        var presses = operations.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
        Assert.Equal(presses, Sound(h, "btnclickl").PlayCount);
    }

    [Fact]
    public void The_exit_confirmation_mutes_and_its_No_restores_the_sound()
    {
        using var h = GameHarness.Menu();
        h.Press("maintoexit");
        Assert.Equal(0f, h.Engine.Audio.Volume);
        h.Press("exittomain");
        Assert.Equal(1f, h.Engine.Audio.Volume);
    }

    [Fact]
    public void With_the_sound_muted_leaving_the_exit_confirmation_keeps_it_silent()
    {
        using var h = GameHarness.Menu();
        h.Press("soundoff");
        h.Press("maintoexit");
        // Leaving the panel must restore the player's choice rather than full volume, so the sound
        // stays off here.
        h.Press("exittomain");
        Assert.Equal(0f, h.Engine.Audio.Volume);
    }

    [Fact]
    public void Yes_on_the_exit_confirmation_quits()
    {
        using var h = GameHarness.Menu();
        h.Press("maintoexit");
        Assert.False(h.App.QuitRequested);
        h.Press("quitgame");
        Assert.True(h.App.QuitRequested);
    }

    [Fact]
    public void The_sound_buttons_swap_and_set_the_volume_without_a_click()
    {
        using var h = GameHarness.Menu();
        h.Press("soundoff");
        // The flag reads the other way round from its name: true means muted.
        Assert.True(mainmanu.forsound);
        Assert.Equal(0f, h.Engine.Audio.Volume);
        Assert.True(h.Obj("canvas/mainmnau_panel/onbtn").ActiveSelf);
        Assert.False(h.Obj("canvas/mainmnau_panel/offbtn").ActiveSelf);
        h.Press("soundon");
        Assert.False(mainmanu.forsound);
        Assert.Equal(1f, h.Engine.Audio.Volume);
        Assert.False(h.Obj("canvas/mainmnau_panel/onbtn").ActiveSelf);
        Assert.True(h.Obj("canvas/mainmnau_panel/offbtn").ActiveSelf);
        // The sound buttons are the exception to the click that the panel buttons play.
        Assert.Equal(0, Sound(h, "btnclickl").PlayCount);
    }

    [Theory]
    [InlineData("soundoff", true)]
    [InlineData("soundoff soundon", false)]
    [InlineData("", false)]
    public void Back_from_a_level_the_sound_button_matches_the_volume(string presses, bool muted)
    {
        // Stored progress of 2 opens level 2, which is played below.
        using var h = GameHarness.Menu(Prefs(("levels", 2)));
        PressAll(h, presses);
        PlayLevel(h, GameMode.PickDrop, 2);
        BackToMenu(h);
        // The flag is static and survives both scene loads; the new menu must set its buttons and
        // volume from it.
        Assert.Equal(muted, mainmanu.forsound);
        Assert.Equal(muted ? 0f : 1f, h.Engine.Audio.Volume);
        // The button on show is the one that changes the sound: SOUND OFF (onbtn) while muted.
        Assert.Equal(muted, h.Obj("canvas/mainmnau_panel/onbtn").ActiveSelf);
        Assert.Equal(!muted, h.Obj("canvas/mainmnau_panel/offbtn").ActiveSelf);
        // Pressing the button on show has to flip the state, which proves that it is bound to the
        // right operation after the reload.
        h.Press(muted ? "soundon" : "soundoff");
        Assert.Equal(!muted, mainmanu.forsound);
        Assert.Equal(muted ? 1f : 0f, h.Engine.Audio.Volume);
    }

    [Fact]
    public void A_menu_started_muted_shows_the_sound_on_button_from_its_first_frame()
    {
        // Create leaves the menu unstarted, so the flag can be set before the menu's first frame
        // reads it.
        using var h = GameHarness.Create();
        mainmanu.forsound = true;
        BuswayGame.Start(h.Engine);
        h.Frame();
        Assert.True(h.Obj("canvas/mainmnau_panel/onbtn").ActiveSelf);
        Assert.False(h.Obj("canvas/mainmnau_panel/offbtn").ActiveSelf);
        Assert.Equal(0f, h.Engine.Audio.Volume);
        Assert.True(h.CanPress("soundon"));
        Assert.False(h.CanPress("soundoff"));
    }

    [Fact]
    public void The_two_links_open_the_addresses_of_the_settings()
    {
        var settings = new GameSettings { RateUsUrl = "https://store.example/busway", PrivacyPolicyUrl = "https://example.org/busway-privacy" };
        using var h = GameHarness.Menu(settings: settings);
        h.Press("Rate_Us");
        h.Press("PrivacyPolicy");
        // The order counts as well: the rating link was pressed first. Neither link changes the
        // panel or plays a click.
        Assert.Equal(new[] { settings.RateUsUrl, settings.PrivacyPolicyUrl }, h.App.LinksOpened);
        Assert.Equal("mainmnau_panel", OpenPanels(h));
        Assert.Equal(0, Sound(h, "btnclickl").PlayCount);
    }

    /// <summary>
    /// Gives 20 rows, levels 1 to 10 in both modes.
    /// </summary>
    public static TheoryData<GameMode, int> EveryLevel()
    {
        var rows = new TheoryData<GameMode, int>();
        foreach (var mode in new[] { GameMode.PickDrop, GameMode.Parking })
        {
            for (var level = 1; level <= 10; level++)
            {
                rows.Add(mode, level);
            }
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void A_level_button_sets_its_level_and_shows_the_loading_screen(GameMode mode, int level)
    {
        // 11 in both keys opens all ten levels of each mode, so no lock stands in the way.
        using var h = GameHarness.Menu(Prefs(("levels", 11), ("levelss", 11)));
        ToLevels(h, mode);
        // Taken after the way to the panel, which has already played clicks of its own, so that
        // only the level button's click is counted.
        var clicks = Sound(h, "btnclickl").PlayCount;
        h.Press(LevelOperation(mode, level));
        Assert.Equal((int)mode, mainmanu.formode);
        // The level number of the mode not played must stay 0, as the two modes keep separate
        // numbers.
        Assert.Equal(mode == GameMode.PickDrop ? level : 0, mainmanu.pk_levelno);
        Assert.Equal(mode == GameMode.Parking ? level : 0, mainmanu.pr_levelno);
        Assert.Equal("loading_panel", OpenPanels(h));
        Assert.Equal(clicks + 1, Sound(h, "btnclickl").PlayCount);
        // The one running sequence is the delayed load of the driving scene.
        Assert.Equal(1, Controller(h).RunningSequences);
    }

    [Fact]
    public void The_driving_scene_loads_three_seconds_after_a_level_button_and_not_before()
    {
        using var h = GameHarness.Menu();
        ToLevels(h, GameMode.PickDrop);
        h.Press("pk_level1");
        var bar = h.Comp<Image>("canvas/loading_panel/bar");
        // 90 frames at 60 a second are 1.5 of the 3 seconds, so the bar is half full.
        h.RunFrames(90);
        Assert.InRange(bar.Fill, 0.49f, 0.51f);
        // 90 + 89 = 179 frames, one short of the 180 that make 3 seconds, so the menu must still
        // be the active scene.
        h.RunFrames(89);
        Assert.Equal("mainmanu", h.Scene.Name);
        Assert.False(h.CanPress("pk_level1"));
        h.Frame();
        Assert.Equal("gameplay", h.Scene.Name);
        Assert.Equal(1, mainmanu.pk_levelno);
    }

    [Fact]
    public void Coming_back_from_a_level_opens_the_main_menu_with_bus_1_and_no_level()
    {
        using var h = GameHarness.Menu(Prefs(("carss", 1), ("levelss", 3)));
        // The two arrows step from bus 1 to bus 3, and the stored 3 opens parking level 3, so each
        // choice differs from its starting value before the return.
        PressAll(h, "maintocar rght1 rght2 cartomode modetoparking parking_level3");
        h.RunUntil(() => h.Scene.Name == "gameplay", 4, "the driving scene");
        Assert.Equal((3, 2, 3, 0), (mainmanu.forbus, mainmanu.formode, mainmanu.pr_levelno, mainmanu.pk_levelno));

        BackToMenu(h);
        var menu = Controller(h);
        Assert.Equal("mainmnau_panel", OpenPanels(h));
        // Of these four choices only the mode is kept; the bus goes back to 1 and the level
        // numbers to 0.
        Assert.Equal((1, 2, 0, 0), (mainmanu.forbus, mainmanu.formode, mainmanu.pr_levelno, mainmanu.pk_levelno));
        Assert.Same(menu.texture1, menu.mat.MainTexture);
        // The showroom must agree with the reset bus: the price text and forward arrow of bus 1
        // show, and the back arrow of bus 3 does not.
        Assert.True(h.Obj("canvas/bus_selection_panel/ptxt1").ActiveSelf);
        Assert.True(h.Obj("canvas/bus_selection_panel/right1").ActiveSelf);
        Assert.False(h.Obj("canvas/bus_selection_panel/left2").ActiveSelf);
    }

    [Fact]
    public void The_coin_label_follows_the_saved_coins_from_the_next_frame()
    {
        using var h = GameHarness.Menu(Prefs(("coins", 1234)));
        h.Frame();
        var txt = Controller(h).txt;
        Assert.Equal("1234", txt.Text);
        txt.Enabled = false;
        h.Prefs.SetInt("coins", 40);
        // The label is refreshed by a frame, not by the write, so it still shows the old amount
        // here.
        Assert.Equal("1234", txt.Text);
        h.Frame();
        Assert.Equal("40", txt.Text);
        Assert.True(txt.Enabled);
    }

    [Fact]
    public void The_showroom_camera_faces_the_bus_every_frame()
    {
        using var h = GameHarness.Menu();
        h.RunFor(2);
        var menu = Controller(h);
        var toBus = System.Numerics.Vector3.Normalize(menu.bus.Transform.Position - menu.cam.Transform.Position);
        // Both vectors have length 1, so the product is the cosine of the angle between them;
        // 0.9999 allows about 0.8 degrees.
        Assert.True(System.Numerics.Vector3.Dot(toBus, menu.cam.Transform.Forward) > 0.9999f);
    }

    /// <summary>
    /// The last column names the button that Esc stands for. On the main menu, which has no panel
    /// behind it, that is the one opening the exit confirmation.
    /// </summary>
    [Theory]
    [InlineData("", "exit_panel", "maintoexit")]
    [InlineData("maintoexit", "mainmnau_panel", "exittomain")]
    [InlineData("maintocar", "mainmnau_panel", "cartomain")]
    [InlineData("maintocar cartomode", "bus_selection_panel", "modetocar")]
    [InlineData("maintocar cartomode modetopick", "mode_panel", "picktomode")]
    [InlineData("maintocar cartomode modetoparking", "mode_panel", "parkingtomode")]
    public void Esc_presses_the_back_button_of_the_open_panel(string operations, string open, string back)
    {
        using var h = GameHarness.Menu();
        PressAll(h, operations);
        h.Tap(Key.Escape);
        Assert.Equal(open, OpenPanels(h));
        // The click count shows that Esc went through the button itself, so whatever the button
        // does besides changing panels happens too.
        Assert.Equal(1, ButtonOf(h, back).Clicks);
    }

    [Fact]
    public void Esc_on_the_loading_screen_does_nothing()
    {
        using var h = GameHarness.Menu();
        ToLevels(h, GameMode.PickDrop);
        h.Press("pk_level1");
        h.Tap(Key.Escape);
        Assert.Equal("loading_panel", OpenPanels(h));
        // The pending load must survive the key press; it is due after 3 seconds, so a limit of 4
        // leaves a margin.
        h.RunUntil(() => h.Scene.Name == "gameplay", 4, "the driving scene");
    }
}
