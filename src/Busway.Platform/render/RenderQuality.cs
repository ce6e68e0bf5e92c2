namespace Busway.Platform.Render;

/// <summary>
/// A graphics quality preset as data the renderer reads: multisampling, the size of the mirror
/// and rear-camera pictures (a factor on each render target's laid-out size), and the share of
/// the props and of the traffic drawn beyond <see cref="DensityDistance"/>. Medium is the picture
/// the game was laid out for. A camera's far clip is never the preset's: the levels set it.
/// </summary>
public sealed record RenderQuality
{
    public required string Name { get; init; }

    /// <summary>4x multisampling of the window; it is chosen when the window opens.</summary>
    public bool Msaa4x { get; init; }

    /// <summary>Factor on every render target's width and height (the mirrors and the rear camera).</summary>
    public float MirrorScale { get; init; } = 1f;

    /// <summary>Share (0..1] of the props (<see cref="RenderDetail.Prop"/>) drawn beyond <see cref="DensityDistance"/>.</summary>
    public float PropDensity { get; init; } = 1f;

    /// <summary>Share (0..1] of the traffic vehicles drawn beyond <see cref="DensityDistance"/>; they drive on unseen.</summary>
    public float TrafficDensity { get; init; } = 1f;

    public static readonly RenderQuality Low = new() { Name = "low", MirrorScale = 0.5f, PropDensity = 0.5f, TrafficDensity = 0.5f };
    public static readonly RenderQuality Medium = new() { Name = "medium" };
    public static readonly RenderQuality High = new() { Name = "high", Msaa4x = true, MirrorScale = 1.5f };

    /// <summary>The presets, lowest first.</summary>
    public static readonly RenderQuality[] Presets = { Low, Medium, High };

    /// <summary>The preset of a name ("low", "medium", "high"), or null.</summary>
    public static RenderQuality? Named(string name) => Array.Find(Presets, p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The pixel size a render target laid out at <paramref name="width"/> x <paramref name="height"/> is drawn at.</summary>
    public (int Width, int Height) TargetSize(int width, int height) =>
        (Math.Max(1, (int)MathF.Round(width * MirrorScale)), Math.Max(1, (int)MathF.Round(height * MirrorScale)));

    /// <summary>Beyond this distance from the camera (metres, to the renderer's nearest edge) the densities thin the props and the traffic.</summary>
    public float DensityDistance { get; init; } = 60f;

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

    /// <summary>A key's place in 0..1, spread evenly over keys that follow each other.</summary>
    public static float Share(int key)
    {
        var h = (uint)key * 2654435761u;
        h ^= h >> 16;
        return (h & 0xffff) / 65536f;
    }
}
