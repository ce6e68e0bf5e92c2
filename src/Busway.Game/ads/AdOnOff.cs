using Busway.Platform.Core;

namespace Busway.Ads;

/// <summary>
/// On a panel: while the panel is open the two top banners are shown, each opening offers the
/// interstitial, and closing hides the two top banners whoever showed them (nothing counts open
/// panels). Its first start sets the time scale to 1, so it must not sit on a panel that is open
/// while the game is paused. Every step asks the controller afresh and is skipped without one.
/// </summary>
public sealed class AdOnOff : Component
{
    protected override void OnEnabled()
    {
        AdmobController.AD?.ShowTopLeftBanner();
        AdmobController.AD?.ShowTopRightBanner();
        AdmobController.AD?.ShowInterstitial();
    }

    protected override void OnStarted()
    {
        Time.TimeScale = 1f;
    }

    protected override void OnDisabled()
    {
        AdmobController.AD?.HideTopLeftBanner();
        AdmobController.AD?.HideTopRightBanner();
    }
}
