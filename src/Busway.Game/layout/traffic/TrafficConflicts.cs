using System.Numerics;
using Busway.Platform.Geometry;

namespace Busway.Layout.Traffic;

/// <summary>One way into a conflict place: the lane and the distance along it where it comes in.</summary>
public readonly record struct ConflictApproach(int Lane, float Entry);

/// <summary>A stretch of a lane inside a conflict place, from its stop line to where it leaves.</summary>
public readonly record struct ConflictSpan(int Lane, float From, float To);

/// <summary>A place where traffic lanes cross, merge or share road: one flow at a time may be in it.</summary>
public sealed class ConflictPlace
{
    /// <summary>The place on the ground (a rectangle along the world axes).</summary>
    public Vector2 Min { get; init; }

    public Vector2 Max { get; init; }

    public required List<ConflictApproach> Approaches { get; init; }

    public required List<ConflictSpan> Spans { get; init; }

    public Vector2 Centre => (Min + Max) / 2f;

    /// <summary>Whether a lane point lies in the place, widened by <paramref name="grow"/> metres.</summary>
    public bool Contains(Vector2 p, float grow) =>
        p.X >= Min.X - grow && p.X <= Max.X + grow && p.Y >= Min.Y - grow && p.Y <= Max.Y + grow;
}

/// <summary>
/// Finds where traffic lanes come so close that vehicles on them would touch: crossings, merges,
/// shared stretches and a lane meeting itself. Lanes closer than <see cref="Near"/> are in
/// contact. A contact in the same direction (a merge or a shared stretch) makes a place only at
/// its first <see cref="MergeLength"/> metres: after that the vehicles follow each other and queue
/// in the zones behind them. A crossing, or lanes that meet head on, make a place of the whole
/// contact. Contacts closer together than <see cref="ClusterGap"/> make one place, so that no stop
/// line falls inside another place.
/// </summary>
public static class TrafficConflicts
{
    /// <summary>Centre lines closer than this (metres) carry vehicles that touch.</summary>
    public const float Near = 2.4f;

    public const float MergeLength = 8f;

    public const float ClusterGap = 8f;

    /// <summary>The place reaches this far beyond its contacts: half a vehicle's width and some.</summary>
    public const float Margin = 1.6f;

    /// <summary>A lane comes into a place where its centre line gets this close to it.</summary>
    public const float Reach = 1f;

    private const float Step = 1f;
    private const float ScanStep = 0.5f;

    /// <summary>Along one lane, parts nearer each other than this are never a contact of the lane with itself.</summary>
    private const float SelfApart = 20f;

    private static readonly Dictionary<LaneKey, Lazy<List<ConflictPlace>>> Found = new();
    private static readonly object Gate = new();

    /// <summary>
    /// The places of a set of lanes; the same lanes (as every load of the driving scene has) are
    /// worked out once per process, and a second thread asking for them meanwhile waits for the first.
    /// </summary>
    public static IReadOnlyList<ConflictPlace> Find(IReadOnlyList<Polyline> lanes)
    {
        var k = new LaneKey(lanes);
        Lazy<List<ConflictPlace>>? places;
        lock (Gate)
        {
            if (!Found.TryGetValue(k, out places))
            {
                var copy = lanes.ToArray();
                places = new Lazy<List<ConflictPlace>>(() => Work(copy), LazyThreadSafetyMode.ExecutionAndPublication);
                Found[k] = places;
            }
        }
        return places.Value;
    }

    private static List<ConflictPlace> Work(IReadOnlyList<Polyline> lanes)
    {
        var groups = new List<List<Vector2>>();
        for (var a = 0; a < lanes.Count; a++)
        {
            for (var b = 0; b < lanes.Count; b++)
            {
                Contacts(lanes[a], lanes[b], a == b, groups);
            }
        }
        var places = new List<ConflictPlace>();
        foreach (var cluster in Cluster(groups))
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var p in cluster)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            var place = new ConflictPlace
            {
                Min = min - new Vector2(Margin),
                Max = max + new Vector2(Margin),
                Approaches = new List<ConflictApproach>(),
                Spans = new List<ConflictSpan>(),
            };
            var touching = 0;
            for (var l = 0; l < lanes.Count; l++)
            {
                if (Ways(lanes[l], l, place))
                {
                    touching++;
                }
            }
            if (touching > 1 || place.Approaches.Count > 1)
            {
                places.Add(place);
            }
        }
        return places;
    }

    /// <summary>The points of <paramref name="a"/> in contact with <paramref name="b"/>, one group per stretch of contact.</summary>
    private static void Contacts(Polyline a, Polyline b, bool self, List<List<Vector2>> groups)
    {
        var n = a.Loop ? Math.Max(1, (int)MathF.Ceiling(a.Length / Step)) : (int)MathF.Floor(a.Length / Step) + 1;
        var s = new float[n];
        var hit = new bool[n];
        var dot = new float[n];
        var (bMin, bMax) = Bounds(b);
        var any = false;
        for (var i = 0; i < n; i++)
        {
            s[i] = MathF.Min(i * Step, a.Length);
            var p = a.GroundPointAt(s[i]);
            if (p.X < bMin.X - Near || p.Y < bMin.Y - Near || p.X > bMax.X + Near || p.Y > bMax.Y + Near)
            {
                continue;
            }
            if (Nearest(b, p, self ? s[i] : float.NaN, out var dir) < Near)
            {
                hit[i] = true;
                dot[i] = Vector2.Dot(a.GroundDirectionAt(s[i]), dir);
                any = true;
            }
        }
        if (!any)
        {
            return;
        }
        // Stretches of contact; round a loop one may run on over the start.
        var start = 0;
        if (a.Loop)
        {
            while (start < n && hit[start])
            {
                start++;
            }
            if (start == n)
            {
                // In contact all the way round: one place at the start.
                groups.Add(Take(a, 0, dot[0] > 0.5f ? MergeLength : a.Length));
                return;
            }
        }
        for (var k = 0; k < n; k++)
        {
            var i = (start + k) % n;
            var prev = (i - 1 + n) % n;
            var begins = hit[i] && (a.Loop ? !hit[prev] : i == 0 || !hit[i - 1]);
            if (!begins)
            {
                continue;
            }
            var len = 0;
            while (len < n && hit[(i + len) % n] && (a.Loop || i + len < n))
            {
                len++;
            }
            var along = (len - 1) * Step;
            groups.Add(Take(a, s[i], dot[i] > 0.5f ? MathF.Min(along, MergeLength) : along));
        }
    }

    private static List<Vector2> Take(Polyline a, float from, float length)
    {
        var pts = new List<Vector2>();
        for (var u = 0f; u <= length + 1e-3f; u += Step)
        {
            pts.Add(a.GroundPointAt(from + u));
        }
        return pts;
    }

    /// <summary>
    /// Distance from a point to the lane and the lane's direction there, when it is nearer than
    /// <see cref="Near"/> (else <see cref="float.MaxValue"/>: segments whose box lies farther off
    /// are not measured, which is most of them); with <paramref name="selfAt"/> the parts of the
    /// lane near that distance along it are left out.
    /// </summary>
    private static float Nearest(Polyline b, Vector2 p, float selfAt, out Vector2 dir)
    {
        var best = float.MaxValue;
        dir = Vector2.UnitY;
        for (var j = 0; j < b.Segments; j++)
        {
            var (s0, s1, from, to) = b.Segment(j);
            var a0 = new Vector2(s0.X, s0.Z);
            var a1 = new Vector2(s1.X, s1.Z);
            if (p.X < MathF.Min(a0.X, a1.X) - Near || p.X > MathF.Max(a0.X, a1.X) + Near
                || p.Y < MathF.Min(a0.Y, a1.Y) - Near || p.Y > MathF.Max(a0.Y, a1.Y) + Near)
            {
                continue;
            }
            var d = a1 - a0;
            var len2 = d.LengthSquared();
            var t = len2 > 1e-10f ? Math.Clamp(Vector2.Dot(p - a0, d) / len2, 0f, 1f) : 0f;
            if (!float.IsNaN(selfAt) && b.Apart(selfAt, from + t * (to - from)) < SelfApart)
            {
                continue;
            }
            var dist = Vector2.Distance(p, a0 + d * t);
            if (dist < best && len2 > 1e-10f)
            {
                best = dist;
                dir = d / MathF.Sqrt(len2);
            }
        }
        return best;
    }

    private static (Vector2 Min, Vector2 Max) Bounds(Polyline l)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in l.Points)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        return (min, max);
    }

    /// <summary>Groups of contact points joined where any two points are closer than <see cref="ClusterGap"/>.</summary>
    private static List<List<Vector2>> Cluster(List<List<Vector2>> groups)
    {
        var parent = new int[groups.Count];
        for (var i = 0; i < parent.Length; i++)
        {
            parent[i] = i;
        }
        int Root(int i)
        {
            while (parent[i] != i)
            {
                i = parent[i] = parent[parent[i]];
            }
            return i;
        }
        var boxes = groups.Select(g => (Min: g.Aggregate(new Vector2(float.MaxValue), Vector2.Min), Max: g.Aggregate(new Vector2(float.MinValue), Vector2.Max))).ToList();
        for (var i = 0; i < groups.Count; i++)
        {
            for (var j = i + 1; j < groups.Count; j++)
            {
                var (mi, xi) = boxes[i];
                var (mj, xj) = boxes[j];
                if (mi.X - ClusterGap > xj.X || mj.X - ClusterGap > xi.X || mi.Y - ClusterGap > xj.Y || mj.Y - ClusterGap > xi.Y || Root(i) == Root(j))
                {
                    continue;
                }
                if (Close(groups[i], groups[j]))
                {
                    parent[Root(i)] = Root(j);
                }
            }
        }
        var byRoot = new Dictionary<int, List<Vector2>>();
        for (var i = 0; i < groups.Count; i++)
        {
            var r = Root(i);
            if (!byRoot.TryGetValue(r, out var list))
            {
                byRoot[r] = list = new List<Vector2>();
            }
            list.AddRange(groups[i]);
        }
        return byRoot.Values.ToList();
    }

    private static bool Close(List<Vector2> a, List<Vector2> b)
    {
        foreach (var p in a)
        {
            foreach (var q in b)
            {
                if (Vector2.DistanceSquared(p, q) < ClusterGap * ClusterGap)
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Adds the lane's ways into the place and its stretches inside it; true when the lane comes into the place at all.</summary>
    private static bool Ways(Polyline lane, int index, ConflictPlace place)
    {
        var n = lane.Loop ? Math.Max(1, (int)MathF.Ceiling(lane.Length / ScanStep)) : (int)MathF.Floor(lane.Length / ScanStep) + 1;
        var inside = new bool[n];
        var any = false;
        var all = true;
        for (var i = 0; i < n; i++)
        {
            inside[i] = place.Contains(lane.GroundPointAt(MathF.Min(i * ScanStep, lane.Length)), Reach);
            any |= inside[i];
            all &= inside[i];
        }
        if (!any || all)
        {
            return false;
        }
        // A lane that leaves and comes back within a few metres counts as staying in.
        var bridge = (int)MathF.Ceiling(4f / ScanStep);
        for (var i = 0; i < n; i++)
        {
            if (!inside[i] || inside[(i + 1) % n] || (!lane.Loop && i + 1 >= n))
            {
                continue;
            }
            for (var k = 2; k <= bridge; k++)
            {
                var j = i + k;
                if (!lane.Loop && j >= n)
                {
                    break;
                }
                if (inside[j % n])
                {
                    for (var m = 1; m < k; m++)
                    {
                        inside[(i + m) % n] = true;
                    }
                    break;
                }
            }
        }
        var start = 0;
        if (lane.Loop)
        {
            while (inside[start])
            {
                start++;
            }
        }
        for (var k = 0; k < n; k++)
        {
            var i = (start + k) % n;
            var begins = inside[i] && (lane.Loop ? !inside[(i - 1 + n) % n] : i == 0 || !inside[i - 1]);
            if (!begins)
            {
                continue;
            }
            var len = 0;
            while (len < n && inside[(i + len) % n] && (lane.Loop || i + len < n))
            {
                len++;
            }
            var entry = i * ScanStep;
            var exit = entry + (len - 1) * ScanStep;
            if (!lane.Loop && i == 0)
            {
                place.Spans.Add(new ConflictSpan(index, 0f, MathF.Min(lane.Length, exit + 0.5f)));
                continue;
            }
            place.Approaches.Add(new ConflictApproach(index, entry));
            place.Spans.Add(new ConflictSpan(index, entry - 0.5f, lane.Loop ? exit + 0.5f : MathF.Min(lane.Length, exit + 0.5f)));
        }
        return true;
    }
}

/// <summary>A set of lanes by value: their loop flags and points, for the cache of their places.</summary>
internal sealed class LaneKey : IEquatable<LaneKey>
{
    private readonly float[] _values;
    private readonly int _hash;

    public LaneKey(IReadOnlyList<Polyline> lanes)
    {
        var values = new List<float>();
        foreach (var l in lanes)
        {
            values.Add(l.Loop ? 1f : 0f);
            values.Add(l.Points.Count);
            foreach (var p in l.Points)
            {
                values.Add(p.X);
                values.Add(p.Z);
            }
        }
        _values = values.ToArray();
        var hash = new HashCode();
        hash.AddBytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(_values.AsSpan()));
        _hash = hash.ToHashCode();
    }

    public bool Equals(LaneKey? other) => other is not null && other._hash == _hash && other._values.AsSpan().SequenceEqual(_values);

    public override bool Equals(object? obj) => Equals(obj as LaneKey);

    public override int GetHashCode() => _hash;
}
