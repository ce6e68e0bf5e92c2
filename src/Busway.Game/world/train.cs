using Busway.Menu;
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Platform.Render;

namespace Busway.World;

/// <summary>
/// The level crossing, carried by the bus: reaching a "traincube" volume shows the train and its
/// sound for 20 s; then the light turns green and the barriers open in a 2-s motion.
/// </summary>
public sealed class train : Component, ITriggerListener
{
    public GameObject? traain;
    public GameObject? t_sound;
    public GameObject? green_light;
    public GameObject? red_light;
    public GameObject? m_env;
    public GameObject? stp_8;
    public Animator? b1;
    public Animator? b2;

    // Made with the component, so that the crossing's sequence allocates nothing mid-drive.
    private readonly StepRoutine _crossing;

    /// <summary>Seconds from the bus's reaching the crossing to the train's going and the light's turning green.</summary>
    public const float TrainSeconds = 20f;

    /// <summary>Seconds the barriers take to open.</summary>
    public const float OpeningSeconds = 2f;

    public train() => _crossing = new StepRoutine((TrainSeconds, TrainGone), (OpeningSeconds, BarriersStill));

    protected override void OnStarted()
    {
        // Room for the sequence, so that its start at the crossing allocates nothing.
        ReserveSequences(1);
        if (mainmanu.pk_levelno is 4 or 6)
        {
            m_env!.SetActive(false);
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(Tags.TrainCube))
        {
            return;
        }
        t_sound!.SetActive(true);
        other.GameObject.SetActive(false);
        switch (mainmanu.pk_levelno)
        {
            case 1 or 5 or 7:
                m_env!.SetActive(true);
                break;
            case 8:
                m_env!.SetActive(false);
                stp_8!.SetActive(true);
                break;
        }
        traain!.SetActive(true);
        StartSequence(_crossing, "load_train");
    }

    public void OnTriggerExit(Collider other) { }

    // TrainSeconds after the train appears it is gone, the light turns green and the barriers open for 2 s.
    private void TrainGone()
    {
        traain!.SetActive(false);
        b1!.Enabled = true;
        b2!.Enabled = true;
        t_sound!.SetActive(false);
        green_light!.SetActive(true);
        red_light!.SetActive(false);
    }

    private void BarriersStill()
    {
        b1!.Enabled = false;
        b2!.Enabled = false;
    }
}
