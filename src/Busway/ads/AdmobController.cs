using Busway.Platform.Core;

namespace Busway.Ads;

/// <summary>The process's one gateway to adverts; the first copy registers itself and survives loads.</summary>
public sealed class AdmobController : Component
{
    private static AdmobController? _instance;

    /// <summary>The registered controller (found and registered if none is yet), or null when none exists.</summary>
    public static AdmobController? AD
    {
        get
        {
            if (_instance is null || _instance.GameObject.Destroyed)
            {
                _instance = null;
            }
            return _instance;
        }
    }

    /// <summary>Forgets the registered controller (tests start each game fresh).</summary>
    public static void ResetForTests() => _instance = null;

    protected override void OnCreated()
    {
        if (AD is null)
        {
            _instance = this;
            GameObject.SurviveLoads();
        }
        else if (!ReferenceEquals(_instance, this))
        {
            GameObject.Destroy();
        }
    }

    public void ShowTopLeftBanner() { }
    public void HideTopLeftBanner() { }
    public void ShowTopRightBanner() { }
    public void HideTopRightBanner() { }
    public void ShowInterstitial() { }
}
