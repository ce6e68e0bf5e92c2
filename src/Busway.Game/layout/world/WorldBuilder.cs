using System.Numerics;
using Busway.Platform.Ui;
using Busway.Platform.Core;

namespace Busway.Layout.World;

/// <summary>
/// Builds the driving world from <see cref="WorldMap"/>: ground, city (streets, kerbs,
/// pavements, markings, buildings with windows, street lights, trees, parked cars), the country
/// road and countryside (fields, farms, a windmill), the mountain road and mountains (hills,
/// cliffs, guard rails, rocks), the railway with its level crossing and the toll plaza. Static
/// geometry is merged per material into chunks; buildings and parked cars get solid colliders.
/// Everything is seeded, so the world is the same on every run. The driving scene lays it out
/// once per game into a template and copies it on every load (<see cref="WorldCache"/>), so each
/// component it puts in the world must be <see cref="ICopyable"/>.
/// </summary>
public static class WorldBuilder
{
    /// <summary>Metres to a city chunk's nearest edge beyond which its buildings leave out their roof trim (times the quality preset's factor).</summary>
    public const float BuildingLodDistance = 100f;

    /// <summary>Metres beyond which props (trees, parked cars, rails, rocks) draw their plainer versions (times the preset's factor).</summary>
    public const float PropLodDistance = 70f;

    /// <summary>Metres beyond which the hills and cliffs draw their plainer versions (times the preset's factor).</summary>
    public const float HillLodDistance = 200f;

    /// <summary>How far out from the mountain road's edge the rocks on its shoulders lie: beyond the guard rail.</summary>
    public const float RockOut = 2f;

    /// <summary>The city's pavement and kerb colours, for the platforms of stops that stand where no pavement runs.</summary>
    internal static UiColor PavementColour => CityBuilder.Pavement;

    internal static UiColor KerbColour => CityBuilder.Kerb;

    /// <param name="stops">Bus stops whose strips the world keeps clear of lamps, parked cars, guard rails and rocks.</param>
    public static WorldParts Build(Scene scene, GameObject root, WorldMaterials mats, IReadOnlyList<StopSite>? stops = null)
    {
        var rng = new Random(20261223);
        var props = new List<GameObject>();
        var rails = new List<(Vector2, Vector2)>();
        stops ??= Array.Empty<StopSite>();

        var floor = new GameObject(scene, "floor_cube", root);
        var city = new GameObject(scene, "city", root);
        GroundBuilder.Build(scene, floor, city, mats);
        CityBuilder.Build(scene, city, mats, rng, stops);

        var roads = new GameObject(scene, "roads", root);
        RoadBuilder.Build(scene, roads, mats);

        var country = new GameObject(scene, "new_env", root, active: false);
        CountrysideBuilder.Build(scene, country, roads, mats, rng, props);

        var mountains = new GameObject(scene, "m_env", root);
        MountainBuilder.Build(scene, mountains, mats, rng, stops, rails);

        var rail = new GameObject(scene, "railway", root);
        var crossing = RailwayBuilder.Build(scene, rail, mats);

        var toll = new GameObject(scene, "toll_plaza", root);
        var (barriers, cash) = TollPlazaBuilder.Build(scene, toll, mats);

        return new WorldParts
        {
            Floor = floor,
            City = city,
            Mountains = mountains,
            Countryside = country,
            Roads = roads,
            Railway = rail,
            TollPlaza = toll,
            TollBarriers = barriers,
            Cash = cash,
            CrossingBarrier1 = crossing.B1,
            CrossingBarrier2 = crossing.B2,
            Train = crossing.Train,
            RedLight = crossing.Red,
            GreenLight = crossing.Green,
            Props = props,
            GuardRails = rails,
        };
    }
}
