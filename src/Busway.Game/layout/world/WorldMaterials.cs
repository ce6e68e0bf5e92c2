using Busway.Platform.Render;
using Busway.Platform.Ui;
using Busway.World;

namespace Busway.Layout.World;

/// <summary>The materials the world is drawn with; the night look switches two of them.</summary>
public sealed class WorldMaterials
{
    /// <summary>Vertex-coloured, lit surfaces: nearly everything.</summary>
    public Material Solid { get; } = new("world") { Tint = UiColor.White };

    /// <summary>Lamps and signs that glow: unlit.</summary>
    public Material Glow { get; } = new("glow") { Unlit = true };

    /// <summary>Window glass: dark by day, lit warm at night (see <see cref="NightLook"/>).</summary>
    public Material Windows { get; } = new("windows") { Tint = DayGlass };

    /// <summary>The tint that makes the light window colours read as dark glass by day.</summary>
    public static readonly UiColor DayGlass = UiColor.Hex(0x5f7a94);

    /// <summary>Street lamp heads: dim by day, bright at night.</summary>
    public Material Lamps { get; } = new("lamps") { Tint = DayLamp };

    /// <summary>The tint of the lamp heads by day.</summary>
    public static readonly UiColor DayLamp = UiColor.Hex(0xd8d8d0);
}
