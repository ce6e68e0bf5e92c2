using System.Numerics;
using Busway.Platform.Ui;

namespace Busway.Platform.Render;

/// <summary>
/// Triangles built in code: positions, normals, vertex colours and (optionally) texture
/// coordinates; every three indices make a triangle whose front is the side where
/// Cross(b - a, c - a) points (clockwise seen from the front in this left-handed world).
/// Flat-shaded meshes give each face its own vertices. Made once at load; the backend uploads
/// it with the scene that draws it and frees it when that scene unloads, unless an
/// <see cref="Owner"/> shares it on purpose.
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
    }

    public string Name { get; }

    public int Id { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public UiColor[] Colors { get; }

    public Vector2[]? Uvs { get; }

    public ushort[] Indices { get; }

    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }

    public int VertexCount => Positions.Length;

    /// <summary>The cache that shares this mesh on purpose; null when it belongs to the scene that draws it (see <see cref="ResourceOwner"/>).</summary>
    public ResourceOwner? Owner { get; set; }
}
