namespace Busway.Platform.Render;

/// <summary>A small off-screen picture that a camera can draw into (mirrors); it belongs to the scene of its camera.</summary>
public sealed class RenderTarget
{
    private static int _nextId;

    public RenderTarget(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
        Id = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; }

    public int Id { get; }

    public int Width { get; }

    public int Height { get; }
}
