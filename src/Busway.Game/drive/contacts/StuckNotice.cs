using System.Numerics;
using Busway.Drive.Guidance;
using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Platform.Physics;
using Busway.Platform.Ui;
using Busway.Platform.Vehicle;
using Busway.Progress;

namespace Busway.Drive.Contacts;

/// <summary>
/// Says why the throttle does nothing: once it has been held for <see cref="HeldSeconds"/> (no
/// brake with it) while the bus stands (under <see cref="StillKmh"/>), a notice names what blocks
/// the bus and the way out: "Blocked by a building ahead / Select reverse (R)", against something
/// behind in reverse "Select forward (F)", on a route "Reverse (R) or back to route (G)" while
/// back to the route can move the bus; with the engine off "Engine off / Start the engine (E)". Keys are named as the player has them bound. What blocks is the solid thing the bus
/// touches most squarely in the way it is trying to go; touching nothing that way, with the engine
/// running, it says nothing. It goes as soon as the throttle is let go or the bus moves, and while
/// the bus is held (a stop, the end). Seconds are game seconds. Trace lines of kind "notice" give
/// its text when it shows or changes; reading the contacts allocates nothing.
/// </summary>
public sealed class StuckNotice : Component, ITickable
{
    public const float HeldSeconds = 2f;
    public const float StillKmh = 1f;

    /// <summary>Throttle (target) over this counts as held; brake over <see cref="BrakeLetGo"/> as braking.</summary>
    public const float HeldThrottle = 0.05f;

    public const float BrakeLetGo = 0.1f;

    /// <summary>A touch is in the way when its normal lies within about 78 degrees of the way the bus is trying to go (the cosine).</summary>
    public const float InTheWayCosine = 0.2f;

    public VehicleController Vehicle = null!;
    public RigidBody Body = null!;
    public gameplay Controller = null!;

    /// <summary>The route's guidance: back to the route is offered while it can move the bus. None in a parking yard.</summary>
    [LayoutOptional]
    public RouteGuidance? Guidance;

    public GameObject Card = null!;
    public Label Title = null!;
    public Label Advice = null!;

    private readonly List<Collider> _touching = new(32);
    private readonly char[] _title = new char[64];
    private readonly char[] _advice = new char[96];
    private Collider _own = null!;
    private float _heldFor;
    private ActionBindings? _keysFor;
    private KeyWords _keys = null!;

    // What the card says now, to write it again only when that changes.
    private StuckReason _reason;
    private World.ContactKind _kind;
    private bool _offerRoute;

    /// <summary>The notice is on screen.</summary>
    public bool Showing => Card.ActiveSelf;

    /// <summary>Why it shows; meaningful while <see cref="Showing"/>.</summary>
    public StuckReason Reason => _reason;

    /// <summary>What blocks the bus; meaningful while it shows for a block.</summary>
    public World.ContactKind Blocker => _kind;

    protected override void OnCreated() =>
        _own = Body.GameObject.Get<Collider>() ?? throw new InvalidOperationException($"StuckNotice needs the collider of '{Body.GameObject.Path}'.");

    public void Tick()
    {
        var held = Vehicle.Throttle > HeldThrottle && Vehicle.BrakeInput < BrakeLetGo;
        if (!held || Vehicle.Speed >= StillKmh || Body.IsKinematic || Controller.ar == 1)
        {
            _heldFor = 0f;
            Hide();
            return;
        }
        _heldFor += Time.DeltaTime;
        if (_heldFor < HeldSeconds - 1e-4f)
        {
            return;
        }
        StuckReason reason;
        var kind = World.ContactKind.Obstacle;
        if (Prefs.GetInt(PrefKeys.Engine) == 0)
        {
            reason = StuckReason.EngineOff;
        }
        else if (!Vehicle.EngineRunning)
        {
            // Starting: it runs in a moment.
            Hide();
            return;
        }
        else if (FindBlocker(out var blocker))
        {
            reason = Vehicle.CanReverse ? StuckReason.BlockedBehind : StuckReason.BlockedAhead;
            kind = ContactWords.KindOf(blocker.AttachedBody?.GameObject ?? blocker.GameObject);
        }
        else
        {
            Hide();
            return;
        }
        var offerRoute = reason != StuckReason.EngineOff && Guidance is { CanGoBack: true };
        var bindings = Engine.Input.Bindings;
        var rebound = !ReferenceEquals(bindings, _keysFor);
        if (rebound)
        {
            _keysFor = bindings;
            _keys = KeyWords.Of(bindings);
        }
        if (Showing && !rebound && reason == _reason && kind == _kind && offerRoute == _offerRoute)
        {
            return;
        }
        _reason = reason;
        _kind = kind;
        _offerRoute = offerRoute;
        var t = ContactWords.TitleText(_title, reason, kind);
        var a = ContactWords.AdviceText(_advice, _keys, reason, offerRoute);
        Title.SetText(_title.AsSpan(0, t));
        Advice.SetText(_advice.AsSpan(0, a));
        Card.SetActive(true);
        if (Engine.Trace.Enabled)
        {
            Engine.Trace.Event(TraceKinds.Notice, new string(_title, 0, t) + ": " + new string(_advice, 0, a));
        }
    }

    private void Hide()
    {
        if (Card.ActiveSelf)
        {
            Card.SetActive(false);
        }
    }

    /// <summary>The solid thing the bus touches most squarely in the way the throttle drives it (backwards in reverse).</summary>
    private bool FindBlocker(out Collider blocker)
    {
        blocker = null!;
        if (Engine.Physics.SolidContactsOf(Body, _touching) == 0)
        {
            return false;
        }
        var f = Body.Transform.Forward;
        var way = Vector2.Normalize(new Vector2(f.X, f.Z)) * (Vehicle.CanReverse ? -1f : 1f);
        var best = InTheWayCosine;
        for (var i = 0; i < _touching.Count; i++)
        {
            var other = _touching[i];
            GroundBox.Overlap(_own.WorldBox, other.WorldBox, out var normal);
            var square = Vector2.Dot(normal, way);
            if (square > best)
            {
                best = square;
                blocker = other;
            }
        }
        return blocker is not null;
    }
}
