/*
 * Immutable colour value for UI elements, whose helpers return new colours and leave the receiver
 * unchanged.
 */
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

    /// <summary>
    /// Clamping comes before the byte cast, so 200 at 1.5 gives 255 rather than wrapping; fractions
    /// are dropped and alpha is kept.
    /// </summary>
    public UiColor Scale(float f) => new(
        (byte)Math.Clamp(R * f, 0f, 255f),
        (byte)Math.Clamp(G * f, 0f, 255f),
        (byte)Math.Clamp(B * f, 0f, 255f),
        A);
}
