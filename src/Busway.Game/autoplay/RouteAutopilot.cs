using System.Numerics;
using Busway.Layout.Levels;
using Busway.Platform.Core;
using Busway.Platform.Movers;
using Busway.Platform.Vehicle;

namespace Busway.Autoplay;

/// <summary>What the built-in driver sees of the game, as a player sees it on screen.</summary>
public sealed class DriverView
{
    /// <summary>The bus's transform (its centre on the ground).</summary>
    public required Func<Transform> Bus { get; init; }

    /// <summary>Speed on the speedometer, km/h.</summary>
    public required Func<float> Speed { get; init; }

    /// <summary>The bus stands at a stop and the door button waits for a press.</summary>
    public required Func<bool> WaitingForDoor { get; init; }

    /// <summary>The toll barrier of the lane ahead is up (or the level has none).</summary>
    public required Func<bool> TollOpen { get; init; }

    /// <summary>The level crossing is clear: no train, green light.</summary>
    public required Func<bool> CrossingClear { get; init; }

    /// <summary>The completion panel shows.</summary>
    public required Func<bool> Finished { get; init; }

    /// <summary>The game holds the bus still (a stop's door sequence, the end of the level).</summary>
    public required Func<bool> Frozen { get; init; }

    /// <summary>The traffic groups whose vehicles (their direct children) the driver keeps its distance from.</summary>
    public Func<IReadOnlyList<GameObject>> Traffic { get; init; } = static () => Array.Empty<GameObject>();

    /// <summary>Where the steering wheel stands, -1 full left to 1 full right; a view without it reads it as centred.</summary>
    public Func<float> Steering { get; init; } = () => 0f;
}

/// <summary>
/// The built-in driver of a pick-and-drop route. It plays through the inputs a player has: it
/// clicks the engine, belt and door buttons at their centres, and drives through an
/// <see cref="IRouteDriving"/>: the gamepad's analogue axes (<see cref="PadDriving"/>) or taps of
/// the keys (<see cref="KeyDriving"/>), following the level file's driving line by pure pursuit.
/// It slows for turns, stops at each stop until the door sequence lets it go, waits at the toll
/// until the barrier is up and at the crossing until the train has gone. Exit codes: 0 when the
/// completion panel shows; 4 when stuck for 60 s of game time or more than 25 m off the line.
/// </summary>
public sealed class RouteAutopilot
{
    public const int ExitFinished = 0;
    public const int ExitNotFinished = 4;

    private const float Wheelbase = BusDimensions.Wheelbase;
    private const float StuckSeconds = 60f;
    private const float OffRouteMetres = 25f;
    private const double CockpitPatienceSeconds = 10.0;

    private readonly LevelFile _level;
    private readonly DriverView _view;
    private readonly IRouteDriving _driving;
    private int _leg;
    private float _progress;
    private double _stuckSince = -1;
    private double _clock;
    private Stage _stage = Stage.StartEngine;
    private double _stageTime;

    private enum Stage
    {
        StartEngine,
        FastenBelt,
        Drive,
        Done,
    }

    /// <summary>A driver with the gamepad's axes.</summary>
    public RouteAutopilot(LevelFile level, DriverView view)
        : this(level, view, new PadDriving())
    {
    }

    public RouteAutopilot(LevelFile level, DriverView view, IRouteDriving driving)
    {
        _level = level;
        _view = view;
        _driving = driving;
    }

    /// <summary>Why the driver gave up, when it did.</summary>
    public string Failure { get; private set; } = "";

    /// <summary>Metres along the current leg the bus has reached.</summary>
    public float Progress => _progress;

    /// <summary>Writes this frame's inputs: a click when a button is due, else the driving inputs.</summary>
    public void BeforeFrame(Engine engine)
    {
        _clock += engine.Time.UnscaledDeltaTime;
        if (_hands.Release(engine))
        {
            return;
        }
        if (engine.Ui.ModalActive)
        {
            // A full-screen advert: close it as a player would, once its button is ready.
            _hands.Press(engine, "CloseAd");
            _driving.Hold(engine);
            return;
        }
        switch (_stage)
        {
            case Stage.StartEngine:
                if (_clock > 0.6 && Press(engine, "startbus"))
                {
                    Next(Stage.FastenBelt);
                }
                else if (_clock - _stageTime > CockpitPatienceSeconds)
                {
                    Fail("the engine button could not be pressed");
                }
                _driving.Hold(engine);
                return;
            case Stage.FastenBelt:
                if (_clock - _stageTime > 1.0 && Press(engine, "seat"))
                {
                    Next(Stage.Drive);
                }
                else if (_clock - _stageTime > CockpitPatienceSeconds)
                {
                    Fail("the seat belt button could not be pressed");
                }
                _driving.Hold(engine);
                return;
            case Stage.Done:
                _driving.Hold(engine);
                return;
        }

        if (_view.WaitingForDoor())
        {
            ServeNearestStop(_level.Legs[_leg]);
            Press(engine, "dooranimation");
            _driving.Hold(engine);
            _stuckSince = -1;
            return;
        }

        var bus = _view.Bus();
        var pos = new Vector2(bus.Position.X, bus.Position.Z);
        UpdateLeg(pos);
        var leg = _level.Legs[_leg];
        var (nearest, distance) = Project(leg, pos);
        _progress = MathF.Max(_progress, nearest);
        if (distance > OffRouteMetres)
        {
            Fail($"the bus left the route ({distance:F0} m from the line at {_progress:F0} m of leg {_leg + 1}, bus at {pos.X:F1}, {pos.Y:F1})");
            return;
        }

        var speed = _view.Speed();
        var lookAhead = Math.Clamp(5f + speed * 0.35f, 7f, 18f);
        var (target, _) = leg.PointAt(_progress + lookAhead);
        var fwd = bus.Forward;
        var f = Vector2.Normalize(new Vector2(fwd.X, fwd.Z));
        var right = new Vector2(f.Y, -f.X);
        // Pure pursuit from the rear axle.
        var rear = pos + f * BusDimensions.RearAxleZ;
        var d = new Vector2(target.X, target.Z) - rear;
        var alpha = MathF.Atan2(Vector2.Dot(d, right), Vector2.Dot(d, f));
        var steerAngle = MathF.Atan2(2f * Wheelbase * MathF.Sin(alpha), d.Length());
        // Plus a pull back towards the line in proportion to the sideways error, so that the bus
        // settles in its lane after a bend instead of swinging wide into the other one.
        var (onLine, _) = leg.PointAt(nearest);
        var sideError = Vector2.Dot(new Vector2(onLine.X, onLine.Z) - pos, right);
        var wanted = Math.Clamp(steerAngle / MathUtil.Rad(BusDimensions.MaxSteerDegrees) + CrossTrackGain * sideError, -1f, 1f);

        var targetSpeed = TargetSpeed(leg);
        var gap = GapToTraffic(leg, pos);
        var heldByTraffic = false;
        if (gap < float.MaxValue)
        {
            var keep = Approach(gap - FollowingGap);
            heldByTraffic = keep < 0.5f;
            targetSpeed = MathF.Min(targetSpeed, keep);
        }
        if (Debug && (int)(_clock * 60) % 120 == 0)
        {
            Console.WriteLine($"driver t={_clock:F0} leg={_leg} at={_progress:F0} off={distance:F1} v={speed:F1} target={targetSpeed:F1} steer={wanted:F2} wheel={_view.Steering():F2}");
        }
        _driving.Drive(engine, wanted, _view.Steering(), targetSpeed, speed);

        if (_view.Finished())
        {
            Next(Stage.Done);
            return;
        }
        // Queuing behind traffic is not a hold of the game: it counts towards giving up.
        var waiting = (targetSpeed < 0.5f && !heldByTraffic) || speed < 0.5f && IsHeld();
        if (speed < 1f && !waiting)
        {
            if (_stuckSince < 0)
            {
                _stuckSince = engine.Time.Time;
            }
            else if (engine.Time.Time - _stuckSince > StuckSeconds)
            {
                Fail($"the bus has not moved for {StuckSeconds:F0} s at {_progress:F0} m of leg {_leg + 1}");
            }
        }
        else
        {
            _stuckSince = -1;
        }
    }

    /// <summary>The exit code once the run is over, or null while it goes on.</summary>
    public int? Outcome(Engine engine)
    {
        if (Failure.Length > 0)
        {
            return ExitNotFinished;
        }
        return _view.Finished() ? ExitFinished : null;
    }

    private float TargetSpeed(RouteLeg leg)
    {
        // Cruise by where the line runs, slower ahead of sharp bends.
        var cruise = 38f;
        var bend = BendAhead(leg, _progress, 45f);
        if (bend > 25f)
        {
            cruise = MathF.Min(cruise, 9f + 300f / bend);
        }
        // The bus's front is half its length ahead of its centre.
        var front = _progress + BusHalfLength;
        var events = leg.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var toStart = e.At - e.Length / 2f - front;
            // A volume matters until the bus is through it; the crossing's until the bus is over the
            // rails, which lie past its warning volume.
            var pastEnd = front - (e.Tag == Tags.TrainCube ? e.At + RailsPastWarning : e.At + e.Length / 2f + 2f * BusHalfLength);
            if (e.Tag == Tags.TollCube && pastEnd > 0f && pastEnd < TollMergeMetres)
            {
                // Out of the booth and back across into the road's own lane: gently.
                cruise = MathF.Min(cruise, 24f);
                continue;
            }
            if (pastEnd > 0f || toStart > 70f || _served.Contains(e))
            {
                continue;
            }
            switch (e.Tag)
            {
                case Tags.StartParking:
                case Tags.Arrive:
                    // Creep into the stop; it holds the bus as soon as the bus reaches it.
                    cruise = MathF.Min(cruise, MathF.Max(9f, Approach(toStart)));
                    break;
                case Tags.TollCube:
                    // Into the lane, then wait for the barrier to rise.
                    cruise = MathF.Min(cruise, _view.TollOpen() ? 18f : Approach(toStart + 4f));
                    break;
                case Tags.TrainCube:
                    // Past the warning volume, then hold short of the rails until the train has gone.
                    cruise = MathF.Min(cruise, _view.CrossingClear() ? 25f : Approach(toStart + CrossingHoldPastWarning));
                    break;
            }
        }
        return cruise;
    }

    /// <summary>
    /// Free road ahead of the bus's front, metres, to the nearest traffic vehicle standing or
    /// driving on the driving line within the look-ahead; <see cref="float.MaxValue"/> when clear.
    /// </summary>
    private float GapToTraffic(RouteLeg leg, Vector2 pos)
    {
        var best = float.MaxValue;
        var groups = _view.Traffic();
        for (var g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            if (!group.ActiveInHierarchy)
            {
                continue;
            }
            var vehicles = group.Children;
            for (var i = 0; i < vehicles.Count; i++)
            {
                var v = vehicles[i];
                // Only the vehicles: the groups also hold the junctions' hold zones.
                if (!v.ActiveSelf || (v.Get<AgentMover>() is null && v.Get<PathMover>() is null))
                {
                    continue;
                }
                var p = v.Transform.Position;
                var at = new Vector2(p.X, p.Z);
                if (Vector2.DistanceSquared(at, pos) > TrafficLookAhead * TrafficLookAhead)
                {
                    continue;
                }
                var (along, off) = Project(leg, at);
                var ahead = along - (_progress + BusHalfLength) - TrafficHalfLength;
                if (off < TrafficLaneHalfWidth && ahead > -BusHalfLength && ahead < best)
                {
                    best = MathF.Max(0f, ahead);
                }
            }
        }
        return best;
    }

    /// <summary>How far the driver looks for traffic, and the room it leaves to the vehicle ahead, metres.</summary>
    private const float TrafficLookAhead = 45f;
    private const float CrossTrackGain = 0.12f;

    /// <summary>Where the rails lie past the crossing's warning volume, and where the bus waits for the train, metres.</summary>
    private const float RailsPastWarning = 45f;
    private const float CrossingHoldPastWarning = 20f;

    /// <summary>How far past the toll the route takes to merge back into the road's lane, metres.</summary>
    private const float TollMergeMetres = 40f;
    private const float FollowingGap = 6f;
    private const float TrafficHalfLength = 2.4f;
    private const float TrafficLaneHalfWidth = 2.2f;

    /// <summary>True while the bus stands frozen by the game (a stop's door sequence): not stuck.</summary>
    private bool IsHeld() => _view.Frozen();

    /// <summary>Marks the stop the bus stands at as served, so the driver goes on from it afterwards.</summary>
    private void ServeNearestStop(RouteLeg leg)
    {
        RouteEvent? best = null;
        var bestGap = float.MaxValue;
        var events = leg.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Tag != Tags.StartParking || _served.Contains(e))
            {
                continue;
            }
            var gap = MathF.Abs(e.At - (_progress + BusHalfLength));
            if (gap < bestGap)
            {
                bestGap = gap;
                best = e;
            }
        }
        if (best is not null)
        {
            _served.Add(best);
        }
    }

    private const float BusHalfLength = BusDimensions.Length / 2f;

    private readonly CockpitHands _hands = new();

    /// <summary>Prints the driver's state every 2 s (set BUSWAY_DRIVER_DEBUG=1).</summary>
    private static readonly bool Debug = Environment.GetEnvironmentVariable("BUSWAY_DRIVER_DEBUG") == "1";

    private readonly HashSet<RouteEvent> _served = new(ReferenceEqualityComparer.Instance);

    /// <summary>A speed that brings the bus to rest over <paramref name="metres"/> at about 1.5 m/s².</summary>
    private static float Approach(float metres) => metres <= 0.5f ? 0f : MathF.Min(45f, MathF.Sqrt(2f * 1.5f * metres) * 3.6f);

    /// <summary>The sharpest change of heading (degrees) within <paramref name="span"/> metres ahead.</summary>
    private static float BendAhead(RouteLeg leg, float from, float span)
    {
        var (_, h0) = leg.PointAt(from);
        var worst = 0f;
        for (var s = 5f; s <= span; s += 5f)
        {
            var (_, h) = leg.PointAt(from + s);
            var d = MathF.Abs(((h - h0 + 540f) % 360f) - 180f);
            worst = MathF.Max(worst, d);
        }
        return worst;
    }

    /// <summary>Moves on to a later leg once the bus landed near its start (a relocation).</summary>
    private void UpdateLeg(Vector2 pos)
    {
        for (var i = _leg + 1; i < _level.Legs.Count; i++)
        {
            var start = _level.Legs[i].Route[0];
            if (Vector2.Distance(pos, new Vector2(start.X, start.Z)) < 15f)
            {
                _leg = i;
                _progress = 0f;
                return;
            }
        }
    }

    /// <summary>Distance along the leg of the point nearest to <paramref name="p"/> (searched near the progress so far), and how far off it is.</summary>
    private (float Along, float Off) Project(RouteLeg leg, Vector2 p)
    {
        var bestAlong = _progress;
        var bestOff = float.MaxValue;
        var along = 0f;
        for (var i = 1; i < leg.Route.Count; i++)
        {
            var a = new Vector2(leg.Route[i - 1].X, leg.Route[i - 1].Z);
            var b = new Vector2(leg.Route[i].X, leg.Route[i].Z);
            var ab = b - a;
            var len = ab.Length();
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / (len * len), 0f, 1f);
            var off = Vector2.Distance(p, a + ab * t);
            var at = along + t * len;
            // Only look a little behind and ahead, so that a loop or a crossing of the line does not jump.
            if (at >= _progress - 40f && at <= _progress + 80f && off < bestOff)
            {
                bestOff = off;
                bestAlong = at;
            }
            along += len;
        }
        return (bestAlong, bestOff);
    }

    private void Next(Stage s)
    {
        _stage = s;
        _stageTime = _clock;
    }

    private void Fail(string why)
    {
        Failure = why;
        Next(Stage.Done);
    }

    private bool Press(Engine engine, string operation) => _hands.Press(engine, operation);
}
