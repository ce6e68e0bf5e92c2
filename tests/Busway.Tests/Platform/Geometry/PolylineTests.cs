/*
 * Checks distances along a Polyline against an L of two 10 m legs, a 40 m square loop, a ramp and
 * lines with repeated points. A distance is measured from the first point, and tests ask for the
 * segment, point or heading found there. Ground coordinates are pairs of world x and z, with north
 * as +Z and headings growing towards east. Open lines clamp a distance to their ends, and loops
 * wrap it.
 */
using System.Numerics;
using Busway.Platform.Geometry;

namespace Busway.Tests.Geometry;

public sealed class PolylineTests
{
    // North 10 m, then east 10 m.
    private static readonly Vector2[] Ell = { new(0f, 0f), new(0f, 10f), new(10f, 10f) };

    private static void Near(Vector2 expected, Vector2 actual, string what) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void Length_is_the_sum_of_the_segments_closing_a_loop_and_counting_height()
    {
        Assert.Equal(20f, Polyline.OnGround(Ell).Length, 4);
        // The closing side runs from (10, 10) back to (0, 0), which adds 10 times the root of 2,
        // about 14.14 m, and a third segment.
        Assert.Equal(20f + 10f * MathF.Sqrt(2f), Polyline.OnGround(Ell, loop: true).Length, 4);
        Assert.Equal(5f, new Polyline(new[] { Vector3.Zero, new Vector3(0f, 3f, 4f) }).Length, 4);
        Assert.Equal(2, Polyline.OnGround(Ell).Segments);
        Assert.Equal(3, Polyline.OnGround(Ell, loop: true).Segments);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(4f, 0f, 4f, 0f)]
    [InlineData(10f, 0f, 10f, 0f)] // at the corner: still the segment that ends there
    [InlineData(10.001f, 0.001f, 10f, 90f)]
    [InlineData(15f, 5f, 10f, 90f)]
    [InlineData(20f, 10f, 10f, 90f)]
    [InlineData(-3f, 0f, 0f, 0f)] // before the start: clamped
    [InlineData(26f, 10f, 10f, 90f)] // past the end: clamped
    public void Point_and_heading_at_a_distance_on_an_open_line(float distance, float x, float z, float heading)
    {
        var line = Polyline.OnGround(Ell);
        Near(new Vector2(x, z), line.GroundPointAt(distance), $"point at {distance}");
        Assert.Equal(heading, line.HeadingAt(distance), 3);
        var d = line.GroundDirectionAt(distance);
        // X comes before Y here because headings start at north and grow towards east: (0, 1)
        // gives 0 and (1, 0) gives 90.
        Assert.Equal(heading, MathF.Atan2(d.X, d.Y) * 180f / MathF.PI, 3);
        Assert.Equal(1f, d.Length(), 5);
    }

    /// <summary>
    /// A distance on a corner belongs to the segment that ends there, so 10 is segment 0 at its
    /// full length, not segment 1 at 0. 15 is 5 m into the second leg, hence 0.5.
    /// </summary>
    [Theory]
    [InlineData(10f, 0, 1f)]
    [InlineData(15f, 1, 0.5f)]
    [InlineData(0f, 0, 0f)]
    [InlineData(20f, 1, 1f)]
    public void Locate_names_the_segment_and_how_far_along_it(float distance, int segment, float t)
    {
        var (i, f) = Polyline.OnGround(Ell).Locate(distance);
        Assert.Equal(segment, i);
        Assert.Equal(t, f, 5);
    }

    [Fact]
    public void A_loop_wraps_distances_round_and_measures_the_short_way()
    {
        var square = Polyline.OnGround(new Vector2[] { new(0f, 0f), new(0f, 10f), new(10f, 10f), new(10f, 0f) }, loop: true);
        Assert.Equal(40f, square.Length, 4);
        Near(square.GroundPointAt(5f), square.GroundPointAt(45f), "one round on");
        Near(square.GroundPointAt(35f), square.GroundPointAt(-5f), "one round back");
        // The closing segment, from the last point back to the first, heads west.
        Near(new Vector2(5f, 0f), square.GroundPointAt(35f), "on the closing segment");
        Assert.Equal(-90f, square.HeadingAt(35f), 3);
        Assert.Equal(0f, square.Wrap(40f));
        // Adding the length of 40 to so small a negative rounds to 40 in float, one past the
        // range, so it has to come out as 0.
        Assert.Equal(0f, square.Wrap(-1e-7f));
        // Straight along the line is 38 m, over the closing point only 2.
        Assert.Equal(2f, square.Apart(1f, 39f), 4);

        var open = Polyline.OnGround(Ell);
        Assert.Equal(20f, open.Wrap(45f));
        Assert.Equal(0f, open.Wrap(-2f));
        Assert.Equal(18f, open.Apart(1f, 19f), 4);
    }

    [Fact]
    public void Repeated_points_are_never_where_a_distance_lands()
    {
        var line = Polyline.OnGround(new Vector2[] { new(0f, 0f), new(0f, 0f), new(0f, 10f), new(0f, 10f), new(10f, 10f), new(10f, 10f) });
        Assert.Equal(20f, line.Length, 4);
        // The start takes its direction from the first segment with a length, the corner from the one coming in.
        Assert.Equal(Vector2.UnitY, line.GroundDirectionAt(0f));
        Assert.Equal(Vector3.UnitZ, line.DirectionAt(0f));
        Assert.Equal(0f, line.HeadingAt(10f), 3);
        Assert.Equal(90f, line.HeadingAt(20f), 3);
        // Quarter metres are exact in float, so the loop hits the repeated points at 0, 10 and 20
        // and also passes both ends. Interpolating by a segment length of 0 could give NaN.
        for (var s = -1f; s <= 21f; s += 0.25f)
        {
            var (i, _) = line.Locate(s);
            var (a, b, _, _) = line.Segment(i);
            Assert.True(Vector3.Distance(a, b) > 0f, $"{s} m landed on the repeated point of segment {i}");
            var p = line.GroundPointAt(s);
            Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Y), $"no point at {s} m");
        }
    }

    [Fact]
    public void A_line_of_no_length_stays_at_its_point_facing_north()
    {
        var dot = Polyline.OnGround(new Vector2[] { new(5f, 5f), new(5f, 5f) });
        Assert.Equal(0f, dot.Length);
        Near(new Vector2(5f, 5f), dot.GroundPointAt(3f), "point");
        Assert.Equal(Vector3.UnitZ, dot.DirectionAt(3f));
        Assert.Equal(0f, dot.HeadingAt(3f));
        var loop = Polyline.OnGround(new Vector2[] { new(5f, 5f), new(5f, 5f) }, loop: true);
        // A float remainder by a length of 0 is NaN, so wrapping needs its own answer for this
        // case.
        Near(new Vector2(5f, 5f), loop.GroundPointAt(-7f), "point round a loop of no length");
    }

    [Fact]
    public void A_climbing_line_has_its_own_direction_and_its_ground_direction()
    {
        var ramp = new Polyline(new[] { Vector3.Zero, new Vector3(0f, 3f, 4f) });
        Assert.Equal(new Vector3(0f, 1.5f, 2f), ramp.PointAt(2.5f));
        Assert.True(Vector3.Distance(new Vector3(0f, 0.6f, 0.8f), ramp.DirectionAt(1f)) < 1e-5f);
        // The direction climbs at (0, 0.6, 0.8), but its ground part is stretched back to length 1
        // and not left at 0.8.
        Assert.Equal(Vector2.UnitY, ramp.GroundDirectionAt(1f));
    }

    [Fact]
    public void Needs_two_points_and_keeps_its_own_copy()
    {
        var e = Assert.Throws<ArgumentException>(() => new Polyline(new[] { Vector3.Zero }));
        Assert.Contains("at least two points", e.Message);
        var points = new List<Vector3> { Vector3.Zero, new(0f, 0f, 10f) };
        var line = new Polyline(points);
        points[1] = new Vector3(0f, 0f, 99f);
        Assert.Equal(10f, line.Length);
        // A length stored at construction would stay 10 even if the list were shared, so the point
        // itself is checked too.
        Assert.Equal(new Vector3(0f, 0f, 10f), line.Points[1]);
    }
}
