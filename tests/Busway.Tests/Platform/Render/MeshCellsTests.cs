using System.Numerics;
using Busway.Platform.Render;
using Busway.Platform.Ui;

namespace Busway.Tests.Platform.Render;

/// <summary>A large mesh cut into ground cells: every triangle lands once, in its centre's cell, as it was.</summary>
public sealed class MeshCellsTests
{
    /// <summary>Nine boxes of different colours along X and Z (each within a square of 10 m), textured from their position.</summary>
    private static Mesh Spread()
    {
        var b = new MeshBuilder("spread") { UvProjection = (p, _) => new Vector2(p.X, p.Z) };
        var colours = new[] { UiColor.Hex(0xff0000), UiColor.Hex(0x00ff00), UiColor.Hex(0x0000ff) };
        for (var i = 0; i < 9; i++)
        {
            b.Box(new Vector3(5f + i * 20f, 1f, 5f + (i % 3) * 20f), new Vector3(2f, 2f, 2f), colours[i % 3]);
        }
        return b.BuildSingle();
    }

    /// <summary>Each triangle as its three corners with their normal, colour and uv, in order.</summary>
    private static List<string> Triangles(Mesh m)
    {
        var list = new List<string>();
        for (var t = 0; t < m.Indices.Length; t += 3)
        {
            list.Add(string.Join(" | ", Enumerable.Range(0, 3).Select(k =>
            {
                var v = m.Indices[t + k];
                return $"{m.Positions[v]} {m.Normals[v]} {m.Colors[v]} {m.Uvs![v]}";
            })));
        }
        return list;
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(25f)]
    [InlineData(1000f)]
    public void Every_triangle_lands_once_in_the_cell_of_its_centre_with_its_corners_as_they_were(float cell)
    {
        var whole = Spread();
        var parts = MeshCells.Split(whole, cell);

        Assert.Equal(Triangles(whole).OrderBy(t => t), parts.SelectMany(Triangles).OrderBy(t => t));
        foreach (var part in parts)
        {
            var cells = Enumerable.Range(0, part.Indices.Length / 3).Select(t =>
            {
                var c = (part.Positions[part.Indices[t * 3]] + part.Positions[part.Indices[t * 3 + 1]] + part.Positions[part.Indices[t * 3 + 2]]) / 3f;
                return ((int)MathF.Floor(c.X / cell), (int)MathF.Floor(c.Z / cell));
            }).Distinct();
            Assert.Single(cells);
        }
    }

    [Fact]
    public void A_mesh_within_one_cell_comes_back_as_it_is_and_a_cell_of_no_size_is_refused()
    {
        var whole = Spread();
        Assert.Same(whole, Assert.Single(MeshCells.Split(whole, 1000f)));
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => MeshCells.Split(whole, 0f));
        Assert.Contains("spread", e.Message);
    }

    [Fact]
    public void Cut_finer_the_cells_hold_fewer_vertices_each_and_the_boxes_stay_whole()
    {
        var parts = MeshCells.Split(Spread(), 10f);
        // Nine boxes, none straddling a line of 10 m: one per cell, each its 24 corners.
        Assert.Equal(9, parts.Count);
        Assert.All(parts, p => Assert.Equal(24, p.VertexCount));
    }
}
