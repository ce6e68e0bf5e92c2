using System.Globalization;
using System.Numerics;
using Busway.Drive.Contacts;
using Busway.Drive.Parking;
using Busway.Layout.Levels;
using Busway.Menu;
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Platform.Render;
using Busway.Platform.Vehicle;
using Busway.Progress;
using Busway.World;

namespace Busway.Drive.Judge;

/// <summary>
/// Watches the bus it sits on and notes what a bus driver is judged on, from the first frame of
/// the level until the terminal or the bay; then it makes the <see cref="Report"/>.
/// <list type="bullet">
/// <item>Comfort (pick-and-drop): harsh braking or speeding up, hard cornering (accelerations
/// averaged over <see cref="JudgeRules.AverageSeconds"/>, counted once they last longer than
/// <see cref="JudgeRules.HarshSeconds"/>), and speed over the road's limit (<see cref="SpeedZones"/>).</item>
/// <item>Safety: a wheel over a road's edge (kerb, pavement, verge), obstacles, rocks, traffic,
/// the rails crossed while the crossing is closed, a toll lane's arm line crossed before the arm
/// has risen.</item>
/// <item>Craft (pick-and-drop): the turn's indicator on when the bus reaches the bend after a
/// turn prompt, the front door's distance from the kerb at each stop, the door opened only while
/// standing.</item>
/// <item>A parking yard: the touches, and how square and centred the bus stands in its bay.</item>
/// <item>Time: the level's time against its par.</item>
/// </list>
/// Each contact it notes (an obstacle, a rock, the road's edge, traffic) it also tells the
/// <see cref="Notices"/>, with what was touched and the points it took, so that what the player is
/// shown is what the report counts.
/// It must sit on the bus before the driving controller, so that it sees every volume before the
/// controller switches it off. Everything it keeps is made when it starts; a step allocates
/// nothing. Trace lines of kind "judge" tell each fault and the result.
/// </summary>
public sealed partial class DriveJudge : Component, IFixedStep, ITickable, ITriggerListener, ICollisionListener
{
    // Wired by the layout.
    public VehicleController Vehicle = null!;
    public LevelCatalog Levels = null!;
    public ParTimes Par = null!;

    /// <summary>The parking yards' bays, level 1 first.</summary>
    public IReadOnlyList<BayCheck> Bays = null!;

    /// <summary>The dashboard's indicator arrows, lit while that side's indicator is on.</summary>
    public GameObject LeftLamp = null!;
    public GameObject RightLamp = null!;

    /// <summary>The front door's animator, enabled while the door opens.</summary>
    public Animator Door = null!;

    /// <summary>The front door, for its place at a stop.</summary>
    public Transform FrontDoor = null!;

    /// <summary>The toll plaza's arms, lane 1 first.</summary>
    public IReadOnlyList<Animator> TollArms = null!;

    /// <summary>The level crossing's green light: the crossing is open while it is on.</summary>
    public GameObject CrossingGreen = null!;

    /// <summary>Told every contact noted (an obstacle, a rock, the kerb, traffic), with the points it cost.</summary>
    [LayoutOptional]
    public ContactNotices? Notices;

    private RigidBody _body = null!;
    private readonly RecentTouches _scrapes = new();
    private Vector3 _footCentre;
    private Vector2 _footHalf;
    private double _startTime;
    private bool _judging;

    /// <summary>The mode of the level judged; null when the scene started on no level.</summary>
    public GameMode? Mode { get; private set; }

    /// <summary>The level judged, 1 to 10.</summary>
    public int Level { get; private set; }

    /// <summary>What has been noted so far.</summary>
    public DriveTally Tally { get; private set; } = new();

    /// <summary>The verdict, made when the level is won; null until then.</summary>
    public DriveReport? Report { get; private set; }

    /// <summary>The speed limit where the bus is, km/h; 0 where there is none (a parking yard).</summary>
    public int SpeedLimitKmh { get; private set; }

    protected override void OnCreated()
    {
        _body = GameObject.Get<RigidBody>()
            ?? throw new InvalidOperationException($"DriveJudge on '{GameObject.Path}' needs the bus's RigidBody on the same object.");
        var box = GameObject.Get<Collider>()
            ?? throw new InvalidOperationException($"DriveJudge on '{GameObject.Path}' needs the bus's Collider on the same object.");
        _footCentre = new Vector3(box.Centre.X, 0f, box.Centre.Z);
        _footHalf = new Vector2(box.HalfSize.X, box.HalfSize.Z);
    }

    protected override void OnStarted()
    {
        // The level numbers decide, as they do for the level's set-up.
        if (mainmanu.pk_levelno is >= 1 and <= 10)
        {
            Mode = GameMode.PickDrop;
            Level = mainmanu.pk_levelno;
        }
        else if (mainmanu.pr_levelno is >= 1 and <= 10)
        {
            Mode = GameMode.Parking;
            Level = mainmanu.pr_levelno;
        }
        else
        {
            return;
        }
        Tally = new DriveTally();
        _scrapes.Clear();
        _startTime = Time.Time;
        _judging = true;
        if (Mode == GameMode.PickDrop)
        {
            var file = Levels.For(Level);
            PrepareTurns(file);
            var (start, _) = file.PointAt(0f);
            SpeedLimitKmh = SpeedZones.LimitAt(start.X, start.Z);
        }
    }

    public void FixedStep(float dt)
    {
        if (!_judging)
        {
            return;
        }
        var t = Transform;
        var pos = t.Position;
        var fwd3 = t.Forward;
        var fwd = Vector2.Normalize(new Vector2(fwd3.X, fwd3.Z));
        var at = new Vector2(pos.X, pos.Z);
        var front = at + fwd * (_footCentre.Z + _footHalf.Y);
        // The game moves the bus now and then (a tunnel, a respawn): nothing is judged across the jump.
        var jumped = !_hasLast || Vector2.DistanceSquared(at, _lastAt) > JumpMetres * JumpMetres;
        if (Mode == GameMode.PickDrop)
        {
            UpdateLimit(at.X, at.Y);
        }
        if (_body.IsKinematic || jumped)
        {
            ResetMotion();
        }
        else if (Mode == GameMode.PickDrop)
        {
            Comfort(dt);
            Speed(dt);
            Kerb(dt, at, fwd);
            Lines(front);
            Turns(at);
        }
        _lastAt = at;
        _lastFront = front;
        _hasLast = true;
    }

    public void Tick()
    {
        if (!_judging || Mode != GameMode.PickDrop)
        {
            return;
        }
        var opening = Door.Enabled;
        if (opening && !_doorWasOpening && Vehicle.Speed > JudgeRules.DoorMovingKmh)
        {
            Note(Fault.DoorWhileMoving);
        }
        _doorWasOpening = opening;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!_judging)
        {
            return;
        }
        var volume = other.GameObject;
        if (volume.CompareTag(Tags.Rock))
        {
            Note(Fault.Rock);
            Tell(Fault.Rock, ContactKind.Rock, Vehicle.Speed / 3.6f, costsChance: false);
        }
        else if (Mode == GameMode.PickDrop && volume.CompareTag(Tags.StartParking))
        {
            ArriveAtStop();
        }
        else if (Mode == GameMode.PickDrop && volume.CompareTag(Tags.Arrive))
        {
            Finish();
        }
        else if (Mode == GameMode.Parking && volume.CompareTag(Tags.ParkingPark))
        {
            ArriveInBay();
            Finish();
        }
    }

    public void OnTriggerExit(Collider other) { }

    public void OnCollisionEnter(Collision collision)
    {
        if (!_judging)
        {
            return;
        }
        var other = collision.GameObject;
        var fault = ContactWords.IsTraffic(other) ? Fault.Traffic : Fault.Obstacle;
        var scraping = Mode == GameMode.PickDrop && _scrapes.Touch(other, Time.Time, JudgeRules.ScrapeSeconds);
        if (!scraping)
        {
            Note(fault);
        }
        // A contact can begin within the physics' skin, a step before the bus's speed into it is
        // taken away (the collision's own speed is 0 then): the bus's speed along the normal tells.
        var speed = MathF.Max(collision.Speed, MathF.Abs(Vector3.Dot(_body.Velocity, collision.Normal)));
        // A yard's chances are the driving controller's count; only its obstacles cost one.
        Tell(fault, ContactWords.KindOf(other), speed, Mode == GameMode.Parking && other.CompareTag(Tags.ParkingFail), scraping);
    }

    /// <summary>Tells the contact notices of a contact just noted (or of a scrape going on, which cost nothing more), with the points it cost.</summary>
    private void Tell(Fault fault, ContactKind kind, float metresPerSecond, bool costsChance, bool scraping = false) =>
        Notices?.Noted(new ContactNote(fault, kind, scraping ? 0 : JudgeRules.ContactPoints(Mode!.Value, fault), metresPerSecond, costsChance, scraping));

    /// <summary>Notes a fault and tells the trace.</summary>
    private void Note(Fault fault)
    {
        Tally.Add(fault);
        if (Engine.Trace.Enabled)
        {
            Engine.Trace.Event(TraceKinds.Judge, FaultName(fault));
        }
    }

    /// <summary>Notes a fault and tells the trace with a measure, e.g. "harsh-brake 3.1 m/s2"; the text is made only for the trace.</summary>
    private void Note(Fault fault, float value, string unit)
    {
        Tally.Add(fault);
        if (Engine.Trace.Enabled)
        {
            Engine.Trace.Event(TraceKinds.Judge, FaultName(fault) + " " + value.ToString("0.0", CultureInfo.InvariantCulture) + " " + unit);
        }
    }

    /// <summary>The fault's name in trace lines, e.g. "harsh-brake".</summary>
    public static string FaultName(Fault fault) => fault switch
    {
        Fault.HarshBrake => "harsh-brake",
        Fault.HarshAcceleration => "harsh-acceleration",
        Fault.HardCorner => "hard-corner",
        Fault.Speeding => "speeding",
        Fault.Kerb => "kerb",
        Fault.Obstacle => "obstacle",
        Fault.Rock => "rock",
        Fault.Traffic => "traffic",
        Fault.CrossingRun => "crossing-run",
        Fault.TollRun => "toll-run",
        Fault.IndicatorMissed => "indicator-missed",
        Fault.StopOffKerb => "stop-off-kerb",
        Fault.DoorWhileMoving => "door-moving",
        _ => fault.ToString(),
    };

    private void Finish()
    {
        _judging = false;
        var seconds = Time.Time - _startTime;
        var mode = Mode!.Value;
        Report = DriveReport.From(mode, Level, Tally, seconds, Par.For(mode, Level));
        if (Engine.Trace.Enabled)
        {
            Engine.Trace.Event(TraceKinds.Judge, string.Format(CultureInfo.InvariantCulture,
                "result {0} stars, score {1}, {2:0.0} s against a par of {3:0} s", Report.Stars, Report.Score, Report.Seconds, Report.ParSeconds));
        }
    }

    private void ArriveInBay()
    {
        var bay = Bays[Level - 1];
        var bt = bay.Transform;
        var bayAlong = Flat(bt.Forward);
        var bayAcross = new Vector2(bayAlong.Y, -bayAlong.X);
        var centre = Transform.Position + Vector3.Transform(bay.FootprintCentre, Transform.Rotation);
        var d = new Vector2(centre.X - bt.Position.X, centre.Z - bt.Position.Z);
        var along = Flat(Transform.Forward);
        // Either way round stands square in a bay.
        var angle = MathUtil.Deg(MathF.Acos(Math.Clamp(MathF.Abs(Vector2.Dot(along, bayAlong)), 0f, 1f)));
        Tally.SetParked(angle, MathF.Abs(Vector2.Dot(d, bayAcross)), MathF.Abs(Vector2.Dot(d, bayAlong)));
        if (Engine.Trace.Enabled)
        {
            Engine.Trace.Event(TraceKinds.Judge, string.Format(CultureInfo.InvariantCulture,
                "parked {0:0.0} deg off square, {1:0.00} m across, {2:0.00} m along", Tally.AngleDegrees, Tally.AcrossMetres, Tally.AlongMetres));
        }
    }

    private static Vector2 Flat(Vector3 v)
    {
        var g = new Vector2(v.X, v.Z);
        return g.LengthSquared() < 1e-12f ? Vector2.UnitY : Vector2.Normalize(g);
    }

    /// <summary>Farther than this (metres) in one step is the game moving the bus, not the bus driving.</summary>
    private const float JumpMetres = 5f;

    private Vector2 _lastAt;
    private Vector2 _lastFront;
    private bool _hasLast;
    private bool _doorWasOpening;
}
