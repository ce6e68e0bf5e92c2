using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Render;

namespace Busway.Layout.World;

/// <summary>
/// Collects world geometry of one material into square chunks, so that the renderer can cull a
/// chunk as a whole by distance and view. Parts are placed in world coordinates; each chunk
/// becomes one object with a renderer per mesh (more than one only past the vertex limit).
/// </summary>
public sealed class ChunkedMeshes
{
    private readonly Dictionary<(int, int), MeshBuilder> _chunks = new();
    private readonly string _name;
    private readonly float _size;

    public ChunkedMeshes(string name, Material material, float chunkSize = 100f, float cullDistance = 0f)
    {
        _name = name;
        Material = material;
        _size = chunkSize;
        CullDistance = cullDistance;
    }

    public Material Material { get; }

    /// <summary>Chunks farther than this are not drawn; 0 leaves it to the camera's far clip.</summary>
    public float CullDistance { get; }

    /// <summary>Leave these chunks out of mirror views.</summary>
    public bool SkipInMirrors { get; init; }

    /// <summary>The renderers' draw order (<see cref="MeshRenderer.DrawOrder"/>).</summary>
    public int DrawOrder { get; init; }

    /// <summary>Props that the quality preset may thin out in the distance; chunks at one place come and go together.</summary>
    public RenderDetail Detail { get; init; }

    /// <summary>The builder of the chunk that holds <paramref name="worldPoint"/>.</summary>
    public MeshBuilder At(Vector3 worldPoint)
    {
        var key = ((int)MathF.Floor(worldPoint.X / _size), (int)MathF.Floor(worldPoint.Z / _size));
        if (!_chunks.TryGetValue(key, out var b))
        {
            b = new MeshBuilder($"{_name}[{key.Item1},{key.Item2}]");
            _chunks[key] = b;
        }
        return b;
    }

    public int VertexCount => _chunks.Values.Sum(b => b.VertexCount);

    /// <summary>Makes one object per chunk under <paramref name="parent"/>.</summary>
    public void Finish(Scene scene, GameObject parent)
    {
        foreach (var (key, b) in _chunks.OrderBy(k => k.Key))
        {
            if (b.VertexCount == 0)
            {
                continue;
            }
            var go = new GameObject(scene, $"{_name}_{key.Item1}_{key.Item2}", parent);
            foreach (var mesh in b.Build())
            {
                var r = go.Add<MeshRenderer>();
                r.Mesh = mesh;
                r.Material = Material;
                r.CullDistance = CullDistance;
                r.SkipInMirrors = SkipInMirrors;
                r.DrawOrder = DrawOrder;
                r.Detail = Detail;
                r.DetailKey = key.Item1 * 7919 + key.Item2;
            }
        }
        _chunks.Clear();
    }
}
