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
}
