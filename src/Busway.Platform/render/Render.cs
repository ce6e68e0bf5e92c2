using System.Numerics;
using Busway.Platform.Core;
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

/// <summary>An image made at start (paint, ground, sky): RGBA bytes, row by row from the top.</summary>
public sealed class Texture
{
    private static int _nextId;

    public Texture(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Texture '{name}' needs {width * height * 4} bytes, got {rgba.Length}.");
        }
        Name = name;
        Width = width;
        Height = height;
        Rgba = rgba;
        Id = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; }

    public int Id { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>The cache that shares this texture on purpose; null when it belongs to the scene that draws it (see <see cref="ResourceOwner"/>).</summary>
    public ResourceOwner? Owner { get; set; }
}

/// <summary>How a surface looks: a tint and a main texture (or none), and whether it glows at night.</summary>
public sealed class Material
{
    public Material(string name) => Name = name;

    public string Name { get; }

    public UiColor Tint { get; set; } = UiColor.White;

    /// <summary>The main texture; the game swaps it to repaint a bus or a floor.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>Unlit surfaces (lamps, lit windows, screens) ignore light and fog's darkening.</summary>
    public bool Unlit { get; set; }

    /// <summary>A sky material: the colours from the zenith to the horizon and the ground's fog colour.</summary>
    public UiColor SkyTop { get; set; } = UiColor.Hex(0x4a90d9);

    public UiColor SkyHorizon { get; set; } = UiColor.Hex(0xcfe6f5);
}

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
        DrawOrder = DrawOrder,
        CoveredBy = copies.OfOrNull(CoveredBy),
        Detail = Detail,
        DetailKey = DetailKey,
        LodMesh = LodMesh,
        LodDistance = LodDistance,
    };
}

/// <summary>A small off-screen picture that a camera can draw into (mirrors); it belongs to the scene of its camera.</summary>
public sealed class RenderTarget
{
    private static int _nextId;

    public RenderTarget(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
        Id = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; }

    public int Id { get; }

    public int Width { get; }

    public int Height { get; }
}

/// <summary>
/// A view of the world from its object. Of the active cameras without a target, the one with the
/// highest depth draws the screen; cameras with a target draw into it (mirrors).
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    /// <summary>Far clip distance in metres; nothing beyond is drawn.</summary>
    public float FarClip { get; set; } = 1000f;

    public float Depth { get; set; }

    public RenderTarget? Target { get; set; }

    /// <summary>Whether UI canvases draw over this camera's view (the screen camera only).</summary>
    public bool DrawUi { get; set; } = true;

    /// <summary>A horizontal mirror flip, for rear-view mirrors.</summary>
    public bool Mirrored { get; set; }

    protected override void OnCreated() => Engine.Render.NoteDrawablesChanged();
}

/// <summary>The directional light of a scene, lighting while its object is active.</summary>
public sealed class Light : Component
{
    public Vector3 Direction { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));

    public UiColor Color { get; set; } = UiColor.White;

    public float Intensity { get; set; } = 1f;

    protected override void OnCreated() => Engine.Render.NoteDrawablesChanged();
}

/// <summary>A point light (a headlight, a street lamp) that lights nearby surfaces while active.</summary>
public sealed class PointLight : Component
{
    public UiColor Color { get; set; } = UiColor.Hex(0xfff1c9);

    public float Range { get; set; } = 20f;

    public float Intensity { get; set; } = 1f;

    protected override void OnCreated() => Engine.Render.NoteDrawablesChanged();
}

/// <summary>Scene-wide looks: the sky material, the ambient light intensity and the fog.</summary>
public sealed class RenderSettings
{
    /// <summary>The graphics preset the renderer draws with; a change takes effect from the next frame (multisampling from the next start).</summary>
    public RenderQuality Quality { get; set; } = RenderQuality.Medium;

    public Material? Sky { get; set; }

    /// <summary>Ambient intensity; 1 is a plain day, below 1 darker (night 0.4), above 1 brighter.</summary>
    public float AmbientIntensity { get; set; } = 1f;

    public float FogStart { get; set; } = 120f;

    public float FogEnd { get; set; } = 600f;

    /// <summary>
    /// Bumped whenever a scene loads and whenever a renderer, camera or light is created (at a
    /// scene load or added to a live scene), so that a backend can keep its list of drawables and
    /// its GPU copies and rebuild them only on a change.
    /// </summary>
    public int DrawablesVersion { get; private set; }

    internal void NoteDrawablesChanged() => DrawablesVersion++;
}

/// <summary>
/// Poses its object from a clip while enabled: the clip's time advances with scaled time and the
/// pose follows it; disabled, the pose holds where it is.
/// </summary>
public sealed class Animator : Component, ITickable, ICopyable
{
    /// <summary>Sets the pose for a clip time in seconds.</summary>
    public Action<Transform, float>? Clip { get; set; }

    /// <summary>The clip's length; time stops there unless the clip loops.</summary>
    public float Length { get; set; } = 2f;

    public bool Loop { get; set; }

    /// <summary>Whether the clip runs; the game switches this.</summary>
    public bool Enabled { get; set; }

    public float ClipTime { get; set; }

    public void Tick()
    {
        if (!Enabled || Clip is null)
        {
            return;
        }
        ClipTime += Time.DeltaTime;
        if (ClipTime > Length)
        {
            ClipTime = Loop ? ClipTime % Length : Length;
        }
        Clip(Transform, ClipTime);
    }

    Component ICopyable.CopyFor(TemplateCopy copies) => new Animator
    {
        Clip = Clip,
        Length = Length,
        Loop = Loop,
        Enabled = Enabled,
        ClipTime = ClipTime,
    };
}
