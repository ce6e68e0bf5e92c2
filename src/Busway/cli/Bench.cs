using System.Diagnostics;
using System.Globalization;
using Busway.Platform.Core;

namespace Busway.Cli;

/// <summary>
/// The benchmark: a fixed drive in the real window with vsync off, timed frame by frame: the
/// built-in driver on the chosen route (route 1 unless a level is given). It
/// prints the median and 99th-percentile frame, draw calls and vertices per frame, managed bytes
/// allocated per frame in steady driving, the peak resident memory, and the limit: the median of
/// the same scene's draw lists drawn by a bare loop with no game logic, sampled along the drive.
/// </summary>
public sealed class Bench
{
    /// <summary>Seconds of game time measured after the warm-up, without and with a level chosen.</summary>
    public const double DefaultMeasureSeconds = 30.0;

    public const double LevelMeasureSeconds = 60.0;

    /// <summary>Seconds at the start (scene load, engine start) left out of the figures.</summary>
    public const double WarmUpSeconds = 4.0;

    /// <summary>How often the bare draw loop is sampled, and for how many frames each time.</summary>
    public const double LimitEverySeconds = 5.0;

    public const int LimitFrames = 20;

    /// <summary>Seconds of game time measured after the warm-up.</summary>
    public double MeasureSeconds { get; }

    private readonly Func<Engine, int, double> _drawOnly;
    private readonly Func<(int Draws, long Vertices)> _drawStats;
    private readonly Func<long> _peakRssKb;
    private readonly List<double> _frameMs = new(4096);
    private readonly List<double> _limits = new();
    private readonly List<long> _draws = new(4096);
    private readonly List<long> _verts = new(4096);
    private long _last;
    private bool _skipNext;
    private double _nextLimit = WarmUpSeconds + 1.0;
    private long _allocStart = -1;
    private long _allocEnd;
    private long _allocFrames;
    private long _windowStart = -1;
    private int _windowFrames;
    private readonly List<double> _allocWindows = new(256);

    /// <summary>Frames per allocation window: steady driving is the median window, so that one-off events (a stop's door sequence, a mesh seen for the first time) do not stand for every frame.</summary>
    public const int AllocWindowFrames = 60;

    public Bench(Func<Engine, int, double> drawOnly, Func<(int, long)> drawStats, Func<long> peakRssKb, double measureSeconds)
    {
        MeasureSeconds = measureSeconds;
        _drawOnly = drawOnly;
        _drawStats = drawStats;
        _peakRssKb = peakRssKb;
    }

    /// <summary>Hooks the bench into a session: timing before each frame, sampling and the end after.</summary>
    public void Attach(GameSession session)
    {
        session.BeforeFrameHooks.Add(BeforeFrame);
        session.EndChecks.Add(AfterFrame);
    }

    private void BeforeFrame(Engine engine)
    {
        var now = Stopwatch.GetTimestamp();
        var t = engine.Time.UnscaledTime;
        if (_last != 0 && t > WarmUpSeconds && !_skipNext)
        {
            _frameMs.Add(Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds);
            var (d, v) = _drawStats();
            _draws.Add(d);
            _verts.Add(v);
        }
        _skipNext = false;
        _last = now;
    }

    private int? AfterFrame(Engine engine)
    {
        var t = engine.Time.UnscaledTime;
        if (t > WarmUpSeconds)
        {
            var now = GC.GetAllocatedBytesForCurrentThread();
            if (_allocStart < 0)
            {
                _allocStart = now;
                _windowStart = now;
            }
            else
            {
                _allocEnd = now;
                _allocFrames++;
                if (++_windowFrames == AllocWindowFrames)
                {
                    _allocWindows.Add((now - _windowStart) / (double)AllocWindowFrames);
                    _windowStart = now;
                    _windowFrames = 0;
                }
            }
        }
        if (t >= _nextLimit)
        {
            _nextLimit += LimitEverySeconds;
            // Drawing the same state again is work outside the frame just timed; the next frame is not counted.
            var before = GC.GetAllocatedBytesForCurrentThread();
            _limits.Add(_drawOnly(engine, LimitFrames));
            var spent = GC.GetAllocatedBytesForCurrentThread() - before;
            _allocStart += spent;
            _windowStart += spent;
            _skipNext = true;
            _last = Stopwatch.GetTimestamp();
        }
        return t >= WarmUpSeconds + MeasureSeconds ? 0 : null;
    }

    /// <summary>
    /// The report's last line: <c>bench: p50=..ms p99=..ms limit=..ms ratio=.. draws=.. verts=.. alloc=..B/frame rss=..MB</c>,
    /// where alloc is steady driving: the median of one-second windows.
    /// </summary>
    public string Report()
    {
        var ms = _frameMs.ToArray();
        Array.Sort(ms);
        var p50 = Percentile(ms, 0.50);
        var p99 = Percentile(ms, 0.99);
        var limits = _limits.ToArray();
        Array.Sort(limits);
        var limit = Percentile(limits, 0.5);
        var draws = _draws.Count > 0 ? _draws.Average() : 0;
        var verts = _verts.Count > 0 ? _verts.Average() : 0;
        var windows = _allocWindows.ToArray();
        Array.Sort(windows);
        var alloc = Percentile(windows, 0.5);
        var rss = _peakRssKb() / 1024.0;
        var c = CultureInfo.InvariantCulture;
        return string.Format(c, "bench: p50={0:F2}ms p99={1:F2}ms limit={2:F2}ms ratio={3:F2} draws={4:F0} verts={5:F0} alloc={6:F0}B/frame rss={7:F0}MB",
            p50, p99, limit, limit > 0 ? p50 / limit : 0, draws, verts, Math.Max(0, alloc), rss);
    }

    /// <summary>Frames measured, for the summary above the last line.</summary>
    public int Frames => _frameMs.Count;

    /// <summary>All bytes allocated over the measured frames, per frame, events included.</summary>
    public double AllAllocationPerFrame => _allocFrames > 0 ? (_allocEnd - _allocStart) / (double)_allocFrames : 0;

    /// <summary>The worst one-second window's allocation per frame.</summary>
    public double WorstWindowAllocation => _allocWindows.Count > 0 ? _allocWindows.Max() : 0;

    private static double Percentile(double[] sorted, double q)
    {
        if (sorted.Length == 0)
        {
            return 0;
        }
        var i = (int)Math.Clamp(Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[i];
    }
}
