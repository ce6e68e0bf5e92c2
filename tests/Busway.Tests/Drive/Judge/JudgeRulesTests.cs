/*
 * Pins the scoring arithmetic to exact numbers, without loading a level. The first class feeds
 * single values to the rule functions and checks both sides of each threshold. The second steps an
 * episode meter at 60 steps a second and checks in which step it counts. The third builds a tally
 * by hand, turns it into a report and checks the wording, order, points and stars. The expected
 * numbers hang together, so a changed price or allowance in the rules usually breaks a table row
 * here and a report total further down.
 */
using Busway.Drive.Judge;
using Busway.Progress;

namespace Busway.Tests.Drive.Judge;

/// <summary>The star rule and the measured costs, each seeking its boundary from both sides.</summary>
public sealed class JudgeRulesTests
{
    /// <summary>
    /// Two stars start at 60 and three at 85. One star is the floor, so even a score of 0 earns it.
    /// </summary>
    [Theory]
    [InlineData(100, 3)]
    [InlineData(85, 3)]
    [InlineData(84, 2)]
    [InlineData(60, 2)]
    [InlineData(59, 1)]
    [InlineData(0, 1)]
    public void Stars_follow_the_score(int score, int stars) => Assert.Equal(stars, JudgeRules.Stars(score));

    /// <summary>
    /// The last row loses 160 points and still scores 0, because the result is clamped instead of
    /// going negative.
    /// </summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(15, 85)]
    [InlineData(16, 84)]
    [InlineData(100, 0)]
    [InlineData(160, 0)]
    public void The_score_is_what_is_left_of_100_and_never_below_0(int lost, int score) => Assert.Equal(score, JudgeRules.Score(lost));

    /// <summary>
    /// Only full steps of two percent count: 101.9 s against 100 s is still free, 102 s costs 1,
    /// and 120 s costs 20 / 2 = 10. The cap is reached at 150 s, so 400 s costs the same 25.
    /// Finishing early gives no points back.
    /// </summary>
    [Theory]
    [InlineData(100.0, 0)]
    [InlineData(101.9, 0)]
    [InlineData(102.0, 1)]
    [InlineData(120.0, 10)]
    [InlineData(150.0, 25)]
    [InlineData(400.0, 25)]
    [InlineData(80.0, 0)]
    public void Time_over_par_costs_a_point_per_two_percent_up_to_25(double seconds, int points) =>
        Assert.Equal(points, JudgeRules.TimePoints(seconds, parSeconds: 100));

    /// <summary>
    /// A par of 0 means there is none; otherwise 5000 s would count as far over it and cost the
    /// full 25.
    /// </summary>
    [Fact]
    public void A_level_without_a_par_costs_nothing_for_time() => Assert.Equal(0, JudgeRules.TimePoints(5000, 0));

    /// <summary>
    /// The first 2 m are free, then each full half metre costs a point: 4 m is 2 m over, so 4
    /// points, and 2.49 m is not yet a full step. The cost stops at 6.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(2f, 0)]
    [InlineData(2.49f, 0)]
    [InlineData(2.5f, 1)]
    [InlineData(4f, 4)]
    [InlineData(30f, 6)]
    public void A_stop_costs_by_its_doors_distance_from_the_kerb(float metres, int points) => Assert.Equal(points, JudgeRules.StopPoints(metres));

    /// <summary>
    /// The first row sits exactly on all three allowances (2°, 0.3 m across, 1 m along) and is
    /// free. The next three go one step over in a single measure. The last runs each into its own
    /// cap: 20, 20 and 10.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.3f, 1f, 0)]
    [InlineData(2.5f, 0.3f, 1f, 1)]
    [InlineData(2f, 0.35f, 1f, 1)]
    [InlineData(2f, 0.3f, 1.2f, 1)]
    [InlineData(90f, 3f, 7f, 20 + 20 + 10)]
    public void A_parked_bus_costs_by_its_angle_and_offsets_beyond_their_allowances(float degrees, float across, float along, int points) =>
        Assert.Equal(points, JudgeRules.AnglePoints(degrees) + JudgeRules.AcrossPoints(across) + JudgeRules.AlongPoints(along));
}

/// <summary>One count per episode: the threshold's duration sought across its boundary, and the clearing that lets the next one count.</summary>
public sealed class EpisodeMeterTests
{
    /// <summary>
    /// One frame at 60 frames a second, so 18 steps make 0.3 s and 30 steps make 0.5 s.
    /// </summary>
    private const float Step = 1f / 60f;

    /// <summary>Steps for which the condition holds before it stops; returns the steps at which the meter counted.</summary>
    private static List<int> Run(EpisodeMeter m, params int[] holdThenClear)
    {
        var counted = new List<int>();
        // Runs on across the stretches and is never set back, so the returned steps are counted
        // from the start of the whole run.
        var step = 0;
        for (var i = 0; i < holdThenClear.Length; i++)
        {
            for (var n = 0; n < holdThenClear[i]; n++, step++)
            {
                // Even entries hold the condition and odd ones clear it: 19, 1, 19 means 19 steps
                // true, 1 false, 19 true.
                if (m.Feed(i % 2 == 0, Step))
                {
                    counted.Add(step);
                }
            }
        }
        return counted;
    }

    [Theory]
    [InlineData(17, 0)]
    [InlineData(18, 0)] // exactly 0.3 s is not longer than 0.3 s
    [InlineData(19, 1)]
    [InlineData(600, 1)] // a long brake is one brake
    public void A_condition_counts_once_it_has_held_for_longer_than_its_time(int steps, int counts) =>
        Assert.Equal(counts, Run(new EpisodeMeter(JudgeRules.HarshSeconds), steps).Count);

    [Fact]
    public void It_counts_in_the_step_past_the_time_and_again_only_in_a_new_episode()
    {
        // Steps count from 0, so the 19th step is number 18. The second episode starts at step 19
        // + 1 = 20 and counts 18 steps later, at 38. A single clear step is enough to end an
        // episode when no clearing time is given.
        Assert.Equal(new[] { 18, 19 + 1 + 18 }, Run(new EpisodeMeter(JudgeRules.HarshSeconds), 19, 1, 19));
    }

    /// <summary>
    /// With a threshold of 0 the first touching step counts. A gap of 29 steps (0.48 s) leaves the
    /// second touch in the same episode, while 30 steps (0.5 s) end it.
    /// </summary>
    [Theory]
    [InlineData(29, 1)]
    [InlineData(30, 2)]
    public void A_touch_that_counts_at_once_ends_only_after_its_clearing_time(int clearSteps, int counts) =>
        Assert.Equal(counts, Run(new EpisodeMeter(0f, JudgeRules.KerbClearSeconds), 5, clearSteps, 5).Count);

    [Fact]
    public void A_reset_ends_the_episode_so_the_next_holding_counts_again()
    {
        // The clearing time of 10 s is far longer than the test, so only the reset can explain the
        // second count.
        var m = new EpisodeMeter(0f, 10f);
        Assert.True(m.Feed(true, Step));
        m.Reset();
        Assert.True(m.Feed(true, Step));
    }
}

/// <summary>The report's verdict from a tally: what it lists, in what order and words, and its stars.</summary>
public sealed class DriveReportTests
{
    /// <summary>
    /// Adds each fault as often as asked, one at a time. Turns, stops and parking are not set here;
    /// the tests that need them do so afterwards.
    /// </summary>
    private static DriveTally Tally(params (Fault Fault, int Times)[] faults)
    {
        var t = new DriveTally();
        foreach (var (fault, times) in faults)
        {
            for (var i = 0; i < times; i++)
            {
                t.Add(fault);
            }
        }
        return t;
    }

    [Fact]
    public void The_dearest_costs_come_first_in_the_players_words_and_the_rest_still_count()
    {
        var tally = Tally((Fault.HarshBrake, 3), (Fault.Kerb, 1), (Fault.IndicatorMissed, 2), (Fault.Rock, 1));
        // The indicator line reads "2 of 5 turns", so the number of turns has to be in the tally
        // before the report is made.
        tally.Turns = 5;
        var r = DriveReport.From(GameMode.PickDrop, 4, tally, seconds: 330, parSeconds: 300);
        // Top holds three entries. The kerb touch and the time over par both cost 5, and the kerb
        // touch takes the last place.
        Assert.Equal(new[] { "3 harsh brakes", "indicator missed at 2 of 5 turns", "1 kerb touch" }, r.Top.Select(c => c.Text));
        Assert.Equal(new[] { 12, 8, 5 }, r.Top.Select(c => c.Points));
        // 12 + 8 + 5 + 4 (the rock) + 5 (10 % over par)
        Assert.Equal(66, r.Score);
        Assert.Equal(2, r.Stars);
        Assert.Contains(r.Costs, c => c.Text == "0:30 over par" && c.Points == 5);
    }

    [Fact]
    public void A_clean_drive_within_par_earns_three_stars_and_lists_nothing()
    {
        var r = DriveReport.From(GameMode.PickDrop, 1, new DriveTally(), seconds: 280, parSeconds: 300);
        Assert.Empty(r.Costs);
        Assert.Equal((100, 3), (r.Score, r.Stars));
    }

    [Fact]
    public void A_careless_drive_earns_one_star()
    {
        // At the prices in the first report test (5, 4 and 4 each) this comes to 20 + 16 + 12 =
        // 48, which leaves 52, below the 60 that two stars need.
        var tally = Tally((Fault.Kerb, 4), (Fault.HarshBrake, 4), (Fault.IndicatorMissed, 3));
        tally.Turns = 3;
        Assert.Equal(1, DriveReport.From(GameMode.PickDrop, 1, tally, 300, 300).Stars);
    }

    [Fact]
    public void Stops_cost_by_their_distance_and_the_report_names_the_worst()
    {
        var tally = new DriveTally();
        tally.AddStop(1.7f);
        tally.AddStop(3.6f);
        tally.AddStop(2.8f);
        var r = DriveReport.From(GameMode.PickDrop, 1, tally, 100, 300);
        // All stops share one cost line. The stop at 1.7 m is within the free 2 m, so the text
        // says 2 of 3; 3.6 m costs 3 and 2.8 m costs 1.
        var cost = Assert.Single(r.Costs);
        Assert.Equal("door up to 3.6 m from the kerb at 2 of 3 stops", cost.Text);
        Assert.Equal(3 + 1, cost.Points);
    }

    [Fact]
    public void A_yard_scores_its_touches_and_how_square_and_centred_the_bus_stands()
    {
        var tally = Tally((Fault.Obstacle, 2), (Fault.HarshBrake, 5));
        tally.SetParked(angleDegrees: 6f, acrossMetres: 0.5f, alongMetres: 0.4f);
        var r = DriveReport.From(GameMode.Parking, 3, tally, 40, 45);
        // The five harsh brakes are missing from the list because a yard does not charge for them.
        // The angle is 4° over its allowance at half a degree a point, so 8; the 0.2 m across at
        // 0.05 m a point makes 4; 0.4 m along is within its 1 m. 100 - 36 leaves 64.
        Assert.Equal(new[] { ("2 touches", 24), ("6° off square", 8), ("0.5 m off the bay's middle line", 4) }, r.Costs.Select(c => (c.Text, c.Points)));
        Assert.Equal(64, r.Score);
    }
}
