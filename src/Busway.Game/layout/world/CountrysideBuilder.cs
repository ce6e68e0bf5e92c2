/*
 * Builds the scenery beside the country road, including windmill rotors that turn on their own.
 * Build walks fixed grids and position lists, adding shapes to three chunked mesh sets, and ends
 * by handing each set to the scene with Finish. Barn and Fence write into whichever mesh builder
 * they are given, while CountryRoadZ tells the tree loop where the road runs. One Random serves
 * the crops first and the trees after, so an extra or missing draw changes what is drawn later.
 */
using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Render;
using Busway.Platform.Ui;
using static Busway.Layout.World.WorldShapes;

namespace Busway.Layout.World;

/// <summary>The countryside along the country road: fields, farms, windmills with turning rotors and roadside trees.</summary>
internal static class CountrysideBuilder
{
    internal static void Build(Scene scene, GameObject country, GameObject roads, WorldMaterials mats, Random rng, List<GameObject> props)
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
                    // Mirrors the plot across z = 0: a z of 18 gives 18 to 88 on one side and -88
                    // to -18 on the other.
                    var z0 = sideSign > 0 ? z : -z - 70f;
                    var z1 = z0 + 70f;
                    var x1 = x + 84f;
                    var mid = new Vector3(x + 42f, 0, (z0 + z1) / 2);
                    // Keep clear of the railway and the toll plaza.
                    if (MathF.Abs(mid.X - WorldMap.RailX) < 60f || (MathF.Abs(mid.X - WorldMap.TollX) < 70f && MathF.Abs(mid.Z) < 60f))
                    {
                        // The railway clears plots at every z, the toll plaza only the nearest
                        // row, whose centres lie at z = 53 and -53; the next, at 133, stay. A
                        // skipped plot draws no random number.
                        continue;
                    }
                    var crop = crops[rng.Next(crops.Length)];
                    var b = fields.At(mid);
                    Flat(b, x, z0, x1, z1, 0.03f, crop);
                    // Furrows.
                    for (var f = z0 + 4f; f < z1 - 2f; f += 6f)
                    {
                        // Raised 0.01 above the crop so the two surfaces do not share a plane. The
                        // offsets run 4, 10 and so on to 64, giving eleven furrows a plot.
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
                // The quarter turn lays the cylinder on its side, and the height of 0.7 equals its
                // radius, so the bale rests on the ground.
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
            // A separate object, because the tower is merged into the farm chunk and could not
            // turn by itself. Its origin is the hub, at the tower's top.
            var rotor = new GameObject(scene, $"windmill_{wx}_{wz}", country);
            rotor.Transform.LocalPosition = baseP + new Vector3(0, 22f, 1.2f);
            var rb = new MeshBuilder("rotor");
            rb.Box(Vector3.Zero, new Vector3(0.9f, 0.9f, 1.2f), UiColor.Hex(0xdcdcd8));
            for (var blade = 0; blade < 3; blade++)
            {
                using (rb.Push(Vector3.Zero, MeshBuilder.Euler(0, 0, blade * 120f)))
                {
                    // Reaches from 0.5 to 10.5 above the hub centre before the pushed rotation
                    // swings it round.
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
        var roadside = new ChunkedMeshes("roadside", mats.Solid, 200f, 380f) { Detail = RenderDetail.Prop, LodDistance = WorldBuilder.PropLodDistance };
        for (var x = 380f; x < 1400f; x += 26f)
        {
            if (MathF.Abs(x - WorldMap.RailX) < 30f || MathF.Abs(x - WorldMap.TollX) < 60f)
            {
                continue;
            }
            var side = (rng.NextDouble() < 0.5 ? -1 : 1) * (10f + (float)rng.NextDouble() * 4f);
            // The offset of 10 to 14 is measured along z, not square to the road, so a slanting
            // stretch brings trees closer; the factor widens it to 12.5 to 17.5 there.
            var p = new Vector3(x, 0, CountryRoadZ(x) + side * (x is > 1040f and < 1210f ? 1.25f : 1f));
            Tree(roadside.At(p), p, 0.9f + (float)rng.NextDouble() * 0.5f, rng, roadside.LodAt(p));
        }
        fields.Finish(scene, country);
        farm.Finish(scene, country);
        // Parented to the roads, so hiding the country group leaves these trees standing.
        roadside.Finish(scene, roads);
    }

    /// <summary>The country road's centre line at <paramref name="x"/>: along z = 0, then up the bend to z = 90.</summary>
    private static float CountryRoadZ(float x)
    {
        var road = WorldMap.CountryRoad;
        for (var i = 1; i < road.Length; i++)
        {
            // Needs points in ascending X, the first two distinct. Halfway along a segment rising
            // from z = 0 to 90, t is 0.5 and the result 45; before the first point the clamp
            // returns its Z.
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
        // Centred 0.02 beyond the wall face at z = 5, so the panel shows in front of it.
        b.Box(c + new Vector3(0, 2.5f, 5.02f), new Vector3(5f, 5f, 0.05f), UiColor.Hex(0xf2efe6));
    }

    /// <summary>
    /// Runs from a to c, which must differ, since the direction is divided by the length. Both
    /// should be at one height, as the rails are only turned about Y.
    /// </summary>
    private static void Fence(MeshBuilder b, Vector3 a, Vector3 c)
    {
        var wood = UiColor.Hex(0x8b6b4a);
        var d = c - a;
        var len = d.Length();
        var dir = d / len;
        // Posts start at a; the far end gets one only when the length is a multiple of 3, as with
        // the farms' 54.
        for (var t = 0f; t <= len; t += 3f)
        {
            b.Box(a + dir * t + new Vector3(0, 0.6f, 0), new Vector3(0.15f, 1.2f, 0.15f), wood);
        }
        var mid = (a + c) / 2;
        // Turns local Z onto the fence's direction, so the rails can be plain boxes of length len
        // along Z.
        using (b.Push(mid, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z))))
        {
            b.Box(new Vector3(0, 0.9f, 0), new Vector3(0.08f, 0.12f, len), wood);
            b.Box(new Vector3(0, 0.5f, 0), new Vector3(0.08f, 0.12f, len), wood);
        }
    }
}
