using System.Numerics;
using Busway.Drive.Guidance;
using Busway.Layout.Levels;
using Busway.Layout.World;
using Busway.Platform.Input;
using Busway.Platform.Vehicle;
using Busway.Tests.Harness;

namespace Busway.Tests.Drive.Guidance;

/// <summary>
/// Back to the route (key G) at the bends: for every bend and turn of every route, G from a few
/// spots around it puts the bus where holding W drives on along the road.
/// </summary>
public sealed class BackToRouteAtBendsTests
{
    /// <summary>Held W drives the bus this long from a stand: 15 to 20 m.</summary>
    private const double HoldSeconds = 4.5;

    /// <summary>The spots G is pressed from, around a corner from its first to its last point.</summary>
    private static readonly (string What, Func<GuideRoute.Corner, float> Along, float Aside, float Turn)[] Spots =
    {
        ("just before the bend, on the line", c => c.From - 8f, 0f, 0f),
        ("at the bend's middle, beside the line and turned out of it", c => c.Apex, 1.5f, 25f),
        ("just past its last point, turned back the old way", c => c.To + 2f, -1.5f, -20f),
    };

    [Theory]
    [InlineData(1)] // city turns, the toll, country bends
    [InlineData(2)]
    [InlineData(3)] // the toll plaza's lane changes, and the valley's bends after the tunnel
    [InlineData(4)] // the zigzag: turns 100 m apart
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)] // up the whole pass
    [InlineData(10)]
    public void G_at_a_bend_faces_the_road_after_it_and_holding_W_drives_on_along_it(int level)
    {
        using var h = GuidanceFixture.Level(level);
        h.Tap(Key.E);
        h.Tap(Key.B);
        h.RunUntil(() => h.Vehicle().EngineRunning, 3.0, "the engine running");
        // Every stop served: just past one G would put the bus before it, to drive into it (a rule of its own).
        foreach (var stop in h.Scene.Find("pk_level" + level)!.Children.Where(c => c.Tag == "start_parking"))
        {
            stop.SetActive(false);
        }
        var file = h.File();
        var wrong = new List<string>();
        for (var l = 0; l < file.Legs.Count; l++)
        {
            var leg = file.Legs[l];
            foreach (var c in GuideRoute.Corners(leg))
            {
                foreach (var (what, spot, aside, turn) in Spots)
                {
                    var where = $"leg {l + 1}, the bend from {c.From:F0} to {c.To:F0} m ({c.Turn:F0} degrees), {what}";
                    var (along, heading) = PressG(h, l, spot(c), aside, turn);
                    var (line, lineHeading) = leg.PointAt(along);
                    // On the line, facing along it where it stands; from in the bend, with the whole bus past its last point.
                    if (Vector2.Distance(h.BusPose().At, new Vector2(line.X, line.Z)) > 0.3f || RouteLine.HeadingError(heading, lineHeading) > 1f)
                    {
                        wrong.Add($"{where}: put at {h.BusPose().At} heading {heading:F0}, off the line's {lineHeading:F0} at {along:F0} m");
                        continue;
                    }
                    if (spot(c) >= c.From && along - BusDimensions.Length / 2f < c.To)
                    {
                        wrong.Add($"{where}: the bus's rear at {along - BusDimensions.Length / 2f:F0} m, in the bend");
                    }
                    if (HoldW(h, leg) is { } failed)
                    {
                        wrong.Add($"{where}, put at {along:F0} m: {failed}");
                    }
                }
            }
        }
        Assert.True(wrong.Count == 0, $"level {level}: {wrong.Count} of the spots wrong:\n{string.Join("\n", wrong)}");
    }

    /// <summary>Puts the bus, stopped, at a spot off the route (brought there over two frames, so that the guidance follows it), presses G and says where along the line it went and which way it faces.</summary>
    private static (float Along, float Heading) PressG(GameHarness h, int leg, float along, float aside, float turn)
    {
        var body = h.Body();
        body.IsKinematic = true;
        h.PlaceBus(along - 20f, 0f, 0f, leg);
        h.Frame();
        h.PlaceBus(along, aside, turn, leg);
        h.Frame();
        body.IsKinematic = false;
        h.Frame();
        h.Tap(RouteGuidance.BackKey);
        return (h.Guidance().Tracker!.Along, h.BusPose().Heading);
    }

    /// <summary>Holds W with no steering: every wheel stays on the road and the bus on the line, driving at least 10 m; what went wrong, or null.</summary>
    private static string? HoldW(GameHarness h, RouteLeg leg)
    {
        var start = h.BusPose().At;
        h.Engine.Input.SetKey(Key.W, true);
        try
        {
            for (var f = 0; f < (int)(HoldSeconds / GameHarness.Step); f++)
            {
                h.Frame();
                var t = h.G().myplayer.Transform;
                var forward = Vector2.Normalize(new Vector2(t.Forward.X, t.Forward.Z));
                var right = new Vector2(forward.Y, -forward.X);
                var at = new Vector2(t.Position.X, t.Position.Z);
                foreach (var z in new[] { BusDimensions.FrontAxleZ, BusDimensions.RearAxleZ })
                {
                    foreach (var x in new[] { -BusDimensions.Width / 2f, BusDimensions.Width / 2f })
                    {
                        var wheel = at + forward * z + right * x;
                        if (!WorldGround.IsRoad(WorldGround.At(wheel)))
                        {
                            return $"a wheel left the road at ({wheel.X:F1}, {wheel.Y:F1}), on {WorldGround.At(wheel)}";
                        }
                    }
                }
                var (_, off) = RouteLine.Project(leg, at, 0f, float.MaxValue);
                if (off > 1f)
                {
                    return $"the bus went {off:F1} m off the line at ({at.X:F1}, {at.Y:F1})";
                }
            }
            var driven = Vector2.Distance(start, h.BusPose().At);
            return driven < 10f ? $"the bus drove only {driven:F1} m" : null;
        }
        finally
        {
            h.Engine.Input.SetKey(Key.W, false);
        }
    }
}
