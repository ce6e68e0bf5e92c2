using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Haptics;
using Busway.Settings;

namespace Busway.Drive;

/// <summary>
/// The shake of the driving views (the outside and the cockpit camera, through their
/// <see cref="ShakenView"/>): a quick wobble of a few centimetres that dies away linearly over
/// the kick's length, in real time (it also dies out during a pause). Contacts kick it (the
/// contact notices, by the impact's speed), and so do the haptic pulses: a heavy impact and a
/// selection tick. A kick never cuts a stronger shake short. With the player's camera-shake
/// setting off nothing shakes. It moves only the cameras' own objects, which nothing judges.
/// </summary>
public sealed class CameraShake : Component, ITickable
{
    /// <summary>A contact's shake: its length in seconds, and its size in metres from a touch to a hard hit.</summary>
    public const float ContactSeconds = 0.3f;

    public const float GentlestMetres = 0.015f;
    public const float HardestMetres = 0.05f;

    /// <summary>An impact this fast (m/s along the contact) or faster shakes the most.</summary>
    public const float HardestMetresPerSecond = 5f;

    // The haptic pulses' shakes, as the outside view has always had them.
    private const float HeavySeconds = 0.35f, HeavyMetres = 0.26f;
    private const float SelectionSeconds = 0.1f, SelectionMetres = 0.015f;

    public PlayerSettings Settings = null!;
    public HapticsManager Haptics = null!;

    private float _peak;
    private float _length;
    private float _left;
    private float _phase;
    private int _heavySeen;
    private int _selectionSeen;

    /// <summary>Shakes are on (the player's setting).</summary>
    public bool On => Settings.Current.CameraShake;

    /// <summary>The size of the shake now, metres; 0 when still.</summary>
    public float Metres => _left <= 0f ? 0f : _peak * _left / _length;

    /// <summary>Where the cameras stand off their rest now, in their own space (x right, y up), metres.</summary>
    public Vector3 Offset { get; private set; }

    /// <summary>The size of a contact's shake for an impact of <paramref name="metresPerSecond"/>.</summary>
    public static float ContactMetres(float metresPerSecond) =>
        GentlestMetres + (HardestMetres - GentlestMetres) * Math.Clamp(metresPerSecond / HardestMetresPerSecond, 0f, 1f);

    /// <summary>A contact met at <paramref name="metresPerSecond"/>.</summary>
    public void Contact(float metresPerSecond) => Kick(ContactSeconds, ContactMetres(metresPerSecond));

    /// <summary>Starts a shake of <paramref name="metres"/> dying away over <paramref name="seconds"/>, unless a stronger one is still running or shakes are off.</summary>
    public void Kick(float seconds, float metres)
    {
        if (!On || seconds <= 0f || metres < Metres)
        {
            return;
        }
        _peak = metres;
        _length = seconds;
        _left = seconds;
    }

    protected override void OnEnabled()
    {
        _heavySeen = Haptics.HeavyImpacts;
        _selectionSeen = Haptics.Selections;
    }

    public void Tick()
    {
        if (Haptics.HeavyImpacts != _heavySeen)
        {
            _heavySeen = Haptics.HeavyImpacts;
            Kick(HeavySeconds, HeavyMetres);
        }
        if (Haptics.Selections != _selectionSeen)
        {
            _selectionSeen = Haptics.Selections;
            Kick(SelectionSeconds, SelectionMetres);
        }
        if (!On)
        {
            // Switched off mid-shake: still at once.
            _left = 0f;
        }
        if (_left <= 0f)
        {
            Offset = Vector3.Zero;
            return;
        }
        var dt = Time.UnscaledDeltaTime;
        _phase += dt;
        var m = Metres;
        Offset = new Vector3(MathF.Sin(_phase * 53f) * m, MathF.Sin(_phase * 71f + 1.3f) * m * 0.6f, 0f);
        _left = MathF.Max(0f, _left - dt);
    }
}
