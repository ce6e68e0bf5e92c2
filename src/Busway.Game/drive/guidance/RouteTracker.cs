using System.Numerics;
using Busway.Layout.Levels;

namespace Busway.Drive.Guidance;

/// <summary>What an update of the <see cref="RouteTracker"/> found.</summary>
public enum TrackChange
{
    /// <summary>The bus moved on as a bus does.</summary>
    None,

    /// <summary>The first update: the bus was found on the route.</summary>
    Started,

    /// <summary>The bus landed at the start of a later leg (a tunnel's relocation).</summary>
    Relocated,

    /// <summary>The bus landed at the level's start (a respawn).</summary>
    Respawned,

    /// <summary>The bus was put somewhere else at once; it was found again on the route nearest to it.</summary>
    Moved,
}

/// <summary>
/// Follows the bus along the route, frame by frame: on which leg it is, how far along, how far
/// off the line and how far its nose points away from the line's heading. It raises
/// <see cref="OffRoute"/> when the bus has been more than <see cref="OffRouteMetres"/> from the
/// line for <see cref="NoticeSeconds"/>, and <see cref="WrongWay"/> when, while on the line, it has
/// headed more than <see cref="WrongWayDegrees"/> against it for as long; each drops in the first
/// update in which its condition no longer holds. Seconds are game seconds (a pause stops them).
/// </summary>
public sealed class RouteTracker
{
    public const float OffRouteMetres = 20f;
    public const float WrongWayDegrees = 100f;
    public const float NoticeSeconds = 2f;

    /// <summary>A move longer than this between two updates is a jump (relocation, respawn), not driving, metres.</summary>
    public const float JumpMetres = 15f;

    /// <summary>How near a leg's start a jump must land to count as landing there, metres.</summary>
    public const float LandingReach = 15f;

    /// <summary>How far behind and ahead of the last place the bus is looked for from one update to the next, metres.</summary>
    public const float Window = 30f;

    /// <summary>Off the route, the bus rejoins it where it comes this close to the line heading its way.</summary>
    public const float RejoinMetres = 6f;

    public const float RejoinDegrees = 45f;

    /// <summary>Back to the route puts the bus this far behind the nearest point of the line, metres.</summary>
    public const float BackMetres = 5f;

    private readonly GuideRoute _route;
    private Vector2 _last;
    private float _reached;
    private float _offFor;
    private float _wrongFor;

    public RouteTracker(GuideRoute route) => _route = route;

    /// <summary>True once the first update found the bus.</summary>
    public bool Tracking { get; private set; }

    /// <summary>The leg the bus is on (0 is the level file's first route).</summary>
    public int Leg { get; private set; }

    /// <summary>Metres along the leg of the line's point nearest to the bus's centre.</summary>
    public float Along { get; private set; }

    /// <summary>Metres from the bus's centre to the line.</summary>
    public float Off { get; private set; }

    /// <summary>The line's point nearest to the bus (x, z).</summary>
    public Vector2 Nearest { get; private set; }

    /// <summary>The line's heading there, degrees.</summary>
    public float RouteHeading { get; private set; }

    /// <summary>How far the bus's nose points from <see cref="RouteHeading"/>, 0 to 180 degrees.</summary>
    public float HeadingError { get; private set; }

    public bool OffRoute { get; private set; }

    public bool WrongWay { get; private set; }

    public RouteLeg CurrentLeg => _route.Legs[Leg];

    /// <summary>Follows the bus to <paramref name="position"/> (x, z) heading <paramref name="heading"/> degrees, <paramref name="seconds"/> after the last update.</summary>
    public TrackChange Update(Vector2 position, float heading, float seconds)
    {
        var change = TrackChange.None;
        if (!Tracking || Vector2.Distance(position, _last) > JumpMetres)
        {
            change = Find(position, heading);
        }
        else
        {
            var leg = CurrentLeg;
            var (along, off) = RouteLine.Project(leg, position, Along - Window, Along + Window, Along);
            if (off > OffRouteMetres)
            {
                if (RouteLine.Nearest(leg, position, heading, RejoinDegrees, RejoinMetres) is { } rejoin)
                {
                    (along, off) = rejoin;
                }
                else if (along > _reached)
                {
                    // Off the route the bus is followed from where it left it: driving on beside
                    // the route, across the fields, does not move it on.
                    (along, off) = RouteLine.Project(leg, position, _reached - Window, _reached, _reached);
                }
            }
            Along = along;
            Off = off;
        }
        _last = position;
        Measure(position, heading);
        if (Off <= OffRouteMetres)
        {
            _reached = MathF.Max(_reached, Along);
        }

        var away = Off > OffRouteMetres;
        _offFor = away ? _offFor + seconds : 0f;
        _wrongFor = !away && HeadingError > WrongWayDegrees ? _wrongFor + seconds : 0f;
        // A small allowance: 120 frames of 1/60 s add up to a hair under 2 s in floats.
        OffRoute = _offFor >= NoticeSeconds - 1e-4f;
        WrongWay = _wrongFor >= NoticeSeconds - 1e-4f;
        return change;
    }

    /// <summary>The furthest the bus has come along the leg while on the route, metres.</summary>
    public float Reached => _reached;

    /// <summary>Where back to the route puts the bus: on the line, <see cref="BackMetres"/> behind its nearest point, facing along it.</summary>
    public (int Leg, float Along) BackPoint() => (Leg, MathF.Max(0f, Along - BackMetres));

    /// <summary>The bus was put on the line at <paramref name="along"/> of leg <paramref name="leg"/> (back to the route): the notices drop at once.</summary>
    public void PlaceAt(int leg, float along)
    {
        var (p, heading) = _route.Legs[leg].PointAt(along);
        Leg = leg;
        Along = along;
        _reached = along;
        Off = 0f;
        _last = new Vector2(p.X, p.Z);
        Measure(_last, heading);
        _offFor = 0f;
        _wrongFor = 0f;
        OffRoute = false;
        WrongWay = false;
        Tracking = true;
    }

    private void Measure(Vector2 position, float heading)
    {
        var (p, routeHeading) = CurrentLeg.PointAt(Along);
        Nearest = new Vector2(p.X, p.Z);
        Off = Vector2.Distance(position, Nearest);
        RouteHeading = routeHeading;
        HeadingError = RouteLine.HeadingError(heading, routeHeading);
    }

    /// <summary>Finds the bus after a jump (or at the first update): at a leg's start if it landed there, else on the nearest line heading its way.</summary>
    private TrackChange Find(Vector2 position, float heading)
    {
        var first = !Tracking;
        Tracking = true;
        var legs = _route.Legs;
        var landed = -1;
        var landedGap = LandingReach;
        for (var i = 0; i < legs.Count; i++)
        {
            var start = legs[i].Route[0];
            var gap = Vector2.Distance(position, new Vector2(start.X, start.Z));
            if (gap <= landedGap)
            {
                landedGap = gap;
                landed = i;
            }
        }
        if (landed >= 0)
        {
            Leg = landed;
            (Along, Off) = RouteLine.Project(legs[landed], position, 0f, Window);
            _reached = Along;
            return first ? TrackChange.Started : landed == 0 ? TrackChange.Respawned : TrackChange.Relocated;
        }
        // Anywhere else: the nearest line of any leg heading the bus's way; failing that, off the
        // route beside the nearest point of the leg it was on.
        var best = float.MaxValue;
        for (var i = 0; i < legs.Count; i++)
        {
            if (RouteLine.Nearest(legs[i], position, heading, RejoinDegrees, OffRouteMetres) is { } f && f.Off < best)
            {
                best = f.Off;
                Leg = i;
                (Along, Off) = f;
            }
        }
        if (best == float.MaxValue)
        {
            (Along, Off) = RouteLine.Project(CurrentLeg, position, 0f, float.MaxValue);
        }
        _reached = Along;
        return first ? TrackChange.Started : TrackChange.Moved;
    }
}
