namespace Busway.Drive.Judge;

/// <summary>
/// Counts a condition once per episode. An episode begins when the condition holds; it counts in
/// the step at which it has held for longer than <see cref="MinSeconds"/> (each step it holds
/// stands for that step's length; 0: at once), and it ends
/// once the condition has not held for <see cref="ClearSeconds"/> (0: in the first step it does
/// not hold). A new episode can count only after the last one ended.
/// </summary>
public sealed class EpisodeMeter
{
    private float _held;
    private float _clear;
    private bool _inEpisode;
    private bool _counted;

    public EpisodeMeter(float minSeconds, float clearSeconds = 0f)
    {
        MinSeconds = minSeconds;
        ClearSeconds = clearSeconds;
    }

    public float MinSeconds { get; }

    public float ClearSeconds { get; }

    /// <summary>One step of <paramref name="dt"/> seconds; true in the step the episode counts.</summary>
    public bool Feed(bool holds, float dt)
    {
        if (holds)
        {
            _clear = 0f;
            if (!_inEpisode)
            {
                _inEpisode = true;
                _counted = false;
                _held = 0f;
            }
            // Each step the condition holds stands for dt of it.
            _held += dt;
            if (!_counted && _held > MinSeconds + 1e-4f)
            {
                _counted = true;
                return true;
            }
            return false;
        }
        if (_inEpisode)
        {
            _clear += dt;
            if (_clear >= ClearSeconds - 1e-4f)
            {
                _inEpisode = false;
                _held = 0f;
            }
        }
        return false;
    }

    /// <summary>Ends any episode at once (the bus was frozen or moved by the game).</summary>
    public void Reset()
    {
        _inEpisode = false;
        _counted = false;
        _held = 0f;
        _clear = 0f;
    }
}
