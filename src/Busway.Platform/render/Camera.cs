using Busway.Platform.Core;

namespace Busway.Platform.Render;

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

    /// <summary>Whether the scene's fog fades this camera's view; a view from high above sees the ground clear.</summary>
    public bool Fog { get; set; } = true;

    /// <summary>A horizontal mirror flip, for rear-view mirrors.</summary>
    public bool Mirrored { get; set; }

    protected override void OnCreated() => Engine.Render.NoteDrawablesChanged();
}
