using System.Globalization;
using System.Numerics;
using Busway.Cli;
using Busway.Drive;
using Busway.Drive.Guidance;
using Busway.Layout.Levels;
using Busway.Layout.World;
using Busway.Progress;
using Busway.Tests.Harness;

namespace Busway.Tests.Drive.Guidance;

/// <summary>
/// Every route driven to its end by the built-in driver, as <c>--headless --autoplay</c> drives it,
/// with the bus's speed and the guidance panel read every frame. At every bend of the world's
/// roads that the driver takes below the road's limit the route has an advisory speed at or a
/// little above the driver's speed through the bend, in km/h and in mph; the panel names the bend
/// with that speed and its distance from far enough out for a bus at the road's limit to slow to
/// it gently, and stops naming it once the bus is through.
/// </summary>
/// <remarks>
/// Where the roads bend is read here from the world's plan alone: wherever a road's heading
/// changes by 15 degrees or more within 30 m of its own line. Each route takes seconds, so the
/// routes are driven by two classes (below), which the test run takes side by side.
/// </remarks>
public abstract class BendDriveChecks
{
    /// <summary>The gentle deceleration a driver should be able to slow for a bend with, m/s², and the seconds it takes to react.</summary>
    private const float GentleBraking = 1.5f;

    private const float ReactionSeconds = 2f;

    /// <summary>How far the advisory may stand above the driver's speed through the bend, in the unit: one step of a sign's figures and a little.</summary>
    private const float LittleAbove = 6.5f;

    private const float Front = Busway.Art.BusModel.BodyFrontZ;

    /// <summary>A traffic vehicle this close to the bus may hold the driver back, metres.</summary>
    private const float TrafficNear = 60f;

    private sealed record Sample(int Leg, float Front, float Kmh, string What, string Distance, float TrafficMetres);

    protected static void Drive(int level)
    {
        using var h = GameHarness.Create();
        BuswayGame.Start(h.Engine, GameMode.PickDrop, level);
        var session = new GameSession(null, null, null, h.Log);
        Busway.Autoplay.Autoplay.Attach(session, h.Config, GameMode.PickDrop, level);
        var samples = new List<Sample>(40000);
        session.BeforeFrameHooks.Add(e =>
        {
            // What the last frame showed, with where the bus was then.
            if (e.FindObjectOfType<RouteGuidance>() is { Tracker: { Tracking: true } t } g)
            {
                var c = e.FindObjectOfType<gameplay>()!;
                samples.Add(new Sample(t.Leg, t.Along + Front, c.carspeed.Speed, g.What.Text, g.Distance.Text, NearestTraffic(c)));
            }
        });
        Assert.Equal(0, HeadlessHost.Run(h.Engine, session));
        var guide = h.Find<RouteGuidance>().Route!;
        var file = h.Config.Levels.For(level);

        var matched = new HashSet<RoadBend>();
        var freeBends = 0;
        foreach (var (legIndex, at) in LineBendsAtRoadBends(file))
        {
            var where = $"route {level} leg {legIndex + 1}, the road's bend at {at:F0} m";
            var bend = Assert.Single(guide.Bends, b => b.Leg == legIndex && MathF.Abs(b.Apex - at) <= 15f);
            matched.Add(bend);
            var through = samples.Where(s => s.Leg == legIndex && s.Front >= bend.From && s.Front <= bend.To).ToList();
            Assert.True(through.Count > 0, $"{where}: the bus was never seen in the bend");
            var speed = through.Max(s => s.Kmh);
            var (p, _) = file.Legs[legIndex].PointAt(bend.Apex);
            var limit = Busway.Drive.Judge.SpeedZones.LimitAt(p.X, p.Z);
            Assert.True(speed < limit, $"{where}: the driver takes it at {speed:F1} km/h, not below the limit of {limit}");

            // Up to its bend speed, not held back by something else (a stop just before, traffic
            // about): then the advisory is only a little above the driver's speed.
            var approach = samples.Where(s => s.Leg == legIndex && s.Front >= bend.From - 27f && s.Front <= bend.From - 23f).ToList();
            var free = approach.Count > 0 && approach.Min(s => s.Kmh) >= bend.AdvisoryKmh
                && !samples.Any(s => s.Leg == legIndex && s.Front >= bend.From - 40f && s.Front <= bend.To && s.TrafficMetres < TrafficNear);
            freeBends += free ? 1 : 0;
            foreach (var mph in new[] { false, true })
            {
                var unit = mph ? 1f / Busway.Drive.SpeedDialFace.KmPerMile : 1f;
                var advisory = bend.Advisory(mph);
                Assert.True(advisory % 5 == 0, $"{where}: the advisory reads {advisory}");
                Assert.True(advisory >= speed * unit, $"{where}: the advisory {advisory} is below the driver's {speed * unit:F1} ({(mph ? "mph" : "km/h")})");
                Assert.True(!free || advisory <= speed * unit + LittleAbove, $"{where}: the advisory {advisory} is far above the driver's {speed * unit:F1} ({(mph ? "mph" : "km/h")})");
            }

            PanelNamesTheBend(guide, bend, samples.Where(s => s.Leg == legIndex).ToList(), where);
        }
        Assert.True(matched.Count == 0 || freeBends > 0, $"route {level}: the driver was held back at every bend, so none shows how far above its speed the advisory is");
        // Nothing else has an advisory: no turn at a junction, no lane change at the toll.
        var stray = guide.Bends.Where(b => !matched.Contains(b)).ToList();
        Assert.True(stray.Count == 0, $"route {level}: advisories where no road bends: {string.Join(", ", stray.Select(b => $"leg {b.Leg + 1} at {b.Apex:F0} m"))}");
    }

    /// <summary>
    /// Unless the bend is named as a turn: from the distance a bus at the road's limit needs to
    /// slow to the advisory gently (or from where the thing named before it is behind the bus, when
    /// that is nearer: a bus is slow there anyway), the panel names the bend with the distance to
    /// its start, and once the bus is through it, never again.
    /// </summary>
    private static void PanelNamesTheBend(GuideRoute guide, RoadBend bend, List<Sample> leg, string where)
    {
        var words = GuideRoute.BendWords(bend, milesPerHour: false);
        var named = guide.EventsOf(bend.Leg).Where(e => e.Kind is not (GuideKind.BendLeft or GuideKind.BendRight))
            .FirstOrDefault(e => e.At >= bend.From - 1f && e.At <= bend.To + 1f);
        if (named is not null)
        {
            // A bend the voice calls a turn is that turn.
            Assert.True(named.Kind is GuideKind.TurnLeft or GuideKind.TurnRight, $"{where}: the bend is named as {named.Kind}");
            Assert.DoesNotContain(leg, s => s.What == words && Points(s, bend));
            return;
        }
        var v = bend.LimitKmh / 3.6f;
        var a = bend.AdvisoryKmh / 3.6f;
        var needed = (v * v - a * a) / (2f * GentleBraking) + ReactionSeconds * v;
        var ahead = leg.Where(s => s.Front >= bend.From - needed && s.Front < bend.From).ToList();
        Assert.True(ahead.Count > 0, $"{where}: the bus was never seen before the bend");
        var first = ahead.FindIndex(s => s.What == words);
        Assert.True(first >= 0, $"{where}: the panel never named the bend");
        for (var i = 0; i < ahead.Count; i++)
        {
            var s = ahead[i];
            if (i < first)
            {
                // Something before the bend, that the bus slows for: its distance points short of the bend.
                var held = s.Distance.Length == 0;
                Assert.True(s.What.StartsWith("Sharp bend", StringComparison.Ordinal) || s.What.StartsWith("Turn", StringComparison.Ordinal)
                    || s.What is "Bus stop" or "Toll" or "Level crossing" or RouteGuidance.WaitForTrainText
                    || (held && (s.What.StartsWith("Open the door", StringComparison.Ordinal) || s.What == RouteGuidance.BoardingText)),
                    $"{where}: at {s.Front:F0} m, {bend.From - s.Front:F0} m before the bend, the panel names {s.What}");
                Assert.True(held || s.Distance == RouteGuidance.NowText || s.Front + Metres(s.Distance) < bend.From - 1f,
                    $"{where}: at {s.Front:F0} m the panel names {s.What} at {s.Distance}, beyond the bend's start");
                continue;
            }
            Assert.True(s.What == words, $"{where}: at {s.Front:F0} m, {bend.From - s.Front:F0} m before the bend, the panel names {s.What}, not {words}");
            if (s.Distance != RouteGuidance.NowText)
            {
                Assert.True(MathF.Abs(s.Front + Metres(s.Distance) - bend.From) <= 1.5f, $"{where}: at {s.Front:F0} m the bend is {s.Distance} away, its start {bend.From - s.Front:F1} m");
            }
        }
        // Through the bend it stays named; once the bus is through, it is gone.
        Assert.All(leg.Where(s => s.Front >= bend.From + 0.5f && s.Front < bend.To), s => Assert.Equal((words, RouteGuidance.NowText), (s.What, s.Distance)));
        Assert.DoesNotContain(leg, s => s.Front >= bend.To + GuideRoute.TurnThrough + 0.5f && s.What == words && Points(s, bend));
    }

    /// <summary>Whether what the panel shows in <paramref name="s"/> counts to <paramref name="bend"/>: its distance reaches the bend's start, or "now" in the bend or just past it.</summary>
    private static bool Points(Sample s, RoadBend bend) => s.Distance == RouteGuidance.NowText
        ? s.Front >= bend.From - 1f && s.Front <= bend.To + GuideRoute.TurnThrough + 20f
        : MathF.Abs(s.Front + Metres(s.Distance) - bend.From) <= 2f;

    /// <summary>How far the nearest traffic vehicle of the route's groups is from the bus, metres.</summary>
    private static float NearestTraffic(gameplay c)
    {
        var bus = c.myplayer.Transform.Position;
        var nearest = float.MaxValue;
        foreach (var group in new[] { c.car2, c.motor_cars, c.motor_cars2, c.mountain_trafic, c.stooop })
        {
            if (!group.ActiveInHierarchy)
            {
                continue;
            }
            foreach (var v in group.Children)
            {
                if (v.ActiveSelf && (v.Get<Busway.Platform.Movers.AgentMover>() is not null || v.Get<Busway.Platform.Movers.PathMover>() is not null))
                {
                    nearest = MathF.Min(nearest, Vector3.Distance(v.Transform.Position, bus));
                }
            }
        }
        return nearest;
    }

    private static float Metres(string distance) => distance.EndsWith(" m", StringComparison.Ordinal) ? float.Parse(distance[..^2], CultureInfo.InvariantCulture) : float.NaN;

    /// <summary>
    /// Where the world's country and mountain roads bend (by 15 degrees or more within 30 m of their
    /// own line), as the places along each leg of <paramref name="file"/> whose driving line comes
    /// within 10 m of such a bend's middle while turning by as much, either way (a route may run
    /// along a road in either direction).
    /// </summary>
    private static IEnumerable<(int Leg, float At)> LineBendsAtRoadBends(LevelFile file)
    {
        var middles = new List<Vector2>();
        foreach (var road in new[] { WorldMap.CountryRoad, WorldMap.MountainRoad })
        {
            var line = Busway.Platform.Geometry.Polyline.OnGround(road.Select(p => new Vector2(p.X, p.Z)).ToArray());
            var run = new List<float>();
            for (var s = 0f; s <= line.Length; s += 1f)
            {
                var turn = RouteLine.SignedTurn(line.HeadingAt(s - 15f), line.HeadingAt(s + 15f));
                if (MathF.Abs(turn) >= 15f)
                {
                    run.Add(s);
                }
                else if (run.Count > 0)
                {
                    middles.Add(line.GroundPointAt((run[0] + run[^1]) / 2f));
                    run.Clear();
                }
            }
        }
        for (var l = 0; l < file.Legs.Count; l++)
        {
            var leg = file.Legs[l];
            foreach (var middle in middles)
            {
                var best = (At: 0f, Off: float.MaxValue);
                for (var s = 0f; s <= leg.Length; s += 0.5f)
                {
                    var (p, _) = leg.PointAt(s);
                    var off = Vector2.Distance(new Vector2(p.X, p.Z), middle);
                    if (off < best.Off)
                    {
                        best = (s, off);
                    }
                }
                var lineTurn = RouteLine.SignedTurn(leg.PointAt(best.At - 15f).Heading, leg.PointAt(best.At + 15f).Heading);
                if (best.Off <= 10f && MathF.Abs(lineTurn) >= 15f)
                {
                    yield return (l, best.At);
                }
            }
        }
    }
}

public sealed class BendDriveTests : BendDriveChecks
{
    [Theory]
    [InlineData(1)] // the country road's double bend, eastbound
    [InlineData(2)] // no bend of the road: only the toll's lane change, which has none
    [InlineData(3)] // the double bend, then the mountain's four bends uphill, two of them named turns
    [InlineData(4)] // the double bend after a stop just before it
    [InlineData(5)] // the double bend; down from the top of the pass through two named turns, at night
    public void Every_bend_has_an_advisory_at_the_drivers_speed_named_in_time_to_brake_gently(int level) => Drive(level);
}

public sealed class BendDriveLaterRoutesTests : BendDriveChecks
{
    [Theory]
    [InlineData(6)] // the double bend, westbound
    [InlineData(7)] // the double bend, westbound
    [InlineData(8)] // the mountain's four bends downhill at night, then the double bend westbound
    [InlineData(9)] // the double bend westbound, then the four mountain bends uphill
    [InlineData(10)] // the four mountain bends downhill with the mountain traffic about
    public void Every_bend_has_an_advisory_at_the_drivers_speed_named_in_time_to_brake_gently(int level) => Drive(level);
}
