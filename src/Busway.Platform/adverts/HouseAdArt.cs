using Busway.Platform.Audio;
using Busway.Platform.Render;
using Busway.Platform.Ui;

namespace Busway.Platform.Adverts;

/// <summary>One house advert: what it promotes and its colours.</summary>
/// <summary><see cref="Short"/> fits the 320-wide banner.</summary>
public sealed record HousePromo(string Headline, string Short, string Body, string Action, UiColor Top, UiColor Bottom, UiColor Accent);

/// <summary>The house adverts promote the game's own content; their looks are made here, once.</summary>
public static class HouseAdArt
{
    public static readonly IReadOnlyList<HousePromo> Promos = new[]
    {
        new HousePromo("Try PARKING mode \u2014 10 levels", "PARKING mode \u2014 10 levels", "Three chances to fit the bus in the bay.", "PLAY",
            UiColor.Hex(0x1f6fd1), UiColor.Hex(0x0b2f66), UiColor.Hex(0xffc928)),
        new HousePromo("Unlock the ROYAL RED coach", "Unlock the ROYAL RED coach", "The third bus of the showroom, for 7000 coins.", "SEE IT",
            UiColor.Hex(0xc8202f), UiColor.Hex(0x5c0a12), UiColor.Hex(0xffe08a)),
        new HousePromo("Night route: Level 2", "Night route: Level 2", "Pick up the late passengers under the street lamps.", "DRIVE",
            UiColor.Hex(0x2b2f6b), UiColor.Hex(0x0a0c24), UiColor.Hex(0x7fe3ff)),
        new HousePromo("Every won level pays 500 coins", "Win a level: 500 coins", "Win pick-and-drop routes and fill your wallet.", "GO",
            UiColor.Hex(0x1d8a4a), UiColor.Hex(0x0a3b1f), UiColor.Hex(0xfff27a)),
    };

    public static readonly UiColor BadgeColor = UiColor.Hex(0xffc928);
    public static readonly UiColor BadgeText = UiColor.Hex(0x202020);
    public static readonly UiColor Backdrop = new(0, 0, 0, 190);

    private static SoundClip? _jingle;

    /// <summary>
    /// The full-screen advert's sound: a bright four-note rise of 1.4 s, in the advert part of the
    /// mix (so the player's advert volume sets it, and a hold of the game's sound leaves it on).
    /// </summary>
    public static SoundClip Jingle => _jingle ??= MakeJingle();

    private static SoundClip MakeJingle()
    {
        var b = Synth.Buffer(1.4f);
        int[] notes = { 72, 76, 79, 84 };
        for (var i = 0; i < notes.Length; i++)
        {
            var at = i * 0.16f;
            var length = i == notes.Length - 1 ? 0.9f : 0.3f;
            Synth.Tone(b, at, length, Wave.Triangle, Synth.Note(notes[i]), Synth.Note(notes[i]), 0.5f, Adsr.Strike(length * 0.8f));
            Synth.Tone(b, at, length, Wave.Sine, Synth.Note(notes[i] + 12), Synth.Note(notes[i] + 12), 0.15f, Adsr.Strike(length * 0.5f));
        }
        Synth.Normalize(b, 0.8f);
        Synth.FadeEdges(b);
        return new SoundClip("advert_jingle", b) { Channel = SoundChannel.Advert };
    }

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/> with a faint diagonal sheen.</summary>
    public static Texture Gradient(string name, int width, int height, UiColor top, UiColor bottom)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var t = height > 1 ? y / (float)(height - 1) : 0f;
            for (var x = 0; x < width; x++)
            {
                // A soft band across the card, brighter towards the upper left.
                var band = (x + y * 2) % (width / 2 + 1) < width / 8 ? 1.08f : 1f;
                var i = (y * width + x) * 4;
                rgba[i] = Mix(top.R, bottom.R, t, band);
                rgba[i + 1] = Mix(top.G, bottom.G, t, band);
                rgba[i + 2] = Mix(top.B, bottom.B, t, band);
                rgba[i + 3] = 255;
            }
        }
        return new Texture(name, width, height, rgba);
    }

    private static byte Mix(byte a, byte b, float t, float gain) =>
        (byte)Math.Clamp((a + (b - a) * t) * gain, 0f, 255f);
}
