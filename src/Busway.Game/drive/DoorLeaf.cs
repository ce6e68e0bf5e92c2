using Busway.Platform.Core;
using Busway.Platform.Render;

namespace Busway.Drive;

/// <summary>
/// Closes the door after its animation: the door animator opens the leaf while enabled and holds
/// it when disabled; once the door sequence's sound object is off, the leaf runs its clip back.
/// </summary>
public sealed class DoorLeaf : Component, ITickable
{
    public Animator Anim = null!;
    public GameObject DoorSound = null!;

    public void Tick()
    {
        if (Anim.Enabled || DoorSound.ActiveInHierarchy || Anim.ClipTime <= 0f || Anim.Clip is null)
        {
            return;
        }
        Anim.ClipTime = MathF.Max(0f, Anim.ClipTime - Time.DeltaTime);
        Anim.Clip(Transform, Anim.ClipTime);
    }
}
