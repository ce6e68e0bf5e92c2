namespace Busway.Platform.Adverts;

/// <summary>A banner size in density-independent pixels; one of them equals one reference pixel of the UI.</summary>
public sealed class AdSize
{
    /// <summary>The standard banner, 320 x 50.</summary>
    public static readonly AdSize Banner = new("BANNER", 320, 50, fullWidth: false);

    /// <summary>The medium rectangle, 300 x 250.</summary>
    public static readonly AdSize MediumRectangle = new("MEDIUM_RECTANGLE", 300, 250, fullWidth: false);

    /// <summary>The full width of the screen; the height the service picks for a landscape screen of 720 is 50.</summary>
    public static readonly AdSize SmartBanner = new("SMART_BANNER", 0, 50, fullWidth: true);

    private AdSize(string name, int width, int height, bool fullWidth)
    {
        Name = name;
        Width = width;
        Height = height;
        IsFullWidth = fullWidth;
    }

    public string Name { get; }

    /// <summary>Width in dp; 0 for the full-width banner, whose width follows the screen.</summary>
    public int Width { get; }

    public int Height { get; }

    public bool IsFullWidth { get; }

    public override string ToString() => IsFullWidth ? $"{Name} (full width x {Height})" : $"{Name} ({Width}x{Height})";
}

/// <summary>Where a banner view sits: the top edge centred, or flush in a corner.</summary>
public enum AdPosition
{
    Top,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
}

/// <summary>
/// What a load asks for. This service takes no targeting: a request is empty, and each load is
/// meant to get a new one; its <see cref="Id"/> tells requests apart in the call record.
/// </summary>
public sealed class AdRequest
{
    private static int _nextId;

    public AdRequest() => Id = Interlocked.Increment(ref _nextId);

    public int Id { get; }
}

/// <summary>Names of the calls the advert service records, in <see cref="AdCall.Operation"/>.</summary>
public static class AdCalls
{
    public const string BannerCreate = "banner.create";
    public const string BannerLoad = "banner.load";
    public const string BannerShow = "banner.show";
    public const string BannerHide = "banner.hide";
    public const string InterstitialCreate = "interstitial.create";
    public const string InterstitialLoad = "interstitial.load";
    public const string InterstitialShow = "interstitial.show";
    public const string RewardedGet = "rewarded.get";
    public const string EngineInitialize = "engine.initialize";
    public const string EngineShow = "engine.show";
}

/// <summary>
/// One call made on the advert service: the operation (<see cref="AdCalls"/>), the handle it was
/// made on (0 for the service itself), the unit or game identifier, the request's id for loads
/// (0 otherwise) and any other argument or outcome in words.
/// </summary>
public sealed record AdCall(string Operation, int Handle, string Unit, int RequestId, string Detail);

/// <summary>How the local advert service behaves. Loads and the engine service's start-up take a
/// delay drawn from a seeded generator, so a run is the same every time.</summary>
public sealed record AdsOptions
{
    /// <summary>Seed of the delay generator.</summary>
    public int Seed { get; init; } = 7;

    /// <summary>Shortest load, in seconds of real (unscaled) time.</summary>
    public double MinLoadSeconds { get; init; } = 0.3;

    /// <summary>Longest load, in seconds of real (unscaled) time.</summary>
    public double MaxLoadSeconds { get; init; } = 1.5;

    /// <summary>Every load fails (and the engine service never becomes ready), for the failure paths.</summary>
    public bool LoadsFail { get; init; }

    /// <summary>Real seconds before a full-screen advert can be closed.</summary>
    public int CloseDelaySeconds { get; init; } = 3;

    /// <summary>The usual spacing of full-screen adverts, in seconds.</summary>
    public const double DefaultCardIntervalSeconds = 90;

    /// <summary>
    /// Real seconds of play between two full-screen adverts: from the moment one closes, the next
    /// is held back this long, and while it is held back the interstitial reports that it is not
    /// loaded and the engine service that it is not ready. 0 puts no cap on them.
    /// </summary>
    public double CardIntervalSeconds { get; init; } = DefaultCardIntervalSeconds;
}
