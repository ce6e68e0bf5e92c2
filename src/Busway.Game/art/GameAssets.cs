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

    // Each made once, by whichever thread asks first; another thread asking meanwhile waits for it.
    private readonly Dictionary<string, Lazy<SoundClip>> _sounds;
    private readonly Dictionary<string, Lazy<Texture>> _textures = new(StringComparer.Ordinal);

    public GameAssets()
    {
        _sounds = new Dictionary<string, Lazy<SoundClip>>(SoundNames.Length, StringComparer.Ordinal);
        foreach (var name in SoundNames)
        {
            _sounds[name] = new Lazy<SoundClip>(() => SoundBank.Make(name), LazyThreadSafetyMode.ExecutionAndPublication);
        }
    }

    /// <summary>
    /// Makes every sound and texture on a pool thread, so that the first scene's layout finds them
    /// made instead of making each on the way (about 0.13 s of a start). What the layout asks for
    /// before the pool got to it, it makes itself.
    /// </summary>
    public Task MakeAllInBackground()
    {
        // The textures apart from the sounds: a yard's layout wants its ground early.
        var textures = Task.Run(() =>
        {
            for (var v = 1; v <= 3; v++)
            {
                _ = BusPaint(v);
            }
            for (var n = 1; n <= 4; n++)
            {
                _ = Ground(n);
            }
        });
        var sounds = Task.Run(() =>
        {
            foreach (var s in _sounds.Values)
            {
                _ = s.Value;
            }
        });
        return Task.WhenAll(textures, sounds);
    }

    /// <summary>The names of every sound the game plays.</summary>
    public static readonly string[] SoundNames =
    {
        "click", "error", "unlock", "purchase", "horn", "beep", "indicator", "reverse", "brake", "door",
        "engine_start", "engine_loop", "belt_warning", "seat", "alarm", "cash", "train", "gear",
        "turnleft", "turnright", "announcement", "please", "please_door", "drive_safe", "arrive",
        "parking_end", "rock", "barrier", "crowd", "hit", "scrape",
    };

    /// <summary>True for the sounds made to play looping (engine, indicator, beeps, alarm, train, crowd).</summary>
    public static bool IsLoop(string name) => SoundBank.IsLoop(name);

    /// <summary>The shipped font file: DejaVu Sans, or DejaVu Sans Bold, in <c>assets/fonts</c> next to the executable.</summary>
    public static string FontFile(bool bold = false) =>
        Path.Combine(AppContext.BaseDirectory, "assets", "fonts", bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf");

    /// <summary>A sound by name (see <see cref="SoundNames"/>).</summary>
    public SoundClip Sound(string name) =>
        _sounds.TryGetValue(name, out var clip) ? clip.Value : throw new ArgumentException($"No sound named '{name}'.", nameof(name));

    /// <summary>The paint of bus variant 1, 2 or 3.</summary>
    public Texture BusPaint(int variant) => Cached("paint" + variant, () => Textures.BusPaint(variant));

    /// <summary>Parking ground texture 1..4.</summary>
    public Texture Ground(int n) => Cached("ground" + n, () => Textures.Ground(n));

    /// <summary>A texture by key, made by the first thread that asks; another asking meanwhile waits for it.</summary>
    private Texture Cached(string key, Func<Texture> make)
    {
        Lazy<Texture>? t;
        lock (_textures)
        {
            if (!_textures.TryGetValue(key, out t))
            {
                t = new Lazy<Texture>(() => Owner.Claim(make()), LazyThreadSafetyMode.ExecutionAndPublication);
                _textures[key] = t;
            }
        }
        return t.Value;
    }
}
