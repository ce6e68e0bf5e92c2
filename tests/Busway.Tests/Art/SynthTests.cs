/*
 * Checks the Synth building blocks on short buffers: oscillators, envelope, note placement,
 * filters, loop making and levelling. Each test fills a buffer, applies one or more Synth calls
 * that change it in place or return a new one, then measures the samples. Frequency is measured by
 * counting upward zero crossings and level by the peak. Most tones use an envelope with no attack,
 * decay or release, so that the envelope does not colour what is measured.
 */
using Busway.Platform.Audio;

namespace Busway.Tests.Art;

public sealed class SynthTests
{
    /// <summary>
    /// Counts steps from below zero to zero or above, which happen once per cycle, so over one
    /// second the count is the frequency in hertz. Falling crossings are left out, and an empty or
    /// one-sample span gives 0.
    /// </summary>
    private static int Crossings(ReadOnlySpan<float> s)
    {
        var n = 0;
        for (var i = 1; i < s.Length; i++)
        {
            if (s[i - 1] < 0f && s[i] >= 0f)
            {
                n++;
            }
        }
        return n;
    }

    [Theory]
    [InlineData(Wave.Sine)]
    [InlineData(Wave.Square)]
    [InlineData(Wave.Saw)]
    [InlineData(Wave.Triangle)]
    public void Oscillators_run_at_their_frequency_and_amplitude(Wave wave)
    {
        var b = Synth.Buffer(1f);
        Synth.Tone(b, 0f, 1f, wave, 440f, 440f, 0.5f, new Adsr(0f, 0f, 1f, 0f), phase: 0.25f);
        // One crossing either way is allowed, since a cycle may be cut at the buffer's edges.
        Assert.InRange(Crossings(b), 439, 441);
        // The peak may fall slightly under 0.5 because samples can miss the exact crest, but it
        // must not go over.
        Assert.InRange(Synth.Peak(b), 0.49f, 0.5f);
    }

    [Fact]
    public void A_sweep_moves_from_its_start_to_its_end_frequency()
    {
        var b = Synth.Buffer(1f);
        Synth.Tone(b, 0f, 1f, Wave.Sine, 200f, 800f, 1f, new Adsr(0f, 0f, 1f, 0f));
        var tenth = Synth.Samples(0.1f);
        // A straight-line sweep averages 230 Hz over the first tenth, about 23 cycles, and 770 Hz
        // over the last, about 77. A tone stuck at 800 Hz would give about 80 in the first window
        // and fail.
        Assert.InRange(Crossings(b.AsSpan(0, tenth)), 19, 23);
        Assert.InRange(Crossings(b.AsSpan(b.Length - tenth)), 75, 80);
    }

    [Fact]
    public void Envelope_rises_decays_holds_and_releases()
    {
        // Attack 0.1 s, decay 0.1 s to a level of 0.5, release 0.2 s. The second argument of At is
        // the note's length.
        var e = new Adsr(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0f, e.At(0f, 1f));
        Assert.Equal(0.5f, e.At(0.05f, 1f), 3);
        Assert.Equal(1f, e.At(0.1f, 1f), 3);
        Assert.Equal(0.5f, e.At(0.5f, 1f), 3);
        // The release lies inside the note: it begins at 0.8 s, so at 0.9 s it is half done and
        // 0.5 has fallen to 0.25.
        Assert.Equal(0.25f, e.At(0.9f, 1f), 3);
        Assert.Equal(0f, e.At(1f, 1f));
        Assert.Equal(0f, e.At(-0.01f, 1f));
        // The sampled envelope of a tone follows the same curve.
        var b = Synth.Buffer(1f);
        // A square wave sits at plus or minus full level, so the absolute value of a sample is the
        // envelope itself.
        Synth.Tone(b, 0f, 1f, Wave.Square, 10f, 10f, 1f, e);
        Assert.Equal(0.5f, MathF.Abs(b[Synth.Samples(0.5f)]), 2);
        Assert.Equal(0.25f, MathF.Abs(b[Synth.Samples(0.9f)]), 2);
    }

    [Fact]
    public void Notes_past_the_end_are_dropped_or_wrap_to_the_start()
    {
        var dropped = Synth.Buffer(0.1f);
        Synth.Tone(dropped, 0.08f, 0.05f, Wave.Square, 100f, 100f, 1f, new Adsr(0f, 0f, 1f, 0f));
        Assert.All(dropped.AsSpan(0, Synth.Samples(0.08f)).ToArray(), x => Assert.Equal(0f, x));
        var wrapped = Synth.Buffer(0.1f);
        Synth.Tone(wrapped, 0.08f, 0.05f, Wave.Square, 100f, 100f, 1f, new Adsr(0f, 0f, 1f, 0f), wrap: true);
        // The note runs from 0.08 to 0.13 s in a 0.1 s buffer, so its last 0.03 s lands at the
        // start: 0.02 s is sounding and 0.05 s is still silent.
        Assert.NotEqual(0f, wrapped[Synth.Samples(0.02f)]);
        Assert.Equal(0f, wrapped[Synth.Samples(0.05f)]);
    }

    [Fact]
    public void Filters_pass_their_band_and_cut_the_other()
    {
        float Through(Action<float[]> filter, float hz)
        {
            var b = Synth.Buffer(0.5f);
            Synth.Tone(b, 0f, 0.5f, Wave.Sine, hz, hz, 1f, new Adsr(0f, 0f, 1f, 0f));
            filter(b);
            // Only the second half is measured, which leaves out the filter's settling at the
            // start of the tone.
            return Synth.Peak(b.AsSpan(b.Length / 2));
        }
        Assert.True(Through(b => Synth.LowPass(b, 300f), 50f) > 0.9f);
        Assert.True(Through(b => Synth.LowPass(b, 300f), 5000f) < 0.1f);
        Assert.True(Through(b => Synth.HighPass(b, 2000f), 8000f) > 0.8f);
        Assert.True(Through(b => Synth.HighPass(b, 2000f), 60f) < 0.1f);
    }

    [Fact]
    public void Loop_helpers_make_a_seamless_loop_that_starts_at_a_zero_crossing()
    {
        var take = Synth.Buffer(1.2f);
        Synth.NoiseBurst(take, 0f, 1.2f, 1f, new Adsr(0f, 0f, 1f, 0f), 4);
        Synth.LowPass(take, 400f);
        // The take is 0.2 s longer than the loop, which gives the crossfade material from beyond
        // the loop's end.
        var loop = Synth.CrossfadeLoop(take, Synth.Samples(1f));
        Assert.Equal(Synth.Samples(1f), loop.Length);
        // Round the seam the signal continues as the take did past the loop's end.
        Assert.Equal(take[loop.Length], loop[0], 2);
        // Rotation works in place, so the earlier order is kept for comparison.
        var before = (float[])loop.Clone();
        Synth.RotateToZeroCrossing(loop);
        Assert.True(MathF.Abs(loop[0]) < 0.01f && MathF.Abs(loop[^1]) < 0.01f);
        // Rotation only moves samples, so exact float equality finds the shift. Every 97th sample
        // is then checked against its old place, with the index wrapped round.
        var shift = Array.IndexOf(before, loop[0]);
        for (var i = 0; i < loop.Length; i += 97)
        {
            Assert.Equal(before[(shift + i) % before.Length], loop[i]);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => Synth.CrossfadeLoop(take, take.Length + 1));
    }

    [Fact]
    public void Normalize_and_fades_set_the_level_and_silence_the_edges()
    {
        var b = Synth.Buffer(0.1f);
        Synth.Tone(b, 0f, 0.1f, Wave.Square, 200f, 200f, 3f, new Adsr(0f, 0f, 1f, 0f));
        Synth.Normalize(b, 0.9f);
        Assert.Equal(0.9f, Synth.Peak(b), 4);
        Synth.FadeEdges(b);
        Assert.Equal(0f, b[0]);
        Assert.Equal(0f, b[^1]);
        Assert.Equal(0.9f, MathF.Abs(b[Synth.Samples(0.05f)]), 4);
        var silent = Synth.Buffer(0.01f);
        // Silence has no peak to scale by; it must stay zero and not turn into NaN.
        Synth.Normalize(silent, 0.9f);
        Assert.All(silent, x => Assert.Equal(0f, x));
    }
}
