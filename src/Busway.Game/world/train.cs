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

    protected override void OnStarted()
    {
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
        StartSequence(load_train(), nameof(load_train));
    }

    public void OnTriggerExit(Collider other) { }

    private IEnumerable<float> load_train()
    {
        yield return 20f;
        traain!.SetActive(false);
        b1!.Enabled = true;
        b2!.Enabled = true;
        t_sound!.SetActive(false);
        green_light!.SetActive(true);
        red_light!.SetActive(false);
        yield return 2f;
        b1.Enabled = false;
        b2.Enabled = false;
    }
}
