/*
 * Load turns a PNG file into one flat array of unfiltered bytes, which Pixel then indexes by
 * column and row. It walks the chunks, joins the IDAT bodies, inflates them and undoes the row
 * filters from the top down, because a row's prediction reads the finished row above it. The
 * private constructor leaves Load as the way to get an instance.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Busway.WindowTests.Backend;

/// <summary>A decoded 8-bit RGB or RGBA PNG (what the game's screenshots are), for coarse pixel checks.</summary>
internal sealed class Png
{
    private readonly byte[] _pixels;
    private readonly int _bpp;

    private Png(int width, int height, int bpp, byte[] pixels)
    {
        Width = width;
        Height = height;
        _bpp = bpp;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Coordinates must lie inside the image: x equal to Width would land on the next row's first
    /// pixel. Alpha is skipped.
    /// </summary>
    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        var i = (y * Width + x) * _bpp;
        return (_pixels[i], _pixels[i + 1], _pixels[i + 2]);
    }

    public static Png Load(string path)
    {
        var data = File.ReadAllBytes(path);
        int width = 0, height = 0, bpp = 0;
        using var idat = new MemoryStream();
        // The walk starts after the 8-byte signature. Length, type and CRC add 12 bytes to each
        // chunk's body.
        for (var i = 8; i + 8 <= data.Length;)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(i));
            var type = System.Text.Encoding.ASCII.GetString(data, i + 4, 4);
            var body = data.AsSpan(i + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || (body[9] != 2 && body[9] != 6))
                {
                    throw new InvalidDataException($"{path}: only 8-bit RGB or RGBA PNGs are read here.");
                }
                bpp = body[9] == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
            {
                // One zlib stream may be split across several IDAT chunks, so they are joined
                // before inflating.
                idat.Write(body);
            }
            i += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        var stride = width * bpp;
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            // A filter byte precedes each row: with a stride of 6, row 1's filter is at 7 and its
            // data at 8.
            var filter = src[y * (stride + 1)];
            var line = src.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            for (var x = 0; x < stride; x++)
            {
                // Left, above and above-left bytes of the same channel; neighbours outside the
                // image count as 0.
                int a = x >= bpp ? row[x - bpp] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int c = x >= bpp && y > 0 ? pixels[(y - 1) * stride + x - bpp] : 0;
                var pred = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The cast keeps the sum modulo 256, as PNG filters require: 200 + 100 gives 44.
                row[x] = (byte)(line[x] + pred);
            }
        }
        return new Png(width, height, bpp, pixels);
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
