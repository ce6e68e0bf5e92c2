using System.Numerics;
using System.Runtime.CompilerServices;
using Busway.Platform.Core;
using Busway.Platform.Vehicle;

namespace Busway.Layout.Levels;

/// <summary>
/// A turn of a leg as a 12 m coach drives it: where its wheel starts to turn for the corner and
/// where it is straight again, as metres along the leg of the coach's middle (add half its length
/// for its front, as the guidance counts), and the turn it makes, degrees, positive to the right.
/// </summary>
public readonly record struct CoachTurn(float SteerFrom, float SteerTo, float Degrees);

/// <summary>
/// The path a 12 m coach's front axle draws along a leg when the built-in driver steers it there
/// (<see cref="RearAxleSteering"/>: the rear axle in the lane, the front swinging wide through each
/// bend), and where in each turn its wheel turns (<see cref="Turns"/>). The route line on the road
/// lies along it, and whatever tells the player when to start turning reads it here. Worked out
/// once per leg, the first time it is asked for, by driving a coach of the game's measures and
/// steering (its lock at speed, the wheel's rate) at the built-in driver's speeds
/// (<see cref="DriverSpeeds"/>), standing at each stop: no physics and no traffic. Metres on the
/// ground (x, z); nothing allocates after it is made.
/// </summary>
public sealed class CoachPath
{
    /// <summary>The time step of the drive, seconds: the game's own frame.</summary>
    private const float StepSeconds = 1f / 60f;

    /// <summary>Samples are kept when the front axle has come this far since the last one, metres.</summary>
    public const float SampleMetres = 0.25f;

    /// <summary>The wheel turned further than this, degrees, steers for a turn rather than keeping to the lane.</summary>
    public const float TurningDegrees = 2f;

    /// <summary>A stretch of steering that turns the coach by less than this, degrees, is no turn.</summary>
    public const float TurnMinDegrees = 10f;

    // The gamepad's throttle, as the built-in driver works it: in proportion to the speed it lacks
    // (per km/h), rising at most 2 a second; the coach pulls at 1.32 m/s² at full throttle in the
    // low gears against 0.1 m/s² of rolling resistance.
    private const float PullAcceleration = 1.32f;
    private const float RollingResistance = 0.1f;
    private const float ThrottlePerKmh = 0.12f;
    private const float ThrottleRise = 2f;

    /// <summary>The tables of the line's bends and junctions have a value every this many metres.</summary>
    private const float TableStep = 0.5f;

    /// <summary>A coach as the game lays it out, not in any scene: its lock at speed and its wheel's rates are read from it.</summary>
    private static readonly VehicleController Coach = new();

    /// <summary>The controls' own figures: the pad turns the wheels at the power steering's pace.</summary>
    private static readonly VehicleInput Controls = new();

    // One drive a leg: a second asker waits for the one under way (the start's pool thread or a layout).
    private static readonly ConditionalWeakTable<RouteLeg, Lazy<CoachPath>> Made = new();

    private readonly Vector2[] _front;
    private readonly float[] _centreAlong;
    private readonly float[] _travel;
    private readonly float[] _wheel;
    private readonly float[] _heading;

    private CoachPath(RouteLeg leg, List<Vector2> front, List<float> centreAlong, List<float> wheel, List<float> heading)
    {
        Leg = leg;
        _front = front.ToArray();
        _centreAlong = centreAlong.ToArray();
        _wheel = wheel.ToArray();
        _heading = heading.ToArray();
        _travel = new float[_front.Length];
        for (var i = 1; i < _front.Length; i++)
        {
            _travel[i] = _travel[i - 1] + Vector2.Distance(_front[i - 1], _front[i]);
        }
        Turns = FindTurns();
    }

    /// <summary>The coach's path along <paramref name="leg"/>, worked out the first time and kept with the leg.</summary>
    public static CoachPath Of(RouteLeg leg) => Made.GetValue(leg, static l => new Lazy<CoachPath>(() => Drive(l))).Value;

    /// <summary>
    /// Works out on a pool thread the paths of every leg of <paramref name="levels"/>, level
    /// <paramref name="first"/>'s first (a few hundredths of a second a route): started when the
    /// game starts, the first drive's layout finds its route's path made or under way.
    /// </summary>
    public static Task WorkOutInBackground(LevelCatalog levels, int first) => Task.Run(() =>
    {
        foreach (var file in levels.Files.OrderBy(f => f.Level == first ? 0 : f.Level))
        {
            foreach (var leg in file.Legs)
            {
                _ = Of(leg);
            }
        }
    });

    public RouteLeg Leg { get; }

    /// <summary>Samples of the path, from the leg's start to its end.</summary>
    public int Count => _front.Length;

    /// <summary>The path's length: how far the front axle travels over the leg, metres.</summary>
    public float Length => _travel[^1];

    /// <summary>Where the front axle is at sample <paramref name="i"/> (x, z).</summary>
    public Vector2 FrontAt(int i) => _front[i];

    /// <summary>How far along the leg's line the coach's middle has come at sample <paramref name="i"/>, metres (never less than at the sample before).</summary>
    public float CentreAlongAt(int i) => _centreAlong[i];

    /// <summary>How far the front axle has travelled at sample <paramref name="i"/>, metres.</summary>
    public float TravelAt(int i) => _travel[i];

    /// <summary>The front wheels' angle at sample <paramref name="i"/>, degrees, positive to the right.</summary>
    public float WheelAt(int i) => _wheel[i];

    /// <summary>The coach's heading at sample <paramref name="i"/>, degrees (0 along +Z, 90 along +X).</summary>
    public float HeadingAt(int i) => _heading[i];

    /// <summary>The leg's turns in order, as the coach steers through them.</summary>
    public IReadOnlyList<CoachTurn> Turns { get; }

    /// <summary>The first sample at which the coach's middle has come <paramref name="centreAlong"/> metres along the leg (the last sample beyond the end).</summary>
    public int SampleAtCentre(float centreAlong)
    {
        var lo = 0;
        var hi = _centreAlong.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_centreAlong[mid] >= centreAlong)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }
        return lo;
    }

    /// <summary>The first sample at which the front axle has travelled <paramref name="travel"/> metres (the last beyond the end).</summary>
    public int SampleAtTravel(float travel)
    {
        var lo = 0;
        var hi = _travel.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_travel[mid] >= travel)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }
        return lo;
    }

    /// <summary>The point of the path <paramref name="travel"/> metres from its start, clamped to its ends.</summary>
    public Vector2 PointAtTravel(float travel)
    {
        var i = SampleAtTravel(travel);
        if (i == 0)
        {
            return _front[0];
        }
        var span = _travel[i] - _travel[i - 1];
        var t = span > 0f ? Math.Clamp((travel - _travel[i - 1]) / span, 0f, 1f) : 1f;
        return Vector2.Lerp(_front[i - 1], _front[i], t);
    }

    /// <summary>The path's direction (a unit x, z) <paramref name="travel"/> metres from its start.</summary>
    public Vector2 DirectionAtTravel(float travel)
    {
        var i = Math.Max(1, SampleAtTravel(travel));
        var d = _front[i] - _front[i - 1];
        return d.LengthSquared() > 1e-10f ? Vector2.Normalize(d) : Vector2.UnitY;
    }

    /// <summary>Drives a coach along the leg from its start, the middle on the line's first point facing along it, to its end.</summary>
    private static CoachPath Drive(RouteLeg leg)
    {
        var length = leg.Length;
        var speeds = new Speeds(leg);
        var (start, heading) = leg.PointAt(0f);
        var forward = new Vector2(MathF.Sin(MathUtil.Rad(heading)), MathF.Cos(MathUtil.Rad(heading)));
        var rear = new Vector2(start.X, start.Z) + forward * BusDimensions.RearAxleZ;
        var front = new List<Vector2>();
        var centres = new List<float>();
        var wheels = new List<float>();
        var headings = new List<float>();
        var wheel = 0f;
        var stick = 0f;
        var v = 0f;
        var throttle = 0f;
        var progress = 0f;
        var rearAlong = 0f;
        Keep(rear + forward * BusDimensions.Wheelbase, 0f, 0f);
        // Far more steps than any leg needs at walking pace: a line the coach cannot follow ends the drive.
        var steps = (int)(length / (2f * StepSeconds)) + 600;
        for (var n = 0; n < steps && progress < length - 0.5f; n++)
        {
            var kmh = v * 3.6f;
            var target = speeds.Target(progress, RouteLine.HeadingOf(forward), ref v);
            // The gamepad's throttle in proportion to how far short of the target the coach is;
            // over it, the coach is braked to it (the driver brakes for what is ahead in time).
            throttle = MathUtil.MoveTowards(throttle, Math.Clamp((target - kmh) * ThrottlePerKmh, 0f, 1f), ThrottleRise * StepSeconds);
            v = kmh > target ? target / 3.6f : MathF.Max(0f, v + (PullAcceleration * throttle - RollingResistance) * StepSeconds);
            kmh = v * 3.6f;

            rearAlong = RouteLine.Project(leg, rear, rearAlong - 40f, rearAlong + 80f, rearAlong).Along;
            var lockDegrees = Coach.LockAt(v);
            var wish = Math.Clamp(RearAxleSteering.WheelAngle(leg, rear, forward, rearAlong, kmh) / MathUtil.Rad(lockDegrees), -1f, 1f);
            // The wheel turns, at its rate for the speed, towards where the stick stood a frame ago:
            // the game reads the stick into the vehicle after the frame's physics has moved the coach.
            var rate = Controls.DirectSteerRateAt(kmh);
            wheel = MathUtil.MoveTowards(wheel, stick * lockDegrees, rate * StepSeconds);
            stick += Math.Clamp(wish - stick, -Autoplay.PadDriving.SteerPerFrame, Autoplay.PadDriving.SteerPerFrame);

            // Slip-free about the rear axle: it moves along the heading, which turns at v·tan(δ)/L.
            rear += forward * (v * StepSeconds);
            var yaw = v * MathF.Tan(MathUtil.Rad(wheel)) / BusDimensions.Wheelbase * StepSeconds;
            var (sin, cos) = MathF.SinCos(yaw);
            // Positive yaw turns right: from +Z towards +X.
            forward = Vector2.Normalize(new Vector2(forward.X * cos + forward.Y * sin, forward.Y * cos - forward.X * sin));

            var centre = rear - forward * BusDimensions.RearAxleZ;
            progress = MathF.Max(progress, RouteLine.Project(leg, centre, progress - 40f, progress + 80f, progress).Along);
            var axle = rear + forward * BusDimensions.Wheelbase;
            if (Vector2.Distance(axle, front[^1]) >= SampleMetres)
            {
                Keep(axle, progress, wheel);
            }
        }
        return new CoachPath(leg, front, centres, wheels, headings);

        void Keep(Vector2 axle, float along, float angle)
        {
            front.Add(axle);
            centres.Add(along);
            wheels.Add(angle);
            headings.Add(RouteLine.HeadingOf(forward));
        }
    }

    /// <summary>
    /// The speed the built-in driver aims at along the leg (<see cref="DriverSpeeds"/>): its cruise,
    /// slowing for bends ahead and into city junctions, through the toll's lane with its barrier up
    /// and over a clear crossing; into each stop, where the coach stands (its speed goes to 0) and
    /// then drives on. The line's bends and junctions are looked up in tables made once, every
    /// <see cref="TableStep"/> metres.
    /// </summary>
    private sealed class Speeds
    {
        private const float HalfLength = BusDimensions.Length / 2f;
        private readonly RouteLeg _leg;
        private readonly float[] _bendKmh;
        private readonly bool[] _junction;
        private readonly bool[] _stopped;

        public Speeds(RouteLeg leg)
        {
            _leg = leg;
            var reach = leg.Length + DriverSpeeds.BendLookAhead + DriverSpeeds.JunctionLookAhead + BusDimensions.Length;
            var count = (int)MathF.Ceiling(reach / TableStep) + 1;
            _bendKmh = new float[count];
            _junction = new bool[count];
            for (var i = 0; i < count; i++)
            {
                var at = i * TableStep;
                var (p, h0) = leg.PointAt(at);
                var h1 = leg.PointAt(at + DriverSpeeds.BendSpan).Heading;
                var bend = RouteLine.HeadingError(h1, h0);
                _bendKmh[i] = bend > DriverSpeeds.GentleBendDegrees ? DriverSpeeds.BendKmh(bend) : float.MaxValue;
                _junction[i] = World.WorldGround.At(p.X, p.Z) == World.Ground.Junction;
            }
            _stopped = new bool[leg.Events.Count];
        }

        /// <summary>The target with the coach's middle <paramref name="progress"/> metres along, heading <paramref name="heading"/>; at a stop reached it stands the coach (<paramref name="v"/> to 0).</summary>
        public float Target(float progress, float heading, ref float v)
        {
            var cruise = DriverSpeeds.CruiseKmh;
            for (var s = 0f; s <= DriverSpeeds.BendLookAhead; s += 2.5f)
            {
                // Where the coach is, the bend still to take runs from its own heading.
                float kmh;
                if (s == 0f)
                {
                    var bend = RouteLine.HeadingError(_leg.PointAt(progress + DriverSpeeds.BendSpan).Heading, heading);
                    kmh = bend > DriverSpeeds.GentleBendDegrees ? DriverSpeeds.BendKmh(bend) : float.MaxValue;
                }
                else
                {
                    kmh = _bendKmh[Index(progress + s)];
                }
                if (kmh < float.MaxValue)
                {
                    cruise = MathF.Min(cruise, DriverSpeeds.Braked(kmh, s));
                }
            }
            var front = progress + HalfLength;
            for (var s = 0f; s <= DriverSpeeds.JunctionLookAhead; s += 2.5f)
            {
                if (_junction[Index(front + s)])
                {
                    cruise = MathF.Min(cruise, DriverSpeeds.Braked(DriverSpeeds.JunctionKmh, s));
                    break;
                }
            }
            var events = _leg.Events;
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                var toStart = e.At - e.Length / 2f - front;
                var pastEnd = front - (e.At + e.Length / 2f + 2f * HalfLength);
                if (e.Tag == Tags.TollCube && pastEnd > 0f && pastEnd < DriverSpeeds.TollMergeMetres)
                {
                    cruise = MathF.Min(cruise, DriverSpeeds.TollMergeKmh);
                    continue;
                }
                if (pastEnd > 0f || toStart > 70f || _stopped[i])
                {
                    continue;
                }
                switch (e.Tag)
                {
                    case Tags.StartParking:
                        if (toStart <= 0f)
                        {
                            // The stop holds the coach; after the doors it drives off again from a stand.
                            _stopped[i] = true;
                            v = 0f;
                            break;
                        }
                        cruise = MathF.Min(cruise, MathF.Max(DriverSpeeds.StopCreepKmh, DriverSpeeds.Approach(toStart)));
                        break;
                    case Tags.TollCube:
                        cruise = MathF.Min(cruise, DriverSpeeds.TollLaneKmh);
                        break;
                    case Tags.TrainCube:
                        cruise = MathF.Min(cruise, DriverSpeeds.CrossingKmh);
                        break;
                }
            }
            return cruise;
        }

        private int Index(float along) => Math.Clamp((int)(along / TableStep + 0.5f), 0, _bendKmh.Length - 1);
    }

    /// <summary>The stretches where the wheel turns further than <see cref="TurningDegrees"/> one way and the coach turns by <see cref="TurnMinDegrees"/> or more.</summary>
    private List<CoachTurn> FindTurns()
    {
        var turns = new List<CoachTurn>();
        var i = 0;
        while (i < _wheel.Length)
        {
            if (MathF.Abs(_wheel[i]) <= TurningDegrees)
            {
                i++;
                continue;
            }
            var side = MathF.Sign(_wheel[i]);
            var from = i;
            while (i < _wheel.Length && _wheel[i] * side > TurningDegrees)
            {
                i++;
            }
            var to = Math.Min(i, _wheel.Length - 1);
            var degrees = RouteLine.SignedTurn(_heading[from], _heading[to]);
            if (MathF.Abs(degrees) >= TurnMinDegrees)
            {
                turns.Add(new CoachTurn(_centreAlong[from], _centreAlong[to], degrees));
            }
        }
        return turns;
    }
}
