using Busway.Platform.Core;
using Busway.Platform.Movers;
using Busway.Platform.Physics;

namespace Busway.World;

/// <summary>Holds a spline-path vehicle while it overlaps a "backcube" hold zone, however long, and resumes it when an overlap ends.</summary>
public sealed class splinstop : Component, ITriggerListener
{
    public PathMover? stp;

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(Tags.BackCube))
        {
            stp!.Pause(0f);
        }
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag(Tags.BackCube))
        {
            stp!.Resume();
        }
    }
}
