/*
 * Checks the full-screen advert card while it is up and after it closes: input, sound, countdown,
 * layering, size and allocations. Tests bring the card up through the controller, either by
 * WithCardUp or by hand when something must be prepared first, and close it with its own button
 * once the countdown allows. A probe button beneath the card counts the presses that get through,
 * so its count shows whether the card blocks input. Loads have to complete before the card is
 * asked for, which is why RunPastLoads comes first.
 */
using Busway.Platform.Audio;
using Busway.Platform.Adverts;
using Busway.Platform.Input;
using Busway.TestKit;

namespace Busway.Tests.Ads;

public sealed class FullScreenCardTests
{
    /// <summary>Puts a full-screen advert up through the controller, by the kind of advert.</summary>
    private static AdsFixture WithCardUp(FullScreenAdKind kind)
    {
        // The caller owns the returned fixture and disposes it with using; the two assertions make
        // sure a test starts from a card of the requested kind.
        var f = new AdsFixture().Started();
        f.RunPastLoads();
        if (kind == FullScreenAdKind.Interstitial)
        {
            f.Controller.ShowInterstitial();
        }
        else
        {
            f.Controller.ShowEngineAD();
        }
        Assert.True(f.Card.IsShowing);
        Assert.Equal(kind, f.Card.Kind);
        return f;
    }

    [Theory]
    [InlineData(FullScreenAdKind.Interstitial)]
    [InlineData(FullScreenAdKind.Engine)]
    public void The_card_takes_every_press_until_it_is_closed_and_then_gives_input_back(FullScreenAdKind kind)
    {
        using var f = WithCardUp(kind);
        Assert.True(f.Engine.Ui.ModalActive);
        Assert.Same(f.Card.GameObject, f.Engine.Ui.ModalRoot);

        f.ClickProbe();
        Assert.Equal(0, f.ProbePresses);
        Assert.False(f.H.CanPress("probe"));

        f.H.RunUntil(() => f.Card.CloseButton.Interactable, 4, "the close button to become active");
        f.H.Press(FullScreenAdCard.CloseOperation);
        Assert.False(f.Card.IsShowing);
        Assert.False(f.Engine.Ui.ModalActive);
        Assert.Null(f.Engine.Ui.ModalRoot);

        // The same click now counts, which proves that the earlier zero came from the card and not
        // from a click that missed the probe.
        f.ClickProbe();
        Assert.Equal(1, f.ProbePresses);
    }

    [Fact]
    public void The_close_button_counts_down_three_seconds_of_real_time_even_at_time_scale_0()
    {
        using var f = WithCardUp(FullScreenAdKind.Interstitial);
        // Scaled time stands still from here on, so the countdown can only finish if it reads
        // unscaled time.
        f.Engine.Time.TimeScale = 0f;
        var shownAt = f.Engine.Time.UnscaledTime;
        var close = f.Card.CloseButton;
        // Starts with the label on show and grows only when the text changes, so three seconds of
        // frames reduce to three entries.
        var seen = new List<string> { close.Text };

        // Runs up to the last frame before the 3 s mark: at 60 frames a second that is 179 frames,
        // and the 180th, run after the loop, enables the button.
        while (f.Engine.Time.UnscaledTime + 1.0 / 60 < shownAt + 3 - 1e-6)
        {
            f.H.Frame();
            if (close.Text != seen[^1])
            {
                seen.Add(close.Text);
            }
            Assert.False(close.Interactable);
        }
        Assert.False(f.H.CanPress(FullScreenAdCard.CloseOperation));
        f.H.Frame(); // 3 s after it came up
        Assert.True(close.Interactable);
        Assert.True(f.H.CanPress(FullScreenAdCard.CloseOperation));
        Assert.Equal(new[] { "Close in 3\u2026", "Close in 2\u2026", "Close in 1\u2026" }, seen);
        Assert.Equal("Close", close.Text);
        Assert.True(f.Card.IsShowing);
    }

    /// <summary>
    /// The row with volume 0 shows that closing restores the player's setting, here silence, rather
    /// than turning the sound up to 1.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void The_games_sound_is_held_while_the_card_is_up_and_comes_back_as_it_was(float volume)
    {
        using var f = new AdsFixture().Started();
        f.RunPastLoads();
        f.Engine.Audio.Volume = volume;
        var click = new Busway.Platform.Core.GameObject(f.H.Scene, "click").Add<AudioSource>();
        click.Clip = new SoundClip("click", new float[100]);
        var jingle = f.Card.GameObject.Find("jingle")!.Get<AudioSource>()!;
        f.Controller.ShowInterstitial();
        Assert.True(f.Engine.Audio.Held);
        Assert.Equal(0f, f.Engine.Audio.HeardVolume(click));
        // The advert's own jingle plays under the global volume.
        Assert.True(jingle.IsPlaying);
        Assert.Equal(volume, f.Engine.Audio.HeardVolume(jingle));
        // The hold is separate from the volume: the setting keeps its value while the game's own
        // sources are heard at 0.
        Assert.Equal(volume, f.Engine.Audio.Volume);

        f.H.RunUntil(() => f.Card.CloseButton.Interactable, 4, "the close button to become active");
        f.H.Press(FullScreenAdCard.CloseOperation);
        Assert.False(f.Engine.Audio.Held);
        Assert.Equal(volume, f.H.Audio.MasterVolume);
        Assert.Equal(volume, f.Engine.Audio.HeardVolume(click));
    }

    [Fact]
    public void Keys_cannot_press_a_focused_button_below_the_card()
    {
        using var f = new AdsFixture().Started();
        f.RunPastLoads();
        f.H.Tap(Key.Tab);
        // Precondition: the probe has the focus before the card appears, otherwise the key presses
        // below would prove nothing.
        Assert.Equal("probe", f.Engine.Ui.Focused?.Operation);

        f.Controller.ShowInterstitial();
        f.H.Tap(Key.Enter);
        // The first Enter tries the focus left over from before; this Tab and the next Enter check
        // that focus cannot be moved back to the probe.
        f.H.Tap(Key.Tab);
        f.H.Tap(Key.Enter);
        Assert.Equal(0, f.ProbePresses);
    }

    [Fact]
    public void The_card_stays_on_top_across_a_scene_load_until_it_is_closed()
    {
        using var f = WithCardUp(FullScreenAdKind.Interstitial);
        // Part of the countdown passes before the load, so the scene changes under a card that is
        // still counting.
        f.H.RunFor(1);
        f.Load(AdsFixture.DriveScene);
        Assert.Equal(AdsFixture.DriveScene, f.H.Scene.Name);
        Assert.True(f.Card.IsShowing);
        Assert.True(f.Engine.Ui.ModalActive);
        Assert.True(f.Engine.Audio.Held);
        // The last canvas in the list is the topmost one, so the advert's canvas must still be at
        // the end after the new scene has added its own.
        Assert.Same(f.Service.GameObject.Get<Busway.Platform.Ui.Canvas>(), f.Engine.Ui.Canvases[^1]);

        f.ClickProbe();
        Assert.Equal(0, f.ProbePresses);
        Assert.True(f.H.AdvertShowing());
        f.H.CloseAdvert();
        Assert.False(f.H.AdvertShowing());
        f.ClickProbe();
        Assert.Equal(1, f.ProbePresses);
        Assert.False(f.Engine.Audio.Held);
    }

    [Fact]
    public void The_card_covers_the_whole_window_whatever_its_shape()
    {
        using var f = WithCardUp(FullScreenAdKind.Engine);
        // A window wider than 16:9; the frame that follows lets the layout take up the new size.
        f.Engine.Ui.ScreenSize = new System.Numerics.Vector2(2560, 1080);
        f.H.Frame();
        var backdrop = f.Card.GameObject.Children[0].Get<Busway.Platform.Ui.Image>()!;
        var r = backdrop.ScreenRect(2560, 1080);
        Assert.Equal((0f, 0f, 2560f, 1080f), (r.X, r.Y, r.W, r.H));
        // The point lies 5 pixels from the left and bottom edges, where a backdrop kept at 16:9
        // and centred would leave a gap.
        Assert.Same(backdrop, f.Engine.Ui.HitTest(new System.Numerics.Vector2(5, 1075)));
    }

    [Fact]
    public void Frames_with_banners_and_the_card_up_allocate_nothing()
    {
        using var f = new AdsFixture().Started();
        f.RunPastLoads();
        f.Controller.ShowTopLeftBanner();
        f.Controller.ShowBottomRightLargeBanner();
        f.Controller.ShowSmartBanner();
        f.Controller.ShowEngineAD();
        // Lets the work of first appearance finish outside the measured stretch.
        f.H.RunFrames(5);

        // Between two steps of the countdown (each step changes the close label once), and after it.
        var before = Allocations.Begin();
        // 5 + 50 frames are about 0.92 s, so the measurement ends before the label's first change
        // at 1 s.
        f.H.RunFrames(50);
        var during = Allocations.Since(before);
        // Brings the total to about 3.9 s, past the 3 s countdown, so the second stretch measures
        // a card at rest.
        f.H.RunFor(3);
        before = Allocations.Begin();
        f.H.RunFrames(120);
        var after = Allocations.Since(before);
        Assert.True(f.Card.IsShowing && f.Card.CloseButton.Interactable);
        // Both results are kept in locals and compared only here, so that the assertions' own
        // allocations fall outside the measured stretches.
        Assert.Equal((0L, 0L), (during, after));
    }
}
