using Busway.Platform.Adverts;
using Busway.Platform.Core;

namespace Busway.Ads;

/// <summary>Lays out the advert controller of a scene.</summary>
public static class AdsLayout
{
    /// <summary>
    /// Adds the advert controller's object to <paramref name="scene"/> as a root object, with the
    /// advert units of the settings; with adverts off, adds nothing and returns null, and every
    /// caller goes on without adverts.
    /// </summary>
    public static GameObject? AddController(Scene scene, GameConfig config)
    {
        if (config.NoAds)
        {
            return null;
        }
        var s = config.Settings;
        var go = new GameObject(scene, "AdmobController");
        var c = go.Add<AdmobController>();
        c.bannerSmartAU = s.BannerSmartUnit;
        c.bannerTopLeftAU = s.BannerTopLeftUnit;
        c.bannerTopRightAU = s.BannerTopRightUnit;
        c.bannerBottomLeftAU = s.BannerBottomLeftUnit;
        c.bannerBottomRightAU = s.BannerBottomRightUnit;
        c.interstitialAU = s.InterstitialUnit;
        c.engineAU = s.EngineGameId;
        c.ServiceOptions = new AdsOptions { LoadsFail = s.AdLoadsFail, CardIntervalSeconds = s.AdIntervalSeconds };
        return go;
    }
}
