/*
 * Makes small single-colour textures in memory: each public method picks a name and a colour, and
 * Solid fills every pixel with it at full alpha.
 */
using Busway.Platform.Render;

namespace Busway.Art;

/// <summary>Generated images: bus paint and parking ground.</summary>
public static class Textures
{
    public static Texture BusPaint(int variant) => Solid("paint" + variant, variant switch
    {
        1 => (230, 180, 40),
        2 => (40, 120, 210),
        _ => (200, 40, 50),
    });

    /// <summary>
    /// An n from 0 to 16 keeps each channel within a byte: 16 gives (250, 250, 255).
    /// </summary>
    public static Texture Ground(int n) => Solid("ground" + n, (90 + 10 * n, 90 + 10 * n, 95 + 10 * n));

    private static Texture Solid(string name, (int R, int G, int B) c)
    {
        const int size = 4;
        var px = new byte[size * size * 4];
        for (var i = 0; i < size * size; i++)
        {
            px[i * 4] = (byte)c.R;
            px[i * 4 + 1] = (byte)c.G;
            px[i * 4 + 2] = (byte)c.B;
            px[i * 4 + 3] = 255;
        }
        return new Texture(name, size, size, px);
    }
}
