using System.Numerics;
using Busway.Platform.App;
using Busway.Platform.Audio;
using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Platform.Prefs;
using Busway.TestKit;

namespace Busway.Tests.Platform;

/// <summary>
/// A bare engine with no game on a fixed 1/60 s clock: in-memory preferences, silent audio, a
/// log kept in memory. Tests lay out their own small scenes with <see cref="Load"/>.
/// </summary>
public sealed class EngineFixture
{
    public const float Step = 1f / 60f;

    public EngineFixture(int screenWidth = 1280, int screenHeight = 720)
    {
        Log = new GameLog(null, echoToConsole: false);
        App = new AppServices(Log, openLinks: false);
        Audio = new SilentAudio();
        Engine = new Engine(PreferenceStore.InMemory(), App, Audio, new EngineOptions { ScreenWidth = screenWidth, ScreenHeight = screenHeight });
        Engine.Ui.ScreenSize = new Vector2(screenWidth, screenHeight);
        Stepper = new FrameStepper(Engine, Step);
    }

    public GameLog Log { get; }
    public AppServices App { get; }
    public SilentAudio Audio { get; }
    public Engine Engine { get; }

    /// <summary>The fixed-step frame loop of this engine.</summary>
    public FrameStepper Stepper { get; }

    /// <summary>What the probes saw, in order ("name:event").</summary>
    public List<string> Events { get; } = new();

    public Scene Scene => Engine.Scenes.Active ?? throw new InvalidOperationException("No scene is loaded.");

    /// <summary>Adds a scene to the build list and returns its build index.</summary>
    public int Register(string name, SceneLayout layout)
    {
        Engine.Scenes.Register(name, layout);
        return Engine.Scenes.BuildIndexOf(name);
    }

    /// <summary>Registers a scene and loads it now, as at start-up.</summary>
    public Scene Load(SceneLayout layout, string name = "fixture")
    {
        Engine.LoadFirstScene(Register(name, layout));
        return Scene;
    }

    /// <summary>A probe on <paramref name="go"/> that writes its events into <see cref="Events"/>.</summary>
    public Probe ProbeOn(GameObject go, string? name = null)
    {
        // Wired before it is added, so that even in a live scene its created event is recorded.
        return go.AddComponent(new Probe { Name = name ?? go.Name, Events = Events });
    }

    public void Frame() => Stepper.Frame();

    public void RunFrames(int n) => Stepper.RunFrames(n);

    /// <summary>Runs frames for <paramref name="seconds"/> of unscaled time.</summary>
    public void RunFor(double seconds) => Stepper.RunFor(seconds);

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails naming <paramref name="what"/> after <paramref name="maxSeconds"/>.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds, string what) => Stepper.RunUntil(condition, maxSeconds, what);

    /// <summary>Pointer down at <paramref name="down"/> in one frame, up at <paramref name="up"/> (default: the same point) in the next.</summary>
    public void ClickAt(Vector2 down, Vector2? up = null) => Stepper.ClickAt(down, up);

    /// <summary>A key press: down one frame, up the next.</summary>
    public void Tap(Key key) => Stepper.Tap(key);

    /// <summary>The events recorded since the last call, then forgets them.</summary>
    public string[] TakeEvents()
    {
        var e = Events.ToArray();
        Events.Clear();
        return e;
    }
}

/// <summary>
/// A component that records its events ("name:created", "name:enabled", "name:started",
/// "name:disabled"), counts ticks and runs hooks that tests give it.
/// </summary>
public sealed class Probe : Component, ITickable
{
    public string Name { get; set; } = "probe";

    public List<string> Events { get; set; } = new();

    public int Ticks { get; private set; }

    /// <summary>Scaled frame time seen by each tick.</summary>
    public List<float> TickDeltas { get; } = new();

    public Action? OnCreatedHook { get; set; }
    public Action? OnEnabledHook { get; set; }
    public Action? OnStartedHook { get; set; }
    public Action? OnTickHook { get; set; }
    public Action? OnDisabledHook { get; set; }

    /// <summary>Records "name:tick" into the events too (off by default to keep them short).</summary>
    public bool RecordTicks { get; set; }

    /// <summary>Starts a timed sequence on this component.</summary>
    public TimedSequence Run(IEnumerable<float> routine, string name) => StartSequence(routine, name);

    protected override void OnCreated()
    {
        Events.Add(Name + ":created");
        OnCreatedHook?.Invoke();
    }

    protected override void OnEnabled()
    {
        Events.Add(Name + ":enabled");
        OnEnabledHook?.Invoke();
    }

    protected override void OnStarted()
    {
        Events.Add(Name + ":started");
        OnStartedHook?.Invoke();
    }

    protected override void OnDisabled()
    {
        Events.Add(Name + ":disabled");
        OnDisabledHook?.Invoke();
    }

    public void Tick()
    {
        Ticks++;
        TickDeltas.Add(Time.DeltaTime);
        if (RecordTicks)
        {
            Events.Add(Name + ":tick");
        }
        OnTickHook?.Invoke();
    }
}
