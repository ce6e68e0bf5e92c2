using Busway.Platform.Input;
using Busway.Platform.Render;

namespace Busway.Settings;

/// <summary>How the window shows.</summary>
public enum WindowMode
{
    Window,
    Fullscreen,

    /// <summary>A window without a frame covering the whole monitor.</summary>
    Borderless,
}

/// <summary>
/// The player's settings, as the settings panel changes them and <c>settings.json</c> keeps them.
/// Volumes, the dead zone, the steering sensitivity and the UI scale are whole percentages.
/// </summary>
public sealed record UserSettings
{
    /// <summary>The version the file is written with; a later release migrates older files from it.</summary>
    public const int CurrentVersion = 1;

    public static readonly int[] FrameCaps = { 30, 60, 120, 0 };
    public static readonly int[] UiScales = { 100, 125, 150 };

    public const int MinDeadZone = 0, MaxDeadZone = 40;
    public const int MinSensitivity = 50, MaxSensitivity = 200;

    // Display
    public WindowMode WindowMode { get; init; } = WindowMode.Window;
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    public bool Vsync { get; init; } = true;

    /// <summary>Frames per second at most: 30, 60, 120, or 0 for no cap.</summary>
    public int FrameCap { get; init; } = 60;

    // Graphics
    public RenderQuality Quality { get; init; } = RenderQuality.Medium;

    /// <summary>The route line on the road ahead of the bus (pick and drop).</summary>
    public bool RouteLine { get; init; } = true;

    // Sound, 0..100 each
    public int MasterVolume { get; init; } = 100;
    public int EngineVolume { get; init; } = 100;
    public int EffectsVolume { get; init; } = 100;
    public int VoiceVolume { get; init; } = 100;
    public int AdvertVolume { get; init; } = 100;

    // Units: the speedometer's VehicleSettings unit, 0 km/h, 1 miles per hour.
    public int SpeedUnit { get; init; }

    // Controls
    public ActionBindings Bindings { get; init; } = GameActions.Defaults();

    /// <summary>The gamepad stick's dead zone in percent of its travel.</summary>
    public int DeadZone { get; init; } = (int)MathF.Round(InputState.DefaultPadDeadZone * 100f);

    /// <summary>The keyboard's and gamepad's steering in percent of the laid-out response.</summary>
    public int SteeringSensitivity { get; init; } = 100;

    /// <summary>Show the on-screen steering and pedals (the cockpit's buttons show either way).</summary>
    public bool ShowOnScreenControls { get; init; } = true;

    // Accessibility
    public bool Subtitles { get; init; } = true;
    public int UiScale { get; init; } = 100;
    public bool ColourBlind { get; init; }

    /// <summary>The driving views shake a little at a contact (off for players whom it unsettles).</summary>
    public bool CameraShake { get; init; } = true;

    public bool MilesPerHour => SpeedUnit == 1;

    /// <summary>The palette of the signals and the guidance these settings ask for.</summary>
    public SignalPalette Palette => ColourBlind ? SignalPalette.ColourBlindSafe : SignalPalette.Standard;
}
