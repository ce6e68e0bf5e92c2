using Busway.Platform.Core;

namespace Busway.Platform.Vehicle;

/// <summary>
/// Drives the bus on the ground plane. The game writes the engine running flag, reverse
/// permission, torque, turbo and the engine sound range; it reads the speed (km/h) and the
/// current gear index. The controls (pedals, steering schemes, keyboard, gamepad) write
/// <see cref="Throttle"/>, <see cref="BrakeInput"/> and <see cref="Steer"/>.
/// </summary>
public sealed class VehicleController : Component
{
    /// <summary>The engine runs; nothing drives while it is off.</summary>
    public bool EngineRunning { get; set; }

    /// <summary>Reverse is allowed (the gear selector is on reverse).</summary>
    public bool CanReverse { get; set; }

    /// <summary>Engine torque in newton metres.</summary>
    public float EngineTorque { get; set; } = 1200f;

    public bool Turbo { get; set; }

    public float MinEngineSoundPitch { get; set; } = 0.75f;
    public float MaxEngineSoundPitch { get; set; } = 1.75f;
    public float MinEngineSoundVolume { get; set; } = 0.4f;
    public float MaxEngineSoundVolume { get; set; } = 1f;

    /// <summary>Speed in km/h, never negative (reverse too).</summary>
    public float Speed { get; set; }

    /// <summary>The automatic gearbox's gear index: 0 neutral or standing, 1 first, and up.</summary>
    public int CurrentGear { get; set; }

    /// <summary>0..1 from the pedals, keys or pad.</summary>
    public float Throttle { get; set; }

    /// <summary>0..1.</summary>
    public float BrakeInput { get; set; }

    /// <summary>-1 full left to 1 full right.</summary>
    public float Steer { get; set; }
}

/// <summary>An on-screen pedal; held while the pointer presses it. The game can clear its pressing flag.</summary>
public sealed class PedalButton : Ui.Image
{
    public bool Pressing { get; set; }
}

/// <summary>Selects the on-screen control scheme: 0 steering buttons, 1 tilt, 2 steering wheel, 3 joystick.</summary>
public sealed class MobileControlSelector : Component
{
    public int Scheme { get; private set; } = 2;

    public void SelectScheme(int index) => Scheme = index;
}

/// <summary>Vehicle settings; the speed unit is 0 for km/h and 1 for miles per hour.</summary>
public sealed class VehicleSettings : Component
{
    public int SpeedUnit { get; set; }
}
