using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Busway.Platform.Geometry;

namespace Busway.Layout.Levels;

/// <summary>A level file that cannot be used; the message names the file and the field.</summary>
public sealed class LevelFileException(string message) : Exception(message);

/// <summary>A point on the ground plane in metres (x to the east, z to the north).</summary>
public readonly record struct GroundPoint(float X, float Z)
{
    public Vector3 ToWorld(float y = 0f) => new(X, y, Z);
}

/// <summary>A tagged event placed on the route at a distance from its start.</summary>
public sealed record RouteEvent(string Tag, float At, float Width, float Length, float Offset);

/// <summary>
/// One stretch of the route driven without a jump: a driving line (the lane the bus keeps to) and
/// the events along it. A route with a relocation has a second leg where the relocation lands.
/// </summary>
public sealed record RouteLeg(IReadOnlyList<GroundPoint> Route, IReadOnlyList<RouteEvent> Events)
{
    private Measured? _measured;

    /// <summary>The driving line as a polyline on the ground, built once per line (a copy made with another line builds its own).</summary>
    public Polyline Line
    {
        get
        {
            var m = _measured;
            if (m is null || !ReferenceEquals(m.Route, Route))
            {
                var points = new Vector2[Route.Count];
                for (var i = 0; i < points.Length; i++)
                {
                    points[i] = new Vector2(Route[i].X, Route[i].Z);
                }
                m = new Measured(Route, Polyline.OnGround(points));
                _measured = m;
            }
            return m.Line;
        }
    }

    /// <summary>Length of the leg in metres.</summary>
    public float Length => Line.Length;

    /// <summary>The point and heading (degrees, 0 along +Z, 90 along +X) at a distance along the leg, clamped to its ends.</summary>
    public (GroundPoint Point, float Heading) PointAt(float distance)
    {
        var p = Line.GroundPointAt(distance);
        return (new GroundPoint(p.X, p.Y), Line.HeadingAt(distance));
    }

    // The line and the points it was built from, swapped in one write (levels are read from several threads).
    private sealed record Measured(IReadOnlyList<GroundPoint> Route, Polyline Line);
}

/// <summary>A traffic route: vehicles of one group on one kind of mover.</summary>
public sealed record TrafficRoute(string Group, string Mover, IReadOnlyList<GroundPoint> Points, float Speed, int Vehicles, bool Loop);

/// <summary>
/// A pick-and-drop level read from its file: the route as one or more legs of driving line
/// (the lane the bus keeps to), the events along them (prompts, stops, toll, crossing, scenery
/// switches, relocations, the terminal), the relocation points and the traffic. Distances are
/// metres along a leg from its start; the first leg starts at the level's start marker.
/// </summary>
public sealed record LevelFile(
    string Source,
    int Level,
    string Name,
    IReadOnlyList<RouteLeg> Legs,
    float RoadWidth,
    IReadOnlyDictionary<string, (GroundPoint Point, float Heading)> Relocations,
    IReadOnlyList<TrafficRoute> Traffic)
{
    /// <summary>Every tag an event may carry.</summary>
    public static readonly string[] KnownTags =
    {
        Tags.TurnLeft, Tags.TurnRight, Tags.MCars, Tags.PBus, Tags.Arrive, Tags.Passing, Tags.Arrow, Tags.CityHide, Tags.CammCube,
        Tags.CityShow, Tags.StartParking, Tags.Cube1, Tags.Cube2, Tags.Cube3, Tags.Cube4, Tags.Cube5, Tags.Cube6,
        Tags.TollCube, Tags.TrainCube, Tags.BackCube, Tags.Rock,
    };

    public static readonly string[] TrafficGroups = { "car2", "motor_cars", "motor_cars2", "mountain_trafic", "stooop" };

    /// <summary>The first leg's line, which starts at the start marker.</summary>
    public IReadOnlyList<GroundPoint> Route => Legs[0].Route;

    /// <summary>The first leg's events.</summary>
    public IReadOnlyList<RouteEvent> Events => Legs[0].Events;

    /// <summary>Length of all legs in metres.</summary>
    public float RouteLength => Legs.Sum(l => l.Length);

    /// <summary>The point and heading at a distance along the first leg.</summary>
    public (GroundPoint Point, float Heading) PointAt(float distance) => Legs[0].PointAt(distance);

    public static LevelFile Load(string path) => Parse(LevelJson.ReadText(path, "the level file"), path);

    public static LevelFile Parse(string text, string source)
    {
        using (var doc = LevelJson.Parse(text, source))
        {
            var r = new Reader(source);
            var root = doc.RootElement;
            r.Expect(root, JsonValueKind.Object, "the file");
            var level = r.Int(root, "level", 1, 10);
            var name = r.String(root, "name");
            var width = r.Float(root, "roadWidth", 5f, 20f);
            var legs = new List<RouteLeg> { ReadLeg(r, root, "", width, source) };
            if (root.TryGetProperty("legs", out var more))
            {
                r.Expect(more, JsonValueKind.Array, "legs");
                for (var i = 0; i < more.GetArrayLength(); i++)
                {
                    r.Expect(more[i], JsonValueKind.Object, $"legs[{i}]");
                    legs.Add(ReadLeg(r, more[i], $"legs[{i}]", width, source));
                }
            }
            if (legs.Sum(l => l.Events.Count(e => e.Tag == Tags.Arrive)) != 1)
            {
                throw new LevelFileException($"{source}: the events must hold exactly one \"arrive\" (the terminal)");
            }

            var relocations = new Dictionary<string, (GroundPoint, float)>();
            if (root.TryGetProperty("relocations", out var rel))
            {
                r.Expect(rel, JsonValueKind.Object, "relocations");
                foreach (var p in rel.EnumerateObject())
                {
                    var field = $"relocations.{p.Name}";
                    if (!p.Name.StartsWith("sp", StringComparison.Ordinal) || !int.TryParse(p.Name.AsSpan(2), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > 12)
                    {
                        throw new LevelFileException($"{source}: {field} is not one of sp1..sp12");
                    }
                    r.Expect(p.Value, JsonValueKind.Object, field);
                    relocations[p.Name] = (new GroundPoint(r.Float(p.Value, "x", -5000, 5000, field), r.Float(p.Value, "z", -5000, 5000, field)),
                        r.Float(p.Value, "heading", -360, 360, field));
                }
            }

            var traffic = new List<TrafficRoute>();
            if (root.TryGetProperty("traffic", out var tr))
            {
                r.Expect(tr, JsonValueKind.Array, "traffic");
                for (var i = 0; i < tr.GetArrayLength(); i++)
                {
                    var t = tr[i];
                    var field = $"traffic[{i}]";
                    r.Expect(t, JsonValueKind.Object, field);
                    var group = r.String(t, "group", field);
                    if (Array.IndexOf(TrafficGroups, group) < 0)
                    {
                        throw new LevelFileException($"{source}: {field}.group \"{group}\" is not one of {string.Join(", ", TrafficGroups)}");
                    }
                    var mover = r.String(t, "mover", field);
                    if (mover is not ("agent" or "path"))
                    {
                        throw new LevelFileException($"{source}: {field}.mover must be \"agent\" or \"path\", not \"{mover}\"");
                    }
                    traffic.Add(new TrafficRoute(group, mover, r.Points(t, "points", 2, field),
                        r.Float(t, "speed", 1f, 30f, field), r.Int(t, "vehicles", 1, 20, field),
                        !t.TryGetProperty("loop", out var loop) || loop.ValueKind != JsonValueKind.False));
                }
            }
            return new LevelFile(source, level, name, legs, width, relocations, traffic);
        }
    }

    private static RouteLeg ReadLeg(Reader r, JsonElement o, string prefix, float width, string source)
    {
        var parent = prefix.Length == 0 ? null : prefix;
        var route = r.Points(o, "route", minCount: 2, parent);
        for (var i = 1; i < route.Count; i++)
        {
            if (Vector2.Distance(new(route[i - 1].X, route[i - 1].Z), new(route[i].X, route[i].Z)) < 1f)
            {
                throw new LevelFileException($"{source}: {(parent is null ? "" : parent + ".")}route[{i}] repeats the point before it");
            }
        }
        var events = new List<RouteEvent>();
        var leg = new RouteLeg(route, events);
        var length = leg.Length;
        var evs = r.Array(o, "events", parent);
        for (var i = 0; i < evs.GetArrayLength(); i++)
        {
            var e = evs[i];
            var field = $"{(parent is null ? "" : parent + ".")}events[{i}]";
            r.Expect(e, JsonValueKind.Object, field);
            var tag = r.String(e, "tag", field);
            if (Array.IndexOf(KnownTags, tag) < 0)
            {
                throw new LevelFileException($"{source}: {field}.tag \"{tag}\" is not a known tag");
            }
            var at = r.Float(e, "at", 0f, length, field);
            var w = r.OptionalFloat(e, "width", 0.5f, 60f, width, field);
            var l = r.OptionalFloat(e, "length", 0.5f, 60f, 4f, field);
            var off = r.OptionalFloat(e, "offset", -40f, 40f, 0f, field);
            events.Add(new RouteEvent(tag, at, w, l, off));
        }
        return leg;
    }

    /// <summary>Reads fields and names the one that is wrong.</summary>
    private sealed class Reader(string source)
    {
        public void Expect(JsonElement e, JsonValueKind kind, string field)
        {
            if (e.ValueKind != kind)
            {
                throw new LevelFileException($"{source}: {field} must be a JSON {kind.ToString().ToLowerInvariant()}");
            }
        }

        private JsonElement Get(JsonElement o, string name, string? parent)
        {
            if (!o.TryGetProperty(name, out var v))
            {
                throw new LevelFileException($"{source}: {Path(name, parent)} is missing");
            }
            return v;
        }

        private static string Path(string name, string? parent) => parent is null ? name : parent + "." + name;

        public string String(JsonElement o, string name, string? parent = null)
        {
            var v = Get(o, name, parent);
            if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
            {
                throw new LevelFileException($"{source}: {Path(name, parent)} must be a non-empty string");
            }
            return v.GetString()!;
        }

        public int Int(JsonElement o, string name, int min, int max, string? parent = null)
        {
            var v = Get(o, name, parent);
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n) || n < min || n > max)
            {
                throw new LevelFileException($"{source}: {Path(name, parent)} must be a whole number from {min} to {max}");
            }
            return n;
        }

        public float Float(JsonElement o, string name, float min, float max, string? parent = null)
        {
            var v = Get(o, name, parent);
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || double.IsNaN(d) || d < min || d > max)
            {
                throw new LevelFileException($"{source}: {Path(name, parent)} must be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
            }
            return (float)d;
        }

        public float OptionalFloat(JsonElement o, string name, float min, float max, float fallback, string? parent = null) =>
            o.TryGetProperty(name, out _) ? Float(o, name, min, max, parent) : fallback;

        public JsonElement Array(JsonElement o, string name, string? parent = null)
        {
            var v = Get(o, name, parent);
            Expect(v, JsonValueKind.Array, Path(name, parent));
            return v;
        }

        public List<GroundPoint> Points(JsonElement o, string name, int minCount, string? parent = null)
        {
            var arr = Array(o, name, parent);
            var list = new List<GroundPoint>();
            for (var i = 0; i < arr.GetArrayLength(); i++)
            {
                var p = arr[i];
                var field = $"{Path(name, parent)}[{i}]";
                if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 2
                    || p[0].ValueKind != JsonValueKind.Number || p[1].ValueKind != JsonValueKind.Number)
                {
                    throw new LevelFileException($"{source}: {field} must be a point [x, z] in metres");
                }
                var x = p[0].GetDouble();
                var z = p[1].GetDouble();
                if (Math.Abs(x) > 5000 || Math.Abs(z) > 5000)
                {
                    throw new LevelFileException($"{source}: {field} lies outside the world (±5000 m)");
                }
                list.Add(new GroundPoint((float)x, (float)z));
            }
            if (list.Count < minCount)
            {
                throw new LevelFileException($"{source}: {Path(name, parent)} needs at least {minCount} points");
            }
            return list;
        }
    }
}
