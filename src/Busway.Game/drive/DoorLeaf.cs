using Busway.Platform.Core;
using Busway.Platform.Render;

namespace Busway.Drive;

/// <summary>
/// Closes the door after its animation: the door animator opens the leaf while enabled and holds
/// it when disabled; once the door sequence's sound object is off, the leaf runs its clip back.
/// </summary>
public sealed class DoorLeaf : Component, ITickable
{
    public Animator anim = null!;
    public GameObject door_sound = null!;

    protected override void OnCreated() => LayoutCheck.RequireFields(this);

    public void Tick()
    {
        if (anim.Enabled || door_sound.ActiveInHierarchy || anim.ClipTime <= 0f || anim.Clip is null)
        {
            return;
        }
        anim.ClipTime = MathF.Max(0f, anim.ClipTime - Time.DeltaTime);
        anim.Clip(Transform, anim.ClipTime);
    }
}
