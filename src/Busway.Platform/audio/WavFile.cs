using System.Buffers.Binary;

namespace Busway.Platform.Audio;

/// <summary>
/// Reads RIFF WAVE files of integer PCM (8 or 16 bit, any number of channels, any rate) into
/// mono samples at <see cref="SoundClip.SampleRate"/>: channels are averaged and the rate is
/// converted by linear interpolation. Writes mono 16-bit files for tools and tests.
/// </summary>
public static class WavFile
{
    /// <summary>Loads <paramref name="path"/> as a clip named <paramref name="name"/> (the file name without extension if null).</summary>
    /// <exception cref="FileNotFoundException">The file does not exist.</exception>
    /// <exception cref="InvalidDataException">The file is not a readable PCM WAVE file; the message names it.</exception>
    public static SoundClip Load(string path, string? name = null)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            throw new FileNotFoundException($"No sound file '{path}'.", path);
        }
        catch (DirectoryNotFoundException)
        {
            throw new FileNotFoundException($"No sound file '{path}'.", path);
        }
        return new SoundClip(name ?? Path.GetFileNameWithoutExtension(path), Decode(data, path));
    }

    /// <summary>Decodes a whole WAVE file; <paramref name="source"/> names it in error messages.</summary>
    public static float[] Decode(ReadOnlySpan<byte> file, string source)
    {
        if (file.Length < 12 || !Tag(file, 0, "RIFF") || !Tag(file, 8, "WAVE"))
        {
            throw Bad(source, "it does not start with a RIFF WAVE header");
        }
        int channels = 0, rate = 0, bits = 0, format = 0;
        var fmtSeen = false;
        ReadOnlySpan<byte> pcm = default;
        var dataSeen = false;
        var pos = 12;
        while (pos + 8 <= file.Length)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file[(pos + 4)..]);
            var body = pos + 8;
            if (size > (uint)(file.Length - body))
            {
                // A data chunk cut short (a file copied while being written) is read as far as it goes.
                if (Tag(file, pos, "data"))
                {
                    size = (uint)(file.Length - body);
                }
                else
                {
                    throw Bad(source, $"chunk '{TagText(file, pos)}' runs past the end of the file");
                }
            }
            var chunk = file.Slice(body, (int)size);
            if (Tag(file, pos, "fmt "))
            {
                if (chunk.Length < 16)
                {
                    throw Bad(source, "its format chunk is too short");
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format == 0xFFFE && chunk.Length >= 26)
                {
                    // WAVE_FORMAT_EXTENSIBLE: the real format is the first two bytes of the sub-format GUID.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }
                fmtSeen = true;
            }
            else if (Tag(file, pos, "data"))
            {
                pcm = chunk;
                dataSeen = true;
            }
            pos = body + (int)size + (int)(size & 1);
        }
        if (!fmtSeen)
        {
            throw Bad(source, "it has no format chunk");
        }
        if (!dataSeen)
        {
            throw Bad(source, "it has no data chunk");
        }
        if (format != 1)
        {
            throw Bad(source, $"its sample format {format} is not integer PCM");
        }
        if (bits != 8 && bits != 16)
        {
            throw Bad(source, $"it has {bits}-bit samples; only 8 and 16 bits are read");
        }
        if (channels < 1 || channels > 8)
        {
            throw Bad(source, $"it has {channels} channels");
        }
        if (rate < 1000 || rate > 192000)
        {
            throw Bad(source, $"its sample rate {rate} Hz is out of range");
        }
        var bytesPerFrame = channels * bits / 8;
        var frames = pcm.Length / bytesPerFrame;
        var mono = new float[frames];
        for (var f = 0; f < frames; f++)
        {
            var sum = 0f;
            var at = f * bytesPerFrame;
            for (var c = 0; c < channels; c++)
            {
                sum += bits == 16
                    ? BinaryPrimitives.ReadInt16LittleEndian(pcm[(at + c * 2)..]) / 32768f
                    : (pcm[at + c] - 128) / 128f;
            }
            mono[f] = sum / channels;
        }
        return Resample(mono, rate, SoundClip.SampleRate);
    }

    /// <summary>Converts the rate of <paramref name="samples"/> by linear interpolation; the same array when the rates agree.</summary>
    public static float[] Resample(float[] samples, int fromRate, int toRate)
    {
        if (fromRate == toRate || samples.Length == 0)
        {
            return samples;
        }
        var n = (int)((long)samples.Length * toRate / fromRate);
        var output = new float[n];
        var step = fromRate / (double)toRate;
        for (var i = 0; i < n; i++)
        {
            var x = i * step;
            var i0 = (int)x;
            var i1 = Math.Min(i0 + 1, samples.Length - 1);
            var t = (float)(x - i0);
            output[i] = samples[i0] + (samples[i1] - samples[i0]) * t;
        }
        return output;
    }

    /// <summary>A mono 16-bit PCM WAVE file of <paramref name="samples"/> (clamped to [-1, 1]).</summary>
    public static byte[] EncodePcm16(ReadOnlySpan<float> samples, int sampleRate = SoundClip.SampleRate)
    {
        var bytes = new byte[44 + samples.Length * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + samples.Length * 2);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples.Length * 2);
        for (var i = 0; i < samples.Length; i++)
        {
            var v = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], v);
        }
        return bytes;
    }

    private static bool Tag(ReadOnlySpan<byte> b, int at, string tag) =>
        at + 4 <= b.Length && b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];

    private static string TagText(ReadOnlySpan<byte> b, int at)
    {
        Span<char> c = stackalloc char[4];
        for (var i = 0; i < 4; i++)
        {
            var x = b[at + i];
            c[i] = x is >= 32 and < 127 ? (char)x : '?';
        }
        return new string(c);
    }

    private static InvalidDataException Bad(string source, string why) =>
        new($"Cannot read sound file '{source}': {why}.");
}
