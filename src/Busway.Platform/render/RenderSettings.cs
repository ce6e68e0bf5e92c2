namespace Busway.Platform.Render;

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
