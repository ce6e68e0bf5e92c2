using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Render;
using Busway.Platform.Ui;

namespace Busway.Platform.Adverts;

/// <summary>
/// The local house-advert service on screen: a canvas above every game canvas, holding one card
/// object per banner view (bottom layer) and the full-screen card (top layer). There is no
/// network: a load completes, or fails when <see cref="AdsOptions.LoadsFail"/> is set, a delay of
/// real time after it was asked for; the delays come from a generator seeded by
/// <see cref="AdsOptions.Seed"/>. Every call on <see cref="Sdk"/> and <see cref="EngineAds"/> is
/// recorded in <see cref="Calls"/>. Each frame it shows the banners whose load completed while
/// they are shown, and keeps full-width elements as wide as the window.
/// <para>
/// What the adverts promote comes from the game (<see cref="IHouseAdSource"/>): a banner or card
/// shows only promotions that make sense for the player now, and has no advert to show when none
/// does. Full-screen adverts are capped: after one closes, the next is held back for
/// <see cref="AdsOptions.CardIntervalSeconds"/>, and meanwhile the service reports none loaded.
/// </para>
/// </summary>
public sealed class AdSurface : Component, ITickable
{
    /// <summary>Sort order of the advert canvas: above every canvas of the game.</summary>
    public const int CanvasSortOrder = 1000;

    private readonly List<AdCall> _calls = new();
    private readonly List<BannerView> _banners = new();
    private readonly Random _random;
    private Texture[] _bannerTextures = Array.Empty<Texture>();
    private string[] _clickDetails = Array.Empty<string>();
    private double _lastCardClosedAt = double.NegativeInfinity;
    private GameObject? _bannerLayer;
    private Vector2 _laidOutFor;
    private int _nextHandle;

    private AdSurface(AdsOptions options, IHouseAdSource source)
    {
        if (options.MinLoadSeconds < 0 || options.MaxLoadSeconds < options.MinLoadSeconds)
        {
            throw new ArgumentException($"Advert load delays need 0 <= min <= max; got {options.MinLoadSeconds}..{options.MaxLoadSeconds}.", nameof(options));
        }
        if (!(options.CardIntervalSeconds >= 0) || double.IsInfinity(options.CardIntervalSeconds))
        {
            throw new ArgumentException($"The spacing of full-screen adverts must be 0 or more seconds; got {options.CardIntervalSeconds}.", nameof(options));
        }
        if (source.Promos.Count == 0)
        {
            throw new ArgumentException("The house adverts need at least one promotion.", nameof(source));
        }
        Options = options;
        Source = source;
        _random = new Random(options.Seed);
        Sdk = new AdsSdk(this);
        EngineAds = new EngineAds(this);
    }

    public AdsOptions Options { get; }

    /// <summary>The game's promotions and what their buttons do.</summary>
    public IHouseAdSource Source { get; }

    /// <summary>The mobile advertising SDK: banner views, interstitials, the rewarded-video object.</summary>
    public AdsSdk Sdk { get; }

    /// <summary>The engine's own advert service.</summary>
    public EngineAds EngineAds { get; }

    /// <summary>The full-screen card that interstitials and engine adverts show on.</summary>
    public FullScreenAdCard Card { get; private set; } = null!;

    /// <summary>Every call made on the service, in order.</summary>
    public IReadOnlyList<AdCall> Calls => _calls;

    /// <summary>Every banner view created, in order of creation.</summary>
    public IReadOnlyList<BannerView> Banners => _banners;

    /// <summary>
    /// Builds the service under <paramref name="owner"/>: a child "adverts" with its canvas, a
    /// layer for banners and the full-screen card above them, promoting what
    /// <paramref name="source"/> offers. The owner is meant to survive scene loads, so the service
    /// and its adverts do too.
    /// </summary>
    public static AdSurface Install(GameObject owner, AdsOptions options, IHouseAdSource source)
    {
        var root = new GameObject(owner.Scene, "adverts", owner);
        // The canvas takes its place among the canvases when it is created: sort order first.
        root.AddComponent(new Canvas { SortOrder = CanvasSortOrder });
        var surface = root.AddComponent(new AdSurface(options, source));
        var promos = source.Promos;
        surface._bannerTextures = new Texture[promos.Count];
        surface._clickDetails = new string[promos.Count];
        for (var i = 0; i < promos.Count; i++)
        {
            var p = promos[i];
            surface._bannerTextures[i] = HouseAdArt.Gradient("house-banner-" + i, 128, 32, p.Top, p.Bottom);
            surface._clickDetails[i] = AdServiceDetails.ClickedPrefix + p.Id;
        }
        surface._bannerLayer = new GameObject(owner.Scene, "banners", root);
        surface.Card = FullScreenAdCard.Build(root, surface);
        return surface;
    }

    /// <summary>Real seconds since the engine started: the clock of loads and of the close countdown.</summary>
    internal double Now => Engine.Time.UnscaledTime;

    internal int NextHandle() => ++_nextHandle;

    internal void Record(string operation, int handle, string unit, int requestId = 0, string detail = "") =>
        _calls.Add(new AdCall(operation, handle, unit, requestId, detail));

    /// <summary>Starts a load now: when it completes, and whether it fails.</summary>
    internal (double ReadyAt, bool Fails) BeginLoad()
    {
        var delay = Options.MinLoadSeconds + (Options.MaxLoadSeconds - Options.MinLoadSeconds) * _random.NextDouble();
        return (Now + delay, Options.LoadsFail);
    }

    internal BannerView AddBanner(string unitId, AdSize size, AdPosition position)
    {
        var handle = NextHandle();
        // Banners take the promotions in turn, each starting from its own.
        var view = new BannerView(this, handle, unitId, size, position, _bannerLayer!, _banners.Count % Source.Promos.Count);
        view.Layout(FullWidth());
        _banners.Add(view);
        return view;
    }

    internal Texture BannerTexture(int promo) => _bannerTextures[promo];

    /// <summary>
    /// The first promotion from <paramref name="start"/> on (wrapping round) that makes sense for
    /// the player now, or -1 when none does.
    /// </summary>
    internal int NextRelevant(int start)
    {
        var promos = Source.Promos;
        for (var k = 0; k < promos.Count; k++)
        {
            var i = (start + k) % promos.Count;
            if (Source.IsRelevant(promos[i]))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// A press on a house advert's button: a trace line naming the promotion, then, where the game
    /// can take the player there from this screen, the game does so.
    /// </summary>
    internal void Clicked(int promo, bool follow)
    {
        RecordClick(promo);
        if (follow)
        {
            Follow(promo);
        }
    }

    /// <summary>The trace line of a press on a house advert's button.</summary>
    internal void RecordClick(int promo) => Engine.Trace.Event(TraceKinds.Advert, _clickDetails[promo]);

    /// <summary>Has the game follow the promotion, if it can from this screen.</summary>
    internal void Follow(int promo)
    {
        var p = Source.Promos[promo];
        if (Source.CanFollow(p))
        {
            Source.Follow(p);
        }
    }

    /// <summary>True while the spacing of full-screen adverts holds the next one back.</summary>
    public bool CardHeldBack => Options.CardIntervalSeconds > 0 && !Card.IsShowing
        && Now - _lastCardClosedAt < Options.CardIntervalSeconds - 1e-9;

    /// <summary>True when a full-screen advert could go up now as far as the service's own rules go: not held back, and something to promote.</summary>
    internal bool CardAvailable => !CardHeldBack && NextRelevant(0) >= 0;

    /// <summary>Why no full-screen advert is available now, for the call record.</summary>
    internal string CardUnavailableReason => CardHeldBack ? "held back" : "nothing to promote";

    /// <summary>The full-screen card closed: the spacing to the next one starts now.</summary>
    internal void CardClosed() => _lastCardClosedAt = Now;

    /// <summary>The window's width in reference pixels (at least the canvas's 1280).</summary>
    internal float FullWidth()
    {
        var s = Engine.Ui.ScreenSize;
        return s.X / UiSystem.Scale(s.X, s.Y);
    }

    /// <summary>The window's height in reference pixels.</summary>
    internal float FullHeight()
    {
        var s = Engine.Ui.ScreenSize;
        return s.Y / UiSystem.Scale(s.X, s.Y);
    }

    public void Tick()
    {
        var screen = Engine.Ui.ScreenSize;
        if (screen != _laidOutFor)
        {
            _laidOutFor = screen;
            var w = FullWidth();
            for (var i = 0; i < _banners.Count; i++)
            {
                if (_banners[i].Size.IsFullWidth)
                {
                    _banners[i].Layout(w);
                }
            }
            Card.Layout(w, FullHeight());
        }
        for (var i = 0; i < _banners.Count; i++)
        {
            _banners[i].SyncVisible();
        }
    }
}
