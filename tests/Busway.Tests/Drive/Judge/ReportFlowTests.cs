/*
 * Follows a win from the completion panel to the saved record and back to the menu. WinAtOnce
 * skips the drive by setting the bus down in the terminal, so the times are a few seconds and the
 * drive costs no points. One test wins a level with no record and reads the result from the panel,
 * the reopened store, the level stars and the records view in turn; the other starts from a better
 * record and checks that it survives.
 */
using Busway.Drive.Judge;
using Busway.Menu;
using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Platform.Ui;
using Busway.Progress;
using Busway.Tests.Harness;
using static Busway.Tests.Menu.MenuSteps;

namespace Busway.Tests.Drive.Judge;

/// <summary>From a won level to the report on its completion panel, the best in records.json, the stars on the level button and the records view.</summary>
public sealed class ReportFlowTests
{
    /// <summary>Puts the bus into the level's terminal and waits for the completion panel.</summary>
    private static void WinAtOnce(GameHarness h)
    {
        GameObject? terminal = null;
        h.Scene.Walk(go =>
        {
            // Inactive terminals are passed over; if several were active, the last one walked
            // would be used.
            if (go.CompareTag(Tags.Arrive) && go.ActiveInHierarchy)
            {
                terminal = go;
            }
        });
        Assert.NotNull(terminal);
        h.G().myplayer.Transform.Position = terminal!.Transform.Position with { Y = 0f };
        h.G().myplayer.Transform.Rotation = terminal.Transform.Rotation;
        h.RunUntil(() => h.G().pk_cmpltpanel.ActiveSelf, 10, "the completion panel");
        // One more frame after the panel appears, so that its contents are up to date when they
        // are read.
        h.Frame();
    }

    private static string Text(GameHarness h, string name) => h.Under("pk_cmpltpanel", name).Get<Label>()!.Text;

    /// <summary>
    /// A star counts when it is both shown and lit, so hidden stars and unlit ones are left out.
    /// </summary>
    private static int LitStars(IEnumerable<Image> stars) => stars.Count(s => s.GameObject.ActiveInHierarchy && s.IconColor == LevelStars.Lit);

    [Fact]
    public void A_win_shows_its_report_beside_the_reward_saves_the_best_and_the_menu_shows_it()
    {
        // Starting from 100 coins, the 600 expected after the win means a reward of 500; paid
        // twice it would be 1100.
        using var h = GameHarness.Menu(prefs: new Dictionary<string, int> { ["coins"] = 100, ["levels"] = 3 });
        h.RunFrames(2);
        PlayLevel(h, GameMode.PickDrop, 2);
        h.Frame();
        WinAtOnce(h);

        // What the rules put on the panel is all there: the reward paid once, the balance, the ways on.
        Assert.Equal(600, h.Prefs.GetInt("coins"));
        Assert.Equal("600", h.Under("pk_cmpltpanel", "txt").Get<Label>()!.Text);
        Assert.True(h.CanPress("pk_nxtlevel") && h.CanPress("restart") && h.CanPress("gametomain"));
        // And the report: three stars for a drive that cost nothing, the time against the par.
        var report = h.Under("pk_cmpltpanel", "report");
        Assert.True(report.ActiveInHierarchy);
        var stars = new[] { "star1", "star2", "star3" }.Select(n => h.Under("pk_cmpltpanel", n).Get<Image>()!).ToArray();
        Assert.All(stars, s => Assert.Equal(ReportPanel.StarLit, s.IconColor));
        // The time may be anything from 0:00 to 0:09, since it depends on how long the win took to
        // register, while the par is exact.
        Assert.Matches(@"^TIME 0:0\d   PAR 5:25$", Text(h, "report_time"));
        Assert.Equal("A clean drive: nothing cost a point", Text(h, "report_cost1"));
        Assert.Equal("NEW BEST FOR THIS LEVEL", Text(h, "report_best"));

        // Read back through a reopened store, so this proves the best was written and not merely
        // held in memory.
        var saved = h.ReopenRecords().Best(GameMode.PickDrop, 2);
        Assert.NotNull(saved);
        Assert.Equal((3, 100), (saved!.Value.Stars, saved.Value.Score));
        Assert.Equal(h.App.Now.Date, saved.Value.Date.Date);

        h.Press("gametomain");
        h.RunUntil(() => h.Scene.Name == "mainmanu", 3, "the menu");
        h.Frame();
        ToLevels(h, GameMode.PickDrop);
        var panel = h.Comp<LevelStars>(LevelPanel(GameMode.PickDrop));
        // Stars lie three to a level in level order: indices 0 to 2 are level 1's, which was not
        // won, and 3 to 5 are level 2's.
        Assert.Equal(3, LitStars(panel.Stars.Skip(3).Take(3)));
        Assert.DoesNotContain(panel.Stars.Take(3), s => s.GameObject.ActiveInHierarchy);

        h.Press(nameof(RecordsView.ShowRecords));
        Assert.True(h.Obj("canvas/records_panel").ActiveInHierarchy);
        var rows = h.Comp<RecordsView>("canvas").Rows;
        var row2 = rows.Single(r => r.Mode == GameMode.PickDrop && r.Level == 2);
        Assert.Equal(3, row2.Stars.Count(s => s.IconColor == LevelStars.Lit));
        Assert.Matches(@"^0:0\d$", row2.Time.Text);
        Assert.Equal(h.App.Now.ToString("d MMM yyyy", System.Globalization.CultureInfo.InvariantCulture), row2.Date.Text);
        // Same level number, other mode: a win in one mode must not fill the other's row.
        Assert.Equal(RecordsView.NotWon, rows.Single(r => r.Mode == GameMode.Parking && r.Level == 2).Time.Text);
        // Esc goes back to the level panel it was opened over.
        h.Tap(Key.Escape);
        Assert.False(h.Obj("canvas/records_panel").ActiveInHierarchy);
        Assert.Equal("pick_level", OpenPanels(h));
    }

    [Fact]
    public void A_win_worse_than_the_best_leaves_records_json_as_it_was_and_the_panel_names_the_best()
    {
        // The saved 2.5 s is shown as 0:03 below, rounded up and not cut to 0:02.
        const string best = """{"levels": {"pickdrop:1": {"stars": 3, "score": 100, "seconds": 2.5, "date": "2026-12-20T18:04:11"}}}""";
        using var again = GameHarness.Level(GameMode.PickDrop, 1, records: best);
        again.Frame();
        // Three seconds of waiting make this win slower than the saved 2.5 s, so it cannot be the
        // better one even with equal stars and score.
        again.RunFor(3);
        WinAtOnce(again);
        Assert.Equal("BEST: 3 STARS, 0:03", again.Under("pk_cmpltpanel", "report_best").Get<Label>()!.Text);
        // Compares the raw text, so even rewriting the same record in another layout would fail.
        Assert.Equal(best, File.ReadAllText(System.IO.Path.Combine(again.DataDir, RecordStore.FileName)));
        Assert.Equal(500, again.Prefs.GetInt("coins"));
    }
}
