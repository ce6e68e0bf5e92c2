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
/// </summary>
public sealed class AdSurface : Component, ITickable
{
    /// <summary>Sort order of the advert canvas: above every canvas of the game.</summary>
    public const int CanvasSortOrder = 1000;

    private readonly List<AdCall> _calls = new();
    private readonly List<BannerView> _banners = new();
    private readonly Random _random;
    private Texture[] _bannerTextures = Array.Empty<Texture>();
    private GameObject? _bannerLayer;
    private Vector2 _laidOutFor;
    private float _laidOutScale = 1f;
    private int _nextHandle;

    private AdSurface(AdsOptions options)
    {
        if (options.MinLoadSeconds < 0 || options.MaxLoadSeconds < options.MinLoadSeconds)
        {
            throw new ArgumentException($"Advert load delays need 0 <= min <= max; got {options.MinLoadSeconds}..{options.MaxLoadSeconds}.", nameof(options));
        }
        Options = options;
        _random = new Random(options.Seed);
        Sdk = new AdsSdk(this);
        EngineAds = new EngineAds(this);
    }

    public AdsOptions Options { get; }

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
    /// layer for banners and the full-screen card above them. The owner is meant to survive scene
    /// loads, so the service and its adverts do too.
    /// </summary>
    public static AdSurface Install(GameObject owner, AdsOptions options)
    {
        var root = new GameObject(owner.Scene, "adverts", owner);
        // The canvas takes its place among the canvases when it is created: sort order first.
        root.AddComponent(new Canvas { SortOrder = CanvasSortOrder });
        var surface = root.AddComponent(new AdSurface(options));
        surface._bannerTextures = new Texture[HouseAdArt.Promos.Count];
        for (var i = 0; i < HouseAdArt.Promos.Count; i++)
        {
            var p = HouseAdArt.Promos[i];
            surface._bannerTextures[i] = HouseAdArt.Gradient("house-banner-" + i, 128, 32, p.Top, p.Bottom);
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
        var texture = _bannerTextures[_banners.Count % _bannerTextures.Length];
        var promo = HouseAdArt.Promos[_banners.Count % HouseAdArt.Promos.Count];
        var view = new BannerView(this, handle, unitId, size, position, _bannerLayer!, promo, texture);
        view.Layout(FullWidth());
        _banners.Add(view);
        return view;
    }

    /// <summary>The window's width in reference pixels at the UI scale (at least the canvas's 1280 at a scale of 1).</summary>
    internal float FullWidth() => Engine.Ui.ReferenceSize.X;

    /// <summary>The window's height in reference pixels at the UI scale.</summary>
    internal float FullHeight() => Engine.Ui.ReferenceSize.Y;

    public void Tick()
    {
        var screen = Engine.Ui.ScreenSize;
        if (screen != _laidOutFor || Engine.Ui.UiScale != _laidOutScale)
        {
            _laidOutFor = screen;
            _laidOutScale = Engine.Ui.UiScale;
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
