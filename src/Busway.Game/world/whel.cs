using Busway.Platform.Audio;
using Busway.Platform.Core;
using Busway.Platform.Haptics;
using Busway.Platform.Physics;

namespace Busway.World;

/// <summary>Carried by the bus: a tick and a crunch at every touch of a "rock" volume.</summary>
public sealed class whel : Component, ITriggerListener
{
    public AudioSource? v_sound;
    public HapticsManager? sb;

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(Tags.Rock))
        {
            sb!.Selection();
            v_sound!.Play();
        }
    }

    public void OnTriggerExit(Collider other) { }
}
