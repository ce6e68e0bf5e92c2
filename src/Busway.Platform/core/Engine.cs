using Busway.Platform.App;
using Busway.Platform.Audio;
using Busway.Platform.Input;
using Busway.Platform.Physics;
using Busway.Platform.Prefs;
using Busway.Platform.Render;
using Busway.Platform.Ui;

namespace Busway.Platform.Core;

/// <summary>
/// One running game: clock, scenes, services and the frame loop. A frame runs, in order: input
/// (UI presses), fixed physics steps in scaled time with their contact events, pending starts,
/// ticks, sequence steps whose waits ran out, and at the end the removal of destroyed objects,
/// any requested scene load and the saving of the preferences written during the frame, in one
/// replace of the file.
/// </summary>
public sealed class Engine
{
    private readonly List<ITickable> _tickables = new();
    private readonly List<ITickable> _tickablesAdded = new();
    private readonly HashSet<ITickable> _tickablesRemoved = new();
    private readonly Predicate<ITickable> _isRemovedTickable;
    // Room for the components a stop or a district switched on at once to start, without growing mid-drive.
    private readonly List<Component> _startQueue = new(256);
    private readonly List<Component> _sequenceOwners = new();
    private readonly HashSet<Component> _sequenceOwnerSet = new();
    private float _fixedAccumulator;

    public Engine(PreferenceStore prefs, IAppServices app, IAudioBackend audio, EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Prefs = prefs;
        App = app;
        Time = new GameTime();
        Scenes = new SceneManager(this);
        Audio = new AudioSystem(this, audio);
        Input = new InputState();
        Ui = new UiSystem(this);
        Physics = new PhysicsWorld(this);
        Render = new RenderSettings();
        Trace = EventTrace.Off;
        _isRemovedTickable = _tickablesRemoved.Contains;
        FillPools();
        Time.TimeScaleChanged += s => Trace.TimeScale(s);
        Prefs.Written += (key, oldValue, newValue) => Trace.PreferenceWritten(key, oldValue, newValue);
    }

    public EngineOptions Options { get; }

    public GameTime Time { get; }

    public SceneManager Scenes { get; }

    public PreferenceStore Prefs { get; }

    public IAppServices App { get; }

    public AudioSystem Audio { get; }

    /// <summary>The frame's input, filled by the host (or a test) before <see cref="RunFrame"/>.</summary>
    public InputState Input { get; }

    public UiSystem Ui { get; }

    public PhysicsWorld Physics { get; }

    /// <summary>Sky, ambient light and fog of the scene on show.</summary>
    public RenderSettings Render { get; }

    /// <summary>Where observable events go; off unless a trace was asked for.</summary>
    public EventTrace Trace { get; set; }

    /// <summary>Runs one frame of <paramref name="unscaledSeconds"/> real time.</summary>
    public void RunFrame(float unscaledSeconds)
    {
        Time.BeginFrame(unscaledSeconds);
        Trace.BeginFrame(Time);
        // One operation's writes (a purchase, a win) must land on disk together: the frame's
        // writes are saved once, at its end.
        Prefs.HoldWrites();

        Ui.ProcessInput();

        if (Time.DeltaTime > 0f)
        {
            _fixedAccumulator += Time.DeltaTime;
            // Cap the catch-up so one slow frame cannot snowball into many physics steps.
            var steps = 0;
            while (_fixedAccumulator >= GameTime.FixedStep - 1e-6f && steps < 8)
            {
                _fixedAccumulator -= GameTime.FixedStep;
                Physics.Step(GameTime.FixedStep);
                steps++;
            }
            if (steps == 8)
            {
                _fixedAccumulator = 0f;
            }
        }

        RunPendingStarts();

        // Removals wait for this point: a tick that destroys an object must not shift the list
        // under the loop and make the next component miss its tick.
        if (_tickablesRemoved.Count > 0)
        {
            _tickables.RemoveAll(_isRemovedTickable);
            _tickablesRemoved.Clear();
        }
        if (_tickablesAdded.Count > 0)
        {
            _tickables.AddRange(_tickablesAdded);
            _tickablesAdded.Clear();
        }
        for (var i = 0; i < _tickables.Count; i++)
        {
            var t = _tickables[i];
            var c = (Component)t;
            if (c.IsActive && c.Started)
            {
                t.Tick();
            }
        }

        var dt = Time.DeltaTime;
        for (var i = 0; i < _sequenceOwners.Count; i++)
        {
            _sequenceOwners[i].StepSequences(dt);
        }
        for (var i = _sequenceOwners.Count - 1; i >= 0; i--)
        {
            var c = _sequenceOwners[i];
            if (!c.HasSequences)
            {
                _sequenceOwners.RemoveAt(i);
                _sequenceOwnerSet.Remove(c);
            }
        }

        Audio.Update();
        EndFrame();
    }

    /// <summary>Loads the scene at <paramref name="buildIndex"/> now; used at start-up, before the first frame.</summary>
    public void LoadFirstScene(int buildIndex)
    {
        Prefs.HoldWrites();
        Scenes.LoadNow(buildIndex);
        Prefs.ReleaseWrites(Time.UnscaledTime);
    }

    /// <summary>Finds a live component of type <typeparamref name="T"/> on an active object of the loaded scenes.</summary>
    /// <remarks>Allocates nothing, so that game code may call it every frame.</remarks>
    public T? FindObjectOfType<T>() where T : Component =>
        (Scenes.Active is { } a ? FindInScene<T>(a) : null) ?? FindInScene<T>(Scenes.Survivors);

    private static T? FindInScene<T>(Scene scene) where T : Component
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (FindIn<T>(roots[i]) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The active scene and the survivor scene.</summary>
    public IEnumerable<Scene> LoadedScenes()
    {
        if (Scenes.Active is { } a)
        {
            yield return a;
        }
        yield return Scenes.Survivors;
    }

    private static T? FindIn<T>(GameObject go) where T : Component
    {
        if (!go.ActiveInHierarchy)
        {
            return null;
        }
        if (go.Get<T>() is { } own)
        {
            return own;
        }
        var children = go.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (FindIn<T>(children[i]) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    internal void Register(Component c)
    {
        if (c is ITickable t)
        {
            _tickablesAdded.Add(t);
        }
        Physics.Register(c);
        Ui.Register(c);
        Audio.Register(c);
    }

    internal void Unregister(Component c)
    {
        if (c is ITickable t && !_tickablesAdded.Remove(t))
        {
            // Taken out before the next ticks; until then the loop skips it, as it is no longer active.
            _tickablesRemoved.Add(t);
        }
        Physics.Unregister(c);
        Ui.Unregister(c);
        Audio.Unregister(c);
    }

    internal void QueueStart(Component c) => _startQueue.Add(c);

    /// <summary>Room in the start queue for <paramref name="count"/> components, so that a panel first switched on mid-drive queues its starts without allocating.</summary>
    internal void ReserveStarts(int count) => _startQueue.EnsureCapacity(count);

    /// <summary>
    /// Sequences and delayed steps made with the engine: a delayed step started every frame and
    /// waiting a second keeps one live per frame of that second, so that many cover a drive at
    /// 500 frames a second without allocating when they first pile up.
    /// </summary>
    public const int PooledSequences = 512;

    private readonly Stack<TimedSequence> _sequencePool = new(PooledSequences);
    private readonly Stack<DelayedStep> _delayPool = new(PooledSequences);

    private void FillPools()
    {
        for (var i = 0; i < PooledSequences; i++)
        {
            _sequencePool.Push(new TimedSequence());
            _delayPool.Push(new DelayedStep(_delayPool));
        }
    }

    internal TimedSequence RentSequence() => _sequencePool.Count > 0 ? _sequencePool.Pop() : new TimedSequence();

    internal void ReturnSequence(TimedSequence s)
    {
        // One stopped from inside its own steps is still on the stack; leave it to the collector.
        if (!s.Running)
        {
            s.Forget();
            _sequencePool.Push(s);
        }
    }

    internal DelayedStep RentDelayedStep(float waitSeconds, Action then) =>
        (_delayPool.Count > 0 ? _delayPool.Pop() : new DelayedStep(_delayPool)).Set(waitSeconds, then);

    internal void NoteSequenceOwner(Component c)
    {
        if (_sequenceOwnerSet.Add(c))
        {
            _sequenceOwners.Add(c);
        }
    }

    private void RunPendingStarts()
    {
        // Starting may activate more objects; those start in this same pass.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            if (c.IsActive && !c.Started && !c.GameObject.Destroyed)
            {
                c.RunStarted();
            }
            else
            {
                c.PendingStart = false;
            }
        }
        _startQueue.Clear();
    }

    private void EndFrame()
    {
        Scenes.Survivors.Sweep();
        Scenes.Active?.Sweep();
        var loading = Scenes.LoadPending;
        Scenes.ApplyPending();
        if (loading)
        {
            _fixedAccumulator = 0f;
            Trace.Flush();
            // The unloaded scene is garbage now, all of it at once and most of it old enough to
            // sit in the oldest generation, which the runtime would otherwise leave to grow over
            // many loads. A background collection sweeps it while the game goes on.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
        }
        Prefs.ReleaseWrites(Time.UnscaledTime);
        Trace.EndFrame();
    }
}

/// <summary>Settings of the engine that tests and the command line choose.</summary>
public sealed class EngineOptions
{
    /// <summary>Screen size reported when there is no window.</summary>
    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;
}
