namespace Busway;

/// <summary>Settings with defaults: the two outbound links and the advert unit identifiers.</summary>
public sealed record GameSettings
{
    public string RateUsUrl { get; init; } = "https://busway.example.org/rate";
    public string PrivacyPolicyUrl { get; init; } = "https://busway.example.org/privacy";
    public string BannerSmartUnit { get; init; } = "house-banner-smart";
    public string BannerTopLeftUnit { get; init; } = "house-banner-top-left";
    public string BannerTopRightUnit { get; init; } = "house-banner-top-right";
    public string BannerBottomLeftUnit { get; init; } = "house-banner-bottom-left";
    public string BannerBottomRightUnit { get; init; } = "house-banner-bottom-right";
    public string InterstitialUnit { get; init; } = "house-interstitial";
    public string EngineGameId { get; init; } = "busway-house";

    /// <summary>Makes every advert load fail, to exercise the failure paths.</summary>
    public bool AdLoadsFail { get; init; }

    /// <summary>Seconds of play between two full-screen adverts (from one closing to the next); 0 for no cap.</summary>
    public double AdIntervalSeconds { get; init; } = Platform.Adverts.AdsOptions.DefaultCardIntervalSeconds;

    /// <summary>Speed shown in miles per hour instead of km/h.</summary>
    public bool MilesPerHour { get; init; }
}
