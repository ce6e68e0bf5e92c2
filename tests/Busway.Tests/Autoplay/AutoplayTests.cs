/*
 * Drives RouteAutopilot frame by frame and checks how it gives up, stops and moves off again. The
 * pilot sees the game only through the delegates of a DriverView, so a test can feed it fixed
 * answers or replace one answer of the real view. In every loop BeforeFrame must come before the
 * frame is run, so that the pilot's input counts for that frame. Time is simulated at 60 frames a
 * second, so frame counts stand for seconds of game time.
 */
using System.Numerics;
using Busway.Autoplay;
using Busway.Layout.Levels;
using Busway.Platform.App;
using Busway.Platform.Audio;
using Busway.Platform.Core;
using Busway.Platform.Prefs;
using Busway.Platform.Vehicle;

namespace Busway.Tests.Autoplay;

public sealed class AutoplayTests
{
    [Fact]
    public void A_driver_that_cannot_reach_the_cockpit_gives_up_with_code_4()
    {
        var engine = new Engine(PreferenceStore.InMemory(), new AppServices(new GameLog(null, false), false), new SilentAudio());
        // The scene holds a bare object named bus and no controls, so the pilot has nothing to
        // press.
        engine.Scenes.Register("empty", s => new GameObject(s, "bus"));
        engine.LoadFirstScene(0);
        var bus = engine.Scenes.Active!.Find("bus")!.Transform;
        var level = LevelCatalog.Load(LevelCatalog.DefaultFolder).For(1);
        // The answers describe a bus at rest with nothing in its way, which leaves the missing
        // cockpit as the reason for failing.
        var pilot = new RouteAutopilot(level, new DriverView
        {
            Bus = () => bus,
            Speed = () => 0f,
            WaitingForDoor = () => false,
            TollOpen = () => true,
            CrossingClear = () => true,
            Finished = () => false,
            Frozen = () => false,
        });
        int? outcome = null;
        // Runs for at most 12 simulated seconds. If the pilot has not given up by then, outcome is
        // still null and the first assertion fails.
        for (var frame = 0; frame < 60 * 12 && outcome is null; frame++)
        {
            engine.Input.BeginFrame();
            pilot.BeforeFrame(engine);
            engine.RunFrame(1f / 60f);
            outcome = pilot.Outcome(engine);
        }
        Assert.Equal(RouteAutopilot.ExitNotFinished, outcome);
        Assert.Contains("engine button", pilot.Failure);
        Assert.Equal(Vector3.Zero, bus.Position);
    }
}

public sealed class TrafficAheadTests
{
    [Fact]
    public void The_driver_stops_short_of_a_vehicle_standing_on_its_line_and_drives_on_once_it_has_gone()
    {
        using var h = Busway.Tests.Harness.GameHarness.Level(global::Busway.Progress.GameMode.PickDrop, 1);
        var engine = h.Engine;
        var level = h.Config.Levels.For(1);
        var pilot = new RouteAutopilot(level, global::Busway.Autoplay.Autoplay.ViewOf(() => engine));
        var g = h.Find<global::Busway.Drive.gameplay>();
        // A car standing in the bus's lane 70 m down the line, before the first stop.
        var (spot, heading) = level.PointAt(70f);
        var car = new GameObject(engine.Scenes.Active!, "broken_down", g.car2);
        car.Transform.Position = spot.ToWorld();
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(heading));
        car.Add<global::Busway.Platform.Movers.AgentMover>();
        var front = 0f;
        // Forty seconds, long enough to arrive and settle, so the checks below see the bus at rest
        // and not still braking.
        for (var frame = 0; frame < 60 * 40; frame++)
        {
            pilot.BeforeFrame(engine);
            h.Frame();
            // Half the bus's length is added to Progress to get the position of its front.
            front = pilot.Progress + BusDimensions.Length / 2f;
        }
        Assert.Equal("", pilot.Failure);
        // The front must stop between 50 m and 65.6 m: close enough to show that it drove up to
        // the car, yet short of it.
        Assert.InRange(front, 50f, 70f - 2.4f - 2f);
        Assert.True(g.carspeed.Speed < 1f, $"the bus still rolls at {g.carspeed.Speed:F1} km/h behind the car");
        car.SetActive(false);
        for (var frame = 0; frame < 60 * 15; frame++)
        {
            pilot.BeforeFrame(engine);
            h.Frame();
        }
        // 80 m lies beyond where the car stood, so the bus must have driven through that spot.
        Assert.True(pilot.Progress > 80f, $"the bus reached only {pilot.Progress:F0} m once the road was clear");
    }

    [Fact]
    public void At_a_crossing_the_driver_waits_short_of_the_rails_until_the_train_has_gone()
    {
        using var h = Busway.Tests.Harness.GameHarness.Level(global::Busway.Progress.GameMode.PickDrop, 1);
        var engine = h.Engine;
        var route1 = h.Config.Levels.For(1);
        // The first 120 m of route 1 with a crossing's warning volume at 50 m: rails 45 m past it.
        var leg = new RouteLeg(route1.Route, new[] { new RouteEvent("traincube", 50f, 8f, 4f, 0f), new RouteEvent("arrive", 115f, 8f, 12f, 0f) });
        // The copy keeps the rest of route 1 and swaps in the single short leg.
        var level = route1 with { Legs = new[] { leg } };
        var real = global::Busway.Autoplay.Autoplay.ViewOf(() => engine);
        var clear = false;
        // Passes on the real game's answers except for the crossing. The lambda reads the local
        // variable clear at each call, so setting it later opens the crossing for the same pilot.
        var view = new DriverView
        {
            Bus = real.Bus, Speed = real.Speed, WaitingForDoor = real.WaitingForDoor, TollOpen = real.TollOpen,
            CrossingClear = () => clear, Finished = real.Finished, Frozen = real.Frozen, Traffic = real.Traffic, Steering = real.Steering,
        };
        var pilot = new RouteAutopilot(level, view);
        var g = h.Find<global::Busway.Drive.gameplay>();
        // A local function, so each use works from the pilot's current Progress.
        float Front() => pilot.Progress + BusDimensions.Length / 2f;
        for (var frame = 0; frame < 60 * 45; frame++)
        {
            pilot.BeforeFrame(engine);
            h.Frame();
        }
        Assert.Equal("", pilot.Failure);
        // With the rails at 95 m, the front must wait between 48 m and 85 m, at least 10 m short
        // of them.
        Assert.InRange(Front(), 48f, 50f + 45f - 10f);
        Assert.True(g.carspeed.Speed < 1f, $"the bus rolls on at {g.carspeed.Speed:F1} km/h while the train passes");
        clear = true;
        for (var frame = 0; frame < 60 * 10; frame++)
        {
            pilot.BeforeFrame(engine);
            h.Frame();
        }
        // The front must have passed the rails at 95 m within the ten seconds since the crossing
        // cleared.
        Assert.True(Front() > 50f + 45f, $"the bus's front reached only {Front():F0} m once the crossing was clear");
    }
}

