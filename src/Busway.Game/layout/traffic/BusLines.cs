using System.Numerics;
using System.Runtime.CompilerServices;
using Busway.Layout.Levels;

namespace Busway.Layout.Traffic;

/// <summary>The driving line of one leg of one level's bus route, on the ground (x, z).</summary>
internal sealed record BusLine(int Level, List<Vector2> Points);

/// <summary>
/// The driving lines of every level's legs, with their segments filed in square cells, so that the
/// traffic layout's questions about one spot or one short piece of lane (is a bus line near, does
/// one cross it) look only at the segments nearby: the routes have thousands of them. Made once
/// per level catalog and only read after that.
/// </summary>
internal sealed class BusLines
{
    private const float Cell = 16f;

    /// <summary>How far from a segment the cells it is filed in reach: the widest distance <see cref="Near"/> answers for.</summary>
    public const float Margin = 3f;

    private static readonly ConditionalWeakTable<LevelCatalog, BusLines> Known = new();

    private readonly Dictionary<(int, int), List<(int Line, int Segment)>> _cells = new();

    private BusLines(LevelCatalog levels)
    {
        var lines = new List<BusLine>();
        foreach (var file in levels.Files.OrderBy(f => f.Level))
        {
            foreach (var leg in file.Legs)
            {
                lines.Add(new BusLine(file.Level, leg.Route.Select(p => new Vector2(p.X, p.Z)).ToList()));
            }
        }
        Lines = lines;
        for (var l = 0; l < lines.Count; l++)
        {
            var points = lines[l].Points;
            for (var j = 1; j < points.Count; j++)
            {
                var (x0, z0, x1, z1) = Cells(Vector2.Min(points[j - 1], points[j]) - new Vector2(Margin), Vector2.Max(points[j - 1], points[j]) + new Vector2(Margin));
                for (var x = x0; x <= x1; x++)
                {
                    for (var z = z0; z <= z1; z++)
                    {
                        if (!_cells.TryGetValue((x, z), out var list))
                        {
                            _cells[(x, z)] = list = new List<(int, int)>(4);
                        }
                        list.Add((l, j));
                    }
                }
            }
        }
    }

    /// <summary>Every leg of every level, levels in order and legs as their files list them.</summary>
    public IReadOnlyList<BusLine> Lines { get; }

    /// <summary>The lines of a catalog, worked out on first use and kept while the catalog is.</summary>
    public static BusLines Of(LevelCatalog levels) => Known.GetValue(levels, l => new BusLines(l));

    /// <summary>Whether a bus line passes within <paramref name="within"/> metres (at most <see cref="Margin"/>) of <paramref name="p"/>.</summary>
    public bool Near(Vector2 p, float within)
    {
        if (within > Margin)
        {
            throw new ArgumentOutOfRangeException(nameof(within), within, $"The cells answer for {Margin} m at most.");
        }
        if (!_cells.TryGetValue(CellOf(p), out var segments))
        {
            return false;
        }
        foreach (var (l, j) in segments)
        {
            var points = Lines[l].Points;
            var a = points[j - 1];
            var d = points[j] - a;
            var len2 = d.LengthSquared();
            var t = len2 > 1e-8f ? Math.Clamp(Vector2.Dot(p - a, d) / len2, 0f, 1f) : 0f;
            if (Vector2.DistanceSquared(p, a + d * t) < within * within)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The levels (bit N for level N) whose bus line passes within <paramref name="within"/> metres
    /// (at most <see cref="Margin"/>) of <paramref name="p"/> running within about 25 degrees of
    /// <paramref name="direction"/> (unit): where a traffic lane and a bus route share a lane.
    /// </summary>
    public int LevelsAlong(Vector2 p, Vector2 direction, float within)
    {
        if (within > Margin)
        {
            throw new ArgumentOutOfRangeException(nameof(within), within, $"The cells answer for {Margin} m at most.");
        }
        if (!_cells.TryGetValue(CellOf(p), out var segments))
        {
            return 0;
        }
        var mask = 0;
        foreach (var (l, j) in segments)
        {
            var points = Lines[l].Points;
            var a = points[j - 1];
            var d = points[j] - a;
            var len2 = d.LengthSquared();
            if (len2 < 1e-8f || Vector2.Dot(d, direction) < 0.9f * MathF.Sqrt(len2))
            {
                continue;
            }
            var t = Math.Clamp(Vector2.Dot(p - a, d) / len2, 0f, 1f);
            if (Vector2.DistanceSquared(p, a + d * t) < within * within)
            {
                mask |= 1 << Lines[l].Level;
            }
        }
        return mask;
    }

    /// <summary>
    /// The segments that may meet the segment from <paramref name="a"/> to <paramref name="b"/>, each
    /// once, as (line, index of its end point), in the order of the lines and along each line.
    /// </summary>
    public void SegmentsNear(Vector2 a, Vector2 b, List<(int Line, int Segment)> into)
    {
        into.Clear();
        var (x0, z0, x1, z1) = Cells(Vector2.Min(a, b), Vector2.Max(a, b));
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                if (_cells.TryGetValue((x, z), out var list))
                {
                    into.AddRange(list);
                }
            }
        }
        if (into.Count < 2)
        {
            return;
        }
        into.Sort();
        var kept = 1;
        for (var i = 1; i < into.Count; i++)
        {
            if (into[i] != into[kept - 1])
            {
                into[kept++] = into[i];
            }
        }
        into.RemoveRange(kept, into.Count - kept);
    }

    private static (int, int) CellOf(Vector2 p) => ((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Y / Cell));

    private static (int X0, int Z0, int X1, int Z1) Cells(Vector2 min, Vector2 max)
    {
        var (x0, z0) = CellOf(min);
        var (x1, z1) = CellOf(max);
        return (x0, z0, x1, z1);
    }
}
