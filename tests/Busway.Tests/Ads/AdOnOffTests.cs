/*
 * Checks what switching a panel with an AdOnOff on and off does to the top banners, the
 * interstitial and the time scale. The tests drive the fixture's small game: they start it,
 * usually run past the simulated loads, toggle panels, then read the banners' state or the calls
 * logged since a mark. Banners 1 and 2 are the top left and top right ones, by set-up order.
 */
using Busway.Platform.Adverts;

namespace Busway.Tests.Ads;

public sealed class AdOnOffTests
{
    /// <summary>
    /// Drops handles, request ids and details, so that a comparison covers just the order of
    /// operations and their units.
    /// </summary>
    private static List<(string Op, string Unit)> Steps(IEnumerable<AdCall> calls) =>
        calls.Select(c => (c.Operation, c.Unit)).ToList();

    [Fact]
    public void Opening_shows_both_top_banners_then_offers_the_interstitial_and_closing_hides_them_on_every_opening()
    {
        using var f = new AdsFixture().Started();
        f.RunPastLoads();
        var panel = f.Panel("panelA");
        var tl = f.Service.Banners[1];
        var tr = f.Service.Banners[2];

        // The first pass finds the interstitial from the set-up loaded and shows it. The second
        // finds the one the first pass asked for, still loading, so no show is expected.
        for (var opening = 0; opening < 2; opening++)
        {
            var mark = f.Calls.Count;
            panel.SetActive(true);
            var expected = new List<(string, string)>
            {
                (AdCalls.BannerShow, "house-banner-top-left"),
                (AdCalls.BannerShow, "house-banner-top-right"),
            };
            if (opening == 0)
            {
                expected.Add((AdCalls.InterstitialShow, "house-interstitial")); // loaded by now
            }
            expected.Add((AdCalls.InterstitialCreate, "house-interstitial"));
            expected.Add((AdCalls.InterstitialLoad, "house-interstitial"));
            Assert.Equal(expected, Steps(f.CallsSince(mark)));
            Assert.True(tl.IsVisible && tr.IsVisible);

            mark = f.Calls.Count;
            panel.SetActive(false);
            Assert.Equal(
                new[] { (AdCalls.BannerHide, "house-banner-top-left"), (AdCalls.BannerHide, "house-banner-top-right") },
                Steps(f.CallsSince(mark)));
            Assert.False(tl.IsVisible || tr.IsVisible);
            // A single frame passes between openings, far less than the 0.5 s a load takes; a
            // longer wait here would let the new interstitial load and change the second pass.
            f.H.Frame();
        }
    }

    [Fact]
    public void The_first_start_sets_the_time_scale_to_1_in_the_next_frame_and_later_openings_leave_it()
    {
        using var f = new AdsFixture().Started();
        var panel = f.Panel("panelA");
        // Zero stands for a paused game, so a change to 1 can be told from a value left alone.
        f.Engine.Time.TimeScale = 0f;

        panel.SetActive(true);
        Assert.Equal(0f, f.Engine.Time.TimeScale); // the start follows in the next frame
        f.H.Frame();
        Assert.Equal(1f, f.Engine.Time.TimeScale);

        panel.SetActive(false);
        f.Engine.Time.TimeScale = 0f;
        panel.SetActive(true);
        // Several frames, because the first start acted one frame late; a repeat of it would show
        // by now.
        f.H.RunFrames(3);
        Assert.Equal(0f, f.Engine.Time.TimeScale);
    }

    [Fact]
    public void Closing_either_of_two_open_panels_hides_the_top_banners_though_the_other_is_still_open()
    {
        using var f = new AdsFixture().Started();
        f.RunPastLoads();
        f.Panel("panelA").SetActive(true);
        f.Panel("panelB").SetActive(true);
        f.H.Frame();

        // Hiding is not counted per panel: panelA stays active, yet its banners go.
        f.Panel("panelB").SetActive(false);
        Assert.True(f.Panel("panelA").ActiveSelf);
        Assert.False(f.Service.Banners[1].IsVisible);
        Assert.False(f.Service.Banners[2].IsVisible);
    }

    [Fact]
    public void A_panel_of_the_driving_scene_shows_the_top_banners_the_scene_had_hidden_and_hides_them_again()
    {
        using var f = new AdsFixture().Started();
        f.RunPastLoads();
        // Both banners are shown in the menu first, so that the driving scene has something to
        // hide.
        f.Controller.ShowTopLeftBanner();
        f.Controller.ShowTopRightBanner();
        f.Load(AdsFixture.DriveScene);
        // The driving scene lays out no controller; these calls reach the menu's one, which
        // outlives the scene change.
        f.Controller.HideTopLeftBanner(); // as the driving scene's start does
        f.Controller.HideTopRightBanner();

        var mark = f.Count(AdCalls.InterstitialCreate);
        f.Panel("endpanel").SetActive(true);
        Assert.True(f.Service.Banners[1].IsVisible && f.Service.Banners[2].IsVisible);
        // One opening asks for exactly one new interstitial in this scene too.
        Assert.Equal(mark + 1, f.Count(AdCalls.InterstitialCreate));
        f.Panel("endpanel").SetActive(false);
        Assert.False(f.Service.Banners[1].IsVisible || f.Service.Banners[2].IsVisible);
    }

    [Fact]
    public void A_panel_open_when_its_scene_unloads_hides_the_top_banners()
    {
        using var f = new AdsFixture().Started();
        f.RunPastLoads();
        f.Panel("panelA").SetActive(true);
        // The panel is never closed by hand: the scene change at the end of the frame has to hide
        // the banners.
        f.Load(AdsFixture.DriveScene);
        Assert.False(f.Service.Banners[1].IsShown || f.Service.Banners[2].IsShown);
    }
}
