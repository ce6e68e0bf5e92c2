using Busway.Layout.Levels;
using Busway.Layout.Parking;
using Busway.Platform.Core;
using Busway.Platform.Render;

namespace Busway.Layout.World;

/// <summary>
/// The driving scene's static content, laid out once per game and copied into every load of the
/// scene: the generated world (<see cref="WorldBuilder"/>), each level's route furniture
/// (<see cref="RouteBuilder"/>) and the parking yards (<see cref="ParkingLayout"/>). Each is an
/// <see cref="ObjectTemplate"/>: its meshes are built once and stay on the GPU, shared by every
/// load; each load gets its own objects, components and materials, which go with the scene.
/// <para>
/// Owner and bound: the game's <see cref="GameConfig"/> owns the cache for as long as the game
/// runs. The driving scene lays out one world holding all twenty levels (every load has every
/// route and every yard, whichever level is played), so the cache holds exactly one world, one
/// route template per level number and one set of yards, about 330k vertices in all; it does not
/// grow with the levels played or the loads made. A route is laid out again only when the level
/// file given for its number is another one than before (a catalog read again), and the old
/// template is released then, so there is never more than one per level number. The cache is
/// kept while the player is in the menu, so that going back to a level costs only the copy.
/// </para>
/// </summary>
public sealed class WorldCache
{
    private readonly RouteEntry?[] _routes = new RouteEntry?[LevelCatalog.LevelCount + 1];
    private WorldEntry? _world;
    private ParkingEntry? _parking;

    private sealed record WorldEntry(ObjectTemplate Template, WorldParts Parts, WorldMaterials Materials);

    private sealed record RouteEntry(ObjectTemplate Template, LevelFile File, WorldMaterials Materials, RouteBuilder.LevelObjects Objects);

    private sealed record ParkingEntry(ObjectTemplate Template, ParkingParts Parts, WorldMaterials Materials, Material Floor);

    /// <summary>Templates held now (for the tests of the bound).</summary>
    public int Templates => (_world is null ? 0 : 1) + (_parking is null ? 0 : 1) + _routes.Count(r => r is not null);

    /// <summary>
    /// The world as <see cref="WorldBuilder.Build"/> makes it, under a new root object named
    /// <paramref name="name"/> of <paramref name="scene"/>, drawn with <paramref name="mats"/>.
    /// </summary>
    /// <param name="stops">Every route's stops, which the world keeps clear; the same for every load of one game.</param>
    public (GameObject Root, WorldParts Parts) LayOutWorld(Scene scene, string name, WorldMaterials mats, IReadOnlyList<StopSite> stops)
    {
        _world ??= MakeWorld(scene.Engine, name, stops);
        var copy = _world.Template.Instantiate(scene, null, Map(_world.Materials, mats));
        return (copy.Root, CopyOf(_world.Parts, copy));
    }

    /// <summary>
    /// A level's route as <see cref="RouteBuilder.Build"/> lays it out, in a new root group named
    /// <paramref name="name"/>, inactive as the level groups are laid out, with its event volumes
    /// and stops (<see cref="RouteBuilder.LevelObjects"/>) as this copy has them.
    /// </summary>
    public (GameObject Root, RouteBuilder.LevelObjects Objects) LayOutRoute(Scene scene, string name, LevelFile file, WorldMaterials mats)
    {
        var n = Math.Clamp(file.Level, 0, LevelCatalog.LevelCount);
        if (_routes[n] is not { } entry || !ReferenceEquals(entry.File, file) || entry.Template.Root.Name != name)
        {
            _routes[n]?.Template.Release();
            var templateMats = new WorldMaterials();
            RouteBuilder.LevelObjects? objects = null;
            entry = new RouteEntry(ObjectTemplate.Build(scene.Engine, name, (s, root) =>
            {
                root.SetActive(false);
                objects = RouteBuilder.Build(s, root, file, templateMats);
            }), file, templateMats, objects!);
            _routes[n] = entry;
        }
        var copy = entry.Template.Instantiate(scene, null, Map(entry.Materials, mats));
        var mine = new RouteBuilder.LevelObjects();
        mine.Volumes.AddRange(entry.Objects.Volumes.Select(v => copy.Of(v)));
        mine.Stops.AddRange(entry.Objects.Stops);
        mine.BendBoards.AddRange(entry.Objects.BendBoards);
        return (copy.Root, mine);
    }

    /// <summary>
    /// The ten parking yards as <see cref="ParkingLayout.Build"/> lays them out, under a new root
    /// named <paramref name="name"/>, their floors drawn with <paramref name="floor"/>.
    /// </summary>
    public (GameObject Root, ParkingParts Parts) LayOutParking(Scene scene, string name, WorldMaterials mats, Material floor)
    {
        _parking ??= MakeParking(scene.Engine, name);
        var map = Map(_parking.Materials, mats);
        map[_parking.Floor] = floor;
        var copy = _parking.Template.Instantiate(scene, null, map);
        return (copy.Root, CopyOf(_parking.Parts, copy));
    }

    /// <summary>Lets every template go: the backends free their meshes before the next frame they draw.</summary>
    public void Release()
    {
        _world?.Template.Release();
        _parking?.Template.Release();
        foreach (var r in _routes)
        {
            r?.Template.Release();
        }
        _world = null;
        _parking = null;
        Array.Clear(_routes);
    }

    private static WorldEntry MakeWorld(Engine engine, string name, IReadOnlyList<StopSite> stops)
    {
        var mats = new WorldMaterials();
        WorldParts? parts = null;
        var template = ObjectTemplate.Build(engine, name, (s, root) => parts = WorldBuilder.Build(s, root, mats, stops));
        return new WorldEntry(template, parts!, mats);
    }

    private static ParkingEntry MakeParking(Engine engine, string name)
    {
        var mats = new WorldMaterials();
        var floor = new Material("floor_mat");
        ParkingParts? parts = null;
        var template = ObjectTemplate.Build(engine, name, (s, root) => parts = ParkingLayout.Build(s, root, mats, floor));
        return new ParkingEntry(template, parts!, mats, floor);
    }

    private static Dictionary<Material, Material> Map(WorldMaterials template, WorldMaterials mine) =>
        template.All.Zip(mine.All).ToDictionary(p => p.First, p => p.Second);

    private static WorldParts CopyOf(WorldParts w, TemplateCopy c) => new()
    {
        Floor = c.Of(w.Floor),
        City = c.Of(w.City),
        Mountains = c.Of(w.Mountains),
        Countryside = c.Of(w.Countryside),
        Roads = c.Of(w.Roads),
        Railway = c.Of(w.Railway),
        TollPlaza = c.Of(w.TollPlaza),
        TollBarriers = w.TollBarriers.Select(a => c.Of(a)).ToList(),
        Cash = c.Of(w.Cash),
        CrossingBarrier1 = c.Of(w.CrossingBarrier1),
        CrossingBarrier2 = c.Of(w.CrossingBarrier2),
        Train = c.Of(w.Train),
        RedLight = c.Of(w.RedLight),
        GreenLight = c.Of(w.GreenLight),
        Props = w.Props.Select(o => c.Of(o)).ToList(),
        GuardRails = w.GuardRails,
    };

    private static ParkingParts CopyOf(ParkingParts p, TemplateCopy c) => new(p.Levels.Select(l => new ParkingLevel
    {
        Number = l.Number,
        Group = c.Of(l.Group),
        Marker = c.Of(l.Marker),
        Bay = c.Of(l.Bay),
        Check = c.Of(l.Check),
        BayVolume = c.Of(l.BayVolume),
        Obstacles = l.Obstacles.Select(o => c.Of(o)).ToList(),
        Attendants = l.Attendants.Select(o => c.Of(o)).ToList(),
        // The plan is in world space and the yards stand where the template's stood.
        Plan = l.Plan,
        FullLockLine = l.FullLockLine,
    }).ToList());
}
