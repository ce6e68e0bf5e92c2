namespace Busway.World;

/// <summary>
/// What the bus touched, as the contact notices and the stuck notice name it. Solid things carry
/// theirs in an <see cref="ObstacleName"/>; the road's edge and the rocks are the judge's own.
/// </summary>
public enum ContactKind
{
    /// <summary>A solid thing that carries no name of its own.</summary>
    Obstacle,

    /// <summary>A traffic vehicle that carries no name of its own.</summary>
    Vehicle,

    /// <summary>A route's kerb (a wheel up on the pavement), or a yard's kerb stone.</summary>
    Kerb,

    /// <summary>The grass beside a road (a wheel off the country or the mountain road).</summary>
    Verge,

    Rock,
    Building,
    ParkedCar,

    /// <summary>A closed strip of road works.</summary>
    RoadWorks,

    Car,
    Van,
    Taxi,
    Pickup,
    Motorbike,
    Cone,
    Barrier,
    Wall,
    Pillar,
    ParkedBus,

    /// <summary>A yard's attendant.</summary>
    Attendant,

    /// <summary>A yard's parking sign.</summary>
    Sign,
}
