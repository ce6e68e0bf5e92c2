using Busway.Platform.Core;

namespace Busway.Drive;

public sealed partial class gameplay
{
    /// <summary>The door's sequence's name in the trace.</summary>
    private const string DoorSequence = "loaddoor";

    /// <summary>How long the door moves after a press, and how long the passengers then board at a stop, seconds of game time.</summary>
    public const float DoorMoveSeconds = 2f;

    public const float BoardingSeconds = 13f;

    /// <summary>When the door was last pressed, in seconds of game time; negative infinity before the first press.</summary>
    public double DoorPressedAt { get; private set; } = double.NegativeInfinity;

    /// <summary>True while the bus stands at a stop and the door button waits for its press.</summary>
    public bool DoorWanted => door == 2 && door_button.ActiveSelf;

    /// <summary>How long a door sequence runs from its press: the door's move, and at a stop the boarding after it (by the door state now, as the sequence decides at its first step).</summary>
    public float DoorSequenceSeconds => door == 2 ? DoorMoveSeconds + BoardingSeconds : DoorMoveSeconds;

    /// <summary>
    /// The door's sequence after a press: 2 s of the door moving, then off a stop the door is
    /// done; at a stop (the branch goes by the door state then, not at the press) the bus stays
    /// held 13 s more while the passengers board, then it is let go and the door is done. Made
    /// with the component and run again at every stop, so that not even the first stop's press
    /// allocates.
    /// </summary>
    private readonly StepRoutine _doorRoutine;

    public gameplay() => _doorRoutine = new StepRoutine((DoorMoveSeconds, DoorMoved), (BoardingSeconds, Boarded));

    /// <summary>The door has moved: at a stop the boarding begins (true); elsewhere the door is done (false).</summary>
    private bool DoorMoved()
    {
        if (door != 2)
        {
            DoorDone();
            return false;
        }
        anim.Enabled = false;
        return true;
    }

    /// <summary>The passengers are on: the bus is let go and the door is done; the sequence ends.</summary>
    private bool Boarded()
    {
        ReleaseFromStop();
        DoorDone();
        return false;
    }
}
