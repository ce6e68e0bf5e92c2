/*
 * Checks the advert controller's set-up: which service calls it makes and in what order, that it
 * happens once, where the banner cards sit, and how long simulated loads take. Each test starts
 * the fixture's menu scene, whose first frame runs the set-up, and then reads the service's call
 * log, its banners or its canvas. Banners are addressed by their index in set-up order, so a
 * change to that order touches several tests here.
 */
using System.Numerics;
using Busway.Ads;
using Busway.Platform.Adverts;
using Busway.Platform.Ui;

namespace Busway.Tests.Ads;

public sealed class AdmobSetupTests
{
    /// <summary>
    /// A different name per setting, so that a swapped unit shows up in the call log. The four
    /// corner units serve twice, for the small banner and for the medium rectangle.
    /// </summary>
    private static readonly GameSettings Units = new()
    {
        BannerSmartUnit = "u-smart",
        BannerTopLeftUnit = "u-tl",
        BannerTopRightUnit = "u-tr",
        BannerBottomLeftUnit = "u-bl",
        BannerBottomRightUnit = "u-br",
        InterstitialUnit = "u-int",
        EngineGameId = "g-engine",
    };

    [Fact]
    public void The_set_up_creates_loads_and_hides_nine_banners_then_the_interstitial_the_rewarded_object_and_the_engine_service()
    {
        using var f = new AdsFixture(settings: Units).Started();

        var expected = new List<(string Op, string Unit, string Detail)>();
        foreach (var (unit, size, pos) in new[]
        {
            ("u-smart", "SMART_BANNER", "Top"),
            ("u-tl", "BANNER", "TopLeft"),
            ("u-tr", "BANNER", "TopRight"),
            ("u-bl", "BANNER", "BottomLeft"),
            ("u-br", "BANNER", "BottomRight"),
            ("u-tl", "MEDIUM_RECTANGLE", "TopLeft"),
            ("u-tr", "MEDIUM_RECTANGLE", "TopRight"),
            ("u-bl", "MEDIUM_RECTANGLE", "BottomLeft"),
            ("u-br", "MEDIUM_RECTANGLE", "BottomRight"),
        })
        {
            // The three calls for one banner come together, before the next banner is created.
            expected.Add((AdCalls.BannerCreate, unit, size + " " + pos));
            expected.Add((AdCalls.BannerLoad, unit, ""));
            expected.Add((AdCalls.BannerHide, unit, ""));
        }
        expected.Add((AdCalls.InterstitialCreate, "u-int", ""));
        expected.Add((AdCalls.InterstitialLoad, "u-int", ""));
        expected.Add((AdCalls.RewardedGet, "", ""));
        expected.Add((AdCalls.EngineInitialize, "g-engine", "live"));

        var actual = new List<(string, string, string)>();
        foreach (var c in f.Calls)
        {
            actual.Add((c.Operation, c.Unit, c.Detail));
        }
        // Compares the whole log, so an extra, missing or reordered call fails as well as a wrong
        // unit.
        Assert.Equal(expected, actual);

        // Each load has a request of its own, and each create/load/hide triple is on one handle.
        var requests = new HashSet<int>();
        foreach (var c in f.Calls)
        {
            if (c.Operation is AdCalls.BannerLoad or AdCalls.InterstitialLoad)
            {
                // Add returns false for an id already in the set, which is how a reused request is
                // caught.
                Assert.True(c.RequestId > 0);
                Assert.True(requests.Add(c.RequestId), $"request {c.RequestId} was used twice");
            }
        }
        // Nine banners with three calls each fill entries 0 to 26; banner 5, say, has 15, 16 and
        // 17.
        for (var i = 0; i < 27; i += 3)
        {
            Assert.Equal(f.Calls[i].Handle, f.Calls[i + 1].Handle);
            Assert.Equal(f.Calls[i].Handle, f.Calls[i + 2].Handle);
        }
        Assert.False(f.Service.EngineAds.TestMode);
        Assert.All(f.Service.Banners, b => Assert.False(b.IsShown));
    }

    [Fact]
    public void The_set_up_runs_once_in_the_first_frame_and_never_again()
    {
        // Start loads the scene without running a frame, so the state before the set-up can be
        // seen; Started would already be past it.
        using var f = new AdsFixture().Start();
        Assert.False(f.Controller.IsSetUp);
        Assert.Null(f.Controller.Service);

        f.H.Frame();
        Assert.True(f.Controller.IsSetUp);
        var calls = f.Calls.Count;

        f.H.RunFrames(30);
        f.Load(AdsFixture.DriveScene);
        // Going back to the menu runs its layout again, controller included, and that must add no
        // calls to the log.
        f.Load(AdsFixture.MenuScene);
        f.H.RunFrames(5);
        Assert.Equal(9, f.Count(AdCalls.BannerCreate));
        Assert.Equal(calls, f.Calls.Count);
    }

    /// <summary>Banner index in set-up order, size in dp, the screen anchor it is pinned to.</summary>
    public static TheoryData<int, int, int, float, float> BannerTable => new()
    {
        { 0, 1280, 50, 0.5f, 0f },
        { 1, 320, 50, 0f, 0f },
        { 2, 320, 50, 1f, 0f },
        { 3, 320, 50, 0f, 1f },
        { 4, 320, 50, 1f, 1f },
        { 5, 300, 250, 0f, 0f },
        { 6, 300, 250, 1f, 0f },
        { 7, 300, 250, 0f, 1f },
        { 8, 300, 250, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(BannerTable))]
    public void Each_banner_has_its_size_and_sits_flush_at_its_place_on_any_window(int index, int w, int h, float ax, float ay)
    {
        using var f = new AdsFixture().Started();
        var card = f.Service.Banners[index].Card;
        Assert.Equal(new Vector2(ax, ay), card.Anchor);

        // Wide, narrow and large windows, so that a card placed right at one scale or aspect ratio
        // only would fail.
        foreach (var (sw, sh) in new[] { (1280f, 720f), (1920f, 1080f), (2560f, 1080f), (1280f, 1024f) })
        {
            f.Engine.Ui.ScreenSize = new Vector2(sw, sh);
            f.H.Frame();
            var scale = UiSystem.Scale(sw, sh);
            var r = card.ScreenRect(sw, sh);
            var fullWidth = index == 0;
            // Banner 0 takes the window's width at any scale, so its 1280 from the table is not
            // used here; its height still scales.
            Assert.Equal(fullWidth ? sw : w * scale, r.W, 2);
            Assert.Equal(h * scale, r.H, 2);
            // Flush with the edges of the anchor's corner; the full-width banner spans the window.
            var expectX = fullWidth ? 0f : ax * (sw - r.W);
            // An anchor of 0 means the left or top edge, 1 the right or bottom. A card 320 wide
            // anchored at 1 in a 1280 window starts at 1 * (1280 - 320) = 960.
            Assert.Equal(expectX, r.X, 2);
            Assert.Equal(ay * (sh - r.H), r.Y, 2);
        }
    }

    [Fact]
    public void The_advert_canvas_draws_above_the_game_and_the_full_screen_card_above_the_banners()
    {
        using var f = new AdsFixture().Started();
        var canvases = f.Engine.Ui.Canvases;
        var advertCanvas = f.Service.GameObject.Get<Canvas>()!;
        // The last canvas in the list is the topmost, and within the advert canvas the last child
        // is, which is why both are looked up from the end.
        Assert.Same(advertCanvas, canvases[^1]);
        Assert.Equal(AdSurface.CanvasSortOrder, advertCanvas.SortOrder);

        var children = f.Service.GameObject.Children;
        Assert.Equal("banners", children[0].Name);
        Assert.Same(f.Card.GameObject, children[^1]);
    }

    [Fact]
    public void Every_banner_card_promotes_the_games_own_content()
    {
        using var f = new AdsFixture().Started();
        var headlines = new HashSet<string>();
        // A banner may carry the long or the short form of a text, so both are accepted.
        foreach (var p in HouseAdverts.Copy)
        {
            headlines.Add(p.Headline);
            headlines.Add(p.Short);
        }
        Assert.All(f.Service.Banners, b => Assert.Contains(b.Headline, headlines));
        Assert.All(f.Service.Banners, b => Assert.NotNull(b.Card.Texture));
    }

    [Fact]
    public void Load_delays_come_from_the_seed_and_stay_within_their_range()
    {
        double[] Delays(int seed)
        {
            // Options given here replace the fixture's fixed delay, so the default range of load
            // times applies.
            using var f = new AdsFixture(new AdsOptions { Seed = seed }).Started();
            var d = new double[9];
            var t0 = f.Engine.Time.UnscaledTime;
            // 120 frames are 2 s at 60 frames a second, enough for the longest delay of 1.5 s.
            for (var frame = 0; frame < 120; frame++)
            {
                for (var i = 0; i < 9; i++)
                {
                    // Zero means not loaded yet, so the first frame that sees the banner loaded
                    // sets its time. A banner that never loads keeps 0 and fails the range check
                    // below.
                    if (d[i] == 0 && f.Service.Banners[i].IsLoaded)
                    {
                        d[i] = f.Engine.Time.UnscaledTime - t0;
                    }
                }
                f.H.Frame();
            }
            return d;
        }

        var a = Delays(3);
        Assert.Equal(a, Delays(3));
        Assert.NotEqual(a, Delays(4));
        // Loading is noticed only between frames, so a delay may read up to one frame too long;
        // 1e-6 absorbs rounding.
        Assert.All(a, d => Assert.InRange(d, 0.3 - 1e-6, 1.5 + 1.0 / 60 + 1e-6));
        // A constant delay would pass the range check, so at least two different values are asked
        // for.
        Assert.True(a.Distinct().Count() > 1, "the delays vary from load to load");
    }
}
