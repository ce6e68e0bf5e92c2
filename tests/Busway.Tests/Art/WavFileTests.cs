/*
 * Checks WavFile by building small WAV files in memory with Pcm and reading them back, through
 * Decode for bytes or Load for a path. The good files vary in rate, channels and sample size and
 * must come out as mono floats at 44.1 kHz. The bad ones must be refused with the path in the
 * message, while a data chunk that ends early is still read. Files go in a temporary folder that
 * lasts for one test.
 */
using System.Buffers.Binary;
using Busway.Platform.Audio;

namespace Busway.Tests.Art;

public sealed class WavFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own folder, made in the
    /// constructor and deleted with its contents in Dispose.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busway-wav-" + Guid.NewGuid().ToString("N"));

    public WavFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>A PCM file of <paramref name="frames"/> frames; channel c of frame f holds <paramref name="value"/>(f, c) in [-1, 1].</summary>
    private static byte[] Pcm(int rate, int channels, int bits, int frames, Func<int, int, float> value, int format = 1, bool oddChunkFirst = false)
    {
        var bytesPer = bits / 8;
        var dataLen = frames * channels * bytesPer;
        // An eight-byte chunk header, three bytes of content and one of padding.
        var extra = oddChunkFirst ? 8 + 3 + 1 : 0;
        // The fixed 44 bytes are 12 for the RIFF header, 24 for the format chunk and 8 for the
        // data chunk's header.
        var b = new byte[44 + extra + dataLen];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the eight bytes of the tag and the size itself.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], b.Length - 8);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], (short)format);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * bytesPer);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * bytesPer));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], (short)bits);
        var at = 36;
        if (oddChunkFirst)
        {
            // A chunk of odd length is padded to an even one.
            "LIST"u8.CopyTo(s[at..]);
            // The stated length is 3, without the padding byte, so a reader has to round up to
            // find the next chunk.
            BinaryPrimitives.WriteInt32LittleEndian(s[(at + 4)..], 3);
            at += 12;
        }
        "data"u8.CopyTo(s[at..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[(at + 4)..], dataLen);
        at += 8;
        for (var f = 0; f < frames; f++)
        {
            for (var c = 0; c < channels; c++)
            {
                var v = value(f, c);
                if (bits == 16)
                {
                    BinaryPrimitives.WriteInt16LittleEndian(s[at..], (short)Math.Round(v * 32767f));
                }
                else
                {
                    // Eight-bit WAV samples are unsigned with silence at 128. A 24-bit file also
                    // comes this way and gets only its first byte of each sample set, which is
                    // enough for a file meant to be refused.
                    s[at] = (byte)Math.Clamp(Math.Round(128 + v * 127f), 0, 255);
                }
                at += bytesPer;
            }
        }
        return b;
    }

    [Theory]
    [InlineData(44100, 1, 16)]
    [InlineData(44100, 2, 16)]
    [InlineData(22050, 1, 16)]
    [InlineData(22050, 2, 8)]
    [InlineData(11025, 1, 8)]
    public void Reads_pcm_to_mono_at_44_1_khz(int rate, int channels, int bits)
    {
        // A 441 Hz sine on channel 0 and its negative half on channel 1: the mono mix halves it.
        var frames = rate / 10;
        var data = Pcm(rate, channels, bits, frames, (f, c) => (c == 0 ? 1f : -0.5f) * 0.8f * MathF.Sin(2f * MathF.PI * 441f * f / rate));
        var path = Path.Combine(_dir, "tone.wav");
        File.WriteAllBytes(path, data);
        var clip = WavFile.Load(path);
        Assert.Equal("tone", clip.Name);
        // A tenth of a second is 4410 samples at 44.1 kHz. At 11025 Hz the division gives 1102
        // frames, which grow to about 4408.
        Assert.InRange(clip.Samples.Length, 4400, 4410);
        // The stereo mix is the mean of 0.8 and -0.4, which is 0.2.
        var amp = channels == 1 ? 0.8f : 0.2f;
        var tol = bits == 8 ? 0.02f : 0.005f;
        // The sine repeats every 100 samples, so a stride of 7 lands on different points of the
        // cycle.
        for (var i = 0; i < clip.Samples.Length - 2; i += 7)
        {
            // The allowance grows with coarser input: 0.01 for 16-bit at 44.1 kHz, up to 0.06 for
            // 8-bit at a lower rate that has to be resampled.
            Assert.Equal(amp * MathF.Sin(2f * MathF.PI * 441f * i / 44100f), clip.Samples[i], tol * 2f + (rate < 44100 ? 0.02f : 0f));
        }
    }

    [Fact]
    public void Skips_other_chunks_with_their_padding_and_round_trips_its_own_files()
    {
        var data = Pcm(44100, 1, 16, 100, (f, _) => f / 200f, oddChunkFirst: true);
        var s = WavFile.Decode(data, "padded.wav");
        Assert.Equal(100, s.Length);
        // Frame 50 was written as 50 / 200. A reader that missed the padding byte would look for
        // the data chunk one byte early.
        Assert.Equal(0.25f, s[50], 3);

        var samples = new[] { 0f, 0.5f, -0.5f, 1f, -1f, 2f };
        var back = WavFile.Decode(WavFile.EncodePcm16(samples), "own.wav");
        // The 2 comes back as 1 because encoding limits samples to full scale. Rounding hides the
        // small error of 16-bit storage.
        Assert.Equal(new[] { 0f, 0.5f, -0.5f, 1f, -1f, 1f }, back.Select(x => MathF.Round(x, 3)).ToArray());
    }

    /// <summary>
    /// Each row breaks one thing. Cutting at byte 36 keeps the RIFF header and format chunk and
    /// drops the data chunk whole.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "empty", Array.Empty<byte>() },
        { "not riff", "OggS0000WAVEfmt "u8.ToArray() },
        { "no data", Pcm(44100, 1, 16, 10, (_, _) => 0f)[..36] },
        { "float format", Pcm(44100, 1, 16, 10, (_, _) => 0f, format: 3) },
        { "24 bit", Pcm(44100, 1, 24, 10, (_, _) => 0f) },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_is_refused_naming_the_file(string what, byte[] data)
    {
        var path = Path.Combine(_dir, "broken " + what + ".wav");
        File.WriteAllBytes(path, data);
        var ex = Assert.Throws<InvalidDataException>(() => WavFile.Load(path));
        Assert.Contains(path, ex.Message);
    }

    [Fact]
    public void A_missing_file_is_refused_naming_the_file()
    {
        var path = Path.Combine(_dir, "nowhere.wav");
        var ex = Assert.Throws<FileNotFoundException>(() => WavFile.Load(path));
        Assert.Contains(path, ex.Message);
    }

    [Fact]
    public void A_data_chunk_cut_short_reads_what_is_there()
    {
        var data = Pcm(44100, 1, 16, 100, (_, _) => 0.5f);
        var cut = data[..(data.Length - 51)];
        var s = WavFile.Decode(cut, "cut.wav");
        // Of 200 data bytes 149 are left: 74 whole samples and one odd byte, which is dropped. The
        // header still claims 200.
        Assert.Equal(74, s.Length);
        Assert.All(s, x => Assert.Equal(0.5f, x, 3));
    }
}
