using System.Numerics;
using Busway.Drive.Guidance;
using Busway.Layout.Levels;
using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Tests.Harness;

namespace Busway.Tests.Drive.Guidance;

/// <summary>Back to the route (key G, the pause panel's button): where it puts the bus, what it keeps, when it refuses; and RESET beside it.</summary>
public sealed class BackToRouteTests
{
    /// <summary>Level 1's first stop: its volume runs from 133 to 147 m along the first leg.</summary>
    private const float FirstStop = 140f;

    /// <summary>Drives the bus into level 1's first stop and through its door sequence, so that the stop is served.</summary>
    private static void ServeFirstStop(GameHarness h)
    {
        var g = h.G();
        h.PlaceBus(FirstStop - 12f);
        h.RunUntil(() => g.door == 2, 1.0, "the bus held at the first stop");
        h.Press("dooranimation");
        h.RunUntil(() => g.door == 1, 16.0, "the door sequence's end");
    }

    private static GameObject FirstStopVolume(GameHarness h) => h.Scene.Find("pk_level1")!.Children.First(c => c.Tag == "start_parking");

    [Fact]
    public void G_puts_the_bus_stopped_on_the_line_behind_it_facing_along_with_the_stops_served_kept()
    {
        using var h = GuidanceFixture.Level(1);
        var g = h.Guidance();
        ServeFirstStop(h);
        var stop = FirstStopVolume(h);
        Assert.False(stop.ActiveSelf);

        // Past the first turn, on the street north: 5 m to the left and turned 60 degrees.
        h.PlaceBus(320f, -5f, 60f);
        h.Body().Velocity = new Vector3(3f, 0f, 3f);
        h.Frame();
        var along = g.Tracker!.Along;
        h.Tap(RouteGuidance.BackKey);

        var leg = h.File().Legs[0];
        var (at, heading) = h.BusPose();
        var (line, lineHeading) = leg.PointAt(along - RouteTracker.BackMetres);
        Assert.True(Vector2.Distance(at, new Vector2(line.X, line.Z)) < 0.3f, $"the bus stands at {at}, the line's point behind it is {line}");
        Assert.True(RouteLine.HeadingError(heading, lineHeading) < 1f, $"the bus heads {heading}, the line {lineHeading}");
        Assert.Equal(1, g.BackCount);
        // Stopped, and it stays so.
        h.RunFrames(30);
        Assert.True(h.Vehicle().Speed < 0.1f, $"the bus moves at {h.Vehicle().Speed} km/h");
        // The stop already served stays served, and the panel goes on from where the bus is.
        Assert.False(stop.ActiveSelf);
        Assert.Equal(0, g.Tracker.Leg);
        Assert.InRange(g.Tracker.Along, along - RouteTracker.BackMetres - 0.5f, along);
        Assert.True(g.Next!.At > along, $"the panel names {g.Next.Kind} at {g.Next.At} m, behind the bus");
        Assert.False(g.Notice.ActiveSelf);
    }

    [Fact]
    public void The_pause_panel_button_puts_the_bus_back_and_resumes()
    {
        using var h = GuidanceFixture.Level(1);
        var g = h.Guidance();
        h.PlaceBus(950f, 30f, 120f);
        h.RunGameSeconds(2.5);
        Assert.True(g.Notice.ActiveSelf);
        h.Press("pause");
        Assert.True(h.CanPress(RouteGuidance.BackOperation));
        h.Press(RouteGuidance.BackOperation);
        Assert.False(h.G().pausepanel.ActiveSelf);
        Assert.Equal(1f, h.Engine.Time.TimeScale);
        Assert.Equal(1, g.BackCount);
        Assert.True(g.Tracker!.Off < 0.3f);
        Assert.False(g.Notice.ActiveSelf, "the notice stayed with the bus back on the route");
    }

    [Fact]
    public void While_the_bus_is_held_at_a_stop_back_to_route_does_nothing()
    {
        using var h = GuidanceFixture.Level(1);
        var g = h.Guidance();
        h.PlaceBus(FirstStop - 12f);
        h.RunUntil(() => h.G().door == 2, 1.0, "the bus held at the first stop");
        var before = h.BusPose();
        h.Tap(RouteGuidance.BackKey);
        Assert.Equal(before, h.BusPose());
        Assert.Equal(0, g.BackCount);
        h.Press("pause");
        Assert.False(h.CanPress(RouteGuidance.BackOperation), "the pause panel offers back to the route at a stop");
        // The panel says what to do there.
        Assert.Equal("Open the door (O)", g.What.Text);
    }

    [Fact]
    public void After_the_tunnel_back_to_route_keeps_to_the_second_leg()
    {
        using var h = GuidanceFixture.Level(3);
        var g = h.Guidance();
        h.PlaceBus(0f, 0f, 0f, leg: 1);
        h.Frame();
        Assert.Equal(1, g.Tracker!.Leg);
        h.PlaceBus(60f, 7f, -40f, leg: 1);
        h.Frame();
        h.Tap(RouteGuidance.BackKey);
        Assert.Equal(1, g.Tracker.Leg);
        var (line, _) = h.File().Legs[1].PointAt(g.Tracker.Along);
        Assert.True(Vector2.Distance(h.BusPose().At, new Vector2(line.X, line.Z)) < 0.3f);
        Assert.InRange(g.Tracker.Along, 50f, 60f);
    }

    [Fact]
    public void RESET_still_respawns_at_the_level_start_and_the_guidance_follows_with_the_stops_served_kept()
    {
        using var h = GuidanceFixture.Level(1);
        var g = h.Guidance();
        var trace = new FieldsRecorder();
        h.Engine.Trace = trace;
        ServeFirstStop(h);
        h.PlaceBus(320f);
        h.Frame();
        h.Tap(Key.Backspace);
        var start = h.G().re.Transform.Position;
        Assert.Equal(new Vector2(start.X, start.Z), h.BusPose().At);
        Assert.Equal(0, g.Tracker!.Leg);
        Assert.True(g.Tracker.Along < 1f);
        Assert.False(FirstStopVolume(h).ActiveSelf);
        // The served stop is left out: coming up to it, the panel names what comes after it.
        var next = g.NextEvent(0, FirstStop - 20f)!;
        Assert.True(next.At > FirstStop, $"the panel names {next.Kind} at {next.At} m");
        Assert.Single(trace.Bus("respawn"));
        Assert.Equal(0, g.BackCount);
    }

    [Fact]
    public void A_stop_driven_past_is_named_as_missed_and_G_puts_the_bus_just_before_it()
    {
        using var h = GuidanceFixture.Level(1);
        var g = h.Guidance();
        var stop = FirstStopVolume(h);
        // Round the stop's volume, on the far side of the road, and 20 m past it.
        h.Body().IsKinematic = true;
        h.PlaceBus(FirstStop - 20f, -6f);
        h.Frame();
        h.PlaceBus(FirstStop + 7f + 20f - 6f, -6f);
        h.Frame();
        h.Body().IsKinematic = false;
        h.Frame();
        Assert.True(stop.ActiveSelf, "the stop was served");
        Assert.Equal("Stop missed: key G", g.What.Text);

        h.Tap(RouteGuidance.BackKey);
        var (line, _) = h.File().Legs[0].PointAt(FirstStop - 7f - RouteGuidance.BeforeStopMetres);
        Assert.True(Vector2.Distance(h.BusPose().At, new Vector2(line.X, line.Z)) < 0.3f, "the bus is not just before the stop");
        Assert.Equal("Bus stop", g.What.Text);
        // Driving on, the bus comes into the stop.
        h.Body().Velocity = h.G().myplayer.Transform.Forward * 3f;
        h.RunUntil(() => h.G().door == 2, 3.0, "the bus held at the stop it had missed");
        Assert.False(stop.ActiveSelf);
    }

    [Fact]
    public void Driving_on_beside_the_route_does_not_move_it_on_and_G_goes_back_to_where_the_bus_left_it()
    {
        using var h = GuidanceFixture.Level(1);
        var g = h.Guidance();
        h.Body().IsKinematic = true;
        h.PlaceBus(950f);
        h.Frame();
        // Off the country road into the field, then 120 m on beside it, a metre a frame.
        for (var step = 1f; step <= 30f; step += 1f)
        {
            h.PlaceBus(950f + step, -step);
            h.Frame();
        }
        for (var along = 980f; along <= 1100f; along += 1f)
        {
            h.PlaceBus(along, -30f);
            h.Frame();
        }
        Assert.True(g.Notice.ActiveSelf);
        Assert.InRange(g.Tracker!.Along, 940f, 972f);
        h.Body().IsKinematic = false;
        h.Tap(RouteGuidance.BackKey);
        Assert.InRange(g.Tracker.Along, 935f, 967f);
        Assert.True(g.Tracker.Off < 0.3f);
    }

    [Fact]
    public void G_beside_the_terminal_puts_the_bus_before_it_and_the_level_goes_on()
    {
        using var h = GuidanceFixture.Level(1);
        var g = h.Guidance();
        var terminal = h.File().Legs[0].Events.Single(e => e.Tag == "arrive");
        h.Body().IsKinematic = true;
        h.PlaceBus(terminal.At - 30f);
        h.Frame();
        // Round the terminal's volume on the far side, to beside its middle.
        for (var along = terminal.At - 29f; along <= terminal.At; along += 1f)
        {
            h.PlaceBus(along, -9f);
            h.Frame();
        }
        h.Body().IsKinematic = false;
        h.Tap(RouteGuidance.BackKey);
        h.RunFrames(5);
        Assert.Equal(0, h.G().ar);
        Assert.True(g.Tracker!.Along + 6f < terminal.At - terminal.Length / 2f, $"the bus's front stands at {g.Tracker.Along + 6f} m, the terminal begins at {terminal.At - terminal.Length / 2f} m");
        Assert.Equal("Terminal", g.What.Text);
    }
}
