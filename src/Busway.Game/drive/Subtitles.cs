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
    public PlayerSettings Settings = null!;

    /// <summary>The strip, shown while a caption is.</summary>
    public GameObject Strip = null!;

    public Label Text = null!;

    private AudioSource? _speaking;
    private Action<AudioSource>? _onStarted;

    protected override void OnEnabled()
    {
        _onStarted ??= Started;
        Audio.Started += _onStarted;
    }

    protected override void OnDisabled()
    {
        Audio.Started -= _onStarted;
        _speaking = null;
        Strip.SetActive(false);
    }

    private void Started(AudioSource source)
    {
        if (source.Clip?.Caption is { } caption)
        {
            _speaking = source;
            Text.Text = caption;
        }
    }

    /// <summary>The words on show now, or null.</summary>
    public string? Showing => Strip.ActiveSelf ? Text.Text : null;

    public void Tick()
    {
        if (_speaking is { } s && (s.GameObject.Destroyed || !s.IsPlaying))
        {
            _speaking = null;
        }
        Strip.SetActive(_speaking is not null && Settings.Current.Subtitles);
    }
}
