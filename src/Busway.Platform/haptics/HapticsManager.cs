using System.Numerics;
using Busway.Platform.Core;

namespace Busway.Platform.Haptics;

/// <summary>
/// Haptic pulses, on the desktop a camera shake: <see cref="HeavyImpact"/> a short shake,
/// <see cref="Selection"/> a tiny tick, <see cref="Vibrate"/> (the device vibration) the same
/// shake, stronger. <see cref="Shake"/> is the amplitude in metres; it falls linearly to 0 over
/// <see cref="ShakeSeconds"/> of unscaled time (so it also dies out during a pause), and a new
/// pulse never lowers a stronger one still running. Camera code adds <see cref="ShakeOffset"/>
/// to its position. Each pulse is counted and traced.
/// </summary>
public sealed class HapticsManager : Component, ITickable
{
    public const float ShakeSeconds = 0.35f;
    public const float HeavyAmplitude = 0.12f;
    public const float SelectionAmplitude = 0.02f;
    public const float VibrateAmplitude = 0.3f;

    private float _peak;
    private float _left;
    private float _phase;

    public int HeavyImpacts { get; private set; }

    public int Selections { get; private set; }

    public int Vibrations { get; private set; }

    /// <summary>The shake's amplitude now, metres.</summary>
    public float Shake => _left <= 0f ? 0f : _peak * _left / ShakeSeconds;

    /// <summary>The camera offset of the shake now: a quick wobble of <see cref="Shake"/> metres.</summary>
    public Vector3 ShakeOffset
    {
        get
        {
            var s = Shake;
            return s == 0f ? Vector3.Zero : new Vector3(MathF.Sin(_phase * 53f) * s, MathF.Sin(_phase * 71f + 1.3f) * s * 0.6f, 0f);
        }
    }

    public void HeavyImpact()
    {
        HeavyImpacts++;
        Pulse(HeavyAmplitude);
        Engine.Trace.Event(TraceKinds.Haptic, HapticDetails.Heavy);
    }

    public void Selection()
    {
        Selections++;
        Pulse(SelectionAmplitude);
        Engine.Trace.Event(TraceKinds.Haptic, HapticDetails.Selection);
    }

    /// <summary>The device vibration: the game calls it when the application services vibrate.</summary>
    public void Vibrate()
    {
        Vibrations++;
        Pulse(VibrateAmplitude);
        Engine.Trace.Event(TraceKinds.Haptic, HapticDetails.Vibrate);
    }

    public void Tick()
    {
        if (_left <= 0f)
        {
            return;
        }
        var dt = Time.UnscaledDeltaTime;
        _left -= dt;
        if (_left <= 1e-5f)
        {
            _left = 0f;
        }
        _phase += dt;
    }

    private void Pulse(float amplitude)
    {
        if (amplitude >= Shake)
        {
            _peak = amplitude;
            _left = ShakeSeconds;
        }
    }
}
