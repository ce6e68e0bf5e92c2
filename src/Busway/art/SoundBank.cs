/*
 * Makes a 660 Hz tone of a fifth of a second that fades evenly to silence; the name labels the
 * clip without changing its sound.
 */
using Busway.Platform.Audio;

namespace Busway.Art;

/// <summary>Makes the game's sounds from code.</summary>
public static class SoundBank
{
    public static SoundClip Make(string name)
    {
        var n = SoundClip.SampleRate / 5;
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            s[i] = 0.3f * MathF.Sin(2f * MathF.PI * 660f * i / SoundClip.SampleRate) * (1f - i / (float)n);
        }
        return new SoundClip(name, s);
    }
}
