using System.Diagnostics;
using Busway.Platform.App;
using Busway.Platform.Audio;
using Busway.Platform.Core;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Busway.Raylib;

/// <summary>
/// The window backend: opens the window and the sound device, runs the frame loop, draws the
/// scenes. Per frame: window size into the UI, input edges cleared and the real input written,
/// the driver's BeforeFrame, the engine frame (with the last frame's real length), the driver's
/// AfterFrame, then the drawing (3D, then UI), the screenshot if one was asked for, and the swap.
/// The loop ends when the window is closed or the driver stops.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    /// <summary>Longest frame time handed to the engine, so a stall does not become a jump.</summary>
    public const float MaxFrameSeconds = 0.25f;

    private readonly Action<string> _log;
    private readonly WindowConfig _config;
    private readonly RaylibAudio? _audio;
    private readonly InputMapper _input = new();
    private readonly SceneRenderer _scene;
    private readonly FontSet _fonts;
    private readonly UiRenderer _ui;
    private DisplayRequest _applied;
    private DisplayRequest? _requested;
    private double[] _recorded = Array.Empty<double>();
    private int _recordedCount;
    private int _sinceRedraw;
    private bool _disposed;

    private RaylibHost(WindowConfig config, Action<string> log)
    {
        _config = config;
        _log = log;

        var flags = ConfigFlags.ResizableWindow;
        if (!config.Benchmark && config.Vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        if (config.Msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        RasterThreads.Apply();
        NativeBindings.BindAllInBackground();
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(flags);
        InitWindow(Math.Max(320, config.Width), Math.Max(180, config.Height), config.Title);
        if (!IsWindowReady())
        {
            throw new InvalidOperationException("Could not open a window with OpenGL 3.3; check the display and the GL drivers, or run with --headless.");
        }
        SetWindowMinSize(320, 180);
        SetExitKey(KeyboardKey.Null);
        if (config.Fullscreen)
        {
            var monitor = GetCurrentMonitor();
            SetWindowSize(GetMonitorWidth(monitor), GetMonitorHeight(monitor));
            ToggleFullscreen();
        }
        else if (config.Borderless)
        {
            ToggleBorderlessWindowed();
        }
        _applied = new DisplayRequest(config.Fullscreen ? WindowKind.Fullscreen : config.Borderless ? WindowKind.Borderless : WindowKind.Window,
            Math.Max(320, config.Width), Math.Max(180, config.Height), config.Vsync, config.FrameCap ?? -1);
        SetTargetFPS(TargetFps());

        _scene = new SceneRenderer();
        _fonts = new FontSet(config.AssetsDir, log);
        _ui = new UiRenderer(_fonts, _scene);

        AlsaQuiet.Install();
        SetTraceLogLevel(TraceLogLevel.Error);
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (IsAudioDeviceReady())
        {
            _audio = new RaylibAudio();
            Audio = _audio;
        }
        else
        {
            log("No sound device; running silent.");
            Audio = new SilentAudio();
        }
    }

    /// <summary>The sound backend: raylib's device, or the silent one when there is no device.</summary>
    public IAudioBackend Audio { get; }

    /// <summary>Draw calls of the last drawn frame (every camera pass).</summary>
    public int LastFrameDrawCalls => _scene.DrawCalls;

    /// <summary>Vertices sent by the draw calls of the last drawn frame.</summary>
    public long LastFrameVertices => _scene.Vertices;

    /// <summary>The meshes and textures the renderer holds on the GPU now (render targets not counted).</summary>
    public (int Meshes, int Textures) HeldResources => (_scene.HeldMeshes, _scene.HeldTextures);

    /// <summary>The render targets the renderer holds on the GPU now.</summary>
    public int HeldTargets => _scene.HeldTargets;

    /// <summary>
    /// Update plus draw (and the buffer swap) of the last frame, in milliseconds. Outside a
    /// <see cref="WindowConfig.Benchmark"/> window it includes the wait for vsync and the frame cap.
    /// </summary>
    public double LastFrameMs { get; private set; }

    /// <summary>
    /// Every this many frames (0: never) the host draws the frame just shown a second time, right
    /// after it and with no input and no game logic: the bare cost of drawing that same picture,
    /// swap included (<see cref="LastRedrawMs"/>). The second drawing is not part of
    /// <see cref="LastFrameMs"/>. Use it in a <see cref="WindowConfig.Benchmark"/> window.
    /// </summary>
    public int RedrawEvery { get; set; }

    /// <summary>The second drawing of the last frame (<see cref="RedrawEvery"/>) in milliseconds; 0 when the last frame had none.</summary>
    public double LastRedrawMs { get; private set; }

    /// <summary>The frame times recorded since <see cref="StartRecording"/>, in milliseconds, oldest first.</summary>
    public ReadOnlySpan<double> RecordedFrameMs => _recorded.AsSpan(0, _recordedCount);

    /// <summary>
    /// Asks for another display: window or full screen, the window's size, vsync and the frame
    /// cap. It is applied at the start of the next frame, between two frames' drawing. A
    /// benchmark window keeps vsync and the frame cap off.
    /// </summary>
    public void RequestDisplay(DisplayRequest request) => _requested = request;

    /// <summary>The display last applied.</summary>
    public DisplayRequest Display => _applied;

    private void ApplyRequestedDisplay()
    {
        if (_requested is not { } r || r == _applied)
        {
            _requested = null;
            return;
        }
        _requested = null;
        var monitor = GetCurrentMonitor();
        if (IsWindowFullscreen() && r.Kind != WindowKind.Fullscreen)
        {
            ToggleFullscreen();
        }
        if (IsWindowState(ConfigFlags.BorderlessWindowMode) && r.Kind != WindowKind.Borderless)
        {
            ToggleBorderlessWindowed();
        }
        switch (r.Kind)
        {
            case WindowKind.Window:
                var w = Math.Max(320, r.Width);
                var h = Math.Max(180, r.Height);
                if (GetScreenWidth() != w || GetScreenHeight() != h)
                {
                    SetWindowSize(w, h);
                    var at = GetMonitorPosition(monitor);
                    SetWindowPosition((int)at.X + Math.Max(0, (GetMonitorWidth(monitor) - w) / 2), (int)at.Y + Math.Max(0, (GetMonitorHeight(monitor) - h) / 2));
                }
                break;
            case WindowKind.Fullscreen:
                if (!IsWindowFullscreen())
                {
                    SetWindowSize(GetMonitorWidth(monitor), GetMonitorHeight(monitor));
                    ToggleFullscreen();
                }
                break;
            case WindowKind.Borderless:
                if (!IsWindowState(ConfigFlags.BorderlessWindowMode))
                {
                    ToggleBorderlessWindowed();
                }
                break;
        }
        if (!_config.Benchmark)
        {
            if (r.Vsync)
            {
                SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                ClearWindowState(ConfigFlags.VSyncHint);
            }
        }
        _applied = r;
        SetTargetFPS(TargetFps());
        _log($"Display: {r.Kind} {GetScreenWidth()}x{GetScreenHeight()}, vsync {(r.Vsync ? "on" : "off")}, cap {(r.FrameCap > 0 ? r.FrameCap + " fps" : "none")}");
    }

    private int TargetFps() => _config.Benchmark ? 0 : _applied.FrameCap < 0 ? PlayFps() : _applied.FrameCap;

    /// <summary>Opens the window (1280x720 by default, resizable) and the sound device.</summary>
    public static RaylibHost Open(WindowConfig config, Action<string> log) => new(config, log);

    /// <summary>
    /// Records the time of each following frame (update + draw, as <see cref="LastFrameMs"/>) into
    /// a buffer of <paramref name="capacity"/> frames; frames beyond it are not recorded.
    /// </summary>
    public void StartRecording(int capacity)
    {
        _recorded = new double[Math.Max(0, capacity)];
        _recordedCount = 0;
    }

    /// <summary>Runs frames until the window closes or the driver stops; returns the driver's exit code.</summary>
    public int Run(Engine engine, HostDriver driver)
    {
        while (!driver.Stop && !WindowShouldClose())
        {
            var start = Stopwatch.GetTimestamp();
            ApplyRequestedDisplay();
            var w = GetScreenWidth();
            var h = GetScreenHeight();
            engine.Ui.ScreenSize = new System.Numerics.Vector2(w, h);
            var monitor = GetCurrentMonitor();
            engine.Ui.MonitorSize = new System.Numerics.Vector2(GetMonitorWidth(monitor), GetMonitorHeight(monitor));
            engine.Input.BeginFrame();
            _input.Read(engine.Input);
            driver.BeforeFrame(engine);
            engine.RunFrame(_config.FixedFrameSeconds ?? Math.Clamp(GetFrameTime(), 0f, MaxFrameSeconds));
            driver.AfterFrame(engine);

            BeginDrawing();
            DrawScene(engine, w, h);
            var shot = driver.ScreenshotPath;
            if (shot is not null)
            {
                SaveScreenshot(shot);
            }
            EndDrawing();
            if (shot is not null)
            {
                driver.ScreenshotSaved(shot);
            }

            LastFrameMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (_recordedCount < _recorded.Length)
            {
                _recorded[_recordedCount++] = LastFrameMs;
            }
            LastRedrawMs = 0;
            if (RedrawEvery > 0 && ++_sinceRedraw >= RedrawEvery && !driver.Stop)
            {
                // The same state again, at once: no input, no game logic, the same draw lists.
                _sinceRedraw = 0;
                var again = Stopwatch.GetTimestamp();
                BeginDrawing();
                DrawScene(engine, w, h);
                EndDrawing();
                LastRedrawMs = Stopwatch.GetElapsedTime(again).TotalMilliseconds;
            }
        }
        return driver.ExitCode;
    }

    /// <summary>The median of <paramref name="values"/> (sorted in place); 0 for none.</summary>
    public static double Median(double[] values)
    {
        if (values.Length == 0)
        {
            return 0;
        }
        Array.Sort(values);
        var mid = values.Length / 2;
        return values.Length % 2 == 1 ? values[mid] : (values[mid - 1] + values[mid]) / 2;
    }

    /// <summary>The process's peak resident memory in kilobytes (VmHWM), or -1 where the system does not say.</summary>
    public static long PeakResidentKilobytes() => StatusKilobytes("VmHWM:");

    /// <summary>The process's resident memory now, in kilobytes (VmRSS), or -1 where the system does not say.</summary>
    public static long ResidentKilobytes() => StatusKilobytes("VmRSS:");

    private static long StatusKilobytes(string field)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith(field, StringComparison.Ordinal))
                {
                    var digits = line.AsSpan(field.Length).Trim();
                    var end = digits.IndexOf(' ');
                    return long.Parse(end < 0 ? digits : digits[..end]);
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return -1;
    }

    private void DrawScene(Engine engine, int w, int h)
    {
        _scene.Draw3D(engine, w, h);
        if (_scene.DrawUi)
        {
            _ui.Draw(engine, w, h);
        }
    }

    private void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
        }
        // Drawn but not yet swapped: the back buffer holds this frame.
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        if (!ExportImage(image, full))
        {
            _log($"Could not save the screenshot to {full}");
        }
        UnloadImage(image);
    }

    private static int PlayFps()
    {
        var rate = GetMonitorRefreshRate(GetCurrentMonitor());
        return rate > 0 ? rate : 60;
    }

    /// <summary>Unloads sounds, meshes, textures and fonts, then closes the sound device and the window.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _audio?.Dispose();
        if (IsAudioDeviceReady())
        {
            CloseAudioDevice();
        }
        _scene.Dispose();
        _fonts.Dispose();
        CloseWindow();
    }
}
