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

    private readonly Collider?[] _others = new Collider?[Capacity];
    private readonly AgentMover?[] _agents = new AgentMover?[Capacity];
    private readonly PathMover?[] _paths = new PathMover?[Capacity];
    private int _count;
    private bool _aside;

    /// <summary>The zone's place in its parent's space while it is on.</summary>
    public Vector3 Home { get; set; }

    /// <summary>Whether the zone holds; off parks it out of reach.</summary>
    public bool On { get; set; } = true;

    /// <summary>Vehicles the zone overlaps now.</summary>
    public int Overlapping => _count;

    /// <summary>Whether the zone overlaps this collider now.</summary>
    public bool Has(Collider c) => IndexOf(c) >= 0;

    protected override void OnDisabled() => _count = 0;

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
        for (var i = _count - 1; i >= 0; i--)
        {
            if (!_others[i]!.IsActive)
            {
                RemoveAt(i);
                continue;
            }
            if (_agents[i] is { } a && !a.Waiting || _paths[i] is { } p && !p.Paused)
            {
                return true;
            }
        }
        return false;
    }

    public void OnTriggerEnter(Collider other)
    {
        var party = other.AttachedBody?.GameObject ?? other.GameObject;
        var agent = party.Get<traficstop>()?.stp;
        var path = party.Get<splinstop>()?.stp;
        if (agent is null && path is null || _count == Capacity || IndexOf(other) >= 0)
        {
            return;
        }
        _others[_count] = other;
        _agents[_count] = agent;
        _paths[_count] = path;
        _count++;
    }

    public void OnTriggerExit(Collider other)
    {
        var i = IndexOf(other);
        if (i >= 0)
        {
            RemoveAt(i);
        }
    }

    private int IndexOf(Collider c)
    {
        for (var i = 0; i < _count; i++)
        {
            if (ReferenceEquals(_others[i], c))
            {
                return i;
            }
        }
        return -1;
    }

    private void RemoveAt(int i)
    {
        _count--;
        _others[i] = _others[_count];
        _agents[i] = _agents[_count];
        _paths[i] = _paths[_count];
        _others[_count] = null;
        _agents[_count] = null;
        _paths[_count] = null;
    }
}
