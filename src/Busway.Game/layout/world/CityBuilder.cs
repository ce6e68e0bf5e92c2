using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Platform.Render;
using Busway.Platform.Ui;
using Busway.World;
using static Busway.Layout.World.WorldShapes;

namespace Busway.Layout.World;

/// <summary>
/// The city: streets with markings and zebra crossings, kerbs and pavements, courtyards, buildings
/// with windows and solid colliders, street lights, trees and parked cars in lay-bys.
/// </summary>
internal static class CityBuilder
{
    private static readonly UiColor Asphalt = UiColor.Hex(0x3b3e44);
    internal static readonly UiColor Pavement = UiColor.Hex(0xa4a39c);
    internal static readonly UiColor Kerb = UiColor.Hex(0xc9c8c0);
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

    internal static void Build(Scene scene, GameObject city, WorldMaterials mats, Random rng, IReadOnlyList<StopSite> stops)
    {
        var ground = new ChunkedMeshes("city_ground", mats.Solid, 50f, 340f) { DrawOrder = MeshRenderer.GroundOrder };
        var buildings = new ChunkedMeshes("buildings", mats.Solid, 50f, 330f) { LodDistance = WorldBuilder.BuildingLodDistance };
        var windows = new ChunkedMeshes("windows", mats.Windows, 50f, 200f) { SkipInMirrors = true, DrawOrder = MeshRenderer.DecalOrder };
        var props = new ChunkedMeshes("street_props", mats.Solid, 50f, 150f) { SkipInMirrors = true, Detail = RenderDetail.Prop, LodDistance = WorldBuilder.PropLodDistance };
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
                // Pavement as four raised slabs with a kerb line and rounded corners, the courtyard inside.
                BlockPavement(gb, x0, z0, x1, z1);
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
            // Clear of a stop's pavement and of the view of its door from ahead.
            if (!StopSites.KeepsClear(stops, new Vector2(lp.X, lp.Z), 3.5f))
            {
                StreetLamp(props.At(lp), lamps.At(lp), lp);
                // Far off the pole and its arm stay as they are: two thin boxes.
                StreetLamp(props.LodAt(lp), null, lp);
            }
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
                var paint = CarPaints[rng.Next(CarPaints.Length)];
                if (StopSites.KeepsClear(stops, new Vector2(x - 2.9f, pos.Z)) || StopSites.KeepsClear(stops, new Vector2(x + 2.9f, pos.Z)))
                {
                    continue;
                }
                var bay = props.At(pos);
                var bayLod = props.LodAt(pos);
                Flat(bay, x - 2.9f, s[k] + half, x + 2.9f, s[k] + half + 2.1f, 0.165f, Asphalt);
                Flat(bayLod, x - 2.9f, s[k] + half, x + 2.9f, s[k] + half + 2.1f, 0.165f, Asphalt);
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
                col.GameObject.Add<ObstacleName>().Kind = ContactKind.Building;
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

    /// <summary>A parked car's plainer version for the distance: its body and cabin as plain boxes.</summary>
    private static void PlainCar(MeshBuilder b, UiColor paint)
    {
        b.Box(new Vector3(0, 0.65f, 0), new Vector3(1.8f, 0.7f, 4.3f), paint);
        b.Box(new Vector3(0, 1.25f, -0.2f), new Vector3(1.6f, 0.55f, 2.2f), UiColor.Hex(0x2c3e50));
        b.Box(new Vector3(0, 0.17f, 0), new Vector3(1.7f, 0.34f, 3.4f), UiColor.Hex(0x1d2126));
    }

    private const float KerbWidth = 0.25f;
    private const float KerbHeight = 0.18f;
    private const float PavementHeight = 0.16f;

    /// <summary>
    /// A block's pavement ring: four raised slabs along its edges with a kerb line, and at each
    /// corner a quarter round of <see cref="WorldMap.KerbCornerRadius"/> (its kerb on the arc, the
    /// asphalt run on into the corner it cuts off), so that a coach turning in its lane keeps its
    /// wheels off the corner.
    /// </summary>
    private static void BlockPavement(MeshBuilder b, float x0, float z0, float x1, float z1)
    {
        var p = WorldMap.PavementWidth;
        var r = WorldMap.KerbCornerRadius;
        var k = KerbWidth;
        var h = PavementHeight;
        var cx = (x0 + x1) / 2;
        var cz = (z0 + z1) / 2;
        b.Box(new Vector3(cx, h / 2, z0 + p / 2), new Vector3(x1 - x0 - 2 * r, h, p), Pavement);
        b.Box(new Vector3(cx, h / 2, z1 - p / 2), new Vector3(x1 - x0 - 2 * r, h, p), Pavement);
        b.Box(new Vector3(x0 + p / 2, h / 2, cz), new Vector3(p, h, z1 - z0 - 2 * r), Pavement);
        b.Box(new Vector3(x1 - p / 2, h / 2, cz), new Vector3(p, h, z1 - z0 - 2 * r), Pavement);
        b.Box(new Vector3(cx, KerbHeight / 2, z0 + k / 2), new Vector3(x1 - x0 - 2 * r, KerbHeight, k), Kerb);
        b.Box(new Vector3(cx, KerbHeight / 2, z1 - k / 2), new Vector3(x1 - x0 - 2 * r, KerbHeight, k), Kerb);
        b.Box(new Vector3(x0 + k / 2, KerbHeight / 2, cz), new Vector3(k, KerbHeight, z1 - z0 - 2 * r), Kerb);
        b.Box(new Vector3(x1 - k / 2, KerbHeight / 2, cz), new Vector3(k, KerbHeight, z1 - z0 - 2 * r), Kerb);
        KerbCorner(b, new Vector2(x0, z0), 1f, 1f);
        KerbCorner(b, new Vector2(x1, z0), -1f, 1f);
        KerbCorner(b, new Vector2(x0, z1), 1f, -1f);
        KerbCorner(b, new Vector2(x1, z1), -1f, -1f);
    }

    /// <summary>One rounded corner of a block whose square corner is <paramref name="corner"/>; the signs point into the block.</summary>
    private static void KerbCorner(MeshBuilder b, Vector2 corner, float sx, float sz)
    {
        // Few segments: the city's ground is drawn every frame and vertices are what it costs.
        const int segments = 4;
        var p = WorldMap.PavementWidth;
        var r = WorldMap.KerbCornerRadius;
        var h = PavementHeight;
        var centre = corner + new Vector2(sx * r, sz * r);
        Vector2 Out(float t) => new(-sx * MathF.Cos(t), -sz * MathF.Sin(t));
        Vector3 At(Vector2 v, float y) => new(v.X, y, v.Y);
        for (var i = 0; i < segments; i++)
        {
            var t0 = MathF.PI / 2f * i / segments;
            var t1 = MathF.PI / 2f * (i + 1) / segments;
            var u0 = Out(t0);
            var u1 = Out(t1);
            var a0 = centre + u0 * r;
            var a1 = centre + u1 * r;
            // The pavement's inner edge runs along the courtyard's square corner.
            var b0 = centre + u0 * ((r - p) / MathF.Max(MathF.Cos(t0), MathF.Sin(t0)));
            var b1 = centre + u1 * ((r - p) / MathF.Max(MathF.Cos(t1), MathF.Sin(t1)));
            var outward = (u0 + u1) / 2f;
            b.PolygonFacing(stackalloc[] { At(a0, h), At(a1, h), At(b1, h), At(b0, h) }, Vector3.UnitY, Pavement);
            b.PolygonFacing(stackalloc[] { At(b0, 0.04f), At(b1, 0.04f), At(b1, h), At(b0, h) }, new Vector3(-outward.X, 0f, -outward.Y), Pavement);
            // The asphalt into the corner the round cuts off.
            b.PolygonFacing(stackalloc[] { At(corner, 0.05f), At(a0, 0.05f), At(a1, 0.05f) }, Vector3.UnitY, Asphalt);
            // The kerb along the arc: its top and the face towards the road, as wide as on the straight edges.
            var k0 = centre + u0 * (r - KerbWidth);
            var k1 = centre + u1 * (r - KerbWidth);
            b.PolygonFacing(stackalloc[] { At(a0, KerbHeight), At(a1, KerbHeight), At(k1, KerbHeight), At(k0, KerbHeight) }, Vector3.UnitY, Kerb);
            b.PolygonFacing(stackalloc[] { At(a0, 0.05f), At(a1, 0.05f), At(a1, KerbHeight), At(a0, KerbHeight) }, new Vector3(outward.X, 0f, outward.Y), Kerb);
        }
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
        col.GameObject.Add<ObstacleName>().Kind = ContactKind.ParkedCar;
    }
}
