using Busway.Layout.Levels;
using Busway.Menu;
using Busway.Platform.Audio;
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Platform.Render;

namespace Busway.World;

/// <summary>
/// The toll lane, carried by the bus: entering a "toolcube" lane raises the level's barrier 3 s
/// later; leaving it lowers the barrier at once and pays the toll 2 s after, once per scene.
/// Barriers move only in the 2-s windows in which their animator is enabled.
/// </summary>
public sealed class toool : Component, ITriggerListener
{
    public Animator? tool_ani1;
    public Animator? tool_ani2;
    public Animator? tool_ani3;
    public Animator? tool_ani4;
    public Animator? tool_ani5;
    public Animator? tool_ani6;
    public Animator? tool_ani7;
    public Animator? tool_ani8;
    public Animator? tool_ani9;
    public GameObject? cash;

    /// <summary>Payments made since the scene started: 0 or 1.</summary>
    public int count;

    public AudioSource? cash_sound;
    public AudioSource? door_sound;

    // Made with the component, so that the toll's two sequences allocate nothing mid-drive.
    private readonly StepRoutine _toolUp;
    private readonly StepRoutine _toolDown;

    /// <summary>Seconds from the bus's entry into the toll lane to the barrier's rise.</summary>
    public const float RaiseDelaySeconds = 3f;

    /// <summary>Seconds a barrier moves once its animator is enabled: its rise, or its fall.</summary>
    public const float MoveSeconds = 2f;

    public toool()
    {
        _toolUp = new StepRoutine((RaiseDelaySeconds, StartRaising), (MoveSeconds, StopBarrier));
        _toolDown = new StepRoutine((MoveSeconds, Pay));
    }

    protected override void OnStarted()
    {
        count = 0;
        // Room for both sequences, so that their start at the toll allocates nothing.
        ReserveSequences(2);
    }

    /// <summary>The barrier of the level being played (null where the level has none); traffic leaves it to this component.</summary>
    public Animator? LevelBarrier => Barrier();

    /// <summary>
    /// The barrier of the level being played, looked up afresh each time: lane K's arm is
    /// tool_aniK, and the level's lane is the campaign's (none on level 10 or in parking mode).
    /// </summary>
    private Animator? Barrier() => LevelCatalog.TollLaneOf(mainmanu.pk_levelno) switch
    {
        1 => tool_ani1,
        2 => tool_ani2,
        3 => tool_ani3,
        4 => tool_ani4,
        5 => tool_ani5,
        6 => tool_ani6,
        7 => tool_ani7,
        8 => tool_ani8,
        9 => tool_ani9,
        _ => null,
    };

    private void SetBarrier(bool enabled)
    {
        if (Barrier() is { } b)
        {
            b.Enabled = enabled;
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(Tags.TollCube))
        {
            StartSequence(_toolUp, "load_toolup");
        }
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag(Tags.TollCube))
        {
            SetBarrier(true);
            StartSequence(_toolDown, "load_tooldown");
        }
    }

    // 3 s after the lane is entered the barrier moves up for 2 s.
    private void StartRaising()
    {
        door_sound!.Play();
        SetBarrier(true);
    }

    private void StopBarrier() => SetBarrier(false);

    // 2 s after leaving the lane the barrier stops, and the toll is paid once per scene.
    private void Pay()
    {
        SetBarrier(false);
        if (count == 0)
        {
            cash_sound!.Play();
            count++;
            cash!.SetActive(true);
        }
    }
}
