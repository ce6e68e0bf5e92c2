using Busway.Platform.Core;

namespace Busway.Ads;

/// <summary>On a panel: shows the two top banners and offers the interstitial while the panel is open.</summary>
public sealed class AdOnOff : Component
{
}
