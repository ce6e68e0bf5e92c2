using System.Numerics;
using Busway.Art;
using Busway.Drive;
using Busway.Drive.Guidance;
using Busway.Drive.Judge;
using Busway.TestKit;
using Busway.Tests.Drive.Guidance;
using Busway.Tests.Harness;

namespace Busway.Tests.Drive;

/// <summary>
/// Where a resting bus is not taken by the stop ahead, and where a bus still rolling is taken: on
/// route 1's first stop, whose volume runs from 133 to 147 m along the first leg.
/// </summary>
public sealed class StopReachTests
{
    private static (GameHarness H, RouteStop Stop) FirstStop()
    {
        var h = GuidanceFixture.Level(1);
        return (h, h.Stops()[0]);
    }

    [Theory]
    [InlineData(1.5f, "2 m")] // the reach's edge: short of it
    [InlineData(2.0f, "2 m")]
    [InlineData(3.0f, "3 m")]
    public void A_bus_resting_too_far_short_is_not_taken_and_the_panel_counts_the_metres(float shortBy, string panel)
    {
        var (h, stop) = FirstStop();
        using var _ = h;
        var laidOut = stop.Volume.Transform.Position;
        h.RollToRest(stop, shortBy, shortBy + 3f);
        h.RunFor(5.0);
        Assert.Equal(0, h.G().door);
        Assert.True(stop.Volume.ActiveSelf);
        Assert.Equal(laidOut, stop.Volume.Transform.Position);
        Assert.Equal(0, h.Reach().Moves);
        Assert.Equal(panel, h.Guidance().Distance.Text);
    }

    [Fact]
    public void A_bus_that_stops_within_reach_and_backs_away_at_once_is_not_taken()
    {
        var (h, stop) = FirstStop();
        using var _ = h;
        var laidOut = stop.Volume.Transform.Position;
        h.RollToRest(stop, 1.0f, 4f);
        // A moment standing, less than the stop waits for, then back at walking pace.
        h.RunFor(StopReach.RestSeconds * 0.6);
        var back = -h.G().myplayer.Transform.Forward;
        h.Body().Velocity = new Vector3(back.X, 0f, back.Z) * (StopFixture.WalkingKmh / 3.6f);
        h.RunUntil(() => h.ShortOf(stop) > StopReach.ReachMetres + 0.5f, 3.0, "the bus backing away");
        h.RunFor(5.0);
        Assert.Equal(0, h.G().door);
        Assert.Equal(laidOut, stop.Volume.Transform.Position);
        Assert.Equal(0, h.Reach().Moves);
    }

    [Fact]
    public void A_bus_that_stands_a_moment_while_still_creeping_in_is_taken_where_it_comes_to_rest()
    {
        var (h, stop) = FirstStop();
        using var _ = h;
        // A first stand 1.2 m short, shorter than the stop waits for, then on at 2 km/h to rest 0.4 m short.
        h.RollToRest(stop, 1.2f, 4f);
        h.RunFor(StopReach.RestSeconds * 0.5);
        Assert.Equal(0, h.G().door);
        h.RollOnToRest(stop, 0.4f, kmh: 2f);
        var rested = h.BusPose();
        Assert.True(MathF.Abs(h.ShortOf(stop) - 0.4f) < 0.05f, $"the bus came to rest {h.ShortOf(stop):0.00} m short");
        h.RunUntil(() => h.G().door == 2, 1.0, "the stop taking the bus");
        Assert.Equal(rested, h.BusPose());
        Assert.Equal(1, h.Reach().Moves);
        Assert.Equal(1, h.Find<DriveJudge>().Tally.Stops);
    }

    [Fact]
    public void A_bus_rolling_in_at_2_kmh_is_taken_by_the_volume_itself_at_its_near_end()
    {
        var (h, stop) = FirstStop();
        using var _ = h;
        h.PlaceBus(stop.NearEnd - 3f - BusModel.BodyFrontZ, leg: stop.Leg);
        h.Frame();
        var forward = h.G().myplayer.Transform.Forward;
        var creep = new Vector3(forward.X, 0f, forward.Z) * (2f / 3.6f);
        // Held at 2 km/h against the rolling resistance, through the reach and into the stop.
        h.RunUntil(() =>
        {
            if (h.G().door != 2)
            {
                h.Body().Velocity = creep;
            }
            return h.G().door == 2;
        }, 8.0, "the stop taking the creeping bus");
        Assert.InRange(h.ShortOf(stop), -0.1f, 0f);
        Assert.Equal(0, h.Reach().Moves);
    }

    [Theory]
    [InlineData(-8f, 0f)] // in the other lane, beside the stop
    [InlineData(0f, 180f)] // facing the way back, its front short of the stop's far end
    public void A_bus_resting_beside_the_stop_or_facing_away_is_not_taken(float aside, float turn)
    {
        var (h, stop) = FirstStop();
        using var _ = h;
        var along = turn == 0f ? stop.NearEnd - 1f - BusModel.BodyFrontZ : stop.NearEnd + stop.Event.Length + 1f + BusModel.BodyFrontZ;
        h.PlaceBus(along, aside, turn, stop.Leg);
        h.RunFor(3.0);
        Assert.Equal(0, h.G().door);
        Assert.True(stop.Volume.ActiveSelf);
        Assert.Equal(0, h.Reach().Moves);
        Assert.NotEqual(RouteGuidance.NowText, h.Guidance().Distance.Text);
    }

    [Fact]
    public void A_pause_stops_the_wait_and_the_stop_takes_the_bus_once_the_drive_goes_on()
    {
        var (h, stop) = FirstStop();
        using var _ = h;
        h.RollToRest(stop, 1.0f, 4f);
        h.Press("pause");
        h.RunFor(3.0);
        Assert.Equal((0, 0), (h.G().door, h.Reach().Moves));
        h.Press("resume");
        var resumedAt = h.Engine.Time.UnscaledTime;
        h.RunUntil(() => h.G().door == 2, 1.0, "the stop taking the bus after the pause");
        // The paused seconds did not count as standing: the wait went on from where it was.
        Assert.InRange(h.Engine.Time.UnscaledTime - resumedAt, StopReach.RestSeconds - 0.1, 1.0);
    }

    [Fact]
    public void Rolling_in_resting_and_being_taken_allocate_nothing_per_frame()
    {
        var (h, stop) = FirstStop();
        using var _ = h;
        // Once through, so that every path has run before it is counted.
        h.RollToRest(stop, 0.5f, 4f);
        h.RunUntil(() => h.G().door == 2, 1.0, "the first stop taking the bus");
        h.G().restart();
        // Past the level's own start (its start picture goes after 2 s).
        h.RunFor(3.0);
        stop = h.Stops()[0];
        var g = h.G();
        var vehicle = h.Vehicle();
        h.PlaceBus(stop.NearEnd - 3.5f - BusModel.BodyFrontZ, leg: stop.Leg);
        h.Frame();
        var forward = g.myplayer.Transform.Forward;
        var v = StopFixture.WalkingKmh / 3.6f;
        h.Body().Velocity = new Vector3(forward.X, 0f, forward.Z) * v;
        // One even brake from walking pace to rest about 0.5 m short, well within the reach.
        var brake = (v * v / (2f * 3f) - vehicle.RollingResistance) / vehicle.FullBrakeDeceleration;
        var allocating = 0;
        var bytes = 0L;
        for (var frame = 0; frame < 600 && g.door != 2; frame++)
        {
            vehicle.BrakeInput = brake;
            var before = Allocations.Begin();
            h.Frame();
            var made = Allocations.Since(before);
            allocating += made > 0 ? 1 : 0;
            bytes += made;
        }
        Assert.Equal(2, g.door);
        Assert.Equal(1, h.Reach().Moves);
        Assert.True(allocating == 0, $"{allocating} frames allocated {bytes} B");
    }
}
