using Busway.Platform.Audio;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Busway.Raylib;

/// <summary>
/// Sources played through raylib's audio device. Each clip is loaded once as a sound; each
/// one-shot source plays through its own alias of it, so that two sources of one clip keep their
/// own volume, pitch and pan and do not cut each other off. A looping source plays through its own
/// stream, refilled from its clip round and round, so the loop has no gap at the seam; it counts
/// as playing until it is stopped. A source's alias or stream is freed as soon as its object is
/// destroyed (<see cref="Forget"/>); the clips' sounds stay until the device closes, as the clips
/// are the process's shared sounds.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Frames per half of a loop stream's buffer: 93 ms, enough for a frame hitch at double pitch.</summary>
    private const int StreamFrames = 4096;

    private readonly Dictionary<int, Sound> _clips = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<Voice> _loops = new();
    private readonly float[] _fill = new float[StreamFrames];

    private sealed class Voice
    {
        public required SoundClip Clip;
        public bool Looping;
        public Sound Sound;
        public AudioStream Stream;
        public int Cursor;
        public bool Started;
        public float Volume = float.NaN;
        public float Pitch = float.NaN;
        public float Pan = float.NaN;
    }

    public bool Ready => true;

    /// <summary>Sounds loaded from clips, one per clip played.</summary>
    public int Clips => _clips.Count;

    /// <summary>Aliases and streams of sources, one per source played whose object still exists.</summary>
    public int Voices => _voices.Count;

    public void Play(AudioSource source)
    {
        if (source.Clip is not { } clip)
        {
            return;
        }
        var voice = VoiceFor(source, clip, source.Loop);
        voice.Started = true;
        Apply(voice, source);
        if (voice.Looping)
        {
            StopAudioStream(voice.Stream);
            voice.Cursor = 0;
            Refill(voice);
            PlayAudioStream(voice.Stream);
            if (!_loops.Contains(voice))
            {
                _loops.Add(voice);
            }
        }
        else
        {
            StopSound(voice.Sound);
            PlaySound(voice.Sound);
        }
    }

    public void Stop(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            Halt(voice);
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
            Refill(_loops[i]);
        }
    }

    public void Forget(AudioSource source)
    {
        if (_voices.Remove(source, out var voice))
        {
            Halt(voice);
            Unload(voice);
        }
    }

    /// <summary>From the platform's pan (-1 left, 1 right) to raylib's, which runs from 1 (left) to 0 (right).</summary>
    internal static float ToRaylibPan(float pan) => (1f - Math.Clamp(pan, -1f, 1f)) * 0.5f;

    /// <summary>Fills every half of a loop's stream that has played out with the clip's next samples.</summary>
    private unsafe void Refill(Voice voice)
    {
        var samples = voice.Clip.Samples;
        while (IsAudioStreamProcessed(voice.Stream))
        {
            if (samples.Length == 0)
            {
                Array.Clear(_fill);
            }
            else
            {
                for (var i = 0; i < _fill.Length; i++)
                {
                    _fill[i] = samples[voice.Cursor];
                    if (++voice.Cursor >= samples.Length)
                    {
                        voice.Cursor = 0;
                    }
                }
            }
            fixed (float* p = _fill)
            {
                UpdateAudioStream(voice.Stream, p, _fill.Length);
            }
        }
    }

    private void Halt(Voice voice)
    {
        voice.Started = false;
        if (voice.Looping)
        {
            StopAudioStream(voice.Stream);
            _loops.Remove(voice);
        }
        else
        {
            StopSound(voice.Sound);
        }
    }

    private static void Unload(Voice voice)
    {
        if (voice.Looping)
        {
            StopAudioStream(voice.Stream);
            UnloadAudioStream(voice.Stream);
        }
        else
        {
            StopSound(voice.Sound);
            UnloadSoundAlias(voice.Sound);
        }
    }

    private Voice VoiceFor(AudioSource source, SoundClip clip, bool looping)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            if (voice.Clip.Id == clip.Id && voice.Looping == looping)
            {
                return voice;
            }
            Halt(voice);
            Unload(voice);
            _voices.Remove(source);
        }
        voice = new Voice { Clip = clip, Looping = looping };
        if (looping)
        {
            SetAudioStreamBufferSizeDefault(StreamFrames);
            voice.Stream = LoadAudioStream(SoundClip.SampleRate, 32, 1);
        }
        else
        {
            voice.Sound = LoadSoundAlias(ClipSound(clip));
        }
        _voices[source] = voice;
        return voice;
    }

    private unsafe Sound ClipSound(SoundClip clip)
    {
        if (_clips.TryGetValue(clip.Id, out var sound))
        {
            return sound;
        }
        // An empty clip still needs a frame for raylib to make a sound of it.
        var data = new float[Math.Max(1, clip.Samples.Length)];
        clip.Samples.AsSpan().CopyTo(data);
        fixed (float* p = data)
        {
            var wave = new Raylib_cs.Wave
            {
                SampleCount = (uint)data.Length, // raylib-cs names the frame count SampleCount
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
        var pitch = Math.Clamp(source.Pitch, 0.05f, 4f);
        var pan = ToRaylibPan(source.Pan);
        if (voice.Looping)
        {
            if (volume != voice.Volume) { SetAudioStreamVolume(voice.Stream, volume); }
            if (pitch != voice.Pitch) { SetAudioStreamPitch(voice.Stream, pitch); }
            if (pan != voice.Pan) { SetAudioStreamPan(voice.Stream, pan); }
        }
        else
        {
            if (volume != voice.Volume) { SetSoundVolume(voice.Sound, volume); }
            if (pitch != voice.Pitch) { SetSoundPitch(voice.Sound, pitch); }
            if (pan != voice.Pan) { SetSoundPan(voice.Sound, pan); }
        }
        voice.Volume = volume;
        voice.Pitch = pitch;
        voice.Pan = pan;
    }

    public void Dispose()
    {
        foreach (var voice in _voices.Values)
        {
            Unload(voice);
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
