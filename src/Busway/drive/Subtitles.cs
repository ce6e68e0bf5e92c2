using Busway.Platform.Audio;
using Busway.Platform.Core;
using Busway.Platform.Ui;
using Busway.Settings;

namespace Busway.Drive;

/// <summary>
/// Subtitles: while a sound with words (a voice prompt, an announcement) plays, its words show
/// in a strip over the dashboard; the latest one wins. The player's settings turn them off.
/// </summary>
public sealed class Subtitles : Component, ITickable
{
    public PlayerSettings settings = null!;

    /// <summary>The strip, shown while a caption is.</summary>
    public GameObject strip = null!;

    public Label text = null!;

    private AudioSource? _speaking;
    private Action<AudioSource>? _onStarted;

    protected override void OnCreated() => LayoutCheck.RequireFields(this);

    protected override void OnEnabled()
    {
        _onStarted ??= Started;
        Audio.Started += _onStarted;
    }

    protected override void OnDisabled()
    {
        Audio.Started -= _onStarted;
        _speaking = null;
        strip.SetActive(false);
    }

    private void Started(AudioSource source)
    {
        if (source.Clip?.Caption is { } caption)
        {
            _speaking = source;
            text.Text = caption;
        }
    }

    /// <summary>The words on show now, or null.</summary>
    public string? Showing => strip.ActiveSelf ? text.Text : null;

    public void Tick()
    {
        if (_speaking is { } s && (s.GameObject.Destroyed || !s.IsPlaying))
        {
            _speaking = null;
        }
        strip.SetActive(_speaking is not null && settings.Current.Subtitles);
    }
}
