namespace Busway.Platform.Adverts;

/// <summary>
/// The engine's own advert service of the local house-advert service. After
/// <see cref="Initialize"/> it becomes ready a load delay later (never, when loads fail); a show
/// before that shows nothing. While the service holds full-screen adverts back (their spacing, or
/// nothing left to promote) it is not ready either.
/// </summary>
public sealed class EngineAds
{
    /// <summary>The placement shown when none is named.</summary>
    public const string DefaultPlacement = "video";

    private readonly AdSurface _surface;
    private double _readyAt;
    private bool _fails;

    internal EngineAds(AdSurface surface) => _surface = surface;

    public bool IsInitialized { get; private set; }

    /// <summary>The game identifier of the first initialisation; empty before.</summary>
    public string GameId { get; private set; } = "";

    public bool TestMode { get; private set; }

    /// <summary>True once the service can show an advert.</summary>
    public bool IsReady => Started && _surface.CardAvailable;

    /// <summary>Initialised and past its start-up, whatever the spacing of full-screen adverts says.</summary>
    private bool Started => IsInitialized && !_fails && _surface.Now + 1e-9 >= _readyAt;

    /// <summary>Number of adverts that went on screen.</summary>
    public int Shown { get; private set; }

    /// <summary>Starts the service under <paramref name="gameId"/>; later calls are recorded and change nothing.</summary>
    public void Initialize(string gameId, bool testMode)
    {
        var first = !IsInitialized;
        if (first)
        {
            IsInitialized = true;
            GameId = gameId;
            TestMode = testMode;
            (_readyAt, _fails) = _surface.BeginLoad();
        }
        _surface.Record(AdCalls.EngineInitialize, 0, gameId, 0, (testMode ? "test mode" : "live") + (first ? "" : ", already initialised"));
    }

    /// <summary>Shows an advert of the default placement when the service is ready and no other full-screen advert is up.</summary>
    public void Show()
    {
        string outcome;
        if (!IsInitialized)
        {
            outcome = "not initialised";
        }
        else if (!IsReady)
        {
            outcome = Started ? "not ready: " + _surface.CardUnavailableReason : "not ready";
        }
        else if (_surface.Card.Present(FullScreenAdKind.Engine))
        {
            Shown++;
            outcome = "shown";
        }
        else
        {
            outcome = "another advert is on screen";
        }
        _surface.Record(AdCalls.EngineShow, 0, GameId, 0, DefaultPlacement + ": " + outcome);
    }
}
