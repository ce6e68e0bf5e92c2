using Busway.Platform.Core;
using Busway.Progress;
using Busway.Tests.Harness;
using Busway.Tests.Menu;

namespace Busway.Tests.Layout;

/// <summary>
/// The game's own layouts wire every reference their components need: the menu (with and
/// without adverts) and the driving scene of every level of both modes load past the load's
/// check of laid-out references, and start.
/// </summary>
public sealed class LayoutWiringTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menu_is_wired(bool noAds)
    {
        using var h = GameHarness.Menu(noAds: noAds);
        h.Frame();
        Assert.Equal(SceneNames.Menu, h.Scene.Name);
        Assert.NotNull(h.Engine.FindObjectOfType<Busway.Menu.mainmanu>());
    }

    [Theory]
    [MemberData(nameof(MenuNavigationTests.EveryLevel), MemberType = typeof(MenuNavigationTests))]
    public void Every_level_is_wired(GameMode mode, int level)
    {
        using var h = GameHarness.Level(mode, level);
        h.Frame();
        Assert.Equal(SceneNames.Gameplay, h.Scene.Name);
        Assert.NotNull(h.Engine.FindObjectOfType<Busway.Drive.gameplay>());
    }
}
