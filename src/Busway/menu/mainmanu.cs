using Busway.Platform.Core;

namespace Busway.Menu;

/// <summary>The menu scene's controller; it also holds the player's choices for the whole process.</summary>
public sealed partial class mainmanu : Component
{
    /// <summary>Sound muted.</summary>
    public static bool forsound;

    /// <summary>Bus variant 1..3 shown when the player moved on.</summary>
    public static int forbus;

    /// <summary>The chosen mode: 1 pick-and-drop, 2 parking, 0 none yet.</summary>
    public static int formode;

    /// <summary>Pick-and-drop level 1..10, 0 when none.</summary>
    public static int pk_levelno;

    /// <summary>Parking level 1..10, 0 when none.</summary>
    public static int pr_levelno;

    /// <summary>Puts the choices back as at process start (tests, a fresh game in one process).</summary>
    public static void ResetChoices()
    {
        forsound = false;
        forbus = 0;
        formode = 0;
        pk_levelno = 0;
        pr_levelno = 0;
    }
}
