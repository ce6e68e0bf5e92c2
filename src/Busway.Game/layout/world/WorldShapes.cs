using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Render;
using Busway.Platform.Ui;

namespace Busway.Layout.World;

/// <summary>
/// The colours and small shapes that several of the world's builders draw with (and the parking
/// yards and the crossing's waiting cars borrow): a level rectangle, dashed lines, trees and cars.
/// </summary>
internal static class WorldShapes
{
    internal static readonly UiColor AsphaltCountry = UiColor.Hex(0x45474c);
    internal static readonly UiColor Marking = UiColor.Hex(0xe8e6dc);

    /// <summary>A level rectangle at height y, facing up.</summary>
    internal static void Flat(MeshBuilder b, float x0, float z0, float x1, float z1, float y, UiColor c) =>
        b.Quad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), c);

    /// <summary>A dashed line from a to b (level), 3 m dashes every 9 m.</summary>
    internal static void Dashes(MeshBuilder b, Vector3 a, Vector3 c, UiColor col, float width = 0.18f)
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

    internal static void AddRenderer(Scene scene, GameObject parent, string name, MeshBuilder b, Material m)
    {
        var go = new GameObject(scene, name, parent);
        var r = go.Add<MeshRenderer>();
        r.Mesh = b.BuildSingle();
        r.Material = m;
    }
}
