/*
 * Brings levels to their end, or pauses them, and checks where each button of the end and pause
 * panels leads: the next level, a restart, the menu or back into the drive. The chosen mode and
 * level numbers are static fields of the menu class, so they outlive a scene load and can be read
 * on either side of it. Scene objects do not, so after a load the driving component has to be
 * fetched again. The last tests check the layout of the panels, what they cover and which
 * components they carry.
 */
using Busway.Drive;
using Busway.Menu;
using Busway.Progress;
using Busway.Tests.Harness;

namespace Busway.Tests.Drive;

public sealed class ExitTests
{
    /// <summary>
    /// Ends a route by handing the trigger handler a volume tagged "arrive" that stands far from
    /// the bus, so no driving is needed. The 6 seconds let the end panel come up, without which its
    /// Next button could not be pressed.
    /// </summary>
    private static void FinishPickDrop(GameHarness h)
    {
        h.G().OnTriggerEnter(h.Volume("arrive"));
        h.RunFor(6.0);
    }

    /// <summary>
    /// Ends a yard with the level's own parking volume instead of a made-up one. The level must be
    /// the one loaded, as the volume is looked up under that level's object.
    /// </summary>
    private static void FinishParking(GameHarness h, int level)
    {
        h.G().OnTriggerEnter(h.Under($"pr_level{level}", "parkingpark").Get<global::Busway.Platform.Physics.Collider>()!);
        h.RunFor(6.0);
    }

    [Fact]
    public void Next_on_pick_and_drop_level_9_reloads_the_scene_with_level_10()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 9);
        var first = h.G();
        FinishPickDrop(h);
        h.Press("pk_nxtlevel");
        Assert.Equal("gameplay", h.Scene.Name);
        Assert.Equal(10, mainmanu.pk_levelno);
        h.Frame();
        var g = h.G();
        // A different component shows that the scene was really loaded again, not just reset in
        // place.
        Assert.NotSame(first, g);
        Assert.True(g.pk_level10.ActiveSelf);
        Assert.False(g.pk_cmpltpanel.ActiveSelf);
        Assert.Equal("10", g.levelno_txt.Text);
        // The end panel had silenced the sound, so the new level has to turn it up again.
        Assert.Equal(1f, h.Engine.Audio.Volume);
        Assert.False(h.Body().IsKinematic);
    }

    /// <summary>
    /// Level 10 is the last: Next must neither raise the number to 11 nor load the driving scene.
    /// </summary>
    [Fact]
    public void Next_on_level_10_goes_back_to_the_menu_and_keeps_the_level_number()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 10);
        FinishPickDrop(h);
        h.Press("pk_nxtlevel");
        Assert.Equal("mainmanu", h.Scene.Name);
        Assert.Equal(10, mainmanu.pk_levelno);
    }

    [Fact]
    public void Next_on_parking_level_3_starts_parking_level_4()
    {
        using var h = DriveFixture.Level(GameMode.Parking, 3);
        FinishParking(h, 3);
        // A finished yard offers the parking panel's Next only; the route's button would raise the
        // wrong level number.
        Assert.False(h.CanPress("pk_nxtlevel"));
        h.Press("pr_nxtlevel");
        h.Frame();
        Assert.Equal(4, mainmanu.pr_levelno);
        Assert.True(h.G().pr_level4.ActiveSelf);
        // The new level starts with its full count of 3.
        Assert.Equal(3, h.G().fail_count);
    }

    [Fact]
    public void Next_on_parking_level_10_goes_back_to_the_menu()
    {
        using var h = DriveFixture.Level(GameMode.Parking, 10);
        FinishParking(h, 10);
        h.Press("pr_nxtlevel");
        Assert.Equal("mainmanu", h.Scene.Name);
        Assert.Equal(10, mainmanu.pr_levelno);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, -2)]
    public void Next_from_a_level_number_of_0_or_below_raises_it_by_1(int pk, int expected)
    {
        using var h = DriveFixture.Choices(formode: 2, pk: pk, pr: 2);
        // Called directly, because no level has been finished here and so no panel offers the
        // button. The number goes up by one whatever its sign: 0 gives 1, and -3 gives -2.
        h.G().pk_nxtlevel();
        h.Frame();
        Assert.Equal("gameplay", h.Scene.Name);
        Assert.Equal(expected, mainmanu.pk_levelno);
        h.Frame();
        if (expected == 1)
        {
            // The level numbers decide the set-up, so pick-and-drop level 1 starts while the mode still reads parking.
            Assert.True(h.G().pk_level1.ActiveSelf);
            Assert.False(h.G().pr_level2.ActiveSelf);
            Assert.Equal(2, mainmanu.formode);
        }
    }

    [Fact]
    public void Restart_while_paused_runs_the_same_level_at_full_speed_and_volume()
    {
        // Time scale and volume belong to the engine, not to the scene, so loading the level again
        // does not by itself undo the pause.
        using var h = DriveFixture.Level(GameMode.Parking, 5);
        h.Press("pause");
        Assert.Equal(0f, h.Engine.Time.TimeScale);
        Assert.Equal(0f, h.Engine.Audio.Volume);
        Assert.True(h.G().pausepanel.ActiveSelf);
        h.Press("restart");
        h.Frame();
        Assert.Equal(1f, h.Engine.Time.TimeScale);
        Assert.Equal(1f, h.Engine.Audio.Volume);
        Assert.True(h.G().pr_level5.ActiveSelf);
        Assert.False(h.G().pausepanel.ActiveSelf);
        Assert.Equal(5, mainmanu.pr_levelno);
    }

    [Fact]
    public void Back_to_the_menu_from_the_pause_panel_resets_the_time_scale()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 2);
        h.Press("pause");
        h.Press("gametomain");
        Assert.Equal("mainmanu", h.Scene.Name);
        Assert.Equal(1f, h.Engine.Time.TimeScale);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void Resume_after_an_end_panel_gives_the_volume_back_unless_muted(bool muted, float volume)
    {
        using var h = DriveFixture.Choices(formode: 1, pk: 3, pr: 0, forsound: muted);
        FinishPickDrop(h);
        // The end panel silences both cases, so the volume read at the end is the work of resume
        // alone: 1 normally, 0 if the player had muted the sound.
        Assert.Equal(0f, h.Engine.Audio.Volume);
        // The panel covers the pause button, and its key presses only what a click could reach.
        Assert.False(h.CanPress("pause"));
        h.Tap(global::Busway.Platform.Input.Key.Escape);
        Assert.False(h.G().pausepanel.ActiveSelf);
        // Neither the button nor the key gets through the end panel, so the method is called
        // directly to reach the paused state.
        h.G().pause();
        h.Press("resume");
        Assert.Equal(volume, h.Engine.Audio.Volume);
        Assert.Equal(1f, h.Engine.Time.TimeScale);
        Assert.False(h.G().pausepanel.ActiveSelf);
    }

    [Fact]
    public void Pausing_during_the_failure_wait_holds_the_panel_until_resume()
    {
        using var h = DriveFixture.Level(GameMode.Parking, 2);
        var g = h.G();
        var cone = h.Obstacle("parkingfail");
        // The third touch uses up the count of 3 and starts the wait for the failure panel.
        for (var i = 0; i < 3; i++)
        {
            g.OnCollisionEnter(cone);
        }
        h.RunFor(2.0);
        h.Press("pause");
        h.RunFor(10.0);
        Assert.False(g.pr_failpanel.ActiveSelf);
        h.Tap(global::Busway.Platform.Input.Key.Escape);
        Assert.False(g.pausepanel.ActiveSelf);
        // The wait runs on game time. 2.0 s passed before the pause, the 10 s paused do not count,
        // and 1.9 s more make 3.9 s: still no panel. The next 0.2 s make 4.1 s, and it is up.
        h.RunFor(1.9);
        Assert.False(g.pr_failpanel.ActiveSelf);
        h.RunFor(0.2);
        Assert.True(g.pr_failpanel.ActiveSelf);
        Assert.Equal(0f, h.Engine.Audio.Volume);
    }

    [Theory]
    // A yard has no route to go back to: four rows.
    [InlineData(GameMode.Parking, 1280, 720, 100, new[] { "resume", "settings", "restart", "gametomain" })]
    [InlineData(GameMode.Parking, 1024, 600, 100, new[] { "resume", "settings", "restart", "gametomain" })]
    [InlineData(GameMode.Parking, 1280, 720, 150, new[] { "resume", "settings", "restart", "gametomain" })]
    // A route: back to it comes second, five rows.
    [InlineData(GameMode.PickDrop, 1280, 720, 100, new[] { "resume", "backtoroute", "settings", "restart", "gametomain" })]
    [InlineData(GameMode.PickDrop, 1280, 720, 150, new[] { "resume", "backtoroute", "settings", "restart", "gametomain" })]
    public void The_pause_card_holds_its_buttons_in_a_column_and_ends_just_below_the_last(GameMode mode, int w, int ht, int scale, string[] operations)
    {
        using var h = DriveFixture.Level(mode, 1);
        h.Engine.Ui.ScreenSize = new System.Numerics.Vector2(w, ht);
        h.PlayerSettings.Update(s => s with { UiScale = scale });
        h.Press("pause");
        var panel = h.G().pausepanel;
        var card = panel.Find("card")!.Get<global::Busway.Platform.Ui.Image>()!.ScreenRect(w, ht);
        var buttons = new List<global::Busway.Platform.Ui.UiRect>();
        var elements = new List<global::Busway.Platform.Ui.UiElement>();
        h.Engine.Ui.CollectElements(elements);
        foreach (var e in elements)
        {
            // Only direct children of the panel count as its rows. They are matched to the
            // expected operations by index, so the order in which the elements are collected
            // matters; the check on Y below holds it to top to bottom.
            if (e is global::Busway.Platform.Ui.Button b && b.GameObject.Parent == panel)
            {
                buttons.Add(b.ScreenRect(w, ht));
            }
        }
        Assert.Equal(operations.Length, buttons.Count);
        for (var i = 0; i < operations.Length; i++)
        {
            Assert.True(h.CanPress(operations[i]), $"'{operations[i]}' cannot be pressed on the pause panel");
            var r = buttons[i];
            Assert.True(r.X >= card.X && r.Y >= card.Y && r.X + r.W <= card.X + card.W && r.Y + r.H <= card.Y + card.H, $"button {i} lies off the card");
            Assert.True(i == 0 || r.Y > buttons[i - 1].Y, $"button {i} is not below button {i - 1}");
        }
        Assert.True(card.Y >= 0f && card.Y + card.H <= ht, "the card does not fit the window");
        // Under the last button no more than a narrow foot: not the place of a missing row.
        var foot = card.Y + card.H - (buttons[^1].Y + buttons[^1].H);
        // The distance from one row to the next. A missing row would leave at least that much
        // under the last button, so half of it tells the two apart.
        var pitch = buttons[1].Y - buttons[0].Y;
        Assert.InRange(foot, 0f, pitch * 0.5f);
    }

    [Theory]
    [InlineData(GameMode.Parking)] // the bay hints and the top view's toggle
    [InlineData(GameMode.PickDrop)] // the route guidance
    public void While_paused_no_button_of_the_cockpit_shows_through_the_pause_panel(GameMode mode)
    {
        using var h = DriveFixture.Level(mode, 1);
        h.Press("pause");
        var panel = h.G().pausepanel;
        var elements = new List<global::Busway.Platform.Ui.UiElement>();
        h.Engine.Ui.CollectElements(elements);
        var size = h.Engine.Ui.ScreenSize;
        foreach (var e in elements)
        {
            if (e is not global::Busway.Platform.Ui.Button b || IsUnder(b.GameObject, panel))
            {
                continue;
            }
            // Asks what a click at the button's centre would reach. Nothing at all is fine, and so
            // is anything belonging to the pause panel.
            var hit = h.Engine.Ui.HitTest(b.ScreenRect(size.X, size.Y).Centre);
            Assert.True(hit is null || IsUnder(hit.GameObject, panel), $"{b.GameObject.Path} can be pressed over the pause panel");
        }
    }

    /// <summary>
    /// Climbs from the object through its parents; the root counts as being under itself.
    /// </summary>
    private static bool IsUnder(global::Busway.Platform.Core.GameObject o, global::Busway.Platform.Core.GameObject root)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }
        return false;
    }

    [Fact]
    public void The_end_panels_carry_their_progress_and_advert_components()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        foreach (var panel in new[] { g.pk_cmpltpanel, g.pr_cmpltpanel })
        {
            Assert.NotNull(panel.GetInChildren<levellock>());
            Assert.NotNull(panel.GetInChildren<reward>()!.txt);
            Assert.NotNull(panel.Get<global::Busway.Ads.AdOnOff>());
        }
        Assert.NotNull(g.pr_failpanel.Get<global::Busway.Ads.AdOnOff>());
        // Searches the children as well, so an advert component anywhere within the pause panel
        // fails the test.
        Assert.Null(g.pausepanel.GetInChildren<global::Busway.Ads.AdOnOff>());
    }

    [Fact]
    public void No_button_sits_in_the_banner_corners()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        // Two areas of 330 by 60 at the top of a 1280 wide window; the right one starts at x =
        // 950.
        var corners = new[] { new global::Busway.Platform.Ui.UiRect(0, 0, 330, 60), new global::Busway.Platform.Ui.UiRect(1280 - 330, 0, 330, 60) };
        // Walks the whole scene instead of the elements on show, so buttons on panels that are
        // still hidden are checked too.
        h.Scene.Walk(go =>
        {
            if (go.Get<global::Busway.Platform.Ui.Button>() is not { } b)
            {
                return;
            }
            var r = b.ScreenRect(1280, 720);
            foreach (var c in corners)
            {
                // The comparisons are strict: a button whose top is at y = 60 touches the area's
                // edge but does not overlap it.
                var overlaps = r.X < c.X + c.W && c.X < r.X + r.W && r.Y < c.Y + c.H && c.Y < r.Y + r.H;
                Assert.False(overlaps, $"{go.Path} lies in a banner corner");
            }
        });
    }
}
