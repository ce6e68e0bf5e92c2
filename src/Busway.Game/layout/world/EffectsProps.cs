using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Platform.Render;
using Busway.Platform.Ui;
using Busway.World;

namespace Busway.Layout.World;

/// <summary>What <see cref="EffectsLayout.BuildProps"/> made.</summary>
public sealed class EffectsProps
{
    /// <summary>The blinking light pairs: level crossing, toll plaza, road works.</summary>
    public required IReadOnlyList<lgts> Blinkers { get; init; }

    /// <summary>The turning roof fans and signs.</summary>
    public required IReadOnlyList<roratee> Turners { get; init; }

    /// <summary>The road works site in the city.</summary>
    public required GameObject RoadWorks { get; init; }

    /// <summary>Vertices of every mesh the props added.</summary>
    public required int VertexCount { get; init; }
}

public static partial class EffectsLayout
{
    /// <summary>The street corner of the road works: off every route and traffic line of the level files.</summary>
    public static readonly Vector3 RoadWorksCorner = new(100f, 0f, 300f);

    private static readonly UiColor Steel = UiColor.Hex(0x6b7076);
    private static readonly UiColor Dark = UiColor.Hex(0x1e2226);
    private static readonly UiColor DimAmber = UiColor.Hex(0x6a4a14);
    private static readonly UiColor Red = UiColor.Hex(0xd63a2a);
    private static readonly UiColor White = UiColor.Hex(0xf4f4f0);
    private static readonly UiColor Orange = UiColor.Hex(0xff6a13);

    /// <summary>
    /// Adds the props that make the world alive, each under the group of <paramref name="parts"/>
    /// it belongs to, so that it shows and hides with it: amber flashers at the level crossing
    /// and beacons on the toll plaza (blinking pairs of `lgts`), fans and turning signs on some
    /// city roofs (`roratee` about Y) and a road works site with cones, barriers and blinking
    /// lamps on a city corner. <paramref name="worldRoot"/> must hold the groups.
    /// </summary>
    public static EffectsProps BuildProps(Scene scene, GameObject worldRoot, WorldParts parts, WorldMaterials mats)
    {
        if (!IsUnder(parts.City, worldRoot))
        {
            throw new ArgumentException($"The world's groups must lie under '{worldRoot.Path}'; the city is at '{parts.City.Path}'.", nameof(worldRoot));
        }
        var blinkers = new List<lgts>();
        var turners = new List<roratee>();
        var vertices = 0;
        blinkers.Add(CrossingFlashers(scene, parts.Railway.Find("crossing") ?? parts.Railway, mats, ref vertices));
        blinkers.Add(TollBeacons(scene, parts.TollPlaza, mats, ref vertices));
        RoofTurners(scene, parts.City, mats, turners, ref vertices);
        var (works, worksLights) = RoadWorks(scene, parts.City, mats, ref vertices);
        blinkers.Add(worksLights);
        return new EffectsProps { Blinkers = blinkers, Turners = turners, RoadWorks = works, VertexCount = vertices };
    }

    private static bool IsUnder(GameObject o, GameObject root)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, root))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>An object holding a `lgts` with its two lights as children; light2 is laid out dark.</summary>
    private static lgts Blinker(Scene scene, GameObject parent, string name, MeshBuilder lamps1, MeshBuilder lamps2, WorldMaterials mats, float cull, ref int vertices)
    {
        var go = new GameObject(scene, name, parent);
        var l1 = Renderer(scene, go, "light1", lamps1, mats.Glow, cull, ref vertices);
        var l2 = Renderer(scene, go, "light2", lamps2, mats.Glow, cull, ref vertices);
        l2.SetActive(false);
        var blink = go.Add<lgts>();
        blink.light1 = l1;
        blink.light2 = l2;
        return blink;
    }

    private static GameObject Renderer(Scene scene, GameObject parent, string name, MeshBuilder b, Material m, float cull, ref int vertices)
    {
        var go = new GameObject(scene, name, parent);
        foreach (var mesh in b.Build())
        {
            var r = go.Add<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = m;
            r.CullDistance = cull;
            r.SkipInMirrors = true;
            vertices += mesh.VertexCount;
        }
        return go;
    }

    // ---- level crossing -------------------------------------------------------------------

    private static lgts CrossingFlashers(Scene scene, GameObject parent, WorldMaterials mats, ref int vertices)
    {
        var posts = new MeshBuilder("crossing_flasher_posts");
        var left = new MeshBuilder("crossing_flasher_l");
        var right = new MeshBuilder("crossing_flasher_r");
        var x = WorldMap.RailX;
        var edge = WorldMap.CountryRoadWidth / 2 + 2.2f;
        // One post before the rails on each approach, on the driver's right, facing the driver.
        foreach (var (p, heading) in new[] { (new Vector3(x - 6f, 0, -edge), 90f), (new Vector3(x + 6f, 0, edge), -90f) })
        {
            var rot = MeshBuilder.Euler(0, heading, 0);
            using (posts.Push(p, rot))
            using (left.Push(p, rot))
            using (right.Push(p, rot))
            {
                posts.Box(new Vector3(0, 1.8f, 0), new Vector3(0.16f, 3.6f, 0.16f), UiColor.Hex(0xdcdcdc));
                posts.Box(new Vector3(0, 0.6f, 0), new Vector3(0.18f, 0.5f, 0.18f), Dark);
                // The crossbuck: two crossed boards, white with red rims.
                foreach (var a in new[] { 40f, -40f })
                {
                    using (posts.Push(new Vector3(0, 3.3f, 0), MeshBuilder.Euler(0, 0, a)))
                    {
                        posts.Box(Vector3.Zero, new Vector3(1.6f, 0.26f, 0.04f), Red);
                        posts.Box(Vector3.Zero, new Vector3(1.5f, 0.18f, 0.07f), White);
                    }
                }
                // The lamp bar: a black board with two hooded lamps that blink in turn.
                posts.Box(new Vector3(0, 2.45f, 0), new Vector3(1.4f, 0.55f, 0.08f), Dark);
                foreach (var (side, sink) in new[] { (-1f, left), (1f, right) })
                {
                    var c = new Vector3(side * 0.45f, 2.45f, 0);
                    posts.Box(c, new Vector3(0.36f, 0.36f, 0.2f), DimAmber);
                    posts.Box(c + new Vector3(0, 0.21f, 0), new Vector3(0.4f, 0.05f, 0.36f), Dark);
                    sink.Box(c, new Vector3(0.3f, 0.3f, 0.24f), EffectsMeshes.Amber);
                }
            }
        }
        Renderer(scene, parent, "flasher_posts", posts, mats.Solid, 320f, ref vertices);
        return Blinker(scene, parent, "crossing_flashers", left, right, mats, 400f, ref vertices);
    }

    // ---- toll plaza -----------------------------------------------------------------------

    private static lgts TollBeacons(Scene scene, GameObject parent, WorldMaterials mats, ref int vertices)
    {
        var bases = new MeshBuilder("toll_beacon_bases");
        var odd = new MeshBuilder("toll_beacons_a");
        var even = new MeshBuilder("toll_beacons_b");
        var x = WorldMap.TollX;
        const float roof = 7.4f;
        for (var island = 1; island <= WorldMap.TollLanes + 1; island++)
        {
            // A rotating-beacon look on the canopy over each island.
            var z = TollPlazaBuilder.IslandZ(island);
            var p = new Vector3(x, roof, z);
            bases.Cylinder(p + new Vector3(0, 0.1f, 0), 0.26f, 0.2f, 6, Dark, null);
            bases.Frustum(p + new Vector3(0, 0.36f, 0), 0.18f, 0.09f, 0.32f, 6, DimAmber, DimAmber);
            (island % 2 == 0 ? even : odd).Frustum(p + new Vector3(0, 0.37f, 0), 0.21f, 0.11f, 0.36f, 6, EffectsMeshes.Amber, EffectsMeshes.Amber);
        }
        for (var lane = 1; lane <= WorldMap.TollLanes; lane++)
        {
            // A lamp over each lane on the canopy's face towards the lane's traffic, under its number.
            var c = new Vector3(x - WorldMap.TollLaneWay(lane) * (TollPlazaBuilder.CanopyHalfDepth + 0.05f), TollPlazaBuilder.LaneSignalY, WorldMap.TollLaneZ(lane));
            bases.Box(c, new Vector3(0.16f, 0.42f, 0.42f), DimAmber);
            (lane % 2 == 0 ? odd : even).Box(c, new Vector3(0.2f, 0.36f, 0.36f), EffectsMeshes.Amber);
        }
        Renderer(scene, parent, "beacon_bases", bases, mats.Solid, 400f, ref vertices);
        return Blinker(scene, parent, "toll_beacons", odd, even, mats, 500f, ref vertices);
    }

    // ---- roofs ----------------------------------------------------------------------------

    private static void RoofTurners(Scene scene, GameObject city, WorldMaterials mats, List<roratee> turners, ref int vertices)
    {
        var colliders = city.Find("city_colliders");
        if (colliders is null)
        {
            return;
        }
        var holder = new GameObject(scene, "roof_props", city);
        var units = new ChunkedMeshes("roof_units", mats.Solid, 100f, 300f) { SkipInMirrors = true, Detail = RenderDetail.Prop };
        var tall = new List<(GameObject Building, Collider Box)>();
        foreach (var b in colliders.Children)
        {
            if (b.Name.StartsWith("building_", StringComparison.Ordinal) && b.Get<Collider>() is { } box && box.HalfSize.Y * 2f >= 9f)
            {
                tall.Add((b, box));
            }
        }
        // A dozen, spread evenly over the list (which runs block by block), so over the whole city.
        const int wanted = 12;
        var step = Math.Max(1, tall.Count / wanted);
        var picked = 0;
        for (var n = step / 2; n < tall.Count && picked < wanted; n += step)
        {
            var (b, col) = tall[n];
            var c = b.Transform.LocalPosition;
            var h = col.HalfSize;
            var top = c.Y + h.Y + 0.6f;
            var sign = picked % 3 == 1;
            var p = new Vector3(c.X - h.X * 0.45f, top, c.Z + h.Z * 0.35f);
            var unit = units.At(p);
            var turner = new GameObject(scene, (sign ? "roof_sign" : "roof_fan") + picked, holder);
            var tb = new MeshBuilder(turner.Name);
            var spin = turner.Add<roratee>();
            spin.rotateY = true;
            if (sign)
            {
                // A sign board on a pole, turning slowly to show both faces.
                unit.Box(p + new Vector3(0, 0.15f, 0), new Vector3(0.8f, 0.3f, 0.8f), Steel);
                unit.Box(p + new Vector3(0, 1.6f, 0), new Vector3(0.18f, 3.2f, 0.18f), Steel);
                turner.Transform.LocalPosition = p + new Vector3(0, 3.9f, 0);
                var face = picked % 2 == 0 ? UiColor.Hex(0xc0392b) : UiColor.Hex(0x1f6fb2);
                tb.Box(Vector3.Zero, new Vector3(3.4f, 1.4f, 0.16f), face, face, face.Scale(0.7f), face.Scale(0.7f), face, face);
                tb.Box(new Vector3(0, 0.22f, 0), new Vector3(2.6f, 0.22f, 0.2f), White);
                tb.Box(new Vector3(-0.3f, -0.22f, 0), new Vector3(2.0f, 0.16f, 0.2f), UiColor.Hex(0xf5c518));
                spin.rotateSpeed = 1f;
            }
            else
            {
                // A ventilation unit whose fan turns under an open shroud.
                unit.Box(p + new Vector3(0, 0.35f, 0), new Vector3(1.8f, 0.7f, 1.8f), UiColor.Hex(0xa9adb1));
                unit.Cylinder(p + new Vector3(0, 0.85f, 0), 0.78f, 0.3f, 10, UiColor.Hex(0x7b8085), null);
                unit.Box(p + new Vector3(0, 0.72f, 0), new Vector3(0.3f, 0.06f, 1.5f), Dark);
                turner.Transform.LocalPosition = p + new Vector3(0, 0.82f, 0);
                tb.Cylinder(Vector3.Zero, 0.13f, 0.12f, 6, Dark, Dark);
                for (var blade = 0; blade < 3; blade++)
                {
                    using (tb.Push(Vector3.Zero, MeshBuilder.Euler(0, blade * 120f, 0) * MeshBuilder.Euler(0, 0, 14f)))
                    {
                        tb.Box(new Vector3(0.38f, 0, 0), new Vector3(0.6f, 0.03f, 0.2f), UiColor.Hex(0x3a3f44));
                    }
                }
                spin.rotateSpeed = 7f;
            }
            foreach (var mesh in tb.Build())
            {
                var r = turner.Add<MeshRenderer>();
                r.Mesh = mesh;
                r.Material = mats.Solid;
                r.CullDistance = 260f;
                r.SkipInMirrors = true;
                vertices += mesh.VertexCount;
            }
            turners.Add(spin);
            picked++;
        }
        vertices += units.VertexCount;
        units.Finish(scene, holder);
    }

    // ---- road works -----------------------------------------------------------------------

    private static (GameObject, lgts) RoadWorks(Scene scene, GameObject city, WorldMaterials mats, ref int vertices)
    {
        var works = new GameObject(scene, "road_works", city);
        var b = new MeshBuilder("road_works");
        var lampsA = new MeshBuilder("road_works_lamps_a");
        var lampsB = new MeshBuilder("road_works_lamps_b");
        var o = RoadWorksCorner;
        var half = WorldMap.StreetWidth / 2;
        // The closed strip: the kerb-side half of the south lane, east of the junction.
        var x0 = o.X + half + 8f;
        var x1 = x0 + 14f;
        var zKerb = o.Z - half + 0.2f;
        var zEdge = o.Z - 2.4f;
        b.Quad(new Vector3(x0, 0.066f, zKerb), new Vector3(x0, 0.066f, zEdge), new Vector3(x1, 0.066f, zEdge), new Vector3(x1, 0.066f, zKerb), UiColor.Hex(0x5a4330));
        b.Box(new Vector3(x0 + 4f, 0.09f, (zKerb + zEdge) / 2), new Vector3(5f, 0.05f, 2.2f), UiColor.Hex(0x3a2a1e));
        b.Frustum(new Vector3(x1 - 2f, 0.5f, zKerb + 1.2f), 1.4f, 0.25f, 1f, 7, UiColor.Hex(0x9a9080), UiColor.Hex(0x9a9080));
        b.Box(new Vector3(x1 - 5f, 0.2f, zKerb + 0.8f), new Vector3(1.4f, 0.4f, 1.0f), UiColor.Hex(0xb4b0a4));
        // Barriers round the strip: red and white boards on feet, a lamp on every other one.
        var panels = new List<(Vector3 Centre, float Heading)>();
        for (var px = x0 + 1.1f; px < x1; px += 2.3f)
        {
            panels.Add((new Vector3(px, 0, zEdge), 0f));
        }
        panels.Add((new Vector3(x0 - 0.1f, 0, (zKerb + zEdge) / 2), 90f));
        panels.Add((new Vector3(x1 + 0.1f, 0, (zKerb + zEdge) / 2), 90f));
        for (var i = 0; i < panels.Count; i++)
        {
            var (c, heading) = panels[i];
            using (b.Push(c, MeshBuilder.Euler(0, heading, 0)))
            {
                Barrier(b);
            }
            var lamp = c + new Vector3(0, 1.28f, 0);
            b.Box(lamp - new Vector3(0, 0.1f, 0), new Vector3(0.2f, 0.08f, 0.2f), Dark);
            b.Box(lamp, new Vector3(0.2f, 0.2f, 0.14f), DimAmber);
            (i % 2 == 0 ? lampsA : lampsB).Box(lamp, new Vector3(0.24f, 0.24f, 0.18f), EffectsMeshes.Amber);
        }
        // Cones leading the traffic out of the closed strip, and along its edge.
        for (var k = 0; k < 5; k++)
        {
            var t = k / 4f;
            Cone(b, new Vector3(x0 - 7f + 6f * t, 0, zKerb + 0.4f + (zEdge - zKerb + 0.2f) * t));
        }
        for (var cx = x0 + 2.2f; cx < x1; cx += 3.3f)
        {
            Cone(b, new Vector3(cx, 0, zEdge + 0.6f));
        }
        // The warning sign on the pavement corner, facing the traffic that comes from the junction.
        var sign = new Vector3(x0 - 6.5f, 0, o.Z - half - 0.9f);
        b.Box(sign + new Vector3(0, 0.8f, 0), new Vector3(0.08f, 1.6f, 0.08f), Steel);
        using (b.Push(sign + new Vector3(-0.06f, 1.9f, 0), MeshBuilder.Euler(0, 90f, 0)))
        {
            b.Extrude(stackalloc[] { new Vector2(-0.55f, -0.45f), new Vector2(0.55f, -0.45f), new Vector2(0, 0.5f) }, 0.05f, Red);
            using (b.Push(new Vector3(0, 0, -0.03f)))
            {
                b.Extrude(stackalloc[] { new Vector2(-0.4f, -0.35f), new Vector2(0.4f, -0.35f), new Vector2(0, 0.34f) }, 0.02f, White);
                b.Box(new Vector3(0, -0.08f, -0.02f), new Vector3(0.1f, 0.32f, 0.02f), Dark);
                b.Box(new Vector3(0, 0.14f, -0.02f), new Vector3(0.12f, 0.12f, 0.02f), Dark);
            }
        }
        Renderer(scene, works, "site", b, mats.Solid, 220f, ref vertices);
        var blink = Blinker(scene, works, "works_lamps", lampsA, lampsB, mats, 300f, ref vertices);
        // The closed strip is solid: a bus that drives into it stops, as at a kerb.
        var block = new GameObject(scene, "works_block", works);
        block.Transform.LocalPosition = new Vector3((x0 + x1) / 2, 0.6f, (zKerb + zEdge) / 2);
        block.Add<Collider>().HalfSize = new Vector3((x1 - x0) / 2 + 0.3f, 0.6f, (zEdge - zKerb) / 2 + 0.2f);
        block.Add<ObstacleName>().Kind = ContactKind.RoadWorks;
        return (works, blink);
    }

    /// <summary>A barrier panel along local X, 2.1 m long, standing on the ground.</summary>
    private static void Barrier(MeshBuilder b)
    {
        foreach (var s in new[] { -0.95f, 0.95f })
        {
            b.Box(new Vector3(s, 0.04f, 0), new Vector3(0.16f, 0.08f, 0.6f), Dark);
            b.Box(new Vector3(s, 0.55f, 0), new Vector3(0.06f, 1.1f, 0.06f), White);
        }
        // The top board in red and white blocks over a white backing; a plain red board below.
        b.Box(new Vector3(0, 0.95f, 0), new Vector3(2.1f, 0.24f, 0.04f), White);
        b.Box(new Vector3(-0.53f, 0.95f, 0), new Vector3(0.53f, 0.24f, 0.06f), Red);
        b.Box(new Vector3(0.53f, 0.95f, 0), new Vector3(0.53f, 0.24f, 0.06f), Red);
        b.Box(new Vector3(0, 0.5f, 0), new Vector3(2.1f, 0.14f, 0.05f), Red);
    }

    private static void Cone(MeshBuilder b, Vector3 p)
    {
        b.Box(p + new Vector3(0, 0.025f, 0), new Vector3(0.42f, 0.05f, 0.42f), Dark);
        b.Frustum(p + new Vector3(0, 0.38f, 0), 0.17f, 0.03f, 0.66f, 6, Orange, null);
        b.Frustum(p + new Vector3(0, 0.42f, 0), 0.12f, 0.1f, 0.1f, 6, White, null);
    }
}
