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

    /// <summary>Lamps that say stop (the level crossing's red): white geometry tinted by the player's signal palette.</summary>
    public Material SignalStop { get; } = new("signal_stop") { Unlit = true, Tint = Settings.SignalPalette.Standard.Stop };

    /// <summary>Lamps and signs that say go (the crossing's green, the toll's paid sign), tinted as <see cref="SignalStop"/>.</summary>
    public Material SignalGo { get; } = new("signal_go") { Unlit = true, Tint = Settings.SignalPalette.Standard.Go };

    /// <summary>Road signs' faces: lit like the world by day, shining as if in the headlights at night, so they can be read.</summary>
    public Material Signs { get; } = new("signs") { Tint = UiColor.White };

    /// <summary>Every material above, in one order: a copy of the world maps each of a template's onto its own.</summary>
    public IReadOnlyList<Material> All => [Solid, Glow, Windows, Lamps, SignalStop, SignalGo, Signs];

    /// <summary>Tints the signal lamps with <paramref name="palette"/>.</summary>
    public void UsePalette(Settings.SignalPalette palette)
    {
        SignalStop.Tint = palette.Stop;
        SignalGo.Tint = palette.Go;
    }

    /// <summary>The tint of the lamp heads by day.</summary>
    public static readonly UiColor DayLamp = UiColor.Hex(0xd8d8d0);
}
