using Busway.TestKit;
using System.Numerics;
using Busway.Drive.Guidance;
using Busway.Platform.Input;
using Busway.Settings;

namespace Busway.Tests.Drive.Guidance;

/// <summary>What the panel says where the route asks something of the driver: a turn overshot, a stop, a closed crossing.</summary>
public sealed class GuidancePanelTests
{
    [Fact]
    public void Overshooting_a_turn_the_panel_still_says_to_make_it()
    {
        using var h = GuidanceFixture.Level(1);
        var g = h.Guidance();
        h.Body().IsKinematic = true;
        // Level 1's first turn, left at the junction at (0, -300): its corner runs from 249 to 271 m.
        h.PlaceBus(240f);
        h.Frame();
        Assert.Equal("Turn left", g.What.Text);
        // Straight on through the junction instead: 10 m past it, still heading east.
        var bus = h.G().myplayer.Transform;
        for (var x = -8f; x <= 12f; x += 1f)
        {
            bus.Position = new Vector3(x, 0f, -303f);
            h.Frame();
            Assert.Equal("Turn left", g.What.Text);
        }
        Assert.Equal(RouteGuidance.NowText, g.Distance.Text);
    }

    [Fact]
    public void At_a_stop_the_panel_says_to_open_the_door_then_that_passengers_board()
    {
        using var h = GuidanceFixture.Level(1);
        var g = h.Guidance();
        h.PlaceBus(128f);
        h.RunUntil(() => h.G().door == 2, 1.0, "the bus held at the first stop");
        h.Frame();
        Assert.Equal(("Open the door (O)", "", "door"), (g.What.Text, g.Distance.Text, g.Icon.Icon));
        h.Tap(Key.O);
        Assert.Equal(RouteGuidance.BoardingText, g.What.Text);
        h.RunUntil(() => h.G().door == 1, 16.0, "the door sequence's end");
        h.Frame();
        Assert.NotEqual(RouteGuidance.BoardingText, g.What.Text);
        Assert.EndsWith(" m", g.Distance.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_panel_and_the_reminder_name_the_keys_as_bound_now()
    {
        using var h = GuidanceFixture.Level(1);
        var g = h.Guidance();
        h.PlaceBus(128f);
        h.RunUntil(() => h.G().door == 2, 1.0, "the bus held at the first stop");
        h.Frame();
        Assert.Equal(("Open the door (O)", "Dark: headlights on (L)"), (g.What.Text, g.ReminderText.Text));
        Assert.True(h.PlayerSettings.RebindKey(GameActions.Door, 0, Key.J).Bound);
        Assert.True(h.PlayerSettings.RebindKey(GameActions.Headlights, 0, Key.None).Bound);
        h.Frame();
        Assert.Equal(("Open the door (J)", "Dark: headlights on"), (g.What.Text, g.ReminderText.Text));

        // Past a stop: back to the route's key, or with none the pause panel's button.
        Assert.Equal("Stop missed: key G", RouteGuidance.MissedStopText(h.Engine.Input.Bindings));
        Assert.True(h.PlayerSettings.RebindKey(GameActions.BackToRoute, 0, Key.F7).Bound);
        Assert.Equal("Stop missed: key F7", RouteGuidance.MissedStopText(h.Engine.Input.Bindings));
        Assert.True(h.PlayerSettings.RebindKey(GameActions.BackToRoute, 0, Key.None).Bound);
        Assert.Equal("Stop missed: pause, back to route", RouteGuidance.MissedStopText(h.Engine.Input.Bindings));
    }

    [Fact]
    public void Near_a_closed_crossing_the_panel_says_to_wait_for_the_train_until_the_light_is_green()
    {
        using var h = GuidanceFixture.Level(1);
        var g = h.Guidance();
        h.Body().IsKinematic = true;
        var rails = h.File().Legs[0].Events.Single(e => e.Tag == "traincube").At + 40f;
        h.PlaceBus(rails - 120f);
        h.Frame();
        Assert.Equal("Level crossing", g.What.Text);
        h.PlaceBus(rails - 50f);
        h.Frame();
        Assert.Equal(RouteGuidance.WaitForTrainText, g.What.Text);
        Assert.Equal("crossing", g.Icon.Icon);
        g.CrossingRed.SetActive(false);
        h.Frame();
        Assert.Equal("Level crossing", g.What.Text);
    }

    [Fact]
    public void A_bend_is_named_with_its_advisory_in_the_speedometers_unit_until_the_bus_is_through_it()
    {
        using var h = GuidanceFixture.Level(3);
        var g = h.Guidance();
        h.Body().IsKinematic = true;
        // Route 3's double bend on the country road: left from 1194 to 1202 m, right from 1369 m.
        var left = h.Guidance().Route!.Bends.Single(b => b.Leg == 0 && !b.Right);
        Assert.Equal((1194f, 1202f), (MathF.Round(left.From), MathF.Round(left.To)));
        var front = global::Busway.Art.BusModel.BodyFrontZ;
        h.PlaceBus(1050f);
        h.Frame();
        Assert.Equal(("Sharp bend left - 20", $"{MathF.Round(left.From - 1050f - front):0} m", "bend-left"), (g.What.Text, g.Distance.Text, g.Icon.Icon));
        // The unit changes on the settings panel: the advisory with it, at once.
        h.PlayerSettings.Update(c => c with { SpeedUnit = 1 });
        h.Frame();
        Assert.Equal("Sharp bend left - 15", g.What.Text);
        // In the bend: now; through it, the next bend.
        h.PlaceBus(left.From + 2f - front);
        h.Frame();
        Assert.Equal(("Sharp bend left - 15", RouteGuidance.NowText), (g.What.Text, g.Distance.Text));
        h.PlaceBus(left.To + GuideRoute.TurnThrough + 1f - front);
        h.Frame();
        Assert.Equal(("Sharp bend right - 15", "bend-right"), (g.What.Text, g.Icon.Icon));
        h.PlayerSettings.Update(c => c with { SpeedUnit = 0 });
        h.Frame();
        Assert.Equal("Sharp bend right - 20", g.What.Text);

        // Up to a bend, through it and on to the next, the distance changing every frame: nothing allocated.
        var walker = new global::Busway.Platform.Core.GameObject(h.Scene, "walker");
        g.Bus = walker.Transform;
        var leg = h.File().Legs[0];
        void Walk(float from, float to)
        {
            for (var s = from; s < to; s += 0.5f)
            {
                var (p, heading) = leg.PointAt(s);
                walker.Transform.Position = p.ToWorld();
                walker.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, global::Busway.Platform.Core.MathUtil.Rad(heading));
                h.Frame();
            }
        }
        Walk(1000f, 1050f);
        // The settings reach their file a moment after the change: that is not the guidance's.
        h.RunFrames(300);
        var before = Allocations.Begin();
        Walk(1050f, 1300f);
        Assert.Equal(0, Allocations.Since(before));
        Assert.Equal("Sharp bend right - 20", g.What.Text);
    }

    [Fact]
    public void Following_the_bus_along_the_route_allocates_nothing_per_frame()
    {
        using var h = GuidanceFixture.Level(1);
        var g = h.Guidance();
        var walker = new global::Busway.Platform.Core.GameObject(h.Scene, "walker");
        g.Bus = walker.Transform;
        var leg = h.File().Legs[0];
        void Walk(float from, float to)
        {
            for (var s = from; s < to; s += 0.5f)
            {
                var (p, heading) = leg.PointAt(s);
                walker.Transform.Position = p.ToWorld();
                walker.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, global::Busway.Platform.Core.MathUtil.Rad(heading));
                h.Frame();
            }
        }
        // Through a stop, a turn and straight-ons, with the distance changing every frame; then off to the side.
        Walk(0f, 100f);
        var before = Allocations.Begin();
        Walk(100f, 400f);
        for (var i = 0; i < 200; i++)
        {
            walker.Transform.Position += new Vector3(0.3f, 0f, 0f);
            h.Frame();
        }
        Assert.True(g.Notice.ActiveSelf);
        Assert.Equal(0, Allocations.Since(before));
    }
}
