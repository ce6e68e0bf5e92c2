namespace Busway.Platform.Audio;

/// <summary>The shape of an oscillator.</summary>
public enum Wave
{
    Sine,
    Square,
    Saw,
    Triangle,
    /// <summary>White noise from a seeded generator (the frequency is ignored).</summary>
    Noise,
}

/// <summary>
/// An attack-decay-sustain-release envelope in seconds: rises from 0 to 1 over
/// <see cref="Attack"/>, falls to <see cref="Sustain"/> over <see cref="Decay"/>, holds, and
/// falls to 0 over the last <see cref="Release"/> seconds of the note.
/// </summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A plain gate with 5 ms edges, so that a note starts and stops without a click.</summary>
    public static readonly Adsr Gate = new(0.005f, 0f, 1f, 0.005f);

    /// <summary>A struck sound: quick attack, then an exponential-looking fall over <paramref name="decaySeconds"/>.</summary>
    public static Adsr Strike(float decaySeconds) => new(0.002f, decaySeconds, 0f, 0.005f);

    /// <summary>The gain at <paramref name="t"/> seconds into a note lasting <paramref name="length"/> seconds; 0 outside it.</summary>
    public float At(float t, float length)
    {
        if (t < 0f || t >= length)
        {
            return 0f;
        }
        float g;
        if (t < Attack)
        {
            g = t / Attack;
        }
        else if (t < Attack + Decay)
        {
            var d = (t - Attack) / Decay;
            // Squared fall: close to an exponential decay, and it reaches the sustain level.
            g = Sustain + (1f - Sustain) * (1f - d) * (1f - d);
        }
        else
        {
            g = Sustain;
        }
        var left = length - t;
        if (left < Release)
        {
            g *= left / Release;
        }
        return g;
    }
}

/// <summary>
/// Reusable pieces for sounds made in code, all on mono float buffers at
/// <see cref="SoundClip.SampleRate"/>: oscillators with pitch sweeps and envelopes added into a
/// buffer, one-pole filters, mixing, gain and edge fades, and helpers for seamless loops.
/// Deterministic: noise comes from the seed given.
/// </summary>
/// <remarks>
/// Loops: with <c>wrap</c> set, a note running past the buffer's end continues at its start, and
/// filters in loop mode settle on the buffer's periodic state, so a buffer built that way plays
/// round without a seam. Tones loop cleanly when they fit whole periods into the buffer.
/// </remarks>
public static class Synth
{
    public const int Rate = SoundClip.SampleRate;

    /// <summary>Number of samples in <paramref name="seconds"/>.</summary>
    public static int Samples(float seconds) => Math.Max(0, (int)MathF.Round(seconds * Rate));

    /// <summary>A silent buffer of <paramref name="seconds"/>.</summary>
    public static float[] Buffer(float seconds) => new float[Samples(seconds)];

    /// <summary>
    /// Adds a note into <paramref name="buffer"/>: from <paramref name="start"/> seconds for
    /// <paramref name="length"/> seconds, the frequency sweeping exponentially from
    /// <paramref name="fromHz"/> to <paramref name="toHz"/>, scaled by <paramref name="amplitude"/>
    /// and the envelope. Parts past the end are dropped, or wrap to the start with <paramref name="wrap"/>.
    /// </summary>
    public static void Tone(float[] buffer, float start, float length, Wave wave, float fromHz, float toHz, float amplitude, Adsr envelope, int seed = 1, bool wrap = false, float phase = 0f)
    {
        var n = Samples(length);
        var s0 = Samples(start);
        if (n == 0 || buffer.Length == 0)
        {
            return;
        }
        var ratio = fromHz > 0f && toHz > 0f && n > 1 ? MathF.Pow(toHz / fromHz, 1f / (n - 1)) : 1f;
        var step = (double)fromHz / Rate;
        var ph = phase - Math.Floor(phase);
        var rng = new Noise(seed);
        var env = new Stepper(envelope, n);
        var at = s0 % buffer.Length;
        if (s0 >= buffer.Length && !wrap)
        {
            return;
        }
        var last = wrap ? n : Math.Min(n, buffer.Length - s0);
        for (var i = 0; i < last; i++)
        {
            var x = (float)ph;
            var v = wave switch
            {
                Wave.Sine => MathF.Sin(2f * MathF.PI * x),
                Wave.Square => x < 0.5f ? 1f : -1f,
                Wave.Saw => 2f * x - 1f,
                Wave.Triangle => x < 0.5f ? 4f * x - 1f : 3f - 4f * x,
                _ => rng.Next(),
            };
            buffer[at] += v * amplitude * env.Gain(i);
            if (++at == buffer.Length)
            {
                at = 0;
            }
            ph += step;
            if (ph >= 1.0)
            {
                ph -= 1.0;
            }
            step *= ratio;
        }
    }

    /// <summary>An envelope worked out by sample index, the same curve as <see cref="Adsr.At"/>.</summary>
    private readonly struct Stepper
    {
        private readonly int _attack;
        private readonly int _decayEnd;
        private readonly int _releaseStart;
        private readonly int _n;
        private readonly float _invAttack;
        private readonly float _invDecay;
        private readonly float _invRelease;
        private readonly float _sustain;

        public Stepper(Adsr e, int n)
        {
            _n = n;
            _attack = Samples(e.Attack);
            _decayEnd = _attack + Samples(e.Decay);
            var release = Math.Min(n, Samples(e.Release));
            _releaseStart = n - release;
            _invAttack = _attack > 0 ? 1f / _attack : 0f;
            _invDecay = _decayEnd > _attack ? 1f / (_decayEnd - _attack) : 0f;
            _invRelease = release > 0 ? 1f / release : 0f;
            _sustain = e.Sustain;
        }

        public float Gain(int i)
        {
            float g;
            if (i < _attack)
            {
                g = i * _invAttack;
            }
            else if (i < _decayEnd)
            {
                var d = 1f - (i - _attack) * _invDecay;
                g = _sustain + (1f - _sustain) * d * d;
            }
            else
            {
                g = _sustain;
            }
            return i >= _releaseStart ? g * (_n - i) * _invRelease : g;
        }
    }

    /// <summary>
    /// Adds a note whose frequency follows <paramref name="hzAt"/> (seconds into the note to Hz),
    /// with a continuous phase, so that glides and motor run-ups have no seams; see <see cref="Tone(float[], float, float, Wave, float, float, float, Adsr, int, bool, float)"/>.
    /// </summary>
    public static void ToneCurve(float[] buffer, float start, float length, Wave wave, Func<float, float> hzAt, float amplitude, Adsr envelope, int seed = 1, bool wrap = false)
    {
        var n = Samples(length);
        var s0 = Samples(start);
        double ph = 0;
        var rng = new Noise(seed);
        for (var i = 0; i < n; i++)
        {
            var at = s0 + i;
            if (at >= buffer.Length)
            {
                if (!wrap || buffer.Length == 0)
                {
                    break;
                }
                at %= buffer.Length;
            }
            var t = i / (float)Rate;
            var x = (float)ph;
            var v = wave switch
            {
                Wave.Sine => MathF.Sin(2f * MathF.PI * x),
                Wave.Square => x < 0.5f ? 1f : -1f,
                Wave.Saw => 2f * x - 1f,
                Wave.Triangle => x < 0.5f ? 4f * x - 1f : 3f - 4f * x,
                _ => rng.Next(),
            };
            buffer[at] += v * amplitude * envelope.At(t, length);
            ph += hzAt(t) / Rate;
            ph -= Math.Floor(ph);
        }
    }

    /// <summary>Adds white noise shaped by the envelope; see <see cref="Tone(float[], float, float, Wave, float, float, float, Adsr, int, bool, float)"/>.</summary>
    public static void NoiseBurst(float[] buffer, float start, float length, float amplitude, Adsr envelope, int seed, bool wrap = false) =>
        Tone(buffer, start, length, Wave.Noise, 0f, 0f, amplitude, envelope, seed, wrap);

    /// <summary>
    /// One-pole low-pass at <paramref name="cutoffHz"/>, in place. In <paramref name="loop"/> mode
    /// it runs over the buffer twice so that the filter's state at the start matches its end.
    /// </summary>
    public static void LowPass(float[] buffer, float cutoffHz, bool loop = false)
    {
        var a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / Rate);
        var y = 0f;
        if (loop)
        {
            foreach (var x in buffer)
            {
                y += a * (x - y);
            }
        }
        for (var i = 0; i < buffer.Length; i++)
        {
            y += a * (buffer[i] - y);
            buffer[i] = y;
        }
    }

    /// <summary>One-pole high-pass at <paramref name="cutoffHz"/>, in place; <paramref name="loop"/> as for <see cref="LowPass"/>.</summary>
    public static void HighPass(float[] buffer, float cutoffHz, bool loop = false)
    {
        var a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / Rate);
        var low = 0f;
        if (loop)
        {
            foreach (var x in buffer)
            {
                low += a * (x - low);
            }
        }
        for (var i = 0; i < buffer.Length; i++)
        {
            low += a * (buffer[i] - low);
            buffer[i] -= low;
        }
    }

    /// <summary>A band between two corners: high-pass at <paramref name="lowHz"/>, then low-pass at <paramref name="highHz"/>.</summary>
    public static void BandPass(float[] buffer, float lowHz, float highHz, bool loop = false)
    {
        HighPass(buffer, lowHz, loop);
        LowPass(buffer, highHz, loop);
    }

    /// <summary>Adds <paramref name="source"/> times <paramref name="gain"/> into <paramref name="target"/> from <paramref name="atSeconds"/>.</summary>
    public static void Mix(float[] target, float[] source, float gain = 1f, float atSeconds = 0f, bool wrap = false)
    {
        var s0 = Samples(atSeconds);
        for (var i = 0; i < source.Length; i++)
        {
            var at = s0 + i;
            if (at >= target.Length)
            {
                if (!wrap)
                {
                    break;
                }
                at %= target.Length;
            }
            target[at] += source[i] * gain;
        }
    }

    /// <summary>Multiplies every sample by <paramref name="gain"/>.</summary>
    public static void Gain(float[] buffer, float gain)
    {
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= gain;
        }
    }

    /// <summary>The largest absolute sample.</summary>
    public static float Peak(ReadOnlySpan<float> buffer)
    {
        var p = 0f;
        foreach (var x in buffer)
        {
            p = MathF.Max(p, MathF.Abs(x));
        }
        return p;
    }

    /// <summary>Scales the buffer so that its peak is <paramref name="peak"/> (a silent buffer stays silent).</summary>
    public static void Normalize(float[] buffer, float peak)
    {
        var p = Peak(buffer);
        if (p > 1e-9f)
        {
            Gain(buffer, peak / p);
        }
    }

    /// <summary>Fades the first and last <paramref name="seconds"/> in and out linearly, so that the sound starts and ends at 0.</summary>
    public static void FadeEdges(float[] buffer, float seconds = 0.005f)
    {
        var n = Math.Min(Samples(seconds), buffer.Length / 2);
        for (var i = 0; i < n; i++)
        {
            var g = i / (float)n;
            buffer[i] *= g;
            buffer[buffer.Length - 1 - i] *= g;
        }
    }

    /// <summary>
    /// Turns a buffer that loops into one that also starts and ends near 0: it is rotated to
    /// begin at the rising zero crossing closest to silence. Rotation keeps a seamless loop seamless.
    /// </summary>
    public static void RotateToZeroCrossing(float[] buffer)
    {
        var best = -1;
        var bestScore = float.MaxValue;
        for (var i = 0; i < buffer.Length; i++)
        {
            var prev = buffer[(i + buffer.Length - 1) % buffer.Length];
            var cur = buffer[i];
            if (prev <= 0f && cur >= 0f)
            {
                var score = MathF.Abs(prev) + MathF.Abs(cur);
                if (score < bestScore)
                {
                    bestScore = score;
                    best = i;
                }
            }
        }
        if (best > 0)
        {
            var copy = (float[])buffer.Clone();
            for (var i = 0; i < buffer.Length; i++)
            {
                buffer[i] = copy[(best + i) % copy.Length];
            }
        }
    }

    /// <summary>
    /// Makes a seamless loop of <paramref name="loopSamples"/> from a longer take: the part past
    /// the loop's end is cross-faded into its start.
    /// </summary>
    public static float[] CrossfadeLoop(float[] take, int loopSamples)
    {
        if (loopSamples <= 0 || loopSamples > take.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(loopSamples), $"A loop of {loopSamples} samples does not fit a take of {take.Length}.");
        }
        var fade = Math.Min(take.Length - loopSamples, loopSamples);
        var output = new float[loopSamples];
        Array.Copy(take, output, loopSamples);
        for (var i = 0; i < fade; i++)
        {
            var t = (i + 0.5f) / fade;
            // Equal power, for uncorrelated material.
            var gIn = MathF.Sin(t * MathF.PI / 2f);
            var gOut = MathF.Cos(t * MathF.PI / 2f);
            output[i] = take[i] * gIn + take[loopSamples + i] * gOut;
        }
        return output;
    }

    /// <summary>Frequency of a note by its MIDI number (69 = A4 = 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>A small fast generator of white noise in [-1, 1), the same for the same seed.</summary>
    public struct Noise
    {
        private uint _state;

        public Noise(int seed)
        {
            _state = (uint)seed * 2654435761u + 0x9E3779B9u;
            if (_state == 0)
            {
                _state = 1;
            }
        }

        public float Next()
        {
            // xorshift32
            var x = _state;
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            _state = x;
            return (x >> 8) * (2f / 16777216f) - 1f;
        }
    }
}
