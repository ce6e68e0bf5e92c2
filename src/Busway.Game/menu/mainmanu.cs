using Busway.Ads;
using Busway.Platform.Audio;
using Busway.Platform.Core;
using Busway.Platform.Render;
using Busway.Platform.Ui;
using Busway.Progress;

namespace Busway.Menu;

/// <summary>
/// The menu scene's controller: panel switches, sound, links, the level buttons and the showroom.
/// It also holds the player's choices for the whole process as static fields. Every reference is
/// wired by the menu layout; a missing one is a layout error.
/// </summary>
public sealed partial class mainmanu : Component, ITickable
{
    /// <summary>Seconds between a level button and the load of the driving scene.</summary>
    public const float LoadingSeconds = 3f;

    private const string GameplaySceneName = SceneNames.Gameplay;

    public GameObject mainmnau_panel = null!;
    public GameObject exit_panel = null!;
    public GameObject bus_selection_panel = null!;
    public GameObject mode_panel = null!;
    public GameObject pick_level = null!;
    public GameObject parking_level = null!;
    public GameObject loading_panel = null!;

    /// <summary>The sound-on button, shown while the sound is muted.</summary>
    public GameObject onbtn = null!;

    /// <summary>The sound-off button, shown while the sound is on.</summary>
    public GameObject offbtn = null!;

    /// <summary>Sound muted.</summary>
    public static bool forsound;

    /// <summary>Bus variant 1..3 shown when the player moved on.</summary>
    public static int forbus;

    /// <summary>The chosen mode: 1 pick-and-drop, 2 parking, 0 none yet.</summary>
    public static int formode;

    /// <summary>Pick-and-drop level 1..10, 0 when none.</summary>
    public static int pk_levelno;

    /// <summary>Parking level 1..10, 0 when none.</summary>
    public static int pr_levelno;

    public GameObject left1 = null!;
    public GameObject left2 = null!;
    public GameObject right1 = null!;
    public GameObject right2 = null!;

    /// <summary>The click of the menu's buttons.</summary>
    public AudioSource btnclickl = null!;

    public GameObject ptxt1 = null!;
    public GameObject ptxt2 = null!;
    public GameObject ptxt3 = null!;
    public GameObject buy1 = null!;
    public GameObject buy2 = null!;
    public GameObject lockimg1 = null!;
    public GameObject lockimg2 = null!;
    public GameObject sorry_txt = null!;
    public GameObject puchased_txt = null!;

    /// <summary>The coin balance.</summary>
    public Label txt = null!;

    public AudioSource error_sound = null!;
    public AudioSource unlock_sound = null!;

    /// <summary>The showroom bus's paint; its main texture is the variant on show.</summary>
    public Material mat = null!;
    public Texture texture1 = null!;
    public Texture texture2 = null!;
    public Texture texture3 = null!;

    /// <summary>The showroom camera, turned to face <see cref="bus"/> every frame.</summary>
    public GameObject cam = null!;

    /// <summary>The showroom bus.</summary>
    public GameObject bus = null!;

    /// <summary>The game's page in the app store (a setting).</summary>
    public string rateUsUrl = "";

    /// <summary>The privacy-policy page (a setting).</summary>
    public string privacyPolicyUrl = "";

    private NumberLabel _coins;

    /// <summary>Puts the choices back as at process start (tests, a fresh game in one process).</summary>
    public static void ResetChoices()
    {
        forsound = false;
        forbus = 0;
        formode = 0;
        pk_levelno = 0;
        pr_levelno = 0;
    }

    protected override void OnStarted()
    {
        mat.MainTexture = texture1;
        RestoreVolume();
        // The sound button shown matches the volume: after muting and coming back from a level
        // the menu shows the sound-on button, not the laid-out sound-off one.
        onbtn.SetActive(forsound);
        offbtn.SetActive(!forsound);
        forbus = 1;
        pk_levelno = 0;
        pr_levelno = 0;
        if (AdmobController.AD is { } ad)
        {
            ad.ShowTopLeftBanner();
            ad.ShowTopRightBanner();
        }
    }

    public void Tick()
    {
        cam.Transform.LookAt(bus.Transform.Position);
        _coins.Show(txt, Prefs.GetInt(PrefKeys.Coins));
    }

    public void maintocar() => Switch(bus_selection_panel, true, mainmnau_panel, false);

    public void cartomain() => Switch(mainmnau_panel, true, bus_selection_panel, false);

    public void cartomode() => Switch(bus_selection_panel, false, mode_panel, true);

    public void modetocar() => Switch(mode_panel, false, bus_selection_panel, true);

    public void modetopick()
    {
        btnclickl.Play();
        formode = (int)GameMode.PickDrop;
        mode_panel.SetActive(false);
        pick_level.SetActive(true);
    }

    public void picktomode() => Switch(pick_level, false, mode_panel, true);

    public void modetoparking()
    {
        btnclickl.Play();
        formode = (int)GameMode.Parking;
        mode_panel.SetActive(false);
        parking_level.SetActive(true);
    }

    public void parkingtomode() => Switch(parking_level, false, mode_panel, true);

    public void maintoexit()
    {
        btnclickl.Play();
        Audio.Volume = 0f;
        AdmobController.AD?.ShowInterstitial();
        exit_panel.SetActive(true);
        mainmnau_panel.SetActive(false);
    }

    public void exittomain()
    {
        RestoreVolume();
        btnclickl.Play();
        mainmnau_panel.SetActive(true);
        exit_panel.SetActive(false);
    }

    public void quitgame() => App.Quit();

    public void soundoff()
    {
        onbtn.SetActive(true);
        offbtn.SetActive(false);
        forsound = true;
        Audio.Volume = 0f;
    }

    public void soundon()
    {
        onbtn.SetActive(false);
        offbtn.SetActive(true);
        forsound = false;
        Audio.Volume = 1f;
    }

    public void Rate_Us() => App.OpenLink(rateUsUrl);

    public void PrivacyPolicy() => App.OpenLink(privacyPolicyUrl);

    public void pk_level1() => StartPickDrop(1);
    public void pk_level2() => StartPickDrop(2);
    public void pk_level3() => StartPickDrop(3);
    public void pk_level4() => StartPickDrop(4);
    public void pk_level5() => StartPickDrop(5);
    public void pk_level6() => StartPickDrop(6);
    public void pk_level7() => StartPickDrop(7);
    public void pk_level8() => StartPickDrop(8);
    public void pk_level9() => StartPickDrop(9);
    public void pk_level10() => StartPickDrop(10);

    public void parking_level1() => StartParking(1);
    public void parking_level2() => StartParking(2);
    public void parking_level3() => StartParking(3);
    public void parking_level4() => StartParking(4);
    public void parking_level5() => StartParking(5);
    public void parking_level6() => StartParking(6);
    public void parking_level7() => StartParking(7);
    public void parking_level8() => StartParking(8);
    public void parking_level9() => StartParking(9);
    public void parking_level10() => StartParking(10);

    /// <summary>The volume follows the mute choice: 0 while muted, 1 otherwise.</summary>
    private void RestoreVolume() => Audio.Volume = forsound ? 0f : 1f;

    /// <summary>Plays the click, then switches two panels in the order given.</summary>
    private void Switch(GameObject first, bool firstActive, GameObject second, bool secondActive)
    {
        btnclickl.Play();
        first.SetActive(firstActive);
        second.SetActive(secondActive);
    }

    private void StartPickDrop(int level)
    {
        btnclickl.Play();
        pk_levelno = level;
        pick_level.SetActive(false);
        BeginLoading();
    }

    private void StartParking(int level)
    {
        btnclickl.Play();
        pr_levelno = level;
        parking_level.SetActive(false);
        BeginLoading();
    }

    private void BeginLoading()
    {
        loading_panel.SetActive(true);
        StartSequence(loadlevel(), nameof(loadlevel));
    }

    private IEnumerable<float> loadlevel()
    {
        AdmobController.AD?.ShowInterstitial();
        yield return LoadingSeconds;
        Scenes.Load(GameplaySceneName);
    }
}
