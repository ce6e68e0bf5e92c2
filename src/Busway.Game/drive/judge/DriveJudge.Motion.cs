using Busway.Platform.Core;

namespace Busway.Drive.Judge;

/// <summary>Comfort and speed: accelerations along and across the bus, and the road's limit.</summary>
public sealed partial class DriveJudge
{
    /// <summary>Physics steps in the accelerations' averaging window.</summary>
    private static readonly int Window = Math.Max(1, (int)MathF.Round(JudgeRules.AverageSeconds / GameTime.FixedStep));

    /// <summary>Below this speed (m/s) the bus counts as standing: its direction is not known.</summary>
    private const float StandingMetresPerSecond = 0.3f;

    private readonly float[] _speeds = new float[Window + 1];
    private readonly float[] _lateral = new float[Window];
    private int _speedAt;
    private int _lateralAt;
    private int _filled;
    private readonly EpisodeMeter _brake = new(JudgeRules.HarshSeconds);
    private readonly EpisodeMeter _accel = new(JudgeRules.HarshSeconds);
    private readonly EpisodeMeter _corner = new(JudgeRules.HarshSeconds);
    private readonly EpisodeMeter _speeding = new(JudgeRules.SpeedingSeconds);
    private readonly EpisodeMeter _kerb = new(0f, JudgeRules.KerbClearSeconds);
    private float _grace;

    /// <summary>The bus was held or moved by the game: what it did before says nothing about what follows.</summary>
    private void ResetMotion()
    {
        _filled = 0;
        _brake.Reset();
        _accel.Reset();
        _corner.Reset();
        _kerb.Reset();
    }

    private void Comfort(float dt)
    {
        var v = Vehicle.SignedSpeed;
        var lateral = MathF.Abs(v * MathUtil.Rad(_body.AngularVelocity));
        // Rings of the speeds of the last Window + 1 steps and the sideways accelerations of the last Window.
        _speeds[_speedAt] = v;
        _speedAt = (_speedAt + 1) % _speeds.Length;
        _lateral[_lateralAt] = lateral;
        _lateralAt = (_lateralAt + 1) % _lateral.Length;
        if (_filled < _speeds.Length)
        {
            _filled++;
            if (_filled < _speeds.Length)
            {
                return;
            }
        }
        // The slot written next holds the speed of Window steps ago.
        var old = _speeds[_speedAt];
        var a = (v - old) / (Window * dt);
        var standing = MathF.Abs(v) < StandingMetresPerSecond && MathF.Abs(old) < StandingMetresPerSecond;
        // Along the way the bus goes: negative is slowing down, forwards or in reverse.
        var along = a * (MathF.Abs(v) >= MathF.Abs(old) ? MathF.Sign(v) : MathF.Sign(old));
        if (_brake.Feed(!standing && along < -JudgeRules.HarshBraking, dt))
        {
            Note(Fault.HarshBrake, -along, "m/s2");
        }
        if (_accel.Feed(!standing && along > JudgeRules.HarshAcceleration, dt))
        {
            Note(Fault.HarshAcceleration, along, "m/s2");
        }
        var sum = 0f;
        for (var i = 0; i < _lateral.Length; i++)
        {
            sum += _lateral[i];
        }
        var meanLateral = sum / _lateral.Length;
        if (_corner.Feed(meanLateral > JudgeRules.HardCornerAcceleration, dt))
        {
            Note(Fault.HardCorner, meanLateral, "m/s2");
        }
    }

    /// <summary>The limit where the bus is; a limit that falls leaves a grace to slow down in.</summary>
    private void UpdateLimit(float x, float z)
    {
        var limit = SpeedZones.LimitAt(x, z);
        if (limit < SpeedLimitKmh)
        {
            _grace = JudgeRules.LimitGraceSeconds;
        }
        SpeedLimitKmh = limit;
    }

    private void Speed(float dt)
    {
        _grace = MathF.Max(0f, _grace - dt);
        var kmh = Vehicle.Speed;
        if (_speeding.Feed(_grace <= 0f && kmh > SpeedLimitKmh, dt))
        {
            Note(Fault.Speeding, kmh, "km/h");
        }
    }
}
