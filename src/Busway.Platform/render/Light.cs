using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Ui;

namespace Busway.Platform.Render;

/// <summary>The directional light of a scene, lighting while its object is active.</summary>
public sealed class Light : Component
{
    public Vector3 Direction { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));

    public UiColor Color { get; set; } = UiColor.White;

    public float Intensity { get; set; } = 1f;

    protected override void OnCreated() => Engine.Render.NoteDrawablesChanged();
}
