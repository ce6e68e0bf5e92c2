using Busway.Platform.Core;
using Busway.Platform.Movers;
using Busway.Platform.Physics;

namespace Busway.World;

/// <summary>
/// Holds a waypoint vehicle while it overlaps a "backcube" hold zone and releases it, at 5 m/s,
/// when an overlap ends. Overlaps are not counted: any end releases.
/// </summary>
public sealed class traficstop : Component, ITriggerListener
{
    public AgentMover? stp;

    /// <summary>A second mover reference that nothing reads.</summary>
    [LayoutOptional]
    public AgentMover? d;

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(Tags.BackCube))
        {
            stp!.Waiting = true;
            stp.ChangeSpeed(0f);
        }
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag(Tags.BackCube))
        {
            stp!.Waiting = false;
            stp.ChangeSpeed(5f);
        }
    }
}
