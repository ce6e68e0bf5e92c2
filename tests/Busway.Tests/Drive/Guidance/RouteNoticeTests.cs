using Busway.Drive.Guidance;
using Busway.Layout.Levels;
using Busway.Platform.Input;
using Busway.Progress;
using Busway.Tests.Harness;

namespace Busway.Tests.Drive.Guidance;

/// <summary>The wrong-way and off-route notice, and the night's headlight reminder.</summary>
public sealed class RouteNoticeTests
{
    /// <summary>On level 1's country road, east of the city: open fields either side.</summary>
    private const float Along = 950f;

    public static TheoryData<string, float, float, double, string?> Cases => new()
    {
        // what, degrees turned from the line, metres to the right of it, seconds so, notice
        { "turned round, not yet 2 s", 180f, 0f, 1.9, null },
        { "turned round for 2 s", 180f, 0f, 2.0, RouteGuidance.WrongWayText },
        { "just past the limit", 105f, 0f, 2.0, RouteGuidance.WrongWayText },
        { "across, within the limit", 95f, 0f, 5.0, null },
        { "turned left round", -170f, 0f, 2.0, RouteGuidance.WrongWayText },
        { "18 m off", 0f, 18f, 5.0, null },
        { "22 m off, not yet 2 s", 0f, -22f, 1.9, null },
        { "22 m off for 2 s", 0f, -22f, 2.0, RouteGuidance.OffRouteText },
        { "off and turned round: off route", 180f, 30f, 2.0, RouteGuidance.OffRouteText },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_notice_comes_after_2_s_of_heading_against_or_leaving_the_route(string what, float turn, float aside, double seconds, string? notice)
    {
        using var h = GuidanceFixture.Level(1);
        h.Body().IsKinematic = true;
        h.PlaceBus(Along);
        h.Frame();
        h.PlaceBus(Along, aside, turn);
        h.RunGameSeconds(seconds);
        var g = h.Guidance();
        Assert.True(notice is not null == g.Notice.ActiveSelf, $"{what}: notice {(g.Notice.ActiveSelf ? "shown" : "not shown")}");
        if (notice is not null)
        {
            Assert.Equal(notice, g.NoticeText.Text);
        }
    }

    [Fact]
    public void The_notice_points_the_way_back_and_goes_in_the_frame_the_bus_is_back()
    {
        using var h = GuidanceFixture.Level(1);
        h.Body().IsKinematic = true;
        var g = h.Guidance();

        // 25 m to the left of the eastbound line: the way back is to the right, towards the route ahead.
        h.PlaceBus(Along, -25f);
        h.RunGameSeconds(2.1);
        Assert.True(g.Notice.ActiveSelf);
        Assert.Equal(RouteGuidance.OffRouteText, g.NoticeText.Text);
        Assert.InRange(g.NoticeArrow.Rotation, 40f, 50f);
        // The minimap draws the way back, from the bus to the line.
        Assert.NotNull(g.Map.BackLine);
        var (from, to) = g.Map.BackLine!.Value;
        Assert.Equal(h.BusPose().At, from);
        Assert.InRange(System.Numerics.Vector2.Distance(from, to), 24.5f, 25.5f);

        h.PlaceBus(Along, -19f);
        h.Frame();
        Assert.False(g.Notice.ActiveSelf, "the notice stayed once the bus was back within 20 m");

        // Turned round: the arrow points behind the bus.
        h.PlaceBus(Along, 0f, 180f);
        h.RunGameSeconds(2.1);
        Assert.Equal(RouteGuidance.WrongWayText, g.NoticeText.Text);
        Assert.InRange(MathF.Abs(g.NoticeArrow.Rotation), 170f, 180f);
        // On the minimap the route ahead now runs down from the bus.
        Assert.True(g.Map.ToDisc(g.Map.Route![^1]).Y > 0f);

        h.PlaceBus(Along, 0f, 90f);
        h.Frame();
        Assert.False(g.Notice.ActiveSelf, "the notice stayed once the bus headed along the route again");
        // And it takes another 2 s to come back.
        h.PlaceBus(Along, 0f, 180f);
        h.RunGameSeconds(1.5);
        Assert.False(g.Notice.ActiveSelf);
    }

    public static TheoryData<string, float, float, float> WayBack => new()
    {
        // where the bus stands off the eastbound line, metres to its right, degrees turned from it, where the arrow points (degrees, + right)
        { "25 m to the left, facing along", -25f, 0f, 45f },
        { "25 m to the right, facing along", 25f, 0f, -45f },
        { "40 m to the left, facing the line", -40f, 90f, -45f },
        { "30 m to the right, facing back the way it came", 30f, 180f, 135f },
        { "60 m to the left, facing away from the line", -60f, -90f, 135f },
    };

    [Theory]
    [MemberData(nameof(WayBack))]
    public void Off_the_route_the_arrow_points_from_the_bus_to_the_route_ahead_and_turns_with_the_bus(string what, float aside, float turn, float arrow)
    {
        using var h = GuidanceFixture.Level(1);
        h.Body().IsKinematic = true;
        var g = h.Guidance();
        h.PlaceBus(Along, aside, turn);
        h.RunGameSeconds(2.1);
        Assert.Equal(RouteGuidance.OffRouteText, g.NoticeText.Text);
        // The route ahead: as far along the line from its point nearest the bus as the bus is off it.
        Assert.True(RouteLine.HeadingError(g.NoticeArrow.Rotation, arrow) < 2f, $"{what}: the arrow points {g.NoticeArrow.Rotation:F0} degrees");
        // The bus turns 30 degrees to the right where it stands: the arrow turns back as far, still at the same place.
        var before = g.NoticeArrow.Rotation;
        h.PlaceBus(Along, aside, turn + 30f);
        h.Frame();
        Assert.True(RouteLine.HeadingError(g.NoticeArrow.Rotation, before - 30f) < 0.5f, $"{what}: turned with the bus, the arrow points {g.NoticeArrow.Rotation:F0} degrees");
    }

    [Fact]
    public void A_pause_stops_the_clock_of_the_notice()
    {
        using var h = GuidanceFixture.Level(1);
        h.Body().IsKinematic = true;
        var g = h.Guidance();
        h.PlaceBus(Along, 0f, 180f);
        h.RunGameSeconds(1.5);
        h.Press("pause");
        h.RunFor(3.0);
        Assert.False(g.Notice.ActiveSelf);
        h.Press("resume");
        h.RunGameSeconds(0.6);
        Assert.True(g.Notice.ActiveSelf);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(5, true)]
    [InlineData(8, true)]
    [InlineData(1, false)]
    [InlineData(4, false)]
    public void On_a_night_level_the_panel_reminds_once_to_switch_the_headlights_on(int level, bool night)
    {
        using var h = GuidanceFixture.Level(level);
        var g = h.Guidance();
        // The level's set-up still leaves the headlights off.
        Assert.Equal(0, h.Prefs.GetInt(PrefKeys.Headlights));
        h.RunFrames(10);
        Assert.False(g.Reminder.ActiveSelf, "a reminder before the bus moves");

        // Driving off with the lights off.
        DriveOff(h);
        Assert.Equal(night, g.Reminder.ActiveSelf);
        if (!night)
        {
            h.RunGameSeconds(RouteGuidance.ReminderSeconds + 1);
            Assert.False(g.Reminder.ActiveSelf);
            return;
        }
        h.Tap(Key.L);
        Assert.False(g.Reminder.ActiveSelf, "the reminder stayed with the lights on");
        h.Tap(Key.L);
        h.RunGameSeconds(RouteGuidance.ReminderSeconds + 1);
        Assert.False(g.Reminder.ActiveSelf, "the reminder came a second time");
    }

    /// <summary>The bus rolls off at about 20 km/h.</summary>
    private static void DriveOff(GameHarness h)
    {
        var bus = h.G().myplayer.Transform;
        h.Body().Velocity = bus.Forward * 6f;
        h.Frame();
    }

    [Fact]
    public void Unheeded_the_reminder_goes_after_its_time_and_never_comes_back()
    {
        using var h = GuidanceFixture.Level(2);
        var g = h.Guidance();
        DriveOff(h);
        Assert.True(g.Reminder.ActiveSelf);
        h.RunGameSeconds(RouteGuidance.ReminderSeconds - 0.5);
        Assert.True(g.Reminder.ActiveSelf);
        h.RunGameSeconds(1.0);
        Assert.False(g.Reminder.ActiveSelf);
        h.RunGameSeconds(30);
        Assert.False(g.Reminder.ActiveSelf);
    }
}
