using Busway.Platform.Ui;

namespace Busway.Platform.Render;

/// <summary>How a surface looks: a tint and a main texture (or none), and whether it glows at night.</summary>
public sealed class Material
{
    public Material(string name) => Name = name;

    public string Name { get; }

    public UiColor Tint { get; set; } = UiColor.White;

    /// <summary>The main texture; the game swaps it to repaint a bus or a floor.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>Unlit surfaces (lamps, lit windows, screens) ignore light and fog's darkening.</summary>
    public bool Unlit { get; set; }

    /// <summary>A sky material: the colours from the zenith to the horizon and the ground's fog colour.</summary>
    public UiColor SkyTop { get; set; } = UiColor.Hex(0x4a90d9);

    public UiColor SkyHorizon { get; set; } = UiColor.Hex(0xcfe6f5);
}
