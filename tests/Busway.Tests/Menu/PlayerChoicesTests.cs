using Busway.Ads;
using Busway.Menu;
using Busway.Progress;
using Busway.Tests.Harness;

namespace Busway.Tests.Menu;

/// <summary>Where the player's choices live, and which level they name.</summary>
public sealed class PlayerChoicesTests
{
    [Theory]
    [InlineData(3, 0, 3, 0, 3)]
    [InlineData(0, 4, 0, 4, 1)]
    // A stale route number wins over the yard, as in the level set-up; the mode plays no part.
    [InlineData(2, 5, 2, 0, 2)]
    // Numbers out of range name no level; the title takes the nearest route.
    [InlineData(11, 4, 0, 4, 10)]
    [InlineData(0, 0, 0, 0, 1)]
    [InlineData(-1, 11, 0, 0, 1)]
    public void The_level_choice_reads_the_route_first_then_the_yard(int pk, int pr, int route, int yard, int titleRoute)
    {
        var choices = new PlayerChoices { PickDropLevel = pk, ParkingLevel = pr, Mode = 2 };
        var level = new LevelChoice(choices);
        Assert.Equal((route, yard, titleRoute), (level.Route, level.Yard, level.TitleRoute));
    }

    [Fact]
    public void The_level_choice_follows_the_choices_as_they_change()
    {
        var choices = new PlayerChoices { PickDropLevel = 4 };
        var level = new LevelChoice(choices);
        choices.PickDropLevel++;
        Assert.Equal(5, level.Route);
        choices.PickDropLevel = 0;
        choices.ParkingLevel = 7;
        Assert.Equal((0, 7), (level.Route, level.Yard));
    }

    [Fact]
    public void Games_on_two_threads_each_keep_their_own_choices_and_advert_controller()
    {
        // Both games are built and started before either looks: a process-wide field would
        // show the second game's level to the first.
        using var both = new Barrier(2);
        (int Pk, int Pr, bool OwnAdverts) Play(GameMode mode, int level)
        {
            using var h = GameHarness.Level(mode, level);
            h.RunFrames(2);
            both.SignalAndWait(TimeSpan.FromSeconds(60));
            h.RunFrames(2);
            var own = AdmobController.AD is { } ad && ReferenceEquals(ad, h.Engine.FindObjectOfType<AdmobController>());
            var seen = (mainmanu.pk_levelno, mainmanu.pr_levelno, own);
            both.SignalAndWait(TimeSpan.FromSeconds(60));
            return seen;
        }
        var results = new (int, int, bool)[2];
        var errors = new Exception?[2];
        var threads = new[]
        {
            new Thread(() => { try { results[0] = Play(GameMode.PickDrop, 3); } catch (Exception e) { errors[0] = e; both.RemoveParticipant(); } }),
            new Thread(() => { try { results[1] = Play(GameMode.Parking, 6); } catch (Exception e) { errors[1] = e; both.RemoveParticipant(); } }),
        };
        foreach (var t in threads)
        {
            t.Start();
        }
        foreach (var t in threads)
        {
            Assert.True(t.Join(TimeSpan.FromSeconds(120)), "a game thread did not end");
        }
        Assert.Null(errors[0]);
        Assert.Null(errors[1]);
        Assert.Equal((3, 0, true), results[0]);
        Assert.Equal((0, 6, true), results[1]);
    }
}
