using Busway.Platform.App;
using Busway.Platform.Audio;
using Busway.Platform.Core;

namespace Busway.Raylib;

/// <summary>How the window opens.</summary>
public sealed record WindowConfig
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public string Title { get; init; } = "Busway";

    /// <summary>Folder holding fonts/ and sounds/.</summary>
    public string AssetsDir { get; init; } = "assets";
}

/// <summary>The window backend: opens the window and the sound device, runs the loop, draws the scenes.</summary>
public sealed class RaylibHost : IDisposable
{
    private RaylibHost(IAudioBackend audio) => Audio = audio;

    public IAudioBackend Audio { get; }

    public static RaylibHost Open(WindowConfig config, Action<string> log)
    {
        _ = config;
        log("The window backend is not built yet.");
        return new RaylibHost(new SilentAudio());
    }

    public int Run(Engine engine, HostDriver driver)
    {
        _ = engine;
        _ = driver;
        return 1;
    }

    public void Dispose() { }
}
