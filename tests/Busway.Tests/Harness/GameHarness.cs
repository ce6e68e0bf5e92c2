using System.Numerics;
using Busway.Cli;
using Busway.Platform.App;
using Busway.Platform.Audio;
using Busway.Platform.Core;
using Busway.Platform.Prefs;
using Busway.Platform.Ui;
using Busway.Progress;
using Busway.Settings;
using Busway.TestKit;

namespace Busway.Tests.Harness;

/// <summary>
/// A fresh game on a fixed 1/60 s clock with no window: the real layouts, silent audio, a
/// preference file in a temporary folder, and the process-wide fields reset. Presses go through
/// the UI hit test, as a player's would.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const float Step = HeadlessHost.FrameSeconds;

    private GameHarness(string preparedDir, string dataDir, GameSettings settings, bool noAds, RunOverrides? overrides)
    {
        _preparedDir = preparedDir;
        DataDir = dataDir;
        Log = new GameLog(dataDir, echoToConsole: false);
        Prefs = PrefKeys.OpenProgress(dataDir, Log.Write);
        App = new AppServices(Log, openLinks: false);
        Audio = new SilentAudio();
        PlayerSettings = PlayerSettings.Open(dataDir, Log.Write, overrides);
        Records = RecordStore.Open(dataDir, Log.Write);
        Config = new GameConfig(settings, Log) { NoAds = noAds, PlayerSettings = PlayerSettings, Records = Records };
        Engine = new Engine(Prefs, App, Audio);
        Stepper = new FrameStepper(Engine, Step);
        BuswayGame.ResetProcessState();
        BuswayGame.Configure(Engine, Config);
    }

    private readonly string _preparedDir;

    /// <summary>The data folder the game opened.</summary>
    public string DataDir { get; }
    public GameLog Log { get; }
    public PreferenceStore Prefs { get; }

    /// <summary>The driving records, kept in records.json of <see cref="DataDir"/>.</summary>
    public RecordStore Records { get; }
    public AppServices App { get; }
    public SilentAudio Audio { get; }
    public GameConfig Config { get; }
    public Engine Engine { get; }

    /// <summary>The fixed-step frame loop of this game.</summary>
    public FrameStepper Stepper { get; }

    /// <summary>The player's settings, kept in settings.json of <see cref="DataDir"/>.</summary>
    public PlayerSettings PlayerSettings { get; }

    /// <summary>
    /// A game at the menu. <paramref name="prefs"/> is written to prefs.json before the game opens it;
    /// <paramref name="openIn"/>, given that folder, returns the one the game opens instead (a
    /// read-only view of it, say).
    /// </summary>
    public static GameHarness Menu(IReadOnlyDictionary<string, int>? prefs = null, GameSettings? settings = null, bool noAds = false,
        Func<string, string>? openIn = null, string? records = null)
    {
        var h = Create(prefs, settings, noAds, openIn, records: records);
        BuswayGame.Start(h.Engine);
        return h;
    }

    /// <summary>A game started straight in a level, as the menu would leave the player's choices.</summary>
    public static GameHarness Level(Progress.GameMode mode, int level, IReadOnlyDictionary<string, int>? prefs = null, bool noAds = false, string? records = null)
    {
        var h = Create(prefs, null, noAds, records: records);
        BuswayGame.Start(h.Engine, mode, level);
        return h;
    }

    /// <summary>
    /// A game whose scenes are not loaded yet, for tests that set the player's choices first.
    /// <paramref name="settingsJson"/> is written to settings.json and <paramref name="records"/> to
    /// records.json before the game opens them; <paramref name="openIn"/>, given that folder,
    /// returns the one the game opens instead.
    /// </summary>
    public static GameHarness Create(IReadOnlyDictionary<string, int>? prefs = null, GameSettings? settings = null, bool noAds = false,
        Func<string, string>? openIn = null, string? settingsJson = null, RunOverrides? overrides = null, string? records = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "busway-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (prefs is not null)
        {
            File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), System.Text.Json.JsonSerializer.Serialize(prefs));
        }
        if (settingsJson is not null)
        {
            File.WriteAllText(Path.Combine(dir, SettingsStore.FileName), settingsJson);
        }
        if (records is not null)
        {
            File.WriteAllText(Path.Combine(dir, RecordStore.FileName), records);
        }
        // Adverts never finish loading unless a test asks for them, so no full-screen card gets in
        // the way of the presses of a test about something else.
        return new GameHarness(dir, openIn?.Invoke(dir) ?? dir, settings ?? new GameSettings { AdLoadsFail = true }, noAds, overrides);
    }

    /// <summary>The settings file as this game last wrote it, or null when it wrote none.</summary>
    public string? SettingsJson()
    {
        var path = Path.Combine(DataDir, SettingsStore.FileName);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    public Scene Scene => Engine.Scenes.Active ?? throw new InvalidOperationException("No scene is loaded.");

    /// <summary>The object at a path of names in the active scene; fails the test when it is missing.</summary>
    /// <remarks>A plain name with no path finds the one object of that name anywhere in the scene.</remarks>
    public GameObject Obj(string path)
    {
        if (Scene.Find(path) is { } found)
        {
            return found;
        }
        if (!path.Contains('/'))
        {
            var named = new List<GameObject>();
            Scene.Walk(go =>
            {
                if (go.Name == path)
                {
                    named.Add(go);
                }
            });
            if (named.Count == 1)
            {
                return named[0];
            }
            if (named.Count > 1)
            {
                throw new Xunit.Sdk.XunitException($"{named.Count} objects are named '{path}' in scene '{Scene.Name}'; give a path.");
            }
        }
        throw new Xunit.Sdk.XunitException($"No object '{path}' in scene '{Scene.Name}'.");
    }

    /// <summary>The first object named <paramref name="name"/> at or below the object at <paramref name="path"/>, active or not.</summary>
    public GameObject Under(string path, string name)
    {
        var root = Obj(path);
        if (root.Name == name)
        {
            return root;
        }
        return root.Find(name) ?? throw new Xunit.Sdk.XunitException($"No object '{name}' under '{root.Path}'.");
    }

    public T Comp<T>(string path) where T : class => Obj(path).Get<T>() ?? throw new Xunit.Sdk.XunitException($"No {typeof(T).Name} on '{path}'.");

    /// <summary>The one component of a type in the active scene.</summary>
    public T Find<T>() where T : Component => Engine.FindObjectOfType<T>() ?? throw new Xunit.Sdk.XunitException($"No active {typeof(T).Name} in the loaded scenes.");

    public void RunFrames(int n) => Stepper.RunFrames(n);

    /// <summary>Runs frames for <paramref name="seconds"/> of unscaled time.</summary>
    public void RunFor(double seconds) => Stepper.RunFor(seconds);

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails, naming <paramref name="what"/>, after <paramref name="maxSeconds"/>.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds, string what) => Stepper.RunUntil(condition, maxSeconds, what);

    /// <summary>One frame with the input as it stands.</summary>
    public void Frame() => Stepper.Frame();

    /// <summary>
    /// Clicks the button of <paramref name="operation"/> at its centre: pointer down in one frame,
    /// up in the next. Fails if a player could not press it there.
    /// </summary>
    public void Press(string operation)
    {
        if (!ClickPlanner.TryPlan(Engine.Ui, operation, out var p, out var why))
        {
            throw new Xunit.Sdk.XunitException($"Cannot press '{operation}': {why}.");
        }
        ClickAt(p);
    }

    /// <summary>True when a click on the operation's button would reach it.</summary>
    public bool CanPress(string operation) => ClickPlanner.TryPlan(Engine.Ui, operation, out _, out _);

    /// <summary>A pointer click at a window point, down one frame and up the next.</summary>
    public void ClickAt(Vector2 p) => Stepper.ClickAt(p);

    /// <summary>A key press: down one frame, up the next.</summary>
    public void Tap(global::Busway.Platform.Input.Key key) => Stepper.Tap(key);

    /// <summary>The saved file read back from disk, as a fresh start of the game would see it.</summary>
    public PreferenceStore ReopenPrefs() => PreferenceStore.Open(DataDir, _ => { });

    /// <summary>The records file read back from disk, as a fresh start of the game would see it.</summary>
    public RecordStore ReopenRecords() => RecordStore.Open(DataDir, _ => { });

    public void Dispose()
    {
        BuswayGame.ResetProcessState();
        Log.Dispose();
        try
        {
            Directory.Delete(_preparedDir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
