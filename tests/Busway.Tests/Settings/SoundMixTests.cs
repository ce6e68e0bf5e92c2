/*
 * Checks how loud each kind of sound is heard once the player's volume settings and the game's
 * global volume are combined. The table test sets the volumes and the mute, starts the menu or a
 * level, goes to the named place and compares an engine, an effects and a voice source with the
 * expected figures. Two further tests change the sliders during a pause and play a full-screen
 * advert. The settings and the mute go in before the game starts, so the starting scene already
 * runs under them.
 */
using Busway.Menu;
using Busway.Platform.Audio;
using Busway.Progress;
using Busway.Settings;
using Busway.Tests.Drive;
using Busway.Tests.Ads;
using Busway.Tests.Harness;

namespace Busway.Tests.Settings;

/// <summary>
/// The player's volumes scale the sound under the game's global volume rules, which stay as they
/// were: silent while paused, on the exit confirmation and the end panels, and while muted in the
/// menu, whatever the sliders say; elsewhere each sound at master x its channel.
/// </summary>
public sealed class SoundMixTests
{
    /// <summary>
    /// Names where the player is when the sound is measured. The value decides whether the menu or
    /// a level is started and which buttons are pressed to get there.
    /// </summary>
    public enum Place
    {
        Menu,
        MenuSettings,
        ExitPanel,
        Driving,
        Paused,
        PauseSettings,
        LevelComplete,
    }

    /// <summary>Place, muted in the menu, master, engine, effects, voice (percent); then the global volume and what the engine, the horn and a voice prompt are heard at.</summary>
    public static TheoryData<Place, bool, int, int, int, int, float, float, float, float> Rows => new()
    {
        { Place.Driving, false, 100, 100, 100, 100, 1f, 1f, 1f, 1f },
        { Place.Driving, false, 50, 100, 100, 100, 1f, 0.5f, 0.5f, 0.5f },
        { Place.Driving, false, 80, 50, 25, 0, 1f, 0.4f, 0.2f, 0f },
        { Place.Driving, true, 80, 50, 25, 100, 0f, 0f, 0f, 0f },
        { Place.Paused, false, 100, 100, 100, 100, 0f, 0f, 0f, 0f },
        { Place.Paused, false, 80, 50, 25, 100, 0f, 0f, 0f, 0f },
        { Place.PauseSettings, false, 80, 50, 25, 100, 0f, 0f, 0f, 0f },
        { Place.LevelComplete, false, 100, 100, 100, 100, 0f, 0f, 0f, 0f },
        { Place.Menu, false, 100, 100, 60, 100, 1f, 1f, 0.6f, 1f },
        { Place.Menu, true, 100, 100, 60, 100, 0f, 0f, 0f, 0f },
        { Place.MenuSettings, false, 40, 100, 50, 100, 1f, 0.4f, 0.2f, 0.4f },
        { Place.MenuSettings, true, 40, 100, 50, 100, 0f, 0f, 0f, 0f },
        { Place.ExitPanel, false, 100, 100, 100, 100, 0f, 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void What_is_heard_is_the_mix_under_the_global_volume(Place place, bool muted, int master, int engine, int effects, int voice,
        float global, float engineHeard, float hornHeard, float voiceHeard)
    {
        // Creates the harness without starting a game, which leaves room to set the volumes and
        // the mute first.
        using var h = GameHarness.Create();
        h.PlayerSettings.Update(s => s with { MasterVolume = master, EngineVolume = engine, EffectsVolume = effects, VoiceVolume = voice });
        // This is static and outlives a harness, so every case sets it, to false as well as to
        // true; otherwise a muted case could silence the next one.
        mainmanu.forsound = muted;
        var menu = place is Place.Menu or Place.MenuSettings or Place.ExitPanel;
        if (menu)
        {
            BuswayGame.Start(h.Engine);
        }
        else
        {
            BuswayGame.Start(h.Engine, GameMode.PickDrop, 1);
        }
        h.Frame();
        switch (place)
        {
            case Place.MenuSettings:
                h.Press(SettingsPanel.OpenOperation);
                break;
            case Place.ExitPanel:
                h.Press("maintoexit");
                break;
            case Place.Paused:
                h.Press("pause");
                break;
            case Place.PauseSettings:
                h.Press("pause");
                h.Press(SettingsPanel.OpenOperation);
                break;
            case Place.LevelComplete:
                // Hands the arrival volume straight to the level's trigger handler instead of
                // driving there. The completion panel comes up later, hence the run of 6.1 seconds
                // and the check that it is showing before anything is measured.
                h.G().OnTriggerEnter(h.Volume("arrive"));
                h.RunFor(6.1);
                Assert.True(h.G().pk_cmpltpanel.ActiveSelf);
                break;
        }
        var audio = h.Engine.Audio;
        Assert.Equal(global, audio.Volume);
        // Sounds of each part of the mix; the menu's own click stands for its effects.
        var sources = menu
            ? (Engine: Source(h, "preview_engine"), Horn: Source(h, "btnclickl"), Voice: Source(h, "preview_voice"))
            : (Engine: h.Vehicle().EngineSound!, Horn: h.G().horn_sound, Voice: h.G().anu);
        // Confirms that each source sits on the channel it stands for; otherwise a matching number
        // could come from the wrong slider.
        Assert.Equal(SoundChannel.Engine, sources.Engine.Channel);
        Assert.Equal(SoundChannel.Effects, sources.Horn.Channel);
        Assert.Equal(SoundChannel.Voice, sources.Voice.Channel);
        // The engine source has a volume of its own, which is divided out to leave only the mix.
        // With master 80 and engine 50 while driving, that leaves 0.8 x 0.5 = 0.4.
        Assert.Equal(engineHeard, audio.HeardVolume(sources.Engine) / sources.Engine.Volume, 3);
        Assert.Equal(hornHeard, audio.HeardVolume(sources.Horn), 3);
        Assert.Equal(voiceHeard, audio.HeardVolume(sources.Voice), 3);
        // The audio output gets the global volume times the master: 1 x 50 / 100 = 0.5 while
        // driving, and 0 in a pause whatever the master is.
        Assert.Equal(global * master / 100f, h.Audio.MasterVolume, 3);
    }

    /// <summary>
    /// The click is found by its full path, while the preview sources are looked up by name beneath
    /// the canvas.
    /// </summary>
    private static AudioSource Source(GameHarness h, string name) =>
        (name == "btnclickl" ? h.Obj("sounds/btnclickl") : h.Under("canvas", name)).Get<AudioSource>()!;

    [Fact]
    public void The_sliders_of_the_panel_change_the_mix_at_once_and_resume_brings_the_sound_back_at_it()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        h.Press("pause");
        h.Press(SettingsPanel.OpenOperation);
        h.Press("settings_tab_sound");
        // Each press takes off 10, so two presses bring the master from 100 to 80 and one brings
        // the effects to 90.
        h.Press("sound_master_prev");
        h.Press("sound_master_prev");
        h.Press("sound_effects_prev");
        Assert.Equal(80, h.PlayerSettings.Current.MasterVolume);
        Assert.Equal(90, h.PlayerSettings.Current.EffectsVolume);
        Assert.Equal(0.8f, h.Engine.Audio.Mix.Master, 3);
        // Still paused: silent, and the preview the slider played is silent too.
        Assert.Equal(0f, h.Engine.Audio.Volume);
        Assert.Equal(0f, h.Engine.Audio.HeardVolume(h.G().horn_sound));
        // The settings must close first, because resume cannot be pressed while they cover it.
        h.Press(SettingsPanel.BackOperation);
        h.Press("resume");
        Assert.Equal(1f, h.Engine.Audio.Volume);
        // Master and channel multiply: 0.8 x 0.9 = 0.72, now that the global volume is back at 1.
        Assert.Equal(0.8f * 0.9f, h.Engine.Audio.HeardVolume(h.G().horn_sound), 3);
        Assert.Contains("\"master\": 80", h.SettingsJson());
    }

    [Fact]
    public void A_full_screen_advert_plays_at_the_advert_volume_while_the_game_is_held()
    {
        using var h = GameHarness.Menu(settings: new GameSettings());
        // The advert volume is also scaled by the master: 0.5 x 0.3 = 0.15, the figure expected of
        // the jingle below.
        h.PlayerSettings.Update(s => s with { AdvertVolume = 30, MasterVolume = 50 });
        var ads = Busway.Ads.AdmobController.AD!;
        // Loads take at most 1.5 s.
        h.RunFor(2);
        ads.ShowInterstitial();
        Assert.True(h.AdvertShowing());
        var jingle = ads.Service!.Card.GameObject.Find("jingle")!.Get<AudioSource>()!;
        Assert.True(jingle.IsPlaying);
        Assert.Equal(0.15f, h.Engine.Audio.HeardVolume(jingle), 3);
        // The game's own click is at 0 at the same moment, so the advert is heard although the
        // game is held silent.
        Assert.Equal(0f, h.Engine.Audio.HeardVolume(h.Obj("sounds/btnclickl").Get<AudioSource>()!));
    }
}
