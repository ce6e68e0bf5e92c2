using Busway.Menu;
using Busway.Platform.Adverts;
using Busway.Platform.Core;
using Busway.Platform.Ui;
using Busway.Progress;

namespace Busway.Ads;

/// <summary>
/// The game's house adverts, handed to the advert service: the copy, which promotions make sense
/// for the player now, and where each one's button leads. A promotion never offers what the
/// player already has: a bought bus, an open level, a mode already tried. Its button leads into
/// the menu (the showroom on that bus, a mode's level panel) through the menu's own operations,
/// while the menu is there to take it (<see cref="Links"/>); from the loading screen and the
/// driving scene it leads nowhere.
/// </summary>
public sealed class HouseAdverts : IHouseAdSource
{
    /// <summary>Where a promotion's button leads.</summary>
    public enum Goal
    {
        /// <summary>The showroom, showing bus 2.</summary>
        ShowroomBus2,

        /// <summary>The showroom, showing bus 3.</summary>
        ShowroomBus3,

        /// <summary>The pick-and-drop level panel.</summary>
        PickDropLevels,

        /// <summary>The parking level panel.</summary>
        ParkingLevels,
    }

    /// <summary>What a promotion offers, which decides when the player already has it.</summary>
    private enum Offer
    {
        ParkingMode,
        Bus2,
        Bus3,
        NightRoute,
        FirstWin,
    }

    private sealed record Entry(HousePromo Promo, Offer Offer, Goal Goal);

    private static readonly Entry[] Entries =
    [
        new(new HousePromo("parking-mode", "Try PARKING mode \u2014 10 levels", "PARKING mode \u2014 10 levels",
                "Three chances to fit the bus in the bay.", "PLAY",
                UiColor.Hex(0x1f6fd1), UiColor.Hex(0x0b2f66), UiColor.Hex(0xffc928)),
            Offer.ParkingMode, Goal.ParkingLevels),
        new(new HousePromo("royal-red", "Unlock the ROYAL RED coach", "Unlock the ROYAL RED coach",
                $"The third bus of the showroom, for {mainmanu.Bus3Price} coins.", "SEE IT",
                UiColor.Hex(0xc8202f), UiColor.Hex(0x5c0a12), UiColor.Hex(0xffe08a)),
            Offer.Bus3, Goal.ShowroomBus3),
        new(new HousePromo("night-route", "Night route: Level 2", "Night route: Level 2",
                "Win level 1 and drive the late passengers home under the street lamps.", "DRIVE",
                UiColor.Hex(0x2b2f6b), UiColor.Hex(0x0a0c24), UiColor.Hex(0x7fe3ff)),
            Offer.NightRoute, Goal.PickDropLevels),
        new(new HousePromo("first-win", "Every won level pays 500 coins", "Win a level: 500 coins",
                "Win pick-and-drop routes and fill your wallet.", "GO",
                UiColor.Hex(0x1d8a4a), UiColor.Hex(0x0a3b1f), UiColor.Hex(0xfff27a)),
            Offer.FirstWin, Goal.PickDropLevels),
        new(new HousePromo("metro-blue", "Unlock the METRO BLUE bus", "Unlock the METRO BLUE bus",
                $"The second bus of the showroom, for {mainmanu.Bus2Price} coins.", "SEE IT",
                UiColor.Hex(0x1b8fc9), UiColor.Hex(0x0a3550), UiColor.Hex(0xa8ecff)),
            Offer.Bus2, Goal.ShowroomBus2),
    ];

    /// <summary>Every promotion, in the order the banners and the full-screen card take them.</summary>
    public static readonly IReadOnlyList<HousePromo> Copy = Entries.Select(e => e.Promo).ToArray();

    private readonly Engine _engine;
    private bool _parkingTried;

    public HouseAdverts(Engine engine) => _engine = engine;

    public IReadOnlyList<HousePromo> Promos => Copy;

    /// <summary>The menu's way into its panels, while the menu scene is loaded; null elsewhere.</summary>
    public AdvertLinks? Links { get; set; }

    /// <summary>Where the promotion's button leads.</summary>
    public static Goal GoalOf(HousePromo promo) => EntryOf(promo).Goal;

    /// <summary>
    /// The parking level panel was opened in this run of the game: parking mode counts as tried
    /// from now on (across runs, a won parking level in "levelss" says so).
    /// </summary>
    public void NoteParkingTried() => _parkingTried = true;

    public bool IsRelevant(HousePromo promo)
    {
        var prefs = _engine.Prefs;
        return EntryOf(promo).Offer switch
        {
            Offer.ParkingMode => !_parkingTried && prefs.GetInt(PrefKeys.ParkingLevels) < 2,
            Offer.Bus2 => prefs.GetInt(PrefKeys.Bus2) < 1,
            Offer.Bus3 => prefs.GetInt(PrefKeys.Bus3) < 1,
            Offer.NightRoute => prefs.GetInt(PrefKeys.PickDropLevels) < 2,
            _ => prefs.GetInt(PrefKeys.PickDropLevels) < 2 && prefs.GetInt(PrefKeys.ParkingLevels) < 2,
        };
    }

    public bool CanFollow(HousePromo promo) => Links is { } links && links.CanFollow;

    public void Follow(HousePromo promo) => Links?.Follow(EntryOf(promo).Goal);

    private static Entry EntryOf(HousePromo promo)
    {
        foreach (var e in Entries)
        {
            if (ReferenceEquals(e.Promo, promo))
            {
                return e;
            }
        }
        throw new ArgumentException($"'{promo.Id}' is not one of the game's house adverts.", nameof(promo));
    }
}
