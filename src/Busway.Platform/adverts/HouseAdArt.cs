using Busway.Platform.Render;
using Busway.Platform.Ui;

namespace Busway.Platform.Adverts;

/// <summary>
/// One house advert as the game hands it to the service: its id (named in the trace), the
/// headline, a <see cref="Short"/> headline that fits the 320-wide banner, a line of body text,
/// the label of its button, and its colours.
/// </summary>
public sealed record HousePromo(string Id, string Headline, string Short, string Body, string Action, UiColor Top, UiColor Bottom, UiColor Accent);

/// <summary>
/// The game's side of the house adverts: what there is to promote, which promotions make sense
/// for the player now, and what a promotion's button does. The service asks
/// <see cref="IsRelevant"/> whenever it puts a promotion on screen and every frame for the banners
/// on screen, and <see cref="CanFollow"/> every frame for the banners on screen, so both must be
/// cheap and allocate nothing.
/// </summary>
public interface IHouseAdSource
{
    /// <summary>Every promotion, in the order the banners and the full-screen card take them.</summary>
    IReadOnlyList<HousePromo> Promos { get; }

    /// <summary>False when the promotion offers what the player already has; it is then not shown.</summary>
    bool IsRelevant(HousePromo promo);

    /// <summary>True when the promotion's button can take the player where it says from the screen they are on.</summary>
    bool CanFollow(HousePromo promo);

    /// <summary>Takes the player where the promotion's button says; called only while <see cref="CanFollow"/> is true.</summary>
    void Follow(HousePromo promo);
}

/// <summary>The looks the house adverts share; made here, once.</summary>
public static class HouseAdArt
{
    public static readonly UiColor BadgeColor = UiColor.Hex(0xffc928);
    public static readonly UiColor BadgeText = UiColor.Hex(0x202020);
    public static readonly UiColor Backdrop = new(0, 0, 0, 190);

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
