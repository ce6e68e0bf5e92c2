using Busway.Progress;

namespace Busway.Menu;

/// <summary>On the pick-and-drop level panel: opens the levels that "levels" allows.</summary>
public sealed class picklevellockimg : LevelLockImages
{
    protected override string Key => PrefKeys.PickDropLevels;
}
