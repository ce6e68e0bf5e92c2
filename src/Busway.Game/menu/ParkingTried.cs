using Busway.Ads;
using Busway.Platform.Core;

namespace Busway.Menu;

/// <summary>On the parking level panel: once it has been open, the house adverts stop offering parking mode.</summary>
public sealed class ParkingTried : Component
{
    protected override void OnEnabled() => AdmobController.AD?.House.NoteParkingTried();
}
