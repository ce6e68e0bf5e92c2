/*
 * Decodes a PNG file into a flat RGBA array and measures rectangles of it, so that tests can judge
 * a picture by its colours. Read walks the chunks, inflates the gathered image data as one stream,
 * undoes the row filters and widens each pixel to four bytes. The constructor is private, so an
 * instance comes from Read. The measuring methods fetch pixels through At, which leaves out alpha;
 * they clip nothing, so a rectangle must lie inside the picture.
 */
using System.IO.Compression;

namespace Busway.TestKit;

/// <summary>A decoded PNG: 8-bit RGBA pixels, row by row from the top.</summary>
public sealed class Png
{
    private Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>
    /// In a picture 10 wide, (3, 2) starts at (2 * 10 + 3) * 4 = 92. Keep x below Width: an x equal
    /// to it lands on the next row's first pixel.
    /// </summary>
    public (byte R, byte G, byte B) At(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>Reads a non-interlaced 8-bit greyscale, RGB or RGBA PNG (what screenshots are).</summary>
    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[0] != 0x89 || data[1] != (byte)'P')
        {
            throw new InvalidDataException($"{path} is not a PNG file.");
        }
        int width = 0, height = 0, colorType = 0;
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= data.Length)
        {
            var len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = pos + 8;
            if (type == "IHDR")
            {
                width = (data[body] << 24) | (data[body + 1] << 16) | (data[body + 2] << 8) | data[body + 3];
                height = (data[body + 4] << 24) | (data[body + 5] << 16) | (data[body + 6] << 8) | data[body + 7];
                if (data[body + 8] != 8 || data[body + 12] != 0)
                {
                    throw new InvalidDataException($"{path}: only 8-bit non-interlaced PNGs are read.");
                }
                colorType = data[body + 9];
            }
            else if (type == "IDAT")
            {
                // One compressed stream may be cut over several IDAT chunks at any byte, so the
                // pieces are joined before inflating.
                idat.Write(data, body, len);
            }
            else if (type == "IEND")
            {
                break;
            }
            // Steps over the body and the 4-byte CRC behind it.
            pos = body + len + 4;
        }
        var channels = colorType switch
        {
            0 => 1,
            2 => 3,
            6 => 4,
            _ => throw new InvalidDataException($"{path}: colour type {colorType} is not read."),
        };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        var stride = width * channels;
        var cur = new byte[stride];
        // Row 0 has no row above it; the filters take that row as zeros, which a new array already
        // holds.
        var prev = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            // An inflated row is one filter byte and then stride bytes: two RGB pixels give a
            // stride of 6, so row 1 has its filter at 7 and its data from 8.
            var rowStart = y * (stride + 1);
            var filter = bytes[rowStart];
            for (var x = 0; x < stride; x++)
            {
                // a is the same channel one pixel to the left, b the byte above, c the one above
                // left. They are decoded values, so a row must be rebuilt from left to right.
                var a = x >= channels ? cur[x - channels] : 0;
                var b = prev[x];
                var c = x >= channels ? prev[x - channels] : 0;
                var v = bytes[rowStart + 1 + x];
                // The casts wrap modulo 256, as the format requires: 250 + 10 gives 4. The average
                // is taken in int, so a + b keeps its ninth bit.
                cur[x] = filter switch
                {
                    0 => v,
                    1 => (byte)(v + a),
                    2 => (byte)(v + b),
                    3 => (byte)(v + ((a + b) >> 1)),
                    4 => (byte)(v + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"{path}: bad filter {filter} on row {y}."),
                };
            }
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                if (channels == 1)
                {
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[x];
                    rgba[o + 3] = 255;
                }
                else
                {
                    rgba[o] = cur[x * channels];
                    rgba[o + 1] = cur[x * channels + 1];
                    rgba[o + 2] = cur[x * channels + 2];
                    rgba[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
                }
            }
            (prev, cur) = (cur, prev);
        }
        return new Png(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        // Takes the neighbour nearest to a + b - c; ties go to a, then b, an order the format
        // fixes. For 10, 20, 15 the estimate is 15, the distances 5, 5 and 0, the result 15.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Number of distinct colours (quantised to 4 bits a channel) in a rectangle.</summary>
    public int DistinctColours(int x0, int y0, int w, int h)
    {
        var seen = new HashSet<int>();
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                var (r, g, b) = At(x, y);
                // Packs the top four bits of each channel into a 12-bit key, so 0x10 and 0x1F
                // count as one shade and the result is at most 4096.
                seen.Add(((r >> 4) << 8) | ((g >> 4) << 4) | (b >> 4));
            }
        }
        return seen.Count;
    }

    /// <summary>Mean colour of a rectangle.</summary>
    public (double R, double G, double B) Mean(int x0, int y0, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                var p = At(x, y);
                r += p.R;
                g += p.G;
                b += p.B;
            }
        }
        // An empty rectangle divides 0 by 0 and gives NaN in the three channels.
        var n = (double)w * h;
        return (r / n, g / n, b / n);
    }

    /// <summary>Pixels of a rectangle whose colour differs clearly (by more than 60 over the three channels) from another frame's.</summary>
    public int ChangedPixels(Png other, int x0, int y0, int w, int h)
    {
        var n = 0;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                var p = At(x, y);
                var q = other.At(x, y);
                // Channel differences add up without sign: 20 + 20 + 20 is 60 and does not count,
                // 61 does.
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60)
                {
                    n++;
                }
            }
        }
        return n;
    }
}
