namespace Busway.Platform.Core;

/// <summary>
/// The engine's clock. Game code reads scaled time; overlays read unscaled time. All values are
/// seconds. The loop advances it once per frame with the real (or fixed) frame length.
/// </summary>
public sealed class GameTime
{
    /// <summary>Length of one fixed physics step in scaled seconds.</summary>
    public const float FixedStep = 1f / 60f;

    private float _timeScale = 1f;

    /// <summary>Raised after the time scale changed, with the new value.</summary>
    public event Action<float>? TimeScaleChanged;

    /// <summary>0 stops every wait, physics and anything multiplied by <see cref="DeltaTime"/>; ticks still run.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be 0 or more.");
            }
            if (_timeScale == value)
            {
                return;
            }
            _timeScale = value;
            TimeScaleChanged?.Invoke(value);
        }
    }

    /// <summary>Scaled length of the current frame (0 while the time scale is 0).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real length of the current frame, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the engine started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Number of the current frame; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    internal void BeginFrame(float unscaledSeconds)
    {
        // A long stall (a debugger, a window drag) must not fling the world forward.
        var dt = Math.Clamp(unscaledSeconds, 0f, 0.1f);
        FrameCount++;
        UnscaledDeltaTime = dt;
        DeltaTime = dt * _timeScale;
        UnscaledTime += dt;
        Time += DeltaTime;
    }
}
