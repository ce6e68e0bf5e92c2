using System.Numerics;
using Busway.Drive.Judge;
using Busway.Layout.Levels;
using Busway.Layout.World;
using Busway.Platform.Core;

namespace Busway.Tests.Layout;

/// <summary>The ground under the routes as the judge reads it, and the speed limits of the roads.</summary>
public sealed class RoadSurfaceTests
{
    [Theory]
    [InlineData(-250f, -303f, Ground.Street)]
    [InlineData(3f, -303f, Ground.Junction)]
    [InlineData(-250f, -294.5f, Ground.Street)]
    [InlineData(-250f, -293.9f, Ground.Pavement)]
    [InlineData(-250f, -280f, Ground.Courtyard)]
    // The kerb rounds a block's corner: the corner's square is asphalt outside the round ...
    [InlineData(6.5f, -6.5f, Ground.Junction)]
    // ... and pavement inside it.
    [InlineData(9f, -9f, Ground.Pavement)]
    [InlineData(700f, 0f, Ground.CountryRoad)]
    [InlineData(505f, -18f, Ground.TollApron)]
    [InlineData(560f, 25f, Ground.Grass)]
    // The outside of a bend of the country road is paved out to its square corner.
    [InlineData(1053f, -5f, Ground.CountryRoad)]
    [InlineData(2.25f, 400f, Ground.MountainRoad)]
    [InlineData(7f, 400f, Ground.Grass)]
    public void The_ground_at_a_point_is_what_the_world_lays_there(float x, float z, Ground ground) =>
        Assert.Equal(ground, WorldGround.At(x, z));

    /// <summary>Every route's driving line keeps a coach that follows it with its wheels on the road: the routes and the road plan agree.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void A_coach_on_the_driving_line_keeps_its_wheels_on_the_road(int level)
    {
        var file = LevelCatalog.Load(LevelCatalog.DefaultFolder).For(level);
        var off = new List<string>();
        foreach (var leg in file.Legs)
        {
            for (var s = 0f; s <= leg.Length; s += 0.5f)
            {
                var (p, heading) = leg.PointAt(s);
                var right = new Vector2(MathF.Cos(MathUtil.Rad(heading)), -MathF.Sin(MathUtil.Rad(heading)));
                foreach (var side in new[] { -1.25f, 1.25f })
                {
                    var wheel = new Vector2(p.X, p.Z) + right * side;
                    if (!WorldGround.IsRoad(WorldGround.At(wheel)))
                    {
                        off.Add($"{s:F0} m: ({wheel.X:F1}, {wheel.Y:F1}) on {WorldGround.At(wheel)}");
                    }
                }
            }
        }
        Assert.True(off.Count == 0, $"level {level}: {off.Count} wheel places off the road, first {string.Join("; ", off.Take(5))}");
    }

    [Theory]
    [InlineData(0f, 0f, SpeedZones.City)]
    [InlineData(-305f, 300f, SpeedZones.City)]
    [InlineData(0f, 400f, SpeedZones.Mountain)]
    [InlineData(600f, 0f, SpeedZones.Country)]
    [InlineData(1200f, 90f, SpeedZones.Country)]
    public void The_limit_is_the_citys_the_mountains_or_the_countrys(float x, float z, int limit) =>
        Assert.Equal(limit, SpeedZones.LimitAt(x, z));

    [Theory]
    [InlineData(50f, false, "50")]
    [InlineData(50f, true, "31")]
    [InlineData(80f, true, "50")]
    public void Speeds_read_in_the_unit_the_settings_ask_for(float kmh, bool mph, string text) =>
        Assert.Equal(text, SpeedText.Number(kmh, mph));

    [Theory]
    [InlineData(SpeedZones.City, false, "50")]
    [InlineData(SpeedZones.Mountain, false, "60")]
    // In miles per hour a sign shows the posted figure, not the conversion (31, 37, 50).
    [InlineData(SpeedZones.City, true, "30")]
    [InlineData(SpeedZones.Mountain, true, "40")]
    [InlineData(SpeedZones.Country, true, "50")]
    public void A_limit_sign_shows_the_units_round_figure(int kmh, bool mph, string text) =>
        Assert.Equal(text, SpeedText.Limit(kmh, mph));
}
