using Busway.Platform.Core;

namespace Busway.Drive.Judge;

/// <summary>
/// The things the bus touched last and when, so that the judge can tell a scrape going on (the
/// same thing met again within a few seconds) from a new contact. A few slots, made once; the
/// oldest is reused, so a touch allocates nothing.
/// </summary>
internal sealed class RecentTouches
{
    private const int Slots = 8;

    private readonly GameObject?[] _things = new GameObject?[Slots];
    private readonly double[] _last = new double[Slots];

    /// <summary>Notes a touch of <paramref name="thing"/> at <paramref name="now"/> (seconds); true when it touched the same thing within <paramref name="withinSeconds"/> before.</summary>
    public bool Touch(GameObject thing, double now, float withinSeconds)
    {
        var oldest = 0;
        for (var i = 0; i < Slots; i++)
        {
            if (ReferenceEquals(_things[i], thing))
            {
                var again = now - _last[i] <= withinSeconds;
                _last[i] = now;
                return again;
            }
            if (_things[i] is null || _last[i] < _last[oldest] && _things[oldest] is not null)
            {
                oldest = i;
            }
        }
        _things[oldest] = thing;
        _last[oldest] = now;
        return false;
    }

    public void Clear()
    {
        Array.Clear(_things);
        Array.Clear(_last);
    }
}
