/*
 * Checks the MeshBuilder that the models are made with: its solids, the stack of pushed
 * transforms, appending, texture coordinates and the split into several meshes. The tests build a
 * small shape, turn it into a mesh with BuildSingle or Build, and compare bounds, areas, vertex
 * counts and normals with values worked out by hand. Faces do not share vertices, so the counts
 * follow directly from the number of faces. MeshAssert supplies the checks on winding and facing
 * that run on nearly every shape.
 */
using System.Numerics;
using Busway.Platform.Render;
using Busway.Platform.Ui;

namespace Busway.Tests.Art;

public sealed class MeshBuilderTests
{
    private static readonly UiColor Grey = new(128, 128, 128);

    /// <summary>
    /// The name of a solid with its expected lowest and highest corners. The names must match the
    /// cases in Solid, since an unknown one gives an empty builder and not an error.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Solids => new()
    {
        { "box", new Vector3(-1f, -0.5f, -2f), new Vector3(1f, 0.5f, 2f) },
        { "chamfer", new Vector3(-1f, -0.5f, -2f), new Vector3(1f, 0.5f, 2f) },
        { "cylinder", new Vector3(-0.5f, -1f, -0.5f), new Vector3(0.5f, 1f, 0.5f) },
        { "cone", new Vector3(-0.5f, -1f, -0.5f), new Vector3(0.5f, 1f, 0.5f) },
        { "frustum", new Vector3(-0.5f, -1f, -0.5f), new Vector3(0.5f, 1f, 0.5f) },
        { "wedge", new Vector3(-1f, -0.5f, -2f), new Vector3(1f, 0.5f, 2f) },
        { "prism", new Vector3(-1f, 0f, -0.5f), new Vector3(1f, 1f, 0.5f) },
    };

    private static MeshBuilder Solid(string kind)
    {
        var b = new MeshBuilder(kind);
        switch (kind)
        {
            case "box": b.Box(Vector3.Zero, new Vector3(2f, 1f, 4f), Grey); break;
            case "chamfer": b.ChamferBox(Vector3.Zero, new Vector3(2f, 1f, 4f), 0.2f, Grey); break;
            // Radius 0.5 and height 2 along Y. With 12 segments, a multiple of four, corners fall
            // on both the X and Z axes, so the bounds reach the full 0.5.
            case "cylinder": b.Cylinder(Vector3.Zero, 0.5f, 2f, 12, Grey, Grey); break;
            case "cone": b.Frustum(Vector3.Zero, 0.5f, 0f, 2f, 12, Grey, Grey); break;
            // The wider end, 0.5, decides the bounds; the narrower one lies within them.
            case "frustum": b.Frustum(Vector3.Zero, 0.3f, 0.5f, 2f, 8, Grey, Grey); break;
            case "wedge": b.Wedge(Vector3.Zero, new Vector3(2f, 1f, 4f), Grey); break;
            // A triangle in the XY plane pulled out to a depth of 1, half to each side of Z = 0.
            case "prism": b.Extrude(new[] { new Vector2(-1f, 0f), new Vector2(1f, 0f), new Vector2(0f, 1f) }, 1f, Grey); break;
        }
        return b;
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solids_have_their_bounds_and_face_outward_as_they_wind(string kind, Vector3 min, Vector3 max)
    {
        var m = Solid(kind).BuildSingle();
        MeshAssert.Near(min, m.BoundsMin);
        MeshAssert.Near(max, m.BoundsMax);
        MeshAssert.WindingMatchesNormals(m);
        // The middle of the bounds serves as the inner point for most solids. A wedge's slope can
        // pass through that middle, where the facing check would read 0, so its point moves down
        // and back. The prism's moves from height 0.5 to 0.3, close to the centre of its triangle.
        MeshAssert.FacesOutward(m, (min + max) / 2f + (kind is "prism" ? new Vector3(0f, -0.2f, 0f) : kind is "wedge" ? new Vector3(0f, -0.1f, -0.5f) : Vector3.Zero));
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solids_stay_outward_under_rotation_and_mirroring(string kind, Vector3 min, Vector3 max)
    {
        // The data is shared with the test above, but its bounds no longer apply once the solid is
        // turned and stretched.
        _ = min;
        _ = max;
        var b = new MeshBuilder(kind);
        var rot = MeshBuilder.Euler(30f, 50f, -20f);
        // Scaling X by -1 mirrors the solid, which reverses the order of its corners, and scaling
        // Y by 2 tilts its sloping normals. An append that merely moved the points would fail the
        // two checks below.
        using (b.Push(new Vector3(5f, 0f, 0f), rot, new Vector3(-1f, 2f, 1f)))
        {
            b.Append(Solid(kind).BuildSingle());
        }
        var m = b.BuildSingle();
        MeshAssert.WindingMatchesNormals(m);
        // The mirrored solid is still closed and convex: every face looks away from its centre.
        var centre = Vector3.Zero;
        foreach (var p in m.Positions)
        {
            centre += p;
        }
        // The average of a convex solid's vertices lies inside it, whatever its position or
        // rotation.
        centre /= m.Positions.Length;
        MeshAssert.FacesOutward(m, centre);
    }

    [Fact]
    public void Box_faces_take_their_own_colours_and_normals()
    {
        // The red value serves as a label that tells which face a vertex belongs to. Colours are
        // passed in the order of the normals: +X, -X, +Y, -Y, +Z, -Z.
        var colours = new[] { new UiColor(1, 0, 0), new UiColor(2, 0, 0), new UiColor(3, 0, 0), new UiColor(4, 0, 0), new UiColor(5, 0, 0), new UiColor(6, 0, 0) };
        var normals = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        var b = new MeshBuilder("dice");
        b.Box(Vector3.Zero, Vector3.One, colours[0], colours[1], colours[2], colours[3], colours[4], colours[5]);
        var m = b.BuildSingle();
        // Six faces with four corners of their own give 24 vertices, and two triangles each give
        // 36 indices. Sharing corners would leave no room for a normal and a colour per face.
        Assert.Equal(24, m.VertexCount);
        Assert.Equal(36, m.Indices.Length);
        for (var v = 0; v < m.VertexCount; v++)
        {
            var face = Array.IndexOf(colours, m.Colors[v]);
            Assert.True(face >= 0);
            MeshAssert.Near(normals[face], m.Normals[v]);
            // Each corner is half a unit out along its face's normal, so a colour on the wrong
            // face is caught by position too.
            Assert.Equal(0.5f, Vector3.Dot(m.Positions[v], normals[face]), 4);
        }
        // A mesh has no texture coordinates at all when no face was given any.
        Assert.Null(m.Uvs);
    }

    [Fact]
    public void Pushed_transforms_compose_and_pop_back()
    {
        var b = new MeshBuilder("stack");
        using (b.Push(new Vector3(10f, 0f, 0f)))
        {
            // Within one push the scale comes first, then the rotation, then the move, and the
            // outer push applies last. The box becomes 2 long in X, turns to lie along Z from -1
            // to 1, and moves to X 9.5 to 10.5.
            using (b.Push(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), new Vector3(2f, 1f, 1f)))
            {
                // A 1 x 1 x 1 box stretched along local X, then turned a quarter about Y: it lies along world Z.
                b.Box(Vector3.Zero, Vector3.One, Grey);
            }
        }
        // Built after both transforms were popped, so it must stand at its plain coordinates.
        b.Box(new Vector3(0f, 5f, 0f), Vector3.One, Grey);
        var meshes = b.Build();
        var m = Assert.Single(meshes);
        // Vertices are stored in the order they were added, so the first 24 are the turned box. No
        // indices are needed, since only the bounds are read.
        var first = new Mesh("first", m.Positions[..24], m.Normals[..24], m.Colors[..24], null, Array.Empty<ushort>());
        MeshAssert.Near(new Vector3(9.5f, -0.5f, -1f), first.BoundsMin);
        MeshAssert.Near(new Vector3(10.5f, 0.5f, 1f), first.BoundsMax);
        MeshAssert.Near(new Vector3(-0.5f, -0.5f, -1f), m.BoundsMin);
        MeshAssert.Near(new Vector3(10.5f, 5.5f, 1f), m.BoundsMax);
        // The using blocks have already popped what they pushed, so one more Pop meets an empty
        // stack and throws.
        Assert.Throws<InvalidOperationException>(() => b.Pop());
    }

    [Fact]
    public void Appending_a_mesh_places_it_like_building_it_in_place()
    {
        var part = new MeshBuilder("part");
        part.ChamferBox(new Vector3(0.2f, 0.1f, 0f), new Vector3(1f, 0.5f, 2f), 0.1f, Grey);
        var partMesh = part.BuildSingle();
        var at = MeshBuilder.Trs(new Vector3(1f, 2f, 3f), MeshBuilder.Euler(0f, 90f, 10f), new Vector3(1f, 1.5f, 1f));

        var merged = new MeshBuilder("merged");
        // A box goes in first, so that the appended part does not start at index 0 and its indices
        // have to be shifted.
        merged.Box(Vector3.Zero, Vector3.One, Grey);
        using (merged.Push(at))
        {
            merged.Append(partMesh);
        }
        var direct = new MeshBuilder("direct");
        using (direct.Push(at))
        {
            direct.ChamferBox(new Vector3(0.2f, 0.1f, 0f), new Vector3(1f, 0.5f, 2f), 0.1f, Grey);
        }
        var m = merged.BuildSingle();
        var d = direct.BuildSingle();
        Assert.Equal(24 + d.VertexCount, m.VertexCount);
        Assert.Equal(36 + d.Indices.Length, m.Indices.Length);
        for (var v = 0; v < d.VertexCount; v++)
        {
            MeshAssert.Near(d.Positions[v], m.Positions[24 + v]);
            // Normals get a wider tolerance than positions.
            MeshAssert.Near(d.Normals[v], m.Normals[24 + v], 1e-3f);
        }
        for (var i = 0; i < d.Indices.Length; i++)
        {
            // The box took 24 vertices and 36 indices, so the part's index i lands at 36 + i and
            // points 24 further on.
            Assert.Equal(d.Indices[i] + 24, m.Indices[36 + i]);
        }
        MeshAssert.WindingMatchesNormals(m);
    }

    [Fact]
    public void Concave_outline_caps_cover_its_area_facing_both_ends()
    {
        // An L: 2 x 2 less a 1 x 1 corner, area 3.
        var l = new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1), new Vector2(1, 1), new Vector2(1, 2), new Vector2(0, 2) };
        // The same outline in both directions: Extrude must give outward faces whichever way round
        // the points are listed.
        foreach (var outline in new[] { l, l.Reverse().ToArray() })
        {
            var b = new MeshBuilder("l");
            b.Extrude(outline, 0.5f, Grey);
            var m = b.BuildSingle();
            MeshAssert.WindingMatchesNormals(m);
            // Filling the notch straight across would give 3.5 and fail, so this shows that the
            // caps follow the concave outline.
            Assert.Equal(3f, MeshAssert.AreaFacing(m, Vector3.UnitZ), 3);
            Assert.Equal(3f, MeshAssert.AreaFacing(m, -Vector3.UnitZ), 3);
            // The outer wall and the notch's wall facing +X, 1 m each, 0.5 m deep.
            Assert.Equal(1f, MeshAssert.AreaFacing(m, Vector3.UnitX), 3);
            MeshAssert.Near(new Vector3(0f, 0f, -0.25f), m.BoundsMin);
            MeshAssert.Near(new Vector3(2f, 2f, 0.25f), m.BoundsMax);
        }
    }

    [Fact]
    public void Explicit_faces_keep_the_given_order_and_uvs()
    {
        var b = new MeshBuilder("quad");
        b.Quad(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0), Grey,
            new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) });
        // Listed clockwise as seen from +Z, so the triangle faces -Z, while the anticlockwise quad
        // faces +Z. The builder keeps the order given and does not turn faces round.
        b.Triangle(new Vector3(0, 0, 1), new Vector3(0, 1, 1), new Vector3(1, 0, 1), Grey);
        var m = b.BuildSingle();
        MeshAssert.WindingMatchesNormals(m);
        MeshAssert.Near(Vector3.UnitZ, m.Normals[0]);
        // Vertex 4 is the triangle's first, after the quad's four.
        MeshAssert.Near(-Vector3.UnitZ, m.Normals[4]);
        Assert.NotNull(m.Uvs);
        Assert.Equal(new Vector2(1, 0), m.Uvs![2]);
        // Once one face has texture coordinates, the mesh stores them for all vertices, and faces
        // given none get zero.
        Assert.Equal(Vector2.Zero, m.Uvs[5]);
        Assert.Throws<ArgumentException>(() => b.Polygon(new[] { Vector3.Zero, Vector3.UnitX }, Grey));
    }

    [Fact]
    public void Uv_projection_maps_faces_given_no_uvs_in_builder_space()
    {
        // The projection sees positions after the pushed transform. The box is raised by 1, so its
        // V must run from 0.5 to 1.5; using the box's own coordinates would give -0.5 to 0.5.
        var b = new MeshBuilder("painted") { UvProjection = (p, _) => new Vector2(p.Z, p.Y) };
        using (b.Push(new Vector3(0f, 1f, 0f)))
        {
            b.Box(Vector3.Zero, new Vector3(1f, 1f, 4f), Grey);
        }
        var m = b.BuildSingle();
        Assert.NotNull(m.Uvs);
        for (var v = 0; v < m.VertexCount; v++)
        {
            Assert.Equal(new Vector2(m.Positions[v].Z, m.Positions[v].Y), m.Uvs![v]);
        }
    }

    [Fact]
    public void Passing_the_vertex_limit_starts_a_new_mesh_without_splitting_faces()
    {
        var b = new MeshBuilder("city");
        // Indices are 16-bit, so a single mesh cannot address this many vertices and the builder
        // has to start a second one.
        const int boxes = 3000; // 72,000 vertices
        for (var i = 0; i < boxes; i++)
        {
            b.Box(new Vector3(i, 0f, 0f), Vector3.One, Grey);
        }
        var meshes = b.Build();
        Assert.Equal(2, meshes.Count);
        Assert.Equal("city", meshes[0].Name);
        Assert.Equal("city#2", meshes[1].Name);
        Assert.All(meshes, m => Assert.InRange(m.VertexCount, 1, MeshBuilder.MaxVertices));
        // A box has only four-cornered faces, so a count that is not a multiple of four would mean
        // a face was cut in two.
        Assert.All(meshes, m => Assert.Equal(0, m.VertexCount % 4));
        Assert.Equal(boxes * 24, meshes.Sum(m => m.VertexCount));
        Assert.Equal(boxes * 36, meshes.Sum(m => m.Indices.Length));
        // Indices start again from 0 in each mesh. One carried over from the first mesh would
        // point past the end of the second.
        Assert.All(meshes, m => Assert.True(m.Indices.Max() < m.VertexCount));
        // BuildSingle refuses a shape that needs more than one mesh, and does not return just the
        // first.
        var ex = Assert.Throws<InvalidOperationException>(() => b.BuildSingle());
        Assert.Contains("65535", ex.Message);
    }

    [Fact]
    public void Round_parts_have_the_asked_segments()
    {
        var b = new MeshBuilder("wheel");
        b.Cylinder(Vector3.Zero, 0.5f, 0.3f, 10, Grey, Grey);
        var m = b.BuildSingle();
        // Ten side faces of four corners and two caps of ten make 60 vertices. In triangles, the
        // sides give 20 and each ten-cornered cap 8, making 36.
        Assert.Equal(10 * 4 + 2 * 10, m.VertexCount);
        Assert.Equal(10 * 2 + 2 * 8, m.Indices.Length / 3);
        var ring = new MeshBuilder("ring");
        ring.Torus(Vector3.Zero, 1f, 0.1f, 12, 4, Grey);
        var r = ring.BuildSingle();
        MeshAssert.WindingMatchesNormals(r);
        // Twelve segments round the ring by four round the tube make 48 faces with four corners
        // each, 192 vertices.
        Assert.Equal(12 * 4 * 4, r.VertexCount);
        // Two segments enclose no volume, so the builder rejects them; three is the fewest that
        // can.
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Cylinder(Vector3.Zero, 1f, 1f, 2, Grey, null));
    }

    [Fact]
    public void Inner_box_faces_point_inward_and_flat_faces_point_where_asked()
    {
        var room = new MeshBuilder("room");
        room.InnerBox(new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 6f), Grey);
        var m = room.BuildSingle();
        MeshAssert.WindingMatchesNormals(m);
        for (var t = 0; t < m.Indices.Length; t += 3)
        {
            var mid = (m.Positions[m.Indices[t]] + m.Positions[m.Indices[t + 1]] + m.Positions[m.Indices[t + 2]]) / 3f;
            // The reverse of FacesOutward: measured from the middle of the room, each face must
            // look back towards it.
            Assert.True(Vector3.Dot(m.Normals[m.Indices[t]], mid - new Vector3(0f, 1f, 0f)) < 0f, $"room face at {mid} faces out");
        }

        foreach (var front in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var b = new MeshBuilder("panel");
            b.Panel(Vector3.One, new Vector3(2f, 2f, 2f), front, Grey);
            b.PolygonFacing(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, front, Grey);
            var p = b.BuildSingle();
            MeshAssert.WindingMatchesNormals(p);
            MeshAssert.Near(front, p.Normals[0]);
            // Four corners of the panel and three of the triangle, so vertex 4 is the triangle's
            // first.
            Assert.Equal(7, p.VertexCount);
            // The triangle lies in the XY plane: it faces the asked side along Z.
            if (Math.Abs(front.Z) > 0.5f)
            {
                MeshAssert.Near(front, p.Normals[4]);
            }
        }
    }

    [Fact]
    public void A_concave_outline_face_covers_its_area_and_its_walls_stand_without_caps()
    {
        var l = new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1), new Vector2(1, 1), new Vector2(1, 2), new Vector2(0, 2) };
        var face = new MeshBuilder("face");
        using (face.Push(new Vector3(0f, 0f, 5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f)))
        {
            // Turned a quarter about Y, the face's +Z front looks along +X.
            face.Outline(l, Grey);
        }
        var f = face.BuildSingle();
        MeshAssert.WindingMatchesNormals(f);
        Assert.Equal(3f, MeshAssert.AreaFacing(f, Vector3.UnitX), 3);
        // One vertex for each point of the outline, so the face is drawn from one side only.
        Assert.Equal(6, f.VertexCount);

        var walls = new MeshBuilder("walls");
        walls.ExtrudeSides(l, 1f, Grey);
        var w = walls.BuildSingle();
        MeshAssert.WindingMatchesNormals(w);
        // The area is exactly 0 because no triangle passes the facing test and nothing is added,
        // so no tolerance is needed.
        Assert.Equal(0f, MeshAssert.AreaFacing(w, Vector3.UnitZ));
        // One four-cornered wall for each of the six edges.
        Assert.Equal(6 * 4, w.VertexCount);
        // Only the bottom edge faces down: 2 long by 1 deep.
        Assert.Equal(2f, MeshAssert.AreaFacing(w, -Vector3.UnitY), 3);
    }
}
