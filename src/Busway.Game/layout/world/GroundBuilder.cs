using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Render;
using Busway.Platform.Ui;
using static Busway.Layout.World.WorldShapes;

namespace Busway.Layout.World;

/// <summary>The grassland around the city and the countryside, and the patch under the city that shows while it is hidden.</summary>
internal static class GroundBuilder
{
    private static readonly UiColor Grass = UiColor.Hex(0x5f8c3c);

    internal static void Build(Scene scene, GameObject floor, GameObject city, WorldMaterials mats)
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
}
