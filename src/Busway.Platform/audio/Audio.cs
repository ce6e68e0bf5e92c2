using Busway.Platform.Core;

namespace Busway.Platform.Audio;

/// <summary>
/// The part of the mix a sound belongs to; each has a volume of its own under the master volume
/// (see <see cref="SoundMix"/>).
/// </summary>
public enum SoundChannel
{
    /// <summary>Everything not named below: clicks, horn, doors, the world.</summary>
    Effects,

    /// <summary>The bus's engine.</summary>
    Engine,

    /// <summary>Spoken prompts and announcements.</summary>
    Voice,

    /// <summary>The sound of adverts; the only channel a hold (a full-screen advert) leaves on.</summary>
    Advert,
}

/// <summary>Mono samples at 44.1 kHz, made in code or read from a recorded file.</summary>
public sealed class SoundClip
{
    public const int SampleRate = 44100;

    private static int _nextId;

    public SoundClip(string name, float[] samples)
    {
        Name = name;
        Samples = samples;
        Id = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; }

    /// <summary>Samples in [-1, 1].</summary>
    public float[] Samples { get; }

    /// <summary>Identity for the backend's cache of loaded sounds.</summary>
    public int Id { get; }

    public float Seconds => Samples.Length / (float)SampleRate;

    /// <summary>The part of the mix the sound plays in.</summary>
    public SoundChannel Channel { get; init; }

    /// <summary>The words spoken, for subtitles; null for a sound that says nothing.</summary>
    public string? Caption { get; init; }
}

/// <summary>
/// The player's volumes, each 0..1: a master volume and one per <see cref="SoundChannel"/>. They
/// scale the sound under the game's global volume and never change it: what a source is heard at
/// is the global volume times the master times its channel times its own volume.
/// </summary>
public sealed class SoundMix
{
    private readonly float[] _channels = { 1f, 1f, 1f, 1f };
    private float _master = 1f;

    /// <summary>Raised after any volume changed.</summary>
    internal event Action? Changed;

    public float Master
    {
        get => _master;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v != _master)
            {
                _master = v;
                Changed?.Invoke();
            }
        }
    }

    public float this[SoundChannel channel]
    {
        get => _channels[(int)channel];
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v != _channels[(int)channel])
            {
                _channels[(int)channel] = v;
                Changed?.Invoke();
            }
        }
    }
}

/// <summary>What the window backend (or the silent headless one) does with sources.</summary>
public interface IAudioBackend
{
    /// <summary>True when sound really reaches a device.</summary>
    bool Ready { get; }

    void Play(AudioSource source);

    void Stop(AudioSource source);

    bool IsPlaying(AudioSource source);

    /// <summary>Applies the source's pitch, volume and pan while it plays.</summary>
    void Update(AudioSource source);

    /// <summary>The volume the device plays at: global volume times any hold (a full-screen advert).</summary>
    void SetMasterVolume(float volume);

    /// <summary>Refills streams, restarts loops; once a frame, with the frame's real length.</summary>
    void Pump(float unscaledSeconds);

    /// <summary>
    /// The source's object was destroyed (its scene unloaded): stop it and free whatever the
    /// backend keeps for it. The clips stay; they belong to whoever made them.
    /// </summary>
    void Forget(AudioSource source);
}

/// <summary>
/// A sound on an object. Laid out as a sound object (<see cref="PlayWhileActive"/>), it starts
/// when its object becomes active and falls silent when it is deactivated; activating an object
/// that is already active restarts nothing. <see cref="Play"/> restarts the sound from its start.
/// </summary>
public sealed class AudioSource : Component
{
    public SoundClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>A sound object: it sounds while its object is active.</summary>
    public bool PlayWhileActive { get; set; }

    public float Volume { get; set; } = 1f;

    public float Pitch { get; set; } = 1f;

    /// <summary>-1 left, 0 centre, 1 right.</summary>
    public float Pan { get; set; }

    /// <summary>True from a play until it stops or (once) ends.</summary>
    public bool IsPlaying => GameObject.Destroyed ? false : Audio.IsPlaying(this);

    /// <summary>Number of times the source was started, for tests.</summary>
    public int PlayCount { get; private set; }

    /// <summary>The part of the mix it plays in: its clip's.</summary>
    public SoundChannel Channel => Clip?.Channel ?? SoundChannel.Effects;

    /// <summary>The volume the backend plays it at: its own volume times its channel's, 0 for a held game sound.</summary>
    public float MixedVolume => Volume * Audio.ChannelFactor(Channel);

    /// <summary>
    /// Plays from the start (restarting if it plays). On an object that is not active in hierarchy
    /// it does nothing: deactivation is what silences a source, and that object is already off.
    /// </summary>
    public void Play() => Start(soundObject: false);

    public void Stop() => Audio.Stop(this, soundObject: false);

    protected override void OnEnabled()
    {
        if (PlayWhileActive)
        {
            Start(soundObject: true);
        }
    }

    protected override void OnDisabled()
    {
        Audio.Stop(this, soundObject: PlayWhileActive);
    }

    private void Start(bool soundObject)
    {
        // The object's flag, not the enabled event: at load every component is created before
        // any is enabled, and a source on an active object may be played from a created event.
        if (Clip is null || !GameObject.ActiveInHierarchy)
        {
            return;
        }
        PlayCount++;
        Audio.Play(this, soundObject);
    }
}

/// <summary>
/// Global volume, the player's mix and the route from sources to the backend. The device plays at
/// the global volume times the mix's master; each source at its own volume times its channel's,
/// and at 0 while a hold is on unless it is an advert's.
/// </summary>
public sealed class AudioSystem
{
    private readonly Engine _engine;
    // Room for every sound of a scene playing at once: the first play of each does not grow it.
    private readonly List<AudioSource> _playing = new(64);
    private float _volume = 1f;
    private bool _held;

    internal AudioSystem(Engine engine, IAudioBackend backend)
    {
        _engine = engine;
        Backend = backend;
        Mix.Changed += ApplyMaster;
        Backend.SetMasterVolume(1f);
    }

    public IAudioBackend Backend { get; }

    /// <summary>The player's volumes; a change reaches the device and the playing sources at once.</summary>
    public SoundMix Mix { get; } = new();

    /// <summary>Raised when a source starts to play (a play, or its sound object's activation), after the backend started it.</summary>
    public event Action<AudioSource>? Started;

    /// <summary>What a source is heard at now: global volume x master x its channel x its own volume (0 for a held game sound).</summary>
    public float HeardVolume(AudioSource source) => _volume * Mix.Master * source.MixedVolume;

    /// <summary>The factor of a channel: its mix volume, or 0 for a game channel while a hold is on.</summary>
    internal float ChannelFactor(SoundChannel channel) => _held && channel != SoundChannel.Advert ? 0f : Mix[channel];

    private void ApplyMaster() => Backend.SetMasterVolume(_volume * Mix.Master);

    /// <summary>The global volume, 0 or 1 in this game.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (_volume == value)
            {
                return;
            }
            _volume = value;
            ApplyMaster();
            _engine.Trace.GlobalVolume(value);
        }
    }

    /// <summary>
    /// Holds every sound of the game at silence without touching <see cref="Volume"/> (a
    /// full-screen advert); the advert's own sound goes on, under the global volume.
    /// </summary>
    public bool Held
    {
        get => _held;
        set => _held = value;
    }

    /// <summary>Starts a source; <paramref name="soundObject"/> when its object's activation started it.</summary>
    internal void Play(AudioSource s, bool soundObject)
    {
        Backend.Play(s);
        if (!_playing.Contains(s))
        {
            _playing.Add(s);
        }
        if (soundObject)
        {
            _engine.Trace.SoundObjectStarted(s);
        }
        else
        {
            _engine.Trace.SoundPlayed(s);
        }
        Started?.Invoke(s);
    }

    /// <summary>Stops a playing source; <paramref name="soundObject"/> when its object's deactivation silenced it.</summary>
    internal void Stop(AudioSource s, bool soundObject)
    {
        if (!_playing.Remove(s))
        {
            return;
        }
        Backend.Stop(s);
        if (soundObject)
        {
            _engine.Trace.SoundObjectSilent(s);
        }
        else
        {
            _engine.Trace.SoundStopped(s);
        }
    }

    internal bool IsPlaying(AudioSource s) => _playing.Contains(s) && Backend.IsPlaying(s);

    internal void Register(Component c) { }

    internal void Unregister(Component c)
    {
        if (c is AudioSource s)
        {
            Stop(s, soundObject: false);
            Backend.Forget(s);
        }
    }

    internal void Update()
    {
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (!Backend.IsPlaying(s))
            {
                _playing.RemoveAt(i);
                continue;
            }
            Backend.Update(s);
        }
        Backend.Pump(_engine.Time.UnscaledDeltaTime);
    }
}

/// <summary>
/// The backend with no device: every source "plays" for its clip's length of real frames as
/// counted by the engine (a loop forever), and nothing is heard. Records what was played.
/// </summary>
public sealed class SilentAudio : IAudioBackend
{
    private readonly Dictionary<AudioSource, double> _endsAt = new(64);
    private double _clock;

    public bool Ready => false;

    public float MasterVolume { get; private set; } = 1f;

    /// <summary>How many of the latest plays <see cref="Played"/> keeps: a silent game may run for hours.</summary>
    public const int Remembered = 64;

    /// <summary>The names of the objects whose sounds played last, oldest first.</summary>
    public List<string> Played { get; } = new(Remembered);

    public void Play(AudioSource source)
    {
        if (Played.Count == Remembered)
        {
            Played.RemoveAt(0);
        }
        Played.Add(source.GameObject.Name);
        _endsAt[source] = source.Loop ? double.PositiveInfinity : _clock + (source.Clip?.Seconds ?? 0f) / Math.Max(0.01f, source.Pitch);
    }

    public void Stop(AudioSource source) => _endsAt.Remove(source);

    public bool IsPlaying(AudioSource source) => _endsAt.TryGetValue(source, out var end) && _clock < end;

    public void Update(AudioSource source) { }

    public void SetMasterVolume(float volume) => MasterVolume = volume;

    public void Pump(float unscaledSeconds) => _clock += unscaledSeconds;

    public void Forget(AudioSource source) => _endsAt.Remove(source);

    /// <summary>Sources it keeps an end time for; those of destroyed objects are forgotten.</summary>
    public int Sources => _endsAt.Count;
}
