using Busway.Platform.Adverts;
using Busway.Platform.Core;

namespace Busway.Ads;

/// <summary>
/// The process's one gateway to adverts. The first copy created registers itself and survives
/// scene loads; later copies destroy their object at creation. The registered controller sets up
/// every advert once, when it starts, and afterwards only shows, hides and replaces them. Before
/// that set-up every show and hide finds no banner and does nothing.
/// </summary>
public sealed class AdmobController : Component
{
    private static AdmobController? _instance;

    /// <summary>Every controller built, so that <see cref="AD"/> can find one whose creation event has not run yet.</summary>
    private static readonly List<AdmobController> _built = new();

    private BannerView? bannerSmart;
    private BannerView? bannerTopLeft;
    private BannerView? bannerTopRight;
    private BannerView? bannerBottomLeft;
    private BannerView? bannerBottomRight;
    private BannerView? bannerTopLeftLarge;
    private BannerView? bannerTopRightLarge;
    private BannerView? bannerBottomLeftLarge;
    private BannerView? bannerBottomRightLarge;
    private InterstitialAd? interstitial;
    private RewardBasedVideoAd? rewardBasedVideo;

    /// <summary>Advert unit of the full-width banner.</summary>
    public string bannerSmartAU = "";

    /// <summary>Advert unit of both top-left banners.</summary>
    public string bannerTopLeftAU = "";

    /// <summary>Advert unit of both top-right banners.</summary>
    public string bannerTopRightAU = "";

    /// <summary>Advert unit of both bottom-left banners.</summary>
    public string bannerBottomLeftAU = "";

    /// <summary>Advert unit of both bottom-right banners.</summary>
    public string bannerBottomRightAU = "";

    /// <summary>Advert unit of the interstitial.</summary>
    public string interstitialAU = "";

    /// <summary>Game identifier of the engine's advert service.</summary>
    public string engineAU = "";

    private AdSurface? _service;
    private HouseAdverts? _house;
    private bool _setUp;

    public AdmobController() => _built.Add(this);

    /// <summary>How the local advert service behaves (delays, seed, failing loads); read when the service is first needed.</summary>
    public AdsOptions ServiceOptions { get; set; } = new();

    /// <summary>The registered controller, found and registered if none is yet; null when none exists.</summary>
    public static AdmobController? AD
    {
        get
        {
            if (!Alive(_instance))
            {
                _instance = null;
                for (var i = _built.Count - 1; i >= 0; i--)
                {
                    if (_built[i].GameObjectOrNull is { Destroyed: true })
                    {
                        _built.RemoveAt(i);
                    }
                }
                for (var i = 0; i < _built.Count; i++)
                {
                    var c = _built[i];
                    if (c.GameObjectOrNull is { } go && go.Scene.IsLive && go.ActiveInHierarchy)
                    {
                        _instance = c;
                        go.SurviveLoads();
                        break;
                    }
                }
            }
            return _instance;
        }
    }

    /// <summary>Forgets the registered controller and every controller built (tests start each game fresh).</summary>
    public static void ResetForTests()
    {
        _instance = null;
        _built.Clear();
    }

    /// <summary>The local advert service under this controller's object, once something needed it (tests, tools); null before.</summary>
    public AdSurface? Service => _service;

    /// <summary>True once the set-up ran.</summary>
    public bool IsSetUp => _setUp;

    /// <summary>What the house adverts promote, and where their buttons lead; handed to the advert service.</summary>
    public HouseAdverts House => _house ??= new HouseAdverts(Engine);

    private GameObject? GameObjectOrNull => IsAttached ? GameObject : null;

    private static bool Alive(AdmobController? c) => c is not null && c.IsAttached && !c.GameObject.Destroyed;

    protected override void OnCreated()
    {
        if (!Alive(_instance))
        {
            _instance = this;
            GameObject.SurviveLoads();
        }
        else if (!ReferenceEquals(_instance, this))
        {
            _built.Remove(this);
            GameObject.Destroy();
        }
    }

    protected override void OnStarted()
    {
        if (ReferenceEquals(_instance, this))
        {
            InitAdmob();
        }
    }

    /// <summary>The set-up: nine hidden banners each asked to load once, an interstitial loading, the rewarded object held, the engine service started.</summary>
    private void InitAdmob()
    {
        if (_setUp || Sdk() is not { } sdk)
        {
            return;
        }
        _setUp = true;
        bannerSmart = CreateBanner(sdk, bannerSmartAU, AdSize.SmartBanner, AdPosition.Top);
        bannerTopLeft = CreateBanner(sdk, bannerTopLeftAU, AdSize.Banner, AdPosition.TopLeft);
        bannerTopRight = CreateBanner(sdk, bannerTopRightAU, AdSize.Banner, AdPosition.TopRight);
        bannerBottomLeft = CreateBanner(sdk, bannerBottomLeftAU, AdSize.Banner, AdPosition.BottomLeft);
        bannerBottomRight = CreateBanner(sdk, bannerBottomRightAU, AdSize.Banner, AdPosition.BottomRight);
        bannerTopLeftLarge = CreateBanner(sdk, bannerTopLeftAU, AdSize.MediumRectangle, AdPosition.TopLeft);
        bannerTopRightLarge = CreateBanner(sdk, bannerTopRightAU, AdSize.MediumRectangle, AdPosition.TopRight);
        bannerBottomLeftLarge = CreateBanner(sdk, bannerBottomLeftAU, AdSize.MediumRectangle, AdPosition.BottomLeft);
        bannerBottomRightLarge = CreateBanner(sdk, bannerBottomRightAU, AdSize.MediumRectangle, AdPosition.BottomRight);

        interstitial = sdk.CreateInterstitial(interstitialAU);
        interstitial.Load(CreateRequest());
        Engine.Trace.Event(TraceKinds.Advert, AdvertDetails.InterstitialRequested);

        rewardBasedVideo = sdk.GetRewardBasedVideoAd();

        _service!.EngineAds.Initialize(engineAU, false);
    }

    private BannerView CreateBanner(AdsSdk sdk, string unit, AdSize size, AdPosition position)
    {
        var view = sdk.CreateBannerView(unit, size, position);
        view.Load(CreateRequest());
        view.Hide();
        return view;
    }

    private AdRequest CreateRequest() => new();

    /// <summary>The SDK, installed under this controller's object when first needed; null on a destroyed copy.</summary>
    private AdsSdk? Sdk()
    {
        if (_service is null)
        {
            if (!IsAttached || GameObject.Destroyed || GameObject.Parent is not null)
            {
                return null;
            }
            _service = AdSurface.Install(GameObject, ServiceOptions, House);
        }
        return _service.Sdk;
    }

    private void Show(BannerView? view, AdvertDetails.Banner banner)
    {
        if (view is null)
        {
            return;
        }
        view.Show();
        Engine.Trace.Event(TraceKinds.Advert, AdvertDetails.BannerShown[(int)banner]);
    }

    private void Hide(BannerView? view, AdvertDetails.Banner banner)
    {
        if (view is null)
        {
            return;
        }
        view.Hide();
        Engine.Trace.Event(TraceKinds.Advert, AdvertDetails.BannerHidden[(int)banner]);
    }

    public void ShowSmartBanner() => Show(bannerSmart, AdvertDetails.Banner.Smart);
    public void HideSmartBanner() => Hide(bannerSmart, AdvertDetails.Banner.Smart);

    public void ShowTopLeftBanner() => Show(bannerTopLeft, AdvertDetails.Banner.TopLeft);
    public void HideTopLeftBanner() => Hide(bannerTopLeft, AdvertDetails.Banner.TopLeft);
    public void ShowTopRightBanner() => Show(bannerTopRight, AdvertDetails.Banner.TopRight);
    public void HideTopRightBanner() => Hide(bannerTopRight, AdvertDetails.Banner.TopRight);
    public void ShowBottomLeftBanner() => Show(bannerBottomLeft, AdvertDetails.Banner.BottomLeft);
    public void HideBottomLeftBanner() => Hide(bannerBottomLeft, AdvertDetails.Banner.BottomLeft);
    public void ShowBottomRightBanner() => Show(bannerBottomRight, AdvertDetails.Banner.BottomRight);
    public void HideBottomRightBanner() => Hide(bannerBottomRight, AdvertDetails.Banner.BottomRight);

    public void ShowTopLeftLargeBanner() => Show(bannerTopLeftLarge, AdvertDetails.Banner.TopLeftLarge);
    public void HideTopLeftLargeBanner() => Hide(bannerTopLeftLarge, AdvertDetails.Banner.TopLeftLarge);
    public void ShowTopRightLargeBanner() => Show(bannerTopRightLarge, AdvertDetails.Banner.TopRightLarge);
    public void HideTopRightLargeBanner() => Hide(bannerTopRightLarge, AdvertDetails.Banner.TopRightLarge);
    public void ShowBottomLeftLargeBanner() => Show(bannerBottomLeftLarge, AdvertDetails.Banner.BottomLeftLarge);
    public void HideBottomLeftLargeBanner() => Hide(bannerBottomLeftLarge, AdvertDetails.Banner.BottomLeftLarge);
    public void ShowBottomRightLargeBanner() => Show(bannerBottomRightLarge, AdvertDetails.Banner.BottomRightLarge);
    public void HideBottomRightLargeBanner() => Hide(bannerBottomRightLarge, AdvertDetails.Banner.BottomRightLarge);

    /// <summary>Shows the interstitial if it finished loading; in every case replaces it by a new one.</summary>
    public void ShowInterstitial()
    {
        if (interstitial is not null && interstitial.IsLoaded)
        {
            interstitial.Show();
            Engine.Trace.Event(TraceKinds.Advert, AdvertDetails.InterstitialShown);
        }
        RequestInterstitial();
    }

    /// <summary>Replaces the interstitial by a new one and starts loading it; the old one is dropped, loaded or not.</summary>
    public void RequestInterstitial()
    {
        if (Sdk() is not { } sdk)
        {
            return;
        }
        interstitial = sdk.CreateInterstitial(interstitialAU);
        interstitial.Load(CreateRequest());
        Engine.Trace.Event(TraceKinds.Advert, AdvertDetails.InterstitialRequested);
    }

    /// <summary>Shows the interstitial if it finished loading, else an engine advert; then replaces the interstitial.</summary>
    public void GamePlayAD()
    {
        if (interstitial is not null && interstitial.IsLoaded)
        {
            interstitial.Show();
            Engine.Trace.Event(TraceKinds.Advert, AdvertDetails.InterstitialShown);
        }
        else
        {
            EngineShow();
        }
        RequestInterstitial();
    }

    /// <summary>Shows an engine advert, asking nothing about readiness first.</summary>
    public void ShowEngineAD() => EngineShow();

    private void EngineShow()
    {
        if (Sdk() is not null)
        {
            _service!.EngineAds.Show();
            Engine.Trace.Event(TraceKinds.Advert, AdvertDetails.EngineAdvertShown);
        }
    }
}
