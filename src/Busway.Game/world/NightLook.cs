using System.Numerics;
using Busway.Layout.World;
using Busway.Platform.Core;
using Busway.Platform.Render;
using Busway.Platform.Ui;

namespace Busway.World;

/// <summary>
/// Dresses the world for the time of day the layout hands it, once, when the scene starts: at
/// night the windows and lamps glow; in the evening the sun hangs low in the west and lights warm;
/// by day the windows are dark glass and the sun stays as the layout set it.
/// </summary>
public sealed class NightLook : Component
{
    public WorldMaterials? Materials { get; set; }

    /// <summary>The sun that the evening lowers and warms.</summary>
    public Light? Sun { get; set; }

    /// <summary>The level's time of day (<see cref="LevelEnvironment.TimeOfDay"/>); set before the scene starts.</summary>
    public TimeOfDay TimeOfDay { get; set; }

    private static readonly Vector3 EveningSun = Vector3.Normalize(new Vector3(-0.9f, -0.32f, 0.25f));
    private static readonly UiColor EveningLight = UiColor.Hex(0xffc48a);

    protected override void OnStarted()
    {
        if (Sun is not null && TimeOfDay == TimeOfDay.Evening)
        {
            (Sun.Direction, Sun.Color) = (EveningSun, EveningLight);
        }
        if (Materials is null)
        {
            return;
        }
        var night = TimeOfDay == TimeOfDay.Night;
        Materials.Windows.Unlit = night;
        Materials.Windows.Tint = night ? UiColor.Hex(0xffd98a) : WorldMaterials.DayGlass;
        Materials.Lamps.Unlit = night;
        Materials.Lamps.Tint = night ? UiColor.Hex(0xfff4d6) : WorldMaterials.DayLamp;
        Materials.Signs.Unlit = night;
    }
}
