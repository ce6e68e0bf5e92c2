using Busway.Progress;

namespace Busway.Menu;

/// <summary>On the parking level panel: opens the levels that "levelss" allows.</summary>
public sealed class parkinglevelockimg : LevelLockImages
{
    protected override string Key => PrefKeys.ParkingLevels;
}
