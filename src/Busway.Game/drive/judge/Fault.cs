namespace Busway.Drive.Judge;

/// <summary>What the judge notes against a drive, one count per occurrence.</summary>
public enum Fault
{
    /// <summary>Slowing harder than <see cref="JudgeRules.HarshBraking"/> for longer than <see cref="JudgeRules.HarshSeconds"/>.</summary>
    HarshBrake,

    /// <summary>Speeding up harder than <see cref="JudgeRules.HarshAcceleration"/> for longer than <see cref="JudgeRules.HarshSeconds"/>.</summary>
    HarshAcceleration,

    /// <summary>Sideways acceleration over <see cref="JudgeRules.HardCornerAcceleration"/> for longer than <see cref="JudgeRules.HarshSeconds"/>.</summary>
    HardCorner,

    /// <summary>Over the road's limit for longer than <see cref="JudgeRules.SpeedingSeconds"/>.</summary>
    Speeding,

    /// <summary>A wheel over the road's edge: onto a kerb, a pavement or the verge.</summary>
    Kerb,

    /// <summary>A solid thing touched: a building, a parked car, a yard's cone, wall or attendant.</summary>
    Obstacle,

    /// <summary>A roadside rock touched.</summary>
    Rock,

    /// <summary>A contact with a traffic vehicle.</summary>
    Traffic,

    /// <summary>Over the rails while the level crossing is closed.</summary>
    CrossingRun,

    /// <summary>Through a toll lane before its arm has risen.</summary>
    TollRun,

    /// <summary>A turn reached without that side's indicator on.</summary>
    IndicatorMissed,

    /// <summary>A stop made with the door further than <see cref="JudgeRules.StopFreeMetres"/> from the kerb.</summary>
    StopOffKerb,

    /// <summary>The door opened while the bus moved.</summary>
    DoorWhileMoving,
}
