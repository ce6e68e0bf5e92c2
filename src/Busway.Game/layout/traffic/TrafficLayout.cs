using System.Numerics;
using Busway.Layout.Levels;
using Busway.Platform.Core;
using Busway.Platform.Geometry;
using Busway.Platform.Movers;
using Busway.Platform.Physics;
using Busway.Platform.Render;
using Busway.Progress;
using Busway.World;
using Busway.World.Traffic;

namespace Busway.Layout.Traffic;

/// <summary>The objects the traffic goes under, by group name.</summary>
public sealed record TrafficGroups(GameObject car2, GameObject motor_cars, GameObject motor_cars2, GameObject mountain_trafic, GameObject stooop)
{
    public GameObject Of(string group) => group switch
    {
        "car2" => car2,
        "motor_cars" => motor_cars,
        "motor_cars2" => motor_cars2,
        "mountain_trafic" => mountain_trafic,
        "stooop" => stooop,
        _ => throw new ArgumentException($"No traffic group \"{group}\"; use one of {string.Join(", ", LevelFile.TrafficGroups)}.", nameof(group)),
    };
}

/// <summary>One vehicle the layout made: its object, kind, mover and the route it drives.</summary>
public sealed record TrafficVehicle(GameObject Object, VehicleKind Kind, AgentMover? Agent, PathMover? Path, TrafficRoute Route, GameObject Zone);

/// <summary>What the traffic layout made.</summary>
public sealed class TrafficParts
{
    public required IReadOnlyList<TrafficVehicle> Vehicles { get; init; }

    /// <summary>The first car of <c>car2</c>, named "stp": the mover the cockpit's stop holds.</summary>
    public required AgentMover Stp { get; init; }

    /// <summary>The hold zone behind the bus.</summary>
    public required GameObject BusZone { get; init; }

    public required IReadOnlyList<JunctionHold> Junctions { get; init; }

    /// <summary>The places where traffic lanes cross, merge or share road, one flow at a time.</summary>
    public required IReadOnlyList<TrafficJunction> Places { get; init; }

    /// <summary>The toll booths of the plaza lanes that traffic drives through.</summary>
    public required IReadOnlyList<TollGate> TollGates { get; init; }

    /// <summary>Every route's lane, in the order the routes were laid out (level files by level, then as listed).</summary>
    public required IReadOnlyList<Polyline> Lanes { get; init; }

    /// <summary>Vertices of all vehicle meshes drawn, for the drawing budget.</summary>
    public int VertexCount { get; init; }
}

/// <summary>
/// Lays out the AI traffic of every level file: each route's vehicles spread along it, each a
/// kinematic body with a solid collider, its mover and the matching hold component, and a
/// "backcube" hold zone behind it; a zone behind the bus; and a zone short of every place where
/// a traffic lane crosses a bus route, switched on while the bus comes through; where traffic
/// lanes cross, merge or share road, a junction that lets one flow in at a time; and a booth at
/// every toll-plaza lane that traffic drives through, which stops it and lifts its arm. The zones carry
/// their own kinematic bodies, so that a vehicle never hears its own zone and nothing the zone
/// touches reaches the vehicle or the bus.
/// </summary>
public static partial class TrafficLayout
{
    /// <summary>Gap between a vehicle's rear and its zone, metres (the zone never touches its own vehicle).</summary>
    public const float ZoneGap = 0.4f;

    /// <summary>Length of the zone behind a traffic vehicle, metres.</summary>
    public const float ZoneLength = 3f;

    /// <summary>Length of the zone behind the bus, metres.</summary>
    public const float BusZoneLength = 8f;

    /// <summary>How far short of a crossing a held vehicle's front stays, metres.</summary>
    public const float CrossingClearance = 7f;

    /// <summary>The room kept free of traffic round the bus's start spots, metres of length: the coach's and a little more.</summary>
    private const float BusClearLength = 16f;

    /// <summary>Vehicles are drawn up to this distance, metres.</summary>
    public const float CullDistance = 150f;

    private static readonly VehicleKind[] CarKinds = { VehicleKind.Saloon, VehicleKind.Hatchback, VehicleKind.Taxi, VehicleKind.Van, VehicleKind.Pickup, VehicleKind.Saloon, VehicleKind.Hatchback };

    private static Polyline LaneOf(IReadOnlyList<GroundPoint> points, bool loop) => Polyline.OnGround(Rounded(points, loop), loop);

    /// <summary>
    /// Works out on a pool thread where the catalogue's traffic lanes meet, which every load of
    /// the driving scene needs and the first works out (about a tenth of a second): started when
    /// the game starts, it is ready or under way when the first drive is laid out.
    /// </summary>
    public static Task FindPlacesInBackground(LevelCatalog levels) => Task.Run(() =>
    {
        var lanes = new List<Polyline>();
        foreach (var file in levels.Files.OrderBy(f => f.Level))
        {
            foreach (var route in file.Traffic)
            {
                lanes.Add(LaneOf(route.Points, route.Loop));
            }
        }
        _ = TrafficConflicts.Find(lanes);
    });

    /// <param name="level">The level being played: the crossings of its route hold the traffic for the bus.</param>
    /// <param name="tollArms">The plaza's barrier arms, lane 1 first; null for no plaza (no booths are laid out).</param>
    public static TrafficParts Build(Scene scene, TrafficGroups groups, LevelCatalog levels, LevelChoice level, GameObject bus, Material material, IReadOnlyList<Animator>? tollArms = null)
    {
        var lanes = new List<Polyline>();
        var placed = new List<(Vector2 At, float Length)>();
        var vehicles = new List<TrafficVehicle>();
        var junctions = new List<JunctionHold>();
        var busLines = BusLines.Of(levels);
        // No vehicle starts on a spot where the bus starts a level or lands from a tunnel.
        foreach (var file in levels.Files)
        {
            foreach (var leg in file.Legs)
            {
                placed.Add((new Vector2(leg.Route[0].X, leg.Route[0].Z), BusClearLength));
            }
        }
        var vertices = 0;
        var serial = 0;
        AgentMover? stp = null;
        foreach (var file in levels.Files.OrderBy(f => f.Level))
        {
            for (var r = 0; r < file.Traffic.Count; r++)
            {
                var route = file.Traffic[r];
                var group = groups.Of(route.Group);
                var lane = LaneOf(route.Points, route.Loop);
                var length = lane.Length;
                lanes.Add(lane);
                var bikes = route.Group.StartsWith("motor", StringComparison.Ordinal);
                var longest = 0f;
                for (var k = 0; k < route.Vehicles; k++)
                {
                    var kind = bikes ? VehicleKind.Motorbike : CarKinds[(serial + k) % CarKinds.Length];
                    longest = MathF.Max(longest, TrafficModels.Length(kind));
                    // A loop is filled evenly; a line that ends is filled over its first part, so the vehicles meet the bus on the way.
                    var at = route.Loop ? length * k / route.Vehicles : length * 0.7f * k / route.Vehicles;
                    at = FreeSpot(lane, at, TrafficModels.Length(kind), placed);
                    var isStp = stp is null && route.Group == "car2" && route.Mover == "agent";
                    var name = isStp ? "stp" : $"{route.Group}_{file.Level}_{r}_{k}";
                    var v = Vehicle(scene, group, name, kind, serial + k, route, lane, at, material);
                    vertices += v.Object.Get<MeshRenderer>()!.Mesh!.VertexCount;
                    if (isStp)
                    {
                        stp = v.Agent;
                    }
                    vehicles.Add(v);
                    placed.Add((new Vector2(v.Object.Transform.Position.X, v.Object.Transform.Position.Z), TrafficModels.Length(kind)));
                }
                serial += route.Vehicles;
                junctions.AddRange(Crossings(scene, group, lane, busLines, longest, bus.Transform, level));
            }
        }
        stp ??= new GameObject(scene, "stp", groups.car2).Add<AgentMover>();
        var places = new GameObject(scene, "trafic_places");
        return new TrafficParts
        {
            Places = Junctions(scene, places, lanes, busLines),
            TollGates = TollGates(scene, places, lanes, tollArms, bus),
            Lanes = lanes,
            Vehicles = vehicles,
            Stp = stp,
            BusZone = BusZone(scene, bus),
            Junctions = junctions,
            VertexCount = vertices,
        };
    }

    /// <summary>What the contact notices call a vehicle of each kind.</summary>
    public static ContactKind ContactOf(VehicleKind kind) => kind switch
    {
        VehicleKind.Van => ContactKind.Van,
        VehicleKind.Taxi => ContactKind.Taxi,
        VehicleKind.Pickup => ContactKind.Pickup,
        VehicleKind.Motorbike => ContactKind.Motorbike,
        _ => ContactKind.Car,
    };

    private static TrafficVehicle Vehicle(Scene scene, GameObject group, string name, VehicleKind kind, int serial, TrafficRoute route, Polyline lane, float at, Material material)
    {
        var go = new GameObject(scene, name, group);
        var len = TrafficModels.Length(kind);
        var width = TrafficModels.Width(kind);
        var height = TrafficModels.Height(kind);
        var pos = lane.GroundPointAt(at);
        var dir = lane.GroundDirectionAt(at);
        var next = (lane.Locate(at).Segment + 1) % lane.Points.Count;
        go.Transform.Position = new Vector3(pos.X, 0f, pos.Y);
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Y));
        go.Add<RigidBody>().IsKinematic = true;
        var body = go.Add<Collider>();
        body.HalfSize = new Vector3(width / 2f, height / 2f, len / 2f);
        body.Centre = new Vector3(0f, height / 2f, 0f);
        go.Add<ObstacleName>().Kind = ContactOf(kind);
        var renderer = go.Add<MeshRenderer>();
        renderer.Mesh = TrafficModels.Get(kind, serial * 3 + 1);
        renderer.Material = material;
        renderer.CullDistance = CullDistance;
        renderer.Detail = RenderDetail.Traffic;
        renderer.DetailKey = serial;

        AgentMover? agent = null;
        PathMover? path = null;
        if (route.Mover == "agent")
        {
            agent = go.Add<AgentMover>();
            agent.Waypoints.AddRange(lane.Points);
            agent.Loop = route.Loop;
            agent.NextWaypoint = next;
            agent.ChangeSpeed(route.Speed);
            go.Add<traficstop>().stp = agent;
        }
        else
        {
            path = go.Add<PathMover>();
            path.SetPath(lane.Points);
            path.Loop = route.Loop;
            path.Speed = route.Speed;
            path.Distance = MathF.Min(at, path.Length);
            path.Place();
            go.Add<splinstop>().stp = path;
        }

        // The zone behind: its own kinematic body, a gap from the vehicle's rear.
        var zone = new GameObject(scene, "backcube", go) { Tag = Tags.BackCube };
        var home = new Vector3(0f, 0f, -(len / 2f + ZoneGap + ZoneLength / 2f));
        zone.Transform.LocalPosition = home;
        zone.Add<RigidBody>().IsKinematic = true;
        var trigger = zone.Add<Collider>();
        trigger.IsTrigger = true;
        trigger.HalfSize = new Vector3(MathF.Max(0.5f, width / 2f - 0.1f), 0.8f, ZoneLength / 2f);
        trigger.Centre = new Vector3(0f, 0.8f, 0f);
        zone.Add<HoldZone>().Home = home;
        return new TrafficVehicle(go, kind, agent, path, route, zone);
    }

    /// <summary>
    /// The first place from <paramref name="at"/> on along the line where a vehicle stands clear
    /// of every vehicle laid out before it and of their zones (lanes that share road would
    /// otherwise lay vehicles out on top of each other); <paramref name="at"/> itself when there is none within 80 m.
    /// </summary>
    private static float FreeSpot(Polyline lane, float at, float vehicleLength, List<(Vector2 At, float Length)> placed)
    {
        for (var shift = 0f; shift <= 80f; shift += 1f)
        {
            var s = lane.Loop ? (at + shift) % lane.Length : at + shift;
            if (!lane.Loop && s > lane.Length)
            {
                break;
            }
            var pos = lane.GroundPointAt(s);
            var clear = true;
            foreach (var (other, otherLength) in placed)
            {
                var need = (vehicleLength + otherLength) / 2f + ZoneGap + ZoneLength + 0.5f;
                if (Vector2.DistanceSquared(pos, other) < need * need)
                {
                    clear = false;
                    break;
                }
            }
            if (clear)
            {
                return s;
            }
        }
        return at;
    }

    /// <summary>The zone behind the bus: a child of the bus with a body of its own, a little behind its rear.</summary>
    private static GameObject BusZone(Scene scene, GameObject bus)
    {
        var busBox = bus.Get<Collider>() ?? throw new ArgumentException($"'{bus.Name}' has no collider to put a hold zone behind.", nameof(bus));
        var rear = busBox.Centre.Z - busBox.HalfSize.Z;
        var zone = new GameObject(scene, "backcube", bus) { Tag = Tags.BackCube };
        var home = new Vector3(0f, 0f, rear - 0.5f - BusZoneLength / 2f);
        zone.Transform.LocalPosition = home;
        zone.Add<RigidBody>().IsKinematic = true;
        var trigger = zone.Add<Collider>();
        trigger.IsTrigger = true;
        trigger.HalfSize = new Vector3(MathF.Max(0.6f, busBox.HalfSize.X - 0.1f), 1f, BusZoneLength / 2f);
        trigger.Centre = new Vector3(0f, 1f, 0f);
        zone.Add<HoldZone>().Home = home;
        return zone;
    }

    // ---- crossings of traffic lanes with bus routes ----------------------------------------

    private static IEnumerable<JunctionHold> Crossings(Scene scene, GameObject group, Polyline lane, BusLines busLines, float longest, Transform bus, LevelChoice level)
    {
        // (distance along the traffic line, point, bus direction, level mask)
        var found = new List<(float At, Vector2 Point, Vector2 Dir, int Levels)>();
        var near = new List<(int Line, int Segment)>();
        for (var i = 0; i < lane.Segments; i++)
        {
            var (a3, b3, along, _) = lane.Segment(i);
            var a = new Vector2(a3.X, a3.Z);
            var b = new Vector2(b3.X, b3.Z);
            busLines.SegmentsNear(a, b, near);
            foreach (var (l, j) in near)
            {
                var bl = busLines.Lines[l];
                if (Intersect(a, b, bl.Points[j - 1], bl.Points[j], out var t))
                {
                    var dir = Vector2.Normalize(bl.Points[j] - bl.Points[j - 1]);
                    var p = Vector2.Lerp(a, b, t);
                    var at = along + t * Vector2.Distance(a, b);
                    var merged = false;
                    for (var k = 0; k < found.Count; k++)
                    {
                        if (Vector2.Distance(found[k].Point, p) < 10f && Vector2.Dot(found[k].Dir, dir) > 0.8f)
                        {
                            var f = found[k];
                            found[k] = (MathF.Min(f.At, at), at < f.At ? p : f.Point, f.Dir, f.Levels | (1 << bl.Level));
                            merged = true;
                            break;
                        }
                    }
                    if (!merged)
                    {
                        found.Add((at, p, dir, 1 << bl.Level));
                    }
                }
            }
        }
        foreach (var (at, point, dir, mask) in found)
        {
            var centre = at - CrossingClearance - longest - 1f;
            if (!lane.Loop && centre < 0f)
            {
                continue;
            }
            var pos = lane.GroundPointAt(centre);
            var fwd = lane.GroundDirectionAt(centre);
            var zone = new GameObject(scene, "backcube", group) { Tag = Tags.BackCube };
            var home = new Vector3(pos.X, 0f, pos.Y);
            zone.Transform.LocalPosition = home + new Vector3(0f, -200f, 0f);
            zone.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(fwd.X, fwd.Y));
            var trigger = zone.Add<Collider>();
            trigger.IsTrigger = true;
            trigger.HalfSize = new Vector3(1.2f, 1f, 1f);
            trigger.Centre = new Vector3(0f, 1f, 0f);
            var hz = zone.Add<HoldZone>();
            hz.Home = home;
            hz.On = false;
            var j = zone.Add<JunctionHold>();
            j.Zone = hz;
            j.Bus = bus;
            j.Playing = level;
            j.Crossing = point;
            j.RouteDirection = dir;
            j.Levels = mask;
            j.SharedLaneLevels = busLines.LevelsAlong(pos, fwd, 1.5f);
            yield return j;
        }
    }

    private static bool Intersect(Vector2 a, Vector2 b, Vector2 c, Vector2 d, out float t)
    {
        var r = b - a;
        var s = d - c;
        var den = r.X * s.Y - r.Y * s.X;
        t = 0f;
        if (MathF.Abs(den) < 1e-6f)
        {
            return false;
        }
        var q = c - a;
        t = (q.X * s.Y - q.Y * s.X) / den;
        var u = (q.X * r.Y - q.Y * r.X) / den;
        return t >= 0f && t <= 1f && u >= 0f && u <= 1f;
    }

    // ---- lines ----------------------------------------------------------------------------

    /// <summary>The route's corners rounded (radius up to 5 m) and its straights cut into pieces of at most 12 m.</summary>
    public static List<Vector2> Rounded(IReadOnlyList<GroundPoint> points, bool loop)
    {
        var src = points.Select(p => new Vector2(p.X, p.Z)).ToList();
        var n = src.Count;
        var corners = new List<Vector2>();
        for (var i = 0; i < n; i++)
        {
            var p = src[i];
            if (!loop && (i == 0 || i == n - 1))
            {
                corners.Add(p);
                continue;
            }
            var prev = src[(i - 1 + n) % n];
            var next = src[(i + 1) % n];
            var din = p - prev;
            var dout = next - p;
            var r = MathF.Min(5f, MathF.Min(din.Length(), dout.Length()) * 0.45f);
            var a = p - Vector2.Normalize(din) * r;
            var c = p + Vector2.Normalize(dout) * r;
            for (var s = 0; s <= 4; s++)
            {
                var t = s / 4f;
                corners.Add((1 - t) * (1 - t) * a + 2 * (1 - t) * t * p + t * t * c);
            }
        }
        var result = new List<Vector2>();
        var count = loop ? corners.Count : corners.Count - 1;
        for (var i = 0; i < count; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Count];
            result.Add(a);
            var d = Vector2.Distance(a, b);
            var pieces = (int)MathF.Ceiling(d / 12f);
            for (var k = 1; k < pieces; k++)
            {
                result.Add(Vector2.Lerp(a, b, k / (float)pieces));
            }
        }
        if (!loop)
        {
            result.Add(corners[^1]);
        }
        // Drop points that repeat (rounded corners of short legs).
        for (var i = result.Count - 1; i > 0; i--)
        {
            if (Vector2.Distance(result[i], result[i - 1]) < 0.05f)
            {
                result.RemoveAt(i);
            }
        }
        return result;
    }
}
