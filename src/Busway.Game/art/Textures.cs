/*
 * Computes bus and ground textures pixel by pixel. BusPaint asks one of three colour functions for
 * the colour at each pixel's (u, v), then lays a sheen and grain over it; Ground hands an empty
 * buffer to one of four painters. Both routes store their pixels through Put and take their soft
 * variation from TileNoise. Calls share no state: each makes its own buffer, noise and seeded
 * random stream, so changing a seed, or the number or order of draws, changes the picture.
 */
using Busway.Platform.Render;

namespace Busway.Art;

/// <summary>
/// Generated images: the three bus paints and the four parking grounds. Each is the same for
/// the same arguments (seeded noise).
/// </summary>
/// <remarks>
/// Paint layout (see <see cref="BusMeshes.PaintUv"/>): u runs along the bus from the rear (0)
/// to the front (1); v runs down from the top of the bus (0, roof) to the ground (1). The shell
/// spans v ≈ 0.03 (roof) to 0.89 (lowest skirt); the window band covers v 0.11..0.41.
/// </remarks>
public static class Textures
{
    public const int PaintWidth = 256;
    public const int PaintHeight = 128;
    /// <summary>
    /// The grounds repeat without a seam only while this fits their patterns: each noise period
    /// equals this size divided by its sampling step (256 / 4 = 64), and tiles and bricks must
    /// divide it evenly.
    /// </summary>
    public const int GroundSize = 256;

    /// <summary>The paint of variant 1 (yellow coach), 2 (blue city livery) or 3 (red and white premium); others give 1.</summary>
    public static Texture BusPaint(int variant)
    {
        var px = new byte[PaintWidth * PaintHeight * 4];
        var noise = new TileNoise(1000 + variant, 64);
        for (var y = 0; y < PaintHeight; y++)
        {
            // Sampled at the pixel's centre, so v runs from about 0.004 to 0.996 and never reaches
            // 0 or 1.
            var v = (y + 0.5f) / PaintHeight;
            for (var x = 0; x < PaintWidth; x++)
            {
                var u = (x + 0.5f) / PaintWidth;
                var c = variant switch
                {
                    2 => CityBlue(u, v),
                    3 => Premium(u, v),
                    _ => ClassicYellow(u, v),
                };
                // A faint sheen from top to bottom and a touch of grain.
                var shade = 1.04f - 0.12f * v + 0.03f * (noise.At(x * 0.25f, y * 0.25f) - 0.5f);
                Put(px, x, y, PaintWidth, c.R * shade, c.G * shade, c.B * shade);
            }
        }
        return new Texture("paint" + Math.Clamp(variant, 1, 3), PaintWidth, PaintHeight, px);
    }

    private static (float R, float G, float B) ClassicYellow(float u, float v)
    {
        // The stripes run level along the whole bus, so only v matters; u is taken to match the
        // other two paints.
        _ = u;
        var yellow = (244f, 192f, 36f);
        if (v < 0.09f)
        {
            return (238f, 238f, 232f);
        }
        if (v < 0.415f)
        {
            return yellow;
        }
        // The bands are tested from the roof down, so each test relies on the earlier ones having
        // returned. At 128 rows this dark stripe is 5 pixels high, the yellow gap below it 3 and
        // the orange stripe 4.
        if (v < 0.455f)
        {
            return (40f, 34f, 30f);
        }
        if (v < 0.475f)
        {
            return yellow;
        }
        if (v < 0.505f)
        {
            return (214f, 72f, 28f);
        }
        if (v > 0.82f)
        {
            return (70f, 66f, 60f);
        }
        return yellow;
    }

    private static (float R, float G, float B) CityBlue(float u, float v)
    {
        var white = (240f, 242f, 246f);
        var blue = (24f, 82f, 176f);
        var light = (70f, 170f, 230f);
        // Tested before the swoosh, whose edge is never lower than v = 0.78; otherwise the skirt
        // would come out plain blue.
        if (v > 0.84f)
        {
            return (20f, 40f, 80f);
        }
        // A swoosh rising from the rear bottom to the front under the windows.
        var edge = 0.78f - 0.34f * u;
        // The light stripe is 0.07 high and lies on top of the blue: v 0.71 to 0.78 at the rear,
        // 0.37 to 0.44 at the front. It is tested before the window band, so from about u = 0.87
        // forward it cuts into that band's lower edge.
        var band = edge - 0.07f;
        if (v > edge)
        {
            return blue;
        }
        if (v > band)
        {
            return light;
        }
        if (v > 0.09f && v < 0.415f)
        {
            return blue;
        }
        return white;
    }

    private static (float R, float G, float B) Premium(float u, float v)
    {
        var white = (246f, 244f, 240f);
        var red = (178f, 18f, 32f);
        if (v > 0.84f)
        {
            return (60f, 16f, 20f);
        }
        // Returned before the fade is worked out, so the gold line keeps its colour from rear to
        // front. Only the row y = 67 (v = 0.527) falls inside it.
        if (v > 0.52f && v < 0.535f)
        {
            return (212f, 172f, 80f);
        }
        // Deep red at the rear, fading to white towards the front; lower on the body it reaches further forward.
        var reach = 0.35f + 0.45f * Math.Clamp((v - 0.1f) / 0.75f, 0f, 1f);
        // Red share: 1 at the rear, 0 from u = reach onwards. Reach runs from 0.35 to 0.8, so the
        // divisor is never zero. At v = 0.475 reach is 0.575, and u = 0.2875 gives t = 0.5,
        // halfway between white and red: (212, 131, 136).
        var t = Math.Clamp((reach - u) / reach, 0f, 1f);
        t = t * t * (3f - 2f * t);
        if (v < 0.09f)
        {
            // The roof takes at most 30 % of the red, so it stays pale even at the rear.
            t *= 0.3f;
        }
        return (white.Item1 + (red.Item1 - white.Item1) * t, white.Item2 + (red.Item2 - white.Item2) * t, white.Item3 + (red.Item3 - white.Item3) * t);
    }

    /// <summary>Parking ground 1 asphalt, 2 concrete tiles, 3 paving, 4 gravel; others give 1. Tileable, 256 x 256.</summary>
    public static Texture Ground(int n)
    {
        const int s = GroundSize;
        var px = new byte[s * s * 4];
        switch (n)
        {
            case 2:
                ConcreteTiles(px);
                break;
            case 3:
                Paving(px);
                break;
            case 4:
                Gravel(px);
                break;
            default:
                Asphalt(px);
                break;
        }
        return new Texture("ground" + Math.Clamp(n, 1, 4), s, s, px);
    }

    private static void Asphalt(byte[] px)
    {
        var coarse = new TileNoise(11, 8);
        var fine = new TileNoise(12, 64);
        var rng = new Random(13);
        for (var y = 0; y < GroundSize; y++)
        {
            for (var x = 0; x < GroundSize; x++)
            {
                var g = 64f + 18f * (coarse.At(x / 32f, y / 32f) - 0.5f) + 26f * (fine.At(x / 4f, y / 4f) - 0.5f);
                // One draw per pixel decides the speck: the lowest 4 % are lightened, the next 4 %
                // darkened. Each pixel is independent of its neighbours, so specks make no seam at
                // the texture's edge.
                var speck = rng.NextDouble();
                if (speck < 0.04)
                {
                    g += 34f;
                }
                else if (speck < 0.08)
                {
                    g -= 18f;
                }
                Put(px, x, y, GroundSize, g, g, g * 1.04f);
            }
        }
    }

    private static void ConcreteTiles(byte[] px)
    {
        const int tile = 64;
        var noise = new TileNoise(21, 32);
        var stain = new TileNoise(22, 4);
        var tones = new float[16];
        var rng = new Random(23);
        for (var i = 0; i < tones.Length; i++)
        {
            tones[i] = (float)(rng.NextDouble() * 16.0 - 8.0);
        }
        for (var y = 0; y < GroundSize; y++)
        {
            for (var x = 0; x < GroundSize; x++)
            {
                var tx = x / tile;
                var ty = y / tile;
                var lx = x % tile;
                var ly = y % tile;
                // Four tiles by four, each with its own tone offset from -8 to 8; the index runs
                // from 0 to 15.
                var g = 168f + tones[(ty * 4 + tx) % 16] + 22f * (noise.At(x / 8f, y / 8f) - 0.5f) + 24f * (stain.At(x / 64f, y / 64f) - 0.5f);
                // The joint is drawn on the left and top of each tile only; the next tile, or the
                // repeated texture, closes the other two sides. It replaces the tile's tone, while
                // the two pixels after it are merely darkened.
                if (lx < 2 || ly < 2)
                {
                    g = 100f + 10f * noise.At(x / 8f, y / 8f);
                }
                else if (lx < 4 || ly < 4)
                {
                    g -= 14f;
                }
                Put(px, x, y, GroundSize, g, g * 0.99f, g * 0.96f);
            }
        }
    }

    private static void Paving(byte[] px)
    {
        const int bw = 32;
        const int bh = 16;
        var noise = new TileNoise(31, 64);
        var rng = new Random(32);
        // 8 bricks in each of 16 rows make 128 tones. One draw sets all three channels, so bricks
        // differ in brightness but keep a brick hue.
        var tones = new (float R, float G, float B)[GroundSize / bw * (GroundSize / bh)];
        for (var i = 0; i < tones.Length; i++)
        {
            var k = (float)rng.NextDouble();
            tones[i] = (150f + 40f * k, 78f + 22f * k, 60f + 14f * k);
        }
        for (var y = 0; y < GroundSize; y++)
        {
            var row = y / bh;
            var shift = row % 2 == 0 ? 0 : bw / 2;
            for (var x = 0; x < GroundSize; x++)
            {
                // Wrapping after the shift keeps the brick cut by the edge whole. In an odd row x
                // = 240..255 gives xs 0..15 and x = 0..15 gives xs 16..31, both column 0 with the
                // same tone. The even number of rows keeps the bond across the top and bottom.
                var xs = (x + shift) % GroundSize;
                var col = xs / bw;
                var lx = xs % bw;
                var ly = y % bh;
                var n = 20f * (noise.At(x / 4f, y / 4f) - 0.5f);
                if (lx < 2 || ly < 2)
                {
                    var m = 96f + n;
                    Put(px, x, y, GroundSize, m, m * 0.96f, m * 0.9f);
                    continue;
                }
                var t = tones[(row * (GroundSize / bw) + col) % tones.Length];
                // The left and top rims are tested first, so their darker 0.9 wins where they meet
                // the 0.94 of the right and bottom rims.
                var edge = lx < 4 || ly < 4 ? 0.9f : lx > bw - 3 || ly > bh - 3 ? 0.94f : 1f;
                Put(px, x, y, GroundSize, (t.R + n) * edge, (t.G + n) * edge, (t.B + n) * edge);
            }
        }
    }

    private static void Gravel(byte[] px)
    {
        var noise = new TileNoise(41, 32);
        // Colours stay as floats until the stones are laid; a later stone simply overwrites the
        // ground or an earlier stone.
        var buf = new float[GroundSize * GroundSize * 3];
        for (var y = 0; y < GroundSize; y++)
        {
            for (var x = 0; x < GroundSize; x++)
            {
                var g = 120f + 24f * (noise.At(x / 8f, y / 8f) - 0.5f);
                var i = (y * GroundSize + x) * 3;
                buf[i] = g * 1.08f;
                buf[i + 1] = g;
                buf[i + 2] = g * 0.84f;
            }
        }
        // Stones: small shaded blobs, wrapped at the edges so the tile repeats.
        var rng = new Random(42);
        for (var k = 0; k < 900; k++)
        {
            var cx = rng.Next(GroundSize);
            var cy = rng.Next(GroundSize);
            var r = 2f + (float)rng.NextDouble() * 3.5f;
            var tone = 95f + (float)rng.NextDouble() * 110f;
            var warm = 0.9f + (float)rng.NextDouble() * 0.2f;
            var ri = (int)MathF.Ceiling(r);
            for (var dy = -ri; dy <= ri; dy++)
            {
                for (var dx = -ri; dx <= ri; dx++)
                {
                    var d = (dx * dx + dy * dy) / (r * r);
                    if (d > 1f)
                    {
                        continue;
                    }
                    // Lit from the top left, shadowed at the bottom right.
                    var light = 1f + 0.35f * (-dx - dy) / (2f * r) - 0.25f * d;
                    // The radius is under 5.5, so offsets stay within 6 pixels and adding the size
                    // once is enough to keep the remainder from going negative.
                    var x = (cx + dx + GroundSize) % GroundSize;
                    var y = (cy + dy + GroundSize) % GroundSize;
                    var i = (y * GroundSize + x) * 3;
                    // Warm (0.9 to 1.1) moves red and blue in opposite directions: 1.1 gives red x
                    // 1.1 and blue x 0.828.
                    buf[i] = tone * light * warm;
                    buf[i + 1] = tone * light;
                    buf[i + 2] = tone * light * (2f - warm) * 0.92f;
                }
            }
        }
        for (var p = 0; p < GroundSize * GroundSize; p++)
        {
            Put(px, p % GroundSize, p / GroundSize, GroundSize, buf[p * 3], buf[p * 3 + 1], buf[p * 3 + 2]);
        }
    }

    private static void Put(byte[] px, int x, int y, int width, float r, float g, float b)
    {
        var i = (y * width + x) * 4;
        // Clamped before the cast because sheen and light can push a channel out of byte range:
        // 246 x 1.05 is 258. Fractions are cut off, and alpha is always opaque.
        px[i] = (byte)Math.Clamp(r, 0f, 255f);
        px[i + 1] = (byte)Math.Clamp(g, 0f, 255f);
        px[i + 2] = (byte)Math.Clamp(b, 0f, 255f);
        px[i + 3] = 255;
    }

    /// <summary>
    /// Smooth value noise in [0, 1] that repeats every <c>period</c> lattice cells, so a texture
    /// sampled over a whole number of periods tiles.
    /// </summary>
    private sealed class TileNoise
    {
        private readonly float[] _lattice;
        private readonly int _period;

        public TileNoise(int seed, int period)
        {
            _period = period;
            _lattice = new float[period * period];
            var rng = new Random(seed);
            for (var i = 0; i < _lattice.Length; i++)
            {
                _lattice[i] = (float)rng.NextDouble();
            }
        }

        /// <summary>The noise at lattice coordinates (x, y); one period spans <c>period</c> units.</summary>
        public float At(float x, float y)
        {
            // Floor, not a plain cast, so that a negative coordinate still gets a fraction from 0
            // to 1: -0.25 gives cell -1 and fraction 0.75.
            var x0 = (int)MathF.Floor(x);
            var y0 = (int)MathF.Floor(y);
            var fx = x - x0;
            var fy = y - y0;
            // Eases the fraction so the slope is zero at each lattice point; straight blending
            // would show creases along the cells.
            fx = fx * fx * (3f - 2f * fx);
            fy = fy * fy * (3f - 2f * fy);
            var a = L(x0, y0);
            var b = L(x0 + 1, y0);
            var c = L(x0, y0 + 1);
            var d = L(x0 + 1, y0 + 1);
            // Blends the four corners; at the middle of a cell this is their plain average.
            return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
        }

        private float L(int x, int y)
        {
            // The second remainder handles negatives: with period 8, -1 becomes 7. Cell 64 of
            // period 64 becomes 0, which joins the right edge to the left.
            var xi = ((x % _period) + _period) % _period;
            var yi = ((y % _period) + _period) % _period;
            return _lattice[yi * _period + xi];
        }
    }
}
