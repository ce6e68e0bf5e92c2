using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Movers;
using Busway.Platform.Physics;

namespace Busway.World.Traffic;

/// <summary>
/// Sits on a "backcube" hold zone and keeps the rule "a vehicle inside a zone stands": the hold
/// components release on any end of an overlap, so a vehicle inside two zones is let go when it
/// leaves one of them. While it is switched on and a vehicle it overlaps has been let go, the zone
/// steps aside for one physics step and comes back, which gives that vehicle a new enter.
/// <see cref="On"/> false parks the zone out of reach (below the ground) instead of deactivating
/// it, so that every vehicle it held sees the overlap end.
/// </summary>
public sealed class HoldZone : Component, IFixedStep, ITriggerListener
{
    private const int Capacity = 16;
    private static readonly Vector3 Parked = new(0f, -200f, 0f);

    private readonly Occupants _inside = new(Capacity);
    private bool _aside;

    /// <summary>The zone's place in its parent's space while it is on.</summary>
    public Vector3 Home { get; set; }

    /// <summary>Whether the zone holds; off parks it out of reach.</summary>
    public bool On { get; set; } = true;

    /// <summary>Vehicles the zone overlaps now.</summary>
    public int Overlapping => _inside.Count;

    /// <summary>Whether the zone overlaps this collider now.</summary>
    public bool Has(Collider c) => _inside.IndexOf(c) >= 0;

    protected override void OnDisabled() => _inside.Clear();

    public void FixedStep(float dt)
    {
        Vector3 want;
        if (!On)
        {
            want = Home + Parked;
            _aside = false;
        }
        else if (_aside)
        {
            want = Home;
            _aside = false;
        }
        else
        {
            _aside = LetGo();
            want = _aside ? Home + Parked : Home;
        }
        if (Transform.LocalPosition != want)
        {
            Transform.LocalPosition = want;
        }
    }

    /// <summary>True when a vehicle inside the zone is not held.</summary>
    private bool LetGo()
    {
        for (var i = _inside.Count - 1; i >= 0; i--)
        {
            if (!_inside.Collider(i).IsActive)
            {
                _inside.RemoveAt(i);
                continue;
            }
            if (_inside.Agent(i) is { } a && !a.Waiting || _inside.Path(i) is { } p && !p.Paused)
            {
                return true;
            }
        }
        return false;
    }

    public void OnTriggerEnter(Collider other)
    {
        var (agent, path) = Occupants.HoldsOf(other);
        if (agent?.stp is null && path?.stp is null || _inside.Full || _inside.IndexOf(other) >= 0)
        {
            return;
        }
        _inside.Add(other, agent?.stp, path?.stp);
    }

    public void OnTriggerExit(Collider other)
    {
        var i = _inside.IndexOf(other);
        if (i >= 0)
        {
            _inside.RemoveAt(i);
        }
    }
}
