/*
 * Checks how the one advert controller registers itself as AdmobController.AD, outlives scene
 * loads and gets rid of later copies. The tests vary the order in which objects are created,
 * started and loaded around the controller, because other components reach it through that static
 * property. The rest cover the layout that builds the controller from the settings, and a game
 * that has no controller at all.
 */
using Busway.Ads;
using Busway.Platform.Adverts;
using Busway.Platform.Core;
using Busway.Tests.Harness;

namespace Busway.Tests.Ads;

public sealed class RegistrationTests
{
    [Fact]
    public void The_first_controller_survives_and_a_second_menu_load_destroys_the_fresh_copy()
    {
        using var f = new AdsFixture().Started();
        f.RunPastLoads();
        var first = f.Controller;
        first.ShowTopLeftBanner();
        // ToArray takes a snapshot, so the comparison after the loads would notice banners that
        // were remade or replaced in the service's list.
        var banners = f.Service.Banners.ToArray();
        Assert.True(first.GameObject.SurvivesLoads);

        // Leaving for the drive scene and coming back lays out the menu again, and with it a
        // second controller.
        f.Load(AdsFixture.DriveScene);
        f.Load(AdsFixture.MenuScene);
        f.H.RunFrames(3);

        Assert.Equal(2, f.LaidOut.Count);
        Assert.True(f.LaidOut[1].GameObject.Destroyed);
        // The copy is destroyed before it makes a service, which is why the count of created
        // banners stays at nine.
        Assert.Null(f.LaidOut[1].Service);
        Assert.Same(first, AdmobController.AD);
        Assert.False(first.GameObject.Destroyed);
        Assert.Equal(banners, f.Service.Banners);
        Assert.True(banners[1].IsVisible);
        Assert.Equal(9, f.Count(AdCalls.BannerCreate));
        Assert.Single(f.Engine.Ui.Canvases, c => c.SortOrder == AdSurface.CanvasSortOrder);
    }

    /// <summary>Asks for the controller in its own creation event, before the controller's ran.</summary>
    private sealed class EarlyCaller : Component
    {
        /// <summary>
        /// Holds what AD returned at the moment of this component's creation and is not refreshed,
        /// so it can be compared with the controller registered later.
        /// </summary>
        public AdmobController? Seen { get; private set; }

        protected override void OnCreated() => Seen = AdmobController.AD;
    }

    /// <summary>
    /// Reading AD early must find the controller and register it. Its own creation event then has
    /// to recognise itself as the registered one, or it would destroy itself as a copy.
    /// </summary>
    [Fact]
    public void AD_registers_a_controller_whose_creation_event_has_not_run_and_that_controller_then_keeps_itself()
    {
        EarlyCaller? early = null;
        // The hook adds the caller to the scene ahead of the controller, so its creation event
        // runs first.
        using var f = new AdsFixture { BeforeController = s => early = new GameObject(s, "early").Add<EarlyCaller>() }.Start();

        Assert.NotNull(early!.Seen);
        Assert.Same(f.LaidOut[0], early.Seen);
        Assert.Same(early.Seen, AdmobController.AD);
        Assert.False(early.Seen!.GameObject.Destroyed);
        Assert.True(early.Seen.GameObject.SurvivesLoads);

        f.H.Frame();
        Assert.True(early.Seen.IsSetUp);
        Assert.Equal(9, f.Count(AdCalls.BannerCreate));
    }

    /// <summary>Shows the two top banners at its first start, as the menu does.</summary>
    private sealed class MenuStart : Component
    {
        protected override void OnStarted()
        {
            AdmobController.AD?.ShowTopLeftBanner();
            AdmobController.AD?.ShowTopRightBanner();
        }
    }

    [Fact]
    public void A_start_laid_out_after_the_controller_finds_the_set_up_done_in_the_same_first_frame()
    {
        using var f = new AdsFixture().Start();
        // Added after the controller, so its start comes later in the same frame. Were the set-up
        // delayed by a frame, these two shows would be lost, as shows before the set-up do
        // nothing.
        new GameObject(f.H.Scene, "menu").Add<MenuStart>();
        f.H.Frame();
        Assert.True(f.Service.Banners[1].IsShown);
        Assert.True(f.Service.Banners[2].IsShown);
        // IsShown holds as soon as a banner is asked for, while IsVisible is checked only once the
        // loads are over.
        f.RunPastLoads();
        Assert.True(f.Service.Banners[1].IsVisible && f.Service.Banners[2].IsVisible);
    }

    [Fact]
    public void With_no_controller_anywhere_AD_is_null_and_panels_still_set_the_time_scale()
    {
        using var f = new AdsFixture(controller: false).Started();
        Assert.Null(AdmobController.AD);
        // Starts from a stopped clock, so the 1 read after the panel closes must have been set by
        // the panel.
        f.Engine.Time.TimeScale = 0f;
        f.Panel("panelA").SetActive(true);
        f.H.Frame();
        f.Panel("panelA").SetActive(false);
        Assert.Equal(1f, f.Engine.Time.TimeScale);
        Assert.Null(AdmobController.AD);
    }

    [Fact]
    public void The_layout_fills_the_advert_units_from_the_settings_and_lays_out_nothing_without_adverts()
    {
        // Each unit gets its own short text, so two settings swapped in the layout would show up
        // in the tuple below.
        var settings = new GameSettings { BannerSmartUnit = "s", BannerTopLeftUnit = "tl", BannerTopRightUnit = "tr", BannerBottomLeftUnit = "bl", BannerBottomRightUnit = "br", InterstitialUnit = "i", EngineGameId = "g", AdLoadsFail = true };
        using var h = GameHarness.Create(settings: settings);
        var scene = new Scene(h.Engine, "layout", 9);
        var c = AdsLayout.AddController(scene, h.Config)!.Get<AdmobController>()!;
        Assert.Equal(
            ("s", "tl", "tr", "bl", "br", "i", "g", true),
            (c.bannerSmartAU, c.bannerTopLeftAU, c.bannerTopRightAU, c.bannerBottomLeftAU, c.bannerBottomRightAU, c.interstitialAU, c.engineAU, c.ServiceOptions.LoadsFail));
        Assert.Null(c.GameObject.Parent);

        using var off = GameHarness.Create(noAds: true);
        var empty = new Scene(off.Engine, "layout", 9);
        // With adverts off, the method returns null and also leaves no empty object behind in the
        // scene.
        Assert.Null(AdsLayout.AddController(empty, off.Config));
        Assert.Empty(empty.Roots);
    }

    [Fact]
    public void Without_adverts_the_game_runs_its_scenes_with_no_controller()
    {
        using var h = GameHarness.Menu(noAds: true);
        h.RunFrames(10);
        Assert.Null(AdmobController.AD);
        h.Engine.Scenes.Load("gameplay");
        h.RunFrames(10);
        Assert.Equal("gameplay", h.Scene.Name);
        h.Engine.Scenes.Load("mainmanu");
        h.RunFrames(10);
        Assert.Equal("mainmanu", h.Scene.Name);
        Assert.Null(AdmobController.AD);
        // Survivors holds the objects that outlive loads. It must be empty after two scene
        // changes, and no advert canvas may have been made.
        Assert.Empty(h.Engine.Scenes.Survivors.Roots);
        Assert.DoesNotContain(h.Engine.Ui.Canvases, c => c.SortOrder == AdSurface.CanvasSortOrder);
    }
}
