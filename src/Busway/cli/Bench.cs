using System.Globalization;
using System.Text;
using Busway.Platform.Core;

namespace Busway.Cli;

/// <summary>What the bench reads from the window after each frame.</summary>
public sealed record BenchProbes
{
    /// <summary>The last frame's input, game logic, drawing and swap, in milliseconds.</summary>
    public required Func<double> FrameMs { get; init; }

    /// <summary>The last frame drawn a second time with no game logic, in milliseconds; 0 when it was not.</summary>
    public required Func<double> RedrawMs { get; init; }

    public required Func<int> DrawCalls { get; init; }

    public required Func<long> Vertices { get; init; }

    /// <summary>The process's peak resident memory in kilobytes, or -1.</summary>
    public required Func<long> PeakRssKb { get; init; }
}

/// <summary>
/// The benchmark: the built-in driver's drive in the real window with vsync off, timed frame by
/// frame after a warm-up. Every <see cref="RedrawEvery"/>th frame the window draws again what it
/// just drew, with no game logic: the bare drawing of that same picture, so that the limit and the
/// ratio compare each frame with itself rather than with a sample taken elsewhere on the route.
/// Every buffer the figures need is made when the bench is, before the drive; allocation is
/// counted over every measured frame, and the frames that allocated are listed with their time.
/// </summary>
public sealed class Bench
{
    /// <summary>Seconds of game time measured after the warm-up on route 1 when no level is chosen, and on a chosen route.</summary>
    public const double DefaultMeasureSeconds = 30.0;

    public const double LevelMeasureSeconds = 60.0;

    /// <summary>Seconds at the start (scene load, engine start) left out of the figures.</summary>
    public const double WarmUpSeconds = 4.0;

    /// <summary>A drive that measures to its end stops here anyway (game seconds after the warm-up).</summary>
    public const double LongestDriveSeconds = 900.0;

    /// <summary>Every this many frames the window draws the frame a second time for the limit.</summary>
    public const int RedrawEvery = 8;

    /// <summary>Frames per second of the drive the buffers are made for; frames beyond are counted but not timed.</summary>
    public const int MostFramesPerSecond = 500;

    /// <summary>Allocating frames listed by time; more are counted.</summary>
    public const int ListedAllocations = 12;

    private readonly BenchProbes _probes;
    private readonly float[] _frameMs;
    private readonly float[] _pairFrame;
    private readonly float[] _pairBare;
    private readonly double[] _allocAt;
    private readonly long[] _allocBytes;
    private int _frames;
    private long _framesPastCapacity;
    private int _pairs;
    private long _drawSum;
    private long _vertexSum;
    private long _allocTotal;
    private int _allocFrames;
    private long _lastAlloc;
    private int _gcAtStart = -1;
    private int _gcAtEnd;
    private bool _measuring;
    private double _frameStart;
    private double _firstMeasured = -1;
    private double _lastMeasured;
    private TimeSpan _cpuAtStart;
    private TimeSpan _cpuAtEnd;

    /// <param name="measureSeconds">Game seconds measured after the warm-up; null measures until the drive ends.</param>
    public Bench(BenchProbes probes, double? measureSeconds, string quality)
    {
        _probes = probes;
        MeasureSeconds = measureSeconds;
        Quality = quality;
        var frames = (int)Math.Ceiling((measureSeconds ?? LongestDriveSeconds) * MostFramesPerSecond) + 1000;
        _frameMs = new float[frames];
        _pairFrame = new float[frames / RedrawEvery + 1];
        _pairBare = new float[frames / RedrawEvery + 1];
        _allocAt = new double[ListedAllocations];
        _allocBytes = new long[ListedAllocations];
    }

    /// <summary>Game seconds measured after the warm-up; null until the drive ends.</summary>
    public double? MeasureSeconds { get; }

    /// <summary>The quality preset's name, for the report.</summary>
    public string Quality { get; }

    /// <summary>Frames measured.</summary>
    public long Frames => _frames + _framesPastCapacity;

    /// <summary>Game seconds from the first measured frame to the last.</summary>
    public double MeasuredSeconds => _firstMeasured < 0 ? 0 : _lastMeasured - _firstMeasured;

    /// <summary>Hooks the bench into a session: the figures of each frame are read as the next one starts.</summary>
    public void Attach(GameSession session)
    {
        session.BeforeFrameHooks.Add(BeforeFrame);
        session.EndChecks.Add(AfterFrame);
    }

    private void BeforeFrame(Engine engine)
    {
        var alloc = GC.GetAllocatedBytesForCurrentThread();
        if (_measuring)
        {
            Record(alloc - _lastAlloc);
        }
        var t = engine.Time.UnscaledTime;
        _measuring = t > WarmUpSeconds;
        if (_measuring && _gcAtStart < 0)
        {
            _gcAtStart = GC.CollectionCount(0);
            _firstMeasured = t;
            _cpuAtStart = Environment.CpuUsage.TotalTime;
        }
        _frameStart = t;
        _lastAlloc = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The figures of the frame that started at <see cref="_frameStart"/>, read once the next one starts.</summary>
    private void Record(long allocated)
    {
        var ms = _probes.FrameMs();
        if (_frames < _frameMs.Length)
        {
            _frameMs[_frames++] = (float)ms;
        }
        else
        {
            _framesPastCapacity++;
        }
        var bare = _probes.RedrawMs();
        if (bare > 0 && _pairs < _pairFrame.Length)
        {
            _pairFrame[_pairs] = (float)ms;
            _pairBare[_pairs] = (float)bare;
            _pairs++;
        }
        _drawSum += _probes.DrawCalls();
        _vertexSum += _probes.Vertices();
        if (allocated > 0)
        {
            if (_allocFrames < ListedAllocations)
            {
                _allocAt[_allocFrames] = _frameStart;
                _allocBytes[_allocFrames] = allocated;
            }
            _allocFrames++;
            _allocTotal += allocated;
        }
        _lastMeasured = _frameStart;
        _gcAtEnd = GC.CollectionCount(0);
        _cpuAtEnd = Environment.CpuUsage.TotalTime;
    }

    private int? AfterFrame(Engine engine)
    {
        var end = WarmUpSeconds + (MeasureSeconds ?? LongestDriveSeconds);
        return engine.Time.UnscaledTime >= end ? 0 : null;
    }

    /// <summary>
    /// The report's last line: <c>bench: p50=..ms p99=..ms p999=..ms limit=..ms ratio=.. draws=.. verts=.. alloc=..B/frame cpu=..ms/frame rss=..MB quality=..</c>.
    /// The percentiles are of every measured frame; limit is the median of the second, bare
    /// drawings and ratio the median of frame over bare drawing of the same picture; alloc is
    /// every byte allocated over the measured frames, per frame; cpu is the processor time of
    /// every thread of the process (the game's and the rasteriser's) per frame drawn, the bare
    /// drawings counted as frames: a figure of the work done that a busy machine moves less than
    /// the frame times.
    /// </summary>
    public string Report()
    {
        var ms = _frameMs.AsSpan(0, _frames).ToArray();
        Array.Sort(ms);
        var bare = _pairBare.AsSpan(0, _pairs).ToArray();
        Array.Sort(bare);
        var ratios = new float[_pairs];
        for (var i = 0; i < _pairs; i++)
        {
            ratios[i] = _pairFrame[i] / _pairBare[i];
        }
        Array.Sort(ratios);
        var n = Math.Max(1, Frames);
        var c = CultureInfo.InvariantCulture;
        var cpu = (_cpuAtEnd - _cpuAtStart).TotalMilliseconds / Math.Max(1, Frames + _pairs);
        return string.Format(c, "bench: p50={0:F2}ms p99={1:F2}ms p999={2:F2}ms limit={3:F2}ms ratio={4:F2} draws={5:F0} verts={6:F0} alloc={7:F0}B/frame cpu={8:F2}ms/frame rss={9:F0}MB quality={10}",
            Percentile(ms, 0.50), Percentile(ms, 0.99), Percentile(ms, 0.999), Percentile(bare, 0.5), Percentile(ratios, 0.5),
            _drawSum / (double)n, _vertexSum / (double)n, _allocTotal / (double)n, cpu, _probes.PeakRssKb() / 1024.0, Quality);
    }

    /// <summary>The allocation line: every byte over the measured frames, the frames that allocated listed by game time, and the collections.</summary>
    public string AllocationSummary()
    {
        var c = CultureInfo.InvariantCulture;
        var b = new StringBuilder();
        b.Append(c, $"bench: allocated {_allocTotal} B over {Frames} measured frames, in {_allocFrames} of them");
        for (var i = 0; i < Math.Min(_allocFrames, ListedAllocations); i++)
        {
            b.Append(c, $"{(i == 0 ? ": " : ", ")}{_allocBytes[i]} B at {_allocAt[i]:F1} s");
        }
        if (_allocFrames > ListedAllocations)
        {
            b.Append(c, $" and {_allocFrames - ListedAllocations} more");
        }
        b.Append(c, $"; {Math.Max(0, _gcAtEnd - _gcAtStart)} collections; {_pairs} frames drawn twice for the limit");
        if (_framesPastCapacity > 0)
        {
            b.Append(c, $"; {_framesPastCapacity} frames past the {_frameMs.Length} timed");
        }
        return b.ToString();
    }

    /// <summary>The q-quantile of sorted values (the smallest value with at least q of them at or below it); 0 for none.</summary>
    public static double Percentile(float[] sorted, double q)
    {
        if (sorted.Length == 0)
        {
            return 0;
        }
        var i = (int)Math.Clamp(Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[i];
    }
}
