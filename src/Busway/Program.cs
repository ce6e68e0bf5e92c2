/*
 * Runs the game in a Raylib window, which GameProgram.Main opens through the RunInWindow callback.
 * RunInWindow builds the host from the player's settings and the command-line options, creates the
 * engine with the host's audio, and then takes one of three paths: reload benchmark, driving
 * benchmark or normal play. Each path loads the game with BuswayGame.Start before host.Run takes
 * over the frame loop. The code from host.Run is returned, except that RunBench turns one value
 * into 0.
 */
using Busway.Autoplay;
using Busway.Cli;
using Busway.Progress;
using Busway.Raylib;
using Busway.Settings;

namespace Busway;

/// <summary>The executable: the game's command line with the Raylib window as its host.</summary>
public static class Program
{
    public static int Main(string[] args) => GameProgram.Main(args, RunInWindow);

    /// <summary>Opens the window the options ask for and runs the game (or the benchmark's drive) in it.</summary>
    private static int RunInWindow(WindowRun run)
    {
        var options = run.Options;
        var playerSettings = run.Config.PlayerSettings;
        var display = playerSettings.Current;
        using var host = RaylibHost.Open(new WindowConfig
        {
            Width = display.WindowWidth,
            Height = display.WindowHeight,
            Fullscreen = display.WindowMode == WindowMode.Fullscreen,
            Borderless = display.WindowMode == WindowMode.Borderless,
            Vsync = display.Vsync,
            FrameCap = display.FrameCap,
            Msaa = display.Quality.Msaa4x,
            Title = "Busway",
            AssetsDir = Path.Combine(AppContext.BaseDirectory, "assets"),
            Benchmark = options.Bench,
            // A screenshot after N frames shows the same moment of the game on any machine.
            FixedFrameSeconds = options.Screenshot is not null ? 1f / 60f : null,
        }, run.Log.Write);
        // The settings panel, F11 and Alt+Enter change the window at once.
        playerSettings.Changed += (before, after) =>
        {
            // Records compare by value, so a change to settings that DisplayOf leaves out sends no
            // request. Multisampling is one of these: it is read only when the window opens.
            if (DisplayOf(after) != DisplayOf(before))
            {
                host.RequestDisplay(DisplayOf(after));
            }
        };
        var (engine, wiring) = run.CreateEngine(host.Audio);
        // Declared after the host and so disposed before it, while the window and audio the engine
        // was created with are still open.
        using var _ = wiring;
        // Tested first, so the reload benchmark wins when both benchmark options are set.
        if (options.BenchReload)
        {
            return RunReloadBench(run, host, engine);
        }
        if (options.Bench)
        {
            return RunBench(run, host, engine);
        }
        BuswayGame.Start(engine, options.LevelMode, options.Level);
        run.Trace?.Flush();
        return host.Run(engine, run.Session);
    }

    /// <summary>
    /// Reduces the settings to what the host can change in an open window; any mode but fullscreen
    /// and borderless counts as a plain window.
    /// </summary>
    private static DisplayRequest DisplayOf(UserSettings s) => new(
        s.WindowMode switch
        {
            WindowMode.Fullscreen => WindowKind.Fullscreen,
            WindowMode.Borderless => WindowKind.Borderless,
            _ => WindowKind.Window,
        },
        s.WindowWidth, s.WindowHeight, s.Vsync, s.FrameCap);

    private static int RunBench(WindowRun run, RaylibHost host, Platform.Core.Engine engine)
    {
        var options = run.Options;
        // Without a mode on the command line the bench drives PickDrop level 1, whatever
        // options.Level says.
        var mode = options.LevelMode ?? GameMode.PickDrop;
        var level = options.LevelMode is null ? 1 : options.Level;
        // A parking bench and a whole route run until the drive ends; otherwise a fixed time.
        double? seconds = mode == GameMode.Parking || options.BenchRoute ? null
            : options.LevelMode is null ? Bench.DefaultMeasureSeconds : Bench.LevelMeasureSeconds;
        // The host's figures are passed as functions, so each call reads the latest frame and not
        // the values at this moment. Null seconds sets no time limit.
        var bench = new Bench(new BenchProbes
        {
            FrameMs = () => host.LastFrameMs,
            RedrawMs = () => host.LastRedrawMs,
            DrawCalls = () => host.LastFrameDrawCalls,
            Vertices = () => host.LastFrameVertices,
            PeakRssKb = RaylibHost.PeakResidentKilobytes,
        }, seconds, engine.Render.Quality.Name);
        host.RedrawEvery = Bench.RedrawEvery;
        var benchSession = new GameSession(null, null, null, run.Log);
        // The autopilot and the bench join the session before the game starts, and the same
        // session must go to host.Run below.
        Autoplay.Autoplay.Attach(benchSession, run.Config, mode, level);
        bench.Attach(benchSession);
        // Times only the Start call; opening the window and creating the engine are already done
        // and do not count.
        var loadStart = System.Diagnostics.Stopwatch.GetTimestamp();
        BuswayGame.Start(engine, mode, level);
        var loadMs = System.Diagnostics.Stopwatch.GetElapsedTime(loadStart).TotalMilliseconds;
        var code = host.Run(engine, benchSession);
        foreach (var line in BenchChecks.Report())
        {
            Console.WriteLine(line);
        }
        var what = mode == GameMode.PickDrop ? $"pickdrop:{level}{(options.BenchRoute ? " whole route" : "")}" : $"parking:{level}";
        // With no time limit, code 0 means the drive reached its end; otherwise the session's own
        // stop reason is printed.
        var ended = code == 0 && seconds is null ? (mode == GameMode.Parking ? "parked" : "route finished") : benchSession.StopReason;
        // The invariant culture keeps the decimal point the same on machines with other regional
        // settings.
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"bench: {what}, {bench.Frames} frames over {bench.MeasuredSeconds:F1} s after a {Bench.WarmUpSeconds:F0} s warm-up ({ended}); driving scene laid out in {loadMs:F0} ms"));
        Console.WriteLine(bench.AllocationSummary());
        Console.WriteLine(bench.Report());
        // The drive ending early (the route finished) still gives figures.
        return code == RouteAutopilot.ExitNotFinished ? 0 : code;
    }

    /// <summary>The reload benchmark in the window: restarts, trips to the menu and back, and its report.</summary>
    private static int RunReloadBench(WindowRun run, RaylibHost host, Platform.Core.Engine engine)
    {
        var options = run.Options;
        // The level falls back to 1 without a mode, and the two counts to their defaults. The mode
        // itself plays no further part: the game starts in PickDrop.
        var bench = new ReloadBench(options.LevelMode is null ? 1 : options.Level,
            options.Reloads ?? ReloadBench.DefaultRestarts, options.MenuTrips ?? ReloadBench.DefaultMenuTrips,
            () => host.LastFrameMs, () => host.HeldResources,
            RaylibHost.ResidentKilobytes, RaylibHost.PeakResidentKilobytes);
        var session = new GameSession(null, null, null, run.Log);
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        BuswayGame.Start(engine, GameMode.PickDrop, bench.Level);
        // Attach needs the duration of the first load, so here it has to follow Start, unlike in
        // RunBench.
        bench.Attach(session, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        var code = host.Run(engine, session);
        Console.WriteLine(bench.Summary());
        Console.WriteLine(bench.Report());
        return code;
    }
}
