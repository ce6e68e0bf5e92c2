using System.Globalization;
using System.Numerics;
using Busway.Drive.Guidance;
using Busway.Layout.Levels;
using Busway.Platform.Ui;

namespace Busway.Tests.Drive.Guidance;

/// <summary>How the guidance reads a route's corners and junctions, on small routes made for it; and the minimap's cut at its rim.</summary>
public sealed class GuideRouteTests
{
    /// <summary>
    /// A route north along x = 3 from (3, -250) through the junction at (0, -200), then at (0, -100)
    /// off to one side by <paramref name="turn"/> degrees over 10 m, on for 60 m; a voice prompt
    /// <paramref name="prompt"/> (or none) 40 m before that corner.
    /// </summary>
    private static RouteLeg Leg(float turn, string? prompt)
    {
        var a = MathF.PI * turn / 180f;
        var corner = new Vector2(3f, -100f);
        var mid = corner + new Vector2(MathF.Sin(a / 2f), MathF.Cos(a / 2f)) * 10f;
        var end = mid + new Vector2(MathF.Sin(a), MathF.Cos(a)) * 60f;
        string P(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"[{p.X:F2}, {p.Y:F2}]");
        var events = "{ \"tag\": \"arrive\", \"at\": 210 }" + (prompt is null ? "" : $", {{ \"tag\": \"{prompt}\", \"at\": 110 }}");
        var json = $"{{ \"level\": 1, \"name\": \"t\", \"roadWidth\": 8, \"route\": [[3, -250], {P(corner)}, {P(mid)}, {P(end)}], \"events\": [{events}] }}";
        return LevelFile.Parse(json, "fixture.json").Legs[0];
    }

    public static TheoryData<string, float, string?, GuideKind?> Corners => new()
    {
        // what, turn (+ right), voice prompt, what the panel names there
        { "a right angle", 90f, null, GuideKind.TurnRight },
        { "a right angle, left", -90f, null, GuideKind.TurnLeft },
        { "a fork to the right at a junction", 35f, null, GuideKind.KeepRight },
        { "a fork to the left at a junction", -35f, null, GuideKind.KeepLeft },
        { "a slight bend at a junction", 15f, null, null },
        { "a bend the voice calls a turn", 35f, "turnright", GuideKind.TurnRight },
        { "a prompt the other way is not this corner's", 35f, "turnleft", GuideKind.KeepRight },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void A_corner_is_named_by_its_prompt_its_size_and_whether_it_is_at_a_junction(string what, float turn, string? prompt, GuideKind? expected)
    {
        var leg = Leg(turn, prompt);
        var file = new LevelFile("fixture.json", 1, "t", new[] { leg }, 8f, new Dictionary<string, (GroundPoint, float)>(), Array.Empty<TrafficRoute>());
        var events = GuideRoute.Build(file).EventsOf(0);
        // The line runs straight through the junction at (0, -200), 50 m along.
        var straight = Assert.Single(events, e => e.Kind == GuideKind.StraightOn);
        Assert.Equal(50f, straight.At, 0.5f);
        var named = events.Where(e => e.Kind is not (GuideKind.StraightOn or GuideKind.Terminal)).ToList();
        if (expected is null)
        {
            Assert.True(named.Count == 0, $"{what}: named {string.Join(", ", named.Select(e => e.Kind))}");
            return;
        }
        var corner = Assert.Single(named);
        Assert.Equal(expected, corner.Kind);
        // At the corner's middle: 150 m to the corner's start, then half of its 10 m.
        Assert.InRange(corner.At, 150f, 156f);
    }

    /// <summary>
    /// Up the mountain road from (2.2, 400) through its first bend (to the right, by 38 degrees at
    /// (0, 520)) as route 3 drives it, or the same bend driven down the road the other way, in the
    /// other lane; a voice prompt <paramref name="prompt"/> (or none) 45 m before it.
    /// </summary>
    private static LevelFile MountainBend(bool downhill, string? prompt)
    {
        var up = new[] { (2.2f, 400f), (2.2f, 514.4f), (2.5f, 517.5f), (3.5f, 520.4f), (5.1f, 523.0f), (139.3f, 695.4f) };
        // Down the road the line keeps to the other lane, 4.4 m across (left of the way up).
        var down = new[] { (135.8f, 698.1f), (1.6f, 525.6f), (-1.5f, 520.7f), (-2.2f, 514.4f), (-2.2f, 400f) };
        var points = string.Join(", ", (downhill ? down : up).Select(p => string.Create(CultureInfo.InvariantCulture, $"[{p.Item1}, {p.Item2}]")));
        var events = "{ \"tag\": \"arrive\", \"at\": 300 }" + (prompt is null ? "" : $", {{ \"tag\": \"{prompt}\", \"at\": {(downhill ? 173 : 70)} }}");
        return LevelFile.Parse($"{{ \"level\": 3, \"name\": \"t\", \"roadWidth\": 8, \"route\": [{points}], \"events\": [{events}] }}", "fixture.json");
    }

    public static TheoryData<string, bool, string?, GuideKind> MountainBends => new()
    {
        // what, driven down the road, voice prompt, what the panel names at the bend
        { "up the road, no prompt: a bend to the right", false, null, GuideKind.BendRight },
        { "down the road, no prompt: the same bend to the left", true, null, GuideKind.BendLeft },
        { "a bend the voice calls a turn is that turn", false, "turnright", GuideKind.TurnRight },
        { "down the road, with the voice's prompt", true, "turnleft", GuideKind.TurnLeft },
    };

    [Theory]
    [MemberData(nameof(MountainBends))]
    public void A_bend_of_the_road_is_named_with_its_advisory_unless_it_is_a_named_turn(string what, bool downhill, string? prompt, GuideKind expected)
    {
        var route = GuideRoute.Build(MountainBend(downhill, prompt));
        // Its chevron boards stand whatever the panel calls it.
        var bend = Assert.Single(route.Bends);
        Assert.Equal(expected is GuideKind.BendRight or GuideKind.TurnRight, bend.Right);
        Assert.Equal((20, 15), (bend.AdvisoryKmh, bend.AdvisoryMph));
        var named = Assert.Single(route.EventsOf(0), e => e.Kind is not GuideKind.Terminal);
        Assert.True(expected == named.Kind, $"{what}: named {named.Kind}");
        if (expected is GuideKind.BendLeft or GuideKind.BendRight)
        {
            // Counted to where the bend begins, and named until the bus is through it.
            Assert.Equal((bend.From, bend.To + GuideRoute.TurnThrough), (named.At, named.Until));
            var side = expected == GuideKind.BendLeft ? "left" : "right";
            Assert.Equal(($"Sharp bend {side} - 20", $"Sharp bend {side} - 15"), (named.BendWordsKmh, named.BendWordsMph));
        }
        else
        {
            Assert.Null(named.Bend);
        }
    }

    public static TheoryData<float, int, int> Advisories => new()
    {
        // speed the bend is taken at (km/h), the advisory in km/h, in mph
        { 15.7f, 20, 15 },   // the mountain's 45-degree bends: 9.8 mph, but the allowance lifts it past 10
        { 18.7f, 20, 15 },   // the country road's 31-degree bends
        { 19f, 20, 15 },     // with the allowance exactly 20 km/h: no step up
        { 19.1f, 25, 15 },
        { 12.3f, 15, 10 },   // a right angle
    };

    [Theory]
    [MemberData(nameof(Advisories))]
    public void An_advisory_is_the_bend_speed_and_a_little_rounded_up_to_a_sign_figure(float takenAtKmh, int kmh, int mph) =>
        Assert.Equal((kmh, mph), (RoadBends.AdvisoryFigure(takenAtKmh, milesPerHour: false), RoadBends.AdvisoryFigure(takenAtKmh, milesPerHour: true)));

    [Fact]
    public void The_crossing_counts_to_the_rails_and_the_toll_stays_named_until_the_bus_is_through_its_lane()
    {
        var json = """
            { "level": 1, "name": "t", "roadWidth": 8, "route": [[700, -2.5], [1000, -2.5]],
              "events": [ { "tag": "toolcube", "at": 20, "length": 10 }, { "tag": "traincube", "at": 80 }, { "tag": "arrive", "at": 290 } ] }
            """;
        var events = GuideRoute.Build(LevelFile.Parse(json, "fixture.json")).EventsOf(0);
        var toll = events.Single(e => e.Kind == GuideKind.Toll);
        Assert.Equal((15f, 27f), (toll.At, toll.Until));
        var crossing = events.Single(e => e.Kind == GuideKind.LevelCrossing);
        Assert.Equal(120f, crossing.At, 0.01f);
    }

    public static TheoryData<Vector2, Vector2, bool, Vector2, Vector2> Clips => new()
    {
        // from, to, any of it inside the unit disc, the part inside
        { new(-2f, 0f), new(2f, 0f), true, new(-1f, 0f), new(1f, 0f) },
        { new(0f, 0f), new(0f, 3f), true, new(0f, 0f), new(0f, 1f) },
        { new(0.2f, 0.1f), new(-0.3f, 0.4f), true, new(0.2f, 0.1f), new(-0.3f, 0.4f) },
        { new(-2f, 1.5f), new(2f, 1.5f), false, default, default },
        { new(2f, 0f), new(5f, 0f), false, default, default },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void The_minimap_cuts_lines_at_its_rim(Vector2 a, Vector2 b, bool inside, Vector2 from, Vector2 to)
    {
        Assert.Equal(inside, MapView.ClipToDisc(a, b, 1f, out var f, out var t));
        if (inside)
        {
            Assert.True(Vector2.Distance(from, f) < 1e-4f && Vector2.Distance(to, t) < 1e-4f, $"cut to {f} - {t}");
        }
    }

    [Fact]
    public void The_minimap_turns_with_the_heading_so_that_ahead_is_up()
    {
        var map = new MapView { Centre = new Vector2(100f, 50f), Heading = 90f, RangeMetres = 100f };
        // Heading east: east is up, north to the left.
        Assert.True(Vector2.Distance(new Vector2(0f, -0.5f), map.ToDisc(new Vector2(150f, 50f))) < 1e-5f);
        Assert.True(Vector2.Distance(new Vector2(-0.25f, 0f), map.ToDisc(new Vector2(100f, 75f))) < 1e-5f);
        map.Heading = 180f;
        Assert.True(Vector2.Distance(new Vector2(0f, 0.5f), map.ToDisc(new Vector2(100f, 100f))) < 1e-5f);
    }
}
