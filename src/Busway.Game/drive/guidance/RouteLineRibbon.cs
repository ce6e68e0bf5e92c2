using Busway.Layout.Levels;
using Busway.Platform.Core;
using Busway.Platform.Render;

namespace Busway.Drive.Guidance;

/// <summary>
/// The route line on the road: a translucent ribbon along the lane the bus should take, from under
/// the bus's front to some 45 m ahead and fading out by 75 m, through each turn along the arc a
/// 12 m coach drives and into each stop it has still to serve (<see cref="RouteLineShape"/>). Each
/// frame it lays the ribbon from where the guidance finds the bus on the route, rewriting its one
/// mesh only when the bus has moved along or a stop has been served; it shows none while the
/// player's setting is off, before the bus is found, and once the level is over at the terminal.
/// The mesh lies in the world's own space, on a renderer at the origin, and is drawn with the
/// see-through things after the world: the bus and the traffic, drawn before it, hide it where
/// they stand on it.
/// </summary>
public sealed class RouteLineRibbon : Component, ITickable
{
    public RouteGuidance Guidance = null!;

    public gameplay Controller = null!;

    /// <summary>The renderer that draws the ribbon, on an object at the world's origin.</summary>
    public MeshRenderer Renderer = null!;

    /// <summary>The level's route line; none in parking mode, where nothing shows.</summary>
    [LayoutOptional]
    public RouteLineShape? Shape;

    /// <summary>The mesh the ribbon is written into (<see cref="RouteLineShape.NewMesh"/>); the renderer holds it from the layout on, so that it is uploaded with the scene.</summary>
    public Mesh Mesh = null!;

    /// <summary>The stops' volumes by their events: a stop whose volume is still on waits for the bus.</summary>
    public IReadOnlyDictionary<RouteEvent, GameObject> Volumes = new Dictionary<RouteEvent, GameObject>();

    /// <summary>The volumes of the level's stops, in any order.</summary>
    public GameObject[] StopVolumes = Array.Empty<GameObject>();

    /// <summary>The player's setting: the ribbon shows while true.</summary>
    public bool Shown { get; set; } = true;

    /// <summary>Where the ribbon last written ends, as its path's travel; NaN while none is shown.</summary>
    public float EndsAt { get; private set; } = float.NaN;

    private Func<RouteEvent, bool>? _waiting;
    private int _leg = -1;
    private float _along = float.NaN;
    private int _servedStops = -1;

    protected override void OnCreated() => _waiting = Waiting;

    public void Tick()
    {
        var tracker = Guidance.Tracker;
        if (!Shown || Shape is null || tracker is not { Tracking: true } || Controller.ar == 1)
        {
            Renderer.Mesh = null;
            _leg = -1;
            EndsAt = float.NaN;
            return;
        }
        Renderer.Mesh = Mesh;
        var served = ServedStops();
        if (tracker.Leg == _leg && MathF.Abs(tracker.Along - _along) < 0.02f && served == _servedStops)
        {
            return;
        }
        _leg = tracker.Leg;
        _along = tracker.Along;
        _servedStops = served;
        EndsAt = Shape.Write(Mesh, tracker.Leg, tracker.Along, _waiting!);
    }

    private bool Waiting(RouteEvent stop) => Volumes.TryGetValue(stop, out var volume) && volume.ActiveSelf;

    /// <summary>How many of the level's stops no longer wait: a change ends the ribbon elsewhere.</summary>
    private int ServedStops()
    {
        var n = 0;
        for (var i = 0; i < StopVolumes.Length; i++)
        {
            n += StopVolumes[i].ActiveSelf ? 0 : 1;
        }
        return n;
    }
}
