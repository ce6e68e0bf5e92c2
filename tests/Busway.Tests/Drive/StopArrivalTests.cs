using Busway.Drive;
using Busway.Drive.Guidance;
using Busway.Drive.Judge;
using Busway.Platform.Input;
using Busway.Tests.Drive.Guidance;
using Busway.Tests.Harness;

namespace Busway.Tests.Drive;

/// <summary>
/// Every stop of every route met as a careful driver meets it: rolling in at walking pace and
/// braking to rest a little short of the stop's place. The stop takes the bus where it rests,
/// within a second; the panel said "now" exactly where the stop would take it; the door button
/// shows what to do, then the door working, and O opens the door.
/// </summary>
public sealed class StopArrivalTests
{
    /// <summary>How far short of the stop's place the bus comes to rest, metres: all within the stop's reach.</summary>
    private static readonly float[] RestShortBy = [0.1f, 0.5f, 1.0f, 1.4f];

    /// <summary>The bus rolls in from this far short of where it will rest, metres: into the reach from outside it.</summary>
    private const float RollFrom = 3f;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_bus_resting_just_short_of_any_stop_is_taken_within_a_second_and_the_door_opens_on_O(int level) => ServeEveryStop(level);

    /// <summary>Every stop of route <paramref name="level"/> at every distance; routes 6 to 10 are <see cref="StopArrivalLaterRoutesTests"/>, run beside these.</summary>
    internal static void ServeEveryStop(int level)
    {
        using var h = GuidanceFixture.Level(level);
        var count = h.Stops().Count;
        Assert.True(count >= 3, $"route {level} has {count} stops");
        for (var i = 0; i < count; i++)
        {
            for (var k = 0; k < RestShortBy.Length; k++)
            {
                // A fresh run of the level for each: every stop takes the bus once.
                h.G().restart();
                h.RunFrames(2);
                Arrive(h, h.Stops()[i], RestShortBy[k], throughTheDoor: k == 0, $"route {level}, stop {i + 1}, {RestShortBy[k]} m short");
            }
        }
    }

    private static void Arrive(GameHarness h, RouteStop stop, float shortBy, bool throughTheDoor, string where)
    {
        var g = h.G();
        var guidance = h.Guidance();
        var look = h.DoorLook();
        var judge = h.Find<DriveJudge>();
        h.Frame();
        Assert.Equal(DoorLook.NotAtStop, look.Look);

        h.RollToRest(stop, shortBy, shortBy + RollFrom, watch: shortfall =>
        {
            Assert.True(g.door != 2, $"{where}: taken while still rolling, {shortfall:0.00} m short");
            Assert.Equal(GuideKind.BusStop, guidance.Next?.Kind);
            // The panel's "now" is the stop's reach: from 1.5 m short of its place (a hair's
            // breadth either side is left to the rounding of the two measures).
            if (MathF.Abs(shortfall - StopReach.ReachMetres) > 0.01f)
            {
                var now = shortfall < StopReach.ReachMetres;
                Assert.True(now == (guidance.Distance.Text == RouteGuidance.NowText), $"{where}: {shortfall:0.00} m short the panel says '{guidance.Distance.Text}'");
            }
            Assert.Equal(DoorLook.NotAtStop, look.Look);
        });
        var rested = h.ShortOf(stop);
        Assert.True(MathF.Abs(rested - shortBy) < 0.05f, $"{where}: the bus came to rest {rested:0.00} m short");
        var restedAt = h.Engine.Time.Time;
        var restedPose = h.BusPose();

        h.RunUntil(() => g.door == 2, 1.0, $"{where}: the stop taking the bus");
        var after = h.Engine.Time.Time - restedAt;
        Assert.True(after > StopReach.RestSeconds - 0.01 && after <= 1.0, $"{where}: taken {after:0.000} s after coming to rest");
        // Taken where it stands, and heard by the judge as a drive into the stop is.
        Assert.Equal(restedPose, h.BusPose());
        Assert.False(stop.Volume.ActiveSelf);
        Assert.True(h.Body().IsKinematic);
        Assert.Equal(1, judge.Tally.Stops);
        h.Frame();
        Assert.Equal(("Open the door (O)", "door"), (guidance.What.Text, guidance.Icon.Icon));
        Assert.Equal(DoorLook.PressNow, look.Look);
        Assert.True(g.Door_Buttonnn.CanPress, $"{where}: the door button cannot be pressed");

        h.Tap(Key.O);
        Assert.True(g.anim.Enabled && g.door_sound.ActiveSelf && g.way_p.ActiveSelf, $"{where}: O did not open the door");
        Assert.Equal(DoorLook.Working, look.Look);
        Assert.Equal("15 s", look.SecondsLeft.Text);
        Assert.Equal(RouteGuidance.BoardingText, guidance.What.Text);
        if (!throughTheDoor)
        {
            return;
        }
        h.RunFor(7.5);
        Assert.Equal((DoorLook.Working, "8 s"), (look.Look, look.SecondsLeft.Text));
        h.RunUntil(() => g.door == 1, 8.0, $"{where}: the door sequence's end");
        h.Frame();
        Assert.Equal(DoorLook.NotAtStop, look.Look);
        Assert.False(h.Body().IsKinematic);
        Assert.NotEqual(RouteGuidance.BoardingText, guidance.What.Text);
    }
}

/// <summary>Routes 6 to 10 of <see cref="StopArrivalTests"/>, in a class of their own so that the two halves run side by side.</summary>
public sealed class StopArrivalLaterRoutesTests
{
    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void A_bus_resting_just_short_of_any_stop_is_taken_within_a_second_and_the_door_opens_on_O(int level) => StopArrivalTests.ServeEveryStop(level);
}
