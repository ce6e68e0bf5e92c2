using System.Numerics;
using Busway.Platform.Render;
using Busway.Platform.Ui;

namespace Busway.Tests.Platform.Render;

/// <summary>A dynamic mesh: rewritten in place, it says what to draw and where it now lies; a mesh made as drawn refuses.</summary>
public sealed class DynamicMeshTests
{
    /// <summary>Room for two quads; the indices of both laid out at the start.</summary>
    private static Mesh TwoQuads(bool dynamic)
    {
        var positions = new Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            positions[i] = new Vector3(i, 0f, i % 2);
        }
        var indices = new ushort[] { 0, 1, 2, 2, 1, 3, 4, 5, 6, 6, 5, 7 };
        return new Mesh("quads", positions, new Vector3[8], new UiColor[8], null, indices) { Dynamic = dynamic };
    }

    [Fact]
    public void Made_it_draws_all_it_holds_and_a_rewrite_draws_what_it_names_with_bounds_over_those_vertices()
    {
        var mesh = TwoQuads(dynamic: true);
        Assert.Equal((8, 4, 0), (mesh.DrawnVertices, mesh.DrawnTriangles, mesh.Version));
        Assert.Equal(new Vector3(7f, 0f, 1f), mesh.BoundsMax);

        // The first quad moved far off; the second one's vertices are left out of the bounds.
        for (var i = 0; i < 4; i++)
        {
            mesh.Positions[i] = new Vector3(100f + i, 2f, -50f);
        }
        mesh.Rewritten(4, 2);
        Assert.Equal((4, 2, 1), (mesh.DrawnVertices, mesh.DrawnTriangles, mesh.Version));
        Assert.Equal((new Vector3(100f, 2f, -50f), new Vector3(103f, 2f, -50f)), (mesh.BoundsMin, mesh.BoundsMax));

        // Nothing to draw: no triangles, bounds at the origin, and the version still counts.
        mesh.Rewritten(0, 0);
        Assert.Equal((0, 0, 2), (mesh.DrawnVertices, mesh.DrawnTriangles, mesh.Version));
        Assert.Equal((Vector3.Zero, Vector3.Zero), (mesh.BoundsMin, mesh.BoundsMax));
    }

    [Theory]
    [InlineData(9, 1)] // more vertices than it holds
    [InlineData(4, 5)] // more triangles than its indices make
    [InlineData(-1, 0)] // no count below none
    public void A_rewrite_past_its_room_is_refused_and_changes_nothing(int vertices, int triangles)
    {
        var mesh = TwoQuads(dynamic: true);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => mesh.Rewritten(vertices, triangles));
        Assert.Contains("'quads'", e.Message);
        Assert.Equal((8, 4, 0), (mesh.DrawnVertices, mesh.DrawnTriangles, mesh.Version));
    }

    [Fact]
    public void A_mesh_made_to_be_drawn_as_made_cannot_be_rewritten()
    {
        var mesh = TwoQuads(dynamic: false);
        var e = Assert.Throws<InvalidOperationException>(() => mesh.Rewritten(4, 2));
        Assert.Contains("Dynamic = true", e.Message);
    }
}
