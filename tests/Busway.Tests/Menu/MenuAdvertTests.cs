/*
 * Checks that one AdmobController lives on through scene loads, that three menu panels carry
 * AdOnOff, and that the menu still works when adverts are switched off.
 */
using Busway.Ads;
using Busway.Menu;
using Busway.Progress;
using Busway.Tests.Harness;
using static Busway.Tests.Menu.MenuSteps;

namespace Busway.Tests.Menu;

public sealed class MenuAdvertTests
{
    [Fact]
    public void The_menus_advert_controller_survives_loads_and_a_later_copy_destroys_itself()
    {
        using var h = GameHarness.Menu();
        h.Frame();
        var first = AdmobController.AD;
        Assert.NotNull(first);
        // Objects in the Survivors scene are not torn down with the active scene, so the
        // controller must be there before the first load.
        Assert.Same(h.Engine.Scenes.Survivors, first!.GameObject.Scene);

        PlayLevel(h, GameMode.PickDrop, 1);
        Assert.Same(first, AdmobController.AD);
        Assert.False(first.GameObject.Destroyed);

        BackToMenu(h);
        Assert.Same(first, AdmobController.AD);
        // The survivor lives in another scene, so finding nothing here means that the reloaded
        // menu's own copy is gone.
        Assert.Null(h.Scene.Find("AdmobController"));
        Assert.Single(h.Engine.Scenes.Survivors.Roots, r => r.Get<AdmobController>() is not null && !r.Destroyed);
    }

    [Theory]
    [InlineData("canvas/pick_level")]
    [InlineData("canvas/parking_level")]
    [InlineData("canvas/exit_panel")]
    public void The_advert_panels_carry_the_advert_component(string panel)
    {
        using var h = GameHarness.Menu();
        Assert.NotNull(h.Obj(panel).Get<AdOnOff>());
    }

    [Fact]
    public void Without_adverts_the_menu_works_the_same()
    {
        using var h = GameHarness.Menu(noAds: true);
        h.Frame();
        Assert.Null(AdmobController.AD);
        // The exit and parking panels both carry AdOnOff, so this path opens and closes them while
        // AdmobController.AD is null.
        PressAll(h, "maintoexit exittomain");
        Assert.Equal("mainmnau_panel", OpenPanels(h));
        PlayLevel(h, GameMode.Parking, 1);
        Assert.Equal(1, mainmanu.pr_levelno);
    }
}
