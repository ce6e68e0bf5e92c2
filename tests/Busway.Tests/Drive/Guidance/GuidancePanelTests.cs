using Busway.TestKit;
using System.Numerics;
using Busway.Drive.Guidance;
using Busway.Layout.World;
using Busway.Platform.Physics;
using Busway.Platform.Render;
using Busway.Tests.Harness;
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
        // Kinematic, so that the bus stays where the test puts it instead of being moved by the
        // physics.
        h.Body().IsKinematic = true;
        // Level 1's first turn, left at the junction at (0, -300): its corner runs from 249 to 271 m.
        h.PlaceBus(240f);
        h.Frame();
        Assert.Equal("Turn left", g.What.Text);
        // Straight on through the junction instead: 10 m past it, still heading east.
        var bus = h.G().myplayer.Transform;
        // Checked at each of the 21 one-metre steps, so a switch to the next instruction for even
        // one frame fails.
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
        // Here door 2 means held at the stop with the door still to open, and 1 means the sequence
        // has ended.
        h.RunUntil(() => h.G().door == 2, 1.0, "the bus held at the first stop");
        h.Frame();
        Assert.Equal(("Open the door (O)", "", "door"), (g.What.Text, g.Distance.Text, g.Icon.Icon));
        h.Tap(Key.O);
        Assert.Equal(RouteGuidance.BoardingText, g.What.Text);
        h.RunUntil(() => h.G().door == 1, 16.0, "the door sequence's end");
        h.Frame();
        Assert.NotEqual(RouteGuidance.BoardingText, g.What.Text);
        // A distance in metres shows that the panel is counting to something ahead again; the door
        // prompt had none.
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
        // The level keeps running while keys change, so the next frame's text must come from the
        // current bindings. An action bound to Key.None loses its bracketed key altogether.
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

    /// <summary>What the panel said in one frame, with the train's real place and the crossing's lights.</summary>
    private readonly record struct CrossingFrame(double Time, string What, string Distance, bool NoseOnRoad, bool TailClear, bool Green);

    [Fact]
    public void The_crossing_s_wait_shows_only_while_its_train_runs_with_the_countdown_right_to_the_second()
    {
        using var h = GuidanceFixture.Level(1);
        var g = h.Guidance();
        h.Body().IsKinematic = true;
        var leg = h.File().Legs[0];
        var cube = leg.Events.Single(e => e.Tag == "traincube");
        var red = h.Obj("world/railway/crossing/red_light");
        var green = h.Obj("world/railway/crossing/green_light");
        var train = h.Obj("world/railway/traain");
        // The train's length from its own model, not from what the guidance is told.
        var body = train.Find("body")!.Get<MeshRenderer>()!.Mesh!;
        const float roadHalf = WorldMap.CountryRoadWidth / 2f;

        // Barriers down, red light on, but no train coming until the bus reaches the crossing's volume: no waiting.
        h.PlaceBus(cube.At - cube.Length / 2f - RouteGuidance.FrontOfCentre - 1f);
        h.Frame();
        Assert.True(red.ActiveSelf && !train.ActiveSelf);
        Assert.Equal("Level crossing", g.What.Text);
        Assert.EndsWith(" m", g.Distance.Text, StringComparison.Ordinal);

        h.PlaceBus(cube.At);
        var frames = new List<CrossingFrame>();
        var start = -1.0;
        for (var i = 0; i < 60 * 30 && !(green.ActiveSelf && frames.Count > 0 && frames[^1].Green); i++)
        {
            h.Frame();
            if (start < 0 && train.ActiveSelf)
            {
                start = h.Engine.Time.Time;
            }
            var z = train.Transform.Position.Z;
            frames.Add(new CrossingFrame(h.Engine.Time.Time, g.What.Text, g.Distance.Text,
                z + body.BoundsMax.Z >= -roadHalf, z + body.BoundsMin.Z > roadHalf, green.ActiveSelf));
        }
        Assert.True(start >= 0, "the train should come once the bus is in the crossing's volume");
        var arrives = frames.First(f => f.NoseOnRoad).Time;
        var opens = frames.First(f => f.Green).Time;
        Assert.InRange(arrives - start, 10.0, 16.0);
        foreach (var f in frames)
        {
            var at = $"{f.Time - start:F3} s after the train came";
            if (f.Green)
            {
                // The panel reads the crossing before the crossing's own step of the frame: it follows a frame later.
                Assert.True(f.What == "Level crossing" || f.Time == opens, at);
                continue;
            }
            if (!f.NoseOnRoad)
            {
                Assert.Equal(RouteGuidance.WaitForTrainText, f.What);
                AssertCountdown("Train in ", arrives - f.Time, f.Distance, at);
            }
            else if (!f.TailClear)
            {
                Assert.Equal((RouteGuidance.WaitForTrainText, CrossingCountdown.PassingText), (f.What, f.Distance));
            }
            else
            {
                Assert.Equal(CrossingCountdown.WaitForGreenText, f.What);
                AssertCountdown("Opens in ", opens - f.Time, f.Distance, at);
            }
        }
        // Every second of the countdown was shown, from the first to "Train in 1 s".
        var shown = frames.Where(f => f.Distance.StartsWith("Train in ", StringComparison.Ordinal)).Select(f => f.Distance).Distinct().ToList();
        Assert.Equal(Enumerable.Range(1, shown.Count).Reverse().Select(n => $"Train in {n} s"), shown);
        Assert.Contains(frames, f => f.Distance == CrossingCountdown.PassingText);
    }

    /// <summary>
    /// <paramref name="shown"/> reads "<paramref name="words"/>N s" with N the whole seconds still
    /// to go rounded up, to the frame: the panel may read its train a frame before this test does.
    /// </summary>
    private static void AssertCountdown(string words, double toGo, string shown, string at)
    {
        Assert.True(shown.StartsWith(words, StringComparison.Ordinal) && shown.EndsWith(" s", StringComparison.Ordinal), $"{at}: \"{shown}\"");
        var n = int.Parse(shown[words.Length..^2], System.Globalization.CultureInfo.InvariantCulture);
        var frame = GameHarness.Step + 1e-4;
        Assert.True(toGo > n - 1 - frame && toGo <= n + frame, $"{at}: \"{shown}\" with {toGo:F3} s to go");
    }

    [Fact]
    public void A_train_that_runs_while_the_bus_is_far_from_the_crossing_does_not_stop_it()
    {
        using var h = GuidanceFixture.Level(1);
        var g = h.Guidance();
        h.Body().IsKinematic = true;
        var cube = h.File().Legs[0].Events.Single(e => e.Tag == "traincube");
        h.PlaceBus(cube.At);
        h.Frame();
        Assert.Equal(RouteGuidance.WaitForTrainText, g.What.Text);
        // Backed off: beyond the panel's reach the crossing is named with its distance.
        h.PlaceBus(cube.At - RouteGuidance.WaitForTrainWithin - 30f);
        h.RunFrames(2);
        Assert.True(h.Obj("world/railway/traain").ActiveSelf);
        Assert.Equal("Level crossing", g.What.Text);
        Assert.EndsWith(" m", g.Distance.Text, StringComparison.Ordinal);
    }

    [Theory]
    // level (1 east over the rails, 6 west), metres from the bus's front to the rails, metres to the right of the line's middle, degrees turned from its heading
    [InlineData(1, 0f, 0f, 0f)]     // the front at the rails
    [InlineData(1, 9f, 0f, 0f)]
    [InlineData(1, 24f, 0f, 0f)]
    [InlineData(1, 9f, 1.2f, 5f)]   // standing askew towards the verge, as a driver stops
    [InlineData(1, 3f, -1.5f, -4f)]
    [InlineData(6, 0f, 0f, 0f)]     // westbound
    [InlineData(6, 9f, 0f, 0f)]
    [InlineData(6, 55f, 1f, 3f)]
    public void The_panel_counts_the_crossing_from_the_bus_s_front_to_the_rails(int level, float metres, float aside, float turn)
    {
        using var h = GuidanceFixture.Level(level);
        var g = h.Guidance();
        h.Body().IsKinematic = true;
        var leg = h.File().Legs[0];
        var cube = leg.Events.Single(e => e.Tag == "traincube");
        // Somewhere before the rails, then moved along the road until the body's front (the face
        // of its solid box, which meets the route's volumes) stands the metres short of them.
        h.PlaceBus(cube.At - 20f, aside, turn);
        var bus = h.G().myplayer.Transform;
        var box = h.G().myplayer.Get<Collider>()!;
        var way = MathF.Sign(bus.Forward.X);
        var front = bus.TransformPoint(new Vector3(0f, 0f, box.Centre.Z + box.HalfSize.Z));
        bus.Position += new Vector3(WorldMap.RailX - way * metres - front.X, 0f, 0f);
        h.Frame();
        Assert.Equal("Level crossing", g.What.Text);
        Assert.Equal(metres == 0f ? RouteGuidance.NowText : $"{metres:0} m", g.Distance.Text);
    }

    [Fact]
    public void A_bend_is_named_with_its_advisory_in_the_speedometers_unit_until_the_bus_is_through_it()
    {
        using var h = GuidanceFixture.Level(3);
        var g = h.Guidance();
        h.Body().IsKinematic = true;
        // Route 3's double bend on the country road: left from 1196 to 1204 m, then right.
        var left = h.Guidance().Route!.Bends.Single(b => b.Leg == 0 && !b.Right);
        Assert.Equal((1196f, 1204f), (MathF.Round(left.From), MathF.Round(left.To)));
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
        // A bare object replaces the bus, so no stop holds it and the walk runs through.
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
        // 200 frames of 0.3 m carry the walker 60 m sideways; the notice being up proves that the
        // off-route case was measured too.
        for (var i = 0; i < 200; i++)
        {
            walker.Transform.Position += new Vector3(0.3f, 0f, 0f);
            h.Frame();
        }
        Assert.True(g.Notice.ActiveSelf);
        Assert.Equal(0, Allocations.Since(before));
    }
}
