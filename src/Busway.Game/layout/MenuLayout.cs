/*
 * Assembles the menu scene from code. Build creates the mainmanu component first and passes it
 * through one builder per part; each builder stores what it makes in the component's fields and
 * binds its buttons to the component's methods. The panels' way-back buttons gather in one list,
 * which goes to BackKey once the panels exist. Elements are placed in 1280x720 reference pixels,
 * and Tight gives many of them a second place for small windows. The order of the calls in Build
 * matters, because later builders read fields that earlier ones filled.
 */
using System.Globalization;
using System.Numerics;
using Busway.Ads;
using Busway.Art;
using Busway.Menu;
using Busway.Platform.Audio;
using Busway.Platform.Core;
using Busway.Platform.Render;
using Busway.Platform.Ui;
using Busway.Platform.Vehicle;
using Busway.Settings;

namespace Busway.Layout;

/// <summary>
/// Lays out the menu scene "mainmanu": a 3D showroom (stage, bus, light, sky and an orbiting
/// camera) behind one canvas of panels. As laid out only the main menu is open, the sound is on
/// (the sound-off button shows) and the showroom shows bus 1. The top-left and top-right
/// 330x60 corners stay free of buttons: the two top banners show there.
/// </summary>
public static class MenuLayout
{
    public const string SceneName = SceneNames.Menu;

    // Palette: deep navy panels, amber accents, white text.
    private static readonly UiColor Navy = UiColor.Hex(0x0d1b36, 215);
    private static readonly UiColor NavyDeep = UiColor.Hex(0x081226, 240);
    private static readonly UiColor Amber = UiColor.Hex(0xf5a623);
    private static readonly UiColor AmberDark = UiColor.Hex(0x2a1a00);
    private static readonly UiColor Slate = UiColor.Hex(0x2a3d66, 235);
    private static readonly UiColor Mist = UiColor.Hex(0xc9d6ee);
    private static readonly UiColor Good = UiColor.Hex(0x2f9e63, 235);
    private static readonly UiColor Bad = UiColor.Hex(0xc94040, 235);

    private static readonly ButtonStyle Primary = new(Amber, AmberDark, UiColor.Transparent);
    private static readonly ButtonStyle Secondary = new(Slate, UiColor.White, UiColor.Transparent);
    private static readonly ButtonStyle Card = new(Navy, UiColor.White, Amber);

    // Anchors: the edge or corner an element keeps its place by on other window shapes.
    private static readonly Vector2 TopCentre = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    /// <summary>
    /// The y axis runs downwards, so 1 is the bottom edge.
    /// </summary>
    private static readonly Vector2 BottomLeft = new(0f, 1f);
    private static readonly Vector2 BottomCentre = new(0.5f, 1f);
    private static readonly Vector2 BottomRight = new(1f, 1f);
    private static readonly Vector2 MidLeft = new(0f, 0.5f);
    private static readonly Vector2 MidRight = new(1f, 0.5f);

    // Shared places, in reference pixels.
    private static readonly UiRect HeaderRect = new(340, 84, 600, 60);
    private static readonly UiRect BackRect = new(40, 616, 200, 72);
    /// <summary>
    /// Mirrors BackRect: it ends at 1240, leaving the same 40 pixels at the right that BackRect
    /// leaves at the left.
    /// </summary>
    private static readonly UiRect NextRect = new(1040, 616, 200, 72);

    /// <summary>A rectangle larger than any window shape, so that a backdrop covers the screen.</summary>
    private static readonly UiRect Backdrop = new(-640, -360, 2560, 1440);

    public static void Build(Scene scene, GameConfig config)
    {
        // The advert controller first: starts run in layout order, so its set-up is done by the
        // time the menu's start asks for the top banners.
        AdsLayout.AddController(scene, config);
        var menuGo = new GameObject(scene, "mainmanu");
        var menu = menuGo.Add<mainmanu>();
        // House adverts lead into the menu's panels through its own operations.
        menuGo.Add<AdvertLinks>().Menu = menu;
        // The component opens these pages from its own operations, so it gets the addresses from
        // the settings here.
        menu.rateUsUrl = config.Settings.RateUsUrl;
        menu.privacyPolicyUrl = config.Settings.PrivacyPolicyUrl;

        BuildShowroom(scene, config, menu);
        // Runs before the panels: the bus panel copies menu.error_sound into its guard and the
        // settings panel is given menu.btnclickl, and both would still be null if the sounds came
        // later.
        BuildSounds(scene, config, menu);

        var canvas = new GameObject(scene, "canvas");
        canvas.Add<Canvas>();
        var backs = new List<Button>();
        BuildCoins(canvas, menu);
        BuildMainPanel(canvas, menu, backs, out var settingsButton);
        BuildExitPanel(canvas, menu, backs);
        BuildShowroomPanel(canvas, menu, backs);
        BuildModePanel(canvas, menu, backs);
        // Added ahead of the level panels, which take their star data from its Records and bind
        // their RECORDS button to its ShowRecords. Its Panel and Rows are filled in later by
        // BuildRecordsPanel.
        var records = canvas.Add<RecordsView>();
        records.Records = config.Records;
        // Position in the array decides the level: the first entry belongs to level 1, and the
        // array's length sets how many buttons are made. The prefix plus the number must spell the
        // method's name, as "pk_level" and 3 give pk_level3.
        menu.pick_level = BuildLevelPanel<picklevellockimg>(canvas, "pick_level", "PICK & DROP - LEVELS", "pk_level",
            new Action[] { menu.pk_level1, menu.pk_level2, menu.pk_level3, menu.pk_level4, menu.pk_level5, menu.pk_level6, menu.pk_level7, menu.pk_level8, menu.pk_level9, menu.pk_level10 },
            nameof(mainmanu.picktomode), menu.picktomode, backs, Progress.GameMode.PickDrop, records);
        menu.parking_level = BuildLevelPanel<parkinglevelockimg>(canvas, "parking_level", "PARKING - LEVELS", "parking_level",
            new Action[] { menu.parking_level1, menu.parking_level2, menu.parking_level3, menu.parking_level4, menu.parking_level5, menu.parking_level6, menu.parking_level7, menu.parking_level8, menu.parking_level9, menu.parking_level10 },
            nameof(mainmanu.parkingtomode), menu.parkingtomode, backs, Progress.GameMode.Parking, records);
        menu.parking_level.Add<ParkingTried>();
        // Comes after both level panels because the records view has to lie over whichever of them
        // is open.
        BuildRecordsPanel(canvas, records, backs);
        BuildLoadingPanel(canvas, menu);
        // ToArray takes a copy, so a button added to the list after this line would never reach
        // BackKey.
        canvas.Add<BackKey>().Backs = backs.ToArray();
        BuildSaveNotice(canvas, menu, config);
        // Settings lie over everything else of the menu; they replace the main menu while open.
        var settings = SettingsPanelLayout.Build(scene, canvas, config.PlayerSettings, config.Assets, opener: menu.mainmnau_panel, click: menu.btnclickl);
        // The settings button had to be made with the main panel, yet the settings panel needs
        // that main panel as its opener. The button therefore starts with an empty action and gets
        // its real one here.
        settingsButton.Bind(SettingsPanel.OpenOperation, settings.Open);
        canvas.Add<DesktopKeys>().Settings = config.PlayerSettings;
    }

    // ---- Panels ---------------------------------------------------------------------------

    private static void BuildCoins(GameObject canvas, mainmanu menu)
    {
        // Hangs from the canvas and not from a panel, so switching between panels leaves the coin
        // count in place.
        var coins = new GameObject(canvas.Scene, "coins", canvas);
        // Compact: narrower, so that it stays clear of the two top banners.
        Tight(MakeImage(coins, "coins_bg", new UiRect(530, 8, 220, 56), TopCentre, Navy), new UiRect(565, 8, 150, 56));
        Tight(MakeIcon(coins, "coin_icon", new UiRect(544, 14, 44, 44), TopCentre, "coin", Amber), new UiRect(572, 14, 44, 44));
        menu.txt = Tight(MakeLabel(coins, "txt", new UiRect(596, 8, 144, 56), TopCentre, "0", 34, UiColor.White, TextAlign.Left), new UiRect(618, 8, 94, 56));
        // Tight turns shrinking on for buttons only, so the label asks for it itself; its width
        // drops from 144 to 94 in the compact layout, where a long total needs a smaller font.
        menu.txt.ShrinkToFit = true;
    }

    /// <summary>
    /// Fills menu.mainmnau_panel, which the save notice and the settings panel both read, so it
    /// must run before either of them is built.
    /// </summary>
    private static void BuildMainPanel(GameObject canvas, mainmanu menu, List<Button> backs, out Button menuSettings)
    {
        var panel = MakePanel(canvas, "mainmnau_panel", active: true);
        menu.mainmnau_panel = panel;
        MakeLabel(panel, "title", new UiRect(290, 96, 700, 130), TopCentre, "BUSWAY", 112, Amber);
        MakeLabel(panel, "tagline", new UiRect(290, 222, 700, 40), TopCentre, "Drive the city. Park like a pro.", 28, Mist);
        // Runs from 596 down to 896, well past the 720 canvas, and from -640 to 1920 across, so no
        // gap opens at the foot of a taller or wider window.
        MakeImage(panel, "bottom_bar", new UiRect(-640, 596, 2560, 300), BottomCentre, Navy.WithAlpha(150));

        Tight(MakeButton(panel, "maintocar", new UiRect(490, 476, 300, 96), BottomCentre, "PLAY", "play", Primary, nameof(mainmanu.maintocar), menu.maintocar, 44), new UiRect(540, 520, 200, 80));
        // The bottom bar: EXIT at the left, SETTINGS, RATE US and PRIVACY in the middle, the
        // sound at the right; compact, five equal buttons in one centred row.
        UiRect Bar(int i) => new(230 + i * 166, 616, 156, 72);
        // Five buttons of 156 with gaps of 10 take 820 pixels, from 230 to 1050, which centres the
        // row on 640. The compact anchor is given as BottomCentre for the whole row, because EXIT
        // and the sound button otherwise hang from the corners and would drift away from the
        // others.
        menuSettings = Tight(MakeButton(panel, SettingsPanel.OpenOperation, new UiRect(310, 616, 210, 72), BottomCentre, "SETTINGS", "settings", Secondary, SettingsPanel.OpenOperation, () => { }), Bar(1), BottomCentre);
        Tight(MakeButton(panel, "Rate_Us", new UiRect(535, 616, 210, 72), BottomCentre, "RATE US", "star", Secondary, nameof(mainmanu.Rate_Us), menu.Rate_Us), Bar(2), BottomCentre);
        Tight(MakeButton(panel, "PrivacyPolicy", new UiRect(760, 616, 210, 72), BottomCentre, "PRIVACY", "check", Secondary, nameof(mainmanu.PrivacyPolicy), menu.PrivacyPolicy), Bar(3), BottomCentre);
        // This panel has no BACK button, so EXIT takes its place in the list and is what the back
        // key presses here.
        backs.Add(Tight(MakeButton(panel, "maintoexit", BackRect, BottomLeft, "EXIT", "close", Secondary, nameof(mainmanu.maintoexit), menu.maintoexit), Bar(0), BottomCentre));

        // One place, two faces: the sound-off button shows while the sound is on.
        var soundRect = new UiRect(1000, 616, 240, 72);
        // The caption tells the present state while the press reverses it: offbtn reads SOUND ON
        // and runs soundoff, and onbtn is the opposite.
        var offbtn = Tight(MakeButton(panel, "offbtn", soundRect, BottomRight, "SOUND ON", "sound-on", Secondary, nameof(mainmanu.soundoff), menu.soundoff), Bar(4), BottomCentre);
        var onbtn = Tight(MakeButton(panel, "onbtn", soundRect, BottomRight, "SOUND OFF", "sound-off", Secondary, nameof(mainmanu.soundon), menu.soundon), Bar(4), BottomCentre);
        // Each hides itself and shows the other in its place: the keyboard focus follows.
        offbtn.FocusTwins = [onbtn];
        onbtn.FocusTwins = [offbtn];
        menu.offbtn = offbtn.GameObject;
        menu.onbtn = onbtn.GameObject;
        menu.onbtn.SetActive(false);
    }

    /// <summary>A small notice above the exit button, hidden as laid out: progress is not being saved, and why.</summary>
    private static void BuildSaveNotice(GameObject canvas, mainmanu menu, GameConfig config)
    {
        var rect = new UiRect(40, 490, 420, 92);
        // A child of the main panel, so it disappears together with that panel whatever its own
        // state is.
        var notice = MakeImage(menu.mainmnau_panel, "save_notice", rect, BottomLeft, NavyDeep.WithAlpha(230));
        notice.Outline = Amber;
        // Child rectangles are in canvas pixels, not relative to the parent, so the parent's
        // corner is added by hand: 40 + 16 puts the text at 56. Taking 32 off the width leaves 16
        // free on both sides.
        MakeLabel(notice.GameObject, "title", new UiRect(rect.X + 16, rect.Y + 8, rect.W - 32, 36), BottomLeft, "Progress is not being saved", 26, Amber, TextAlign.Left);
        var reason = MakeLabel(notice.GameObject, "reason", new UiRect(rect.X + 16, rect.Y + 46, rect.W - 32, 36), BottomLeft, "", 20, Mist, TextAlign.Left);
        notice.GameObject.SetActive(false);
        // Sits on the canvas, which is active, and not on the notice, which starts hidden. It gets
        // the panel, the notice and the empty reason label to work with.
        var teller = canvas.Add<SaveNotice>();
        teller.Panel = menu.mainmnau_panel;
        teller.Notice = notice.GameObject;
        teller.Reason = reason;
        teller.Memory = config.SaveNotice;
    }

    private static void BuildExitPanel(GameObject canvas, mainmanu menu, List<Button> backs)
    {
        var panel = MakePanel(canvas, "exit_panel", active: false);
        menu.exit_panel = panel;
        panel.Add<AdOnOff>();
        // Takes raycasts as well as dimming, so presses beside the card do not reach whatever lies
        // underneath.
        MakeImage(panel, "dim", Backdrop, Centre, UiColor.Black.WithAlpha(150), raycast: true);
        MakeImage(panel, "card", new UiRect(390, 220, 500, 290), Centre, NavyDeep).Outline = Amber;
        MakeLabel(panel, "question", new UiRect(410, 250, 460, 60), Centre, "Leave Busway?", 44, UiColor.White);
        MakeLabel(panel, "note", new UiRect(410, 310, 460, 40), Centre, "Your coins and buses are saved.", 24, Mist);
        MakeButton(panel, "quitgame", new UiRect(420, 400, 210, 80), Centre, "YES", "check", Primary, nameof(mainmanu.quitgame), menu.quitgame);
        // NO is the entry in the back list, so the back key on this panel means staying in the
        // game and never quits it.
        backs.Add(MakeButton(panel, "exittomain", new UiRect(650, 400, 210, 80), Centre, "NO", "close", Secondary, nameof(mainmanu.exittomain), menu.exittomain));
    }

    /// <summary>
    /// Lays out the bus choice in the state for bus 1: its caption and the first right arrow show,
    /// while the other arrows, captions, buy buttons, locks and messages start hidden. It reads
    /// menu.error_sound, so the sounds must exist already.
    /// </summary>
    private static void BuildShowroomPanel(GameObject canvas, mainmanu menu, List<Button> backs)
    {
        var panel = MakePanel(canvas, "bus_selection_panel", active: false);
        menu.bus_selection_panel = panel;
        MakeLabel(panel, "header", HeaderRect, TopCentre, "CHOOSE YOUR BUS", 42, UiColor.White);

        var leftRect = new UiRect(40, 300, 100, 120);
        var rightRect = new UiRect(1140, 300, 100, 120);
        // The first bus has nothing to its left, so both left arrows start hidden. Both arrows of
        // a side share one rectangle, so only one of them should be active at a time.
        var left1 = MakeButton(panel, "left1", leftRect, MidLeft, "", "arrow-left", Primary, nameof(mainmanu.lft1), menu.lft1, active: false);
        var left2 = MakeButton(panel, "left2", leftRect, MidLeft, "", "arrow-left", Primary, nameof(mainmanu.lft2), menu.lft2, active: false);
        var right1 = MakeButton(panel, "right1", rightRect, MidRight, "", "arrow-right", Primary, nameof(mainmanu.rght1), menu.rght1);
        var right2 = MakeButton(panel, "right2", rightRect, MidRight, "", "arrow-right", Primary, nameof(mainmanu.rght2), menu.rght2, active: false);
        // An arrow hides itself as it steps: the focus goes to the arrow that takes its place,
        // and at either end of the row to the arrow that steps back, so Enter keeps stepping.
        right1.FocusTwins = [right2];
        right2.FocusTwins = [right1, left2];
        left2.FocusTwins = [left1];
        left1.FocusTwins = [left2, right1];
        menu.left1 = left1.GameObject;
        menu.left2 = left2.GameObject;
        menu.right1 = right1.GameObject;
        menu.right2 = right2.GameObject;

        // The lock shows over the bus itself, which stands at the middle of the screen.
        var lockRect = new UiRect(570, 270, 140, 140);
        // Both badges use the same square, whose middle is (640, 340), so they replace each other
        // and are never meant to show together.
        menu.lockimg1 = MakeLockBadge(panel, "lockimg1", lockRect);
        menu.lockimg2 = MakeLockBadge(panel, "lockimg2", lockRect);

        var captionRect = new UiRect(390, 522, 500, 64);
        MakeImage(panel, "caption_bg", captionRect, BottomCentre, Navy);
        menu.ptxt1 = MakeLabel(panel, "ptxt1", captionRect, BottomCentre, "CITY CLASSIC - free", 36, UiColor.White).GameObject;
        // Kept as labels here because two users need different things: the menu switches the
        // objects on and off, while the guard works with the text itself.
        var ptxt2 = MakeLabel(panel, "ptxt2", captionRect, BottomCentre, Bus2Name + " - " + mainmanu.Bus2Price, 36, UiColor.White);
        var ptxt3 = MakeLabel(panel, "ptxt3", captionRect, BottomCentre, Bus3Name + " - " + mainmanu.Bus3Price, 36, UiColor.White);
        menu.ptxt2 = ptxt2.GameObject;
        menu.ptxt3 = ptxt3.GameObject;
        menu.ptxt2.SetActive(false);
        menu.ptxt3.SetActive(false);

        var buyRect = new UiRect(510, 616, 260, 72);
        // The numbers are one behind the bus: buy1 and unlockcar1 belong to bus 2, buy2 and
        // unloackcar2 to bus 3, since bus 1 is free. The price comes from the same constant as the
        // caption, so the two agree.
        menu.buy1 = MakeButton(panel, "buy1", buyRect, BottomCentre, "BUY " + mainmanu.Bus2Price, "coin", Primary, nameof(mainmanu.unlockcar1), menu.unlockcar1, active: false).GameObject;
        menu.buy2 = MakeButton(panel, "buy2", buyRect, BottomCentre, "BUY " + mainmanu.Bus3Price, "coin", Primary, nameof(mainmanu.unloackcar2), menu.unloackcar2, active: false).GameObject;

        var messageRect = new UiRect(440, 160, 400, 60);
        // Both outcomes of a purchase appear in the same place, so the menu has to show one at a
        // time.
        menu.puchased_txt = MakeMessage(panel, "puchased_txt", messageRect, "Bus unlocked!", "check", Good);
        menu.sorry_txt = MakeMessage(panel, "sorry_txt", messageRect, "Not enough coins", "close", Bad);

        // Starts without text, because the wording depends on which bus is refused; the guard
        // holds both sentences and the label to put them in.
        var refusal = MakeMessage(panel, "refusal", new UiRect(360, 160, 560, 60), "", "lock", Bad);

        MakeBackButton(panel, nameof(mainmanu.cartomain), menu.cartomain, backs);
        var next = MakeButton(panel, "cartomode", NextRect, BottomRight, "NEXT", "play", Primary, nameof(mainmanu.cartomode), menu.cartomode);

        // A locked bus is bought before it is driven: NEXT waits for the purchase and says why.
        var guard = menu.GameObject.Add<ShowroomLock>();
        guard.Next = next;
        guard.Lockimg1 = menu.lockimg1;
        guard.Lockimg2 = menu.lockimg2;
        guard.Ptxt2 = ptxt2;
        guard.Ptxt3 = ptxt3;
        // Read from the labels now, while they still hold the price text, so that the guard can
        // tell the locked wording from the owned one after a caption changes.
        guard.LockedCaption2 = ptxt2.Text;
        guard.LockedCaption3 = ptxt3.Text;
        guard.OwnedCaption2 = Bus2Name + " - owned";
        guard.OwnedCaption3 = Bus3Name + " - owned";
        guard.Refusal = refusal;
        // Depends on MakeMessage naming its label "text"; if that child is renamed, the lookup
        // finds nothing and building the menu fails.
        guard.RefusalText = refusal.Find("text")!.Get<Label>()!;
        guard.Refusal2 = $"Buy this bus first: {mainmanu.Bus2Price} coins";
        guard.Refusal3 = $"Buy this bus first: {mainmanu.Bus3Price} coins";
        guard.ErrorSound = menu.error_sound;
    }

    /// <summary>
    /// One name feeds both the price caption and the owned caption, so a bus cannot be called two
    /// different things.
    /// </summary>
    private const string Bus2Name = "METRO BLUE";
    private const string Bus3Name = "ROYAL RED";

    private static void BuildModePanel(GameObject canvas, mainmanu menu, List<Button> backs)
    {
        var panel = MakePanel(canvas, "mode_panel", active: false);
        menu.mode_panel = panel;
        MakeLabel(panel, "header", HeaderRect, TopCentre, "SELECT MODE", 42, UiColor.White);
        // Each card has a normal and a compact rectangle. The normal pair spans 250 to 1030 with a
        // gap of 40, the compact pair 270 to 1010 with a gap of 20, and both are centred on 640.
        MakeModeCard(panel, "modetopick", new UiRect(250, 180, 370, 330), new UiRect(270, 150, 360, 250), "PICK & DROP", "Carry passengers along the city route", nameof(mainmanu.modetopick), menu.modetopick);
        MakeModeCard(panel, "modetoparking", new UiRect(660, 180, 370, 330), new UiRect(650, 150, 360, 250), "PARKING", "Fit the coach into the marked bay", nameof(mainmanu.modetoparking), menu.modetoparking);
        MakeBackButton(panel, nameof(mainmanu.modetocar), menu.modetocar, backs);
    }

    /// <summary>
    /// Ten level buttons in two rows of five, named <paramref name="prefix"/>1..10, with a lock over
    /// each of levels 2..10 that takes the presses meant for the button below it.
    /// </summary>
    private static GameObject BuildLevelPanel<TLocks>(GameObject canvas, string name, string title, string prefix, Action[] levelOps,
        string backOperation, Action back, List<Button> backs, Progress.GameMode mode, RecordsView records)
        where TLocks : LevelLockImages, new()
    {
        var panel = MakePanel(canvas, name, active: false);
        panel.Add<AdOnOff>();
        MakeLabel(panel, "header", HeaderRect, TopCentre, title, 42, UiColor.White);

        // Centres the row: five squares of 150 and four gaps of 30 take 870 of the 1280 pixels, so
        // the first starts at 205.
        const float size = 150f, gap = 30f, left = (Canvas.ReferenceWidth - (5 * size + 4 * gap)) / 2f;
        // Compact: smaller squares, clear of the header and the back button.
        const float small = 104f, smallGap = 12f, smallLeft = (Canvas.ReferenceWidth - (5 * small + 4 * smallGap)) / 2f;
        // Both sets of rectangles are kept, since the locks further down must cover exactly the
        // same places as their buttons.
        var rects = new UiRect[levelOps.Length];
        var tight = new UiRect[levelOps.Length];
        for (var i = 0; i < levelOps.Length; i++)
        {
            // The remainder gives the column and the quotient the row. Level 8 has index 7, so
            // column 2 and row 1: x is 205 + 2 * 180 = 565 and y is 200 + 180 = 380.
            rects[i] = new UiRect(left + (i % 5) * (size + gap), 200 + (i / 5) * (size + gap), size, size);
            tight[i] = new UiRect(smallLeft + (i % 5) * (small + smallGap), 262 + (i / 5) * (small + smallGap), small, small);
            // Serves both as the object's name and as the name the press is bound under; indexes
            // start at 0 but levels at 1.
            var op = prefix + (i + 1);
            Tight(MakeButton(panel, op, rects[i], Centre, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "", Card, op, levelOps[i], 60), tight[i]);
        }

        // The best stars of each level won, along the foot of its button.
        var stars = new Image[levelOps.Length * 3];
        // Stars are kept in one flat array, three per level: the second star of level 4 is at 3 *
        // 3 + 1 = 10. Anything that reads the array must use the same order.
        for (var i = 0; i < levelOps.Length; i++)
        {
            for (var k = 0; k < 3; k++)
            {
                var r = rects[i];
                // Three icons of 28 at steps of 32 are 92 wide, so starting 46 left of the
                // button's middle centres them.
                var star = MakeIcon(panel, $"stars_{prefix}{i + 1}_{k + 1}", new UiRect(r.X + r.W / 2 - 46 + k * 32, r.Y + r.H - 40, 28, 28), Centre, "star", LevelStars.Dim);
                star.GameObject.SetActive(false);
                stars[i * 3 + k] = star;
            }
        }
        var shown = panel.Add<LevelStars>();
        // Taken from the view at this moment, so Build has to set records.Records before it calls
        // this method.
        shown.Records = records.Records;
        shown.Mode = mode;
        shown.Stars = stars;

        // Index k holds the lock over level k + 1; level 1 has none.
        var locks = new GameObject?[levelOps.Length];
        // Starts at 1, which leaves slot 0 null; code that walks the array has to allow for that.
        // The locks come after the buttons and stars so that they lie on top, and they take
        // raycasts so that a locked level cannot be pressed.
        for (var i = 1; i < levelOps.Length; i++)
        {
            var lockImage = Tight(MakeImage(panel, "lock_" + prefix + (i + 1), rects[i], Centre, NavyDeep.WithAlpha(225), raycast: true), tight[i]);
            lockImage.Icon = "lock";
            lockImage.IconColor = Mist;
            locks[i] = lockImage.GameObject;
        }
        // The type argument picks the lock component for the mode, and the new() constraint lets
        // Add create it.
        panel.Add<TLocks>().levels = locks;
        MakeBackButton(panel, backOperation, back, backs);
        // This panel has no NEXT button, as choosing a level is the next step, so RECORDS can use
        // that corner.
        MakeButton(panel, nameof(RecordsView.ShowRecords), NextRect, BottomRight, "RECORDS", "star", Secondary, nameof(RecordsView.ShowRecords), records.ShowRecords, 26);
        return panel;
    }

    /// <summary>
    /// The records view over the level panels: every level's best, pick-and-drop on the left and
    /// parking on the right, each row the level, its stars, its time and the day; hidden as laid out.
    /// </summary>
    private static void BuildRecordsPanel(GameObject canvas, RecordsView records, List<Button> backs)
    {
        var panel = MakePanel(canvas, "records_panel", active: false);
        // Fully opaque, unlike the plain NavyDeep, because a level panel stays beneath and would
        // shine through; it also catches presses meant for that panel.
        MakeImage(panel, "backdrop", Backdrop, Centre, NavyDeep.WithAlpha(255), raycast: true);
        MakeLabel(panel, "header", HeaderRect, TopCentre, "RECORDS", 42, UiColor.White);
        var rows = new List<RecordRow>();
        // The x values are where the text starts; each column's background begins 14 further left.
        // The two backgrounds span 76 to 624 and 656 to 1204, symmetrical about 640.
        foreach (var (mode, title, x) in new[] { (Progress.GameMode.PickDrop, "PICK & DROP", 90f), (Progress.GameMode.Parking, "PARKING", 670f) })
        {
            var prefix = mode == Progress.GameMode.Parking ? "parking" : "pickdrop";
            MakeImage(panel, prefix + "_column", new UiRect(x - 14, 156, 548, 444), Centre, Navy);
            MakeLabel(panel, prefix + "_title", new UiRect(x, 160, 520, 36), Centre, title, 28, Amber, TextAlign.Left);
            for (var level = 1; level <= 10; level++)
            {
                // Level 1 lands at 198, just below the title that ends at 196, and level 10 at
                // 540, so its row ends at 574 inside a column that reaches 600.
                var y = 160f + level * 38f;
                MakeLabel(panel, $"{prefix}_level{level}", new UiRect(x, y, 110, 34), Centre, "LEVEL " + level.ToString(CultureInfo.InvariantCulture), 22, Mist, TextAlign.Left);
                var stars = new Image[3];
                for (var k = 0; k < 3; k++)
                {
                    // The last star ends at x + 204, which leaves 18 pixels before the time at x +
                    // 222.
                    stars[k] = MakeIcon(panel, $"{prefix}_star{level}_{k + 1}", new UiRect(x + 116 + k * 30, y + 3, 28, 28), Centre, "star", LevelStars.Dim);
                }
                var time = MakeLabel(panel, $"{prefix}_time{level}", new UiRect(x + 222, y, 130, 34), Centre, "", 22, UiColor.White, TextAlign.Left);
                var date = MakeLabel(panel, $"{prefix}_date{level}", new UiRect(x + 356, y, 170, 34), Centre, "", 22, Mist, TextAlign.Left);
                // Each row carries its mode and level along with its elements, so it can be
                // matched to a record without relying on its position. Pick-and-drop's ten rows
                // come first, then parking's.
                rows.Add(new RecordRow { Mode = mode, Level = level, Stars = stars, Time = time, Date = date });
            }
        }
        MakeBackButton(panel, nameof(RecordsView.HideRecords), records.HideRecords, backs);
        records.Panel = panel;
        records.Rows = rows.ToArray();
    }

    private static void BuildLoadingPanel(GameObject canvas, mainmanu menu)
    {
        var panel = MakePanel(canvas, "loading_panel", active: false);
        menu.loading_panel = panel;
        // Catches presses so that nothing underneath can be used during loading. The panel also
        // adds nothing to the back list, so the back key has no button here.
        MakeImage(panel, "backdrop", Backdrop, Centre, NavyDeep, raycast: true);
        MakeLabel(panel, "title", new UiRect(340, 270, 600, 80), Centre, "Loading...", 56, UiColor.White);
        var bar = MakeImage(panel, "bar", new UiRect(390, 370, 500, 28), Centre, Slate);
        bar.FillColor = Amber;
        bar.Fill = 0f;
        var filler = bar.GameObject.Add<LoadingBar>();
        filler.Bar = bar;
        // The duration comes from the menu's own constant, so the bar and the menu work from a
        // single number.
        filler.Seconds = mainmanu.LoadingSeconds;
        MakeLabel(panel, "tip", new UiRect(240, 430, 800, 40), Centre, "Tip: open the doors at every stop, and close them before you drive on.", 24, Mist);
    }

    // ---- UI builders ----------------------------------------------------------------------

    private readonly record struct ButtonStyle(UiColor Face, UiColor Text, UiColor Outline);

    /// <summary>
    /// A bare object without an image of its own; switching it off hides everything placed under
    /// it.
    /// </summary>
    private static GameObject MakePanel(GameObject canvas, string name, bool active) => new(canvas.Scene, name, canvas, active);

    /// <summary>
    /// Raycasts are off unless asked for, so decoration laid over a button does not take its press.
    /// Backdrops and level locks pass true to block what is beneath them.
    /// </summary>
    private static Image MakeImage(GameObject parent, string name, UiRect rect, Vector2 anchor, UiColor color, bool raycast = false) =>
        UiParts.Image(parent, name, rect, anchor, color, raycast);

    /// <summary>An icon on its own, drawn without a face.</summary>
    private static Image MakeIcon(GameObject parent, string name, UiRect rect, Vector2 anchor, string icon, UiColor color)
    {
        // The transparent face leaves only the icon visible.
        var image = MakeImage(parent, name, rect, anchor, UiColor.Transparent);
        image.Icon = icon;
        image.IconColor = color;
        return image;
    }

    private static Label MakeLabel(GameObject parent, string name, UiRect rect, Vector2 anchor, string text, float fontSize, UiColor color, TextAlign align = TextAlign.Centre) =>
        UiParts.Label(parent, name, rect, anchor, text, fontSize, color, align);

    /// <summary>
    /// The operation is the name the press is bound under and the action is what runs, so the two
    /// must describe the same method. Passing nameof beside the method keeps them together through
    /// a rename; the level buttons build the name from a prefix and must be checked by hand.
    /// </summary>
    private static Button MakeButton(GameObject parent, string name, UiRect rect, Vector2 anchor, string text, string icon, ButtonStyle style,
        string operation, Action action, float fontSize = 30f, bool active = true)
    {
        var button = new GameObject(parent.Scene, name, parent, active).Add<Button>();
        button.Rect = rect;
        button.Anchor = anchor;
        button.Text = text;
        button.Icon = icon;
        button.FontSize = fontSize;
        button.Color = style.Face;
        button.TextColor = style.Text;
        // Icon and caption share one colour, so a style needs only three.
        button.IconColor = style.Text;
        button.Outline = style.Outline;
        button.Bind(operation, action);
        return button;
    }

    /// <summary>The panel's Back button, bottom left; Esc presses it while its panel is open.</summary>
    private static void MakeBackButton(GameObject panel, string operation, Action action, List<Button> backs) =>
        backs.Add(MakeButton(panel, operation, BackRect, BottomLeft, "BACK", "back", Secondary, operation, action));

    /// <summary>
    /// Unlike the locks on the level panels this badge takes no raycasts: it only marks the bus,
    /// and blocking the purchase step is left to ShowroomLock.
    /// </summary>
    private static GameObject MakeLockBadge(GameObject parent, string name, UiRect rect)
    {
        var badge = MakeImage(parent, name, rect, Centre, NavyDeep.WithAlpha(200));
        badge.Shape = Shape.Circle;
        badge.Icon = "lock";
        badge.IconColor = Amber;
        badge.Outline = Amber;
        badge.GameObject.SetActive(false);
        return badge.GameObject;
    }

    /// <summary>A message pill, laid out hidden; the menu shows it for a second.</summary>
    private static GameObject MakeMessage(GameObject parent, string name, UiRect rect, string text, string icon, UiColor color)
    {
        var pill = MakeImage(parent, name, rect, TopCentre, color);
        // Placed in canvas pixels from the pill's corner. The offset of 10 above a 40-pixel icon
        // centres it only in a pill 60 high, so another height needs another offset.
        MakeIcon(pill.GameObject, "icon", new UiRect(rect.X + 14, rect.Y + 10, 40, 40), TopCentre, icon, UiColor.White);
        MakeLabel(pill.GameObject, "text", new UiRect(rect.X + 50, rect.Y, rect.W - 60, rect.H), TopCentre, text, 30, UiColor.White);
        pill.GameObject.SetActive(false);
        return pill.GameObject;
    }

    /// <summary>
    /// Title and press belong to the button; the blurb is a child label and so is hidden together
    /// with its card.
    /// </summary>
    private static void MakeModeCard(GameObject parent, string name, UiRect rect, UiRect compact, string title, string blurb, string operation, Action action)
    {
        var card = Tight(MakeButton(parent, name, rect, Centre, title, "", Card, operation, action, 44), compact);
        // The blurb sits inside the card and lets presses through to it.
        var text = MakeLabel(card.GameObject, "blurb", new UiRect(rect.X + 20, rect.Y + rect.H - 90, rect.W - 40, 60), Centre, blurb, 22, Mist);
        text.ShrinkToFit = true;
        // The blurb needs a compact place of its own, since its rectangle does not follow the
        // card: for the first card it moves from y 420 to 150 + 250 - 70 = 330.
        Tight(text, new UiRect(compact.X + 16, compact.Y + compact.H - 70, compact.W - 32, 50));
    }

    /// <summary>
    /// Gives <paramref name="e"/> its compact place: where it goes while the window has less
    /// room than the 1280x720 canvas at the UI scale (at its own anchor unless one is given).
    /// </summary>
    private static T Tight<T>(T e, UiRect rect, Vector2? anchor = null) where T : UiElement
    {
        // Falls back to the element's present anchor, so the anchor has to be set before this
        // call. The element is returned so that the call can wrap the builder that made it.
        e.Compact = new UiPlacement(rect, anchor ?? e.Anchor);
        if (e is Button b)
        {
            // Compact buttons are narrower, SETTINGS for example going from 210 to 156, so
            // captions must be able to shrink.
            b.ShrinkToFit = true;
        }
        return e;
    }

    // ---- Sounds and the 3D showroom ---------------------------------------------------------

    private static void BuildSounds(Scene scene, GameConfig config, mainmanu menu)
    {
        var sounds = new GameObject(scene, "sounds");
        AudioSource Make(string name, string clip)
        {
            var source = new GameObject(scene, name, sounds).Add<AudioSource>();
            source.Clip = config.Assets.Sound(clip);
            return source;
        }
        // The first argument names the object after the menu field that holds it, the second picks
        // the clip, so error_sound plays "error".
        menu.btnclickl = Make("btnclickl", "click");
        menu.error_sound = Make("error_sound", "error");
        menu.unlock_sound = Make("unlock_sound", "unlock");
    }

    private const float TurntableHeight = 0.35f;

    private static void BuildShowroom(Scene scene, GameConfig config, mainmanu menu)
    {
        var assets = config.Assets;
        menu.texture1 = assets.BusPaint(1);
        menu.texture2 = assets.BusPaint(2);
        menu.texture3 = assets.BusPaint(3);
        // This same material is passed to BusModel.Build below, so it must exist first; it starts
        // with the first paint to match the bus 1 caption.
        menu.mat = new Material("bus_paint") { MainTexture = menu.texture1 };

        var environment = new GameObject(scene, "environment");
        var sun = environment.Add<Light>();
        // Normalised because the three components together have a length of about 1.15.
        sun.Direction = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f));
        sun.Intensity = 1.05f;
        var look = environment.Add<MenuEnvironment>();
        look.Sky = new Material("menu_sky") { SkyTop = UiColor.Hex(0x1d3a6e), SkyHorizon = UiColor.Hex(0xf2c38b) };
        look.AmbientIntensity = 0.9f;
        // The camera starts about 17.5 units from the bus, so fog from 50 leaves the coach clear
        // and only fades the distance.
        look.FogStart = 50f;
        look.FogEnd = 160f;

        var stage = ShowroomModel.Build(scene, null);
        var showroom = stage.Root;

        // The bus object is the middle of the bus, so that facing it frames the whole coach.
        var bus = new GameObject(scene, "bus", showroom);
        // Raises the object by half the bus height, and the model inside it is lowered by the same
        // amount, so the two cancel and the model's origin stays on BusSpot. Change both together,
        // or the coach floats or sinks.
        bus.Transform.LocalPosition = stage.BusSpot + new Vector3(0, BusDimensions.Height / 2f, 0);
        var model = BusModel.Build(scene, bus, "model", menu.mat);
        model.Root.Transform.LocalPosition = new Vector3(0, -BusDimensions.Height / 2f, 0);
        menu.bus = bus;

        var camGo = new GameObject(scene, "cam");
        // Measured from the bus's world position, so the bus must already be placed under the
        // stage.
        camGo.Transform.Position = bus.Transform.Position + new Vector3(12f, 2.6f, -12.5f);
        camGo.Transform.LookAt(bus.Transform.Position);
        var camera = camGo.Add<Camera>();
        camera.Depth = 0f;
        camera.FieldOfView = 50f;
        // Lies beyond the fog's end at 160, so distant things have faded before they are cut off.
        camera.FarClip = 200f;
        // The target is the raised middle of the coach, not the ground beneath it, which keeps the
        // view centred on the body.
        camGo.Add<CameraaaRotatee>().target = bus.Transform;
        menu.cam = camGo;
    }

}
