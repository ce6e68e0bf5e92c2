using System.Numerics;
using Busway.Platform.Core;

namespace Busway.Platform.Physics;

/// <summary>
/// An oriented box (or an upright cylinder) on the ground plane with a height band. A trigger reports overlaps; a solid
/// collider stops rigid bodies. The box follows its object's world position, yaw and scale;
/// pitch and roll are ignored (the box is projected on the ground plane). It takes part only
/// while its object is active in hierarchy.
/// </summary>
public sealed class Collider : Component, ICopyable
{
    private Vector3 _halfSize = new(0.5f, 0.5f, 0.5f);
    private Vector3 _centre;

    /// <summary>Half extents of the box in the object's space (x across, y up, z along).</summary>
    public Vector3 HalfSize
    {
        get => _halfSize;
        set { _halfSize = value; ShapeKey = int.MinValue; }
    }

    /// <summary>Centre of the box in the object's space.</summary>
    public Vector3 Centre
    {
        get => _centre;
        set { _centre = value; ShapeKey = int.MinValue; }
    }

    public bool IsTrigger { get; set; }

    /// <summary>
    /// An upright cylinder (a pole, a tree) instead of a box: its radius is <see cref="HalfSize"/>.x
    /// (times the object's x scale), its height band as for a box.
    /// </summary>
    public bool IsCircle
    {
        get => _circle;
        set { _circle = value; ShapeKey = int.MinValue; }
    }

    private bool _circle;

    /// <summary>The rigid body on this object or the nearest parent, found when the collider is created.</summary>
    public RigidBody? AttachedBody { get; internal set; }

    /// <summary>The box in world space as of the last physics step.</summary>
    public GroundBox WorldBox => World;

    internal GroundBox World;

    /// <summary>Sum of the transform versions up the parent chain when <see cref="World"/> was made.</summary>
    internal int ShapeKey = int.MinValue;

    internal int Id;
    internal bool Removed;
    internal int Stamp;
    internal bool InGrid;
    internal bool InLarge;
    internal int CellMinX, CellMinZ, CellMaxX, CellMaxZ;

    protected override void OnCreated()
    {
        for (var o = GameObject; o is not null; o = o.Parent)
        {
            if (o.Get<RigidBody>() is { } rb)
            {
                AttachedBody = rb;
                rb.OwnColliders.Add(this);
                break;
            }
        }
    }

    protected override void OnDisabled() => Engine.Physics.Forget(this);

    Component ICopyable.CopyFor(TemplateCopy copies) => new Collider
    {
        HalfSize = HalfSize,
        Centre = Centre,
        IsTrigger = IsTrigger,
        IsCircle = IsCircle,
    };

    /// <summary>Recomputes <see cref="World"/> when the object or a parent moved; true if it changed.</summary>
    internal bool Refresh()
    {
        var key = 0;
        for (var o = GameObject; o is not null; o = o.Parent)
        {
            key = unchecked(key + o.Transform.Version + 1);
        }
        if (key == ShapeKey)
        {
            return false;
        }
        ShapeKey = key;
        Rebuild();
        return true;
    }

    internal void Rebuild()
    {
        var m = Transform.LocalToWorld;
        var c = Vector3.Transform(_centre, m);
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        var v = new Vector2(az.X, az.Z);
        if (v.LengthSquared() < 1e-12f)
        {
            // Pitched straight up or down: take the projected x axis instead.
            var u0 = new Vector2(ax.X, ax.Z);
            u0 = u0.LengthSquared() < 1e-12f ? Vector2.UnitX : Vector2.Normalize(u0);
            v = new Vector2(-u0.Y, u0.X);
        }
        else
        {
            v = Vector2.Normalize(v);
        }
        var hy = _halfSize.Y * ay.Length();
        World = new GroundBox(
            new Vector2(c.X, c.Z),
            new Vector2(v.Y, -v.X),
            v,
            _halfSize.X * ax.Length(),
            _halfSize.Z * az.Length(),
            c.Y - hy,
            c.Y + hy,
            _circle);
    }
}
