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

    private readonly Occupants _inside = new(Capacity);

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
            for (var i = _inside.Count - 1; i >= 0; i--)
            {
                if (!_inside.Collider(i).IsActive)
                {
                    _inside.RemoveAt(i);
                }
                else if (!_inside.Finished(i))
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
        for (var i = 0; i < _inside.Count; i++)
        {
            if (_inside.Collider(i).IsActive && !_inside.Finished(i) && zone.Has(_inside.Collider(i)))
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>Forgets vehicles deactivated since the last step, so that coming back gives a fresh count.</summary>
    public void FixedStep(float dt) => _ = Count;

    protected override void OnDisabled() => _inside.Clear();

    internal void Enter(Collider other)
    {
        var (agent, path) = Occupants.HoldsOf(other);
        if (agent is null && path is null)
        {
            return;
        }
        var i = _inside.IndexOf(other);
        if (i >= 0)
        {
            _inside.EnterPiece(i);
            return;
        }
        if (_inside.Full)
        {
            return;
        }
        _inside.Add(other, agent?.stp, path?.stp);
        if (SlowTo > 0f && agent?.stp is { } mover && mover.Speed > SlowTo)
        {
            mover.ChangeSpeed(SlowTo);
        }
    }

    internal void Exit(Collider other)
    {
        var i = _inside.IndexOf(other);
        if (i >= 0 && _inside.LeavePiece(i))
        {
            _inside.RemoveAt(i);
        }
    }
}

/// <summary>One trigger box of a <see cref="TrafficSensor"/>: passes its overlaps on to the sensor.</summary>
public sealed class SensorPiece : Component, ITriggerListener
{
    public TrafficSensor? Sensor;

    public void OnTriggerEnter(Collider other) => Sensor?.Enter(other);

    public void OnTriggerExit(Collider other) => Sensor?.Exit(other);
}
