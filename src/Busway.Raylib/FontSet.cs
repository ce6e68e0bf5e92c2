using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Busway.Raylib;

/// <summary>
/// The UI's fonts: a regular and a bold face, each rasterised at a few pixel sizes; text is drawn
/// with the nearest size at or above the wanted one (scaled down a little), so it stays sharp.
/// Faces come from the game's assets, else the system's DejaVu, else raylib's built-in font.
/// Text goes to raylib through a reused UTF-8 buffer, so drawing allocates nothing.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private static readonly int[] Sizes = { 20, 32, 56, 96 };

    private readonly Font[] _regular;
    private readonly Font[] _bold;
    private readonly bool _loaded;
    private byte[] _utf8 = new byte[256];
    private uint _shapesTexture;

    public FontSet(string assetsDir, Action<string> log)
    {
        var regular = FindFace(assetsDir, "DejaVuSans.ttf");
        var bold = FindFace(assetsDir, "DejaVuSans-Bold.ttf") ?? regular;
        _regular = new Font[Sizes.Length];
        _bold = new Font[Sizes.Length];
        if (regular is null)
        {
            log("No UI font found; using raylib's built-in font.");
            var def = GetFontDefault();
            Array.Fill(_regular, def);
            Array.Fill(_bold, def);
            return;
        }
        var codepoints = Codepoints();
        for (var i = 0; i < Sizes.Length; i++)
        {
            _regular[i] = Load(regular, Sizes[i], codepoints);
            _bold[i] = Load(bold!, Sizes[i], codepoints);
        }
        _loaded = true;
    }

    /// <summary>Measures <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    public unsafe Vector2 Measure(ReadOnlySpan<char> text, float size, bool bold)
    {
        var font = Pick(size, bold);
        fixed (byte* p = Encode(text))
        {
            return MeasureTextEx(font, (sbyte*)p, size, Spacing(size));
        }
    }

    /// <summary>Draws <paramref name="text"/> with its top-left corner at <paramref name="pos"/>.</summary>
    public unsafe void Draw(ReadOnlySpan<char> text, Vector2 pos, float size, bool bold, Color color)
    {
        var font = Pick(size, bold);
        ShareWithShapes(font);
        fixed (byte* p = Encode(text))
        {
            DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y)), size, Spacing(size), color);
        }
    }

    /// <summary>
    /// Points raylib's shapes at the white corner that raylib leaves in every font atlas, so that
    /// shapes and text drawn after each other share one texture and one batch: on software
    /// OpenGL every texture switch is a draw call of its own, and the UI has many.
    /// </summary>
    private void ShareWithShapes(Font font)
    {
        if (!_loaded || font.Texture.Id == _shapesTexture)
        {
            return;
        }
        _shapesTexture = font.Texture.Id;
        SetShapesTexture(font.Texture, new Rectangle(font.Texture.Width - 2, font.Texture.Height - 2, 1, 1));
    }

    private static float Spacing(float size) => size * 0f;

    private Font Pick(float size, bool bold)
    {
        var set = bold ? _bold : _regular;
        for (var i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= size)
            {
                return set[i];
            }
        }
        return set[^1];
    }

    private byte[] Encode(ReadOnlySpan<char> text)
    {
        var max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < max)
        {
            _utf8 = new byte[Math.Max(max, _utf8.Length * 2)];
        }
        var n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }

    private static string? FindFace(string assetsDir, string file)
    {
        string[] places =
        {
            Path.Combine(assetsDir, "fonts", file),
            Path.Combine("/usr/share/fonts/truetype/dejavu", file),
        };
        foreach (var p in places)
        {
            if (File.Exists(p))
            {
                return p;
            }
        }
        return null;
    }

    private static Font Load(string path, int size, int[] codepoints)
    {
        var font = LoadFontEx(path, size, codepoints, codepoints.Length);
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>ASCII, Latin-1, Latin Extended-A and the few symbols the UI writes.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (var c = 160; c < 384; c++)
        {
            list.Add(c);
        }
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713 });
        return list.ToArray();
    }

    public void Dispose()
    {
        if (!_loaded)
        {
            return;
        }
        foreach (var f in _regular)
        {
            UnloadFont(f);
        }
        if (!ReferenceEquals(_bold, _regular))
        {
            foreach (var f in _bold)
            {
                UnloadFont(f);
            }
        }
    }
}
