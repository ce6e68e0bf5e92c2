namespace Busway.Progress;

/// <summary>
/// What the player picked in the menu for the run about to start: sound muted, bus variant, mode
/// and the level of each mode. Never saved. The components read and write them by the names the
/// game's rules give them, as the statics of <c>mainmanu</c> (<c>forsound</c>, <c>forbus</c>,
/// <c>formode</c>, <c>pk_levelno</c>, <c>pr_levelno</c>); this is where those keep their values.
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

    /// <summary>Sound muted (<c>forsound</c>).</summary>
    public bool SoundMuted;

    /// <summary>Bus variant 1..3 shown when the player moved on (<c>forbus</c>).</summary>
    public int Bus;

    /// <summary>The chosen mode: 1 pick-and-drop, 2 parking, 0 none yet (<c>formode</c>).</summary>
    public int Mode;

    /// <summary>Pick-and-drop level 1..10, 0 when none (<c>pk_levelno</c>).</summary>
    public int PickDropLevel;

    /// <summary>Parking level 1..10, 0 when none (<c>pr_levelno</c>).</summary>
    public int ParkingLevel;

    /// <summary>Puts every choice back as at process start.</summary>
    public void Clear()
    {
        SoundMuted = false;
        Bus = 0;
        Mode = 0;
        PickDropLevel = 0;
        ParkingLevel = 0;
    }
}
