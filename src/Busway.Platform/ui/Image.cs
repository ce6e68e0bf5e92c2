namespace Busway.Platform.Ui;

/// <summary>A coloured panel, picture or icon. As a raycast target it blocks presses (lock images).</summary>
public class Image : UiElement
{
    public UiColor Color { get; set; } = UiColor.White;

    public Shape Shape { get; set; } = Shape.Rounded;

    /// <summary>A named icon drawn on top (e.g. "lock", "arrow-left"); empty for none.</summary>
    public string Icon { get; set; } = "";

    public UiColor IconColor { get; set; } = UiColor.White;

    /// <summary>A generated picture drawn to fill the rectangle, or null.</summary>
    public Render.Texture? Texture { get; set; }

    /// <summary>A camera's render target shown in the rectangle when <see cref="Texture"/> is null (mirrors).</summary>
    public Render.RenderTarget? Target { get; set; }

    /// <summary>An outline colour; transparent for none.</summary>
    public UiColor Outline { get; set; } = UiColor.Transparent;

    /// <summary>Fraction (0..1) of the width filled with <see cref="FillColor"/>, for bars; negative for none.</summary>
    public float Fill { get; set; } = -1f;

    public UiColor FillColor { get; set; } = UiColor.White;

    /// <summary>Turn of the image about its centre in degrees, clockwise on screen (a steering wheel); 0 upright.</summary>
    public float Rotation { get; set; }
}
