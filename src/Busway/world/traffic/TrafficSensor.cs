using Busway.Platform.Core;
using Busway.Platform.Movers;
using Busway.Platform.Physics;

namespace Busway.World.Traffic;

/// <summary>
/// Counts the traffic vehicles (objects with a <see cref="traficstop"/> or <see cref="splinstop"/>)
/// that overlap any of its pieces: trigger boxes on child objects, each carrying a
/// <see cref="SensorPiece"/>, so that a sensor can follow a curved lane. A vehicle inside two
/// pieces counts once. The bus, hold zones and everything else are not counted. A vehicle that is
/// deactivated while inside is forgotten (it sends no exit).
/// </summary>
public sealed class TrafficSensor : Component, IFixedStep
{
    private const int Capacity = 32;

    private readonly Collider?[] _others = new Collider?[Capacity];
    private readonly int[] _pieces = new int[Capacity];
    private readonly AgentMover?[] _agents = new AgentMover?[Capacity];
    private readonly PathMover?[] _paths = new PathMover?[Capacity];
    private int _count;

    /// <summary>
    /// Above 0: a waypoint vehicle that comes in is asked to slow to at most this speed (m/s),
    /// as it would be on release from a hold; spline vehicles keep their speed.
    /// </summary>
    public float SlowTo { get; set; }

    /// <summary>
    /// Vehicles inside now, leaving out those that stand at the end of a line that is not a loop:
    /// they never move again, so waiting for them would wait for ever.
    /// </summary>
    public int Count
    {
        get
        {
            var n = 0;
            for (var i = _count - 1; i >= 0; i--)
            {
                if (!_others[i]!.IsActive)
                {
                    RemoveAt(i);
                }
                else if (!(_agents[i]?.Finished ?? false) && !(_paths[i]?.Finished ?? false))
                {
                    n++;
                }
            }
            return n;
        }
    }

    /// <summary>Vehicles counted by <see cref="Count"/> that the zone overlaps too.</summary>
    public int Shared(HoldZone zone)
    {
        var n = 0;
        for (var i = 0; i < _count; i++)
        {
            if (_others[i]!.IsActive && !(_agents[i]?.Finished ?? false) && !(_paths[i]?.Finished ?? false) && zone.Has(_others[i]!))
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>Forgets vehicles deactivated since the last step, so that coming back gives a fresh count.</summary>
    public void FixedStep(float dt) => _ = Count;

    protected override void OnDisabled()
    {
        while (_count > 0)
        {
            RemoveAt(_count - 1);
        }
    }

    internal void Enter(Collider other)
    {
        var party = other.AttachedBody?.GameObject ?? other.GameObject;
        var agent = party.Get<traficstop>();
        if (agent is null && party.Get<splinstop>() is null)
        {
            return;
        }
        var i = IndexOf(other);
        if (i >= 0)
        {
            _pieces[i]++;
            return;
        }
        if (_count == Capacity)
        {
            return;
        }
        _others[_count] = other;
        _pieces[_count] = 1;
        _agents[_count] = agent?.stp;
        _paths[_count] = party.Get<splinstop>()?.stp;
        _count++;
        if (SlowTo > 0f && agent?.stp is { } mover && mover.Speed > SlowTo)
        {
            mover.ChangeSpeed(SlowTo);
        }
    }

    internal void Exit(Collider other)
    {
        var i = IndexOf(other);
        if (i >= 0 && --_pieces[i] <= 0)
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
        _pieces[i] = _pieces[_count];
        _agents[i] = _agents[_count];
        _paths[i] = _paths[_count];
        _others[_count] = null;
        _agents[_count] = null;
        _paths[_count] = null;
    }
}

/// <summary>One trigger box of a <see cref="TrafficSensor"/>: passes its overlaps on to the sensor.</summary>
public sealed class SensorPiece : Component, ITriggerListener
{
    public TrafficSensor? sensor;

    public void OnTriggerEnter(Collider other) => sensor?.Enter(other);

    public void OnTriggerExit(Collider other) => sensor?.Exit(other);
}
