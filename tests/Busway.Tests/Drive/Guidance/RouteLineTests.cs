using System.Numerics;
using Busway.Autoplay;
using Busway.Drive.Guidance;
using Busway.Layout.Levels;
using Busway.Layout.World;
using Busway.Platform.Render;
using Busway.Platform.Vehicle;
using Busway.Tests.Harness;

namespace Busway.Tests.Drive.Guidance;

/// <summary>The route line on the road: where it lies on every route, what the driving scene draws of it, and its setting.</summary>
public sealed class RouteLineTests
{
    /// <summary>Where the driving line runs straight this far either side, the ribbon keeps to its lane: within this of the line, metres.</summary>
    private const float StraightLaneReach = 0.5f;

    /// <summary>Through a bend the front axle swings out of the rear wheels' lane (over the middle on a tight right bend), never further than this, metres.</summary>
    private const float BendSwingReach = 4.5f;

    [Theory]
    [InlineData(1)] // the city, the country road, the toll, the crossing
    [InlineData(2)]
    [InlineData(3)] // two legs: the tunnel to the valley
    [InlineData(4)] // the zigzag through the old town
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)] // five tight turns through the blocks
    [InlineData(8)]
    [InlineData(9)] // the whole pass
    [InlineData(10)]
    public void The_route_line_lies_on_the_road_in_the_routes_lane_along_every_leg(int level)
    {
        var file = LevelCatalog.Load(LevelCatalog.DefaultFolder).For(level);
        var shape = RouteLineShape.Of(file);
        var wrong = new List<string>();
        for (var l = 0; l < file.Legs.Count; l++)
        {
            var leg = file.Legs[l];
            var path = shape.PathOf(l);
            var end = shape.EndOf(l);
            // The ribbon runs to where the bus leaves the leg: the terminal, or a tunnel.
            Assert.InRange(end, path.Length - 30f, path.Length);
            for (var t = 0f; t <= end; t += 5f)
            {
                var p = path.PointAtTravel(t);
                var d = path.DirectionAtTravel(t);
                var right = new Vector2(d.Y, -d.X);
                foreach (var x in new[] { -RouteLineShape.Width / 2f, 0f, RouteLineShape.Width / 2f })
                {
                    var q = p + right * x;
                    var ground = WorldGround.At(q);
                    if (!WorldGround.IsRoad(ground))
                    {
                        wrong.Add($"leg {l + 1} at {t:F0} m: ({q.X:F1}, {q.Y:F1}) on {ground}");
                    }
                }
                var (along, off) = RouteLine.Project(leg, p, 0f, float.MaxValue);
                var reach = StraightFor(leg, along, 30f) ? StraightLaneReach : BendSwingReach;
                if (off > reach)
                {
                    wrong.Add($"leg {l + 1} at {t:F0} m: {off:F2} m from the driving line (at most {reach})");
                }
            }
        }
        Assert.True(wrong.Count == 0, $"level {level}: {wrong.Count} places wrong, first {string.Join("; ", wrong.Take(5))}");
    }

    /// <summary>Whether the line keeps its heading within a degree from <paramref name="metres"/> before <paramref name="along"/> to as far after it.</summary>
    private static bool StraightFor(RouteLeg leg, float along, float metres)
    {
        var (_, h0) = leg.PointAt(along - metres);
        for (var s = -metres; s <= metres; s += 1f)
        {
            if (RouteLine.HeadingError(leg.PointAt(along + s).Heading, h0) > 1f)
            {
                return false;
            }
        }
        return true;
    }

    [Theory]
    [InlineData(1)] // city turns, country bends
    [InlineData(4)] // the zigzag
    [InlineData(7)] // tight turns through the blocks
    [InlineData(9)] // the pass's bends
    public void Each_corner_of_20_degrees_or_more_has_one_turn_whose_steering_starts_as_the_rear_axle_comes_to_it(int level)
    {
        var file = LevelCatalog.Load(LevelCatalog.DefaultFolder).For(level);
        for (var l = 0; l < file.Legs.Count; l++)
        {
            var turns = CoachPath.Of(file.Legs[l]).Turns;
            foreach (var c in GuideRoute.Corners(file.Legs[l]).Where(c => MathF.Abs(c.Turn) >= 20f))
            {
                var t = Assert.Single(turns, t => t.SteerFrom <= c.To && t.SteerTo >= c.From);
                var what = $"level {level} leg {l + 1}: the corner from {c.From:F0} to {c.To:F0} m turning {c.Turn:F0}, the coach steering from {t.SteerFrom:F0} to {t.SteerTo:F0} m turning {t.Degrees:F0}";
                // It turns the corner's way, by about as much (swinging a little beyond it round a tight bend).
                Assert.True(MathF.Sign(t.Degrees) == MathF.Sign(c.Turn) && MathF.Abs(t.Degrees / c.Turn) is >= 0.7f and <= 1.4f, what);
                // The rear axle, which keeps to the line, comes to the corner as the wheel starts to turn.
                Assert.True(MathF.Abs(t.SteerFrom + BusDimensions.RearAxleZ - c.From) <= 5f, what);
                Assert.True(t.SteerTo >= c.To, what);
            }
        }
    }

    [Fact]
    public void Through_route_1s_first_left_turn_the_ribbon_lies_along_the_built_in_drivers_front_axle()
    {
        using var h = GuidanceFixture.Level(1);
        var engine = h.Engine;
        var file = h.File();
        var pilot = new RouteAutopilot(file, global::Busway.Autoplay.Autoplay.ViewOf(() => engine));
        var ribbon = Ribbon(h);
        var path = ribbon.Shape!.PathOf(0);
        // The turn: the corner from 249 to 271 m along, where the first-time player climbed the far pavement.
        var turn = path.Turns[0];
        Assert.True(turn.Degrees < -80f, $"the first turn of route 1 turns {turn.Degrees} degrees");
        var worst = 0f;
        var frames = 0;
        h.RunUntil(() =>
        {
            pilot.BeforeFrame(engine);
            var along = h.Guidance().Tracker!.Along;
            if (along >= turn.SteerFrom - 10f && along <= turn.SteerTo + 10f)
            {
                frames++;
                worst = MathF.Max(worst, FromPath(path, along, FrontAxle(h)));
                // The ribbon drawn lies along that path, from under the front axle on.
                Assert.True(OnPath(path, along, ribbon.Mesh), $"the ribbon drawn with the bus at {along:F1} m strays from the coach's path");
            }
            return along > turn.SteerTo + 10f;
        }, 120.0, "the bus round route 1's first left turn");
        Assert.Equal("", pilot.Failure);
        Assert.True(frames > 200, $"only {frames} frames through the turn");
        Assert.True(worst < 0.3f, $"the front axle came {worst:F2} m from the ribbon's middle line");
    }

    [Fact]
    public void The_ribbon_starts_under_the_bus_and_ends_in_the_next_stop_until_the_bus_has_stopped_there()
    {
        using var h = GuidanceFixture.Level(1);
        var ribbon = Ribbon(h);
        var stop = h.File().Legs[0].Events.First(e => e.Tag == "start_parking");
        var near = stop.At - stop.Length / 2f;
        h.PlaceBus(near - 40f);
        h.Frame();
        h.Frame();
        var mesh = ribbon.Mesh;
        Assert.Same(mesh, ribbon.Renderer.Mesh);
        // From under the bus's front ...
        var first = Middle(mesh, 0);
        Assert.True(Vector2.Distance(first, FrontAxle(h)) < 0.5f, $"the ribbon starts at {first}, the front axle is at {FrontAxle(h)}");
        // ... into the stop, ending where the bus's front will come to rest.
        var (rest, _) = h.File().Legs[0].PointAt(near);
        var last = Middle(mesh, mesh.DrawnVertices / 4 - 1);
        Assert.True(Vector2.Distance(last, new Vector2(rest.X, rest.Z)) < 0.5f, $"the ribbon ends at {last}, the bus's front stops at {rest}");
        Assert.Equal(0, mesh.Colors[mesh.DrawnVertices - 2].A);

        // At the stop the volume is served: the ribbon goes on past it, its full length.
        h.PlaceBus(stop.At - 12f);
        h.RunUntil(() => h.G().door == 2, 1.0, "the bus held at the first stop");
        h.Frame();
        Assert.Equal(RouteLineShape.Length, ribbon.EndsAt - PathTravelOf(h, ribbon), 1f);
    }

    [Fact]
    public void The_ribbon_is_bright_at_first_and_fades_out_towards_its_far_end()
    {
        using var h = GuidanceFixture.Level(1);
        var ribbon = Ribbon(h);
        // On the country road: nothing ends the ribbon short.
        h.PlaceBus(950f);
        h.Frame();
        h.Frame();
        var mesh = ribbon.Mesh;
        var front = FrontAxle(h);
        var sections = mesh.DrawnVertices / 4;
        Assert.InRange(sections, 4, RouteLineShape.MaxSections);
        for (var s = 0; s < sections; s++)
        {
            var ahead = Vector2.Distance(Middle(mesh, s), front);
            var a = mesh.Colors[s * 4 + 1].A;
            // (The ribbon's own start lies within a few centimetres of the front axle.)
            if (ahead >= RouteLineShape.FadeInMetres + 0.5f && ahead <= RouteLineShape.Length - RouteLineShape.FadeMetres - 0.5f)
            {
                Assert.Equal(255, a);
            }
            // The soft edges are clear.
            Assert.Equal(0, mesh.Colors[s * 4].A);
            Assert.Equal(0, mesh.Colors[s * 4 + 3].A);
        }
        Assert.Equal(0, mesh.Colors[1].A);
        Assert.Equal(0, mesh.Colors[(sections - 1) * 4 + 1].A);
        Assert.InRange(Vector2.Distance(Middle(mesh, sections - 1), front), RouteLineShape.Length - 1f, RouteLineShape.Length + 1f);
        // Laid on the road, facing up.
        Assert.All(mesh.Positions.Take(mesh.DrawnVertices), p => Assert.Equal(RouteLineShape.Height, p.Y));
        var (a0, b0, c0) = (mesh.Positions[mesh.Indices[0]], mesh.Positions[mesh.Indices[1]], mesh.Positions[mesh.Indices[2]]);
        Assert.True(Vector3.Cross(b0 - a0, c0 - a0).Y > 0f);
        // The material: see-through, glowing in the dark, in the guidance colour, and never in the mirrors.
        var r = ribbon.Renderer;
        Assert.True(r.Material!.Unlit && r.Material.Tint.A < 255 && r.SkipInMirrors);
        Assert.Equal(Busway.Settings.SignalPalette.Standard.Guide.WithAlpha(0), r.Material.Tint.WithAlpha(0));
    }

    [Fact]
    public void The_setting_hides_and_shows_the_line_at_once_and_the_palette_tints_it()
    {
        using var h = GuidanceFixture.Level(1);
        var ribbon = Ribbon(h);
        h.Frame();
        Assert.NotNull(ribbon.Renderer.Mesh);
        h.PlayerSettings.Update(s => s with { RouteLine = false });
        h.Frame();
        Assert.Null(ribbon.Renderer.Mesh);
        h.PlayerSettings.Update(s => s with { RouteLine = true, ColourBlind = true });
        h.Frame();
        Assert.NotNull(ribbon.Renderer.Mesh);
        Assert.Equal(Busway.Settings.SignalPalette.ColourBlindSafe.Guide.WithAlpha(0), ribbon.Renderer.Material!.Tint.WithAlpha(0));
    }

    [Fact]
    public void At_the_terminal_the_line_goes_with_the_rest_of_the_drive()
    {
        using var h = GuidanceFixture.Level(1);
        var ribbon = Ribbon(h);
        var terminal = h.File().Legs[0].Events.Single(e => e.Tag == "arrive");
        h.PlaceBus(terminal.At - terminal.Length / 2f - 20f);
        h.Frame();
        h.Frame();
        // Short of the terminal, the ribbon ends where the bus's front will stop.
        var mesh = ribbon.Mesh;
        var (rest, _) = h.File().Legs[0].PointAt(terminal.At - terminal.Length / 2f);
        Assert.True(Vector2.Distance(Middle(mesh, mesh.DrawnVertices / 4 - 1), new Vector2(rest.X, rest.Z)) < 0.5f);
        h.Body().Velocity = h.G().myplayer.Transform.Forward * 4f;
        h.RunUntil(() => h.G().ar == 1, 10.0, "the bus at the terminal");
        h.Frame();
        Assert.Null(ribbon.Renderer.Mesh);
    }

    [Fact]
    public void A_parking_yard_lays_the_line_out_but_never_shows_it()
    {
        using var h = DriveFixture.Level(Busway.Progress.GameMode.Parking, 1);
        var ribbon = h.Find<RouteLineRibbon>();
        h.RunFrames(5);
        Assert.Null(ribbon.Shape);
        Assert.Null(ribbon.Renderer.Mesh);
    }

    private static RouteLineRibbon Ribbon(GameHarness h) => h.Find<RouteLineRibbon>();

    private static Vector2 FrontAxle(GameHarness h)
    {
        var t = h.G().myplayer.Transform;
        var f = Vector2.Normalize(new Vector2(t.Forward.X, t.Forward.Z));
        return new Vector2(t.Position.X, t.Position.Z) + f * BusDimensions.FrontAxleZ;
    }

    /// <summary>The middle of the ribbon's cross-section <paramref name="s"/> on the ground.</summary>
    private static Vector2 Middle(Mesh mesh, int s)
    {
        var m = (mesh.Positions[s * 4 + 1] + mesh.Positions[s * 4 + 2]) / 2f;
        return new Vector2(m.X, m.Z);
    }

    /// <summary>How far <paramref name="p"/> is from the coach's path near where its middle is <paramref name="along"/> metres along.</summary>
    private static float FromPath(CoachPath path, float along, Vector2 p)
    {
        var best = float.MaxValue;
        for (var i = Math.Max(1, path.SampleAtCentre(along - 15f)); i <= path.SampleAtCentre(along + 15f); i++)
        {
            var a = path.FrontAt(i - 1);
            var ab = path.FrontAt(i) - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    /// <summary>Whether every cross-section of the ribbon in <paramref name="mesh"/> has its middle within 5 cm of the coach's path ahead of a bus whose middle is <paramref name="along"/> metres along.</summary>
    private static bool OnPath(CoachPath path, float along, Mesh mesh)
    {
        for (var s = 0; s < mesh.DrawnVertices / 4; s++)
        {
            var m = Middle(mesh, s);
            var best = float.MaxValue;
            for (var i = path.SampleAtCentre(along - 2f); i <= path.SampleAtCentre(along + RouteLineShape.Length + 10f); i++)
            {
                best = MathF.Min(best, Vector2.Distance(m, path.FrontAt(i)));
            }
            if (best > 0.05f + CoachPath.SampleMetres)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The front axle's travel on the coach's path where the ribbon for the bus as it stands starts.</summary>
    private static float PathTravelOf(GameHarness h, RouteLineRibbon ribbon)
    {
        var tracker = h.Guidance().Tracker!;
        var path = ribbon.Shape!.PathOf(tracker.Leg);
        return path.TravelAt(path.SampleAtCentre(tracker.Along));
    }
}
