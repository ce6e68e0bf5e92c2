using Busway.Ads;
using Busway.Platform.Adverts;
using Busway.Progress;
using Busway.Tests.Harness;
using Busway.Tests.Trace;
using static Busway.Tests.Menu.MenuSteps;

namespace Busway.Tests.Ads;

/// <summary>
/// The advert service's cap on full-screen adverts: after one closes, the next is held back for
/// the spacing of the settings (90 s unless told), and meanwhile the service reports none loaded.
/// </summary>
public sealed class CardSpacingTests
{
    private static FullScreenAdCard Card => AdmobController.AD!.Service!.Card;

    [Theory]
    [InlineData(89, false)]
    [InlineData(91, true)]
    public void A_second_card_waits_90_seconds_of_play_after_the_first_closed(double after, bool shown)
    {
        using var h = GameHarness.Menu(settings: new GameSettings());
        h.RunFor(1.6);
        h.Press("maintoexit");
        Assert.True(Card.IsShowing);
        h.CloseAdvert();
        var closedAt = h.Engine.Time.UnscaledTime;
        h.Press("exittomain");

        h.RunUntil(() => h.Engine.Time.UnscaledTime - closedAt >= after - 1.0 / 30, after + 1, $"{after} s after the card closed");
        Assert.Equal(!shown, AdmobController.AD!.Service!.CardHeldBack);
        h.Press("maintoexit"); // offers the interstitial twice: the operation, then the panel's advert component
        Assert.Equal(shown, Card.IsShowing);
        Assert.Equal(shown ? 2 : 1, Card.Presented);
    }

    [Theory]
    [InlineData(90, 1)]
    [InlineData(0, 2)]
    public void The_level_press_right_after_the_panels_card_brings_no_second_one(double spacing, int cards)
    {
        using var h = GameHarness.Menu(settings: new GameSettings { AdIntervalSeconds = spacing });
        var trace = EventRecorder.On(h.Engine);
        h.RunFor(1.6);
        ToLevels(h, GameMode.PickDrop);
        Assert.True(Card.IsShowing);
        h.CloseAdvert();
        h.Press("pk_level1");
        h.RunUntil(() => h.Scene.Name == "gameplay", 4, "the driving scene");
        // With no cap (today's old behaviour) a second card covers the loading screen and the start of the drive.
        Assert.Equal(cards, trace.Details("advert").Count(d => d.StartsWith("card-up", StringComparison.Ordinal)));
        Assert.Equal(cards == 2, Card.IsShowing);
    }

    [Theory]
    [InlineData(30, 29, false)]
    [InlineData(30, 31, true)]
    [InlineData(0, 0, true)]
    public void While_the_cap_holds_the_engine_advert_is_not_ready_either(double spacing, double after, bool shown)
    {
        using var f = new AdsFixture(AdsFixture.FixedDelay with { CardIntervalSeconds = spacing }).Started();
        f.RunPastLoads();
        f.Controller.ShowEngineAD();
        f.H.CloseAdvert();
        f.H.RunFor(after);
        f.Controller.RequestInterstitial(); // still loading: GamePlayAD falls back to the engine advert
        var mark = f.Calls.Count;
        f.Controller.GamePlayAD();
        Assert.Equal(shown, f.Card.IsShowing);
        var outcome = f.CallsSince(mark).Single(c => c.Operation == AdCalls.EngineShow).Detail;
        Assert.Equal(shown ? "video: shown" : "video: not ready: held back", outcome);
    }
}
