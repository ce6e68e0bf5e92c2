using Busway.Platform.Core;
using Busway.Platform.Physics;

namespace Busway.World.Traffic;

/// <summary>
/// A trigger box that tells whether the bus's body overlaps it: a toll lane's stretch at its booth.
/// Only the bus's own solid box counts, not the zones and volumes the bus carries.
/// </summary>
public sealed class BusSensor : Component, ITriggerListener
{
    private int _inside;

    /// <summary>The bus (the object with its solid box).</summary>
    public GameObject? Bus;

    /// <summary>Whether the bus overlaps the box now.</summary>
    public bool Inside => _inside > 0;

    protected override void OnDisabled() => _inside = 0;

    public void OnTriggerEnter(Collider other)
    {
        if (IsBus(other))
        {
            _inside++;
        }
    }

    public void OnTriggerExit(Collider other)
    {
        if (IsBus(other) && _inside > 0)
        {
            _inside--;
        }
    }

    private bool IsBus(Collider other) => !other.IsTrigger && Bus is not null && ReferenceEquals(other.GameObject, Bus);
}
