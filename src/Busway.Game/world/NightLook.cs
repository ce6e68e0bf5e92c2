using System.Numerics;
using Busway.Layout.World;
using Busway.Platform.Core;
using Busway.Platform.Render;
using Busway.Platform.Ui;

namespace Busway.World;

/// <summary>
/// The world's look by the time of day the level set: at night (a dim ambient) the windows and
/// lamps glow; in the evening (the evening sky) the sun hangs low in the west and lights warm.
/// </summary>
public sealed class NightLook : Component, ITickable
{
    public WorldMaterials? Materials { get; set; }

    /// <summary>The sky material of the evening levels.</summary>
    public Material? EveningSky { get; set; }

    /// <summary>The sun that the evening lowers and warms.</summary>
    public Light? Sun { get; set; }

    private static readonly Vector3 EveningSun = Vector3.Normalize(new Vector3(-0.9f, -0.32f, 0.25f));
    private static readonly UiColor EveningLight = UiColor.Hex(0xffc48a);

    private bool? _night;
    private bool _evening;
    private Vector3 _daySun;
    private UiColor _dayLight;

    public void Tick()
    {
        if (Sun is not null)
        {
            var evening = EveningSky is not null && ReferenceEquals(Engine.Render.Sky, EveningSky);
            if (evening != _evening)
            {
                if (evening)
                {
                    (_daySun, _dayLight) = (Sun.Direction, Sun.Color);
                    (Sun.Direction, Sun.Color) = (EveningSun, EveningLight);
                }
                else
                {
                    (Sun.Direction, Sun.Color) = (_daySun, _dayLight);
                }
                _evening = evening;
            }
        }
        var night = Engine.Render.AmbientIntensity < 1f;
        if (_night == night || Materials is null)
        {
            return;
        }
        _night = night;
        Materials.Windows.Unlit = night;
        Materials.Windows.Tint = night ? UiColor.Hex(0xffd98a) : WorldMaterials.DayGlass;
        Materials.Lamps.Unlit = night;
        Materials.Lamps.Tint = night ? UiColor.Hex(0xfff4d6) : UiColor.Hex(0xd8d8d0);
    }
}
