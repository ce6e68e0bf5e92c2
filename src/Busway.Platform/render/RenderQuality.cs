namespace Busway.Platform.Render;

/// <summary>
/// A graphics quality preset as data the renderer reads: the resolution of the 3D view, 4x
/// multisampling, the size of the mirror and rear-camera pictures, the share of the props and of
/// the traffic drawn beyond <see cref="DensityDistance"/>, and how far out each renderer keeps its
/// full detail. <see cref="Medium"/> is the picture the game was laid out for. A camera's far clip
/// is never the preset's: the levels set it.
/// </summary>
public sealed record RenderQuality
{
    /// <summary>"low", "medium" or "high": the name the command line and the settings use.</summary>
    public required string Name { get; init; }

    /// <summary>
    /// The 3D view is drawn at this share (0..1] of the window's width and height and scaled up to
    /// fill it; the UI is always drawn at the window's own resolution. At 1 the view is drawn
    /// straight into the window.
    /// </summary>
    public float RenderScale { get; init; } = 1f;

    /// <summary>4x multisampling of the window; chosen when the window opens, and only smoothing a view drawn at <see cref="RenderScale"/> 1.</summary>
    public bool Msaa4x { get; init; }

    /// <summary>Factor on every render target's width and height (the mirrors and the rear camera).</summary>
    public float MirrorScale { get; init; } = 1f;

    /// <summary>Share (0..1] of the props (<see cref="RenderDetail.Prop"/>) drawn beyond <see cref="DensityDistance"/>.</summary>
    public float PropDensity { get; init; } = 1f;

    /// <summary>Share (0..1] of the traffic vehicles drawn beyond <see cref="DensityDistance"/>; they drive on unseen.</summary>
    public float TrafficDensity { get; init; } = 1f;

    /// <summary>Beyond this distance from the camera (metres, to the renderer's nearest edge) the densities thin the props and the traffic.</summary>
    public float DensityDistance { get; init; } = 60f;

    /// <summary>
    /// Factor on every renderer's <see cref="MeshRenderer.LodDistance"/>: beyond the product the
    /// renderer draws its plainer <see cref="MeshRenderer.LodMesh"/>. Below 1 the plain versions
    /// come nearer.
    /// </summary>
    public float LodScale { get; init; } = 1f;

    /// <summary>Mirror and rear-camera views leave out the props and the traffic farther than this (metres, to the nearest edge).</summary>
    public float MirrorDetailDistance { get; init; } = 50f;

    public static readonly RenderQuality Low = new()
    {
        Name = "low",
        RenderScale = 0.5f,
        MirrorScale = 0.5f,
        PropDensity = 0.5f,
        TrafficDensity = 0.5f,
        LodScale = 0.6f,
        MirrorDetailDistance = 30f,
    };

    public static readonly RenderQuality Medium = new() { Name = "medium" };

    public static readonly RenderQuality High = new()
    {
        Name = "high",
        Msaa4x = true,
        MirrorScale = 1.5f,
        LodScale = 1.6f,
        MirrorDetailDistance = 80f,
    };

    /// <summary>The presets, lowest first.</summary>
    public static readonly RenderQuality[] Presets = { Low, Medium, High };

    /// <summary>The preset of a name ("low", "medium", "high"; any case), or null.</summary>
    public static RenderQuality? Named(string name) => Array.Find(Presets, p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The pixel size a render target laid out at <paramref name="width"/> x <paramref name="height"/> is drawn at.</summary>
    public (int Width, int Height) TargetSize(int width, int height) =>
        (Math.Max(1, (int)MathF.Round(width * MirrorScale)), Math.Max(1, (int)MathF.Round(height * MirrorScale)));

    /// <summary>The pixel size the 3D view of a window of <paramref name="width"/> x <paramref name="height"/> is drawn at.</summary>
    public (int Width, int Height) ViewSize(int width, int height)
    {
        var s = Math.Clamp(RenderScale, 0.1f, 1f);
        return (Math.Max(1, (int)MathF.Round(width * s)), Math.Max(1, (int)MathF.Round(height * s)));
    }

    /// <summary>
    /// Whether a renderer of <paramref name="detail"/> whose nearest edge is <paramref name="distance"/>
    /// metres from the camera is drawn: always within <see cref="DensityDistance"/> and for
    /// renderers that are no prop or traffic; beyond it, the share of them its density says,
    /// chosen by <paramref name="key"/> so that the same ones stay away frame after frame.
    /// </summary>
    public bool Draws(RenderDetail detail, int key, float distance)
    {
        var density = detail switch
        {
            RenderDetail.Prop => PropDensity,
            RenderDetail.Traffic => TrafficDensity,
            _ => 1f,
        };
        return density >= 1f || distance <= DensityDistance || Share(key) < density;
    }

    /// <summary>A key's place in [0, 1), spread evenly over keys that follow each other.</summary>
    public static float Share(int key)
    {
        var h = (uint)key * 2654435761u;
        h ^= h >> 16;
        return (h & 0xffff) / 65536f;
    }
}
