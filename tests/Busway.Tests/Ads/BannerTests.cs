/*
 * Drives the advert banners through the show and hide operations of AdmobController and checks the
 * outcome on the views in the service's Banners list. Each test builds its own AdsFixture, starts
 * it, lets time pass so that loads complete or fail, and then compares what is visible. Banners
 * are found by their index in set-up order, so the Operations table and the literal indices in the
 * tests must change together with that order.
 */
using Busway.Ads;
using Busway.Platform.Adverts;

namespace Busway.Tests.Ads;

public sealed class BannerTests
{
    /// <summary>The show and hide operations of each banner, with its index in set-up order.</summary>
    public static TheoryData<string, string, int> Operations => new()
    {
        { "ShowSmartBanner", "HideSmartBanner", 0 },
        { "ShowTopLeftBanner", "HideTopLeftBanner", 1 },
        { "ShowTopRightBanner", "HideTopRightBanner", 2 },
        { "ShowBottomLeftBanner", "HideBottomLeftBanner", 3 },
        { "ShowBottomRightBanner", "HideBottomRightBanner", 4 },
        { "ShowTopLeftLargeBanner", "HideTopLeftLargeBanner", 5 },
        { "ShowTopRightLargeBanner", "HideTopRightLargeBanner", 6 },
        { "ShowBottomLeftLargeBanner", "HideBottomLeftLargeBanner", 7 },
        { "ShowBottomRightLargeBanner", "HideBottomRightLargeBanner", 8 },
    };

    /// <summary>
    /// Looks the operation up by its public name, so a theory row can carry plain strings; a
    /// misspelt or renamed operation fails with its name instead of a null reference.
    /// </summary>
    private static void Call(AdmobController c, string operation) =>
        (typeof(AdmobController).GetMethod(operation) ?? throw new Xunit.Sdk.XunitException($"No operation {operation}."))
            .Invoke(c, null);

    /// <summary>
    /// Takes the state of nine banners at once, so that comparing with Only also proves that no
    /// other banner changed.
    /// </summary>
    private static bool[] Visible(AdsFixture f)
    {
        var v = new bool[9];
        for (var i = 0; i < 9; i++)
        {
            v[i] = f.Service.Banners[i].IsVisible;
        }
        return v;
    }

    private static bool[] Only(int index)
    {
        var v = new bool[9];
        v[index] = true;
        return v;
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void Show_and_hide_act_on_their_own_banner_and_do_not_count(string show, string hide, int index)
    {
        using var f = new AdsFixture().Started();
        f.RunPastLoads();
        var c = f.Controller;

        // Two shows and then one hide: if calls were counted, 2 - 1 would leave the banner up, yet
        // the hide must clear it.
        Call(c, show);
        Call(c, show);
        Assert.Equal(Only(index), Visible(f));
        Call(c, hide);
        Assert.Equal(new bool[9], Visible(f));
        // Surplus hides must leave no debt either: a single show afterwards has to bring the
        // banner back.
        Call(c, hide);
        Call(c, hide);
        Call(c, show);
        Assert.Equal(Only(index), Visible(f));
        Assert.True(f.Service.Banners[index].Object.ActiveInHierarchy);
    }

    [Fact]
    public void A_banner_shown_before_its_load_completed_appears_when_it_completes()
    {
        using var f = new AdsFixture().Start();
        f.H.Frame(); // the set-up: every load asked for now
        // Read after the set-up frame, because the load time runs from the moment the loads are
        // asked for.
        var requestedAt = f.Engine.Time.UnscaledTime;
        f.Controller.ShowTopLeftBanner();
        var banner = f.Service.Banners[1];

        // Stops when the next 1/60 s frame would reach the load time; the 1e-6 keeps rounding from
        // running that frame inside the loop.
        while (f.Engine.Time.UnscaledTime + 1.0 / 60 < requestedAt + AdsFixture.LoadSeconds - 1e-6)
        {
            f.H.Frame();
        }
        Assert.False(banner.IsVisible); // the frame before the load completes
        f.H.Frame();
        Assert.True(banner.IsLoaded);
        Assert.True(banner.IsVisible);
    }

    [Fact]
    public void A_shown_banner_whose_load_failed_shows_nothing()
    {
        using var f = new AdsFixture(settings: new GameSettings { AdLoadsFail = true }).Started();
        f.Controller.ShowTopLeftBanner();
        f.Controller.ShowBottomRightLargeBanner();
        f.H.RunFor(3);
        // IsShown records the request and stays true, while IsVisible also needs a completed load.
        Assert.True(f.Service.Banners[1].LoadFailed);
        Assert.True(f.Service.Banners[1].IsShown);
        Assert.Equal(new bool[9], Visible(f));
    }

    [Fact]
    public void The_standard_and_the_large_banner_of_a_corner_overlap_when_both_are_shown()
    {
        using var f = new AdsFixture().Started();
        f.RunPastLoads();
        f.Controller.ShowBottomLeftBanner();
        f.Controller.ShowBottomLeftLargeBanner();
        var small = f.Service.Banners[3].Card.ScreenRect(1280, 720);
        var large = f.Service.Banners[7].Card.ScreenRect(1280, 720);
        Assert.True(f.Service.Banners[3].IsVisible && f.Service.Banners[7].IsVisible);
        // Y grows downwards, so Y + H = 720 is the bottom edge; both rectangles share the
        // bottom-left corner.
        Assert.Equal((0f, 720f), (small.X, small.Y + small.H));
        Assert.Equal((0f, 720f), (large.X, large.Y + large.H));
    }

    [Fact]
    public void Banners_keep_their_state_across_scene_loads_until_their_hide_runs()
    {
        using var f = new AdsFixture().Started();
        f.RunPastLoads();
        var c = f.Controller;
        c.ShowBottomLeftBanner();
        c.ShowTopRightLargeBanner();
        // Copied so that the later comparison is against the banners from before the scene loads,
        // not the live list with itself.
        var banners = f.Service.Banners.ToArray();

        f.Load(AdsFixture.DriveScene);
        f.H.RunFrames(3);
        Assert.Equal(AdsFixture.DriveScene, f.H.Scene.Name);
        Assert.True(banners[3].IsVisible);
        Assert.True(banners[6].IsVisible);

        f.Load(AdsFixture.MenuScene);
        f.H.RunFrames(3);
        Assert.Same(c, AdmobController.AD);
        Assert.Equal(banners, f.Service.Banners);
        Assert.True(banners[3].IsVisible);
        c.HideBottomLeftBanner();
        Assert.False(banners[3].IsVisible);
        Assert.True(banners[6].IsVisible);
    }
}
