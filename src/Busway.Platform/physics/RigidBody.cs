using System.Numerics;
using Busway.Platform.Core;

namespace Busway.Platform.Physics;

/// <summary>
/// A body moved by physics, or (kinematic) only by code. Each fixed step moves a non-kinematic
/// body by its velocity on the ground plane and turns it by its angular velocity, then pushes it
/// out of solid colliders and removes the part of its velocity that points into them. A
/// kinematic body gets no collision response but still meets triggers.
/// </summary>
public sealed class RigidBody : Component
{
    /// <summary>World velocity in m/s; the vertical part is ignored (the ground plane).</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Turning rate about the vertical axis, degrees per second (positive turns +Z towards +X).</summary>
    public float AngularVelocity { get; set; }

    public bool IsKinematic { get; set; }

    public float Mass { get; set; } = 1000f;

    /// <summary>
    /// After each fixed step: the direction (unit, on the ground plane, pointing from the body into
    /// them) of the solid surfaces the step pushed the body out of, their normals summed by depth;
    /// zero when it touched nothing, and for a kinematic or inactive body.
    /// </summary>
    public Vector3 ContactNormal { get; internal set; }

    /// <summary>The colliders of this body: on its object and on children without a body of their own.</summary>
    public IReadOnlyList<Collider> Colliders => OwnColliders;

    internal readonly List<Collider> OwnColliders = new();

    internal bool Removed;
}
