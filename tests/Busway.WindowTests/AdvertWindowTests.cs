using Busway.TestKit;

namespace Busway.WindowTests;

/// <summary>House adverts in a real window: the menu's top banners and the full-screen card.</summary>
public sealed class AdvertWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void The_menu_shows_both_top_banners_and_no_ads_shows_none()
    {
        using var withAds = new GameRun { Timeout = Timeout };
        var shot = withAds.PathOf("menu.png");
        var run = withAds.RunInWindow("--frames", "150", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.ToString());
        using var noAds = new GameRun { Timeout = Timeout };
        var plain = noAds.PathOf("menu.png");
        run = noAds.RunInWindow("--no-ads", "--frames", "150", "--screenshot", plain);
        Assert.True(run.ExitCode == 0, run.ToString());

        var a = Png.Read(shot);
        var b = Png.Read(plain);
        // The two 320x50 corners carry a card with adverts and the sky without.
        Assert.True(a.ChangedPixels(b, 0, 0, 320, 50) > 320 * 50 / 4, "no banner at the top left");
        Assert.True(a.ChangedPixels(b, 960, 0, 320, 50) > 320 * 50 / 4, "no banner at the top right");
        // Between them the coin balance looks the same either way.
        Assert.True(a.ChangedPixels(b, 540, 14, 200, 44) < 200, "the coin balance changed");
    }

    [Fact]
    public void A_full_screen_card_covers_the_level_panel_and_a_press_below_it_is_refused_until_it_closes()
    {
        using var game = new GameRun { Timeout = Timeout };
        var script = game.Write("ad.txt", "0.5 press maintocar\n1.0 press cartomode\n1.5 press modetopick\n2.6 press pk_level1\n");
        var shot = game.PathOf("card.png");

        // The level panel offers the interstitial as it opens; the card takes every press for its countdown.
        var refused = game.RunInWindow("--input", script);
        Assert.True(refused.ExitCode == 3, refused.ToString());
        Assert.Contains("pk_level1", refused.Stdout + refused.Stderr);

        File.WriteAllText(script, "0.5 press maintocar\n1.0 press cartomode\n1.5 press modetopick\n");
        var run = game.RunInWindow("--input", script, "--frames", "190", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.ToString());
        var png = Png.Read(shot);
        // The card: a large, bright, busy rectangle in the middle of a dimmed screen.
        Assert.True(png.DistinctColours(300, 150, 680, 420) > 40, "the middle of the screen is flat");
        var card = png.Mean(300, 400, 180, 150);
        var edge = png.Mean(20, 300, 150, 200);
        Assert.True(card.R + card.G + card.B > edge.R + edge.G + edge.B + 60, $"no card over a dimmed screen (card {card}, edge {edge})");

        File.WriteAllText(script, "0.5 press maintocar\n1.0 press cartomode\n1.5 press modetopick\n5.2 press CloseAd\n5.6 press pk_level1\n9.0 quit\n");
        run = game.RunInWindow("--input", script);
        Assert.True(run.ExitCode == 0, run.ToString());
    }
}
