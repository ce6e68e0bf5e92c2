using System.Numerics;
using Busway.Platform.Core;

namespace Busway.Platform.Physics;

/// <summary>Hears trigger volumes entered and left by the object it sits on.</summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);

    void OnTriggerExit(Collider other);
}

/// <summary>Hears collisions begun by the object it sits on.</summary>
public interface ICollisionListener
{
    void OnCollisionEnter(Collision collision);
}

/// <summary>A collision as the listener sees it: the other party.</summary>
public readonly record struct Collision(Collider Collider, Vector3 Point, Vector3 Normal, float Speed)
{
    /// <summary>The other party's object: its rigid body's object if it has one, else its collider's object.</summary>
    public GameObject GameObject => Collider.AttachedBody?.GameObject ?? Collider.GameObject;
}

/// <summary>
/// An oriented box on the ground plane with a height band. A trigger reports overlaps; a solid
/// collider stops rigid bodies.
/// </summary>
public sealed class Collider : Component
{
    /// <summary>Half extents of the box in the object's space (x across, y up, z along).</summary>
    public Vector3 HalfSize { get; set; } = new(0.5f, 0.5f, 0.5f);

    /// <summary>Centre of the box in the object's space.</summary>
    public Vector3 Centre { get; set; }

    public bool IsTrigger { get; set; }

    /// <summary>The rigid body on this object or the nearest parent, found when the collider is created.</summary>
    public RigidBody? AttachedBody { get; internal set; }

    protected override void OnCreated()
    {
        for (var o = GameObject; o is not null; o = o.Parent)
        {
            if (o.Get<RigidBody>() is { } rb)
            {
                AttachedBody = rb;
                break;
            }
        }
    }
}

/// <summary>A body moved by physics, or (kinematic) only by code; a kinematic body gets no collision response but still meets triggers.</summary>
public sealed class RigidBody : Component
{
    public Vector3 Velocity { get; set; }

    /// <summary>Turning rate about the vertical axis, degrees per second.</summary>
    public float AngularVelocity { get; set; }

    public bool IsKinematic { get; set; }

    public float Mass { get; set; } = 1000f;
}

/// <summary>
/// The ground-plane physics of the loaded scenes, stepped in fixed steps of scaled time. The
/// stepping itself lives with the vehicle and mover code that needs it.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Engine _engine;
    private readonly List<Collider> _colliders = new();
    private readonly List<RigidBody> _bodies = new();

    internal PhysicsWorld(Engine engine) => _engine = engine;

    public IReadOnlyList<Collider> Colliders => _colliders;

    public IReadOnlyList<RigidBody> Bodies => _bodies;

    /// <summary>Steps run, for tests.</summary>
    public long Steps { get; private set; }

    internal void Register(Component c)
    {
        if (c is Collider col)
        {
            _colliders.Add(col);
        }
        else if (c is RigidBody rb)
        {
            _bodies.Add(rb);
        }
    }

    internal void Unregister(Component c)
    {
        if (c is Collider col)
        {
            _colliders.Remove(col);
        }
        else if (c is RigidBody rb)
        {
            _bodies.Remove(rb);
        }
    }

    internal void Step(float seconds)
    {
        Steps++;
        _ = _engine;
        _ = seconds;
    }
}
