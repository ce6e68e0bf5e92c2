using Busway.Ads;
using Busway.Platform.Core;

namespace Busway.Menu;

/// <summary>
/// Takes the player where a house advert's button says, through the menu's own operations, as
/// if they had pressed the buttons on the way: back out of the panel that is open, then on to
/// the showroom on the advertised bus or to a mode's level panel. On the way to a level panel a
/// bus that is not bought gives way to the next open one to its left (bus 1 always is), so an
/// advert never leads round the showroom's lock. While the menu is loaded it is the advert
/// service's way in; from the loading screen there is no way back, so adverts lead nowhere then.
/// </summary>
public sealed class AdvertLinks : Component
{
    public mainmanu Menu = null!;

    /// <summary>True while a panel is open that the menu's operations lead away from (not the loading screen).</summary>
    public bool CanFollow =>
        IsActive && !Menu.loading_panel.ActiveSelf
        && (Menu.mainmnau_panel.ActiveSelf || Menu.exit_panel.ActiveSelf || Menu.bus_selection_panel.ActiveSelf
            || Menu.mode_panel.ActiveSelf || Menu.pick_level.ActiveSelf || Menu.parking_level.ActiveSelf);

    protected override void OnEnabled()
    {
        if (AdmobController.AD is { } ad)
        {
            ad.House.Links = this;
        }
    }

    protected override void OnDisabled()
    {
        if (AdmobController.AD is { } ad && ReferenceEquals(ad.House.Links, this))
        {
            ad.House.Links = null;
        }
    }

    /// <summary>Goes to <paramref name="goal"/> from the open panel; does nothing while <see cref="CanFollow"/> is false.</summary>
    public void Follow(HouseAdverts.Goal goal)
    {
        if (!CanFollow)
        {
            return;
        }
        switch (goal)
        {
            case HouseAdverts.Goal.ShowroomBus2:
                ToShowroom();
                ShowBus(2);
                break;
            case HouseAdverts.Goal.ShowroomBus3:
                ToShowroom();
                ShowBus(3);
                break;
            case HouseAdverts.Goal.PickDropLevels:
                ToLevels(pick: true);
                break;
            case HouseAdverts.Goal.ParkingLevels:
                ToLevels(pick: false);
                break;
        }
    }

    /// <summary>Backs out of the open panel to the showroom, or goes on to it from the main menu.</summary>
    private void ToShowroom()
    {
        if (Menu.exit_panel.ActiveSelf)
        {
            Menu.exittomain();
        }
        if (Menu.mainmnau_panel.ActiveSelf)
        {
            Menu.maintocar();
        }
        if (Menu.pick_level.ActiveSelf)
        {
            Menu.picktomode();
        }
        if (Menu.parking_level.ActiveSelf)
        {
            Menu.parkingtomode();
        }
        if (Menu.mode_panel.ActiveSelf)
        {
            Menu.modetocar();
        }
    }

    /// <summary>Steps the showroom's arrows from the bus on show to bus <paramref name="n"/>.</summary>
    private void ShowBus(int n)
    {
        // The arrows set forbus to the bus they show; at most two steps either way.
        for (var steps = 0; steps < 2 && mainmanu.forbus != n; steps++)
        {
            if (mainmanu.forbus < n)
            {
                StepRight();
            }
            else
            {
                StepLeft();
            }
        }
    }

    private void StepRight()
    {
        if (mainmanu.forbus == 1)
        {
            Menu.rght1();
        }
        else
        {
            Menu.rght2();
        }
    }

    private void StepLeft()
    {
        if (mainmanu.forbus == 3)
        {
            Menu.lft2();
        }
        else
        {
            Menu.lft1();
        }
    }

    private void ToLevels(bool pick)
    {
        var target = pick ? Menu.pick_level : Menu.parking_level;
        if (target.ActiveSelf)
        {
            return;
        }
        if (Menu.pick_level.ActiveSelf)
        {
            Menu.picktomode();
        }
        else if (Menu.parking_level.ActiveSelf)
        {
            Menu.parkingtomode();
        }
        if (!Menu.mode_panel.ActiveSelf)
        {
            ToShowroom();
            // A locked bus on show is not taken on: step left to one the player has.
            while (mainmanu.forbus > 1 && (Menu.lockimg1.ActiveSelf || Menu.lockimg2.ActiveSelf))
            {
                StepLeft();
            }
            Menu.cartomode();
        }
        if (pick)
        {
            Menu.modetopick();
        }
        else
        {
            Menu.modetoparking();
        }
    }
}
