using System.Numerics;
using Busway.Drive.Guidance;
using Busway.Layout.Levels;
using Busway.Layout.World;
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

    /// <summary>The steering lock the bus allows at its speed, degrees; a view without it reads the full lock.</summary>
    public Func<float> LockDegrees { get; init; } = () => BusDimensions.MaxSteerDegrees;

    /// <summary>The indicator the dashboard shows: -1 left, 1 right, 0 none; a view without it reads none.</summary>
    public Func<int> Indicator { get; init; } = () => 0;
}

/// <summary>
/// The built-in driver of a pick-and-drop route. It plays through the inputs a player has: it
/// clicks the engine, belt and door buttons at their centres, and drives through an
/// <see cref="IRouteDriving"/>: the gamepad's analogue axes (<see cref="PadDriving"/>) or taps of
/// the keys (<see cref="KeyDriving"/>), following the level file's driving line by pure pursuit.
/// It indicates from each turn prompt until it is round the bend, slows for bends along a
/// comfortable braking curve, stops at each stop until the door sequence lets it go, waits at the
/// toll until the barrier is up and at the crossing until the train has gone. Exit codes: 0 when the
/// completion panel shows; 4 when stuck for 60 s of game time or more than 25 m off the line.
/// </summary>
public sealed class RouteAutopilot
{
    public const int ExitFinished = 0;
    public const int ExitNotFinished = 4;

    /// <summary>The rear axle's place along the bus from its middle, metres (negative: behind).</summary>
    private const float RearAxleZ = BusDimensions.RearAxleZ;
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
        // Room for every stop of the level, so that serving one mid-drive allocates nothing.
        var stops = 0;
        foreach (var leg in level.Legs)
        {
            foreach (var e in leg.Events)
            {
                stops += e.Tag == Tags.StartParking ? 1 : 0;
            }
        }
        _served.EnsureCapacity(stops);
    }

    /// <summary>Whether the driver indicates at the turns (a careless one in the tests does not).</summary>
    public bool Indicates { get; init; } = true;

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

        if (Indicates && Indicate(engine, leg))
        {
            // The click goes down this frame; the driving inputs stay as they were.
            return;
        }

        var speed = _view.Speed();
        var wanted = Steer(leg, bus, pos, speed);

        var targetSpeed = TargetSpeed(leg);
        var gap = GapToTraffic(leg, pos);
        var heldByTraffic = false;
        if (gap < float.MaxValue)
        {
            var keep = Approach(gap - FollowingGap);
            heldByTraffic = keep < 0.5f;
            targetSpeed = MathF.Min(targetSpeed, keep);
        }
        var yieldAt = BendYield(leg, pos);
        if (yieldAt < float.MaxValue)
        {
            var wait = Approach(yieldAt);
            heldByTraffic |= wait < 0.5f;
            targetSpeed = MathF.Min(targetSpeed, wait);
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

    /// <summary>
    /// The steering wish (-1 to 1 of the lock allowed now) that keeps the rear axle on the line
    /// (<see cref="RearAxleSteering"/>).
    /// </summary>
    private float Steer(RouteLeg leg, Transform bus, Vector2 pos, float speedKmh)
    {
        var fwd = bus.Forward;
        var f = Vector2.Normalize(new Vector2(fwd.X, fwd.Z));
        var rear = pos + f * RearAxleZ;
        var (along, _) = Project(leg, rear);
        var angle = RearAxleSteering.WheelAngle(leg, rear, f, along, speedKmh);
        return Math.Clamp(angle / MathUtil.Rad(_view.LockDegrees()), -1f, 1f);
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

    /// <summary>
    /// The indicator a player would have on here: from a turn prompt (its volume reached by the
    /// bus's front) until the bus is round the bend. Clicks the indicator button when the
    /// dashboard shows otherwise; true when a click went down.
    /// </summary>
    private bool Indicate(Engine engine, RouteLeg leg)
    {
        var want = 0;
        var front = _progress + BusHalfLength;
        var events = leg.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Tag is not (Tags.TurnLeft or Tags.TurnRight))
            {
                continue;
            }
            if (front >= e.At - e.Length / 2f && _progress < e.At + IndicateUntilPastPrompt)
            {
                want = e.Tag == Tags.TurnLeft ? -1 : 1;
            }
        }
        var shown = _view.Indicator();
        if (want == shown)
        {
            return false;
        }
        // One side at a time: the side that is on goes off first (its button switches it off).
        var side = shown != 0 ? shown : want;
        return Press(engine, side < 0 ? "leftind" : "rightind");
    }

    /// <summary>How far past its prompt the bus's middle has gone round a turn's bend, metres (the bends begin 35 to 47 m after their prompts).</summary>
    private const float IndicateUntilPastPrompt = 75f;

    private float TargetSpeed(RouteLeg leg)
    {
        // Cruise by where the line runs, slowing for the bends ahead along a comfortable braking curve.
        var cruise = MathF.Min(DriverSpeeds.CruiseKmh, BendLimit(leg, MathUtil.Heading(_view.Bus().Forward)));
        cruise = MathF.Min(cruise, JunctionLimit(leg));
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
            if (e.Tag == Tags.TollCube && pastEnd > 0f && pastEnd < DriverSpeeds.TollMergeMetres)
            {
                // Out of the booth and back across into the road's own lane: gently.
                cruise = MathF.Min(cruise, DriverSpeeds.TollMergeKmh);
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
                    cruise = MathF.Min(cruise, MathF.Max(DriverSpeeds.StopCreepKmh, Approach(toStart)));
                    break;
                case Tags.TollCube:
                    // Into the lane up to the booth, short of the arm at the volume's far end, and wait for the barrier to rise.
                    cruise = MathF.Min(cruise, _view.TollOpen() ? DriverSpeeds.TollLaneKmh : Approach(toStart + e.Length - TollStopBeforeArm));
                    break;
                case Tags.TrainCube:
                    // Past the warning volume, then hold short of the rails until the train has gone.
                    cruise = MathF.Min(cruise, _view.CrossingClear() ? DriverSpeeds.CrossingKmh : Approach(toStart + CrossingHoldPastWarning));
                    break;
            }
        }
        return cruise;
    }

    /// <summary>
    /// Free road ahead of the bus's front, metres, to the nearest traffic vehicle standing or
    /// driving on the driving line within the look-ahead, or coming onto it within
    /// <see cref="TrafficForesightSeconds"/>; <see cref="float.MaxValue"/> when clear.
    /// </summary>
    private float GapToTraffic(RouteLeg leg, Vector2 pos)
    {
        var best = float.MaxValue;
        var near = VehiclesNear(pos, TrafficLookAhead);
        for (var i = 0; i < near.Count; i++)
        {
            var (v, at) = near[i];
            // Where it is, and where it will be over the next seconds as it goes: a vehicle
            // about to cross the line ahead is in the way already.
            var f = v.Transform.Forward;
            var heading = Vector2.Normalize(new Vector2(f.X, f.Z));
            var speed = v.Get<AgentMover>()?.CurrentSpeed ?? v.Get<PathMover>()?.CurrentSpeed ?? 0f;
            // Only a vehicle going across the line is foreseen; one going along it, either way,
            // keeps to its lane as it turns.
            var (nearAlong, _) = Project(leg, at);
            var (_, lineHeading) = leg.PointAt(nearAlong);
            var lineDir = new Vector2(MathF.Sin(MathUtil.Rad(lineHeading)), MathF.Cos(MathUtil.Rad(lineHeading)));
            var across = MathF.Abs(Vector2.Dot(heading, lineDir)) < CrossingCosine;
            var velocity = heading * speed;
            for (var t = 0f; t <= (across ? TrafficForesightSeconds : 0f); t += 0.5f)
            {
                var (along, off) = Project(leg, at + velocity * t);
                var ahead = along - (_progress + BusHalfLength) - TrafficHalfLength;
                if (off < TrafficLaneHalfWidth && ahead > -BusHalfLength)
                {
                    best = MathF.Min(best, MathF.Max(0f, ahead));
                    break;
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Where the bus's front should wait (metres ahead of it) for an oncoming vehicle to come out
    /// of the tight bend ahead: through a bend sharper than <see cref="TightCurvature"/> a coach's
    /// front swings over the middle of the road. <see cref="float.MaxValue"/> when the way is clear
    /// or the bus is in the bend already.
    /// </summary>
    private float BendYield(RouteLeg leg, Vector2 pos)
    {
        var front = _progress + BusHalfLength;
        var bendStart = float.MaxValue;
        for (var s = 0f; s <= BendYieldLookAhead; s += 2f)
        {
            if (MathF.Abs(RearAxleSteering.CurvatureAt(leg, front + s)) > TightCurvature)
            {
                bendStart = s;
                break;
            }
        }
        // A front already in the bend goes on through it.
        if (bendStart <= 0f || bendStart == float.MaxValue)
        {
            return float.MaxValue;
        }
        var near = VehiclesNear(pos, OncomingLookAhead);
        for (var i = 0; i < near.Count; i++)
        {
            var (v, at) = near[i];
            var (along, off) = Project(leg, at);
            var ahead = along - front;
            // Until it has passed the bus's front: an oncoming vehicle cuts in as it comes round.
            if (ahead < 0f || ahead > bendStart + OncomingBeyondBend || off > OncomingLaneReach)
            {
                continue;
            }
            // One that stands (held for the bus at a junction, say) waits for the bus in turn.
            var moving = (v.Get<AgentMover>()?.CurrentSpeed ?? v.Get<PathMover>()?.CurrentSpeed ?? 0f) > 0.5f;
            var (_, lineHeading) = leg.PointAt(along);
            var f = v.Transform.Forward;
            var lineDir = new Vector2(MathF.Sin(MathUtil.Rad(lineHeading)), MathF.Cos(MathUtil.Rad(lineHeading)));
            if (moving && Vector2.Dot(Vector2.Normalize(new Vector2(f.X, f.Z)), lineDir) < -CrossingCosine)
            {
                // Short of the bend; one that comes when the front is nearly there stops at it.
                return bendStart - MathF.Min(BendYieldMargin, bendStart / 2f);
            }
        }
        return float.MaxValue;
    }

    // Filled again by every scan; room made once, so a scan allocates nothing.
    private readonly List<(GameObject Vehicle, Vector2 At)> _near = new(64);

    /// <summary>The traffic vehicles (not the junctions' hold zones the groups also hold) within <paramref name="radius"/> metres of <paramref name="pos"/>, with where they stand.</summary>
    private List<(GameObject Vehicle, Vector2 At)> VehiclesNear(Vector2 pos, float radius)
    {
        _near.Clear();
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
                if (!v.ActiveSelf || (v.Get<AgentMover>() is null && v.Get<PathMover>() is null))
                {
                    continue;
                }
                var p = v.Transform.Position;
                var at = new Vector2(p.X, p.Z);
                if (Vector2.DistanceSquared(at, pos) <= radius * radius)
                {
                    _near.Add((v, at));
                }
            }
        }
        return _near;
    }

    /// <summary>A bend sharper than this (1/m: a radius under 16 m) swings the coach's front over the road's middle.</summary>
    private const float TightCurvature = 1f / 16f;

    /// <summary>How far ahead the driver looks for a tight bend, and how far short of it the front waits, metres.</summary>
    private const float BendYieldLookAhead = 30f;

    private const float BendYieldMargin = 3f;

    /// <summary>How far beyond the bend's start, and from the bus, the driver looks for oncoming vehicles, metres: far enough for one that comes on faster than the coach.</summary>
    private const float OncomingBeyondBend = 60f;

    private const float OncomingLookAhead = 90f;

    /// <summary>How far from the line an oncoming vehicle may be and still be in the way: the other lane, metres.</summary>
    private const float OncomingLaneReach = 7f;

    /// <summary>How far the driver looks for traffic, and the room it leaves to the vehicle ahead, metres.</summary>
    private const float TrafficLookAhead = 45f;
    private const float CrossTrackGain = 0.12f;

    /// <summary>Where the rails lie past the crossing's warning volume, and where the bus waits for the train, metres.</summary>
    private const float RailsPastWarning = 45f;
    private const float CrossingHoldPastWarning = 20f;

    /// <summary>Where the driver waits in the toll lane: its front this far short of the lane volume's far end (half a metre past the arm), metres.</summary>
    private const float TollStopBeforeArm = 3f;
    private const float FollowingGap = 6f;
    private const float TrafficHalfLength = 2.4f;
    private const float TrafficLaneHalfWidth = 3f;

    /// <summary>How far ahead in time the driver sees where a vehicle crossing its line is going, seconds.</summary>
    private const float TrafficForesightSeconds = 2f;

    /// <summary>A vehicle whose heading is within 60 degrees of square to the line goes across it.</summary>
    private const float CrossingCosine = 0.5f;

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

    /// <summary>The fastest the bus may go now (km/h) to enter the next city junction within <see cref="DriverSpeeds.JunctionLookAhead"/> at <see cref="DriverSpeeds.JunctionKmh"/>.</summary>
    private float JunctionLimit(RouteLeg leg)
    {
        for (var s = 0f; s <= DriverSpeeds.JunctionLookAhead; s += 2.5f)
        {
            var (p, _) = leg.PointAt(_progress + BusHalfLength + s);
            if (WorldGround.At(p.X, p.Z) == Ground.Junction)
            {
                return DriverSpeeds.Braked(DriverSpeeds.JunctionKmh, s);
            }
        }
        return float.MaxValue;
    }

    /// <summary>A speed that brings the bus to rest over <paramref name="metres"/> (<see cref="DriverSpeeds.Approach"/>).</summary>
    private static float Approach(float metres) => DriverSpeeds.Approach(metres);

    /// <summary>
    /// The fastest the bus may go now (km/h) to take every bend within <see cref="DriverSpeeds.BendLookAhead"/>
    /// at its own speed (<see cref="DriverSpeeds.BendKmh"/> of its degrees of turn within
    /// <see cref="DriverSpeeds.BendSpan"/>, the speed a bend's advisory is made from), braking for it at <see cref="DriverSpeeds.ComfortDeceleration"/>.
    /// </summary>
    private float BendLimit(RouteLeg leg, float busHeading)
    {
        var limit = float.MaxValue;
        for (var s = 0f; s <= DriverSpeeds.BendLookAhead; s += 2.5f)
        {
            // Where the bus is, the bend still to take runs from its own heading: it stays slow
            // until it has come round, not only until the line has.
            var (_, h0) = s == 0f ? (default, busHeading) : leg.PointAt(_progress + s);
            var (_, h1) = leg.PointAt(_progress + s + DriverSpeeds.BendSpan);
            var bend = RouteLine.HeadingError(h1, h0);
            if (bend <= DriverSpeeds.GentleBendDegrees)
            {
                continue;
            }
            limit = MathF.Min(limit, DriverSpeeds.Braked(DriverSpeeds.BendKmh(bend), s));
        }
        return limit;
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
    // Only a little behind and ahead, so that a loop or a crossing of the line does not jump.
    private (float Along, float Off) Project(RouteLeg leg, Vector2 p) => RouteLine.Project(leg, p, _progress - 40f, _progress + 80f, _progress);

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
