using Busway.Platform.Core;
using Busway.Progress;

namespace Busway.Menu;

/// <summary>
/// On a completion panel: when the panel shows, raises the saved progress of the mode being
/// played to one more than the level just won. Progress never goes down; a mode other than
/// pick-and-drop or parking writes nothing.
/// </summary>
public sealed class levellock : Component
{
    protected override void OnEnabled()
    {
        string key;
        int level;
        switch (mainmanu.formode)
        {
            case (int)GameMode.Parking:
                key = PrefKeys.ParkingLevels;
                level = mainmanu.pr_levelno;
                break;
            case (int)GameMode.PickDrop:
                key = PrefKeys.PickDropLevels;
                level = mainmanu.pk_levelno;
                break;
            default:
                return;
        }
        if (Prefs.GetInt(key) < level + 1)
        {
            Prefs.SetInt(key, level + 1);
        }
    }
}
