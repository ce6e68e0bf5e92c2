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
