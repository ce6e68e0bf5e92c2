/*
 * Checks that the font files are present with their licence, and that GameAssets makes each sound,
 * ground and paint once and then hands out the same object. The last test does so while the
 * background pool is making the same assets.
 */
using Busway.Art;

namespace Busway.Tests.Art;

public sealed class GameAssetsTests
{
    [Fact]
    public void Fonts_ship_with_their_licence()
    {
        foreach (var bold in new[] { false, true })
        {
            var path = GameAssets.FontFile(bold);
            Assert.True(File.Exists(path), $"missing {path}");
            // Taking four bytes throws on a shorter file, so an empty font file fails here as
            // well.
            var head = File.ReadAllBytes(path)[..4];
            Assert.Equal(new byte[] { 0, 1, 0, 0 }, head);
        }
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(GameAssets.FontFile())!, "LICENSE-DejaVu.txt")));
    }

    [Fact]
    public void Game_assets_make_each_sound_once()
    {
        var assets = new GameAssets();
        Assert.Same(assets.Sound("horn"), assets.Sound("horn"));
        Assert.Same(assets.BusPaint(2), assets.BusPaint(2));
        Assert.NotSame(assets.Ground(1), assets.Ground(2));
    }

    [Fact]
    public async Task What_the_layout_asks_for_while_the_pool_makes_everything_is_made_once()
    {
        var assets = new GameAssets();
        var background = assets.MakeAllInBackground();
        // The layout's thread asks at once, racing the pool for the same sounds and textures.
        var horn = assets.Sound("horn");
        var ground = assets.Ground(3);
        var paint = assets.BusPaint(1);
        // Waiting brings out any error from the pool, and makes the checks below run after it has
        // had its chance to replace what was handed out earlier.
        await background;
        Assert.Same(horn, assets.Sound("horn"));
        Assert.Same(ground, assets.Ground(3));
        Assert.Same(paint, assets.BusPaint(1));
        Assert.Same(assets.Owner, ground.Owner);
        Assert.All(GameAssets.SoundNames, name => Assert.NotEmpty(assets.Sound(name).Samples));
        Assert.Throws<ArgumentException>(() => assets.Sound("no such sound"));
    }
}
