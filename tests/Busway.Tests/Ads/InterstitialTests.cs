/*
 * Checks which advert calls the controller issues, and what reaches the screen, when an
 * interstitial or an engine advert is asked for. The tests bring an AdsFixture to a chosen state,
 * note how many calls it has recorded, act on the controller, and compare the calls recorded after
 * that mark. What should happen mostly turns on whether the current interstitial has loaded, is
 * still loading or has failed, which the settings and the number of frames run decide. The
 * fixture's card tells what is on screen, so a call that was made but refused can be told from one
 * that showed something.
 */
using Busway.Ads;
using Busway.Platform.Adverts;

namespace Busway.Tests.Ads;

public sealed class InterstitialTests
{
    /// <summary>
    /// Keeps the calls in recorded order, so a result can be compared with an expected sequence and
    /// not only counted.
    /// </summary>
    private static List<AdCall> Of(IEnumerable<AdCall> calls, params string[] operations) =>
        calls.Where(c => operations.Contains(c.Operation)).ToList();

    /// <summary>
    /// The handle of the newest interstitial. Last throws when none was created, so the fixture has
    /// to be past its set-up.
    /// </summary>
    private static int LastCreated(AdsFixture f) =>
        f.Calls.Last(c => c.Operation == AdCalls.InterstitialCreate).Handle;

    public enum Readiness
    {
        Loaded,
        Loading,
        Failed,
    }

    /// <summary>
    /// Loaded and Failed take the same path and differ only in the AdLoadsFail setting; Loading
    /// differs in how few frames it runs.
    /// </summary>
    private static AdsFixture Ready(Readiness r)
    {
        var f = new AdsFixture(settings: new GameSettings { AdLoadsFail = r == Readiness.Failed }).Started();
        if (r != Readiness.Loading)
        {
            f.RunPastLoads();
        }
        else
        {
            // Two frames finish the set-up but leave the load pending. Running longer would turn
            // this case into Loaded.
            f.H.RunFrames(2);
        }
        return f;
    }

    [Theory]
    [InlineData(Readiness.Loaded, true)]
    [InlineData(Readiness.Loading, false)]
    [InlineData(Readiness.Failed, false)]
    public void ShowInterstitial_shows_only_a_loaded_one_and_replaces_it_on_every_attempt(Readiness readiness, bool shown)
    {
        using var f = Ready(readiness);
        var before = LastCreated(f);
        var mark = f.Calls.Count;

        f.Controller.ShowInterstitial();

        var calls = f.CallsSince(mark);
        var expected = new List<string>();
        if (shown)
        {
            expected.Add(AdCalls.InterstitialShow);
        }
        // A replacement is created and loaded in all three cases, so a failed or slow interstitial
        // is also dropped by an attempt to show it.
        expected.Add(AdCalls.InterstitialCreate);
        expected.Add(AdCalls.InterstitialLoad);
        Assert.Equal(expected, calls.Select(c => c.Operation));
        if (shown)
        {
            Assert.Equal((before, "shown"), (calls[0].Handle, calls[0].Detail));
        }
        // The last two calls are the create and its load, so ^2 is the create whether or not a
        // show came before it: index 1 of three calls, or index 0 of two.
        Assert.NotEqual(before, calls[^2].Handle);
        Assert.Equal("house-interstitial", calls[^2].Unit);
        Assert.Equal(shown, f.Card.IsShowing);
    }

    [Fact]
    public void A_second_ShowInterstitial_right_after_finds_the_replacement_loading_and_replaces_it_again()
    {
        using var f = Ready(Readiness.Loaded);
        f.Controller.ShowInterstitial();
        var afterFirst = f.Calls.Count;
        // A single frame is too short for the replacement to load, so the second attempt meets one
        // that is still loading.
        f.H.Frame();
        f.Controller.ShowInterstitial();

        Assert.Equal(new[] { AdCalls.InterstitialCreate, AdCalls.InterstitialLoad }, f.CallsSince(afterFirst).Select(c => c.Operation));
        var creates = Of(f.Calls, AdCalls.InterstitialCreate).Select(c => c.Handle).ToList();
        // Three handles: one from the set-up and one from each of the two attempts.
        Assert.Equal(3, creates.Distinct().Count());
        Assert.Equal(1, f.Card.Presented);
        // Only the first handle was ever shown; the dropped ones never come back.
        Assert.Equal(new[] { creates[0] }, Of(f.Calls, AdCalls.InterstitialShow).Select(c => c.Handle));

        // Lets the pending loads finish, so a dropped interstitial that showed itself on loading
        // would raise the count.
        f.RunPastLoads();
        Assert.Equal(1, f.Card.Presented);
    }

    /// <summary>
    /// A loaded interstitial wins and the engine is not asked. While it is loading, the ready
    /// engine advert shows instead. With AdLoadsFail the engine is not ready either, so nothing is
    /// on screen and the expected kind is null.
    /// </summary>
    [Theory]
    [InlineData(Readiness.Loaded, FullScreenAdKind.Interstitial, "")]
    [InlineData(Readiness.Loading, FullScreenAdKind.Engine, "video: shown")]
    [InlineData(Readiness.Failed, null, "video: not ready")]
    public void GamePlayAD_falls_back_to_the_engine_advert_and_replaces_the_interstitial(Readiness readiness, FullScreenAdKind? onScreen, string engineOutcome)
    {
        using var f = new AdsFixture(settings: new GameSettings { AdLoadsFail = readiness == Readiness.Failed }).Started();
        f.RunPastLoads(); // the engine service is ready, and so is the interstitial ...
        if (readiness == Readiness.Loading)
        {
            f.Controller.RequestInterstitial(); // ... unless it was just replaced
        }
        var before = LastCreated(f);
        var mark = f.Calls.Count;

        f.Controller.GamePlayAD();

        var calls = f.CallsSince(mark);
        Assert.Equal(new[] { AdCalls.InterstitialCreate, AdCalls.InterstitialLoad }, calls.TakeLast(2).Select(c => c.Operation));
        Assert.NotEqual(before, calls[^2].Handle);
        var engine = Of(calls, AdCalls.EngineShow);
        if (engineOutcome == "")
        {
            Assert.Empty(engine);
            Assert.Equal("shown", Of(calls, AdCalls.InterstitialShow).Single().Detail);
        }
        else
        {
            Assert.Equal(engineOutcome, engine.Single().Detail);
            Assert.Empty(Of(calls, AdCalls.InterstitialShow));
        }
        // A null kind in the row means the card must stay empty; otherwise the kind is compared as
        // well.
        Assert.Equal(onScreen is not null, f.Card.IsShowing);
        if (onScreen is { } kind)
        {
            Assert.Equal(kind, f.Card.Kind);
        }
    }

    [Fact]
    public void ShowEngineAD_shows_an_engine_advert_whatever_the_interstitial_and_replaces_nothing()
    {
        using var f = Ready(Readiness.Loaded);
        var mark = f.Calls.Count;
        f.Controller.ShowEngineAD();
        Assert.Equal(new[] { AdCalls.EngineShow }, f.CallsSince(mark).Select(c => c.Operation));
        Assert.Equal(FullScreenAdKind.Engine, f.Card.Kind);
        Assert.True(f.Card.IsShowing);
        Assert.Equal("busway-house", f.Service.EngineAds.GameId);
    }

    [Fact]
    public void A_second_full_screen_advert_does_not_replace_the_one_on_screen()
    {
        using var f = Ready(Readiness.Loaded);
        f.Controller.ShowEngineAD();
        var headline = f.Card.Headline;
        f.Controller.ShowInterstitial();
        // The show call is still recorded, with the refusal as its detail, while the card keeps
        // its kind, headline and count of one.
        Assert.Equal("another advert is on screen", Of(f.Calls, AdCalls.InterstitialShow).Single().Detail);
        Assert.Equal((FullScreenAdKind.Engine, headline, 1), (f.Card.Kind, f.Card.Headline, f.Card.Presented));
    }

    [Fact]
    public void Before_the_set_up_shows_and_hides_do_nothing_and_the_interstitial_calls_only_request_one()
    {
        using var f = new AdsFixture().Start();
        var c = f.Controller;
        // The rows of BannerTests hold method names, called here by reflection without arguments.
        // A show or hide method that is renamed must be renamed in those rows too.
        foreach (var (show, hide, _) in BannerTests.Operations.Select(r => ((string)r[0], (string)r[1], (int)r[2])))
        {
            typeof(AdmobController).GetMethod(show)!.Invoke(c, null);
            typeof(AdmobController).GetMethod(hide)!.Invoke(c, null);
        }
        Assert.Null(c.Service); // nothing asked the service for anything

        c.ShowInterstitial();
        c.GamePlayAD();
        c.ShowEngineAD();
        // Six calls from three requests: ShowInterstitial gives a create and a load, GamePlayAD
        // tries the engine and then creates and loads, and ShowEngineAD only tries the engine.
        Assert.Equal(
            new[]
            {
                (AdCalls.InterstitialCreate, ""), (AdCalls.InterstitialLoad, ""),
                (AdCalls.EngineShow, "video: not initialised"),
                (AdCalls.InterstitialCreate, ""), (AdCalls.InterstitialLoad, ""),
                (AdCalls.EngineShow, "video: not initialised"),
            },
            f.Calls.Select(x => (x.Operation, x.Detail)));
        Assert.False(f.Card.IsShowing);

        // The first frame completes the set-up. The banners it creates are all hidden, so the
        // shows asked for earlier were not kept for later.
        f.H.Frame();
        Assert.True(c.IsSetUp);
        Assert.Equal(9, f.Count(AdCalls.BannerCreate));
        Assert.All(f.Service.Banners, b => Assert.False(b.IsShown));
    }
}
