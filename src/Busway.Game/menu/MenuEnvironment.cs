using Busway.Platform.Core;
using Busway.Platform.Render;

namespace Busway.Menu;

/// <summary>
/// The showroom's sky, ambient light and fog. These looks are engine-wide, so they are applied
/// when the menu scene's object becomes active, never while the scene is being laid out (the
/// scene on show at that time may be another one).
/// </summary>
public sealed class MenuEnvironment : Component
{
    public Material Sky = null!;

    public float AmbientIntensity = 1f;

    public float FogStart = 60f;

    public float FogEnd = 220f;

    protected override void OnEnabled()
    {
        var render = Engine.Render;
        render.Sky = Sky;
        render.AmbientIntensity = AmbientIntensity;
        render.FogStart = FogStart;
        render.FogEnd = FogEnd;
    }
}
