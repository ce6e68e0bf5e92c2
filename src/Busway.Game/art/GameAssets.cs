using Busway.Platform.Audio;
using Busway.Platform.Render;

namespace Busway.Art;

/// <summary>
/// Content made in code once per process and shared by every scene load: paint and ground
/// textures, sounds, and the meshes of the models. Each is made on first use. The textures belong
/// to <see cref="Owner"/>, never released: three paints and four grounds at most.
/// </summary>
public sealed class GameAssets
{
    /// <summary>The owner of the textures made here, for the drawing backend's copies.</summary>
    public ResourceOwner Owner { get; } = new("game assets");

    private readonly Dictionary<string, SoundClip> _sounds = new();
    private readonly Dictionary<string, Texture> _textures = new();

    /// <summary>The names of every sound the game plays.</summary>
    public static readonly string[] SoundNames =
    {
        "click", "error", "unlock", "purchase", "horn", "beep", "indicator", "reverse", "brake", "door",
        "engine_start", "engine_loop", "belt_warning", "seat", "alarm", "cash", "train", "gear",
        "turnleft", "turnright", "announcement", "please", "please_door", "drive_safe", "arrive",
        "parking_end", "rock", "barrier", "crowd",
    };

    /// <summary>True for the sounds made to play looping (engine, indicator, beeps, alarm, train, crowd).</summary>
    public static bool IsLoop(string name) => SoundBank.IsLoop(name);

    /// <summary>The shipped font file: DejaVu Sans, or DejaVu Sans Bold, in <c>assets/fonts</c> next to the executable.</summary>
    public static string FontFile(bool bold = false) =>
        Path.Combine(AppContext.BaseDirectory, "assets", "fonts", bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf");

    /// <summary>A sound by name (see <see cref="SoundNames"/>).</summary>
    public SoundClip Sound(string name)
    {
        if (!_sounds.TryGetValue(name, out var clip))
        {
            if (Array.IndexOf(SoundNames, name) < 0)
            {
                throw new ArgumentException($"No sound named '{name}'.", nameof(name));
            }
            clip = SoundBank.Make(name);
            _sounds[name] = clip;
        }
        return clip;
    }

    /// <summary>The paint of bus variant 1, 2 or 3.</summary>
    public Texture BusPaint(int variant) => Cached("paint" + variant, () => Textures.BusPaint(variant));

    /// <summary>Parking ground texture 1..4.</summary>
    public Texture Ground(int n) => Cached("ground" + n, () => Textures.Ground(n));

    private Texture Cached(string key, Func<Texture> make)
    {
        if (!_textures.TryGetValue(key, out var t))
        {
            t = Owner.Claim(make());
            _textures[key] = t;
        }
        return t;
    }
}
