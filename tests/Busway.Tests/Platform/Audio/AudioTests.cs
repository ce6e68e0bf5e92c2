/*
 * Tests when an AudioSource plays, following its object's active state, and how loud it is heard
 * through global volume, hold and mix. SoundObject builds the panel with a sound below it that
 * many of the tests start from, and RunFrames and RunFor move time on. Results are read from the
 * source (IsPlaying, PlayCount), from the engine's audio (HeardVolume) and from the fixture's
 * silent device, which notes plays and the master volume.
 */
using Busway.Platform.Audio;
using Busway.Platform.Core;
using Busway.TestKit;

namespace Busway.Tests.Platform.Audio;

/// <summary>Global volume, sound objects that play while active, and restarting sources.</summary>
public sealed class AudioTests
{
    /// <summary>
    /// As many samples as one second holds, which the timing tests below rely on.
    /// </summary>
    private static readonly SoundClip OneSecond = new("beep", new float[SoundClip.SampleRate]);

    /// <summary>
    /// Here active is the sound object's own flag and panelActive its parent's; the sound plays
    /// from the load only when both are true.
    /// </summary>
    private static (EngineFixture F, GameObject Panel, AudioSource Sound) SoundObject(bool active, bool loop = false, bool panelActive = true)
    {
        var f = new EngineFixture();
        GameObject panel = null!;
        AudioSource sound = null!;
        f.Load(s =>
        {
            panel = new GameObject(s, "panel", active: panelActive);
            sound = new GameObject(s, "sound", panel, active).Add<AudioSource>();
            sound.Clip = OneSecond;
            sound.Loop = loop;
            // The source is set up fully inside the load callback. Created and enabled events
            // follow once the callback has returned, so the clip is in place when the sound
            // starts.
            sound.PlayWhileActive = true;
        });
        return (f, panel, sound);
    }

    [Fact]
    public void The_global_volume_reaches_the_device_and_a_hold_silences_the_game_without_changing_it()
    {
        var f = new EngineFixture();
        AudioSource game = null!, advert = null!;
        f.Load(s =>
        {
            game = new GameObject(s, "game").Add<AudioSource>();
            game.Clip = OneSecond;
            advert = new GameObject(s, "advert").Add<AudioSource>();
            advert.Clip = new SoundClip("jingle", new float[10]) { Channel = SoundChannel.Advert };
        });
        Assert.Equal(1f, f.Engine.Audio.Volume);
        Assert.Equal(1f, f.Audio.MasterVolume);

        f.Engine.Audio.Volume = 0f;
        Assert.Equal(0f, f.Audio.MasterVolume);
        f.Engine.Audio.Volume = 1f;
        Assert.Equal(1f, f.Audio.MasterVolume);

        // A hold mutes by channel: the game source drops to 0 while the advert stays at 1 and the
        // global volume keeps its value.
        f.Engine.Audio.Held = true;
        Assert.Equal(1f, f.Engine.Audio.Volume);
        Assert.Equal(0f, f.Engine.Audio.HeardVolume(game));
        Assert.Equal(1f, f.Engine.Audio.HeardVolume(advert));
        f.Engine.Audio.Volume = 0f;
        Assert.Equal(0f, f.Engine.Audio.HeardVolume(advert));
        // Ending the hold does not bring sound back by itself, because the global volume was set
        // to 0 in the meantime.
        f.Engine.Audio.Held = false;
        Assert.Equal(0f, f.Audio.MasterVolume);
        f.Engine.Audio.Volume = 1f;
        Assert.Equal(1f, f.Audio.MasterVolume);
        Assert.Equal(1f, f.Engine.Audio.HeardVolume(game));
    }

    /// <summary>Global volume, hold, master, the source's channel and its own volume: what is heard is their product.</summary>
    [Theory]
    [InlineData(1f, false, 1f, 1f, 1f, 1f)]
    [InlineData(1f, false, 0.5f, 1f, 1f, 0.5f)]
    [InlineData(1f, false, 0.5f, 0.4f, 1f, 0.2f)]
    [InlineData(1f, false, 1f, 0.4f, 0.5f, 0.2f)]
    [InlineData(0f, false, 1f, 1f, 1f, 0f)]       // the global volume's 0 wins over any mix
    [InlineData(0f, false, 0.3f, 0.7f, 1f, 0f)]
    [InlineData(1f, true, 1f, 1f, 1f, 0f)]        // held by a full-screen advert
    [InlineData(1f, false, 0f, 1f, 1f, 0f)]
    public void The_mix_scales_a_source_under_the_global_volume(float global, bool held, float master, float channel, float own, float heard)
    {
        var f = new EngineFixture();
        AudioSource engine = null!;
        f.Load(s =>
        {
            engine = new GameObject(s, "engine").Add<AudioSource>();
            engine.Clip = new SoundClip("engine", new float[10]) { Channel = SoundChannel.Engine };
            engine.Volume = own;
        });
        var audio = f.Engine.Audio;
        audio.Volume = global;
        audio.Held = held;
        audio.Mix.Master = master;
        audio.Mix[SoundChannel.Engine] = channel;
        // Another channel gets a different level to show that it does not leak in: with 0.9
        // applied as well, an expected 0.5 would come out as 0.45.
        audio.Mix[SoundChannel.Effects] = 0.9f;
        // For the fourth case this is 1 * 1 * 0.4 * 0.5 = 0.2. Four decimals absorb the float
        // rounding.
        Assert.Equal(heard, audio.HeardVolume(engine), 4);
        // The device gets global times master and nothing else. In the held case it stays at 1
        // while the source is heard at 0, so the hold acts on the source's heard volume.
        Assert.Equal(global * master, f.Audio.MasterVolume, 4);
        Assert.Equal(global, audio.Volume);
    }

    [Fact]
    public void A_sound_object_laid_out_active_plays_from_the_load()
    {
        var (f, _, sound) = SoundObject(active: true);
        Assert.True(sound.IsPlaying);
        // The device notes the object's name, "sound", not the clip's name, "beep".
        Assert.Equal(new[] { "sound" }, f.Audio.Played);
    }

    [Fact]
    public void A_sound_object_laid_out_inactive_is_silent_until_activated()
    {
        var (f, _, sound) = SoundObject(active: false);
        f.RunFrames(5);
        Assert.False(sound.IsPlaying);
        Assert.Empty(f.Audio.Played);

        sound.GameObject.SetActive(true);
        // No frame has run since the switch, so the sound starts inside SetActive itself.
        Assert.True(sound.IsPlaying);
        Assert.Equal(1, sound.PlayCount);
    }

    [Fact]
    public void Activating_an_already_active_sound_object_restarts_nothing()
    {
        var (f, _, sound) = SoundObject(active: true);
        f.RunFor(0.5);

        sound.GameObject.SetActive(true);
        f.RunFor(0.5);

        // The two halves add up to the clip's one second. A restart at 0.5 would have left half a
        // second to play and a count of 2.
        Assert.Equal(1, sound.PlayCount);
        Assert.False(sound.IsPlaying); // the one-second clip ran out on its first play
    }

    [Fact]
    public void Deactivation_silences_it_and_reactivation_starts_it_again()
    {
        // Looped, so that silence later on can only come from the deactivation and not from the
        // clip's end.
        var (f, _, sound) = SoundObject(active: true, loop: true);
        f.RunFrames(3);

        sound.GameObject.SetActive(false);
        Assert.False(sound.IsPlaying);
        f.RunFrames(3);
        Assert.False(sound.IsPlaying);

        sound.GameObject.SetActive(true);
        Assert.True(sound.IsPlaying);
        Assert.Equal(2, sound.PlayCount);
    }

    [Fact]
    public void A_sound_object_follows_its_parent_panel()
    {
        var (_, panel, sound) = SoundObject(active: true, loop: true, panelActive: false);
        Assert.False(sound.IsPlaying);

        panel.SetActive(true);
        Assert.True(sound.IsPlaying);
        panel.SetActive(false);
        Assert.False(sound.IsPlaying);
        // Loading under an inactive panel did not count as a play; the one play came from
        // switching the panel on.
        Assert.Equal(1, sound.PlayCount);
    }

    [Fact]
    public void Play_restarts_a_sound_from_its_start()
    {
        var (f, _, sound) = SoundObject(active: true);
        f.RunFor(0.5);

        sound.Play();
        // This is 1.4 seconds after the first start, so a sound still playing proves the restart.
        // Another 0.2 brings the second play to 1.1 seconds, past its end.
        f.RunFor(0.9);
        Assert.True(sound.IsPlaying);
        f.RunFor(0.2);
        Assert.False(sound.IsPlaying);
        Assert.Equal(2, sound.PlayCount);
    }

    [Fact]
    public void A_loop_plays_until_stopped_and_a_once_sound_ends_after_its_length()
    {
        var (f, _, loop) = SoundObject(active: true, loop: true);
        f.RunFor(3);
        Assert.True(loop.IsPlaying);
        loop.Stop();
        Assert.False(loop.IsPlaying);

        var (g, _, once) = SoundObject(active: true);
        // The clip ends around frame 60; checking at 59 and 61 leaves a frame of slack on either
        // side.
        g.RunFrames(59);
        Assert.True(once.IsPlaying);
        g.RunFrames(2);
        Assert.False(once.IsPlaying);
    }

    [Fact]
    public void Play_on_an_object_that_is_not_active_plays_nothing()
    {
        // Otherwise the sound would go on with no way to stop it by deactivation: the object is
        // already inactive, and switching it off again does nothing.
        var (f, panel, sound) = SoundObject(active: true, loop: true, panelActive: false);

        sound.Play();

        Assert.False(sound.IsPlaying);
        Assert.Empty(f.Audio.Played);
        panel.SetActive(true);
        // The earlier call was dropped, not queued. It is PlayWhileActive that starts the sound
        // now.
        Assert.True(sound.IsPlaying);
    }

    [Fact]
    public void A_source_on_an_active_object_can_be_played_from_a_created_event_at_load()
    {
        var f = new EngineFixture();
        AudioSource source = null!;
        f.Load(s =>
        {
            var go = new GameObject(s, "music");
            // The lambda reads the variable when the event runs, after the load callback has
            // assigned it. PlayWhileActive is not set, so this call alone starts the music.
            f.ProbeOn(go).OnCreatedHook = () => source.Play();
            source = go.Add<AudioSource>();
            source.Clip = OneSecond;
            source.Loop = true;
        });

        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Destroying_the_object_or_unloading_its_scene_stops_the_sound()
    {
        var (f, _, a) = SoundObject(active: true, loop: true);
        var b = new GameObject(f.Scene, "other").Add<AudioSource>();
        b.Clip = OneSecond;
        b.Loop = true;
        b.Play();
        Assert.True(b.IsPlaying);

        a.GameObject.Destroy();
        // Destroying silences the sound within the call, before any frame has run.
        Assert.False(a.IsPlaying);

        var next = f.Register("next", _ => { });
        f.Engine.Scenes.Load(next);
        // The new scene is loaded by the time this frame is over, and the old scene's sounds have
        // stopped with it.
        f.RunFrames(1);
        Assert.False(b.IsPlaying);
    }

    [Fact]
    public void A_source_without_a_clip_plays_nothing()
    {
        var (f, _, sound) = SoundObject(active: true);
        sound.Clip = null;
        sound.Play();
        // The one play dates from the load; a call without a clip neither raises the count nor
        // reaches the device.
        Assert.Equal(1, sound.PlayCount);
        Assert.Single(f.Audio.Played);
    }

    [Fact]
    public void A_silent_game_remembers_only_its_latest_plays_and_allocates_nothing_for_them()
    {
        var (f, _, sound) = SoundObject(active: true);
        // Fills the device's memory of plays before measuring, so that anything allocated while it
        // fills up stays out of the count.
        for (var i = 0; i < SilentAudio.Remembered; i++)
        {
            sound.Play();
        }
        var before = Allocations.Begin();
        for (var i = 0; i < 10_000; i++)
        {
            sound.Play();
        }
        Assert.Equal(0, Allocations.Since(before));
        // The count stays at its limit although over ten thousand plays were made.
        Assert.Equal(SilentAudio.Remembered, f.Audio.Played.Count);
    }
}

