namespace Busway.Raylib;

/// <summary>How the window shows: the player's display settings, applied at the start of the next frame.</summary>
public enum WindowKind
{
    Window,
    Fullscreen,
    Borderless,
}

/// <summary>A change of the display the game asks the host for.</summary>
public sealed record DisplayRequest(WindowKind Kind, int Width, int Height, bool Vsync, int FrameCap);

/// <summary>How the window opens.</summary>
public sealed record WindowConfig
{
    /// <summary>Window width in pixels (ignored in fullscreen, which takes the monitor's size).</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Window height in pixels.</summary>
    public int Height { get; init; } = 720;

    /// <summary>Full screen at the monitor's own size (the window size is kept for going back to a window).</summary>
    public bool Fullscreen { get; init; }

    /// <summary>A frameless window covering the monitor; ignored with <see cref="Fullscreen"/>.</summary>
    public bool Borderless { get; init; }

    /// <summary>Swap buffers in step with the monitor (off in a <see cref="Benchmark"/> window).</summary>
    public bool Vsync { get; init; } = true;

    /// <summary>Frames per second at most; 0 for no cap, null for the monitor's refresh rate. A benchmark has none.</summary>
    public int? FrameCap { get; init; }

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
