/*
 * Checks the sounds that SoundBank makes by name, both synthesised ones and voice prompts read
 * from WAV files. GameAssets.SoundNames drives the level test, one case per name, and the
 * uniqueness test, so a name added there is covered without an edit here. The other tests pin loop
 * lengths, voice recordings, the fallback for bad voice files and the refusal of unknown names.
 * The tests share no state and need no order; the fallback test makes its own temporary folder and
 * removes it.
 */
using Busway.Art;
using Busway.Platform.Audio;

namespace Busway.Tests.Art;

public sealed class SoundBankTests
{
    public static TheoryData<string> Names => new(GameAssets.SoundNames);

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_is_made_within_level_and_starts_and_ends_quietly(string name)
    {
        var clip = SoundBank.Make(name);
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Seconds, 0.03f, 6f);
        var s = clip.Samples;
        // Checked ahead of the level, because comparisons with NaN are false and a scan for the
        // peak could pass over one.
        Assert.All(s, x => Assert.False(float.IsNaN(x)));
        var peak = Synth.Peak(s);
        // The floor matters as much as the ceiling: a silent clip fails here too.
        Assert.InRange(peak, 0.2f, 0.9f);
        // A clip that starts or stops far from zero is heard as a click.
        Assert.True(MathF.Abs(s[0]) < 0.05f, $"{name} starts at {s[0]}");
        Assert.True(MathF.Abs(s[^1]) < 0.05f, $"{name} ends at {s[^1]}");
        if (SoundBank.IsLoop(name))
        {
            // Played round, the step from the last sample to the first is no bigger than a usual step.
            var seam = MathF.Abs(s[0] - s[^1]);
            var usual = 0f;
            for (var i = 1; i < s.Length; i++)
            {
                usual = MathF.Max(usual, MathF.Abs(s[i] - s[i - 1]));
            }
            // The clip's own largest step sets the scale: if that is 0.2, the seam may be at most
            // 0.101. The added 0.001 leaves room for a nearly flat clip.
            Assert.True(seam <= usual * 0.5f + 1e-3f, $"{name}: seam {seam} against the largest step {usual}");
        }
    }

    [Fact]
    public void Sounds_are_the_same_on_every_make()
    {
        foreach (var name in new[] { "engine_loop", "train", "crowd", "rock", "door" })
        {
            // Two separate calls are compared sample by sample, so any noise in these sounds has
            // to be repeatable.
            Assert.Equal(SoundBank.Make(name).Samples, SoundBank.Make(name).Samples);
        }
    }

    [Fact]
    public void All_sounds_are_made_each_a_sound_of_its_own()
    {
        // How long making them takes is a figure of the benchmark (--bench), not of a test.
        var made = GameAssets.SoundNames.Select(SoundBank.Make).ToArray();
        Assert.Equal(GameAssets.SoundNames, made.Select(c => c.Name));
        for (var i = 0; i < made.Length; i++)
        {
            // Starting at i + 1 compares each pair once and no clip with itself.
            for (var j = i + 1; j < made.Length; j++)
            {
                Assert.False(made[i].Samples.AsSpan().SequenceEqual(made[j].Samples), $"{made[i].Name} and {made[j].Name} are the same sound");
            }
        }
    }

    [Fact]
    public void Loops_have_their_intended_periods()
    {
        // One period at 1.4 per second, about 0.714 s.
        Assert.Equal(Synth.Samples(1f / 1.4f), SoundBank.Make("indicator").Samples.Length);
        Assert.Equal(Synth.Samples(0.25f), SoundBank.Make("beep").Samples.Length);
        // The engine loop holds whole firing periods, so it may be pitched up with no seam.
        var engine = SoundBank.Make("engine_loop").Samples.Length;
        // Length times frequency over the sample rate is the number of periods, so a remainder of
        // zero means a whole number. The cast drops any fraction of the frequency first.
        Assert.Equal(0, engine * (int)SoundBank.EngineFiringHz % Synth.Rate);
        Assert.All(SoundBank.Loops, n => Assert.Contains(n, GameAssets.SoundNames));
    }

    [Fact]
    public void Shipped_voice_prompts_load_as_speech()
    {
        foreach (var name in SoundBank.Voices)
        {
            var path = Path.Combine(SoundBank.VoiceFolder, name + ".wav");
            Assert.True(File.Exists(path), $"missing {path}");
            Assert.InRange(new FileInfo(path).Length, 10_000, 100_000);
            var recorded = WavFile.Load(path);
            Assert.InRange(recorded.Seconds, 0.4f, 3f);
            // Made from the file, not the fallback: as long as the recording (plus the chime for the announcement).
            var clip = SoundBank.Make(name);
            Assert.InRange(clip.Samples.Length, recorded.Samples.Length, recorded.Samples.Length + Synth.Samples(1f));
        }
    }

    [Fact]
    public void A_missing_or_broken_voice_file_falls_back_to_a_two_tone_prompt()
    {
        var dir = Path.Combine(Path.GetTempPath(), "busway-voice-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Sixteen bytes that open like a WAV file but hold no complete chunk. No file is
            // written for turnright, so the loop below covers both the broken and the missing
            // case.
            File.WriteAllBytes(Path.Combine(dir, "turnleft.wav"), "RIFF\0\0\0\0WAVEjunk"u8.ToArray());
            foreach (var name in new[] { "turnleft", "turnright" })
            {
                var clip = SoundBank.Make(name, dir);
                Assert.InRange(clip.Seconds, 0.3f, 0.6f);
                Assert.InRange(Synth.Peak(clip.Samples), 0.2f, 0.9f);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void An_unknown_name_is_refused_with_the_name()
    {
        var ex = Assert.Throws<ArgumentException>(() => SoundBank.Make("klaxon"));
        Assert.Contains("klaxon", ex.Message);
        // The refusal must also come through GameAssets, not only from a direct call.
        Assert.Throws<ArgumentException>(() => new GameAssets().Sound("klaxon"));
    }
}
