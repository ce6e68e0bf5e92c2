namespace Busway.Progress;

/// <summary>
/// What the player picked in the menu for the run about to start: sound muted, bus variant, mode
/// and the level of each mode. Never saved. The components read and write them as the static
/// fields of <c>mainmanu</c> (<c>mainmanu.pk_levelno</c> and so on); this is where those fields
/// keep their values.
/// </summary>
/// <remarks>
/// The choices belong to the thread that runs the game. The game runs on the process's one main
/// thread, so there they live for the whole process and survive scene loads, all false or 0 at
/// the start; tests that run games side by side, each on a thread of its own, each see their own
/// game's choices.
/// </remarks>
public sealed class PlayerChoices
{
    [ThreadStatic]
    private static PlayerChoices? _current;

    /// <summary>The choices of the game on this thread.</summary>
    public static PlayerChoices Current => _current ??= new PlayerChoices();

    /// <summary>Sound muted.</summary>
    public bool forsound;

    /// <summary>Bus variant 1..3 shown when the player moved on.</summary>
    public int forbus;

    /// <summary>The chosen mode: 1 pick-and-drop, 2 parking, 0 none yet.</summary>
    public int formode;

    /// <summary>Pick-and-drop level 1..10, 0 when none.</summary>
    public int pk_levelno;

    /// <summary>Parking level 1..10, 0 when none.</summary>
    public int pr_levelno;

    /// <summary>Puts every choice back as at process start.</summary>
    public void Clear()
    {
        forsound = false;
        forbus = 0;
        formode = 0;
        pk_levelno = 0;
        pr_levelno = 0;
    }
}
