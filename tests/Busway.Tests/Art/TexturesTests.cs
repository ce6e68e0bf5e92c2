/*
 * Checks the generated bus paints and ground textures by reading their RGBA bytes. Mean gives the
 * overall colour, used to tell paints and grounds apart, and DistinctColours guards against a flat
 * fill. Size and repeatability are checked by making each texture twice, and the grounds must also
 * tile in both directions. The thresholds are loose on purpose of measuring look, not exact
 * pixels, so a change of artwork passes as long as it keeps the general colours.
 */
using Busway.Art;
using Busway.Platform.Render;

namespace Busway.Tests.Art;

public sealed class TexturesTests
{
    /// <summary>
    /// Averages each colour channel over the whole picture on the 0 to 255 scale. Pixels are four
    /// bytes apart and the fourth, alpha, is left out. An empty texture would give NaN.
    /// </summary>
    private static (double R, double G, double B) Mean(Texture t)
    {
        double r = 0, g = 0, b = 0;
        for (var i = 0; i < t.Rgba.Length; i += 4)
        {
            r += t.Rgba[i];
            g += t.Rgba[i + 1];
            b += t.Rgba[i + 2];
        }
        var n = t.Rgba.Length / 4;
        return (r / n, g / n, b / n);
    }

    private static int DistinctColours(Texture t)
    {
        var set = new HashSet<int>();
        for (var i = 0; i < t.Rgba.Length; i += 4)
        {
            // Packs the three bytes into one integer, so two pixels count as one colour only when
            // red, green and blue all match.
            set.Add(t.Rgba[i] << 16 | t.Rgba[i + 1] << 8 | t.Rgba[i + 2]);
        }
        return set.Count;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Paints_are_256_by_128_opaque_varied_and_repeatable(int variant)
    {
        var t = Textures.BusPaint(variant);
        Assert.Equal((256, 128), (t.Width, t.Height));
        Assert.True(DistinctColours(t) > 20);
        // Alpha is the fourth byte of each pixel; a single one below 255 fails the test.
        Assert.All(Enumerable.Range(0, t.Width * t.Height), i => Assert.Equal(255, t.Rgba[i * 4 + 3]));
        Assert.Equal(t.Rgba, Textures.BusPaint(variant).Rgba);
    }

    [Fact]
    public void The_three_paints_read_yellow_blue_and_red()
    {
        var yellow = Mean(Textures.BusPaint(1));
        var blue = Mean(Textures.BusPaint(2));
        var red = Mean(Textures.BusPaint(3));
        // Yellow is red and green together standing clear of blue, so both are compared with blue.
        Assert.True(yellow.R > yellow.B + 60 && yellow.G > yellow.B + 40, $"paint 1 {yellow}");
        Assert.True(blue.B > blue.R + 40, $"paint 2 {blue}");
        Assert.True(red.R > red.G + 30 && red.R > red.B + 30, $"paint 3 {red}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Grounds_are_256_square_varied_repeatable_and_tile(int n)
    {
        var t = Textures.Ground(n);
        Assert.Equal((256, 256), (t.Width, t.Height));
        Assert.True(DistinctColours(t) > 20);
        Assert.Equal(t.Rgba, Textures.Ground(n).Rgba);
        // Across the wrap the picture changes no more than across the harshest seam inside it
        // (tile joints count as seams; smooth noise that does not repeat jumps at the wrap).
        double Step(int x0, int x1, bool columns)
        {
            double sum = 0;
            for (var i = 0; i < 256; i++)
            {
                // A pixel's offset is (row * 256 + column) * 4; the two branches swap which of the
                // two is held fixed.
                var a = columns ? (i * 256 + x0) * 4 : (x0 * 256 + i) * 4;
                var b = columns ? (i * 256 + x1) * 4 : (x1 * 256 + i) * 4;
                sum += Math.Abs(t.Rgba[a] - t.Rgba[b]) + Math.Abs(t.Rgba[a + 1] - t.Rgba[b + 1]) + Math.Abs(t.Rgba[a + 2] - t.Rgba[b + 2]);
            }
            return sum / 256;
        }
        foreach (var columns in new[] { true, false })
        {
            double harshest = 0;
            for (var x = 0; x < 255; x++)
            {
                harshest = Math.Max(harshest, Step(x, x + 1, columns));
            }
            // Column or row 255 meets 0 when the ground is laid side by side. If the harshest
            // inner step is 40, the wrap may reach 44.
            var wrap = Step(255, 0, columns);
            Assert.True(wrap <= harshest * 1.1, $"ground {n}: wrap step {wrap} vs harshest inner {harshest}");
        }
    }

    [Fact]
    public void The_four_grounds_differ()
    {
        var means = Enumerable.Range(1, 4).Select(n => Mean(Textures.Ground(n))).ToList();
        for (var i = 0; i < 4; i++)
        {
            for (var j = i + 1; j < 4; j++)
            {
                // Adds the differences of the three channel means: grounds that differ by 6 in
                // each channel score 18 and pass, by 5 each score 15 and fail.
                var d = Math.Abs(means[i].R - means[j].R) + Math.Abs(means[i].G - means[j].G) + Math.Abs(means[i].B - means[j].B);
                Assert.True(d > 15, $"grounds {i + 1} and {j + 1} look alike");
            }
        }
    }
}
