/*
 * Measures how a bus driven by VehicleController behaves and holds the figures to ranges: pull,
 * braking, coasting, turning, gears, pedals and engine sound. A test builds its own BusFixture,
 * sets the controller's inputs, which stay as set until changed, and then steps the simulation.
 * Frames runs a fixed count; FramesUntil runs until a condition holds and returns the count, which
 * Seconds turns into time. Sixty frames make a second, so bare frame counts are times. Speed is in
 * km/h, SignedSpeed and LockAt's argument in m/s.
 */
using System.Numerics;
using Busway.Platform.Audio;
using Busway.Platform.Core;
using Busway.Platform.Vehicle;
using Busway.Tests.Physics;
using Xunit.Abstractions;

namespace Busway.Tests.Vehicle;

public sealed class VehicleControllerTests
{
    private readonly ITestOutputHelper _out;

    public VehicleControllerTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [InlineData(1200f, false, 10f, 14f)]
    [InlineData(1200f, true, 9f, 13.5f)]
    [InlineData(2000f, false, 6f, 10f)]
    public void Full_throttle_from_rest_reaches_50_kmh_in_the_expected_time(float torque, bool turbo, float minSeconds, float maxSeconds)
    {
        using var b = new BusFixture();
        b.Vehicle.EngineTorque = torque;
        b.Vehicle.Turbo = turbo;
        b.Vehicle.Throttle = 1f;
        b.Frames(30);
        // The pull at first, once the pedal has ramped in.
        var first = b.Vehicle.SignedSpeed;
        // These 30 frames are half a second, hence the division by 0.5 below: a gain of 0.6 m/s in
        // them is a pull of 1.2 m/s².
        b.Frames(30);
        var accel = (b.Vehicle.SignedSpeed - first) / 0.5f;
        // FramesUntil counts only from here, so the 60 frames already driven are added to get the
        // time from rest.
        var frames = 60 + b.FramesUntil(() => b.Vehicle.Speed >= 50f, 30f, "50 km/h");
        var t = b.Seconds(frames);
        _out.WriteLine($"torque {torque}, turbo {turbo}: 0-50 km/h in {t:F2} s, pull at first {accel:F2} m/s²");
        Assert.InRange(t, minSeconds, maxSeconds);
        // The pull at first is pinned for the plain engine only; the other cases are held by their
        // time to 50 km/h alone.
        if (torque == 1200f && !turbo)
        {
            Assert.InRange(accel, 1.05f, 1.35f);
        }
    }

    [Theory]
    [InlineData(1f, 12.5f, 17.5f)]
    [InlineData(VehicleController.ComfortBrake, 22f, 28f)]
    public void Braking_from_50_kmh_stops_within_the_expected_distance(float brake, float minMetres, float maxMetres)
    {
        using var b = new BusFixture();
        b.Roll(50f);
        var start = b.Position;
        b.Vehicle.BrakeInput = brake;
        // The comparison is exact: the speed has to reach zero itself, not just decay towards it.
        var frames = b.FramesUntil(() => b.Vehicle.Speed == 0f, 20f, "the bus to stand");
        // Half a second more after the stop, so that any creep or roll back shows in the distance
        // and in the zero checks below.
        b.Frames(30);
        var d = Vector3.Distance(start, b.Position);
        _out.WriteLine($"brake {brake:F2}: stopped in {d:F1} m, {b.Seconds(frames):F2} s");
        Assert.InRange(d, minMetres, maxMetres);
        Assert.Equal(0f, b.Vehicle.Speed);
        Assert.Equal(Vector3.Zero, b.Body.Velocity);
    }

    [Theory]
    // Let off the throttle with the engine running, the coach slows by itself and stands within a few metres.
    [InlineData(true, 10f, 6f, 11f)]
    [InlineData(true, 30f, 45f, 75f)]
    // With the engine off only rolling resistance and drag slow it: it rolls on for tens of metres.
    [InlineData(false, 10f, 30f, 45f)]
    public void Released_throttle_slows_the_bus_by_the_engine_while_it_runs(bool engine, float kmh, float minMetres, float maxMetres)
    {
        using var b = new BusFixture();
        b.Roll(kmh);
        b.Vehicle.EngineRunning = engine;
        var start = b.Position;
        var frames = b.FramesUntil(() => b.Vehicle.Speed == 0f, 60f, "the bus to stand");
        var d = Vector3.Distance(start, b.Position);
        _out.WriteLine($"engine {engine}, from {kmh} km/h: stood after {d:F1} m, {b.Seconds(frames):F1} s");
        Assert.InRange(d, minMetres, maxMetres);
    }

    /// <summary>
    /// Two buses roll at the same speed under the same brake and differ only in whether the engine
    /// runs. After a second their speeds must agree to three decimals; engine braking added on top
    /// of the brake would leave the running one slower.
    /// </summary>
    [Fact]
    public void The_engines_braking_does_not_add_to_a_brake()
    {
        // A firm brake alone decides the slowing: a driver's firm stop stays as firm as it was.
        using var running = new BusFixture();
        using var off = new BusFixture();
        foreach (var b in new[] { running, off })
        {
            b.Roll(50f);
            b.Vehicle.BrakeInput = 0.4f;
        }
        off.Vehicle.EngineRunning = false;
        running.Frames(60);
        off.Frames(60);
        Assert.Equal(off.Vehicle.SignedSpeed, running.Vehicle.SignedSpeed, 3);
    }

    [Fact]
    public void The_turning_circle_at_full_lock_is_about_21_m_and_the_rear_overhang_swings_out()
    {
        using var b = new BusFixture();
        b.Vehicle.Steer = 1f;
        // Called before each frame, this switches between half throttle and none around 5 km/h.
        // The near-constant pace also spaces the axle points evenly, which the centre computed
        // below relies on.
        void Crawl() => b.Vehicle.Throttle = b.Vehicle.Speed < 5f ? 0.5f : 0f;
        // Measuring starts only at full lock and pace, so the wider arc driven while the wheels
        // were still turning does not enlarge the circle.
        b.FramesUntil(() => b.Vehicle.SteerAngle >= b.Vehicle.MaxSteerAngle - 0.01f && b.Vehicle.Speed > 4f, 10f, "full lock at walking pace", Crawl);
        Span<Vector2> corners = stackalloc Vector2[4];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var turned = 0f;
        var last = MathUtil.Heading(b.Bus.Transform.Forward);
        var centreSum = Vector2.Zero;
        var rearAxle = new List<Vector2>();
        var rearCorner = new List<Vector2>();
        while (turned < 360f)
        {
            Crawl();
            b.Frames(1);
            var h = MathUtil.Heading(b.Bus.Transform.Forward);
            var d = h - last;
            // Brings the step into -180 to 180 degrees, so that passing the heading's wrap does
            // not count as a turn back. From 179 to -179, d is -358; d / 360 rounds to -1, and d
            // becomes 2.
            d -= 360f * MathF.Round(d / 360f);
            turned += d;
            last = h;
            b.Corners(corners);
            // The box around every corner position over the whole turn is the space the body
            // sweeps, overhangs included, which is what a wall-to-wall circle means.
            foreach (var c in corners)
            {
                min = Vector2.Min(min, c);
                max = Vector2.Max(max, c);
            }
            // The middle of the rear axle, taken from the bus's own coordinates into the world and
            // then flattened to x and z.
            var axle = b.Bus.Transform.TransformPoint(new Vector3(0f, 0f, b.Vehicle.RearAxleZ));
            rearAxle.Add(new Vector2(axle.X, axle.Z));
            centreSum += rearAxle[^1];
            // Turning right: the outside is the left; the rear left corner is corner 2.
            rearCorner.Add(corners[2]);
            // Ends the loop with a failure if the bus stands still or turns left, when turned
            // would not reach 360.
            Assert.True(rearAxle.Count < 100000);
        }
        var size = max - min;
        var diameter = MathF.Max(size.X, size.Y);
        _out.WriteLine($"wall-to-wall turning circle {diameter:F2} m ({size.X:F2} x {size.Y:F2})");
        Assert.InRange(diameter, 19f, 23f);

        // The mean of points spread evenly over one full turn is the centre of the circle.
        // Stopping much before or after 360 degrees would pull it to one side.
        var centre = centreSum / rearAxle.Count;
        var axleRadius = Vector2.Distance(rearAxle[0], centre);
        // Half the width outside the axle's middle is the path of the bus's outer side at the rear
        // axle. The corner behind it runs on a larger radius, and the difference is the swing.
        var outerTrack = axleRadius + b.Vehicle.Width / 2f;
        var swing = rearCorner.Max(c => Vector2.Distance(c, centre)) - outerTrack;
        _out.WriteLine($"rear axle radius {axleRadius:F2} m, rear overhang swings {swing:F2} m outside the outer rear wheel");
        Assert.InRange(swing, 0.4f, 1.5f);
    }

    /// <summary>
    /// The fixture starts the bus at the origin facing +z, so the sign of z after three seconds
    /// tells which way it drove. Gear 1 is expected in both directions.
    /// </summary>
    [Theory]
    [InlineData(true, -1)]
    [InlineData(false, 1)]
    public void The_throttle_drives_backwards_only_with_reverse_permission(bool canReverse, int direction)
    {
        using var b = new BusFixture();
        b.Vehicle.CanReverse = canReverse;
        b.Vehicle.Throttle = 1f;
        b.Frames(180);
        Assert.Equal(direction, MathF.Sign(b.Position.Z));
        Assert.True(MathF.Abs(b.Position.Z) > 1f);
        Assert.True(b.Vehicle.Speed > 0f, "speed reads positive whichever way the bus goes");
        Assert.Equal(1, b.Vehicle.CurrentGear);
    }

    [Fact]
    public void Reversing_stays_under_the_reverse_limiter()
    {
        using var b = new BusFixture();
        b.Vehicle.CanReverse = true;
        b.Vehicle.Throttle = 1f;
        b.Frames(900);
        // The lower bound shows that the bus really got up to speed in reverse; without it, a bus
        // that hardly moved would pass as well.
        Assert.InRange(b.Vehicle.Speed, 8f, b.Vehicle.ReverseSpeedLimit + 0.5f);
    }

    [Fact]
    public void With_the_engine_off_nothing_drives_and_a_rolling_bus_comes_to_a_stand()
    {
        using var b = new BusFixture();
        b.Vehicle.EngineRunning = false;
        b.Vehicle.Throttle = 1f;
        b.Frames(120);
        Assert.Equal(Vector3.Zero, b.Position);
        Assert.Equal(0f, b.Vehicle.Speed);
        Assert.Equal(0, b.Vehicle.CurrentGear);
        Assert.Equal(0f, b.Vehicle.Rpm01);

        // The throttle is still fully on from above, so this coasting also shows that the pedal
        // has no effect while the engine is off.
        b.Roll(10f);
        b.Frames(60);
        Assert.InRange(b.Vehicle.Speed, 9f, 9.9f); // rolling resistance only
        b.FramesUntil(() => b.Vehicle.Speed == 0f, 60f, "the bus to roll to a stand");
    }

    [Fact]
    public void A_kinematic_bus_gets_no_motion_from_the_vehicle()
    {
        using var b = new BusFixture();
        b.Roll(30f);
        b.Body.IsKinematic = true;
        // Taken after freezing, and compared exactly: two seconds of full throttle and steering
        // may not shift the bus at all.
        var at = b.Position;
        b.Vehicle.Throttle = 1f;
        b.Vehicle.Steer = 1f;
        b.Frames(120);
        Assert.Equal(at, b.Position);
        Assert.Equal(0f, b.Vehicle.Speed);
        Assert.Equal(Vector3.Zero, b.Body.Velocity);

        // Released, it pulls away from rest, not with the speed it had when frozen.
        b.Vehicle.Throttle = 0f;
        b.Body.IsKinematic = false;
        b.Frames(2);
        Assert.Equal(0f, b.Vehicle.Speed);
    }

    [Theory]
    [InlineData(1200f, false)]
    [InlineData(2000f, true)]
    public void The_limiter_holds_the_bus_near_80_kmh(float torque, bool turbo)
    {
        using var b = new BusFixture();
        b.Vehicle.EngineTorque = torque;
        b.Vehicle.Turbo = turbo;
        b.Vehicle.Throttle = 1f;
        var top = 0f;
        for (var i = 0; i < 120 * 60; i++)
        {
            b.Frames(1);
            // The peak is taken over two minutes frame by frame, so a brief overshoot of the
            // limiter counts too, not just the speed it settles at.
            top = MathF.Max(top, b.Vehicle.Speed);
        }
        _out.WriteLine($"torque {torque}, turbo {turbo}: top speed {top:F2} km/h");
        Assert.InRange(top, 76f, 82f);
        Assert.Equal(5, b.Vehicle.CurrentGear);
    }

    [Fact]
    public void At_80_kmh_the_bus_stops_at_a_thin_wall_without_passing_through()
    {
        // At 80 km/h the bus covers about 0.37 m a frame (80 / 3.6 / 60), more than the wall's 0.3
        // m thickness, so a plain step could jump over it. The last vector holds half sizes: the
        // near face is at 30 - 0.15.
        using var b = new BusFixture(s => PhysicsFixture.Box(s, "wall", new Vector3(0f, 0f, 30f), new Vector3(5f, 1.5f, 0.15f), tag: "parkingfail"));
        b.Roll(80f);
        b.Vehicle.Throttle = 1f;
        b.Frames(180);
        Assert.True(b.Position.Z + BusFixture.HalfSize.Z <= 30f - 0.15f + 0.01f, $"the front of the bus is at z = {b.Position.Z + 6f}");
        Assert.True(b.Vehicle.Speed < 1f, $"pushing against the wall reads {b.Vehicle.Speed} km/h");
        // Exactly one hit is expected, though the throttle keeps pressing the bus against the wall
        // for the rest of the three seconds.
        Assert.Equal(new[] { "hit:wall" }, b.Bus.Get<ContactRecorder>()!.Events);
    }

    [Fact]
    public void The_gear_index_is_0_standing_1_pulling_away_and_climbs_with_speed()
    {
        using var b = new BusFixture();
        b.Frames(10);
        Assert.Equal(0, b.Vehicle.CurrentGear);
        b.Vehicle.Throttle = 1f;
        b.Frames(2);
        Assert.Equal(1, b.Vehicle.CurrentGear);
        b.FramesUntil(() => b.Vehicle.Speed > 20f, 10f, "20 km/h");
        Assert.Equal(2, b.Vehicle.CurrentGear);
        b.Vehicle.Throttle = 0f;
        b.Vehicle.BrakeInput = 1f;
        b.FramesUntil(() => b.Vehicle.Speed == 0f, 10f, "a stand");
        // The gear is read a frame after the bus has stopped, not in the frame where the speed
        // first reads zero.
        b.Frames(1);
        Assert.Equal(0, b.Vehicle.CurrentGear);
    }

    [Fact]
    public void The_pedals_ramp_in_rather_than_jump()
    {
        using var b = new BusFixture();
        b.Vehicle.Throttle = 1f;
        b.Vehicle.BrakeInput = 1f;
        b.Frames(1);
        // After one frame the pedals must have begun to move but be far from full; 41 frames in,
        // about 0.7 s, both must be exactly at 1.
        Assert.InRange(b.Vehicle.ThrottleApplied, 0.01f, 0.1f);
        Assert.InRange(b.Vehicle.BrakeApplied, 0.01f, 0.1f);
        b.Frames(40);
        Assert.Equal(1f, b.Vehicle.ThrottleApplied);
        Assert.Equal(1f, b.Vehicle.BrakeApplied);
    }

    /// <summary>
    /// The second figure is the most lock allowed, in degrees, and the result may fall up to a
    /// fifth below it: at 30 km/h, from 15.2 to 19.01.
    /// </summary>
    [Theory]
    [InlineData(0f, 50f)]
    [InlineData(30f, 19f)]
    [InlineData(80f, 5f)]
    public void The_lock_shrinks_with_speed(float kmh, float maxLock)
    {
        using var b = new BusFixture();
        var lockAt = b.Vehicle.LockAt(kmh / 3.6f);
        Assert.InRange(lockAt, maxLock * 0.8f, maxLock + 0.01f);
    }

    [Fact]
    public void The_steering_turns_slower_at_speed()
    {
        using var slow = new BusFixture();
        slow.Vehicle.Steer = 1f;
        slow.Frames(6);
        using var fast = new BusFixture();
        fast.Roll(70f);
        // Full throttle keeps the fast bus from losing speed during the tenth of a second in which
        // the two steering angles build up.
        fast.Vehicle.Throttle = 1f;
        fast.Vehicle.Steer = 1f;
        fast.Frames(6);
        Assert.True(fast.Vehicle.SteerAngle < slow.Vehicle.SteerAngle * 0.6f, $"{fast.Vehicle.SteerAngle} vs {slow.Vehicle.SteerAngle}");
    }

    [Fact]
    public void The_engine_sound_plays_while_the_engine_runs_and_follows_the_rpm_between_its_limits()
    {
        using var b = new BusFixture(s =>
        {
            var snd = new GameObject(s, "engine_sound").Add<AudioSource>();
            snd.Loop = true;
            snd.Clip = new SoundClip("engine", new float[441]);
        });
        var sound = b.World.Obj("engine_sound").Get<AudioSource>()!;
        b.Vehicle.EngineSound = sound;
        // The exterior view's setting: a "minimum" volume above the "maximum".
        b.Vehicle.MinEngineSoundPitch = 0.75f;
        b.Vehicle.MaxEngineSoundPitch = 1.75f;
        b.Vehicle.MinEngineSoundVolume = 1.143f;
        b.Vehicle.MaxEngineSoundVolume = 0.306f;
        b.Frames(2);
        Assert.True(sound.IsPlaying);
        // Standing without throttle the rpm share is 0, so pitch and volume sit at their "minimum"
        // settings.
        Assert.Equal(0.75f, sound.Pitch, 3);
        Assert.Equal(1.143f, sound.Volume, 3);

        b.Vehicle.Throttle = 1f;
        b.FramesUntil(() => b.Vehicle.Speed > 12f, 10f, "12 km/h");
        var r = b.Vehicle.Rpm01;
        Assert.InRange(r, 0.6f, 1f);
        // Both run linearly from minimum to maximum with the rpm share; the pitch range is 1 wide,
        // so r is simply added. At r = 0.8 the pitch is 1.55 and the volume 1.143 - 0.837 * 0.8 =
        // 0.473. The volume falls as the engine revs up, so ordering or clamping the two limits
        // would break it.
        Assert.Equal(0.75f + r, sound.Pitch, 3);
        Assert.Equal(1.143f + (0.306f - 1.143f) * r, sound.Volume, 3);

        b.Vehicle.EngineRunning = false;
        b.Frames(1);
        Assert.False(sound.IsPlaying);
    }
}
