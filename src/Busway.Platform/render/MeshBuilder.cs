using System.Numerics;
using Busway.Platform.Ui;

namespace Busway.Platform.Render;

/// <summary>
/// Builds flat-shaded low-poly meshes from parts: boxes, chamfered boxes, cylinders, cones,
/// discs, tori, wedges, extruded outlines, quads, triangles and whole meshes, each placed by the
/// current transform (see <see cref="Push(Matrix4x4)"/>), so that many parts merge into one mesh
/// per material.
/// </summary>
/// <remarks>
/// <para>World: +X right, +Y up, +Z forward. Every face gets its own vertices, all carrying the
/// face normal and the part's colour. Winding: for a face with outward normal n and triangle
/// (a, b, c), <c>Vector3.Cross(b - a, c - a)</c> points along n. Parts given as explicit loops
/// (<see cref="Polygon"/>, <see cref="Quad"/>, <see cref="Triangle"/>) must already be in that
/// order; every solid primitive orients its faces outward itself. A transform that mirrors
/// (negative determinant) keeps faces outward by reversing their order.</para>
/// <para>Vertex limit: a mesh holds at most <see cref="MaxVertices"/> vertices (16-bit
/// indices). The builder starts a new mesh whenever the next face would pass the limit, so
/// <see cref="Build"/> returns one mesh per 65535 vertices; a face is never split.
/// <see cref="BuildSingle"/> throws instead when more than one mesh was needed.</para>
/// <para>Texture coordinates: a face given no uvs takes them from <see cref="UvProjection"/> if
/// set, else (0, 0). The built meshes carry uvs only if some face had them.</para>
/// </remarks>
public sealed class MeshBuilder
{
    /// <summary>The most vertices one mesh may hold (16-bit indices).</summary>
    public const int MaxVertices = 65535;

    private readonly List<Chunk> _chunks = new();
    private readonly Stack<Matrix4x4> _stack = new();
    private readonly List<Vector3> _scratch = new();
    private readonly List<Vector2> _scratchUv = new();
    private readonly List<int> _scratchTris = new();
    private Matrix4x4 _m = Matrix4x4.Identity;
    private bool _mirrored;
    private bool _anyUv;

    public MeshBuilder(string name)
    {
        Name = name;
        _chunks.Add(new Chunk());
    }

    /// <summary>The name of the built mesh; further meshes past the vertex limit get "#2", "#3"...</summary>
    public string Name { get; }

    /// <summary>
    /// Uvs for faces added without any: called with the vertex in builder space (after the
    /// transform) and the face normal. Null leaves (0, 0).
    /// </summary>
    public Func<Vector3, Vector3, Vector2>? UvProjection { get; set; }

    /// <summary>The transform applied to parts added now: the product of the pushed transforms.</summary>
    public Matrix4x4 Transform => _m;

    public int VertexCount
    {
        get
        {
            var n = 0;
            foreach (var c in _chunks)
            {
                n += c.Positions.Count;
            }
            return n;
        }
    }

    public int TriangleCount
    {
        get
        {
            var n = 0;
            foreach (var c in _chunks)
            {
                n += c.Indices.Count / 3;
            }
            return n;
        }
    }

    /// <summary>Scale, then rotation, then translation, as one matrix.</summary>
    public static Matrix4x4 Trs(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>A rotation from Euler angles in degrees (X, Y, Z about the axes, applied Z then X then Y).</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(MathF.PI / 180f * y, MathF.PI / 180f * x, MathF.PI / 180f * z);

    /// <summary>
    /// Places the following parts in the space of <paramref name="local"/>, relative to the
    /// current transform, until the matching <see cref="Pop"/> (or the scope's disposal).
    /// </summary>
    public Scope Push(Matrix4x4 local)
    {
        _stack.Push(_m);
        _m = local * _m;
        _mirrored = _m.GetDeterminant() < 0f;
        return new Scope(this);
    }

    public Scope Push(Vector3 position) => Push(Matrix4x4.CreateTranslation(position));

    public Scope Push(Vector3 position, Quaternion rotation) => Push(Trs(position, rotation, Vector3.One));

    public Scope Push(Vector3 position, Quaternion rotation, Vector3 scale) => Push(Trs(position, rotation, scale));

    /// <summary>Returns to the transform before the last push.</summary>
    public void Pop()
    {
        if (_stack.Count == 0)
        {
            throw new InvalidOperationException($"MeshBuilder '{Name}': Pop without a matching Push.");
        }
        _m = _stack.Pop();
        _mirrored = _m.GetDeterminant() < 0f;
    }

    /// <summary>Pops its push when disposed: <c>using (b.Push(p)) { ... }</c>.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly MeshBuilder _b;

        internal Scope(MeshBuilder b) => _b = b;

        public void Dispose() => _b.Pop();
    }

    // ---- explicit faces -------------------------------------------------------------------

    /// <summary>
    /// A flat convex polygon, its corners in order (the first three give the front, see the
    /// class remarks). <paramref name="uvs"/> is empty or one per corner.
    /// </summary>
    public void Polygon(ReadOnlySpan<Vector3> loop, UiColor color, ReadOnlySpan<Vector2> uvs = default)
    {
        if (loop.Length < 3)
        {
            throw new ArgumentException($"MeshBuilder '{Name}': a polygon needs at least 3 corners, got {loop.Length}.", nameof(loop));
        }
        if (uvs.Length != 0 && uvs.Length != loop.Length)
        {
            throw new ArgumentException($"MeshBuilder '{Name}': {uvs.Length} uvs for {loop.Length} corners.", nameof(uvs));
        }
        _scratchTris.Clear();
        for (var i = 1; i + 1 < loop.Length; i++)
        {
            _scratchTris.Add(0);
            _scratchTris.Add(i);
            _scratchTris.Add(i + 1);
        }
        Emit(loop, uvs, _scratchTris, color);
    }

    /// <summary>A flat convex polygon in either order, turned so that its front faces along <paramref name="front"/>.</summary>
    public void PolygonFacing(ReadOnlySpan<Vector3> loop, Vector3 front, UiColor color)
    {
        Span<Vector3> copy = loop.Length <= 32 ? stackalloc Vector3[loop.Length] : new Vector3[loop.Length];
        loop.CopyTo(copy);
        OrientedFace(copy, front, color);
    }

    /// <summary>An axis-aligned rectangle of <paramref name="size"/> (its extent along the facing axis ignored) facing <paramref name="front"/> (±X, ±Y or ±Z).</summary>
    public void Panel(Vector3 center, Vector3 size, Vector3 front, UiColor color)
    {
        var h = size * 0.5f;
        Vector3 u;
        Vector3 v;
        if (MathF.Abs(front.X) > 0.5f)
        {
            u = new Vector3(0f, h.Y, 0f);
            v = new Vector3(0f, 0f, h.Z);
        }
        else if (MathF.Abs(front.Y) > 0.5f)
        {
            u = new Vector3(h.X, 0f, 0f);
            v = new Vector3(0f, 0f, h.Z);
        }
        else
        {
            u = new Vector3(h.X, 0f, 0f);
            v = new Vector3(0f, h.Y, 0f);
        }
        Span<Vector3> q = stackalloc[] { center - u - v, center + u - v, center + u + v, center - u + v };
        OrientedFace(q, front, color);
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, UiColor color) => Polygon(stackalloc[] { a, b, c }, color);

    /// <summary>A flat quad a, b, c, d in order around its front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, UiColor color, ReadOnlySpan<Vector2> uvs = default) =>
        Polygon(stackalloc[] { a, b, c, d }, color, uvs);

    // ---- solids -----------------------------------------------------------------------------

    /// <summary>An axis-aligned box (in the current transform) of <paramref name="size"/> about <paramref name="center"/>.</summary>
    public void Box(Vector3 center, Vector3 size, UiColor color) => Box(center, size, color, color, color, color, color, color);

    /// <summary>A box with a colour per face: +X, -X, +Y, -Y, +Z, -Z.</summary>
    public void Box(Vector3 center, Vector3 size, UiColor px, UiColor nx, UiColor py, UiColor ny, UiColor pz, UiColor nz)
    {
        var h = size * 0.5f;
        BoxFace(center, h, Vector3.UnitX, px);
        BoxFace(center, h, -Vector3.UnitX, nx);
        BoxFace(center, h, Vector3.UnitY, py);
        BoxFace(center, h, -Vector3.UnitY, ny);
        BoxFace(center, h, Vector3.UnitZ, pz);
        BoxFace(center, h, -Vector3.UnitZ, nz);
    }

    /// <summary>A box whose twelve edges are cut by <paramref name="bevel"/> (clamped to half the smallest side).</summary>
    public void ChamferBox(Vector3 center, Vector3 size, float bevel, UiColor color)
    {
        var h = size * 0.5f;
        var b = Math.Clamp(bevel, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.999f);
        if (b <= 0f)
        {
            Box(center, size, color);
            return;
        }
        var i = h - new Vector3(b);
        Span<Vector3> p = stackalloc Vector3[4];
        // Main faces.
        for (var axis = 0; axis < 3; axis++)
        {
            for (var s = -1; s <= 1; s += 2)
            {
                var k = 0;
                for (var u = -1; u <= 1; u += 2)
                {
                    for (var v = -1; v <= 1; v += 2)
                    {
                        p[k++] = center + Axes(axis, s * h.Get(axis), u * i.Get((axis + 1) % 3), v * i.Get((axis + 2) % 3));
                    }
                }
                ConvexFace(p, center, color);
            }
        }
        // Edge bevels: along each axis, for each pair of signs of the other two.
        for (var axis = 0; axis < 3; axis++)
        {
            var a1 = (axis + 1) % 3;
            var a2 = (axis + 2) % 3;
            for (var s1 = -1; s1 <= 1; s1 += 2)
            {
                for (var s2 = -1; s2 <= 1; s2 += 2)
                {
                    var k = 0;
                    for (var t = -1; t <= 1; t += 2)
                    {
                        p[k++] = center + Axes(axis, t * i.Get(axis), s1 * h.Get(a1), s2 * i.Get(a2));
                        p[k++] = center + Axes(axis, t * i.Get(axis), s1 * i.Get(a1), s2 * h.Get(a2));
                    }
                    ConvexFace(p, center, color);
                }
            }
        }
        // Corner triangles.
        Span<Vector3> t3 = stackalloc Vector3[3];
        for (var sx = -1; sx <= 1; sx += 2)
        {
            for (var sy = -1; sy <= 1; sy += 2)
            {
                for (var sz = -1; sz <= 1; sz += 2)
                {
                    t3[0] = center + new Vector3(sx * h.X, sy * i.Y, sz * i.Z);
                    t3[1] = center + new Vector3(sx * i.X, sy * h.Y, sz * i.Z);
                    t3[2] = center + new Vector3(sx * i.X, sy * i.Y, sz * h.Z);
                    ConvexFace(t3, center, color);
                }
            }
        }
    }

    /// <summary>
    /// A cone frustum along the local Y axis, centred on <paramref name="center"/>, from
    /// <paramref name="radiusBottom"/> at -height/2 to <paramref name="radiusTop"/> at +height/2,
    /// with <paramref name="segments"/> sides. <paramref name="caps"/> null leaves the ends open.
    /// </summary>
    public void Frustum(Vector3 center, float radiusBottom, float radiusTop, float height, int segments, UiColor side, UiColor? caps)
    {
        if (segments < 3)
        {
            throw new ArgumentOutOfRangeException(nameof(segments), $"MeshBuilder '{Name}': a round part needs at least 3 segments, got {segments}.");
        }
        var y0 = -height * 0.5f;
        var y1 = height * 0.5f;
        Span<Vector3> q = stackalloc Vector3[4];
        for (var s = 0; s < segments; s++)
        {
            var (c0, s0) = Ring(s, segments);
            var (c1, s1) = Ring(s + 1, segments);
            var hint = center + new Vector3((c0 + c1) * 0.5f, 0f, (s0 + s1) * 0.5f) * 4f * MathF.Max(radiusTop, radiusBottom);
            var hintFrom = center;
            if (radiusTop <= 0f)
            {
                q[0] = center + new Vector3(c0 * radiusBottom, y0, s0 * radiusBottom);
                q[1] = center + new Vector3(c1 * radiusBottom, y0, s1 * radiusBottom);
                q[2] = center + new Vector3(0f, y1, 0f);
                OrientedFace(q[..3], hint - hintFrom, side);
            }
            else if (radiusBottom <= 0f)
            {
                q[0] = center + new Vector3(c0 * radiusTop, y1, s0 * radiusTop);
                q[1] = center + new Vector3(c1 * radiusTop, y1, s1 * radiusTop);
                q[2] = center + new Vector3(0f, y0, 0f);
                OrientedFace(q[..3], hint - hintFrom, side);
            }
            else
            {
                q[0] = center + new Vector3(c0 * radiusBottom, y0, s0 * radiusBottom);
                q[1] = center + new Vector3(c1 * radiusBottom, y0, s1 * radiusBottom);
                q[2] = center + new Vector3(c1 * radiusTop, y1, s1 * radiusTop);
                q[3] = center + new Vector3(c0 * radiusTop, y1, s0 * radiusTop);
                OrientedFace(q, hint - hintFrom, side);
            }
        }
        if (caps is { } capColor)
        {
            if (radiusTop > 0f)
            {
                Disc(center + new Vector3(0f, y1, 0f), radiusTop, segments, capColor, up: true);
            }
            if (radiusBottom > 0f)
            {
                Disc(center + new Vector3(0f, y0, 0f), radiusBottom, segments, capColor, up: false);
            }
        }
    }

    /// <summary>A cylinder along the local Y axis, centred on <paramref name="center"/>.</summary>
    public void Cylinder(Vector3 center, float radius, float height, int segments, UiColor side, UiColor? caps) =>
        Frustum(center, radius, radius, height, segments, side, caps);

    /// <summary>A flat round polygon in the local XZ plane facing +Y (or -Y when <paramref name="up"/> is false).</summary>
    public void Disc(Vector3 center, float radius, int segments, UiColor color, bool up = true)
    {
        if (segments < 3)
        {
            throw new ArgumentOutOfRangeException(nameof(segments), $"MeshBuilder '{Name}': a disc needs at least 3 segments, got {segments}.");
        }
        var pts = RentScratch(segments);
        for (var s = 0; s < segments; s++)
        {
            var (c, sn) = Ring(s, segments);
            pts[s] = center + new Vector3(c * radius, 0f, sn * radius);
        }
        OrientedFace(pts, up ? Vector3.UnitY : -Vector3.UnitY, color);
    }

    /// <summary>
    /// A ring about the local Y axis: <paramref name="majorRadius"/> to the tube's centre,
    /// <paramref name="minorRadius"/> of the tube; <paramref name="segments"/> around, <paramref name="sides"/> round the tube.
    /// </summary>
    public void Torus(Vector3 center, float majorRadius, float minorRadius, int segments, int sides, UiColor color)
    {
        Span<Vector3> q = stackalloc Vector3[4];
        for (var s = 0; s < segments; s++)
        {
            for (var t = 0; t < sides; t++)
            {
                q[0] = TorusPoint(center, majorRadius, minorRadius, s, segments, t, sides);
                q[1] = TorusPoint(center, majorRadius, minorRadius, s + 1, segments, t, sides);
                q[2] = TorusPoint(center, majorRadius, minorRadius, s + 1, segments, t + 1, sides);
                q[3] = TorusPoint(center, majorRadius, minorRadius, s, segments, t + 1, sides);
                var (c, sn) = Ring(2 * s + 1, 2 * segments);
                var tubeCentre = center + new Vector3(c * majorRadius, 0f, sn * majorRadius);
                var mid = (q[0] + q[1] + q[2] + q[3]) * 0.25f;
                OrientedFace(q, mid - tubeCentre, color);
            }
        }
    }

    /// <summary>
    /// A ramp in a box of <paramref name="size"/> about <paramref name="center"/>: full height at
    /// the -Z end, down to nothing at the +Z end; the slope faces up and forward.
    /// </summary>
    public void Wedge(Vector3 center, Vector3 size, UiColor color)
    {
        var h = size * 0.5f;
        Span<Vector3> p = stackalloc Vector3[6];
        p[0] = center + new Vector3(-h.X, -h.Y, -h.Z);
        p[1] = center + new Vector3(h.X, -h.Y, -h.Z);
        p[2] = center + new Vector3(h.X, -h.Y, h.Z);
        p[3] = center + new Vector3(-h.X, -h.Y, h.Z);
        p[4] = center + new Vector3(-h.X, h.Y, -h.Z);
        p[5] = center + new Vector3(h.X, h.Y, -h.Z);
        var mid = center + new Vector3(0f, -h.Y / 3f, -h.Z / 3f);
        ConvexFace(stackalloc[] { p[0], p[1], p[2], p[3] }, mid, color);
        ConvexFace(stackalloc[] { p[0], p[1], p[5], p[4] }, mid, color);
        ConvexFace(stackalloc[] { p[3], p[2], p[5], p[4] }, mid, color);
        ConvexFace(stackalloc[] { p[0], p[3], p[4] }, mid, color);
        ConvexFace(stackalloc[] { p[1], p[2], p[5] }, mid, color);
    }

    /// <summary>
    /// A box seen from inside: its six faces point inward (a room, a wheel well). Faces seen
    /// from outside are culled, so the far walls show through an opening.
    /// </summary>
    public void InnerBox(Vector3 center, Vector3 size, UiColor color)
    {
        var h = size * 0.5f;
        Span<Vector3> q = stackalloc Vector3[4];
        for (var axis = 0; axis < 3; axis++)
        {
            for (var s = -1; s <= 1; s += 2)
            {
                var k = 0;
                for (var u = -1; u <= 1; u += 2)
                {
                    for (var v = -1; v <= 1; v += 2)
                    {
                        q[k++] = center + Axes(axis, s * h.Get(axis), u * h.Get((axis + 1) % 3), v * h.Get((axis + 2) % 3));
                    }
                }
                (q[2], q[3]) = (q[3], q[2]);
                var inward = Vector3.Zero;
                inward.Set(axis, -s);
                OrientedFace(q, inward, color);
            }
        }
    }

    /// <summary>
    /// A flat face of any simple outline (convex or not, either order) in the local XY plane,
    /// facing +Z. <paramref name="uvs"/> is empty or one per point.
    /// </summary>
    public void Outline(ReadOnlySpan<Vector2> outline, UiColor color, ReadOnlySpan<Vector2> uvs = default)
    {
        if (outline.Length < 3)
        {
            throw new ArgumentException($"MeshBuilder '{Name}': an outline needs at least 3 points, got {outline.Length}.", nameof(outline));
        }
        var tris = Triangulate(outline);
        var pts = RentScratch(outline.Length);
        for (var i = 0; i < outline.Length; i++)
        {
            pts[i] = new Vector3(outline[i], 0f);
        }
        Emit(pts, uvs, tris, color);
    }

    /// <summary>The walls of <see cref="Extrude"/> without its two end caps.</summary>
    public void ExtrudeSides(ReadOnlySpan<Vector2> outline, float depth, UiColor side)
    {
        if (outline.Length < 3)
        {
            throw new ArgumentException($"MeshBuilder '{Name}': an outline needs at least 3 points, got {outline.Length}.", nameof(outline));
        }
        Walls(outline, depth, side);
    }

    /// <summary>
    /// A prism: the simple polygon <paramref name="outline"/> (in the local XY plane, either
    /// order, convex or not) extruded along Z from -depth/2 to +depth/2. <paramref name="caps"/>
    /// colours the two ends (null: the side colour).
    /// </summary>
    public void Extrude(ReadOnlySpan<Vector2> outline, float depth, UiColor side, UiColor? caps = null)
    {
        if (outline.Length < 3)
        {
            throw new ArgumentException($"MeshBuilder '{Name}': an outline needs at least 3 points, got {outline.Length}.", nameof(outline));
        }
        var n = outline.Length;
        Walls(outline, depth, side);
        var z0 = -depth * 0.5f;
        var z1 = depth * 0.5f;
        var capColor = caps ?? side;
        var tris = Triangulate(outline);
        var pts = RentScratch(n);
        for (var pass = 0; pass < 2; pass++)
        {
            var z = pass == 0 ? z1 : z0;
            for (var i = 0; i < n; i++)
            {
                pts[i] = new Vector3(outline[i], z);
            }
            _scratchTris.Clear();
            for (var t = 0; t < tris.Count; t += 3)
            {
                // The triangulation runs counter-clockwise in XY, which faces +Z.
                var flip = pass == 1;
                _scratchTris.Add(tris[t]);
                _scratchTris.Add(flip ? tris[t + 2] : tris[t + 1]);
                _scratchTris.Add(flip ? tris[t + 1] : tris[t + 2]);
            }
            Emit(pts, default, _scratchTris, capColor);
        }
    }

    private void Walls(ReadOnlySpan<Vector2> outline, float depth, UiColor side)
    {
        var n = outline.Length;
        var ccw = SignedArea(outline) > 0f;
        var z0 = -depth * 0.5f;
        var z1 = depth * 0.5f;
        Span<Vector3> q = stackalloc Vector3[4];
        for (var i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            var d = b - a;
            var outward = ccw ? new Vector3(d.Y, -d.X, 0f) : new Vector3(-d.Y, d.X, 0f);
            q[0] = new Vector3(a, z0);
            q[1] = new Vector3(b, z0);
            q[2] = new Vector3(b, z1);
            q[3] = new Vector3(a, z1);
            OrientedFace(q, outward, side);
        }
    }

    /// <summary>
    /// Appends every triangle of <paramref name="mesh"/>, placed by the current transform, its
    /// normals turned with it. A mesh that does not fit the current one starts the next.
    /// </summary>
    public void Append(Mesh mesh)
    {
        if (mesh.Uvs is not null)
        {
            _anyUv = true;
        }
        Matrix4x4.Invert(_m, out var inv);
        var normalM = Matrix4x4.Transpose(inv);
        if (mesh.VertexCount <= MaxVertices)
        {
            var chunk = Reserve(mesh.VertexCount);
            var baseIndex = chunk.Positions.Count;
            for (var v = 0; v < mesh.VertexCount; v++)
            {
                chunk.Positions.Add(Vector3.Transform(mesh.Positions[v], _m));
                chunk.Normals.Add(SafeNormalize(Vector3.TransformNormal(mesh.Normals[v], normalM)));
                chunk.Colors.Add(mesh.Colors[v]);
                chunk.Uvs.Add(mesh.Uvs?[v] ?? Vector2.Zero);
            }
            for (var t = 0; t + 2 < mesh.Indices.Length; t += 3)
            {
                chunk.Indices.Add((ushort)(baseIndex + mesh.Indices[t]));
                chunk.Indices.Add((ushort)(baseIndex + mesh.Indices[_mirrored ? t + 2 : t + 1]));
                chunk.Indices.Add((ushort)(baseIndex + mesh.Indices[_mirrored ? t + 1 : t + 2]));
            }
            return;
        }
        throw new ArgumentException($"MeshBuilder '{Name}': mesh '{mesh.Name}' has {mesh.VertexCount} vertices, more than {MaxVertices}.", nameof(mesh));
    }

    /// <summary>Appends everything built so far by <paramref name="other"/>, placed by the current transform.</summary>
    public void Append(MeshBuilder other)
    {
        if (ReferenceEquals(other, this))
        {
            throw new ArgumentException($"MeshBuilder '{Name}' cannot append itself.", nameof(other));
        }
        foreach (var m in other.Build())
        {
            Append(m);
        }
    }

    /// <summary>The meshes built so far: one unless the vertex limit was passed.</summary>
    public IReadOnlyList<Mesh> Build()
    {
        var list = new List<Mesh>(_chunks.Count);
        for (var i = 0; i < _chunks.Count; i++)
        {
            var c = _chunks[i];
            if (c.Positions.Count == 0 && _chunks.Count > 1)
            {
                continue;
            }
            var name = i == 0 ? Name : Name + "#" + (i + 1);
            list.Add(new Mesh(name, c.Positions.ToArray(), c.Normals.ToArray(), c.Colors.ToArray(), _anyUv ? c.Uvs.ToArray() : null, c.Indices.ToArray()));
        }
        return list;
    }

    /// <summary>The one mesh built so far; throws when the parts passed <see cref="MaxVertices"/>.</summary>
    public Mesh BuildSingle()
    {
        if (_chunks.Count > 1)
        {
            throw new InvalidOperationException(
                $"MeshBuilder '{Name}' holds {VertexCount} vertices, more than one mesh's {MaxVertices}: use Build() for several meshes or split the parts.");
        }
        return Build()[0];
    }

    // ---- internals --------------------------------------------------------------------------

    private sealed class Chunk
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<UiColor> Colors = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<ushort> Indices = new();
    }

    private Chunk Reserve(int vertices)
    {
        if (vertices > MaxVertices)
        {
            throw new ArgumentException($"MeshBuilder '{Name}': one face of {vertices} vertices passes the limit of {MaxVertices}.");
        }
        var c = _chunks[^1];
        if (c.Positions.Count + vertices > MaxVertices)
        {
            c = new Chunk();
            _chunks.Add(c);
        }
        return c;
    }

    private void BoxFace(Vector3 center, Vector3 h, Vector3 n, UiColor color)
    {
        // Tangents u, v with u x v = n: corners c-u-v, c+u-v, c+u+v, c-u+v face along n.
        Vector3 u;
        Vector3 v;
        if (n.X != 0f)
        {
            u = n.X > 0f ? Vector3.UnitY : Vector3.UnitZ;
            v = n.X > 0f ? Vector3.UnitZ : Vector3.UnitY;
        }
        else if (n.Y != 0f)
        {
            u = n.Y > 0f ? Vector3.UnitZ : Vector3.UnitX;
            v = n.Y > 0f ? Vector3.UnitX : Vector3.UnitZ;
        }
        else
        {
            u = n.Z > 0f ? Vector3.UnitX : Vector3.UnitY;
            v = n.Z > 0f ? Vector3.UnitY : Vector3.UnitX;
        }
        u *= h;
        v *= h;
        var c = center + n * h;
        Span<Vector3> q = stackalloc[] { c - u - v, c + u - v, c + u + v, c - u + v };
        Polygon(q, color);
    }

    /// <summary>A convex face from unordered corners, ordered round their centre to face away from <paramref name="inside"/>.</summary>
    private void ConvexFace(Span<Vector3> corners, Vector3 inside, UiColor color)
    {
        var centroid = Vector3.Zero;
        foreach (var p in corners)
        {
            centroid += p;
        }
        centroid /= corners.Length;
        var n = NewellNormal(corners);
        if (n.LengthSquared() < 1e-20f)
        {
            return;
        }
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, centroid - inside) < 0f)
        {
            n = -n;
        }
        var t1 = Vector3.Normalize(corners[0] - centroid);
        var t2 = Vector3.Cross(n, t1);
        Span<float> angle = stackalloc float[corners.Length];
        for (var i = 0; i < corners.Length; i++)
        {
            var d = corners[i] - centroid;
            angle[i] = MathF.Atan2(Vector3.Dot(d, t2), Vector3.Dot(d, t1));
        }
        angle.Sort(corners);
        Polygon(corners, color);
    }

    /// <summary>A convex loop in either order, turned so that its front faces along <paramref name="outward"/>.</summary>
    private void OrientedFace(Span<Vector3> loop, Vector3 outward, UiColor color)
    {
        if (Vector3.Dot(FanNormal(loop), outward) < 0f)
        {
            loop.Reverse();
        }
        Polygon(loop, color);
    }

    private void Emit(ReadOnlySpan<Vector3> local, ReadOnlySpan<Vector2> uvs, List<int> tris, UiColor color)
    {
        // Transform first: the face normal comes from the placed triangles, so a mirroring
        // transform (which reverses their order) is put right by flipping each triangle.
        _scratch.Clear();
        foreach (var p in local)
        {
            _scratch.Add(Vector3.Transform(p, _m));
        }
        var n = Vector3.Zero;
        for (var t = 0; t < tris.Count; t += 3)
        {
            var a = _scratch[tris[t]];
            n += Vector3.Cross(_scratch[tris[t + 1]] - a, _scratch[tris[t + 2]] - a);
        }
        if (_mirrored)
        {
            n = -n;
        }
        if (n.LengthSquared() < 1e-24f)
        {
            return;
        }
        n = Vector3.Normalize(n);
        var chunk = Reserve(local.Length);
        var baseIndex = chunk.Positions.Count;
        var hasUv = uvs.Length == local.Length;
        var project = !hasUv ? UvProjection : null;
        if (hasUv || project is not null)
        {
            _anyUv = true;
        }
        for (var i = 0; i < _scratch.Count; i++)
        {
            chunk.Positions.Add(_scratch[i]);
            chunk.Normals.Add(n);
            chunk.Colors.Add(color);
            chunk.Uvs.Add(hasUv ? uvs[i] : project is not null ? project(_scratch[i], n) : Vector2.Zero);
        }
        for (var t = 0; t < tris.Count; t += 3)
        {
            chunk.Indices.Add((ushort)(baseIndex + tris[t]));
            chunk.Indices.Add((ushort)(baseIndex + tris[_mirrored ? t + 2 : t + 1]));
            chunk.Indices.Add((ushort)(baseIndex + tris[_mirrored ? t + 1 : t + 2]));
        }
    }

    private static Span<Vector3> RentScratch(int n) => new Vector3[n];

    private static (float Cos, float Sin) Ring(int s, int segments)
    {
        var a = 2f * MathF.PI * s / segments;
        return (MathF.Cos(a), MathF.Sin(a));
    }

    private static Vector3 TorusPoint(Vector3 center, float major, float minor, int s, int segments, int t, int sides)
    {
        var (c, sn) = Ring(s, segments);
        var (tc, ts) = Ring(t, sides);
        var r = major + minor * tc;
        return center + new Vector3(c * r, minor * ts, sn * r);
    }

    private static Vector3 Axes(int axis, float along, float a1, float a2)
    {
        var v = Vector3.Zero;
        v.Set(axis, along);
        v.Set((axis + 1) % 3, a1);
        v.Set((axis + 2) % 3, a2);
        return v;
    }

    private static Vector3 FanNormal(ReadOnlySpan<Vector3> loop)
    {
        var n = Vector3.Zero;
        for (var i = 1; i + 1 < loop.Length; i++)
        {
            n += Vector3.Cross(loop[i] - loop[0], loop[i + 1] - loop[0]);
        }
        return n;
    }

    private static Vector3 NewellNormal(ReadOnlySpan<Vector3> pts)
    {
        var n = Vector3.Zero;
        for (var i = 0; i < pts.Length; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            n.X += (a.Y - b.Y) * (a.Z + b.Z);
            n.Y += (a.Z - b.Z) * (a.X + b.X);
            n.Z += (a.X - b.X) * (a.Y + b.Y);
        }
        if (n.LengthSquared() < 1e-20f && pts.Length >= 3)
        {
            // Unordered corners may cancel out: take the largest corner triangle instead.
            var best = Vector3.Zero;
            for (var i = 1; i < pts.Length; i++)
            {
                for (var j = i + 1; j < pts.Length; j++)
                {
                    var c = Vector3.Cross(pts[i] - pts[0], pts[j] - pts[0]);
                    if (c.LengthSquared() > best.LengthSquared())
                    {
                        best = c;
                    }
                }
            }
            n = best;
        }
        return n;
    }

    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-24f ? Vector3.Normalize(v) : Vector3.UnitY;

    private static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        var a = 0f;
        for (var i = 0; i < p.Length; i++)
        {
            var q = p[(i + 1) % p.Length];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return a * 0.5f;
    }

    /// <summary>Ear clipping of a simple polygon: index triples counter-clockwise in XY.</summary>
    internal static List<int> Triangulate(ReadOnlySpan<Vector2> outline)
    {
        var n = outline.Length;
        var idx = new List<int>(n);
        if (SignedArea(outline) >= 0f)
        {
            for (var i = 0; i < n; i++)
            {
                idx.Add(i);
            }
        }
        else
        {
            for (var i = n - 1; i >= 0; i--)
            {
                idx.Add(i);
            }
        }
        var tris = new List<int>((n - 2) * 3);
        var guard = 0;
        while (idx.Count > 3 && guard++ < n * n)
        {
            var clipped = false;
            for (var i = 0; i < idx.Count; i++)
            {
                var ia = idx[(i + idx.Count - 1) % idx.Count];
                var ib = idx[i];
                var ic = idx[(i + 1) % idx.Count];
                var a = outline[ia];
                var b = outline[ib];
                var c = outline[ic];
                if (Cross2(b - a, c - b) <= 0f)
                {
                    continue;
                }
                var inside = false;
                foreach (var j in idx)
                {
                    if (j != ia && j != ib && j != ic && InTriangle(outline[j], a, b, c))
                    {
                        inside = true;
                        break;
                    }
                }
                if (inside)
                {
                    continue;
                }
                tris.Add(ia);
                tris.Add(ib);
                tris.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped)
            {
                break;
            }
        }
        if (idx.Count == 3)
        {
            tris.Add(idx[0]);
            tris.Add(idx[1]);
            tris.Add(idx[2]);
        }
        else if (idx.Count > 3)
        {
            // A self-touching outline: fan what is left rather than lose it.
            for (var i = 1; i + 1 < idx.Count; i++)
            {
                tris.Add(idx[0]);
                tris.Add(idx[i]);
                tris.Add(idx[i + 1]);
            }
        }
        return tris;
    }

    private static float Cross2(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross2(b - a, p - a) >= 0f && Cross2(c - b, p - b) >= 0f && Cross2(a - c, p - c) >= 0f;
}

internal static class VectorAxis
{
    public static float Get(this Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    public static void Set(ref this Vector3 v, int axis, float value)
    {
        switch (axis)
        {
            case 0:
                v.X = value;
                break;
            case 1:
                v.Y = value;
                break;
            default:
                v.Z = value;
                break;
        }
    }
}
