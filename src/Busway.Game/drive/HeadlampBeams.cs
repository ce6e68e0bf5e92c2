using Busway.Platform.Core;
using Busway.Platform.Render;

namespace Busway.Drive;

/// <summary>
/// The headlights' beams, on the headlights' object (switched by the lights button): each frame
/// their strength follows the daylight, full in the dark and barely anything by day, when lamps
/// add nothing a driver would see, so switching them on by day does not brighten the scene.
/// Dark is an ambient intensity of <see cref="DarkAmbient"/> or less, day <see cref="DayAmbient"/>
/// or more; in between the strength goes evenly from one to the other.
/// </summary>
public sealed class HeadlampBeams : Component, ITickable
{
    public PointLight[] Beams { get; set; } = Array.Empty<PointLight>();

    public float NightIntensity { get; set; } = 2.4f;

    public float DayIntensity { get; set; } = 0.15f;

    public float DarkAmbient { get; set; } = 0.6f;

    public float DayAmbient { get; set; } = 1.5f;

    public void Tick()
    {
        var t = Math.Clamp((Engine.Render.AmbientIntensity - DarkAmbient) / (DayAmbient - DarkAmbient), 0f, 1f);
        var intensity = NightIntensity + (DayIntensity - NightIntensity) * t;
        for (var i = 0; i < Beams.Length; i++)
        {
            Beams[i].Intensity = intensity;
        }
    }
}
