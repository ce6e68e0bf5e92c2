/*
 * Compares the cell lookups of BusLines with plain searches over every segment, using the shipped
 * levels as data. Near must give the same yes or no as the brute-force distance at points spread
 * around each line. SegmentsNear may return extra segments but must not miss one that Crosses
 * finds.
 */
using System.Numerics;
using Busway.Layout.Levels;
using Busway.Layout.Traffic;

namespace Busway.Tests.Traffic;

/// <summary>
/// The bus lines filed in cells answer as a look at every segment would: the traffic layout puts
/// its stop lines and crossing holds by them, so a segment missed by its cells would move traffic
/// onto a bus route.
/// </summary>
public sealed class BusLinesTests
{
    private static readonly LevelCatalog Levels = LevelCatalog.Load(LevelCatalog.DefaultFolder).RequireEveryLevel();

    /// <summary>
    /// Projects p on the segment and clamps to its ends. For a = (0, 0) and b = (10, 0), the point
    /// (3, 4) gives t = 0.3 and distance 4, while (13, 4) gives t = 1 and distance 5. A segment of
    /// no length counts as the point a.
    /// </summary>
    private static float Distance(Vector2 p, Vector2 a, Vector2 b)
    {
        var d = b - a;
        var t = d.LengthSquared() > 1e-8f ? Math.Clamp(Vector2.Dot(p - a, d) / d.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(p, a + d * t);
    }

    /// <summary>Points on and around every bus line: along each segment and out to each side, up to twice the margin and a little past.</summary>
    private static IEnumerable<Vector2> PointsAround(BusLines lines)
    {
        foreach (var line in lines.Lines)
        {
            for (var j = 1; j < line.Points.Count; j++)
            {
                var a = line.Points[j - 1];
                var b = line.Points[j];
                var len = Vector2.Distance(a, b);
                // The side vector below is divided by this length.
                if (len < 1e-3f)
                {
                    continue;
                }
                var side = new Vector2(-(b - a).Y, (b - a).X) / len;
                for (var t = 0f; t <= 1f; t += 0.25f)
                {
                    // 2.9 and 3.1 lie on either side of the 3 m case, where a wrong cell would
                    // change the answer.
                    foreach (var off in new[] { 0f, 1f, 2.9f, 3.1f, 5.9f, 16.5f })
                    {
                        yield return Vector2.Lerp(a, b, t) + side * off;
                        yield return Vector2.Lerp(a, b, t) - side * off;
                    }
                }
            }
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    public void Near_answers_as_every_segment_does(float within)
    {
        var lines = BusLines.Of(Levels);
        // Five wrong points are enough for the failure message, and the search stops there.
        var wrong = PointsAround(lines)
            .Where(p => lines.Near(p, within) != lines.Lines.Any(l => l.Points.Zip(l.Points.Skip(1)).Any(s => Distance(p, s.First, s.Second) < within)))
            .Take(5).ToList();
        Assert.Empty(wrong);
    }

    [Fact]
    public void The_segments_near_a_piece_of_lane_include_every_one_it_crosses_in_order()
    {
        var lines = BusLines.Of(Levels);
        // Reused by every call, so SegmentsNear has to replace what the last one left.
        var near = new List<(int Line, int Segment)>();
        var checkedPieces = 0;
        foreach (var route in Levels.Files.SelectMany(f => f.Traffic))
        {
            var lane = TrafficLayout.Rounded(route.Points, route.Loop);
            for (var i = 1; i < lane.Count; i++)
            {
                var (a, b) = (lane[i - 1], lane[i]);
                lines.SegmentsNear(a, b, near);
                // Ordered by line, then segment, with no repeats, even for a segment filed in
                // several cells.
                Assert.Equal(near.OrderBy(x => x).Distinct(), near);
                for (var l = 0; l < lines.Lines.Count; l++)
                {
                    var pts = lines.Lines[l].Points;
                    for (var j = 1; j < pts.Count; j++)
                    {
                        if (Crosses(a, b, pts[j - 1], pts[j]))
                        {
                            // A segment is numbered by its end point, so the first of a line is 1.
                            Assert.Contains((l, j), near);
                            checkedPieces++;
                        }
                    }
                }
            }
        }
        Assert.True(checkedPieces > 20, $"only {checkedPieces} crossings of traffic lanes with bus lines");
    }

    [Fact]
    public void Near_refuses_a_distance_its_cells_do_not_reach()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => BusLines.Of(Levels).Near(Vector2.Zero, BusLines.Margin + 0.1f));
    }

    /// <summary>
    /// Solves a + r·t = c + s·u with cross products. For (0, 0) to (10, 0) and (4, -2) to (4, 2),
    /// den is 40, t is 0.4 and u is 0.5, so they cross. Touching ends count.
    /// </summary>
    private static bool Crosses(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var r = b - a;
        var s = d - c;
        var den = r.X * s.Y - r.Y * s.X;
        // Parallel segments, even overlapping ones, count as not crossing, which also avoids
        // dividing by almost zero.
        if (MathF.Abs(den) < 1e-6f)
        {
            return false;
        }
        var q = c - a;
        var t = (q.X * s.Y - q.Y * s.X) / den;
        var u = (q.X * r.Y - q.Y * r.X) / den;
        return t >= 0f && t <= 1f && u >= 0f && u <= 1f;
    }
}
