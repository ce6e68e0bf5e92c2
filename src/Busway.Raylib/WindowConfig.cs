namespace Busway.Raylib;

/// <summary>How the window opens.</summary>
public sealed record WindowConfig
{
    /// <summary>Window width in pixels (ignored in fullscreen, which takes the monitor's size).</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Window height in pixels.</summary>
    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    public string Title { get; init; } = "Busway";

    /// <summary>Folder holding fonts/ and sounds/.</summary>
    public string AssetsDir { get; init; } = "assets";

    /// <summary>Benchmark mode: vsync and the frame cap are off so frames run as fast as they draw.</summary>
    public bool Benchmark { get; init; }

    /// <summary>
    /// When set, every frame advances the game by exactly this many seconds, however long it took
    /// to draw: frame N of a run is then the same picture on every machine.
    /// </summary>
    public float? FixedFrameSeconds { get; init; }

    /// <summary>4x multisampling; it doubles the cost of a frame on software OpenGL, so it is off unless asked for.</summary>
    public bool Msaa { get; init; }
}
