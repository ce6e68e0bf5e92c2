using System.Runtime.InteropServices;
using Busway;
using Busway.Cli;
using Busway.Platform.App;
using Busway.Platform.Audio;
using Busway.Platform.Core;
using Busway.Platform.Prefs;

/// <summary>The executable: reads the command line, opens the saved data and runs a host loop.</summary>
public static class GameProgram
{
    public const int ExitBadOptions = 2;
    public const int ExitFailed = 1;

    public static int Main(string[] args)
    {
        GameOptions options;
        try
        {
            options = GameOptions.Parse(args);
        }
        catch (OptionsException e)
        {
            Console.Error.WriteLine($"busway: {e.Message}");
            Console.Error.WriteLine(GameOptions.Usage);
            return ExitBadOptions;
        }
        if (options.Help)
        {
            Console.WriteLine(GameOptions.Usage);
            return 0;
        }

        if (options.TracePrint is { } printFile)
        {
            return TracePrinter.Run(printFile, Console.Out, Console.Error);
        }

        InputScript? script = null;
        if (options.InputFile is { } inputFile)
        {
            try
            {
                script = InputScript.Load(inputFile);
            }
            catch (InputScriptException e)
            {
                Console.Error.WriteLine($"busway: {e.Message}");
                return ExitBadOptions;
            }
        }

        JsonLinesTrace? trace = null;
        if (options.TraceFile is { } traceFile)
        {
            try
            {
                trace = JsonLinesTrace.Create(traceFile);
            }
            catch (TraceFileException e)
            {
                Console.Error.WriteLine($"busway: {e.Message}");
                return ExitBadOptions;
            }
        }
        if (trace is null)
        {
            return Run(options, script, null);
        }

        // A shutdown by a signal (Ctrl+C, SIGTERM, a closed terminal) still writes the buffered
        // lines; only a kill that gives the process no say loses the tail, and what reached the
        // file stays readable. The handlers run on another thread; the trace takes a lock.
        EventHandler onProcessExit = (_, _) => trace.Dispose();
        AppDomain.CurrentDomain.ProcessExit += onProcessExit;
        var signals = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            signals.Add(PosixSignalRegistration.Create(signal, ctx =>
            {
                trace.Event("signal", ctx.Signal.ToString());
                trace.Dispose();
            }));
        }
        try
        {
            var code = Run(options, script, trace);
            trace.Exit(code);
            trace.Dispose();
            if (trace.Failure is { } why)
            {
                Console.Error.WriteLine($"busway: the trace file '{trace.FilePath}' could not be written to the end: {why}");
            }
            return code;
        }
        catch (Exception e)
        {
            // Flushed here and not only in the finally: an exception nobody catches may end the
            // process before finally blocks run.
            trace.Event("crash", $"{e.GetType().Name}: {e.Message}");
            trace.Dispose();
            throw;
        }
        finally
        {
            AppDomain.CurrentDomain.ProcessExit -= onProcessExit;
            foreach (var registration in signals)
            {
                registration.Dispose();
            }
            trace.Dispose();
        }
    }

    /// <summary>Opens the saved data and runs the game in the host the options ask for; returns the exit code.</summary>
    private static int Run(GameOptions options, InputScript? script, JsonLinesTrace? trace)
    {
        var dataDir = options.DataDir ?? DefaultDataDir();
        using var log = new GameLog(dataDir);
        PreferenceStore prefs;
        try
        {
            prefs = PreferenceStore.Open(dataDir, log.Write);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"busway: {e.Message}");
            return ExitFailed;
        }

        var config = new GameConfig(new GameSettings(), log) { NoAds = options.NoAds };
        try
        {
            _ = config.Levels;
        }
        catch (Busway.Layout.Levels.LevelFileException e)
        {
            Console.Error.WriteLine($"busway: {e.Message}");
            log.Write($"Cannot start: {e.Message}");
            return ExitFailed;
        }
        var app = new AppServices(log, openLinks: !options.Headless);
        var session = new GameSession(script, options.FrameLimit, options.Screenshot, log);
        if (options.Autoplay && options.LevelMode is { } autoMode)
        {
            Busway.Autoplay.Autoplay.Attach(session, config, autoMode, options.Level, options.AutoplayKeys);
        }

        if (options.Headless)
        {
            var engine = new Engine(prefs, app, new SilentAudio());
            using var wiring = AttachTrace(engine, trace, log, app, prefs);
            BuswayGame.Configure(engine, config);
            BuswayGame.Start(engine, options.LevelMode, options.Level);
            trace?.Flush();
            return HeadlessHost.Run(engine, session);
        }

        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("busway: no display to open a window on (DISPLAY is not set). Run under a desktop or xvfb-run, or use --headless.");
            return ExitFailed;
        }

        using var host = Busway.Raylib.RaylibHost.Open(new Busway.Raylib.WindowConfig
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Fullscreen = options.Fullscreen,
            Title = "Busway",
            AssetsDir = Path.Combine(AppContext.BaseDirectory, "assets"),
            Benchmark = options.Bench,
            // A screenshot after N frames shows the same moment of the game on any machine.
            FixedFrameSeconds = options.Screenshot is not null ? 1f / 60f : null,
        }, log.Write);
        var windowEngine = new Engine(prefs, app, host.Audio);
        using var windowWiring = AttachTrace(windowEngine, trace, log, app, prefs);
        BuswayGame.Configure(windowEngine, config);
        if (options.Bench)
        {
            var mode = options.LevelMode ?? Busway.Progress.GameMode.PickDrop;
            var level = options.LevelMode is null ? 1 : options.Level;
            var bench = new Bench(host.MeasureDrawOnly, () => (host.LastFrameDrawCalls, host.LastFrameVertices), Busway.Raylib.RaylibHost.PeakResidentKilobytes,
                options.LevelMode is null ? Bench.DefaultMeasureSeconds : Bench.LevelMeasureSeconds);
            var benchSession = new GameSession(null, null, null, log);
            Busway.Autoplay.Autoplay.Attach(benchSession, config, mode, level);
            bench.Attach(benchSession);
            var loadStart = System.Diagnostics.Stopwatch.GetTimestamp();
            BuswayGame.Start(windowEngine, mode, level);
            var loadMs = System.Diagnostics.Stopwatch.GetElapsedTime(loadStart).TotalMilliseconds;
            var code = host.Run(windowEngine, benchSession);
            foreach (var line in BenchChecks.Report())
            {
                Console.WriteLine(line);
            }
            Console.WriteLine($"bench: {(mode == Busway.Progress.GameMode.PickDrop ? "pickdrop" : "parking")}:{level}, {bench.Frames} frames of {bench.MeasureSeconds:F0} s after a {Bench.WarmUpSeconds:F0} s warm-up; driving scene laid out in {loadMs:F0} ms");
            Console.WriteLine($"bench: allocation over all measured frames {bench.AllAllocationPerFrame:F0} B/frame, worst second {bench.WorstWindowAllocation:F0} B/frame");
            Console.WriteLine(bench.Report());
            // The drive ending early (the route finished) still gives figures.
            return code == Busway.Autoplay.RouteAutopilot.ExitNotFinished ? 0 : code;
        }
        BuswayGame.Start(windowEngine, options.LevelMode, options.Level);
        trace?.Flush();
        return host.Run(windowEngine, session);
    }

    /// <summary>Points the engine's trace at <paramref name="trace"/> and routes the services' events into it; null leaves the trace off.</summary>
    public static IDisposable? AttachTrace(Engine engine, JsonLinesTrace? trace, GameLog log, AppServices app, PreferenceStore prefs)
    {
        if (trace is null)
        {
            return null;
        }
        engine.Trace = trace;
        return TraceWiring.Attach(engine, log, app, prefs);
    }

    /// <summary>The user data folder: $XDG_DATA_HOME/busway, ~/.local/share/busway, or %APPDATA%\Busway.</summary>
    public static string DefaultDataDir()
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Busway");
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg))
        {
            return Path.Combine(xdg, "busway");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "busway");
    }
}
