/*
 * Geometry checks on finished meshes, which read positions, normals and indices one triangle at a
 * time. WindingMatchesNormals ties the order of the corners to the stored normals, and
 * FacesOutward then tells whether those normals point the right way, so a solid needs both.
 */
using System.Numerics;
using Busway.Platform.Render;

namespace Busway.Tests.Art;

/// <summary>Checks shared by the mesh tests.</summary>
internal static class MeshAssert
{
    /// <summary>Every triangle's (b-a)x(c-a) points along its vertices' normal, which is unit length.</summary>
    public static void WindingMatchesNormals(Mesh m)
    {
        Assert.True(m.Indices.Length % 3 == 0, $"{m.Name}: index count {m.Indices.Length} is not a multiple of 3");
        for (var t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Positions[m.Indices[t]];
            var b = m.Positions[m.Indices[t + 1]];
            var c = m.Positions[m.Indices[t + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area has no usable direction, and normalising its cross
            // product would give noise. It is skipped, along with the check of its normals'
            // length.
            if (cross.LengthSquared() < 1e-14f)
            {
                continue;
            }
            // Each corner must agree to within about 2.6 degrees (cosine 0.999), so only flat
            // shading passes; normals smoothed across an edge would fail.
            for (var k = 0; k < 3; k++)
            {
                var n = m.Normals[m.Indices[t + k]];
                Assert.InRange(n.Length(), 0.999f, 1.001f);
                var agree = Vector3.Dot(Vector3.Normalize(cross), n);
                Assert.True(agree > 0.999f, $"{m.Name}: triangle {t / 3} winds against its normal {n} (cross {cross})");
            }
        }
    }

    /// <summary>Every face of a convex solid faces away from <paramref name="inside"/>.</summary>
    public static void FacesOutward(Mesh m, Vector3 inside)
    {
        // Reads only the normal of each triangle's first corner. The point must lie strictly
        // inside, because on a face the dot product is 0 and the check fails.
        for (var t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Positions[m.Indices[t]];
            var b = m.Positions[m.Indices[t + 1]];
            var c = m.Positions[m.Indices[t + 2]];
            var mid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(m.Normals[m.Indices[t]], mid - inside) > 0f, $"{m.Name}: triangle {t / 3} at {mid} faces inward");
        }
    }

    /// <summary>
    /// Compares the straight-line distance, not each axis, and a distance equal to the tolerance
    /// passes.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    /// <summary>Total area of the triangles facing along <paramref name="dir"/>.</summary>
    public static float AreaFacing(Mesh m, Vector3 dir)
    {
        var area = 0f;
        for (var t = 0; t < m.Indices.Length; t += 3)
        {
            // The direction must have unit length, as the limit is a cosine.
            if (Vector3.Dot(m.Normals[m.Indices[t]], dir) > 0.999f)
            {
                var a = m.Positions[m.Indices[t]];
                // The cross product's length is the area of a parallelogram, so half of it is the
                // triangle's.
                area += Vector3.Cross(m.Positions[m.Indices[t + 1]] - a, m.Positions[m.Indices[t + 2]] - a).Length() * 0.5f;
            }
        }
        return area;
    }
}
