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
        var app = new AppServices(log, openLinks: !options.Headless);
        var session = new GameSession(script, options.FrameLimit, options.Screenshot, log);

        if (options.Headless)
        {
            var engine = new Engine(prefs, app, new SilentAudio());
            BuswayGame.Configure(engine, config);
            BuswayGame.Start(engine, options.LevelMode, options.Level);
            var code = HeadlessHost.Run(engine, session);
            return code;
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
        }, log.Write);
        var windowEngine = new Engine(prefs, app, host.Audio);
        BuswayGame.Configure(windowEngine, config);
        if (options.Bench)
        {
            var bench = new Bench(host.MeasureDrawOnly, () => (host.LastFrameDrawCalls, host.LastFrameVertices), Busway.Raylib.RaylibHost.PeakResidentKilobytes);
            var benchSession = new GameSession(Bench.Drive(), null, null, log);
            bench.Attach(benchSession);
            BuswayGame.Start(windowEngine, options.LevelMode ?? Busway.Progress.GameMode.PickDrop, options.LevelMode is null ? 1 : options.Level);
            var code = host.Run(windowEngine, benchSession);
            Console.WriteLine($"bench: {bench.Frames} frames of {Bench.MeasureSeconds:F0} s after a {Bench.WarmUpSeconds:F0} s warm-up");
            Console.WriteLine(bench.Report());
            return code;
        }
        BuswayGame.Start(windowEngine, options.LevelMode, options.Level);
        return host.Run(windowEngine, session);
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
