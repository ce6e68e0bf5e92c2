using System.Numerics;
using Busway.Layout.Levels;
using Busway.Layout.World;

namespace Busway.Drive.Guidance;

/// <summary>What the guidance panel can name next.</summary>
public enum GuideKind
{
    TurnLeft,
    TurnRight,
    StraightOn,
    KeepLeft,
    KeepRight,
    BusStop,
    Toll,
    LevelCrossing,
    Tunnel,
    Terminal,
    /// <summary>A sharp bend of the road to the left, with its advisory speed (<see cref="GuideEvent.Bend"/>).</summary>
    BendLeft,

    /// <summary>A sharp bend of the road to the right, with its advisory speed.</summary>
    BendRight,
}

/// <summary>
/// One thing on the route that the panel names: its kind and the point it counts down to
/// (<see cref="At"/>, metres along its leg); the panel moves on to the next once the bus's front
/// is past <see cref="Until"/>. A stop also names the event of the level file it stands for, so
/// that a stop already served (its volume switched off) is left out.
/// </summary>
public sealed record GuideEvent(GuideKind Kind, int Leg, float At, float Until, RouteEvent? Source = null)
{
    /// <summary>How close the bus must be before a "straight on" is named: far from a junction the next turn matters more.</summary>
    public const float StraightOnShownWithin = 60f;

    /// <summary>What the panel says of it: its kind's words, and for the toll the lane to pay at.</summary>
    public string Text { get; init; } = GuideRoute.TextOf(Kind);

    /// <summary>The bend a bend warning names; null for every other kind.</summary>
    public RoadBend? Bend { get; init; }

    /// <summary>A bend warning's words with its advisory speed in km/h ("Sharp bend left - 20") and in mph, made once; empty for other kinds.</summary>
    public string BendWordsKmh { get; init; } = "";

    public string BendWordsMph { get; init; } = "";
}

/// <summary>
/// The route as the guidance sees it, derived from the level file and the world's plan: the legs
/// of driving line joined by the relocations (the tunnels), and along each leg, in order, the
/// turns at its junctions and bends, and the stops, the toll, the level crossing, the tunnel
/// and the terminal. Built once when the driving scene is laid out.
/// </summary>
/// <remarks>
/// Turns come from the line itself: where its heading changes by 10 degrees or more within a
/// short stretch there is a corner, and a corner is named when the level's voice prompt before it
/// says so (then the panel says what the voice says), when it turns by 60 degrees or more, or when
/// it bends off at a junction of the world's roads (a fork: keep left or right). Where the road
/// itself bends sharply enough for the built-in driver to slow below its limit (<see cref="RoadBends"/>)
/// and no turn is named there, the panel warns of the bend with its advisory speed, counting to
/// where the bend begins; a bend that is a named turn is named as that turn. Gentle bends of an
/// open road, the toll plaza's lane changes included, are not named. Where the line runs through
/// a junction without turning the panel says "straight on" as the bus comes near it.
/// </remarks>
public sealed class GuideRoute
{
    /// <summary>Heading changes closer than this along the line belong to one corner, metres.</summary>
    public const float CornerSpan = 25f;

    public const float CornerMinDegrees = 10f;
    public const float TurnDegrees = 60f;
    public const float ForkDegrees = 20f;

    /// <summary>How far before a corner its voice prompt may stand, metres.</summary>
    public const float PromptReach = 80f;

    /// <summary>A corner this close to a junction of the roads is at that junction, metres.</summary>
    public const float JunctionReach = 20f;

    /// <summary>A line passing this close to a junction runs through it, metres.</summary>
    public const float ThroughJunction = 9f;

    /// <summary>A turn stays named until the bus's front is this far past the corner's end, metres.</summary>
    public const float TurnThrough = 10f;

    /// <summary>How far past the crossing's warning volume the rails may lie, metres.</summary>
    public const float RailsSearch = 150f;

    private readonly List<GuideEvent>[] _events;

    private GuideRoute(LevelFile level, List<GuideEvent>[] events, List<RoadBend> bends)
    {
        Level = level;
        _events = events;
        Bends = bends;
        var pts = new Vector2[level.Legs.Count][];
        for (var i = 0; i < pts.Length; i++)
        {
            var route = level.Legs[i].Route;
            pts[i] = new Vector2[route.Count];
            for (var j = 0; j < route.Count; j++)
            {
                pts[i][j] = new Vector2(route[j].X, route[j].Z);
            }
        }
        LegPoints = pts;
    }

    public LevelFile Level { get; }

    public IReadOnlyList<RouteLeg> Legs => Level.Legs;

    /// <summary>Every bend of the route with an advisory speed, those named as turns included (their chevron boards stand all the same).</summary>
    public IReadOnlyList<RoadBend> Bends { get; }

    /// <summary>Each leg's driving line as ground points (x, z), for the minimap.</summary>
    public IReadOnlyList<Vector2[]> LegPoints { get; }

    /// <summary>The named things along leg <paramref name="leg"/>, by <see cref="GuideEvent.At"/>.</summary>
    public IReadOnlyList<GuideEvent> EventsOf(int leg) => _events[leg];

    /// <summary>The panel's wording of a kind.</summary>
    public static string TextOf(GuideKind kind) => kind switch
    {
        GuideKind.TurnLeft => "Turn left",
        GuideKind.TurnRight => "Turn right",
        GuideKind.StraightOn => "Straight on",
        GuideKind.KeepLeft => "Keep left",
        GuideKind.KeepRight => "Keep right",
        GuideKind.BusStop => "Bus stop",
        GuideKind.Toll => "Toll",
        GuideKind.LevelCrossing => "Level crossing",
        GuideKind.Tunnel => "Tunnel",
        GuideKind.BendLeft => "Sharp bend left",
        GuideKind.BendRight => "Sharp bend right",
        _ => "Terminal",
    };

    /// <summary>The panel's words for the toll whose volume lies in plaza lane <paramref name="lane"/> (the number over the lane): "Toll: lane 4".</summary>
    public static string TollText(int lane) => lane > 0 ? "Toll: lane " + lane.ToString(System.Globalization.CultureInfo.InvariantCulture) : TextOf(GuideKind.Toll);

    /// <summary>A bend warning's words: the kind's and the advisory speed in the unit asked for, "Sharp bend left - 20".</summary>
    public static string BendWords(RoadBend bend, bool milesPerHour) =>
        TextOf(bend.Right ? GuideKind.BendRight : GuideKind.BendLeft) + " - " + bend.Advisory(milesPerHour).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The icon the panel shows for a kind.</summary>
    public static string IconOf(GuideKind kind) => kind switch
    {
        GuideKind.TurnLeft => "turn-left",
        GuideKind.TurnRight => "turn-right",
        GuideKind.StraightOn => "straight-on",
        GuideKind.KeepLeft => "keep-left",
        GuideKind.KeepRight => "keep-right",
        GuideKind.BusStop => "bus-stop",
        GuideKind.Toll => "toll",
        GuideKind.LevelCrossing => "crossing",
        GuideKind.Tunnel => "tunnel",
        GuideKind.BendLeft => "bend-left",
        GuideKind.BendRight => "bend-right",
        _ => "terminal",
    };

    /// <summary>
    /// Junctions of the world's roads: every crossing of the city grid's streets except its four
    /// corners, where one street only bends into the next (the country and mountain roads leave
    /// the grid at two of these junctions).
    /// </summary>
    public static IReadOnlyList<Vector2> Junctions { get; } = BuildJunctions();

    private static Vector2[] BuildJunctions()
    {
        var list = new List<Vector2>();
        foreach (var x in WorldMap.Streets)
        {
            foreach (var z in WorldMap.Streets)
            {
                var corner = MathF.Abs(x) >= WorldMap.CityEdge && MathF.Abs(z) >= WorldMap.CityEdge;
                if (!corner)
                {
                    list.Add(new Vector2(x, z));
                }
            }
        }
        return list.ToArray();
    }

    public static GuideRoute Build(LevelFile level)
    {
        var events = new List<GuideEvent>[level.Legs.Count];
        var bends = RoadBends.Of(level);
        for (var i = 0; i < level.Legs.Count; i++)
        {
            var leg = level.Legs[i];
            var list = new List<GuideEvent>();
            var corners = Corners(leg);
            foreach (var c in corners)
            {
                if (Classify(leg, c) is { } kind)
                {
                    // Named until the bus is through the corner, so that a bus that overshoots a
                    // turn is still told to make it.
                    list.Add(new GuideEvent(kind, i, c.Apex, c.To + TurnThrough));
                }
                else if (bends.Find(b => b.Leg == i && b.From == c.From) is { } bend)
                {
                    // Counted to where the bend begins, where the bus should be down to its advisory.
                    list.Add(new GuideEvent(bend.Right ? GuideKind.BendRight : GuideKind.BendLeft, i, bend.From, bend.To + TurnThrough)
                    {
                        Bend = bend,
                        BendWordsKmh = BendWords(bend, milesPerHour: false),
                        BendWordsMph = BendWords(bend, milesPerHour: true),
                    });
                }
            }
            StraightThrough(leg, i, corners, list);
            foreach (var e in leg.Events)
            {
                var near = e.At - e.Length / 2f;
                var far = e.At + e.Length / 2f;
                switch (e.Tag)
                {
                    case "start_parking":
                        list.Add(new GuideEvent(GuideKind.BusStop, i, near, far, e));
                        break;
                    case "toolcube":
                        // The bus waits inside the lane for the barrier: the toll is behind it once through the lane.
                        list.Add(new GuideEvent(GuideKind.Toll, i, near, far + 2f, e) { Text = TollText(WorldMap.TollLaneAt(leg.PointAt(e.At).Point.Z)) });
                        break;
                    case "traincube":
                        {
                            var rails = RailsAfter(leg, e.At) ?? e.At;
                            list.Add(new GuideEvent(GuideKind.LevelCrossing, i, rails, rails + 3f, e));
                            break;
                        }
                    case "arrive":
                        list.Add(new GuideEvent(GuideKind.Terminal, i, near, far, e));
                        break;
                    default:
                        if (e.Tag.StartsWith("cube", StringComparison.Ordinal))
                        {
                            list.Add(new GuideEvent(GuideKind.Tunnel, i, near, far, e));
                        }
                        break;
                }
            }
            // By place; where a straight-on shares its place with a stop or the like, the other comes first.
            list.Sort(static (a, b) => a.At != b.At ? a.At.CompareTo(b.At) : (a.Kind == GuideKind.StraightOn).CompareTo(b.Kind == GuideKind.StraightOn));
            events[i] = list;
        }
        return new GuideRoute(level, events, bends);
    }

    /// <summary>A stretch of line where the heading changes: from, to and middle along the leg, and the total turn (degrees, + right).</summary>
    public readonly record struct Corner(float From, float To, float Turn)
    {
        public float Apex => (From + To) / 2f;
    }

    /// <summary>The leg's corners: heading changes at its points, grouped when closer than <see cref="CornerSpan"/>.</summary>
    public static List<Corner> Corners(RouteLeg leg)
    {
        var result = new List<Corner>();
        var route = leg.Route;
        var along = 0f;
        float? from = null;
        var to = 0f;
        var turn = 0f;
        for (var i = 1; i < route.Count - 1; i++)
        {
            var a = new Vector2(route[i - 1].X, route[i - 1].Z);
            var b = new Vector2(route[i].X, route[i].Z);
            var c = new Vector2(route[i + 1].X, route[i + 1].Z);
            along += Vector2.Distance(a, b);
            var t = RouteLine.SignedTurn(RouteLine.HeadingOf(b - a), RouteLine.HeadingOf(c - b));
            if (MathF.Abs(t) < 0.5f)
            {
                continue;
            }
            if (from is not null && along - to < CornerSpan)
            {
                to = along;
                turn += t;
                continue;
            }
            Close();
            from = along;
            to = along;
            turn = t;
        }
        Close();
        return result;

        void Close()
        {
            if (from is { } f && MathF.Abs(turn) >= CornerMinDegrees)
            {
                result.Add(new Corner(f, to, turn));
            }
        }
    }

    private static GuideKind? Classify(RouteLeg leg, Corner c)
    {
        var right = c.Turn > 0f;
        foreach (var e in leg.Events)
        {
            var prompt = e.Tag == "turnleft" ? false : e.Tag == "turnright" ? true : (bool?)null;
            if (prompt == right && e.At >= c.From - PromptReach && e.At <= c.To)
            {
                return right ? GuideKind.TurnRight : GuideKind.TurnLeft;
            }
        }
        var size = MathF.Abs(c.Turn);
        if (size >= TurnDegrees)
        {
            return right ? GuideKind.TurnRight : GuideKind.TurnLeft;
        }
        if (size >= ForkDegrees && NearJunction(leg.PointAt(c.Apex).Point, JunctionReach))
        {
            return right ? GuideKind.KeepRight : GuideKind.KeepLeft;
        }
        return null;
    }

    private static bool NearJunction(GroundPoint p, float reach)
    {
        var at = new Vector2(p.X, p.Z);
        foreach (var j in Junctions)
        {
            if (Vector2.Distance(at, j) <= reach)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A "straight on" where the line runs through a junction with no corner near it.</summary>
    private static void StraightThrough(RouteLeg leg, int legIndex, List<Corner> corners, List<GuideEvent> into)
    {
        var route = leg.Route;
        foreach (var j in Junctions)
        {
            var along = 0f;
            var lastAt = float.MinValue;
            for (var i = 1; i < route.Count; i++)
            {
                var a = new Vector2(route[i - 1].X, route[i - 1].Z);
                var b = new Vector2(route[i].X, route[i].Z);
                var ab = b - a;
                var len = ab.Length();
                // The junction's foot on the segment, its end left to the next segment.
                var t = MathF.Max(0f, Vector2.Dot(j - a, ab) / (len * len));
                if (t < 1f && Vector2.Distance(j, a + ab * t) <= ThroughJunction)
                {
                    var at = along + t * len;
                    var turning = corners.Exists(c => at >= c.From - CornerSpan && at <= c.To + CornerSpan);
                    if (!turning && at > 1f && at - lastAt > 2f * ThroughJunction)
                    {
                        into.Add(new GuideEvent(GuideKind.StraightOn, legIndex, at, at));
                        lastAt = at;
                    }
                }
                along += len;
            }
        }
    }

    /// <summary>Where the line first crosses the railway after <paramref name="from"/> metres, if within <see cref="RailsSearch"/>.</summary>
    private static float? RailsAfter(RouteLeg leg, float from)
    {
        var route = leg.Route;
        var along = 0f;
        for (var i = 1; i < route.Count; i++)
        {
            var a = route[i - 1];
            var b = route[i];
            var len = Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));
            if ((a.X - WorldMap.RailX) * (b.X - WorldMap.RailX) <= 0f && a.X != b.X)
            {
                var at = along + len * (WorldMap.RailX - a.X) / (b.X - a.X);
                if (at >= from && at <= from + RailsSearch)
                {
                    return at;
                }
            }
            along += len;
        }
        return null;
    }
}
