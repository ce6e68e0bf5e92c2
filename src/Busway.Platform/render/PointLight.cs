using Busway.Platform.Core;
using Busway.Platform.Ui;

namespace Busway.Platform.Render;

/// <summary>
/// A point light (a street lamp) that lights nearby surfaces while active, fading out at
/// <see cref="Range"/>; with a <see cref="ConeAngle"/> it is a spot (a headlight) that shines only
/// into a cone along its object's forward, its edge softened over the outer part of the cone.
/// </summary>
public sealed class PointLight : Component
{
    public UiColor Color { get; set; } = UiColor.Hex(0xfff1c9);

    public float Range { get; set; } = 20f;

    public float Intensity { get; set; } = 1f;

    /// <summary>Full angle of the cone it shines into, degrees; 0 (or 360 and above) shines all round.</summary>
    public float ConeAngle { get; set; }

    protected override void OnCreated() => Engine.Render.NoteDrawablesChanged();
}
