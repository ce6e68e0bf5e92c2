using System.Numerics;
using Busway.Platform.Ui;

namespace Busway.Platform.Render;

/// <summary>
/// Cuts a mesh that spreads over a large area (a route's shelters and markings, a yard's props)
/// into square cells of the ground plane, so that the renderer can leave out the cells out of view
/// rather than drawing the whole mesh whenever any of it shows.
/// </summary>
public static class MeshCells
{
    /// <summary>
    /// The triangles of <paramref name="mesh"/> grouped by the cell (<paramref name="cellSize"/>
    /// metres square, on X and Z) that holds their centre, one mesh per cell that has any, in the
    /// order of their cells; colours, normals, uvs and winding are kept. A vertex shared by
    /// triangles of two cells goes into both. A mesh within one cell comes back as it is.
    /// </summary>
    public static IReadOnlyList<Mesh> Split(Mesh mesh, float cellSize)
    {
        if (cellSize <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, $"Mesh '{mesh.Name}': a cell must be larger than 0 m.");
        }
        var p = mesh.Positions;
        var idx = mesh.Indices;
        var cells = new SortedDictionary<(int X, int Z), List<int>>();
        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            var c = (p[idx[t]] + p[idx[t + 1]] + p[idx[t + 2]]) / 3f;
            var key = ((int)MathF.Floor(c.X / cellSize), (int)MathF.Floor(c.Z / cellSize));
            if (!cells.TryGetValue(key, out var list))
            {
                list = new List<int>();
                cells[key] = list;
            }
            list.Add(t);
        }
        if (cells.Count <= 1)
        {
            return new[] { mesh };
        }
        var result = new List<Mesh>(cells.Count);
        var map = new Dictionary<int, ushort>();
        foreach (var (key, triangles) in cells)
        {
            map.Clear();
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var colors = new List<UiColor>();
            var uvs = mesh.Uvs is null ? null : new List<Vector2>();
            var indices = new ushort[triangles.Count * 3];
            var n = 0;
            foreach (var t in triangles)
            {
                for (var k = 0; k < 3; k++)
                {
                    var v = idx[t + k];
                    if (!map.TryGetValue(v, out var at))
                    {
                        at = (ushort)positions.Count;
                        map[v] = at;
                        positions.Add(p[v]);
                        normals.Add(mesh.Normals[v]);
                        colors.Add(mesh.Colors[v]);
                        uvs?.Add(mesh.Uvs![v]);
                    }
                    indices[n++] = at;
                }
            }
            result.Add(new Mesh($"{mesh.Name}[{key.X},{key.Z}]", positions.ToArray(), normals.ToArray(), colors.ToArray(), uvs?.ToArray(), indices));
        }
        return result;
    }
}
