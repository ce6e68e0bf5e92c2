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

    /// <summary>The road's edge (a route's kerb, pavement or verge), or a yard's kerb stone.</summary>
    Kerb,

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
