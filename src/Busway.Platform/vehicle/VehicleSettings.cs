using Busway.Platform.Core;

namespace Busway.Platform.Vehicle;

/// <summary>Vehicle settings; the speed unit is 0 for km/h and 1 for miles per hour.</summary>
public sealed class VehicleSettings : Component
{
    public int SpeedUnit { get; set; }
}
