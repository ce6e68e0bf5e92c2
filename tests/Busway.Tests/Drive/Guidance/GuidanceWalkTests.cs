using System.Globalization;
using System.Numerics;
using Busway.Drive.Guidance;
using Busway.Layout.Levels;
using Busway.Layout.World;
using Busway.Platform.Core;
using Busway.Progress;

namespace Busway.Tests.Drive.Guidance;

/// <summary>
/// Every route walked along its driving line in 5 m steps, with the panel and the minimap read at
/// each step as a player would read them. What the panel should name is worked out here from the
/// level file and the world's plan, not from the guidance's own list: the stops, the toll, the
/// rails, the tunnel and the terminal from the file's events, the turns and the bends of the
/// road from where the line turns.
/// </summary>
public sealed class GuidanceWalkTests
{
    private const float Step = 5f;
    private const float Tolerance = 5f;
    /// <summary>The bus's front, ahead of its centre, metres: where the panel counts from.</summary>
    private const float Front = Busway.Art.BusModel.BodyFrontZ;

    /// <summary>A thing of the level file the panel must name when it is next: the point it counts to, and where the bus's front is through it.</summary>
    private sealed record Fixed(string Text, float At, float Until, RouteEvent Source);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_panel_names_the_next_thing_and_its_distance_and_the_minimap_shows_the_route_ahead(int level) => Walk(level);

    /// <summary>Walks route <paramref name="level"/>; routes 6 to 10 are <see cref="GuidanceWalkLaterRoutesTests"/>, run beside these.</summary>
    internal static void Walk(int level)
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, level);
        var file = h.Config.Levels.For(level);
        var g = h.Find<RouteGuidance>();
        // A stand-in bus with no collider walks the line, so that no volume reacts to it.
        var probe = new GameObject(h.Scene, "walker");
        g.Bus = probe.Transform;
        var promptsNamed = new HashSet<RouteEvent>(ReferenceEqualityComparer.Instance);

        for (var l = 0; l < file.Legs.Count; l++)
        {
            var leg = file.Legs[l];
            var fixedEvents = FixedOf(leg);
            var lastShown = ("", float.MaxValue);
            for (var s = 0f; s < leg.Length - Front; s += Step)
            {
                var front = s + Front;
                // A stop reached is served, as the bus's arrival there would serve it.
                foreach (var stop in fixedEvents.Where(e => e.Text == "Bus stop" && front >= e.At).ToList())
                {
                    g.Volumes[stop.Source].SetActive(false);
                    fixedEvents.Remove(stop);
                }
                var (p, heading) = leg.PointAt(s);
                probe.Transform.Position = p.ToWorld();
                probe.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(heading));
                h.Frame();
                var where = $"level {level} leg {l + 1} at {s:F0} m";
                Assert.Equal(l, g.Tracker!.Leg);

                var text = g.What.Text;
                // No train comes for a walker: nothing to wait for.
                Assert.NotEqual(RouteGuidance.WaitForTrainText, text);
                // Within a metre of where the bus is through a thing, either it or the one after it may be named.
                var through = fixedEvents.FirstOrDefault(e => front < e.Until + 1f);
                var next = through is not null && through.Text == text ? through : fixedEvents.FirstOrDefault(e => front < e.Until - 1f);
                if (text.Length == 0)
                {
                    // Only once through the leg's last thing, the terminal or the tunnel.
                    Assert.True(next is null, $"{where}: nothing named, the next is {next?.Text}");
                    continue;
                }
                var shown = ParseMetres(g.Distance.Text, where);
                var point = front + shown;
                switch (text)
                {
                    case var named when named is "Bus stop" or "Level crossing" or "Tunnel" or "Terminal" || named.StartsWith("Toll: lane ", StringComparison.Ordinal):
                        Assert.True(next is not null && next.Text == text, $"{where}: the panel names {text}, the next is {next?.Text}");
                        Assert.True(MathF.Abs(shown - MathF.Max(0f, next!.At - front)) <= Tolerance,
                            $"{where}: {text} shown at {shown} m, it is {next.At - front:F1} m ahead");
                        // No turn that a voice prompt announces may lie between the bus and it.
                        foreach (var (prompt, apex) in PromptedTurns(leg))
                        {
                            Assert.False(apex > front + 1f && apex < next.At - 1f, $"{where}: the turn of the prompt at {prompt.At} m comes before the {text}");
                        }
                        break;
                    case "Turn left" or "Turn right":
                        {
                            Assert.True(next is null || point <= next.At + Tolerance, $"{where}: a turn named past the next {next?.Text}");
                            if (shown == 0f)
                            {
                                // In the corner or just through it: the turn stays named until the bus is out of it.
                                var apex = ApexNear(leg, front - 12f);
                                Assert.True(apex <= front + 1f && apex >= front - 25f - GuideRoute.TurnThrough, $"{where}: {text} at 0 m, the corner's middle is at {apex:F0} m");
                                point = apex;
                            }
                            var turn = TurnAround(leg, point);
                            Assert.True(text == "Turn left" ? turn <= -25f : turn >= 25f, $"{where}: {text} named at {point:F0} m, where the line turns {turn:F0} degrees");
                            Assert.True(MathF.Abs(ApexNear(leg, point) - point) <= Tolerance, $"{where}: {text} counts to {point:F0} m, the corner's middle is at {ApexNear(leg, point):F0} m");
                            break;
                        }
                    case var words when words.StartsWith("Sharp bend left - ", StringComparison.Ordinal) || words.StartsWith("Sharp bend right - ", StringComparison.Ordinal):
                        {
                            // Before the next stop or the like, counting to where the line begins to turn with the road.
                            Assert.True(next is null || point <= next.At + Tolerance, $"{where}: a bend named past the next {next?.Text}");
                            var sign = words.StartsWith("Sharp bend left", StringComparison.Ordinal) ? -1f : 1f;
                            if (shown == 0f)
                            {
                                // In the bend or just through it.
                                Assert.True(sign * RouteLine.SignedTurn(leg.PointAt(front - 25f).Heading, leg.PointAt(front + 10f).Heading) >= 20f,
                                    $"{where}: {words} now, where the line does not turn that way");
                            }
                            else
                            {
                                Assert.True(sign * RouteLine.SignedTurn(leg.PointAt(point - 1f).Heading, leg.PointAt(point + 20f).Heading) >= 25f,
                                    $"{where}: {words} named at {point:F0} m, where the line does not turn that way");
                                Assert.True(MathF.Abs(RouteLine.SignedTurn(leg.PointAt(point - 15f).Heading, leg.PointAt(point - 2f).Heading)) < 3f,
                                    $"{where}: {words} counts to {point:F0} m, after the line has begun to turn");
                                var (at, _) = leg.PointAt(point);
                                Assert.True(WorldGround.At(at.X, at.Z) is Busway.Layout.World.Ground.CountryRoad or Busway.Layout.World.Ground.MountainRoad, $"{where}: {words} at {point:F0} m, on {WorldGround.At(at.X, at.Z)}");
                            }
                            var figure = int.Parse(words[(words.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
                            Assert.True(figure % 5 == 0 && figure >= 10 && figure < 60, $"{where}: the advisory reads {figure}");
                            break;
                        }
                    case "Straight on":
                        Assert.InRange(shown, 0f, GuideEvent.StraightOnShownWithin + 1f);
                        Assert.True(MathF.Abs(TurnAround(leg, point)) < 10f, $"{where}: straight on where the line turns");
                        Assert.True(GuideRoute.Junctions.Any(j => Vector2.Distance(j, Ground(leg, point)) <= 10f), $"{where}: straight on at {point:F0} m, where there is no junction");
                        break;
                    default:
                        Assert.Fail($"{where}: the panel says \"{text}\"");
                        break;
                }
                // The distance counts down while the same thing stays named.
                if (lastShown.Item1 == text)
                {
                    Assert.True(shown <= lastShown.Item2 || shown > lastShown.Item2 + 40f, $"{where}: {text} went from {lastShown.Item2} m up to {shown} m");
                }
                lastShown = (text, shown);

                // The voice prompts and the panel name the same turn.
                foreach (var (prompt, apex) in PromptedTurns(leg))
                {
                    if (front >= prompt.At && front < prompt.At + Step && (next is null || apex < next.At))
                    {
                        Assert.Equal(prompt.Tag == "turnleft" ? "Turn left" : "Turn right", text);
                        promptsNamed.Add(prompt);
                    }
                }

                // The minimap: centred on the bus, turned with it, the route drawn from the bus on.
                var map = g.Map;
                Assert.Equal(new Vector2(p.X, p.Z), map.Centre);
                Assert.True(RouteLine.HeadingError(heading, map.Heading) < 0.5f, $"{where}: the map is turned to {map.Heading}, the bus heads {heading}");
                Assert.Same(h.Find<RouteGuidance>().Route!.LegPoints[l], map.Route);
                Assert.True(map.ToDisc(map.RouteFromPoint).Length() < 0.01f, $"{where}: the route line starts away from the bus");
                var ahead = MathF.Min(map.RangeMetres, leg.Length - s) - 1f;
                Assert.True(map.VisibleRouteMetres() >= ahead, $"{where}: the map shows {map.VisibleRouteMetres():F0} m of route, {ahead:F0} m lie ahead within its range");
                var soon = map.ToDisc(Ground(leg, MathF.Min(s + 20f, leg.Length)));
                Assert.True(s + 20f > leg.Length || soon.Y < 0f, $"{where}: the route 20 m ahead is drawn below the bus");
                Assert.False(g.Notice.ActiveSelf, $"{where}: a notice on the route");
            }
        }
        foreach (var leg in file.Legs)
        {
            foreach (var (prompt, apex) in PromptedTurns(leg))
            {
                var stopFirst = FixedOf(leg).Any(f => f.Text == "Bus stop" && f.At <= prompt.At + Front + Step && f.Until > prompt.At && f.At < apex);
                Assert.True(stopFirst || promptsNamed.Contains(prompt), $"level {level}: the voice prompt {prompt.Tag} at {prompt.At} m was not named on the panel");
            }
        }
    }

    private static List<Fixed> FixedOf(RouteLeg leg)
    {
        var list = new List<Fixed>();
        foreach (var e in leg.Events)
        {
            var near = e.At - e.Length / 2f;
            var far = e.At + e.Length / 2f;
            switch (e.Tag)
            {
                case "start_parking":
                    list.Add(new Fixed("Bus stop", near, far, e));
                    break;
                case "toolcube":
                    // The panel names the plaza lane the volume lies in, whose number stands over it.
                    var z = leg.PointAt(e.At).Point.Z;
                    var lane = Enumerable.Range(1, WorldMap.TollLanes).MinBy(k => MathF.Abs(WorldMap.TollLaneZ(k) - z));
                    list.Add(new Fixed("Toll: lane " + lane, near, far + 2f, e));
                    break;
                case "traincube":
                    var rails = RailsAfter(leg, e.At);
                    list.Add(new Fixed("Level crossing", rails, rails + 3f, e));
                    break;
                case "arrive":
                    list.Add(new Fixed("Terminal", near, far, e));
                    break;
                case "cube1" or "cube2" or "cube3" or "cube4" or "cube5" or "cube6":
                    list.Add(new Fixed("Tunnel", near, far, e));
                    break;
            }
        }
        return list.OrderBy(f => f.At).ToList();
    }

    /// <summary>Where the line crosses the railway after the crossing's warning volume: found by walking it a metre at a time.</summary>
    private static float RailsAfter(RouteLeg leg, float from)
    {
        var side = Math.Sign(leg.PointAt(from).Point.X - WorldMap.RailX);
        for (var s = from; s < leg.Length; s += 0.25f)
        {
            if (Math.Sign(leg.PointAt(s).Point.X - WorldMap.RailX) != side)
            {
                return s;
            }
        }
        throw new Xunit.Sdk.XunitException($"the line never crosses the railway after {from} m");
    }

    /// <summary>Each voice prompt with the middle of the corner it announces: the first stretch after it that turns its way by 25 degrees.</summary>
    private static IEnumerable<(RouteEvent Prompt, float Apex)> PromptedTurns(RouteLeg leg)
    {
        foreach (var e in leg.Events.Where(e => e.Tag is "turnleft" or "turnright"))
        {
            var sign = e.Tag == "turnleft" ? -1f : 1f;
            for (var s = e.At; s < e.At + 120f && s < leg.Length; s += 1f)
            {
                if (sign * TurnAround(leg, s) >= 25f)
                {
                    yield return (e, ApexNear(leg, s));
                    break;
                }
            }
        }
    }

    /// <summary>How far the line turns from 20 m before to 20 m after <paramref name="at"/>, degrees, + right.</summary>
    private static float TurnAround(RouteLeg leg, float at) =>
        RouteLine.SignedTurn(leg.PointAt(MathF.Max(0f, at - 20f)).Heading, leg.PointAt(MathF.Min(leg.Length, at + 20f)).Heading);

    /// <summary>The middle of the points within 25 m of <paramref name="at"/> where the line changes its heading.</summary>
    private static float ApexNear(RouteLeg leg, float at)
    {
        var along = 0f;
        var bends = new List<float>();
        for (var i = 1; i < leg.Route.Count - 1; i++)
        {
            var a = leg.Route[i - 1];
            var b = leg.Route[i];
            var c = leg.Route[i + 1];
            along += Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));
            var turn = RouteLine.SignedTurn(RouteLine.HeadingOf(new(b.X - a.X, b.Z - a.Z)), RouteLine.HeadingOf(new(c.X - b.X, c.Z - b.Z)));
            if (MathF.Abs(turn) > 0.5f && MathF.Abs(along - at) <= 25f)
            {
                bends.Add(along);
            }
        }
        return bends.Count == 0 ? float.NaN : (bends.Min() + bends.Max()) / 2f;
    }

    private static Vector2 Ground(RouteLeg leg, float at)
    {
        var p = leg.PointAt(at).Point;
        return new Vector2(p.X, p.Z);
    }

    private static float ParseMetres(string text, string where)
    {
        if (text == RouteGuidance.NowText)
        {
            return 0f;
        }
        Assert.NotEqual("0 m", text);
        Assert.True(text.EndsWith(" m", StringComparison.Ordinal), $"{where}: the distance reads \"{text}\"");
        return float.Parse(text[..^2], CultureInfo.InvariantCulture);
    }
}

public sealed class GuidanceWalkLaterRoutesTests
{
    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void The_panel_names_the_next_thing_and_its_distance_and_the_minimap_shows_the_route_ahead(int level) => GuidanceWalkTests.Walk(level);
}
