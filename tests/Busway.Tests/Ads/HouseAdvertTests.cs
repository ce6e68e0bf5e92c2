using Busway.Ads;
using Busway.Menu;
using Busway.Platform.Adverts;
using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Progress;
using Busway.Tests.Harness;
using Busway.Tests.Trace;
using static Busway.Tests.Menu.MenuSteps;

namespace Busway.Tests.Ads;

/// <summary>
/// The house adverts in the real game: every banner and full-screen card does what its button
/// says from the menu and only closes in the driving scene, each click leaves a trace line, and
/// no promotion offers what the player already has.
/// </summary>
public sealed class HouseAdvertTests
{
    private const double LoadsDone = 1.6;

    /// <summary>
    /// The menu with adverts that load, full-screen adverts spaced by <paramref name="interval"/>
    /// seconds: long enough that a level panel opened by an advert offers no second card at once,
    /// short enough to show a few cards in a row.
    /// </summary>
    private static GameHarness Game(Dictionary<string, int>? prefs = null, double interval = Spacing) =>
        GameHarness.Menu(prefs, new GameSettings { AdIntervalSeconds = interval });

    private const double Spacing = 5;

    private static Dictionary<string, int> Saved(string pairs) =>
        pairs.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(kv => kv.Split('='))
            .ToDictionary(kv => kv[0], kv => int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));

    private static AdmobController Ad => AdmobController.AD ?? throw new Xunit.Sdk.XunitException("No advert controller.");

    private static AdSurface Service => Ad.Service!;

    private static FullScreenAdCard Card => Service.Card;

    private static void WaitCountdown(GameHarness h) =>
        h.RunUntil(() => Card.CloseButton.Interactable, 4, "the end of the card's countdown");

    private static BannerView Banner(string operation) => Service.Banners.Single(b => b.Operation == operation);

    /// <summary>Saved states in which the card's first promotion is the one named.</summary>
    public static TheoryData<string, Dictionary<string, int>, int, string, int> CardActions => new()
    {
        // id, saved state, cards shown and closed before it, the panel its button opens, the bus on show
        { "parking-mode", Prefs(), 0, "parking_level", 1 },
        { "royal-red", Prefs(("levelss", 2)), 0, "bus_selection_panel", 3 },
        { "night-route", Prefs(("levelss", 2), ("carss", 1)), 0, "pick_level", 1 },
        { "first-win", Prefs(("cars", 1), ("carss", 1)), 2, "pick_level", 1 },
        { "metro-blue", Prefs(("levelss", 2), ("carss", 1), ("levels", 2)), 0, "bus_selection_panel", 2 },
    };

    [Theory]
    [MemberData(nameof(CardActions))]
    public void The_cards_button_does_what_it_says_from_the_exit_confirmation(string id, Dictionary<string, int> prefs, int before, string panel, int bus)
    {
        using var h = Game(prefs);
        var trace = EventRecorder.On(h.Engine);
        h.RunFor(LoadsDone);
        for (var i = 0; i < before; i++)
        {
            Ad.ShowInterstitial();
            h.CloseAdvert();
            h.RunFor(Spacing);
        }
        h.Press("maintoexit");
        Assert.True(Card.IsShowing);
        Assert.Equal(id, Card.Promo.Id);
        Assert.False(h.CanPress(FullScreenAdCard.ActionOperation)); // it counts down with the close button
        WaitCountdown(h);

        var mark = trace.Lines.Count;
        h.Press(FullScreenAdCard.ActionOperation);

        Assert.False(Card.IsShowing);
        Assert.Equal(panel, OpenPanels(h));
        Assert.Equal(bus, mainmanu.forbus);
        // Leaving the exit confirmation brings the sound back, as its NO does.
        Assert.Equal(1f, h.Engine.Audio.Volume);
        var lines = trace.Since(mark);
        Assert.Equal(new[] { "button FollowAd", "advert clicked " + id, "active AdmobController/adverts/fullscreen off", "advert card-closed" }, lines.Take(4));
        // Then the menu's own operations, as if the player had pressed them: the exit confirmation's NO first.
        Assert.Equal("active canvas/mainmnau_panel on", lines.First(l => l.StartsWith("active canvas/")));
        Assert.DoesNotContain(lines, l => l.StartsWith("advert card-up"));
    }

    /// <summary>A banner whose own first promotion is the one named, and a saved state in which it makes sense.</summary>
    public static TheoryData<string, string, Dictionary<string, int>, string, int> BannerActions => new()
    {
        // id, the banner's button, saved state, the panel it opens, the bus on show
        { "parking-mode", "AdTop", Prefs(), "parking_level", 1 },
        { "royal-red", "AdTopLeft", Prefs(), "bus_selection_panel", 3 },
        { "night-route", "AdTopRight", Prefs(), "pick_level", 1 },
        { "first-win", "AdBottomLeft", Prefs(), "pick_level", 1 },
        { "metro-blue", "AdBottomRight", Prefs(), "bus_selection_panel", 2 },
    };

    [Theory]
    [MemberData(nameof(BannerActions))]
    public void A_banner_does_what_it_says_when_clicked_in_the_menu(string id, string operation, Dictionary<string, int> prefs, string panel, int bus)
    {
        using var h = Game(prefs);
        var trace = EventRecorder.On(h.Engine);
        h.Frame(); // the controller's set-up
        Ad.ShowSmartBanner();
        Ad.ShowBottomLeftBanner();
        Ad.ShowBottomRightBanner();
        h.RunFor(LoadsDone);
        var banner = Banner(operation);
        Assert.True(banner.IsVisible);
        Assert.Equal(id, banner.Promo.Id);

        var mark = trace.Lines.Count;
        h.Press(operation);

        Assert.Equal(panel, OpenPanels(h));
        Assert.Equal(bus, mainmanu.forbus);
        Assert.Equal(new[] { "button " + operation, "advert clicked " + id }, trace.Since(mark).Take(2));
    }

    [Theory]
    [InlineData("maintocar cartomode modetopick", "royal-red", "bus_selection_panel", 3)]
    [InlineData("maintocar cartomode modetopick", "parking-mode", "parking_level", 1)]
    [InlineData("maintocar cartomode modetoparking", "night-route", "pick_level", 1)]
    [InlineData("maintocar rght1 rght2", "night-route", "pick_level", 1)]
    [InlineData("maintocar rght1", "parking-mode", "parking_level", 1)]
    [InlineData("maintocar rght1 rght2", "metro-blue", "bus_selection_panel", 2)]
    [InlineData("maintocar cartomode", "royal-red", "bus_selection_panel", 3)]
    public void A_banner_leads_there_from_any_panel_and_never_round_the_lock(string path, string id, string panel, int bus)
    {
        using var h = Game();
        PressAll(h, path);
        h.RunFor(LoadsDone);
        h.CloseAdvert(); // a level panel offers a card as it opens
        var show = new Dictionary<string, string>
        {
            ["parking-mode"] = "AdTop", ["royal-red"] = "AdTopLeft", ["night-route"] = "AdTopRight", ["metro-blue"] = "AdBottomRight",
        }[id];
        Ad.ShowSmartBanner();
        Ad.ShowTopLeftBanner();
        Ad.ShowTopRightBanner();
        Ad.ShowBottomRightBanner();
        h.RunFor(LoadsDone);
        Assert.Equal(id, Banner(show).Promo.Id);

        h.Press(show);

        Assert.Equal(panel, OpenPanels(h));
        Assert.Equal(bus, mainmanu.forbus);
        // Buses 2 and 3 are not bought: an advert that leads on to a level panel took bus 1 along.
        if (panel != "bus_selection_panel")
        {
            Assert.Equal(1, mainmanu.forbus);
        }
    }

    /// <summary>Plays level 1 from the menu before any advert loaded, and waits for the adverts to load in the driving scene.</summary>
    private static EventRecorder InTheDrive(GameHarness h)
    {
        PlayLevel(h, GameMode.PickDrop, 1);
        h.RunFor(LoadsDone);
        Assert.Equal("gameplay", h.Scene.Name);
        return EventRecorder.On(h.Engine);
    }

    /// <summary>The same cards as <see cref="CardActions"/>, shown in the driving scene.</summary>
    public static TheoryData<string, Dictionary<string, int>, int> CardsInTheDrive()
    {
        var rows = new TheoryData<string, Dictionary<string, int>, int>();
        foreach (var r in CardActions)
        {
            rows.Add((string)r[0], (Dictionary<string, int>)r[1], (int)r[2]);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(CardsInTheDrive))]
    public void In_the_driving_scene_the_cards_button_just_closes_it(string id, Dictionary<string, int> prefs, int before)
    {
        using var h = Game(prefs);
        var trace = InTheDrive(h);
        for (var i = 0; i < before; i++)
        {
            Ad.ShowInterstitial();
            h.CloseAdvert();
            h.RunFor(Spacing);
        }
        Ad.ShowInterstitial();
        Assert.True(Card.IsShowing);
        Assert.Equal(id, Card.Promo.Id);
        WaitCountdown(h);

        var mark = trace.Lines.Count;
        h.Press(FullScreenAdCard.ActionOperation);

        Assert.False(Card.IsShowing);
        Assert.Equal("gameplay", h.Scene.Name);
        // The click, the card going down, and nothing else: no panel switched, no scene asked for.
        Assert.Equal(new[] { "button FollowAd", "advert clicked " + id, "active AdmobController/adverts/fullscreen off", "advert card-closed" },
            trace.Since(mark).Where(l => !l.StartsWith(TraceKinds.Label) && !l.StartsWith(TraceKinds.Interactable)));
        h.RunFrames(2);
        Assert.Equal("gameplay", h.Scene.Name);
        Assert.False(h.Obj("pausepanel").ActiveSelf);
    }

    [Fact]
    public void In_the_driving_scene_a_banner_takes_no_one_anywhere_but_its_click_is_traced()
    {
        using var h = Game();
        var trace = InTheDrive(h);
        Ad.ShowTopLeftBanner();
        h.Frame();
        var banner = Banner("AdTopLeft");
        Assert.True(banner.IsVisible);
        Assert.False(banner.Button.Interactable);
        Assert.False(h.CanPress("AdTopLeft"));

        var mark = trace.Lines.Count;
        h.ClickAt(h.Engine.Ui.CentreOf(banner.Button));

        Assert.Equal(new[] { "refused AdTopLeft", "advert clicked royal-red" }, trace.Since(mark));
        Assert.Equal("gameplay", h.Scene.Name);
    }

    [Fact]
    public void A_card_over_the_loading_screen_leads_nowhere_and_its_button_just_closes_it_in_the_drive()
    {
        using var h = Game();
        PressAll(h, "maintocar cartomode modetopick");
        h.RunFor(LoadsDone); // loaded while the panel is open; the level's offer shows it
        h.Press("pk_level1");
        Assert.Equal("loading_panel", OpenPanels(h));
        Assert.True(Card.IsShowing);
        Assert.False(Ad.House.CanFollow(Card.Promo));
        WaitCountdown(h);
        h.RunUntil(() => h.Scene.Name == "gameplay", 1, "the driving scene");
        Assert.True(Card.IsShowing);
        h.Press(FullScreenAdCard.ActionOperation);
        Assert.False(Card.IsShowing);
        Assert.Equal("gameplay", h.Scene.Name);
    }

    /// <summary>Which promotions make sense, by saved state: never a bought bus, an open level or a mode already tried.</summary>
    public static TheoryData<string, string, string> Relevance => new()
    {
        // saved state, menu presses before, the promotions that make sense in their order
        { "", "", "parking-mode royal-red night-route first-win metro-blue" },
        { "cars=1", "", "parking-mode royal-red night-route first-win" },
        { "carss=1", "", "parking-mode night-route first-win metro-blue" },
        { "cars=1 carss=1", "", "parking-mode night-route first-win" },
        { "levels=2", "", "parking-mode royal-red metro-blue" },
        { "levelss=2", "", "royal-red night-route metro-blue" },
        { "levels=5 carss=1", "", "parking-mode metro-blue" },
        { "cars=-1", "", "parking-mode royal-red night-route first-win metro-blue" },
        { "", "maintocar cartomode modetoparking parkingtomode modetopick", "royal-red night-route first-win metro-blue" },
        { "levels=11 levelss=11 cars=1 carss=1", "", "" },
    };

    [Theory]
    [MemberData(nameof(Relevance))]
    public void No_advert_offers_what_the_player_already_has(string saved, string presses, string expected)
    {
        using var h = Game(Saved(saved), interval: 0);
        PressAll(h, presses);
        h.RunFor(LoadsDone);
        h.CloseAdvert();
        var relevant = HouseAdverts.Copy.Where(Ad.House.IsRelevant).Select(p => p.Id);
        Assert.Equal(expected, string.Join(" ", relevant));

        // The banners on screen show only those, and none shows when nothing is left.
        var allowed = expected.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var top = new[] { Banner("AdTopLeft"), Banner("AdTopRight") };
        Assert.All(top, b => Assert.True(b.IsShown));
        Assert.All(top, b => Assert.Equal(allowed.Length > 0, b.IsVisible));
        Assert.All(top.Where(b => b.IsVisible), b => Assert.Contains(b.Promo.Id, allowed));

        // The cards take them in turn, and none comes up when nothing is left.
        var cards = new List<string>();
        for (var i = 0; i < allowed.Length + 1; i++)
        {
            Ad.ShowInterstitial();
            if (Card.IsShowing)
            {
                cards.Add(Card.Promo.Id);
                h.CloseAdvert();
            }
            h.RunFor(LoadsDone);
        }
        var expectedCards = allowed.Length == 0 ? Array.Empty<string>() : allowed.Concat(allowed.Take(1)).ToArray();
        Assert.Equal(expectedCards, cards);
        if (allowed.Length == 0)
        {
            // The loads completed, but with nothing to promote the service reports none loaded.
            Assert.Equal(0, Card.Presented);
            Assert.False(Service.EngineAds.IsReady);
        }
    }

    [Fact]
    public void A_banner_whose_bus_is_bought_while_it_is_up_moves_on_to_another_promotion()
    {
        using var h = Game(Prefs(("coins", 7000)));
        h.RunFor(LoadsDone);
        var banner = Banner("AdTopLeft");
        Assert.Equal("royal-red", banner.Promo.Id);
        PressAll(h, "maintocar rght1 rght2 unloackcar2");
        h.Frame();
        Assert.True(banner.IsVisible);
        Assert.Equal("night-route", banner.Promo.Id);
        Assert.Equal("Night route: Level 2", banner.Headline);
    }

    [Fact]
    public void Esc_closes_a_card_only_once_its_countdown_has_ended_and_goes_no_further()
    {
        using var h = Game();
        h.RunFor(LoadsDone);
        h.Press("maintoexit");
        Assert.True(Card.IsShowing);
        h.Tap(Key.Escape);
        Assert.True(Card.IsShowing);
        WaitCountdown(h);
        h.Tap(Key.Escape);
        Assert.False(Card.IsShowing);
        // That Esc was the card's: the exit confirmation below is still open.
        Assert.Equal("exit_panel", OpenPanels(h));
        Assert.Equal(0, ButtonOf(h, "exittomain").Clicks);
        h.Tap(Key.Escape);
        Assert.Equal("mainmnau_panel", OpenPanels(h));
    }

    [Fact]
    public void Esc_on_a_card_in_the_driving_scene_closes_it_without_pausing()
    {
        using var h = Game();
        InTheDrive(h);
        Ad.ShowInterstitial();
        h.Tap(Key.Escape);
        Assert.True(Card.IsShowing);
        WaitCountdown(h);
        h.Tap(Key.Escape);
        Assert.False(Card.IsShowing);
        Assert.False(h.Obj("pausepanel").ActiveSelf);
        Assert.Equal(1f, h.Engine.Time.TimeScale);
    }
}
