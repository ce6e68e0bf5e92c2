using System.Numerics;
using Busway.Platform.Core;

namespace Busway.Platform.Physics;

/// <summary>
/// Asks for a call in every fixed physics step (1/60 s of scaled time) while the component is
/// active and has started. Calls come before the step integrates bodies, so velocities written
/// here move the body in the same step. No steps run while the time scale is 0.
/// </summary>
public interface IFixedStep
{
    /// <summary>One fixed step of <paramref name="dt"/> scaled seconds.</summary>
    void FixedStep(float dt);
}

/// <summary>
/// Hears trigger volumes entered and left by the object it sits on: the object of a rigid body
/// hears for every collider of that body, an object without a body for its own collider.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);

    void OnTriggerExit(Collider other);
}

/// <summary>Hears collisions begun by the object it sits on (one call when a solid contact begins).</summary>
public interface ICollisionListener
{
    void OnCollisionEnter(Collision collision);
}

/// <summary>
/// A collision as one party sees it: the other party's collider, a contact point on the ground
/// plane, the normal pointing from the other party towards this one, and the approach speed in
/// m/s along that normal (0 when the contact began without an impact, e.g. touching at rest).
/// </summary>
public readonly record struct Collision(Collider Collider, Vector3 Point, Vector3 Normal, float Speed)
{
    /// <summary>The other party's object: its rigid body's object if it has one, else its collider's object.</summary>
    public GameObject GameObject => Collider.AttachedBody?.GameObject ?? Collider.GameObject;
}
