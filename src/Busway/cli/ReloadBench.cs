using System.Diagnostics;
using System.Globalization;
using Busway.Drive;
using Busway.Menu;
using Busway.Platform.Core;

namespace Busway.Cli;

/// <summary>
/// The reload benchmark (<c>--bench reload</c>): in the real window, restarts the driving scene
/// <see cref="Restarts"/> times from its own restart operation, then goes to the menu and back
/// into the same level <see cref="MenuTrips"/> times through the menu's level operation, as a
/// player replaying a level for an evening would. Each load is given <see cref="SettleFrames"/>
/// frames before the next one is asked for. A load's time is the whole frame that carries it
/// out: the old scene's unload, the new scene's layout, the renderer's uploads and the first
/// drawing of it; the first load adds the layout before the first frame. Resident memory is read
/// after each driving scene load has settled; the maximum is the process's peak.
/// </summary>
public sealed class ReloadBench
{
    public const int DefaultRestarts = 30;

    public const int DefaultMenuTrips = 10;

    /// <summary>Frames run after a load before the next is asked for, so that the scene draws and its first sequences start.</summary>
    public const int SettleFrames = 30;

    private readonly Func<double> _lastFrameMs;
    private readonly Func<(int Meshes, int Textures)> _held;
    private readonly Func<long> _rssKb;
    private readonly Func<long> _peakRssKb;
    private readonly int _level;
    private readonly List<double> _driveLoads = new();
    private readonly List<double> _menuLoads = new();
    private readonly List<long> _rss = new();
    private readonly List<long> _heap = new();
    private Scene? _seen;
    private bool _timeNext;
    private bool _nextIsDrive;
    private double _firstLayoutMs;
    private int _settle;
    private bool _waiting;
    private int _restartsDone;
    private int _tripsDone;
    private (int Meshes, int Textures) _heldFirst;

    public ReloadBench(int level, int restarts, int menuTrips, Func<double> lastFrameMs, Func<(int, int)> held, Func<long> rssKb, Func<long> peakRssKb)
    {
        _level = Math.Clamp(level, 1, 10);
        Restarts = restarts;
        MenuTrips = menuTrips;
        _lastFrameMs = lastFrameMs;
        _held = held;
        _rssKb = rssKb;
        _peakRssKb = peakRssKb;
    }

    public int Restarts { get; }

    public int MenuTrips { get; }

    /// <summary>The pick-and-drop level that the benchmark starts in and returns to.</summary>
    public int Level => _level;

    /// <summary>Hooks the benchmark into a session; <paramref name="firstLayoutMs"/> is the time the first load's layout took before the loop.</summary>
    public void Attach(GameSession session, double firstLayoutMs)
    {
        _firstLayoutMs = firstLayoutMs;
        session.BeforeFrameHooks.Add(BeforeFrame);
        session.EndChecks.Add(AfterFrame);
    }

    private void BeforeFrame(Engine engine)
    {
        if (!_timeNext)
        {
            return;
        }
        // The last frame carried out a load; the host timed it from its input to its swap.
        _timeNext = false;
        var ms = _lastFrameMs();
        if (_driveLoads.Count == 0 && _nextIsDrive)
        {
            ms += _firstLayoutMs;
        }
        (_nextIsDrive ? _driveLoads : _menuLoads).Add(ms);
    }

    private int? AfterFrame(Engine engine)
    {
        var active = engine.Scenes.Active;
        if (!ReferenceEquals(active, _seen))
        {
            // A load was carried out in this frame (or, on the first frame, before the loop); it
            // draws now, and the next frame reads how long that took.
            _seen = active;
            _timeNext = true;
            _nextIsDrive = active?.Name == Layout.GameplayLayout.SceneName;
            _settle = SettleFrames;
            _waiting = false;
            return null;
        }
        if (_waiting || --_settle > 0)
        {
            return null;
        }
        _waiting = true;
        if (active?.Name != Layout.GameplayLayout.SceneName)
        {
            // Back in the menu: the level's operation, then its loading sequence loads the level.
            StartLevel(engine.FindObjectOfType<mainmanu>() ?? throw new InvalidOperationException("The reload benchmark went to the menu but found no menu in it."));
            return null;
        }
        _rss.Add(_rssKb());
        _heap.Add(GC.GetGCMemoryInfo().HeapSizeBytes);
        if (_rss.Count == 1)
        {
            _heldFirst = _held();
        }
        if (_restartsDone < Restarts)
        {
            _restartsDone++;
            Driving(engine).restart();
            return null;
        }
        if (_tripsDone < MenuTrips)
        {
            _tripsDone++;
            Driving(engine).gametomain();
            return null;
        }
        return 0;
    }

    private static gameplay Driving(Engine engine) =>
        engine.FindObjectOfType<gameplay>() ?? throw new InvalidOperationException("The reload benchmark found no driving scene to restart.");

    private void StartLevel(mainmanu menu)
    {
        Action start = _level switch
        {
            1 => menu.pk_level1,
            2 => menu.pk_level2,
            3 => menu.pk_level3,
            4 => menu.pk_level4,
            5 => menu.pk_level5,
            6 => menu.pk_level6,
            7 => menu.pk_level7,
            8 => menu.pk_level8,
            9 => menu.pk_level9,
            _ => menu.pk_level10,
        };
        start();
    }

    /// <summary>What the benchmark measured above its last line: the first load and the menu's loads.</summary>
    public string Summary()
    {
        var c = CultureInfo.InvariantCulture;
        var first = _driveLoads.Count > 0 ? _driveLoads[0] : 0;
        var menu = _menuLoads.ToArray();
        Array.Sort(menu);
        return string.Format(c, "reload: pickdrop:{0}, {1} restarts and {2} trips to the menu and back; first load {3:F0} ms (layout before the first frame {4:F0} ms); menu loads p50 {5:F0} ms; held after the first load: meshes={6} textures={7}; managed heap after the first load {8:F0} MB, after the last {9:F0} MB; resident after each load: {10}",
            _level, _restartsDone, _tripsDone, first, _firstLayoutMs, Percentile(menu, 0.5), _heldFirst.Meshes, _heldFirst.Textures,
            _heap.Count > 0 ? _heap[0] / 1048576.0 : 0, _heap.Count > 0 ? _heap[^1] / 1048576.0 : 0, string.Join(" ", _rss.Select(k => (k / 1024).ToString(c))));
    }

    /// <summary>
    /// The report's last line: <c>reload: loads=.. load_p50=..ms load_max=..ms rss_first=..MB rss_last=..MB rss_max=..MB meshes=.. textures=..</c>,
    /// over the driving scene's loads (the first, the restarts and the returns from the menu);
    /// meshes and textures are what the renderer holds at the end.
    /// </summary>
    public string Report()
    {
        var loads = _driveLoads.ToArray();
        Array.Sort(loads);
        var (meshes, textures) = _held();
        var c = CultureInfo.InvariantCulture;
        return string.Format(c, "reload: loads={0} load_p50={1:F0}ms load_max={2:F0}ms rss_first={3:F0}MB rss_last={4:F0}MB rss_max={5:F0}MB meshes={6} textures={7}",
            loads.Length, Percentile(loads, 0.5), loads.Length > 0 ? loads[^1] : 0,
            _rss.Count > 0 ? _rss[0] / 1024.0 : 0, _rss.Count > 0 ? _rss[^1] / 1024.0 : 0, _peakRssKb() / 1024.0, meshes, textures);
    }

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
