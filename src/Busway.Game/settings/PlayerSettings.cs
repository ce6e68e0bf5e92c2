using Busway.Platform.Audio;
using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Platform.Render;

namespace Busway.Settings;

/// <summary>What the command line sets for one run only: never saved, and dropped for a setting the player changes.</summary>
public sealed record RunOverrides
{
    public WindowMode? WindowMode { get; init; }

    /// <summary>The window size of <c>--window WxH</c>.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    public RenderQuality? Quality { get; init; }

    /// <summary>Drive with the default keys (the built-in driver, the benchmark), whatever the file binds.</summary>
    public bool DefaultControls { get; init; }

    public static readonly RunOverrides None = new();
}

/// <summary>
/// The player's settings for the running game: what <c>settings.json</c> holds, with the run's
/// command-line overrides on top. A change through <see cref="Update"/> applies at once (the
/// engine's bindings, mix, UI scale and quality here; the scenes' followers and the window host
/// through <see cref="Changed"/>) and is saved at once, without the overrides.
/// </summary>
public sealed class PlayerSettings
{
    private readonly SettingsStore _store;
    private RunOverrides _overrides;
    private Engine? _engine;
    private WindowMode _lastFullscreen = WindowMode.Fullscreen;

    public PlayerSettings(SettingsStore store, UserSettings saved, RunOverrides? overrides = null)
    {
        _store = store;
        Saved = saved;
        _overrides = overrides ?? RunOverrides.None;
        Current = Effective(saved, _overrides);
        if (saved.WindowMode != WindowMode.Window)
        {
            _lastFullscreen = saved.WindowMode;
        }
    }

    /// <summary>Defaults in memory only: what a test or a tool gets unless it asks for a file.</summary>
    public static PlayerSettings InMemory(UserSettings? settings = null, RunOverrides? overrides = null) =>
        new(SettingsStore.InMemory(), settings ?? new UserSettings(), overrides);

    /// <summary>Opens <c>settings.json</c> in <paramref name="dataDir"/> with the run's overrides.</summary>
    public static PlayerSettings Open(string dataDir, Action<string> log, RunOverrides? overrides = null)
    {
        var (store, saved) = SettingsStore.Open(dataDir, log);
        return new PlayerSettings(store, saved, overrides);
    }

    public SettingsStore Store => _store;

    /// <summary>The settings as saved (and as the next run without options starts).</summary>
    public UserSettings Saved { get; private set; }

    /// <summary>The settings in force: <see cref="Saved"/> with the run's overrides.</summary>
    public UserSettings Current { get; private set; }

    /// <summary>Raised after every change with the settings before and after (both in force).</summary>
    public event Action<UserSettings, UserSettings>? Changed;

    /// <summary>
    /// Changes settings: <paramref name="change"/> is applied to the saved settings (which are
    /// written to the file) and to those in force. A setting the command line overrode and the
    /// change touched stops being overridden for the rest of the run.
    /// </summary>
    public void Update(Func<UserSettings, UserSettings> change)
    {
        var before = Current;
        var wanted = change(before);
        var o = _overrides;
        if (o.WindowMode is not null && wanted.WindowMode != before.WindowMode)
        {
            o = o with { WindowMode = null };
        }
        if (o.WindowSize is not null && (wanted.WindowWidth != before.WindowWidth || wanted.WindowHeight != before.WindowHeight))
        {
            o = o with { WindowSize = null };
        }
        if (o.Quality is not null && !ReferenceEquals(wanted.Quality, before.Quality))
        {
            o = o with { Quality = null };
        }
        if (o.DefaultControls && !ReferenceEquals(wanted.Bindings, before.Bindings))
        {
            o = o with { DefaultControls = false };
        }
        _overrides = o;
        Saved = change(Saved);
        if (Saved.WindowMode != WindowMode.Window)
        {
            _lastFullscreen = Saved.WindowMode;
        }
        Current = Effective(Saved, _overrides);
        _store.Save(Saved);
        if (_engine is not null)
        {
            ApplyTo(_engine, Current);
        }
        Changed?.Invoke(before, Current);
    }

    /// <summary>
    /// Rebinds one key slot of an action, or clears it (<see cref="Key.None"/>); a refused
    /// rebinding changes nothing and says why.
    /// </summary>
    public BindResult RebindKey(InputAction action, int slot, Key key)
    {
        var b = Current.Bindings.Clone();
        var result = b.TryBindKey(action, slot, key);
        if (result.Bound)
        {
            Update(s => s with { Bindings = b });
        }
        return result;
    }

    /// <summary>Puts a gamepad button on an action (none clears it); refused as <see cref="RebindKey"/>.</summary>
    public BindResult RebindPad(InputAction action, PadButton button)
    {
        var b = Current.Bindings.Clone();
        var result = b.TryBindPad(action, button);
        if (result.Bound)
        {
            Update(s => s with { Bindings = b });
        }
        return result;
    }

    /// <summary>Every key and gamepad button back on its default.</summary>
    public void ResetBindings() => Update(s => s with { Bindings = GameActions.Defaults() });

    /// <summary>F11 and Alt+Enter: from a window to the full-screen kind used last (full screen unless borderless), and back.</summary>
    public void ToggleFullscreen() =>
        Update(s => s with { WindowMode = s.WindowMode == WindowMode.Window ? _lastFullscreen : WindowMode.Window });

    /// <summary>
    /// Applies the engine's share of the settings now and after every change: the bindings, the
    /// gamepad's dead zone, the UI scale, the mix and the graphics preset.
    /// </summary>
    public void Attach(Engine engine)
    {
        _engine = engine;
        ApplyTo(engine, Current);
    }

    internal static void ApplyTo(Engine engine, UserSettings s)
    {
        engine.Input.Bindings = s.Bindings;
        engine.Input.PadDeadZone = s.DeadZone / 100f;
        engine.Ui.UiScale = s.UiScale / 100f;
        var mix = engine.Audio.Mix;
        mix.Master = s.MasterVolume / 100f;
        mix[SoundChannel.Engine] = s.EngineVolume / 100f;
        mix[SoundChannel.Effects] = s.EffectsVolume / 100f;
        mix[SoundChannel.Voice] = s.VoiceVolume / 100f;
        mix[SoundChannel.Advert] = s.AdvertVolume / 100f;
        engine.Render.Quality = s.Quality;
    }

    private static UserSettings Effective(UserSettings saved, RunOverrides o)
    {
        var s = saved;
        if (o.WindowMode is { } m)
        {
            s = s with { WindowMode = m };
        }
        if (o.WindowSize is { } size)
        {
            s = s with { WindowWidth = size.Width, WindowHeight = size.Height };
        }
        if (o.Quality is { } q)
        {
            s = s with { Quality = q };
        }
        if (o.DefaultControls)
        {
            s = s with { Bindings = GameActions.Defaults(), SteeringSensitivity = 100, DeadZone = new UserSettings().DeadZone };
        }
        return s;
    }
}
