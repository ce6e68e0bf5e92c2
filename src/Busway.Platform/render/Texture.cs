namespace Busway.Platform.Render;

/// <summary>An image made at start (paint, ground, sky): RGBA bytes, row by row from the top.</summary>
public sealed class Texture
{
    private static int _nextId;

    public Texture(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Texture '{name}' needs {width * height * 4} bytes, got {rgba.Length}.");
        }
        Name = name;
        Width = width;
        Height = height;
        Rgba = rgba;
        Id = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; }

    public int Id { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>The cache that shares this texture on purpose; null when it belongs to the scene that draws it (see <see cref="ResourceOwner"/>).</summary>
    public ResourceOwner? Owner { get; set; }
}
