using Busway.Platform.Core;

namespace Busway.Drive.Parking;

/// <summary>Holds each parking level's plan (the way from the start marker into the bay), for the built-in driver.</summary>
public sealed class ParkingPlans : Component
{
    /// <summary>The plans of levels 1..10, in order.</summary>
    public IReadOnlyList<ParkingPlan> Plans { get; set; } = Array.Empty<ParkingPlan>();
}
