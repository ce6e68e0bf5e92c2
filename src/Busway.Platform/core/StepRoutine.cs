namespace Busway.Platform.Core;

/// <summary>
/// A routine of fixed waits, each followed by one step, made once and started again and again
/// without allocating: the same as a routine of <c>yield return wait; step();</c> lines, which
/// the compiler would make a new object at every start. Keep it in a field of the component that
/// starts it. Started again while it still runs, the second start runs a copy of its own, as a
/// second routine would. A step given as a <see cref="Func{Boolean}"/> decides whether the routine
/// goes on: false ends it there, as a routine that returns after that step would.
/// </summary>
public sealed class StepRoutine : IEnumerable<float>, IEnumerator<float>
{
    private readonly (float Wait, Func<bool> Step)[] _steps;
    private int _next;
    private bool _running;

    /// <param name="steps">The waits in scaled seconds, in order, each with the step that follows it.</param>
    public StepRoutine(params (float Wait, Action Step)[] steps)
        : this(Array.ConvertAll(steps, s => (s.Wait, GoOn(s.Step))))
    {
    }

    /// <param name="steps">The waits in scaled seconds, in order, each with the step that follows it; a step that returns false ends the routine.</param>
    public StepRoutine(params (float Wait, Func<bool> Step)[] steps) => _steps = steps;

    private static Func<bool> GoOn(Action step) => () =>
    {
        step();
        return true;
    };

    public float Current { get; private set; }

    object System.Collections.IEnumerator.Current => Current;

    /// <summary>This routine from its start, or a copy when this one still runs.</summary>
    public IEnumerator<float> GetEnumerator()
    {
        if (_running)
        {
            return new StepRoutine(_steps).GetEnumerator();
        }
        _running = true;
        _next = 0;
        return this;
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public bool MoveNext()
    {
        if (_next > 0 && _next <= _steps.Length && !_steps[_next - 1].Step())
        {
            _next = _steps.Length + 1;
            return false;
        }
        if (_next >= _steps.Length)
        {
            _next = _steps.Length + 1;
            return false;
        }
        Current = _steps[_next++].Wait;
        return true;
    }

    public void Reset() => _next = 0;

    /// <summary>The routine ended or was stopped: free for the next start.</summary>
    public void Dispose() => _running = false;
}
