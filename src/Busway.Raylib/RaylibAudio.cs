using Busway.Platform.Audio;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Busway.Raylib;

/// <summary>
/// Sources played through raylib's audio device. Each clip is loaded once as a sound; each source
/// plays through its own alias of it, so that two sources of one clip keep their own volume,
/// pitch and pan and do not cut each other off. A looping source is started again whenever it
/// runs out and counts as playing until it is stopped.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private const int SweepEveryPumps = 120;

    private readonly Dictionary<int, Sound> _clips = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<AudioSource> _loops = new();
    private readonly List<AudioSource> _dead = new();
    private int _pumps;

    private sealed class Voice
    {
        public Sound Sound;
        public int ClipId;
        public bool Looping;
        public bool Started;
        public float Volume = float.NaN;
        public float Pitch = float.NaN;
        public float Pan = float.NaN;
    }

    public bool Ready => true;

    public void Play(AudioSource source)
    {
        if (source.Clip is not { } clip)
        {
            return;
        }
        var voice = VoiceFor(source, clip);
        voice.Looping = source.Loop;
        voice.Started = true;
        Apply(voice, source);
        StopSound(voice.Sound);
        PlaySound(voice.Sound);
        if (voice.Looping && !_loops.Contains(source))
        {
            _loops.Add(source);
        }
    }

    public void Stop(AudioSource source)
    {
        _loops.Remove(source);
        if (_voices.TryGetValue(source, out var voice))
        {
            voice.Started = false;
            StopSound(voice.Sound);
        }
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var voice) || !voice.Started)
        {
            return false;
        }
        return voice.Looping || IsSoundPlaying(voice.Sound);
    }

    public void Update(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            Apply(voice, source);
        }
    }

    public void SetMasterVolume(float volume) => Raylib_cs.Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));

    public void Pump(float unscaledSeconds)
    {
        for (var i = 0; i < _loops.Count; i++)
        {
            var s = _loops[i];
            if (_voices.TryGetValue(s, out var voice) && voice.Started && !IsSoundPlaying(voice.Sound))
            {
                PlaySound(voice.Sound);
            }
        }
        if (++_pumps >= SweepEveryPumps)
        {
            _pumps = 0;
            SweepDestroyed();
        }
    }

    /// <summary>Frees the aliases of sources whose objects were destroyed (left behind by scene loads).</summary>
    private void SweepDestroyed()
    {
        foreach (var pair in _voices)
        {
            if (pair.Key.GameObject.Destroyed)
            {
                _dead.Add(pair.Key);
            }
        }
        for (var i = 0; i < _dead.Count; i++)
        {
            var s = _dead[i];
            var voice = _voices[s];
            StopSound(voice.Sound);
            UnloadSoundAlias(voice.Sound);
            _voices.Remove(s);
            _loops.Remove(s);
        }
        _dead.Clear();
    }

    private Voice VoiceFor(AudioSource source, SoundClip clip)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            if (voice.ClipId == clip.Id)
            {
                return voice;
            }
            StopSound(voice.Sound);
            UnloadSoundAlias(voice.Sound);
            _voices.Remove(source);
        }
        voice = new Voice { Sound = LoadSoundAlias(ClipSound(clip)), ClipId = clip.Id };
        _voices[source] = voice;
        return voice;
    }

    private unsafe Sound ClipSound(SoundClip clip)
    {
        if (_clips.TryGetValue(clip.Id, out var sound))
        {
            return sound;
        }
        var samples = clip.Samples;
        // An empty clip still needs a frame for raylib to make a sound of it.
        var frames = Math.Max(1, samples.Length);
        var data = new float[frames];
        samples.AsSpan().CopyTo(data);
        fixed (float* p = data)
        {
            var wave = new Wave
            {
                SampleCount = (uint)frames, // raylib-cs names the frame count SampleCount
                SampleRate = SoundClip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = p,
            };
            sound = LoadSoundFromWave(wave);
        }
        _clips[clip.Id] = sound;
        return sound;
    }

    private static void Apply(Voice voice, AudioSource source)
    {
        var volume = Math.Clamp(source.Volume, 0f, 1f);
        if (volume != voice.Volume)
        {
            voice.Volume = volume;
            SetSoundVolume(voice.Sound, volume);
        }
        var pitch = Math.Clamp(source.Pitch, 0.05f, 8f);
        if (pitch != voice.Pitch)
        {
            voice.Pitch = pitch;
            SetSoundPitch(voice.Sound, pitch);
        }
        var pan = Math.Clamp(source.Pan, -1f, 1f);
        if (pan != voice.Pan)
        {
            voice.Pan = pan;
            SetSoundPan(voice.Sound, ToRaylibPan(pan));
        }
    }

    /// <summary>From the platform's pan (-1 left, 1 right) to raylib's, which runs from 1 (left) to 0 (right).</summary>
    internal static float ToRaylibPan(float pan) => (1f - Math.Clamp(pan, -1f, 1f)) * 0.5f;

    public void Dispose()
    {
        foreach (var voice in _voices.Values)
        {
            StopSound(voice.Sound);
            UnloadSoundAlias(voice.Sound);
        }
        _voices.Clear();
        _loops.Clear();
        foreach (var sound in _clips.Values)
        {
            UnloadSound(sound);
        }
        _clips.Clear();
    }
}
