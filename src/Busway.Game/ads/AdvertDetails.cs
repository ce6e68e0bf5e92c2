using Busway.Platform.Core;

namespace Busway.Ads;

/// <summary>
/// The details of the "advert" trace lines the advert controller writes, one per request that
/// reaches the advert service. Built once: a request costs no allocation. docs/TRACE.md lists the
/// same details, with those the service writes itself (<see cref="AdServiceDetails"/>).
/// </summary>
public static class AdvertDetails
{
    public const string InterstitialRequested = "interstitial-requested";
    public const string InterstitialShown = "interstitial-shown";
    public const string EngineAdvertShown = "engine-advert-shown";

    /// <summary>The nine banners, in the order of <see cref="BannerNames"/>.</summary>
    public enum Banner
    {
        Smart,
        TopLeft,
        TopRight,
        BottomLeft,
        BottomRight,
        TopLeftLarge,
        TopRightLarge,
        BottomLeftLarge,
        BottomRightLarge,
    }

    /// <summary>The banners' field names, as the trace names them.</summary>
    public static readonly IReadOnlyList<string> BannerNames =
    [
        "bannerSmart", "bannerTopLeft", "bannerTopRight", "bannerBottomLeft", "bannerBottomRight",
        "bannerTopLeftLarge", "bannerTopRightLarge", "bannerBottomLeftLarge", "bannerBottomRightLarge",
    ];

    /// <summary>"banner-shown NAME", by <see cref="Banner"/>.</summary>
    public static readonly IReadOnlyList<string> BannerShown = BannerNames.Select(n => "banner-shown " + n).ToArray();

    /// <summary>"banner-hidden NAME", by <see cref="Banner"/>.</summary>
    public static readonly IReadOnlyList<string> BannerHidden = BannerNames.Select(n => "banner-hidden " + n).ToArray();

    /// <summary>Every detail an "advert" line can carry: the controller's, the service's, and a click on each house advert.</summary>
    public static IReadOnlyList<string> All()
    {
        var all = new List<string>();
        all.AddRange(BannerShown);
        all.AddRange(BannerHidden);
        all.Add(InterstitialRequested);
        all.Add(InterstitialShown);
        all.Add(EngineAdvertShown);
        all.AddRange(AdServiceDetails.Fixed);
        foreach (var p in HouseAdverts.Copy)
        {
            all.Add(AdServiceDetails.ClickedPrefix + p.Id);
        }
        return all;
    }
}
