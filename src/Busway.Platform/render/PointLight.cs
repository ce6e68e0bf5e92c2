using Busway.Platform.Core;
using Busway.Platform.Ui;

namespace Busway.Platform.Render;

/// <summary>A point light (a headlight, a street lamp) that lights nearby surfaces while active.</summary>
public sealed class PointLight : Component
{
    public UiColor Color { get; set; } = UiColor.Hex(0xfff1c9);

    public float Range { get; set; } = 20f;

    public float Intensity { get; set; } = 1f;

    protected override void OnCreated() => Engine.Render.NoteDrawablesChanged();
}
