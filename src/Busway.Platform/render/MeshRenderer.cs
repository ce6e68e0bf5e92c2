using Busway.Platform.Core;

namespace Busway.Platform.Render;

/// <summary>Draws a mesh with a material at its object's transform while its object is active.</summary>
public sealed class MeshRenderer : Component, ICopyable
{
    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    /// <summary>Distance beyond which the renderer is skipped, in metres; 0 uses the camera's far clip.</summary>
    public float CullDistance { get; set; }

    /// <summary>Not drawn into mirror views (small props, the bus's own interior).</summary>
    public bool SkipInMirrors { get; set; }

    /// <summary>A prop or a traffic vehicle, which the quality preset may thin out in the distance.</summary>
    public RenderDetail Detail { get; set; }

    /// <summary>Chooses which of the thinned renderers stay: renderers of one key (the parts of one chunk) come and go together.</summary>
    public int DetailKey { get; set; }

    /// <summary>
    /// A plainer version of <see cref="Mesh"/> (fewer faces, the same place and colours) drawn
    /// instead of it once the renderer's nearest edge is farther from the camera than
    /// <see cref="LodDistance"/> times the quality preset's <see cref="RenderQuality.LodScale"/>.
    /// </summary>
    public Mesh? LodMesh { get; set; }

    /// <summary>Metres from the camera to the renderer's nearest edge beyond which <see cref="LodMesh"/> is drawn; 0 never.</summary>
    public float LodDistance { get; set; }

    /// <summary>
    /// Where an opaque renderer comes in a pass: lower orders first, nearest first within one
    /// order. It changes only what the rasteriser has to shade, never the picture: ground that
    /// hides little goes after what stands on it (<see cref="GroundOrder"/>), a decal before the
    /// surface it lies on (<see cref="DecalOrder"/>). See-through renderers ignore it and draw
    /// last, farthest first.
    /// </summary>
    public int DrawOrder { get; set; }

    /// <summary>The order of a decal (window glass, markings off the surface): before the default 0.</summary>
    public const int DecalOrder = -1;

    /// <summary>The order of ground (floors, streets, fields): after what stands on it.</summary>
    public const int GroundOrder = 1;

    /// <summary>Not drawn while this object is active in hierarchy: ground that the object's own ground covers completely while it shows.</summary>
    public GameObject? CoveredBy { get; set; }

    protected override void OnCreated() => Engine.Render.NoteDrawablesChanged();

    Component ICopyable.CopyFor(TemplateCopy copies) => new MeshRenderer
    {
        Mesh = Mesh,
        Material = copies.Of(Material),
        CullDistance = CullDistance,
        SkipInMirrors = SkipInMirrors,
        Detail = Detail,
        DetailKey = DetailKey,
        LodMesh = LodMesh,
        LodDistance = LodDistance,
        DrawOrder = DrawOrder,
        CoveredBy = copies.OfOrNull(CoveredBy),
    };
}
