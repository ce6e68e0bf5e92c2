namespace Busway.Platform.Ui;

/// <summary>An sRGB colour with alpha, 0..255 per channel.</summary>
public readonly record struct UiColor(byte R, byte G, byte B, byte A = 255)
{
    public static readonly UiColor White = new(255, 255, 255);
    public static readonly UiColor Black = new(0, 0, 0);
    public static readonly UiColor Transparent = new(0, 0, 0, 0);

    public UiColor WithAlpha(byte a) => new(R, G, B, a);

    /// <summary>From 0xRRGGBB.</summary>
    public static UiColor Hex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);

    public UiColor Scale(float f) => new(
        (byte)Math.Clamp(R * f, 0f, 255f),
        (byte)Math.Clamp(G * f, 0f, 255f),
        (byte)Math.Clamp(B * f, 0f, 255f),
        A);

    /// <summary>
    /// A button's face as drawn while it cannot be pressed: half way to its own grey, darker, a
    /// little see-through. A game look that wants a pressable button to read as idle uses it too.
    /// </summary>
    public UiColor Disabled()
    {
        var grey = (R + G + B) / 3;
        return new UiColor((byte)((R + grey) / 2 * 0.7f), (byte)((G + grey) / 2 * 0.7f), (byte)((B + grey) / 2 * 0.7f), (byte)(A * 0.8f));
    }

    /// <summary>A button's text and icon as drawn while it cannot be pressed: at half their alpha.</summary>
    public UiColor DisabledText() => WithAlpha((byte)(A / 2));
}
