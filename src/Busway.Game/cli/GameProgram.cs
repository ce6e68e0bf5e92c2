using System.Runtime.InteropServices;
using Busway.Platform.App;
using Busway.Platform.Audio;
using Busway.Platform.Core;
using Busway.Platform.Prefs;

namespace Busway.Cli;

/// <summary>The window host's part of a run: opens the window, runs the game in it, returns the exit code.</summary>
public delegate int WindowHost(WindowRun run);

/// <summary>A run the command line has prepared for the window: options, saved data, log, trace and the session.</summary>
public sealed record WindowRun(GameOptions Options, GameConfig Config, GameSession Session, GameLog Log,
    PreferenceStore Prefs, AppServices App, JsonLinesTrace? Trace)
{
    /// <summary>An engine on <paramref name="audio"/> with the game's scenes and, when asked for, the trace wired in; dispose the wiring with the run.</summary>
    public (Engine Engine, IDisposable? TraceWiring) CreateEngine(IAudioBackend audio)
    {
        var engine = new Engine(Prefs, App, audio);
        var wiring = GameProgram.AttachTrace(engine, Trace, Log, App, Prefs);
        BuswayGame.Configure(engine, Config);
        return (engine, wiring);
    }
}

/// <summary>The command line: reads the options, opens the saved data and runs a host loop.</summary>
public static class GameProgram
{
    public const int ExitBadOptions = 2;
    public const int ExitFailed = 1;

    /// <summary>
    /// Runs the game as the command line asks; returns the exit code. <paramref name="window"/> opens
    /// the window and runs the game in it; without one only headless runs and the tools work.
    /// </summary>
    public static int Main(string[] args, WindowHost? window = null)
    {
        GameOptions options;
        try
        {
            options = GameOptions.Parse(args);
        }
        catch (OptionsException e)
        {
            return BadOptions(e);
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
            return Run(options, script, null, window);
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
                trace.Event(TraceKinds.Signal, ctx.Signal.ToString());
                trace.Dispose();
            }));
        }
        try
        {
            var code = Run(options, script, trace, window);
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
            trace.Event(TraceKinds.Crash, $"{e.GetType().Name}: {e.Message}");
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
    private static int Run(GameOptions options, InputScript? script, JsonLinesTrace? trace, WindowHost? window)
    {
        try
        {
            // Before the game starts: a screenshot that could not be saved would end the run
            // only after every frame ran.
            OptionFolders.Prepare(options);
        }
        catch (OptionsException e)
        {
            return BadOptions(e);
        }
        var dataDir = options.DataDir ?? DefaultDataDir();
        using var log = new GameLog(dataDir);
        // A folder that cannot be written runs the game without saving, told once on standard error.
        var prefs = Progress.PrefKeys.OpenProgress(dataDir, log.Write, static line => Console.Error.WriteLine($"busway: {line}"));

        var settings = new GameSettings();
        if (options.AdInterval is { } adInterval)
        {
            settings = settings with { AdIntervalSeconds = adInterval };
        }
        // The command line's window, full screen and quality hold for this run only.
        var playerSettings = Settings.PlayerSettings.Open(dataDir, log.Write, options.Overrides);
        // The driving records live beside the progress and fail the same way: the game goes on.
        var records = Progress.RecordStore.Open(dataDir, log.Write, static line => Console.Error.WriteLine($"busway: {line}"));
        var config = new GameConfig(settings, log) { NoAds = options.NoAds, PlayerSettings = playerSettings, Records = records };
        try
        {
            _ = config.Levels;
            _ = config.ParTimes;
        }
        catch (Busway.Layout.Levels.LevelFileException e)
        {
            Console.Error.WriteLine($"busway: {e.Message}");
            log.Write($"Cannot start: {e.Message}");
            return ExitFailed;
        }
        // What every start makes and the first scene needs, made on other cores meanwhile.
        _ = config.Assets.MakeAllInBackground();
        _ = Busway.Layout.Traffic.TrafficLayout.FindPlacesInBackground(config.Levels);
        _ = Busway.Layout.Levels.CoachPath.WorkOutInBackground(config.Levels, options.Level);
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
            var headlessCode = HeadlessHost.Run(engine, session);
            prefs.SaveNow();
            records.SaveNow();
            return headlessCode;
        }

        if (window is null)
        {
            Console.Error.WriteLine("busway: this build has no window; use --headless.");
            return ExitFailed;
        }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("busway: no display to open a window on (DISPLAY is not set). Run under a desktop or xvfb-run, or use --headless.");
            return ExitFailed;
        }
        var windowCode = window(new WindowRun(options, config, session, log, prefs, app, trace));
        // A save that failed and was not due for another try yet gets its last chance.
        prefs.SaveNow();
        records.SaveNow();
        return windowCode;
    }

    private static int BadOptions(OptionsException e)
    {
        Console.Error.WriteLine($"busway: {e.Message}");
        Console.Error.WriteLine(GameOptions.Usage);
        return ExitBadOptions;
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
