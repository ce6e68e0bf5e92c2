using System.Globalization;
using System.Numerics;
using Busway.Drive.Parking;
using Busway.Layout.Levels;
using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Platform.Physics;
using Busway.Platform.Ui;
using Busway.Platform.Vehicle;
using Busway.World;

namespace Busway.Drive.Guidance;

/// <summary>
/// The route guidance of a pick-and-drop level: a panel naming the next thing on the route with
/// its distance from the bus's front, a round heading-up minimap, a notice when the bus heads the
/// wrong way or has left the route, a one-time reminder to switch the headlights on at night, the
/// back-to-route action (key G and a button of the pause panel) and the trace's <c>bus</c> line
/// (once a second of game time and after every relocation, respawn or back-to-route). It only
/// reads the game (the bus, the route volumes, the cockpit's state) except for back-to-route,
/// which moves the bus. Without a route (parking) it shows nothing and does nothing.
/// </summary>
public sealed class RouteGuidance : Component, ITickable
{
    /// <summary>The key back-to-route has until the player binds another (<see cref="Settings.GameActions.BackToRoute"/>).</summary>
    public static Key BackKey => Settings.GameActions.BackToRoute.DefaultKey1;

    /// <summary>The operation of the pause panel's button.</summary>
    public const string BackOperation = "backtoroute";

    public const string WrongWayText = "Wrong way - turn around";
    public const string OffRouteText = "Off route";
    public const string BoardingText = "Passengers boarding";
    public const string WaitForTrainText = CrossingCountdown.WaitForTrainText;

    /// <summary>The distance once the bus's front has reached the thing named: in a corner, at a stop.</summary>
    public const string NowText = "now";

    /// <summary>At a stop with the door shut, naming the door's key as bound ("Open the door (O)").</summary>
    public static string OpenDoorText(ActionBindings b) => WithKey("Open the door", b, Settings.GameActions.Door);

    /// <summary>The night reminder, naming the headlights' key as bound ("Dark: headlights on (L)").</summary>
    public static string HeadlightsText(ActionBindings b) => WithKey("Dark: headlights on", b, Settings.GameActions.Headlights);

    /// <summary>Just past a stop, naming back to the route's key as bound ("Stop missed: key G"), or the pause panel without one.</summary>
    public static string MissedStopText(ActionBindings b) =>
        FirstKey(b, Settings.GameActions.BackToRoute) is var k && k != Key.None ? "Stop missed: key " + InputNames.Of(k) : "Stop missed: pause, back to route";

    private static string WithKey(string words, ActionBindings b, InputAction a) =>
        FirstKey(b, a) is var k && k != Key.None ? words + " (" + InputNames.Of(k) + ")" : words;

    private static Key FirstKey(ActionBindings b, InputAction a) => b.KeyOf(a, 0) != Key.None ? b.KeyOf(a, 0) : b.KeyOf(a, 1);

    /// <summary>Within this distance of the crossing while its train runs the panel says to wait for it, metres.</summary>
    public const float WaitForTrainWithin = 60f;

    /// <summary>A stop passed without stopping counts as missed until the bus's front is this far past it, metres.</summary>
    public const float MissedStopReach = 60f;

    /// <summary>Back to the route before a missed stop puts the bus's centre this far before the stop's near end, metres.</summary>
    public const float BeforeStopMetres = 9f;

    /// <summary>How long the headlight reminder stays, seconds of game time.</summary>
    public const float ReminderSeconds = 10f;

    /// <summary>The reminder comes when the bus first drives off faster than this, km/h.</summary>
    public const float ReminderSpeed = 5f;

    /// <summary>The minimap draws the way back to the line once the bus is this far from it, metres.</summary>
    public const float BackLineMetres = 8f;

    /// <summary>The bus's front (its body's, which the route's volumes meet) ahead of its centre, metres: what the panel's distances count from.</summary>
    public const float FrontOfCentre = Art.BusModel.BodyFrontZ;

    /// <summary>The route of the level being played; null in parking mode.</summary>
    [LayoutOptional]
    public GuideRoute? Route;

    /// <summary>The played level's event volumes, by the event they stand for: a stop whose volume is switched off has been served.</summary>
    public IReadOnlyDictionary<RouteEvent, GameObject> Volumes = new Dictionary<RouteEvent, GameObject>();

    public gameplay Controller = null!;

    /// <summary>The bus the guidance follows (the driving controller's own object).</summary>
    public Transform Bus = null!;

    public VehicleController Vehicle = null!;
    public RigidBody Body = null!;

    /// <summary>Where a stop will take the bus: the panel says "now" for a stop exactly there.</summary>
    public StopReach Reach = null!;

    /// <summary>The speed unit the speedometer shows (0 km/h, anything else mph): a bend's advisory speed is given in it.</summary>
    public VehicleSettings Units = null!;

    /// <summary>The scene's sun: switched off on a night level.</summary>
    public GameObject Sun = null!;

    /// <summary>The level crossing's train: shown from the bus's reaching the crossing until the crossing opens.</summary>
    public TrainRun CrossingTrain = null!;

    public GameObject Panel = null!;
    public Image Icon = null!;
    public Label Distance = null!;
    public Label What = null!;
    public GameObject Reminder = null!;
    public Label ReminderText = null!;
    public GameObject MapObject = null!;
    public MapView Map = null!;
    public GameObject Notice = null!;
    public Label NoticeText = null!;
    public Image NoticeArrow = null!;

    /// <summary>The pause panel's back-to-route button; none is laid out without a route.</summary>
    [LayoutOptional]
    public Button? BackButton;

    private readonly char[] _distanceChars = new char[24];
    private readonly TraceField[] _traceFields = new TraceField[8];
    private RouteTracker? _tracker;
    private long _traceSecond = long.MinValue;
    private long _backFrame = -1;
    private int _reminderState;
    private double _reminderEnds;
    private bool _shown = true;

    // The words that name a key, made again only when the bindings change (a rebinding makes a new set).
    private ActionBindings? _wordsFor;
    private string _openDoorText = "";
    private string _missedStopText = "";

    /// <summary>Follows the bus on the route; null without a route.</summary>
    public RouteTracker? Tracker => _tracker;

    /// <summary>What the panel names now, or null (at a stop, off duty).</summary>
    public GuideEvent? Next { get; private set; }

    /// <summary>Times back-to-route moved the bus.</summary>
    public int BackCount { get; private set; }

    protected override void OnStarted()
    {
        if (Route is not null)
        {
            _tracker = new RouteTracker(Route);
        }
        Show(Route is not null);
    }

    public void Tick()
    {
        if (_tracker is null || Route is null)
        {
            return;
        }
        // The level is over at the terminal: the end panels take the screen.
        if (Controller.ar == 1)
        {
            Show(false);
            return;
        }
        Show(true);
        if (!ReferenceEquals(_wordsFor, Engine.Input.Bindings))
        {
            _wordsFor = Engine.Input.Bindings;
            _openDoorText = OpenDoorText(_wordsFor);
            _missedStopText = MissedStopText(_wordsFor);
            ReminderText.Text = HeadlightsText(_wordsFor);
        }
        var pos = new Vector2(Bus.Position.X, Bus.Position.Z);
        var heading = MathUtil.Heading(Bus.Forward);
        var change = _tracker.Update(pos, heading, Time.DeltaTime);
        switch (change)
        {
            case TrackChange.Started:
                TraceBus("start");
                break;
            case TrackChange.Relocated:
                TraceBus("relocation");
                break;
            case TrackChange.Respawned:
                TraceBus("respawn");
                break;
            case TrackChange.Moved:
                TraceBus("moved");
                break;
        }
        var second = (long)Math.Floor(Time.Time);
        if (second != _traceSecond)
        {
            _traceSecond = second;
            TraceBus("second");
        }

        UpdatePanel();
        UpdateMap(pos, heading);
        UpdateNotice(pos, heading);
        UpdateReminder();
        if (BackButton is not null)
        {
            BackButton.Interactable = CanGoBack;
        }

        if (Engine.Input.WasPressed(Settings.GameActions.BackToRoute) && !Engine.Ui.ModalActive && !Controller.pausepanel.ActiveSelf)
        {
            BackToRoute();
        }
    }

    /// <summary>True while back-to-route would move the bus: not held at a stop, not at the end.</summary>
    public bool CanGoBack => _tracker is { Tracking: true } && Controller.ar == 0 && !Body.IsKinematic;

    /// <summary>
    /// Puts the bus, stopped, on the route line a little behind the point nearest to it, facing
    /// along the line, on the leg it is on (at a bend, or too close before one to drive on straight,
    /// on the part after the bend: <see cref="BackToRoutePlace"/>): the stops served stay served and
    /// the route goes on from there. Just past a stop that the bus went by without stopping (the panel says so), it
    /// puts the bus just before that stop instead, and it never puts it into or past a stop, the
    /// terminal or a tunnel it has not been through. Does nothing while the bus is held (a stop's
    /// door sequence, the terminal) or twice in one frame.
    /// </summary>
    public void BackToRoute()
    {
        if (!CanGoBack || _backFrame == Time.FrameCount || Route is null)
        {
            return;
        }
        _backFrame = Time.FrameCount;
        var (leg, along) = _tracker!.BackPoint();
        along = BackToRoutePlace.Along(Route.Legs[leg], along);
        if (NotThrough(leg, along + FrontOfCentre) is { } ahead)
        {
            along = MathF.Max(0f, ahead.At - BeforeStopMetres);
        }
        var (p, heading) = Route.Legs[leg].PointAt(along);
        Bus.Position = new Vector3(p.X, Bus.Position.Y, p.Z);
        Bus.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(heading));
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = 0f;
        _tracker.PlaceAt(leg, along);
        BackCount++;
        TraceBus("back");
        UpdatePanel();
        UpdateMap(new Vector2(p.X, p.Z), heading);
        UpdateNotice(new Vector2(p.X, p.Z), heading);
    }

    /// <summary>The pause panel's button: back to the route, and on with the drive.</summary>
    public void BackToRouteFromPause()
    {
        var paused = Controller.pausepanel.ActiveSelf;
        BackToRoute();
        if (paused)
        {
            Controller.resume();
        }
    }

    private void Show(bool on)
    {
        if (on == _shown)
        {
            return;
        }
        _shown = on;
        Panel.SetActive(on);
        MapObject.SetActive(on);
        if (!on)
        {
            Notice.SetActive(false);
            Reminder.SetActive(false);
        }
        BackButton?.GameObject.SetActive(on);
    }

    private void UpdatePanel()
    {
        var tracker = _tracker!;
        if (Controller.door == 2)
        {
            // Held at a stop: what to do there, not what comes next.
            Next = null;
            Icon.Icon = "door";
            What.Text = Controller.DoorWanted ? _openDoorText : BoardingText;
            Distance.SetText(ReadOnlySpan<char>.Empty);
            return;
        }
        if (MissedStop() is not null)
        {
            Next = null;
            Icon.Icon = GuideRoute.IconOf(GuideKind.BusStop);
            What.Text = _missedStopText;
            Distance.SetText(ReadOnlySpan<char>.Empty);
            return;
        }
        var next = NextEvent(tracker.Leg, tracker.Along + FrontOfCentre);
        Next = next;
        if (next is null)
        {
            Icon.Icon = "";
            What.Text = "";
            Distance.SetText(ReadOnlySpan<char>.Empty);
            return;
        }
        var metres = (int)MathF.Round(MathF.Max(0f, next.At - (tracker.Along + FrontOfCentre)));
        Icon.Icon = GuideRoute.IconOf(next.Kind);
        if (next.Kind == GuideKind.LevelCrossing && CrossingTrain.GameObject.ActiveSelf && metres <= WaitForTrainWithin)
        {
            // A train is coming: how long until it comes, in place of the distance.
            What.Text = CrossingCountdown.Write(CrossingTrain, _distanceChars, out var length);
            Distance.SetText(_distanceChars.AsSpan(0, length));
            return;
        }
        What.Text = next.Kind switch
        {
            // The advisory speed in the unit the speedometer shows.
            GuideKind.BendLeft or GuideKind.BendRight => Units.SpeedUnit == 0 ? next.BendWordsKmh : next.BendWordsMph,
            _ => next.Text,
        };
        if (next.Kind == GuideKind.BusStop)
        {
            // A stop is "now" exactly where it will take the bus, and never "0 m" short of that.
            if (next.Source is { } source && Volumes.TryGetValue(source, out var volume) && Reach.Reaches(volume))
            {
                Distance.SetText(NowText);
                return;
            }
            metres = Math.Max(1, metres);
        }
        else if (metres == 0)
        {
            // Through a corner the turn (or the bend) stays named until the bus is out of it: "0 m"
            // there read as if the turn were still to come.
            Distance.SetText(NowText);
            return;
        }
        metres.TryFormat(_distanceChars, out var n, default, CultureInfo.InvariantCulture);
        _distanceChars[n++] = ' ';
        _distanceChars[n++] = 'm';
        Distance.SetText(_distanceChars.AsSpan(0, n));
    }

    /// <summary>
    /// The first thing on leg <paramref name="leg"/> that the bus's front (at <paramref name="front"/>
    /// metres along) has not passed: stops already served are left out, and a straight-on only
    /// counts once the bus is within <see cref="GuideEvent.StraightOnShownWithin"/> of it.
    /// </summary>
    public GuideEvent? NextEvent(int leg, float front)
    {
        var events = Route!.EventsOf(leg);
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (front >= e.Until
                || (e.Kind == GuideKind.StraightOn && e.At - front > GuideEvent.StraightOnShownWithin)
                || (e.Kind == GuideKind.BusStop && Served(e)))
            {
                continue;
            }
            return e;
        }
        return null;
    }

    /// <summary>
    /// A stop, the terminal or a tunnel that a bus with its front at <paramref name="front"/>
    /// metres along leg <paramref name="leg"/> would stand in or beyond without having been
    /// through it (driven round, or just missed within <see cref="MissedStopReach"/>), so that back
    /// to the route puts the bus just before it rather than into it or past it; else null.
    /// </summary>
    private GuideEvent? NotThrough(int leg, float front)
    {
        var events = Route!.EventsOf(leg);
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind is GuideKind.BusStop or GuideKind.Terminal or GuideKind.Tunnel
                && front > e.At - 1f && front < e.Until + MissedStopReach
                && e.Source is { } source && Volumes.TryGetValue(source, out var volume) && volume.ActiveSelf)
            {
                return e;
            }
        }
        return null;
    }

    /// <summary>A stop of the leg that the bus's front went past without stopping there, within the last <see cref="MissedStopReach"/> metres; else null.</summary>
    public GuideEvent? MissedStop()
    {
        if (_tracker is not { Tracking: true } tracker || Route is null)
        {
            return null;
        }
        var front = tracker.Along + FrontOfCentre;
        var events = Route.EventsOf(tracker.Leg);
        for (var i = events.Count - 1; i >= 0; i--)
        {
            var e = events[i];
            if (e.Kind == GuideKind.BusStop && front >= e.Until && front < e.Until + MissedStopReach && !Served(e))
            {
                return e;
            }
        }
        return null;
    }

    /// <summary>True when the stop's volume has been switched off: the bus stopped there.</summary>
    public bool Served(GuideEvent stop) =>
        stop.Source is { } source && Volumes.TryGetValue(source, out var volume) && !volume.ActiveSelf;

    private void UpdateMap(Vector2 pos, float heading)
    {
        var tracker = _tracker!;
        var leg = tracker.CurrentLeg;
        Map.Centre = pos;
        Map.Heading = heading;
        Map.Route = Route!.LegPoints[tracker.Leg];
        Map.RouteFrom = RouteLine.SegmentAt(leg, tracker.Along);
        Map.RouteFromPoint = tracker.Nearest;
        Map.BackLine = tracker.Off > BackLineMetres ? (pos, tracker.Nearest) : null;

        var front = tracker.Along + FrontOfCentre;
        var markers = Map.Markers;
        markers[0].Visible = false;
        markers[1].Visible = false;
        var events = Route.EventsOf(tracker.Leg);
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind == GuideKind.BusStop && !markers[0].Visible && front < e.Until && !Served(e))
            {
                Mark(ref markers[0], leg, e.Source!.At, MapMarkerShape.Dot, StopColour);
            }
            else if (e.Kind == GuideKind.Terminal)
            {
                Mark(ref markers[1], leg, e.Source!.At, MapMarkerShape.Flag, TerminalColour);
            }
        }
    }

    private static readonly UiColor StopColour = UiColor.Hex(0x2ecc71);
    private static readonly UiColor TerminalColour = UiColor.Hex(0xf4f4f4);

    private static void Mark(ref MapMarker m, RouteLeg leg, float along, MapMarkerShape shape, UiColor colour)
    {
        var (p, _) = leg.PointAt(along);
        m.Visible = true;
        m.Ground = new Vector2(p.X, p.Z);
        m.Shape = shape;
        m.Color = colour;
    }

    private void UpdateNotice(Vector2 pos, float heading)
    {
        var tracker = _tracker!;
        if (tracker.OffRoute)
        {
            NoticeText.Text = OffRouteText;
            NoticeArrow.Rotation = RouteLine.SignedTurn(heading, RouteLine.HeadingOf(BackToRoutePlace.WayBackTo(tracker) - pos));
            Notice.SetActive(true);
        }
        else if (tracker.WrongWay)
        {
            NoticeText.Text = WrongWayText;
            NoticeArrow.Rotation = RouteLine.SignedTurn(heading, tracker.RouteHeading);
            Notice.SetActive(true);
        }
        else
        {
            Notice.SetActive(false);
        }
    }

    /// <summary>On a night level, the first time the bus drives off with the headlights off: a reminder, once, for a few seconds.</summary>
    private void UpdateReminder()
    {
        var lightsOn = Controller.head_light.ActiveSelf;
        switch (_reminderState)
        {
            case 0 when !Sun.ActiveSelf && !lightsOn && Vehicle.Speed > ReminderSpeed:
                _reminderState = 1;
                _reminderEnds = Time.Time + ReminderSeconds;
                Reminder.SetActive(true);
                break;
            case 1 when lightsOn || Time.Time >= _reminderEnds:
                _reminderState = 2;
                Reminder.SetActive(false);
                break;
        }
    }

    private void TraceBus(string why)
    {
        var trace = Engine.Trace;
        if (!trace.Enabled)
        {
            return;
        }
        var tracker = _tracker!;
        var p = Bus.Position;
        var f = _traceFields;
        f[0] = new TraceField("x", Math.Round(p.X, 2));
        f[1] = new TraceField("z", Math.Round(p.Z, 2));
        f[2] = new TraceField("heading", Math.Round(MathUtil.Wrap(MathUtil.Heading(Bus.Forward)), 1));
        f[3] = new TraceField("kmh", Math.Round(Vehicle.Speed, 1));
        f[4] = new TraceField("leg", tracker.Leg + 1);
        f[5] = new TraceField("along", Math.Round(tracker.Along, 1));
        f[6] = new TraceField("off", Math.Round(tracker.Off, 1));
        f[7] = new TraceField("why", 0, why);
        trace.Fields(TraceKinds.Bus, f);
    }
}
