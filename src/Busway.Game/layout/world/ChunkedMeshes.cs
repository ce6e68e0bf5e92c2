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
    private readonly Dictionary<(int, int), MeshBuilder> _lods = new();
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

    /// <summary>Props that the quality preset may thin out in the distance, and that mirrors leave out past their detail distance; chunks at one place come and go together.</summary>
    public RenderDetail Detail { get; init; }

    /// <summary>
    /// Metres from the camera to a chunk's nearest edge beyond which it draws its plainer version
    /// (<see cref="LodAt"/>), times the quality preset's factor; 0 for none.
    /// </summary>
    public float LodDistance { get; init; }

    /// <summary>The builder of the chunk that holds <paramref name="worldPoint"/>.</summary>
    public MeshBuilder At(Vector3 worldPoint) => Builder(_chunks, worldPoint, "");

    /// <summary>
    /// The builder of the plainer version of the chunk that holds <paramref name="worldPoint"/>:
    /// the same things in the same places and colours with the details left out that do not show
    /// from afar. A chunk given none is drawn in full at every distance.
    /// </summary>
    public MeshBuilder LodAt(Vector3 worldPoint) => Builder(_lods, worldPoint, "_lod");

    private MeshBuilder Builder(Dictionary<(int, int), MeshBuilder> chunks, Vector3 worldPoint, string suffix)
    {
        var key = ((int)MathF.Floor(worldPoint.X / _size), (int)MathF.Floor(worldPoint.Z / _size));
        if (!chunks.TryGetValue(key, out var b))
        {
            b = new MeshBuilder($"{_name}{suffix}[{key.Item1},{key.Item2}]");
            chunks[key] = b;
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
            var meshes = b.Build();
            Mesh? lod = null;
            // A plainer version goes with a chunk of one mesh (a larger one is drawn in full) when it is plainer.
            if (LodDistance > 0f && meshes.Count == 1 && _lods.TryGetValue(key, out var lb) && lb.VertexCount > 0 && lb.VertexCount < meshes[0].VertexCount)
            {
                lod = lb.BuildSingle();
            }
            foreach (var mesh in meshes)
            {
                var r = go.Add<MeshRenderer>();
                r.Mesh = mesh;
                r.Material = Material;
                r.CullDistance = CullDistance;
                r.SkipInMirrors = SkipInMirrors;
                r.DrawOrder = DrawOrder;
                r.Detail = Detail;
                r.DetailKey = key.Item1 * 7919 + key.Item2;
                r.LodMesh = lod;
                r.LodDistance = lod is null ? 0f : LodDistance;
            }
        }
        _chunks.Clear();
        _lods.Clear();
    }
}
