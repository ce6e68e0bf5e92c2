using System.Numerics;
using Busway.Layout.Levels;
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Platform.Render;
using Busway.Platform.Ui;

namespace Busway.Layout.World;

/// <summary>The materials the world is drawn with; the night look switches two of them.</summary>
public sealed class WorldMaterials
{
    /// <summary>Vertex-coloured, lit surfaces: nearly everything.</summary>
    public Material Solid { get; } = new("world") { Tint = UiColor.White };

    /// <summary>Lamps and signs that glow: unlit.</summary>
    public Material Glow { get; } = new("glow") { Unlit = true };

    /// <summary>Window glass: dark by day, lit warm at night (see <see cref="NightLook"/>).</summary>
    public Material Windows { get; } = new("windows") { Tint = DayGlass };

    /// <summary>The tint that makes the light window colours read as dark glass by day.</summary>
    public static readonly UiColor DayGlass = UiColor.Hex(0x5f7a94);

    /// <summary>Street lamp heads: dim by day, bright at night.</summary>
    public Material Lamps { get; } = new("lamps") { Tint = UiColor.Hex(0xd8d8d0) };
}

/// <summary>What the world builder made that the layout wires to components.</summary>
public sealed class WorldParts
{
    public required GameObject Floor { get; init; }
    public required GameObject City { get; init; }
    public required GameObject Mountains { get; init; }
    public required GameObject Countryside { get; init; }
    public required GameObject Roads { get; init; }
    public required GameObject Railway { get; init; }
    public required GameObject TollPlaza { get; init; }
    /// <summary>Barrier arm animators of toll lanes 1..9 (index 0 is lane 1).</summary>
    public required IReadOnlyList<Animator> TollBarriers { get; init; }
    public required GameObject Cash { get; init; }
    public required Animator CrossingBarrier1 { get; init; }
    public required Animator CrossingBarrier2 { get; init; }
    public required GameObject Train { get; init; }
    public required GameObject RedLight { get; init; }
    public required GameObject GreenLight { get; init; }
    public required IReadOnlyList<GameObject> Props { get; init; }
}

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
    private static readonly UiColor Asphalt = UiColor.Hex(0x3b3e44);
    private static readonly UiColor AsphaltCountry = UiColor.Hex(0x45474c);
    private static readonly UiColor Marking = UiColor.Hex(0xe8e6dc);
    private static readonly UiColor MarkingYellow = UiColor.Hex(0xe0b83a);
    private static readonly UiColor Pavement = UiColor.Hex(0xa4a39c);
    private static readonly UiColor Kerb = UiColor.Hex(0xc9c8c0);
    private static readonly UiColor Grass = UiColor.Hex(0x5f8c3c);
    private static readonly UiColor Courtyard = UiColor.Hex(0x6e9a48);

    private static readonly UiColor[] Facades =
    {
        UiColor.Hex(0xd9c7a6), UiColor.Hex(0xb8a48c), UiColor.Hex(0xc9d2d6), UiColor.Hex(0xa7b7c2),
        UiColor.Hex(0xe2d3c1), UiColor.Hex(0x9c8f86), UiColor.Hex(0xcbb49a), UiColor.Hex(0x8fa3a8),
        UiColor.Hex(0xd6a98c), UiColor.Hex(0xb0b8a0),
    };

    private static readonly UiColor[] CarPaints =
    {
        UiColor.Hex(0xc0392b), UiColor.Hex(0x2e86c1), UiColor.Hex(0xf4f6f7), UiColor.Hex(0x1c2833),
        UiColor.Hex(0x7f8c8d), UiColor.Hex(0x27ae60), UiColor.Hex(0xf1c40f), UiColor.Hex(0x8e44ad),
    };

    public static WorldParts Build(Scene scene, GameObject root, WorldMaterials mats)
    {
        var rng = new Random(20261223);
        var props = new List<GameObject>();

        var floor = new GameObject(scene, "floor_cube", root);
        var city = new GameObject(scene, "city", root);
        BuildFloor(scene, floor, city, mats);
        BuildCity(scene, city, mats, rng);

        var roads = new GameObject(scene, "roads", root);
        var roadSolid = new ChunkedMeshes("road", mats.Solid, 100f, 450f) { DrawOrder = MeshRenderer.GroundOrder };
        Road(roadSolid, WorldMap.CountryRoad, WorldMap.CountryRoadWidth, AsphaltCountry, dashed: true);
        Road(roadSolid, WorldMap.MountainRoad, WorldMap.MountainRoadWidth, AsphaltCountry, dashed: true);
        roadSolid.Finish(scene, roads);

        var country = new GameObject(scene, "new_env", root, active: false);
        BuildCountryside(scene, country, roads, mats, rng, props);

        var mountains = new GameObject(scene, "m_env", root);
        BuildMountains(scene, mountains, mats, rng);

        var rail = new GameObject(scene, "railway", root);
        var crossing = BuildRailway(scene, rail, mats);

        var toll = new GameObject(scene, "toll_plaza", root);
        var (barriers, cash) = BuildToll(scene, toll, mats);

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
        };
    }

    // ---- ground ---------------------------------------------------------------------------

    private static void BuildFloor(Scene scene, GameObject floor, GameObject city, WorldMaterials mats)
    {
        // The grassland around the city and the countryside; the mountains bring their own ground.
        // The city's streets and blocks pave all of its square, so the grass leaves out the square
        // within the outer streets' middle lines (under their outer halves it goes on, so that no
        // slit opens below a street's edge) and a patch of its own fills it while the city is hidden.
        var g = new ChunkedMeshes("ground", mats.Solid, 500f) { DrawOrder = MeshRenderer.GroundOrder };
        var lo = WorldMap.Streets[0];
        var hi = WorldMap.Streets[^1];
        for (var x = -2000f; x < 2000f; x += 500f)
        {
            for (var z = -2000f; z < WorldMap.MountainStartZ; z += 500f)
            {
                var x1 = x + 500f;
                var z1 = MathF.Min(z + 500f, WorldMap.MountainStartZ);
                var shade = Grass.Scale(0.96f + 0.04f * MathF.Sin(x * 0.01f + z * 0.013f));
                var b = g.At(new Vector3(x + 1, 0, z + 1));
                if (x1 <= lo || x >= hi || z1 <= lo || z >= hi)
                {
                    Flat(b, x, z, x1, z1, 0f, shade);
                    continue;
                }
                // The tile around the city's square: the strips south and north of it, then west and east.
                var s0 = MathF.Max(z, lo);
                var s1 = MathF.Min(z1, hi);
                FlatIfAny(b, x, z, x1, s0, shade);
                FlatIfAny(b, x, s1, x1, z1, shade);
                FlatIfAny(b, x, s0, MathF.Max(x, lo), s1, shade);
                FlatIfAny(b, MathF.Min(x1, hi), s0, x1, s1, shade);
            }
        }
        g.Finish(scene, floor);

        var patch = new MeshBuilder("ground_under_city");
        Flat(patch, lo, lo, hi, hi, 0f, Grass);
        var patchGo = new GameObject(scene, "ground_under_city", floor);
        foreach (var mesh in patch.Build())
        {
            var r = patchGo.Add<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = mats.Solid;
            r.DrawOrder = MeshRenderer.GroundOrder;
            r.CoveredBy = city;
        }
    }

    private static void FlatIfAny(MeshBuilder b, float x0, float z0, float x1, float z1, UiColor c)
    {
        if (x1 - x0 > 0.01f && z1 - z0 > 0.01f)
        {
            Flat(b, x0, z0, x1, z1, 0f, c);
        }
    }

    /// <summary>A level rectangle at height y, facing up.</summary>
    private static void Flat(MeshBuilder b, float x0, float z0, float x1, float z1, float y, UiColor c) =>
        b.Quad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), c);

    // ---- city -----------------------------------------------------------------------------

    private static void BuildCity(Scene scene, GameObject city, WorldMaterials mats, Random rng)
    {
        var ground = new ChunkedMeshes("city_ground", mats.Solid, 50f, 340f) { DrawOrder = MeshRenderer.GroundOrder };
        var buildings = new ChunkedMeshes("buildings", mats.Solid, 50f, 330f) { LodDistance = BuildingLodDistance };
        var windows = new ChunkedMeshes("windows", mats.Windows, 50f, 200f) { SkipInMirrors = true, DrawOrder = MeshRenderer.DecalOrder };
        var props = new ChunkedMeshes("street_props", mats.Solid, 50f, 150f) { SkipInMirrors = true, Detail = RenderDetail.Prop, LodDistance = PropLodDistance };
        var lamps = new ChunkedMeshes("lamp_heads", mats.Lamps, 50f, 180f) { SkipInMirrors = true, Detail = RenderDetail.Prop };
        var colliders = new GameObject(scene, "city_colliders", city);

        var s = WorldMap.Streets;
        var half = WorldMap.StreetWidth / 2f;

        // Streets: one strip per line, crossing squares where they meet.
        foreach (var line in s)
        {
            for (var i = 0; i + 1 < s.Length; i++)
            {
                var a = s[i] + half;
                var b = s[i + 1] - half;
                // East-west street along z = line.
                var ew = ground.At(new Vector3((a + b) / 2, 0, line));
                Flat(ew, a, line - half, b, line + half, 0.05f, Asphalt);
                Dashes(ew, new Vector3(a, 0.07f, line), new Vector3(b, 0.07f, line), Marking);
                // North-south street along x = line.
                var ns = ground.At(new Vector3(line, 0, (a + b) / 2));
                Flat(ns, line - half, a, line + half, b, 0.05f, Asphalt);
                Dashes(ns, new Vector3(line, 0.07f, a), new Vector3(line, 0.07f, b), Marking);
            }
            foreach (var cross in s)
            {
                var j = ground.At(new Vector3(line, 0, cross));
                Flat(j, line - half, cross - half, line + half, cross + half, 0.05f, Asphalt);
                // Zebra crossings on the four arms.
                Zebra(j, line, cross, half);
            }
        }

        // Blocks: pavement ring, kerb, courtyard, buildings, trees, lamps, parked cars.
        var lampPositions = new List<Vector3>();
        for (var i = 0; i + 1 < s.Length; i++)
        {
            for (var k = 0; k + 1 < s.Length; k++)
            {
                var x0 = s[i] + half;
                var x1 = s[i + 1] - half;
                var z0 = s[k] + half;
                var z1 = s[k + 1] - half;
                var c = new Vector3((x0 + x1) / 2, 0, (z0 + z1) / 2);
                var gb = ground.At(c);
                var p = WorldMap.PavementWidth;
                // Pavement as four raised slabs with a kerb line, the courtyard inside.
                gb.Box(new Vector3(c.X, 0.08f, z0 + p / 2), new Vector3(x1 - x0, 0.16f, p), Pavement);
                gb.Box(new Vector3(c.X, 0.08f, z1 - p / 2), new Vector3(x1 - x0, 0.16f, p), Pavement);
                gb.Box(new Vector3(x0 + p / 2, 0.08f, c.Z), new Vector3(p, 0.16f, z1 - z0 - 2 * p), Pavement);
                gb.Box(new Vector3(x1 - p / 2, 0.08f, c.Z), new Vector3(p, 0.16f, z1 - z0 - 2 * p), Pavement);
                KerbRing(gb, x0, z0, x1, z1);
                Flat(gb, x0 + p, z0 + p, x1 - p, z1 - p, 0.04f, Courtyard);

                BuildBlock(scene, colliders, buildings, windows, props, rng, x0 + p, z0 + p, x1 - p, z1 - p, i, k);

                // Lamps along each block's street sides, every 33 m.
                for (var t = x0 + 10f; t < x1 - 5f; t += 33f)
                {
                    lampPositions.Add(new Vector3(t, 0, z0 + 0.6f));
                    lampPositions.Add(new Vector3(t, 0, z1 - 0.6f));
                }
                for (var t = z0 + 26f; t < z1 - 20f; t += 33f)
                {
                    lampPositions.Add(new Vector3(x0 + 0.6f, 0, t));
                    lampPositions.Add(new Vector3(x1 - 0.6f, 0, t));
                }
            }
        }
        foreach (var lp in lampPositions)
        {
            StreetLamp(props.At(lp), lamps.At(lp), lp);
            // Far off the pole and its arm stay as they are: two thin boxes.
            StreetLamp(props.LodAt(lp), null, lp);
        }

        // Parked cars in lay-bys cut into the pavement of some east-west streets, clear of the
        // lane beside them.
        for (var k = 1; k + 1 < s.Length; k += 2)
        {
            for (var i = 0; i + 1 < s.Length; i++)
            {
                if (rng.NextDouble() < 0.45)
                {
                    continue;
                }
                var x = s[i] + 25f + (float)rng.NextDouble() * 50f;
                var pos = new Vector3(x, 0, s[k] + half + 1.05f);
                var bay = props.At(pos);
                var bayLod = props.LodAt(pos);
                Flat(bay, x - 2.9f, s[k] + half, x + 2.9f, s[k] + half + 2.1f, 0.165f, Asphalt);
                Flat(bayLod, x - 2.9f, s[k] + half, x + 2.9f, s[k] + half + 2.1f, 0.165f, Asphalt);
                var paint = CarPaints[rng.Next(CarPaints.Length)];
                ParkedCar(scene, colliders, bay, pos + new Vector3(0, 0.16f, 0), 90f, paint);
                using (bayLod.Push(pos + new Vector3(0, 0.16f, 0), MeshBuilder.Euler(0, 90f, 0)))
                {
                    PlainCar(bayLod, paint);
                }
            }
        }

        ground.Finish(scene, city);
        buildings.Finish(scene, city);
        windows.Finish(scene, city);
        props.Finish(scene, city);
        lamps.Finish(scene, city);
    }

    private static void BuildBlock(Scene scene, GameObject colliders, ChunkedMeshes buildings, ChunkedMeshes windows, ChunkedMeshes props,
        Random rng, float x0, float z0, float x1, float z1, int i, int k)
    {
        // Centre blocks are taller (a downtown); the outer ring is low.
        var centre = MathF.Max(MathF.Abs(i - 2.5f), MathF.Abs(k - 2.5f));
        var maxFloors = centre < 1f ? 12 : centre < 2f ? 7 : 4;
        var w = x1 - x0;
        var d = z1 - z0;
        // Buildings along the four sides, set back 1 m, with gaps between them.
        const float depth = 16f;
        var placed = 0;
        for (var side = 0; side < 4; side++)
        {
            var along = side < 2 ? w : d;
            var t = 2f;
            while (t < along - 12f)
            {
                var len = 14f + (float)rng.NextDouble() * 14f;
                len = MathF.Min(len, along - 2f - t);
                if (len < 10f)
                {
                    break;
                }
                var floors = 2 + rng.Next(maxFloors);
                var h = floors * 3.2f;
                Vector3 centreP;
                Vector3 size;
                switch (side)
                {
                    case 0: centreP = new Vector3(x0 + t + len / 2, h / 2, z0 + 1 + depth / 2); size = new Vector3(len, h, depth); break;
                    case 1: centreP = new Vector3(x0 + t + len / 2, h / 2, z1 - 1 - depth / 2); size = new Vector3(len, h, depth); break;
                    case 2: centreP = new Vector3(x0 + 1 + depth / 2, h / 2, z0 + depth + 4 + t * 0.55f + len * 0.275f); size = new Vector3(depth, h, len * 0.55f); break;
                    default: centreP = new Vector3(x1 - 1 - depth / 2, h / 2, z0 + depth + 4 + t * 0.55f + len * 0.275f); size = new Vector3(depth, h, len * 0.55f); break;
                }
                if (side >= 2 && (centreP.Z + size.Z / 2 > z1 - depth - 3))
                {
                    break;
                }
                var facade = Facades[rng.Next(Facades.Length)];
                Building(buildings.At(centreP), buildings.LodAt(centreP), windows.At(centreP), centreP, size, floors, facade, rng);
                var col = new GameObject(scene, $"building_{i}_{k}_{placed++}", colliders).Add<Collider>();
                col.Transform.LocalPosition = centreP;
                col.HalfSize = size / 2;
                t += len + 3f + (float)rng.NextDouble() * 5f;
            }
        }
        // Trees in the courtyard.
        var cx = (x0 + x1) / 2;
        var cz = (z0 + z1) / 2;
        for (var n = 0; n < 5; n++)
        {
            var p = new Vector3(cx + ((float)rng.NextDouble() - 0.5f) * (w - 40f), 0, cz + ((float)rng.NextDouble() - 0.5f) * (d - 40f));
            Tree(props.At(p), p, 0.8f + (float)rng.NextDouble() * 0.6f, rng, props.LodAt(p));
        }
    }

    /// <summary>Metres to a city chunk's nearest edge beyond which its buildings leave out their roof trim (times the quality preset's factor).</summary>
    public const float BuildingLodDistance = 100f;

    /// <summary>Metres beyond which props (trees, parked cars, rails, rocks) draw their plainer versions (times the preset's factor).</summary>
    public const float PropLodDistance = 70f;

    /// <summary>Metres beyond which the hills and cliffs draw their plainer versions (times the preset's factor).</summary>
    public const float HillLodDistance = 200f;

    /// <param name="lod">The plainer version far off: the same block and rooftop box, no trim; no faces under the ground.</param>
    private static void Building(MeshBuilder b, MeshBuilder lod, MeshBuilder win, Vector3 c, Vector3 size, int floors, UiColor facade, Random rng)
    {
        b.Box(c, size, facade, facade.Scale(0.86f), facade.Scale(0.7f), facade, facade.Scale(0.93f), facade.Scale(0.8f));
        StandingBox(lod, c, size, facade, facade.Scale(0.86f), facade.Scale(0.7f), facade.Scale(0.93f), facade.Scale(0.8f));
        // Roof trim and a rooftop box.
        var top = c.Y + size.Y / 2;
        b.Box(new Vector3(c.X, top + 0.3f, c.Z), new Vector3(size.X + 0.4f, 0.6f, size.Z + 0.4f), facade.Scale(0.6f));
        if (rng.NextDouble() < 0.6)
        {
            var unit = new Vector3(c.X + size.X * 0.15f, top + 1.4f, c.Z - size.Z * 0.1f);
            var unitSize = new Vector3(size.X * 0.3f, 2f, size.Z * 0.3f);
            b.Box(unit, unitSize, UiColor.Hex(0x8a8d90));
            // Standing on the roof, it shows no underside from the street either.
            var grey = UiColor.Hex(0x8a8d90);
            StandingBox(lod, unit, unitSize, grey, grey, grey, grey, grey);
        }
        // A band of windows on each floor above the ground floor's shop front.
        // Light colours: the windows material tints them to glass by day and lights them at night.
        var glass = UiColor.Hex(0xd0dae2);
        var shop = UiColor.Hex(0xb4c0c8);
        var hx = size.X / 2 + 0.05f;
        var hz = size.Z / 2 + 0.05f;
        for (var f = 0; f < floors; f++)
        {
            var y0 = c.Y - size.Y / 2 + f * 3.2f + (f == 0 ? 0.4f : 1.0f);
            var y1 = y0 + (f == 0 ? 2.4f : 1.5f);
            var col = f == 0 ? shop : glass;
            var inset = 1.2f;
            // +Z and -Z faces.
            win.Quad(new Vector3(c.X + size.X / 2 - inset, y0, c.Z + hz), new Vector3(c.X + size.X / 2 - inset, y1, c.Z + hz),
                new Vector3(c.X - size.X / 2 + inset, y1, c.Z + hz), new Vector3(c.X - size.X / 2 + inset, y0, c.Z + hz), col);
            win.Quad(new Vector3(c.X - size.X / 2 + inset, y0, c.Z - hz), new Vector3(c.X - size.X / 2 + inset, y1, c.Z - hz),
                new Vector3(c.X + size.X / 2 - inset, y1, c.Z - hz), new Vector3(c.X + size.X / 2 - inset, y0, c.Z - hz), col);
            // +X and -X faces.
            win.Quad(new Vector3(c.X + hx, y0, c.Z - size.Z / 2 + inset), new Vector3(c.X + hx, y1, c.Z - size.Z / 2 + inset),
                new Vector3(c.X + hx, y1, c.Z + size.Z / 2 - inset), new Vector3(c.X + hx, y0, c.Z + size.Z / 2 - inset), col);
            win.Quad(new Vector3(c.X - hx, y0, c.Z + size.Z / 2 - inset), new Vector3(c.X - hx, y1, c.Z + size.Z / 2 - inset),
                new Vector3(c.X - hx, y1, c.Z - size.Z / 2 + inset), new Vector3(c.X - hx, y0, c.Z - size.Z / 2 + inset), col);
        }
    }

    /// <summary>A box without its bottom face, which no camera above it ever sees: +X, -X, top, +Z, -Z.</summary>
    private static void StandingBox(MeshBuilder b, Vector3 c, Vector3 size, UiColor px, UiColor nx, UiColor py, UiColor pz, UiColor nz)
    {
        var h = size / 2f;
        var (x0, x1, y0, y1, z0, z1) = (c.X - h.X, c.X + h.X, c.Y - h.Y, c.Y + h.Y, c.Z - h.Z, c.Z + h.Z);
        b.PolygonFacing(stackalloc[] { new Vector3(x1, y0, z0), new Vector3(x1, y1, z0), new Vector3(x1, y1, z1), new Vector3(x1, y0, z1) }, Vector3.UnitX, px);
        b.PolygonFacing(stackalloc[] { new Vector3(x0, y0, z0), new Vector3(x0, y1, z0), new Vector3(x0, y1, z1), new Vector3(x0, y0, z1) }, -Vector3.UnitX, nx);
        b.PolygonFacing(stackalloc[] { new Vector3(x0, y1, z0), new Vector3(x1, y1, z0), new Vector3(x1, y1, z1), new Vector3(x0, y1, z1) }, Vector3.UnitY, py);
        b.PolygonFacing(stackalloc[] { new Vector3(x0, y0, z1), new Vector3(x1, y0, z1), new Vector3(x1, y1, z1), new Vector3(x0, y1, z1) }, Vector3.UnitZ, pz);
        b.PolygonFacing(stackalloc[] { new Vector3(x0, y0, z0), new Vector3(x1, y0, z0), new Vector3(x1, y1, z0), new Vector3(x0, y1, z0) }, -Vector3.UnitZ, nz);
    }

    private static void KerbRing(MeshBuilder b, float x0, float z0, float x1, float z1)
    {
        const float k = 0.25f;
        b.Box(new Vector3((x0 + x1) / 2, 0.09f, z0 + k / 2), new Vector3(x1 - x0, 0.18f, k), Kerb);
        b.Box(new Vector3((x0 + x1) / 2, 0.09f, z1 - k / 2), new Vector3(x1 - x0, 0.18f, k), Kerb);
        b.Box(new Vector3(x0 + k / 2, 0.09f, (z0 + z1) / 2), new Vector3(k, 0.18f, z1 - z0), Kerb);
        b.Box(new Vector3(x1 - k / 2, 0.09f, (z0 + z1) / 2), new Vector3(k, 0.18f, z1 - z0), Kerb);
    }

    private static void Zebra(MeshBuilder b, float x, float z, float half)
    {
        for (var arm = 0; arm < 4; arm++)
        {
            for (var n = -4; n <= 4; n += 2)
            {
                var off = n * 0.6f;
                switch (arm)
                {
                    case 0: Flat(b, x + off - 0.3f, z + half + 0.4f, x + off + 0.3f, z + half + 3.2f, 0.07f, Marking); break;
                    case 1: Flat(b, x + off - 0.3f, z - half - 3.2f, x + off + 0.3f, z - half - 0.4f, 0.07f, Marking); break;
                    case 2: Flat(b, x + half + 0.4f, z + off - 0.3f, x + half + 3.2f, z + off + 0.3f, 0.07f, Marking); break;
                    default: Flat(b, x - half - 3.2f, z + off - 0.3f, x - half - 0.4f, z + off + 0.3f, 0.07f, Marking); break;
                }
            }
        }
    }

    /// <summary>A dashed line from a to b (level), 3 m dashes every 9 m.</summary>
    private static void Dashes(MeshBuilder b, Vector3 a, Vector3 c, UiColor col, float width = 0.18f)
    {
        var d = c - a;
        var len = d.Length();
        if (len < 1f)
        {
            return;
        }
        var dir = d / len;
        var side = new Vector3(dir.Z, 0, -dir.X) * (width / 2);
        for (var t = 3f; t + 3f < len; t += 9f)
        {
            var p0 = a + dir * t;
            var p1 = a + dir * (t + 3f);
            b.Quad(p0 - side, p1 - side, p1 + side, p0 + side, col);
        }
    }

    private static void StreetLamp(MeshBuilder pole, MeshBuilder? head, Vector3 p)
    {
        var steel = UiColor.Hex(0x5b6066);
        pole.Box(new Vector3(p.X, 3.5f, p.Z), new Vector3(0.18f, 7f, 0.18f), steel);
        // Arm reaching over the road: towards the nearer street line.
        var toX = NearestStreetDelta(p.X);
        var toZ = NearestStreetDelta(p.Z);
        var dir = MathF.Abs(toX) < MathF.Abs(toZ) ? new Vector3(MathF.Sign(toX), 0, 0) : new Vector3(0, 0, MathF.Sign(toZ));
        var armC = p + dir * 0.9f + new Vector3(0, 7f, 0);
        pole.Box(armC, new Vector3(dir.X != 0 ? 1.8f : 0.12f, 0.12f, dir.Z != 0 ? 1.8f : 0.12f), steel);
        head?.Box(p + dir * 1.7f + new Vector3(0, 6.85f, 0), new Vector3(0.7f, 0.18f, 0.7f), UiColor.Hex(0xfff3c4));
    }

    private static float NearestStreetDelta(float v)
    {
        var best = float.MaxValue;
        foreach (var s in WorldMap.Streets)
        {
            if (MathF.Abs(s - v) < MathF.Abs(best))
            {
                best = s - v;
            }
        }
        return best;
    }

    /// <param name="lod">Where the plainer tree goes for the distance (a four-sided crown on its trunk), if anywhere.</param>
    internal static void Tree(MeshBuilder b, Vector3 p, float scale, Random rng, MeshBuilder? lod = null)
    {
        var trunk = UiColor.Hex(0x6b4a2f);
        var leaf = rng.NextDouble() < 0.5 ? UiColor.Hex(0x3f7d34) : UiColor.Hex(0x4f8f3a);
        b.Box(p + new Vector3(0, 1.4f * scale, 0), new Vector3(0.35f, 2.8f, 0.35f) * scale, trunk);
        b.Frustum(p + new Vector3(0, 4.2f * scale, 0), 2.2f * scale, 0.6f * scale, 3.6f * scale, 6, leaf, leaf.Scale(0.8f));
        b.Frustum(p + new Vector3(0, 6.2f * scale, 0), 1.4f * scale, 0.05f * scale, 2.4f * scale, 6, leaf.Scale(1.08f), null);
        if (lod is not null)
        {
            lod.Box(p + new Vector3(0, 1.2f * scale, 0), new Vector3(0.35f, 2.4f, 0.35f) * scale, trunk);
            lod.Frustum(p + new Vector3(0, 4.2f * scale, 0), 2.2f * scale, 0.6f * scale, 3.6f * scale, 4, leaf, leaf.Scale(0.8f));
            lod.Frustum(p + new Vector3(0, 6.2f * scale, 0), 1.4f * scale, 0.05f * scale, 2.4f * scale, 4, leaf.Scale(1.08f), null);
        }
    }

    /// <summary>A pine's plainer version for the distance: a four-sided cone on its trunk.</summary>
    private static void PlainPine(MeshBuilder b, Vector3 p, float scale)
    {
        var leaf = UiColor.Hex(0x2f5e3a);
        b.Box(p + new Vector3(0, 1f * scale, 0), new Vector3(0.4f, 2f, 0.4f) * scale, UiColor.Hex(0x5a3d28));
        b.Frustum(p + new Vector3(0, 4.5f * scale, 0), 2.4f * scale, 0.1f * scale, 6f * scale, 4, leaf, leaf.Scale(0.7f));
    }

    /// <summary>A parked car's plainer version for the distance: its body and cabin as plain boxes.</summary>
    private static void PlainCar(MeshBuilder b, UiColor paint)
    {
        b.Box(new Vector3(0, 0.65f, 0), new Vector3(1.8f, 0.7f, 4.3f), paint);
        b.Box(new Vector3(0, 1.25f, -0.2f), new Vector3(1.6f, 0.55f, 2.2f), UiColor.Hex(0x2c3e50));
        b.Box(new Vector3(0, 0.17f, 0), new Vector3(1.7f, 0.34f, 3.4f), UiColor.Hex(0x1d2126));
    }

    internal static void Pine(MeshBuilder b, Vector3 p, float scale)
    {
        var trunk = UiColor.Hex(0x5a3d28);
        var leaf = UiColor.Hex(0x2f5e3a);
        b.Box(p + new Vector3(0, 1f * scale, 0), new Vector3(0.4f, 2f, 0.4f) * scale, trunk);
        b.Frustum(p + new Vector3(0, 4.5f * scale, 0), 2.4f * scale, 0.1f * scale, 6f * scale, 5, leaf, leaf.Scale(0.7f));
    }

    private static void ParkedCar(Scene scene, GameObject colliders, MeshBuilder b, Vector3 p, float heading, UiColor paint)
    {
        var rot = MeshBuilder.Euler(0, heading, 0);
        using (b.Push(p, rot))
        {
            CarShape(b, paint);
        }
        var col = new GameObject(scene, "parked_car", colliders).Add<Collider>();
        col.Transform.LocalPosition = p + new Vector3(0, 0.8f, 0);
        col.Transform.LocalRotation = rot;
        col.HalfSize = new Vector3(0.9f, 0.8f, 2.2f);
    }

    /// <summary>A low-poly car along +Z, standing on the ground at the origin.</summary>
    public static void CarShape(MeshBuilder b, UiColor paint)
    {
        var dark = UiColor.Hex(0x1d2126);
        var glass = UiColor.Hex(0x2c3e50);
        b.ChamferBox(new Vector3(0, 0.65f, 0), new Vector3(1.8f, 0.7f, 4.3f), 0.12f, paint);
        b.ChamferBox(new Vector3(0, 1.25f, -0.2f), new Vector3(1.6f, 0.55f, 2.2f), 0.15f, glass);
        b.Box(new Vector3(0, 1.56f, -0.2f), new Vector3(1.5f, 0.06f, 2.0f), paint);
        foreach (var (x, z) in new[] { (-0.85f, 1.35f), (0.85f, 1.35f), (-0.85f, -1.35f), (0.85f, -1.35f) })
        {
            using (b.Push(new Vector3(x, 0.34f, z), MeshBuilder.Euler(0, 0, 90)))
            {
                b.Cylinder(Vector3.Zero, 0.34f, 0.25f, 8, dark, dark);
            }
        }
        b.Box(new Vector3(-0.6f, 0.72f, 2.16f), new Vector3(0.35f, 0.14f, 0.02f), UiColor.Hex(0xfff5d0));
        b.Box(new Vector3(0.6f, 0.72f, 2.16f), new Vector3(0.35f, 0.14f, 0.02f), UiColor.Hex(0xfff5d0));
        b.Box(new Vector3(-0.6f, 0.75f, -2.16f), new Vector3(0.35f, 0.12f, 0.02f), UiColor.Hex(0xb03a2e));
        b.Box(new Vector3(0.6f, 0.75f, -2.16f), new Vector3(0.35f, 0.12f, 0.02f), UiColor.Hex(0xb03a2e));
    }

    // ---- roads outside the city -----------------------------------------------------------

    /// <summary>A road along a polyline: asphalt, edge lines and a dashed centre line.</summary>
    internal static void Road(ChunkedMeshes sink, IReadOnlyList<GroundPoint> points, float width, UiColor asphalt, bool dashed)
    {
        for (var i = 1; i < points.Count; i++)
        {
            var a = points[i - 1].ToWorld(0.05f);
            var c = points[i].ToWorld(0.05f);
            var d = c - a;
            var len = d.Length();
            var dir = d / len;
            var side = new Vector3(dir.Z, 0, -dir.X);
            // Segments are drawn in pieces of at most 50 m so that each piece lands in its own chunk.
            var pieces = (int)MathF.Ceiling(len / 50f);
            for (var n = 0; n < pieces; n++)
            {
                var t0 = len * n / pieces - (n == 0 ? width / 2 : 0f);
                var t1 = len * (n + 1) / pieces + (n == pieces - 1 ? width / 2 : 0f);
                var p0 = a + dir * t0;
                var p1 = a + dir * t1;
                var b = sink.At((p0 + p1) / 2);
                var hw = side * (width / 2);
                b.Quad(p0 - hw, p1 - hw, p1 + hw, p0 + hw, asphalt);
                // The lines stop at the bend; only the asphalt runs on to close the joint.
                var l0 = a + dir * (len * n / pieces);
                var l1 = a + dir * (len * (n + 1) / pieces);
                var e = side * (width / 2 - 0.35f);
                var ew = side * 0.08f;
                var y = new Vector3(0, 0.02f, 0);
                b.Quad(l0 - e - ew + y, l1 - e - ew + y, l1 - e + ew + y, l0 - e + ew + y, Marking);
                b.Quad(l0 + e - ew + y, l1 + e - ew + y, l1 + e + ew + y, l0 + e + ew + y, Marking);
                if (dashed)
                {
                    Dashes(b, l0 + y, l1 + y, MarkingYellow, 0.16f);
                }
            }
        }
    }

    // ---- countryside ----------------------------------------------------------------------

    private static void BuildCountryside(Scene scene, GameObject country, GameObject roads, WorldMaterials mats, Random rng, List<GameObject> props)
    {
        var fields = new ChunkedMeshes("fields", mats.Solid, 200f, 500f) { DrawOrder = MeshRenderer.GroundOrder };
        var farm = new ChunkedMeshes("farm", mats.Solid, 200f, 380f);
        UiColor[] crops = { UiColor.Hex(0xc9b458), UiColor.Hex(0x8cae4a), UiColor.Hex(0x6f9a3e), UiColor.Hex(0xb59a5a), UiColor.Hex(0x9cc25a) };
        for (var x = WorldMap.CountrysideStartX; x < 1500f; x += 90f)
        {
            foreach (var sideSign in new[] { -1f, 1f })
            {
                for (var z = 18f; z < 420f; z += 80f)
                {
                    var z0 = sideSign > 0 ? z : -z - 70f;
                    var z1 = z0 + 70f;
                    var x1 = x + 84f;
                    var mid = new Vector3(x + 42f, 0, (z0 + z1) / 2);
                    // Keep clear of the railway and the toll plaza.
                    if (MathF.Abs(mid.X - WorldMap.RailX) < 60f || (MathF.Abs(mid.X - WorldMap.TollX) < 70f && MathF.Abs(mid.Z) < 60f))
                    {
                        continue;
                    }
                    var crop = crops[rng.Next(crops.Length)];
                    var b = fields.At(mid);
                    Flat(b, x, z0, x1, z1, 0.03f, crop);
                    // Furrows.
                    for (var f = z0 + 4f; f < z1 - 2f; f += 6f)
                    {
                        Flat(b, x + 2f, f, x1 - 2f, f + 1.2f, 0.04f, crop.Scale(0.85f));
                    }
                }
            }
        }
        // Farms: a barn, a house, a silo, fences and hay bales, a few along the road.
        foreach (var (fx, fz) in new[] { (430f, 70f), (700f, -110f), (980f, 160f), (1200f, -90f), (1350f, 200f) })
        {
            var c = new Vector3(fx, 0, fz);
            var b = farm.At(c);
            Barn(b, c);
            using (b.Push(c + new Vector3(22f, 0, 4f)))
            {
                b.Box(new Vector3(0, 2.6f, 0), new Vector3(9f, 5.2f, 7f), UiColor.Hex(0xe8dcc4));
                b.Wedge(new Vector3(0, 6.2f, 0), new Vector3(9.4f, 2f, 7.4f), UiColor.Hex(0x7a3b2e));
            }
            b.Cylinder(c + new Vector3(-12f, 6f, -6f), 2.6f, 12f, 10, UiColor.Hex(0xb8bcc0), UiColor.Hex(0x9aa0a4));
            for (var h = 0; h < 4; h++)
            {
                using (b.Push(c + new Vector3(-8f + h * 3f, 0.7f, 14f), MeshBuilder.Euler(0, 0, 90)))
                {
                    b.Cylinder(Vector3.Zero, 0.7f, 1.2f, 8, UiColor.Hex(0xd8b96a), UiColor.Hex(0xc4a350));
                }
            }
            Fence(b, c + new Vector3(-20f, 0, -18f), c + new Vector3(34f, 0, -18f));
            Fence(b, c + new Vector3(-20f, 0, 20f), c + new Vector3(34f, 0, 20f));
        }
        // Windmills whose rotors turn.
        foreach (var (wx, wz) in new[] { (620f, 240f), (1100f, -260f), (880f, 330f) })
        {
            var baseP = new Vector3(wx, 0, wz);
            farm.At(baseP).Frustum(baseP + new Vector3(0, 11f, 0), 1.6f, 0.7f, 22f, 8, UiColor.Hex(0xeeeeea), null);
            var rotor = new GameObject(scene, $"windmill_{wx}_{wz}", country);
            rotor.Transform.LocalPosition = baseP + new Vector3(0, 22f, 1.2f);
            var rb = new MeshBuilder("rotor");
            rb.Box(Vector3.Zero, new Vector3(0.9f, 0.9f, 1.2f), UiColor.Hex(0xdcdcd8));
            for (var blade = 0; blade < 3; blade++)
            {
                using (rb.Push(Vector3.Zero, MeshBuilder.Euler(0, 0, blade * 120f)))
                {
                    rb.Box(new Vector3(0, 5.5f, 0.3f), new Vector3(0.9f, 10f, 0.12f), UiColor.Hex(0xf4f4f0));
                }
            }
            var r = rotor.Add<MeshRenderer>();
            r.Mesh = rb.BuildSingle();
            r.Material = mats.Solid;
            r.CullDistance = 450f;
            var spin = rotor.Add<Busway.World.roratee>();
            spin.rotateZ = true;
            spin.rotateSpeed = 1.2f;
            props.Add(rotor);
        }
        // Roadside trees along the country road, kept off the road where it bends; they stand on
        // every level, with the farms or without them.
        var roadside = new ChunkedMeshes("roadside", mats.Solid, 200f, 380f) { Detail = RenderDetail.Prop, LodDistance = PropLodDistance };
        for (var x = 380f; x < 1400f; x += 26f)
        {
            if (MathF.Abs(x - WorldMap.RailX) < 30f || MathF.Abs(x - WorldMap.TollX) < 60f)
            {
                continue;
            }
            var side = (rng.NextDouble() < 0.5 ? -1 : 1) * (10f + (float)rng.NextDouble() * 4f);
            var p = new Vector3(x, 0, CountryRoadZ(x) + side * (x is > 1040f and < 1210f ? 1.25f : 1f));
            Tree(roadside.At(p), p, 0.9f + (float)rng.NextDouble() * 0.5f, rng, roadside.LodAt(p));
        }
        fields.Finish(scene, country);
        farm.Finish(scene, country);
        roadside.Finish(scene, roads);
    }

    /// <summary>The country road's centre line at <paramref name="x"/>: along z = 0, then up the bend to z = 90.</summary>
    private static float CountryRoadZ(float x)
    {
        var road = WorldMap.CountryRoad;
        for (var i = 1; i < road.Length; i++)
        {
            if (x <= road[i].X)
            {
                var t = (x - road[i - 1].X) / (road[i].X - road[i - 1].X);
                return road[i - 1].Z + (road[i].Z - road[i - 1].Z) * Math.Clamp(t, 0f, 1f);
            }
        }
        return road[^1].Z;
    }

    private static void Barn(MeshBuilder b, Vector3 c)
    {
        var red = UiColor.Hex(0x9e3b2f);
        b.Box(c + new Vector3(0, 4f, 0), new Vector3(14f, 8f, 10f), red, red.Scale(0.85f), red, red, red.Scale(0.9f), red.Scale(0.8f));
        b.Wedge(c + new Vector3(0, 10f, 0), new Vector3(14.6f, 4f, 10.6f), UiColor.Hex(0x4a4a4a));
        b.Box(c + new Vector3(0, 2.5f, 5.02f), new Vector3(5f, 5f, 0.05f), UiColor.Hex(0xf2efe6));
    }

    private static void Fence(MeshBuilder b, Vector3 a, Vector3 c)
    {
        var wood = UiColor.Hex(0x8b6b4a);
        var d = c - a;
        var len = d.Length();
        var dir = d / len;
        for (var t = 0f; t <= len; t += 3f)
        {
            b.Box(a + dir * t + new Vector3(0, 0.6f, 0), new Vector3(0.15f, 1.2f, 0.15f), wood);
        }
        var mid = (a + c) / 2;
        using (b.Push(mid, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z))))
        {
            b.Box(new Vector3(0, 0.9f, 0), new Vector3(0.08f, 0.12f, len), wood);
            b.Box(new Vector3(0, 0.5f, 0), new Vector3(0.08f, 0.12f, len), wood);
        }
    }

    // ---- mountains ------------------------------------------------------------------------

    private static void BuildMountains(Scene scene, GameObject mountains, WorldMaterials mats, Random rng)
    {
        var ground = new ChunkedMeshes("mountain_ground", mats.Solid, 500f) { DrawOrder = MeshRenderer.GroundOrder };
        var hills = new ChunkedMeshes("hills", mats.Solid, 250f, 420f) { LodDistance = HillLodDistance };
        var near = new ChunkedMeshes("mountain_props", mats.Solid, 150f, 220f) { SkipInMirrors = true, Detail = RenderDetail.Prop, LodDistance = PropLodDistance };
        var meadow = UiColor.Hex(0x6d8a45);
        for (var x = -2000f; x < 2000f; x += 500f)
        {
            for (var z = WorldMap.MountainStartZ; z < 2400f; z += 500f)
            {
                Flat(ground.At(new Vector3(x + 1, 0, z + 1)), x, z, x + 500f, z + 500f, 0f, meadow.Scale(0.95f + 0.05f * MathF.Cos(x * 0.02f)));
            }
            // Down to the city, just under the floor where the two overlap.
            Flat(ground.At(new Vector3(x + 1, 0, WorldMap.MountainStartZ - 1)), x, WorldMap.MountainGroundStartZ, x + 500f, WorldMap.MountainStartZ, -0.03f, meadow);
        }
        var road = WorldMap.MountainRoad;
        // Hills and peaks on both sides of the valley, kept off the road.
        for (var n = 0; n < 70; n++)
        {
            var p = new Vector3(-900f + (float)rng.NextDouble() * 1800f, 0, WorldMap.MountainStartZ + 60f + (float)rng.NextDouble() * 1500f);
            var radius = 50f + (float)rng.NextDouble() * 110f;
            var dist = DistanceToPolyline(p, road);
            if (dist < radius + 25f || (p.X > 250f && p.Z < 700f))
            {
                continue;
            }
            var height = radius * (0.5f + (float)rng.NextDouble() * 0.7f);
            var rock = UiColor.Hex(0x7b7466).Scale(0.85f + (float)rng.NextDouble() * 0.3f);
            var grassy = UiColor.Hex(0x5e7f3f).Scale(0.85f + (float)rng.NextDouble() * 0.3f);
            var b = hills.At(p);
            b.Frustum(p + new Vector3(0, height * 0.3f, 0), radius, radius * 0.55f, height * 0.6f, 7, grassy, grassy);
            b.Frustum(p + new Vector3(0, height * 0.8f, 0), radius * 0.55f, radius * 0.08f, height * 0.4f, 7, rock, null);
            // Far off: five sides, and no caps (the top one lies under the upper part, the bottom on the ground).
            var lb = hills.LodAt(p);
            lb.Frustum(p + new Vector3(0, height * 0.3f, 0), radius, radius * 0.55f, height * 0.6f, 5, grassy, null);
            lb.Frustum(p + new Vector3(0, height * 0.8f, 0), radius * 0.55f, radius * 0.08f, height * 0.4f, 5, rock, null);
            if (height > 90f)
            {
                b.Frustum(p + new Vector3(0, height * 0.97f, 0), radius * 0.14f, 0.5f, height * 0.1f, 7, UiColor.Hex(0xf0f2f4), null);
                lb.Frustum(p + new Vector3(0, height * 0.97f, 0), radius * 0.14f, 0.5f, height * 0.1f, 5, UiColor.Hex(0xf0f2f4), null);
            }
        }
        // Cliffs close to the road on the outside of the bends, guard rails, pines and rocks.
        for (var i = 1; i < road.Length; i++)
        {
            var a = road[i - 1].ToWorld();
            var c = road[i].ToWorld();
            var d = c - a;
            var len = d.Length();
            var dir = d / len;
            var side = new Vector3(dir.Z, 0, -dir.X);
            var heading = MathF.Atan2(dir.X, dir.Z);
            for (var t = 8f; t < len - 4f; t += 4f)
            {
                var p = a + dir * t;
                foreach (var s in new[] { -1f, 1f })
                {
                    var rail = p + side * s * (WorldMap.MountainRoadWidth / 2 + 0.8f);
                    var rb = near.At(rail);
                    rb.Box(rail + new Vector3(0, 0.4f, 0), new Vector3(0.12f, 0.8f, 0.12f), UiColor.Hex(0x6c6f73));
                    using (rb.Push(rail + new Vector3(0, 0.7f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading)))
                    {
                        rb.Box(Vector3.Zero, new Vector3(0.06f, 0.3f, 4.05f), UiColor.Hex(0xc3c7cb));
                    }
                    // Far off the rail's boards go on without the posts that a few pixels would not show.
                    var rl = near.LodAt(rail);
                    using (rl.Push(rail + new Vector3(0, 0.7f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading)))
                    {
                        rl.Box(Vector3.Zero, new Vector3(0.06f, 0.3f, 4.05f), UiColor.Hex(0xc3c7cb));
                    }
                }
            }
            for (var t = 10f; t < len - 10f; t += 30f)
            {
                var s = (i % 2 == 0) ? 1f : -1f;
                var cliff = a + dir * t + side * s * 24f;
                var cliffRot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading);
                var h = 7f + (float)rng.NextDouble() * 9f;
                var rock = UiColor.Hex(0x857c6c).Scale(0.9f + (float)rng.NextDouble() * 0.2f);
                foreach (var cb in new[] { hills.At(cliff), hills.LodAt(cliff) })
                {
                    using (cb.Push(cliff, cliffRot))
                    {
                        // A rock wall along the road: a sloped face towards it, stepped back at the top.
                        cb.Frustum(new Vector3(0, h / 2, 0), 9f, 4f, h, 5, rock, rock.Scale(0.9f));
                        cb.Frustum(new Vector3(0, h * 0.4f, 12f), 7f, 3f, h * 0.8f, 5, rock.Scale(0.92f), null);
                    }
                }
                var pine = a + dir * t + side * -s * (14f + (float)rng.NextDouble() * 10f);
                var pineScale = 0.9f + (float)rng.NextDouble() * 0.5f;
                Pine(near.At(pine), pine, pineScale);
                PlainPine(near.LodAt(pine), pine, pineScale);
            }
        }
        // Rocks on the road shoulders: touching one rattles the bus.
        var rocks = new GameObject(scene, "rocks", mountains);
        var rockIndex = 0;
        for (var i = 1; i < road.Length; i++)
        {
            var a = road[i - 1].ToWorld();
            var c = road[i].ToWorld();
            var dir = Vector3.Normalize(c - a);
            var side = new Vector3(dir.Z, 0, -dir.X);
            var len = (c - a).Length();
            for (var t = 40f; t < len - 20f; t += 70f)
            {
                var s = rockIndex % 2 == 0 ? 1f : -1f;
                var p = a + dir * t + side * s * (WorldMap.MountainRoadWidth / 2 - 0.4f);
                var b = near.At(p);
                var bl = near.LodAt(p);
                for (var k = 0; k < 4; k++)
                {
                    var q = p + new Vector3(((float)rng.NextDouble() - 0.5f) * 1.2f, 0.15f, ((float)rng.NextDouble() - 0.5f) * 1.6f);
                    var size = new Vector3(0.5f, 0.35f, 0.45f) * (0.6f + (float)rng.NextDouble());
                    b.ChamferBox(q, size, 0.1f, UiColor.Hex(0x8c8577));
                    // Far off a plain box: the bevels are a pixel there.
                    bl.Box(q, size, UiColor.Hex(0x8c8577));
                }
                var volume = new GameObject(scene, $"rock_{rockIndex++}", rocks) { Tag = Tags.Rock };
                volume.Transform.LocalPosition = p + new Vector3(0, 0.5f, 0);
                var col = volume.Add<Collider>();
                col.IsTrigger = true;
                col.HalfSize = new Vector3(0.9f, 0.5f, 1.2f);
            }
        }
        ground.Finish(scene, mountains);
        hills.Finish(scene, mountains);
        near.Finish(scene, mountains);
    }

    internal static float DistanceToPolyline(Vector3 p, IReadOnlyList<GroundPoint> line)
    {
        var best = float.MaxValue;
        var q = new Vector2(p.X, p.Z);
        for (var i = 1; i < line.Count; i++)
        {
            var a = new Vector2(line[i - 1].X, line[i - 1].Z);
            var b = new Vector2(line[i].X, line[i].Z);
            var ab = b - a;
            var t = Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(q, a + ab * t));
        }
        return best;
    }

    // ---- railway and level crossing -------------------------------------------------------

    private sealed record CrossingParts(Animator B1, Animator B2, GameObject Train, GameObject Red, GameObject Green);

    private static CrossingParts BuildRailway(Scene scene, GameObject rail, WorldMaterials mats)
    {
        var track = new ChunkedMeshes("track", mats.Solid, 200f, 300f) { SkipInMirrors = true };
        var x = WorldMap.RailX;
        for (var z = -1200f; z < 1200f; z += 2.5f)
        {
            var b = track.At(new Vector3(x, 0, z));
            b.Box(new Vector3(x, 0.08f, z), new Vector3(2.8f, 0.16f, 0.5f), UiColor.Hex(0x5b4636));
        }
        for (var z = -1200f; z < 1200f; z += 50f)
        {
            var b = track.At(new Vector3(x, 0, z + 25f));
            b.Box(new Vector3(x, 0.04f, z + 25f), new Vector3(4.2f, 0.08f, 50f), UiColor.Hex(0x8a847a));
            b.Box(new Vector3(x - 0.75f, 0.25f, z + 25f), new Vector3(0.1f, 0.16f, 50f), UiColor.Hex(0x9ea3a8));
            b.Box(new Vector3(x + 0.75f, 0.25f, z + 25f), new Vector3(0.1f, 0.16f, 50f), UiColor.Hex(0x9ea3a8));
        }
        track.Finish(scene, rail);

        // The crossing: a barrier arm and a signal post each side of the road.
        var crossing = new GameObject(scene, "crossing", rail);
        var arms = new Animator[2];
        var red = new GameObject(scene, "red_light", crossing);
        var green = new GameObject(scene, "green_light", crossing, active: false);
        var postMesh = new MeshBuilder("crossing_posts");
        var redMesh = new MeshBuilder("crossing_red");
        var greenMesh = new MeshBuilder("crossing_green");
        for (var s = 0; s < 2; s++)
        {
            var sign = s == 0 ? -1f : 1f;
            var post = new Vector3(x - sign * 4f, 0, sign * (WorldMap.CountryRoadWidth / 2 + 1.2f));
            postMesh.Box(post + new Vector3(0, 1.6f, 0), new Vector3(0.2f, 3.2f, 0.2f), UiColor.Hex(0xe8e8e8));
            postMesh.Box(post + new Vector3(0, 2.9f, 0), new Vector3(0.9f, 0.9f, 0.08f), UiColor.Hex(0xf2f2f2));
            redMesh.Box(post + new Vector3(0, 2.3f, -sign * 0.12f), new Vector3(0.35f, 0.35f, 0.1f), UiColor.Hex(0xff2a1a));
            greenMesh.Box(post + new Vector3(0, 1.85f, -sign * 0.12f), new Vector3(0.35f, 0.35f, 0.1f), UiColor.Hex(0x2aff5a));
            // Barrier arm: pivot at the post, lying across its half of the road (closed) until it opens.
            var pivot = new GameObject(scene, s == 0 ? "b1" : "b2", crossing);
            pivot.Transform.LocalPosition = post + new Vector3(sign * 0.6f, 1.0f, 0);
            var armMesh = new MeshBuilder("crossing_arm");
            for (var k = 0; k < 6; k++)
            {
                armMesh.Box(new Vector3(0, 0, -sign * (0.5f + k + 0.5f)), new Vector3(0.12f, 0.12f, 1f), k % 2 == 0 ? UiColor.Hex(0xd63a2a) : UiColor.Hex(0xf5f5f5));
            }
            var ar = pivot.Add<MeshRenderer>();
            ar.Mesh = armMesh.BuildSingle();
            ar.Material = mats.Solid;
            var anim = pivot.Add<Animator>();
            anim.Length = 2f;
            var open = -sign * 80f;
            anim.Clip = (t, time) => t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathUtil.Rad(open * Math.Clamp(time / 2f, 0f, 1f)));
            arms[s] = anim;
        }
        AddRenderer(scene, crossing, "posts", postMesh, mats.Solid);
        AddRenderer(scene, red, "lamp", redMesh, mats.Glow);
        AddRenderer(scene, green, "lamp", greenMesh, mats.Glow);

        // The train, shown while it crosses.
        var trainGo = new GameObject(scene, "traain", rail, active: false);
        var tb = new MeshBuilder("train");
        var body = UiColor.Hex(0x1f5f8b);
        for (var car = 0; car < 4; car++)
        {
            var z = -car * 19f;
            tb.ChamferBox(new Vector3(0, 2.3f, z), new Vector3(3f, 3.4f, 18f), 0.25f, car == 0 ? UiColor.Hex(0xd35400) : body);
            tb.Box(new Vector3(0, 2.9f, z), new Vector3(3.04f, 0.9f, 16f), UiColor.Hex(0x2c3e50));
            tb.Box(new Vector3(0, 0.5f, z), new Vector3(2.4f, 0.6f, 16f), UiColor.Hex(0x222222));
        }
        tb.Box(new Vector3(0, 2.2f, 9.05f), new Vector3(2.2f, 1.2f, 0.05f), UiColor.Hex(0xfff1b0));
        AddRenderer(scene, trainGo, "body", tb, mats.Solid);
        var run = trainGo.Add<TrainRun>();
        run.Start = new Vector3(x, 0, -260f);
        run.Speed = 24f;
        return new CrossingParts(arms[0], arms[1], trainGo, red, green);
    }

    private static void AddRenderer(Scene scene, GameObject parent, string name, MeshBuilder b, Material m)
    {
        var go = new GameObject(scene, name, parent);
        var r = go.Add<MeshRenderer>();
        r.Mesh = b.BuildSingle();
        r.Material = m;
    }

    // ---- toll plaza -----------------------------------------------------------------------

    /// <summary>Height of the toll canopy's underside plus half its depth: above the chase camera's 7.3 m.</summary>
    private const float CanopyY = 8.8f;

    private static (IReadOnlyList<Animator>, GameObject) BuildToll(Scene scene, GameObject toll, WorldMaterials mats)
    {
        var b = new MeshBuilder("toll");
        var x = WorldMap.TollX;
        var lanes = 9;
        var width = lanes * WorldMap.TollLaneWidth;
        // The widened apron before and after the plaza.
        b.Quad(new Vector3(x - 45f, 0.055f, -width / 2 - 1f), new Vector3(x - 45f, 0.055f, width / 2 + 1f),
            new Vector3(x + 45f, 0.055f, width / 2 + 1f), new Vector3(x + 45f, 0.055f, -width / 2 - 1f), AsphaltCountry);
        // Canopy on pillars, high enough that the chase camera stays under it.
        b.Box(new Vector3(x, CanopyY, 0), new Vector3(10f, 0.8f, width + 3f), UiColor.Hex(0xe9ecef));
        b.Box(new Vector3(x, CanopyY + 0.6f, 0), new Vector3(10.4f, 0.4f, width + 3.4f), UiColor.Hex(0x1f6fb2));
        var barriers = new Animator[lanes];
        for (var lane = 1; lane <= lanes + 1; lane++)
        {
            // Islands between the lanes, with a booth on each.
            var z = WorldMap.TollLaneZ(lane) - WorldMap.TollLaneWidth / 2;
            b.Box(new Vector3(x, 0.15f, z), new Vector3(12f, 0.3f, 0.9f), UiColor.Hex(0xd8c34a));
            b.Box(new Vector3(x, CanopyY / 2f, z), new Vector3(0.5f, CanopyY, 0.5f), UiColor.Hex(0xb9bec4));
            if (lane <= lanes)
            {
                b.Box(new Vector3(x + 2f, 1.4f, z), new Vector3(2f, 2.4f, 0.8f), UiColor.Hex(0xf1f3f5));
                b.Box(new Vector3(x + 2f, 1.8f, z), new Vector3(2.04f, 0.9f, 0.84f), UiColor.Hex(0x5d7f99));
            }
        }
        // Collision-free: the islands are low and the bus is steered into its lane by the route.
        AddRenderer(scene, toll, "plaza", b, mats.Solid);
        for (var lane = 1; lane <= lanes; lane++)
        {
            var pivot = new GameObject(scene, "tool_ani" + lane, toll);
            pivot.Transform.LocalPosition = new Vector3(x + 4.5f, 1.1f, WorldMap.TollLaneZ(lane) - WorldMap.TollLaneWidth / 2 + 0.4f);
            var arm = new MeshBuilder("toll_arm");
            for (var k = 0; k < 4; k++)
            {
                arm.Box(new Vector3(0, 0, 0.45f + k * 0.9f), new Vector3(0.1f, 0.1f, 0.9f), k % 2 == 0 ? UiColor.Hex(0xd63a2a) : UiColor.Hex(0xf5f5f5));
            }
            var r = pivot.Add<MeshRenderer>();
            r.Mesh = arm.BuildSingle();
            r.Material = mats.Solid;
            var anim = pivot.Add<Animator>();
            // Rises in the first 2-s window, lowers in the second.
            anim.Length = 4f;
            anim.Loop = true;
            anim.Clip = static (t, time) =>
            {
                var up = time <= 2f ? time / 2f : 1f - (time - 2f) / 2f;
                t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathUtil.Rad(80f * Math.Clamp(up, 0f, 1f)));
            };
            barriers[lane - 1] = anim;
        }
        // The cash sign over the booth: lights up once the toll is paid.
        var cash = new GameObject(scene, "cash", toll, active: false);
        var cb = new MeshBuilder("cash_sign");
        cb.Box(new Vector3(x - 5.3f, 5.6f, 0), new Vector3(0.2f, 1.4f, 8f), UiColor.Hex(0x2ecc71));
        AddRenderer(scene, cash, "sign", cb, mats.Glow);
        return (barriers, cash);
    }
}

/// <summary>Runs the train along the railway while it is shown, from its start point northwards.</summary>
public sealed class TrainRun : Component, ITickable, ICopyable
{
    public Vector3 Start { get; set; }

    /// <summary>Metres per second of scaled time.</summary>
    public float Speed { get; set; } = 20f;

    protected override void OnEnabled() => Transform.Position = Start;

    public void Tick() => Transform.Position += new Vector3(0, 0, Speed * Time.DeltaTime);

    Component ICopyable.CopyFor(TemplateCopy copies) => new TrainRun { Start = Start, Speed = Speed };
}

/// <summary>
/// The world's look by the time of day the level set: at night (a dim ambient) the windows and
/// lamps glow; in the evening (the evening sky) the sun hangs low in the west and lights warm.
/// </summary>
public sealed class NightLook : Component, ITickable
{
    public WorldMaterials? Materials { get; set; }

    /// <summary>The sky material of the evening levels.</summary>
    public Material? EveningSky { get; set; }

    /// <summary>The sun that the evening lowers and warms.</summary>
    public Light? Sun { get; set; }

    private static readonly Vector3 EveningSun = Vector3.Normalize(new Vector3(-0.9f, -0.32f, 0.25f));
    private static readonly UiColor EveningLight = UiColor.Hex(0xffc48a);

    private bool? _night;
    private bool _evening;
    private Vector3 _daySun;
    private UiColor _dayLight;

    public void Tick()
    {
        if (Sun is not null)
        {
            var evening = EveningSky is not null && ReferenceEquals(Engine.Render.Sky, EveningSky);
            if (evening != _evening)
            {
                if (evening)
                {
                    (_daySun, _dayLight) = (Sun.Direction, Sun.Color);
                    (Sun.Direction, Sun.Color) = (EveningSun, EveningLight);
                }
                else
                {
                    (Sun.Direction, Sun.Color) = (_daySun, _dayLight);
                }
                _evening = evening;
            }
        }
        var night = Engine.Render.AmbientIntensity < 1f;
        if (_night == night || Materials is null)
        {
            return;
        }
        _night = night;
        Materials.Windows.Unlit = night;
        Materials.Windows.Tint = night ? UiColor.Hex(0xffd98a) : WorldMaterials.DayGlass;
        Materials.Lamps.Unlit = night;
        Materials.Lamps.Tint = night ? UiColor.Hex(0xfff4d6) : UiColor.Hex(0xd8d8d0);
    }
}
