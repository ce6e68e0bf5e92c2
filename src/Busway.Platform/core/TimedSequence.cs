namespace Busway.Platform.Core;

/// <summary>
/// A routine of a component: a C# iterator whose every <c>yield return seconds</c> waits that many
/// seconds of scaled time. A time scale of 0 holds the wait. Several sequences of one component
/// run side by side and none cancels another; all of them end for good when the component's
/// object is deactivated, destroyed, or its scene unloads. Finished sequences go back to the
/// engine's pool and are reused, so a reference to one is good only while it runs.
/// </summary>
public sealed class TimedSequence
{
    private IEnumerator<float>? _steps;
    private double _remaining;
    private long _startFrame;

    internal TimedSequence()
    {
    }

    /// <summary>The component that started the sequence.</summary>
    public Component Owner { get; private set; } = null!;

    /// <summary>The routine's name, for the trace and for error messages.</summary>
    public string Name { get; private set; } = "";

    /// <summary>True once the routine returned or was stopped.</summary>
    public bool Finished { get; private set; }

    /// <summary>True while its steps run; a sequence stopped from inside its own steps is not pooled.</summary>
    internal bool Running { get; private set; }

    internal void Reset(Component owner, IEnumerator<float> steps, string name, long startFrame)
    {
        Owner = owner;
        _steps = steps;
        Name = name;
        _startFrame = startFrame;
        _remaining = 0;
        Finished = false;
    }

    /// <summary>Runs the steps up to the first wait; called once when the sequence starts.</summary>
    internal void Begin() => Advance();

    /// <summary>Counts the frame's scaled time off the wait and runs the next steps once it ran out.</summary>
    internal void Step(float scaledSeconds)
    {
        // The frame that started the sequence does not count towards its first wait.
        if (Finished || Owner.Engine.Time.FrameCount == _startFrame)
        {
            return;
        }
        _remaining -= scaledSeconds;
        // A tiny tolerance keeps a 1 s wait from slipping a frame through float sums of 1/60.
        if (_remaining <= 1e-6)
        {
            Advance();
        }
    }

    internal void Stop() => End();

    /// <summary>Forgets the owner of a finished sequence as it goes back to the pool, so that a pooled sequence keeps no unloaded scene alive.</summary>
    internal void Forget()
    {
        Owner = null!;
        Name = "";
    }

    private void End()
    {
        if (Finished)
        {
            return;
        }
        Finished = true;
        // Lets a pooled routine go back to its pool; compiler iterators run their finally blocks.
        _steps?.Dispose();
        _steps = null;
    }

    private void Advance()
    {
        Running = true;
        try
        {
            AdvanceSteps();
        }
        finally
        {
            Running = false;
        }
    }

    private void AdvanceSteps()
    {
        while (!Finished)
        {
            if (!_steps!.MoveNext())
            {
                End();
                return;
            }
            if (Finished)
            {
                return; // the step deactivated its own object
            }
            var wait = _steps.Current;
            if (wait > 0f)
            {
                _remaining += wait;
                if (_remaining > 1e-6)
                {
                    return;
                }
            }
        }
    }
}

/// <summary>
/// A routine of one wait and one step, reused from a pool so that starting it allocates nothing:
/// the routine of <see cref="Component.StartDelayed"/>.
/// </summary>
internal sealed class DelayedStep : IEnumerable<float>, IEnumerator<float>
{
    private readonly Stack<DelayedStep> _pool;
    private float _wait;
    private Action? _then;
    private int _state;

    internal DelayedStep(Stack<DelayedStep> pool) => _pool = pool;

    internal DelayedStep Set(float waitSeconds, Action then)
    {
        _wait = waitSeconds;
        _then = then;
        _state = 0;
        return this;
    }

    public float Current => _wait;

    object System.Collections.IEnumerator.Current => _wait;

    public bool MoveNext()
    {
        switch (_state)
        {
            case 0:
                _state = 1;
                return true;
            case 1:
                _state = 2;
                _then!();
                return false;
            default:
                return false;
        }
    }

    public void Reset() => _state = 0;

    public void Dispose()
    {
        if (_then is null)
        {
            return;
        }
        _then = null;
        _pool.Push(this);
    }

    public IEnumerator<float> GetEnumerator() => this;

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => this;
}
