using Busway.Platform.App;
using Busway.Platform.Audio;
using Busway.Platform.Prefs;

namespace Busway.Platform.Core;

/// <summary>Asks for a call every frame while the component's object is active in hierarchy.</summary>
public interface ITickable
{
    /// <summary>Runs once a frame, also while the time scale is 0 (with a scaled frame time of 0).</summary>
    void Tick();
}

/// <summary>
/// A piece of behaviour on a <see cref="GameObject"/>. Events, each overridden only where used:
/// <see cref="OnCreated"/> once when the object is built (at scene load, after the layout wired
/// its fields and the load checked that every public reference field holds something, see
/// <see cref="LayoutOptionalAttribute"/>); <see cref="OnEnabled"/> each time it becomes active in hierarchy (also at load);
/// <see cref="OnStarted"/> once, in the first frame after it first became active, before its
/// first tick; <see cref="OnDisabled"/> each time it stops being active (also at unload).
/// </summary>
public abstract class Component
{
    private readonly List<TimedSequence> _sequences = new();
    private GameObject? _gameObject;
    private bool _enabledInHierarchy;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not on an object yet.");

    public Transform Transform => GameObject.Transform;

    public Engine Engine => GameObject.Engine;

    /// <summary>The engine's clock: scaled time for game code, unscaled for overlays.</summary>
    protected GameTime Time => Engine.Time;

    protected PreferenceStore Prefs => Engine.Prefs;

    protected IAppServices App => Engine.App;

    protected AudioSystem Audio => Engine.Audio;

    protected SceneManager Scenes => Engine.Scenes;

    internal bool Created { get; private set; }

    internal bool Started { get; private set; }

    internal bool PendingStart { get; set; }

    /// <summary>True between the enabled and the disabled event.</summary>
    public bool IsActive => _enabledInHierarchy;

    /// <summary>Sequences of this component that have not finished.</summary>
    public int RunningSequences
    {
        get
        {
            var n = 0;
            foreach (var s in _sequences)
            {
                if (!s.Finished)
                {
                    n++;
                }
            }
            return n;
        }
    }

    protected virtual void OnCreated() { }

    protected virtual void OnEnabled() { }

    protected virtual void OnStarted() { }

    protected virtual void OnDisabled() { }

    /// <summary>
    /// Starts a timed sequence: its steps up to the first wait run now, inside this call. A
    /// component whose object is not active in hierarchy cannot start one.
    /// </summary>
    protected TimedSequence StartSequence(IEnumerable<float> routine, string name)
    {
        if (!_enabledInHierarchy)
        {
            throw new InvalidOperationException($"{GetType().Name} on '{GameObject.Path}' cannot start '{name}' while inactive.");
        }
        var seq = Engine.RentSequence();
        seq.Reset(this, routine.GetEnumerator(), name, Engine.Time.FrameCount);
        _sequences.Add(seq);
        Engine.NoteSequenceOwner(this);
        Engine.Trace.SequenceStarted(this, name);
        seq.Begin();
        return seq;
    }

    /// <summary>
    /// Starts a sequence of one wait of <paramref name="waitSeconds"/> scaled seconds followed by
    /// <paramref name="then"/>: the same as a two-line routine, but drawn from a pool, so that a
    /// component that starts one every frame allocates nothing (keep <paramref name="then"/> in a field).
    /// </summary>
    protected TimedSequence StartDelayed(float waitSeconds, Action then, string name) =>
        StartSequence(Engine.RentDelayedStep(waitSeconds, then), name);

    /// <summary>
    /// Makes room for <paramref name="count"/> sequences running at once, so that a component that
    /// starts a delayed step every frame allocates nothing while they pile up in the first second
    /// (the engine's pools hold <see cref="Engine.PooledSequences"/> of them).
    /// </summary>
    protected void ReserveSequences(int count) => _sequences.EnsureCapacity(count);

    /// <summary>True once the component sits on an object (from <see cref="GameObject.Add{T}"/> on, before its created event).</summary>
    public bool IsAttached => _gameObject is not null;

    internal void Attach(GameObject go) => _gameObject = go;

    internal void RunCreated()
    {
        if (Created)
        {
            return;
        }
        Created = true;
        OnCreated();
    }

    internal void RunEnabled()
    {
        if (_enabledInHierarchy || !Created || GameObject.Destroyed)
        {
            return;
        }
        _enabledInHierarchy = true;
        if (!Started && !PendingStart)
        {
            PendingStart = true;
            Engine.QueueStart(this);
        }
        OnEnabled();
    }

    internal void RunDisabled()
    {
        if (!_enabledInHierarchy)
        {
            return;
        }
        _enabledInHierarchy = false;
        StopSequences();
        OnDisabled();
    }

    internal void RunStarted()
    {
        PendingStart = false;
        if (Started)
        {
            return;
        }
        Started = true;
        OnStarted();
    }

    internal void StopSequences()
    {
        foreach (var s in _sequences)
        {
            s.Stop();
            Engine.ReturnSequence(s);
        }
        _sequences.Clear();
    }

    /// <summary>Advances every running sequence by the frame's scaled time; runs in the engine's sequence phase.</summary>
    internal void StepSequences(float scaledSeconds)
    {
        // Sequences started during this step wait for the next frame; count before stepping.
        var n = _sequences.Count;
        for (var i = 0; i < n && i < _sequences.Count; i++)
        {
            _sequences[i].Step(scaledSeconds);
        }
        // Drop the finished ones in place, handing them back to the engine's pool.
        var kept = 0;
        for (var i = 0; i < _sequences.Count; i++)
        {
            var s = _sequences[i];
            if (s.Finished)
            {
                Engine.ReturnSequence(s);
            }
            else
            {
                _sequences[kept++] = s;
            }
        }
        _sequences.RemoveRange(kept, _sequences.Count - kept);
    }

    internal bool HasSequences => _sequences.Count > 0;
}
