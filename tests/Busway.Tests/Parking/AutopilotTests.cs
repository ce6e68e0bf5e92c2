/*
 * Runs the built-in parking driver on a bus model in all ten yards and checks that it ends inside
 * the bay without contact. Each turn of the loop is a harness frame, in which the driver sets the
 * pad inputs, followed by KinematicBus.Step, which turns those inputs into the new pose and speed
 * that the next frame sees. Park holds the full run and is shared by two theories that differ only
 * in steering rate and pull. The edge tests build the same set-up by hand to cover a stopped
 * engine and allocations. In each case the level is started first, then the driver gets its
 * vehicle, bus and plan, and only then is the model made.
 */
using Busway.Drive.Parking;
using Busway.Platform.Physics;
using Busway.TestKit;
using Xunit.Abstractions;

namespace Busway.Tests.Parking;

/// <summary>Every level with the coach as built: 40 degrees a second of steering and the usual pull.</summary>
public sealed class AutopilotTests
{
    private readonly ITestOutputHelper _out;

    public AutopilotTests(ITestOutputHelper output) => _out = output;

    public static TheoryData<int, float, float> Runs
    {
        get
        {
            var d = new TheoryData<int, float, float>();
            // The numbers run from 1 because ParkingFixture.Start looks up Levels[n - 1].
            for (var n = 1; n <= 10; n++)
            {
                d.Add(n, 40f, 1f);
            }
            return d;
        }
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_built_in_driver_parks_in_the_bay_without_touching_anything(int n, float steerRate, float accel) => Park(_out, n, steerRate, accel);

    /// <summary>
    /// Takes the caller's output helper and builds its own fixture, so one run shares no state with
    /// another. The two numbers go straight to the KinematicBus; the driver is not told them.
    /// </summary>
    internal static void Park(ITestOutputHelper output, int n, float steerRate, float accel)
    {
        using var fx = ParkingFixture.Load();
        var level = fx.Start(n);
        fx.Pilot.Vehicle = fx.Vehicle;
        fx.Pilot.Bus = fx.Bus.Transform;
        fx.Pilot.Plan = level.Plan;
        // The model reads the bus's position and heading once, here, and from then on writes them
        // from its own state. It must therefore be made after Start has put the bus on its marker.
        var model = new KinematicBus(fx.Bus.Transform, fx.Vehicle, steerRate, accel);
        var solids = new List<Collider>();
        foreach (var o in level.Obstacles)
        {
            solids.Add(o.Get<Collider>()!);
        }
        foreach (var o in level.Attendants)
        {
            solids.Add(o.Get<Collider>()!);
        }
        // Guards the test itself: the gap check below is meant for solid bodies, so a trigger in
        // the list would report a touch where nothing can be hit.
        Assert.All(solids, c => Assert.False(c.IsTrigger));

        var minGap = float.MaxValue;
        var closest = "";
        var t = 0f;
        var maxKmh = 0f;
        var shifts = 0;
        // Taken from the vehicle and not assumed, so the state before the first frame is not
        // counted as a shift.
        var lastReverse = fx.Vehicle.CanReverse;
        // The time limit ends the loop for a driver that gets stuck; the Finished check further
        // down then reports where it stood.
        while (!fx.Pilot.Finished && t < 150f)
        {
            fx.H.Frame();
            // Steps after the frame so that the model uses the inputs the driver has just set. The
            // gaps below are then measured at the pose this step produced.
            model.Step(Tests.Harness.GameHarness.Step);
            t += Tests.Harness.GameHarness.Step;
            maxKmh = MathF.Max(maxKmh, fx.Vehicle.Speed);
            if (fx.Vehicle.CanReverse != lastReverse)
            {
                shifts++;
                lastReverse = fx.Vehicle.CanReverse;
            }
            var foot = fx.Footprint;
            foreach (var c in solids)
            {
                var gap = foot.Gap(ParkingFixture.BoxOf(c));
                // The closest approach is noted before the assert and kept for the summary line,
                // which shows how much room a passing run had left.
                if (gap < minGap)
                {
                    minGap = gap;
                    var local = level.Group.Transform.InverseTransformPoint(fx.Bus.Transform.Position);
                    closest = $"{c.GameObject.Name} (bus at {local.X:0.0}, {local.Z:0.0} heading {fx.Bus.Transform.EulerAngles.Y:0}, {t:0.0} s)";
                }
                // Only a gap above zero passes, so merely meeting an obstacle's edge fails too.
                Assert.True(gap > 0f, $"Level {n}: the bus touched {c.GameObject.Path} at {t:0.0} s ({fx.Bus.Transform.Position}).");
            }
        }
        // A few more frames standing: the bay's check sees the bus at rest.
        for (var i = 0; i < 10; i++)
        {
            fx.H.Frame();
            model.Step(Tests.Harness.GameHarness.Step);
        }
        var bay = level.Check.Box;
        var foot2 = fx.Footprint;
        // Offset between the two centres on the ground; the dot products with the bay's V and U
        // axes split it into an error along the bay and one across it.
        var c2 = foot2.Centre - bay.Centre;
        output.WriteLine($"level {n} (steering {steerRate}°/s, pull x{accel}): parked in {t:0.0} s, top speed {maxKmh:0.0} km/h, closest {closest} at {minGap:0.00} m, "
            + $"off centre along {System.Numerics.Vector2.Dot(c2, bay.V):0.00} across {System.Numerics.Vector2.Dot(c2, bay.U):0.00} m");
        Assert.True(fx.Pilot.Finished, $"Level {n}: the driver did not finish in 150 s (stretch {fx.Pilot.Leg}, {fx.Pilot.State}, {fx.Pilot.Remaining:0.0} m left).");
        Assert.True(level.Check.BusInside, $"Level {n}: the bus stopped outside the lines.");
        // An exact zero is fair here: the model sets its speed to 0 as soon as one step's braking
        // and rolling loss is at least what is left.
        Assert.Equal(0f, fx.Vehicle.Speed);
        Assert.True(level.BayVolume.ActiveSelf, $"Level {n}: the bay's volume did not come on.");
        // The lower bound rules out a bus that hardly moved, the upper one a driver that goes too
        // fast for a yard.
        Assert.InRange(maxKmh, 1f, 8.3f);
        // The driver starts in forward and selects each stretch's direction once.
        var changes = 0;
        var rev = false;
        foreach (var (start, _) in level.Plan.Legs)
        {
            // The first point of a stretch gives its direction, and counting starts from forward.
            // Stretches of forward, reverse, forward give 2 changes; reverse, forward also gives
            // 2, as the first already differs.
            if (level.Plan.Points[start].Reverse != rev)
            {
                changes++;
                rev = !rev;
            }
        }
        // Any extra switching back and forth within a stretch makes shifts larger than changes and
        // fails here.
        Assert.Equal(changes, shifts);
    }
}

/// <summary>Every level with a slow-steering heavy coach and a quick strong one: the driver does not rely on the coach as built.</summary>
public sealed class AutopilotOtherCoachTests
{
    private readonly ITestOutputHelper _out;

    public AutopilotOtherCoachTests(ITestOutputHelper output) => _out = output;

    public static TheoryData<int, float, float> Runs
    {
        get
        {
            var d = new TheoryData<int, float, float>();
            for (var n = 1; n <= 10; n++)
            {
                // The pull multiplies the model's 1.2 m/s² at full throttle: 0.6 gives 0.72 and 2
                // gives 2.4.
                d.Add(n, 25f, 0.6f);
                d.Add(n, 60f, 2f);
            }
            return d;
        }
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_built_in_driver_parks_in_the_bay_without_touching_anything(int n, float steerRate, float accel) => AutopilotTests.Park(_out, n, steerRate, accel);
}

public sealed class AutopilotEdgeTests
{
    [Fact]
    public void With_the_engine_off_the_driver_waits_on_the_brake_and_then_drives_off()
    {
        using var fx = ParkingFixture.Load();
        var level = fx.Start(1);
        // Must follow Start, which switches the engine on.
        fx.Vehicle.EngineRunning = false;
        fx.Pilot.Vehicle = fx.Vehicle;
        fx.Pilot.Bus = fx.Bus.Transform;
        fx.Pilot.Plan = level.Plan;
        var model = new KinematicBus(fx.Bus.Transform, fx.Vehicle);
        for (var i = 0; i < 120; i++)
        {
            fx.H.Frame();
            model.Step(Tests.Harness.GameHarness.Step);
            // Checked on each of the 120 frames, the first included: the driver may not press the
            // throttle even briefly while the engine is off.
            Assert.Equal(0f, fx.Vehicle.GameObject.Engine.Input.PadThrottle);
            Assert.Equal(1f, fx.Vehicle.GameObject.Engine.Input.PadBrake);
        }
        var start = fx.Bus.Transform.Position;
        fx.Vehicle.EngineRunning = true;
        for (var i = 0; i < 180; i++)
        {
            fx.H.Frame();
            model.Step(Tests.Harness.GameHarness.Step);
        }
        Assert.True(System.Numerics.Vector3.Distance(start, fx.Bus.Transform.Position) > 1f);
        Assert.InRange(fx.Vehicle.Speed, 0.5f, 8f);
    }

    [Fact]
    public void Driving_and_checking_the_bay_allocate_nothing_per_frame()
    {
        using var fx = ParkingFixture.Load();
        var level = fx.Start(9);
        fx.Pilot.Vehicle = fx.Vehicle;
        fx.Pilot.Bus = fx.Bus.Transform;
        fx.Pilot.Plan = level.Plan;
        var model = new KinematicBus(fx.Bus.Transform, fx.Vehicle);
        // Warm up (the driver prepares its plan once), then drive on with the ticks called directly.
        for (var i = 0; i < 60; i++)
        {
            fx.H.Frame();
            model.Step(Tests.Harness.GameHarness.Step);
        }
        void Drive(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                // Calling the ticks directly keeps the harness's own frame work out of the
                // measurement. The model still steps, so the driver and the check see a changing
                // pose.
                fx.Pilot.Tick();
                level.Check.Tick();
                model.Step(Tests.Harness.GameHarness.Step);
            }
        }
        // The same loop once unmeasured, so that the runtime has settled its compiled code.
        Drive(300);
        var before = Allocations.Begin();
        Drive(600);
        // Read into a local before the assert, whose message string is built, and so allocates,
        // even when the test passes.
        var allocated = Allocations.Since(before);
        Assert.True(allocated == 0, $"{allocated} bytes allocated in 600 frames");
    }
}
