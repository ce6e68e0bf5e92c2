using Busway.Platform.Vehicle;
using System.Numerics;
using Busway.Art;
using Busway.Layout.Levels;
using Busway.Layout.World;
using Xunit.Abstractions;

namespace Busway.Tests.Layout;

/// <summary>
/// Every stop of the ten routes, on the world's plan: the bus frozen at the stop stands in the lane
/// beside the kerb, clear of junctions and zebra crossings, with its front door level with the
/// shelter, and the stop's strip of pavement is pavement (or the stop's own platform on open
/// ground, never over a road).
/// </summary>
public sealed class StopSiteTests
{
    private readonly ITestOutputHelper _out;

    public StopSiteTests(ITestOutputHelper output) => _out = output;

    private static readonly LevelCatalog Levels = LevelCatalog.Load(LevelCatalog.DefaultFolder);

    public static TheoryData<int> LevelNumbers => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void Every_stop_of_the_route_stands_the_bus_in_the_kerb_lane_on_a_plain_street_beside_its_pavement(int level)
    {
        var file = Levels.For(level);
        var sites = StopSites.Of(file);
        Assert.Equal(file.Legs.Sum(l => l.Events.Count(e => e.Tag == "start_parking")), sites.Count);
        var problems = new List<string>();
        foreach (var s in sites)
        {
            var name = $"level {level} leg {s.Leg + 1} stop at {s.Event.At:F1} m (bus at {s.BusCentre.X:F1}, {s.BusCentre.Y:F1})";
            _out.WriteLine($"{name}: gap {s.Gap:F2} m, road left {s.RoadLeft:F1} m, own platform {s.OwnPlatform}");
            if (!s.InKerbLane)
            {
                problems.Add($"{name}: the bus is not in the lane beside the kerb (gap {s.Gap:F2} m, road {s.RoadLeft:F1} m to its left)");
            }
            // Level with the shelter: the front door within 3 m of it along the kerb.
            var offset = Vector2.Dot(s.FrontDoor - s.Shelter, s.Along);
            if (MathF.Abs(offset) > 3f)
            {
                problems.Add($"{name}: the front door is {offset:F1} m along the kerb from the shelter");
            }
            // The bus's footprint lies on plain road: no junction, no zebra crossing, no toll apron.
            for (var a = -BusDimensions.Length / 2f; a <= BusDimensions.Length / 2f; a += 0.5f)
            {
                for (var c = -BusDimensions.Width / 2f; c <= BusDimensions.Width / 2f; c += 0.6f)
                {
                    var p = s.BusCentre + s.Along * (a + BusModel.BodyCentreZ) + s.Out * c;
                    var g = WorldGround.At(p);
                    if (g is not (Ground.Street or Ground.CountryRoad or Ground.MountainRoad))
                    {
                        problems.Add($"{name}: the bus stands on {g} at ({p.X:F1}, {p.Y:F1})");
                        goto footprintDone;
                    }
                }
            }
        footprintDone:
            // The strip: all city pavement, or a platform of its own on open ground.
            for (var along = -StopSites.Behind; along <= StopSites.Ahead; along += 0.5f)
            {
                for (var across = 0.1f; across <= StopSites.Depth - 0.1f; across += 0.35f)
                {
                    var p = s.At(across, along);
                    var g = WorldGround.At(p);
                    var fine = s.OwnPlatform ? g == Ground.Grass : g == Ground.Pavement;
                    if (!fine)
                    {
                        problems.Add($"{name}: the passengers' strip lies on {g} at ({p.X:F1}, {p.Y:F1}), {along:F1} m along");
                        goto stripDone;
                    }
                }
            }
        stripDone:;
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
