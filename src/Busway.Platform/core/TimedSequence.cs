namespace Busway.Platform.Core;

/// <summary>
/// A routine of a component: a C# iterator whose every <c>yield return seconds</c> waits that many
/// seconds of scaled time. A time scale of 0 holds the wait. Several sequences of one component
/// run side by side and none cancels another; all of them end for good when the component's
/// object is deactivated, destroyed, or its scene unloads.
/// </summary>
public sealed class TimedSequence
{
    private readonly IEnumerator<float> _steps;
    private double _remaining;

    private readonly long _startFrame;

    internal TimedSequence(Component owner, IEnumerator<float> steps, string name, long startFrame)
    {
        Owner = owner;
        _startFrame = startFrame;
        _steps = steps;
        Name = name;
    }

    /// <summary>The component that started the sequence.</summary>
    public Component Owner { get; }

    /// <summary>The routine's name, for the trace and for error messages.</summary>
    public string Name { get; }

    /// <summary>True once the routine returned or was stopped.</summary>
    public bool Finished { get; private set; }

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

    internal void Stop() => Finished = true;

    private void Advance()
    {
        while (!Finished)
        {
            if (!_steps.MoveNext())
            {
                Finished = true;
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
