using System.Numerics;
using Busway.Platform.Ui;

namespace Busway.Platform.Render;

/// <summary>
/// Triangles built in code: positions, normals, vertex colours and (optionally) texture
/// coordinates; every three indices make a triangle whose front is the side where
/// Cross(b - a, c - a) points (clockwise seen from the front in this left-handed world).
/// Flat-shaded meshes give each face its own vertices. Made once at load; the backend uploads
/// it with the scene that draws it and frees it when that scene unloads, unless an
/// <see cref="Owner"/> shares it on purpose. A <see cref="Dynamic"/> mesh is made once too, with
/// room for the most it will hold, and then rewritten in place while it is drawn (a line on the
/// road that follows the bus): its owner writes new positions and colours into the arrays and
/// calls <see cref="Rewritten"/>, and the backend sends them to the GPU before it next draws it.
/// </summary>
public sealed class Mesh
{
    private static int _nextId;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, UiColor[] colors, Vector2[]? uvs, ushort[] indices)
    {
        if (normals.Length != positions.Length || colors.Length != positions.Length || (uvs is not null && uvs.Length != positions.Length))
        {
            throw new ArgumentException($"Mesh '{name}': every vertex needs a position, a normal and a colour (and a uv if any has one).");
        }
        Name = name;
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Uvs = uvs;
        Indices = indices;
        Id = Interlocked.Increment(ref _nextId);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = positions.Length > 0 ? min : Vector3.Zero;
        BoundsMax = positions.Length > 0 ? max : Vector3.Zero;
        DrawnVertices = positions.Length;
        DrawnTriangles = indices.Length / 3;
    }

    public string Name { get; }

    public int Id { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public UiColor[] Colors { get; }

    public Vector2[]? Uvs { get; }

    public ushort[] Indices { get; }

    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    public int VertexCount => Positions.Length;

    /// <summary>Rewritten in place while it is drawn (see <see cref="Rewritten"/>); the backend keeps its GPU copy writable.</summary>
    public bool Dynamic { get; init; }

    /// <summary>The vertices in use, from the first: all of them, or as many as the last <see cref="Rewritten"/> said.</summary>
    public int DrawnVertices { get; private set; }

    /// <summary>The triangles drawn, from the first three indices on: all of them, or as many as the last <see cref="Rewritten"/> said.</summary>
    public int DrawnTriangles { get; private set; }

    /// <summary>Counts the rewrites: a backend whose copy is of an older version sends the arrays again.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Says that the first <paramref name="vertices"/> positions and colours were written anew and
    /// that the first <paramref name="triangles"/> triangles of the indices (which stay as made) are
    /// to be drawn, none for 0; the bounds are taken again over the vertices in use. Allocates nothing.
    /// </summary>
    public void Rewritten(int vertices, int triangles)
    {
        if (!Dynamic)
        {
            throw new InvalidOperationException($"Mesh '{Name}' is drawn as made: make it with Dynamic = true to rewrite it.");
        }
        if (vertices < 0 || vertices > Positions.Length || triangles < 0 || triangles * 3 > Indices.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(vertices), $"Mesh '{Name}' holds {Positions.Length} vertices and {Indices.Length / 3} triangles, not {vertices} and {triangles}.");
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < vertices; i++)
        {
            min = Vector3.Min(min, Positions[i]);
            max = Vector3.Max(max, Positions[i]);
        }
        BoundsMin = vertices > 0 ? min : Vector3.Zero;
        BoundsMax = vertices > 0 ? max : Vector3.Zero;
        DrawnVertices = vertices;
        DrawnTriangles = triangles;
        Version++;
    }

    /// <summary>The cache that shares this mesh on purpose; null when it belongs to the scene that draws it (see <see cref="ResourceOwner"/>).</summary>
    public ResourceOwner? Owner { get; set; }
}
