using Busway.Platform.Core;

namespace Busway.Drive;

public sealed partial class gameplay
{
    /// <summary>The door's sequence's name in the trace.</summary>
    private const string DoorSequence = "loaddoor";

    /// <summary>
    /// The door's sequence after a press: 2 s of the door moving, then off a stop the door is
    /// done; at a stop (the branch goes by the door state then, not at the press) the bus stays
    /// held 13 s more while the passengers board, then it is let go and the door is done. Made
    /// with the component and run again at every stop, so that not even the first stop's press
    /// allocates.
    /// </summary>
    private readonly StepRoutine _doorRoutine;

    public gameplay() => _doorRoutine = new StepRoutine((2f, DoorMoved), (13f, Boarded));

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
