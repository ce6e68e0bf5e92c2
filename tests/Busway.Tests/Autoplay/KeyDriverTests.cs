/*
 * Drives buses in simulated frames through KeyDriving and checks both the keys it presses and what
 * the bus does in response. Each frame has a fixed order: the driver sets the keys, Fingers.Look
 * inspects them, and only then does the frame run, so a key state is checked before the game acts
 * on it. The first tests call KeyDriving directly on an empty plane with a fixed wish or target
 * speed, then one lets RouteAutopilot use it on a real level. The last tests run no frames and
 * only parse the command line that selects this driver.
 */
using Busway.Autoplay;
using Busway.Cli;
using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Platform.Vehicle;
using Busway.Progress;
using Busway.Tests.Harness;
using Busway.Tests.Vehicle;

namespace Busway.Tests.Autoplay;

/// <summary>
/// The keyboard route driver: it drives with key taps a person could make (never the pad's
/// axes), its taps hold the steering wheel and the speed where the route driver wants them, and
/// it finishes the routes.
/// </summary>
public sealed class KeyDriverTests
{
    private static readonly Key[] DrivingKeys = { KeyDriving.Throttle, KeyDriving.Brake, KeyDriving.SteerLeft, KeyDriving.SteerRight };

    /// <summary>Watches the driving keys frame by frame and fails on anything a person's fingers could not do.</summary>
    private sealed class Fingers
    {
        /// <summary>
        /// Time of the last change of each key, indexed by the key's number; _down holds the state
        /// seen at that change.
        /// </summary>
        private readonly double[] _since = new double[InputState.KeyCount];
        private readonly bool[] _down = new bool[InputState.KeyCount];

        public Fingers()
        {
            // With minus infinity the first change of a key counts as infinitely long after the
            // previous one, so it passes the TapSeconds check even at time zero.
            Array.Fill(_since, double.NegativeInfinity);
        }

        public int PressesOf(Key k) => _counts.GetValueOrDefault(k);

        private readonly Dictionary<Key, int> _counts = new();

        /// <summary>
        /// Call once per frame, after the driver has set the keys. A change is dated by the frame
        /// in which it is seen, so skipped frames would distort the measured times.
        /// </summary>
        public void Look(InputState input, double now)
        {
            Assert.Equal(0f, input.PadSteer);
            Assert.Equal(0f, input.PadThrottle);
            Assert.Equal(0f, input.PadBrake);
            Assert.False(input.IsDown(KeyDriving.Throttle) && input.IsDown(KeyDriving.Brake), $"throttle and brake both down at {now:F2} s");
            Assert.False(input.IsDown(KeyDriving.SteerLeft) && input.IsDown(KeyDriving.SteerRight), $"left and right both down at {now:F2} s");
            // The cockpit's buttons are clicked, never reached through their hotkeys.
            for (var k = Key.None + 1; k <= Key.End; k++)
            {
                Assert.True(!input.IsDown(k) || Array.IndexOf(DrivingKeys, k) >= 0, $"{k} is down at {now:F2} s");
            }
            foreach (var k in DrivingKeys)
            {
                var down = input.IsDown(k);
                // Only changes are timed. A key that stays up or down may do so for as long as it
                // likes.
                if (down == _down[(int)k])
                {
                    continue;
                }
                var held = now - _since[(int)k];
                // This bounds the length of a press and the gap between two presses alike, since
                // both end in a change. The 1e-6 absorbs rounding in the summed frame times.
                Assert.True(held >= KeyDriving.TapSeconds - 1e-6, $"{k} went {(down ? "down" : "up")} {held:F3} s after its last change at {now:F2} s");
                _down[(int)k] = down;
                _since[(int)k] = now;
                if (down)
                {
                    _counts[k] = PressesOf(k) + 1;
                }
            }
        }
    }

    /// <summary>A bus on an empty plane whose keyboard input is the game's own.</summary>
    private static BusFixture KeyboardBus() => new(s =>
    {
        var bus = s.Find("bus")!;
        bus.Add<VehicleInput>().Vehicle = bus.Get<VehicleController>();
    });

    [Theory]
    [InlineData(0.08f)]
    [InlineData(0.35f)]
    [InlineData(0.7f)]
    [InlineData(1f)]
    [InlineData(-0.2f)]
    [InlineData(-0.6f)]
    public void Taps_hold_the_steering_wheel_at_the_wish_on_average(float wish)
    {
        using var f = KeyboardBus();
        var engine = f.World.Engine;
        var keys = new KeyDriving();
        var fingers = new Fingers();
        var sum = 0.0;
        var frames = 0;
        for (var i = 0; i < 240; i++)
        {
            keys.Drive(engine, wish, f.Vehicle.Steer, 0f, 0f);
            fingers.Look(engine.Input, engine.Time.UnscaledTime);
            f.Frames(1);
            // The first 60 of 240 frames are left out, while the wheel travels from the centre to
            // the wish. The mean covers the other 180, so a wish of 0.35 must average between 0.29
            // and 0.41 even though single frames swing around it.
            if (i >= 60)
            {
                sum += f.Vehicle.Steer;
                frames++;
            }
        }
        var mean = sum / frames;
        Assert.InRange(mean, wish - 0.06, wish + 0.06);
        var side = wish > 0 ? KeyDriving.SteerRight : KeyDriving.SteerLeft;
        var other = wish > 0 ? KeyDriving.SteerLeft : KeyDriving.SteerRight;
        // Overshoot has to be corrected by letting go, not by tapping the opposite key.
        Assert.Equal(0, fingers.PressesOf(other));
        // Only the wish of 1 skips this check, because full lock may be reached with one long
        // press.
        if (MathF.Abs(wish) < 0.9f)
        {
            // A partial turn is tapped, not held: a held key runs the wheel to full lock.
            Assert.True(fingers.PressesOf(side) >= 4, $"{side} pressed {fingers.PressesOf(side)} times in 4 s");
        }
    }

    [Fact]
    public void A_wish_near_the_centre_leaves_the_wheel_alone_and_a_turn_the_other_way_crosses_over()
    {
        using var f = KeyboardBus();
        var engine = f.World.Engine;
        var keys = new KeyDriving();
        var fingers = new Fingers();
        // Both extremes run over the whole test and are not reset between phases, so the order of
        // the checks below matters.
        var lowest = 0f;
        var highest = 0f;
        void Drive(float wish, int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                keys.Drive(engine, wish, f.Vehicle.Steer, 0f, 0f);
                fingers.Look(engine.Input, engine.Time.UnscaledTime);
                f.Frames(1);
                lowest = MathF.Min(lowest, f.Vehicle.Steer);
                highest = MathF.Max(highest, f.Vehicle.Steer);
            }
        }
        // Half the centre band counts as straight ahead: no steering key may be touched and the
        // wheel stays at exactly 0.
        Drive(KeyDriving.CentreBand * 0.5f, 60);
        Assert.Equal(0, fingers.PressesOf(KeyDriving.SteerLeft) + fingers.PressesOf(KeyDriving.SteerRight));
        Assert.Equal(0f, highest);

        Drive(0.5f, 90);
        // The peak may pass the wish of 0.5 by a tap's worth but must stay well short of full
        // lock.
        Assert.InRange(highest, 0.45f, 0.75f);
        // This has to come before the left turn, which moves lowest. It also covers the first
        // phase, as lowest has been collected since the start.
        Assert.Equal(0f, lowest);
        Drive(-0.5f, 90);
        Assert.InRange(lowest, -0.75f, -0.45f);
        // Half a second with a wish of 0 is enough for the wheel to centre itself with both keys
        // up.
        Drive(0f, 30);
        Assert.Equal(0f, f.Vehicle.Steer);
        Assert.False(engine.Input.IsDown(KeyDriving.SteerLeft) || engine.Input.IsDown(KeyDriving.SteerRight));
    }

    [Fact]
    public void Taps_of_throttle_and_brake_keep_the_speed_in_a_band_and_hold_the_brake_to_stop()
    {
        using var f = KeyboardBus();
        var engine = f.World.Engine;
        var keys = new KeyDriving();
        var fingers = new Fingers();
        void Drive(float target, float seconds, Action? eachFrame = null)
        {
            // Counts at 60 frames a second, so 25 seconds become 1500 frames.
            for (var i = 0; i < (int)(seconds * 60); i++)
            {
                keys.Drive(engine, 0f, f.Vehicle.Steer, target, f.Vehicle.Speed);
                fingers.Look(engine.Input, engine.Time.UnscaledTime);
                f.Frames(1);
                eachFrame?.Invoke();
            }
        }
        // The first 25 seconds bring the bus up to speed unchecked; after that every frame of the
        // next 10 seconds must lie within the band. The 12 km/h target below follows the same
        // pattern.
        Drive(30f, 25f);
        Drive(30f, 10f, () => Assert.InRange(f.Vehicle.Speed, 27f, 31.5f));
        // Slowing down from 30 to 12 km/h takes the brake, and no more than a few seconds.
        Drive(12f, 6f);
        Assert.True(fingers.PressesOf(KeyDriving.Brake) > 0, "the brake was never pressed");
        Drive(12f, 10f, () => Assert.InRange(f.Vehicle.Speed, 9f, 13.5f));
        // A target of 0 must end in a complete standstill with the brake still down, not in light
        // taps that leave the bus creeping.
        Drive(0f, 5f);
        Assert.Equal(0f, f.Vehicle.Speed);
        Assert.True(engine.Input.IsDown(KeyDriving.Brake));
        Assert.False(engine.Input.IsDown(KeyDriving.Throttle));
    }

    [Fact]
    public void On_a_real_route_it_starts_the_bus_with_clicks_and_serves_the_first_stop_with_keys_alone()
    {
        using var h = GameHarness.Level(GameMode.PickDrop, 1);
        var engine = h.Engine;
        var view = Busway.Autoplay.Autoplay.ViewOf(() => engine);
        // Passing a KeyDriving makes the pilot steer and change speed through keys; the
        // steady-drive test leaves this argument out and gets the built-in driver.
        var pilot = new RouteAutopilot(h.Config.Levels.For(1), view, new KeyDriving());
        var fingers = new Fingers();
        var g = h.Find<global::Busway.Drive.gameplay>();
        var clicks = 0;
        var boarded = false;
        var firstStop = h.Config.Levels.For(1).Events.First(e => e.Tag == "start_parking");
        // Through the first stop's doors and on beyond the stop.
        for (var frame = 0; frame < 60 * 60 && pilot.Progress < firstStop.At + 25f; frame++)
        {
            pilot.BeforeFrame(engine);
            fingers.Look(engine.Input, engine.Time.UnscaledTime);
            // Read before the frame runs, while the press the pilot has just made is still the
            // current one.
            if (engine.Input.PointerPressed)
            {
                clicks++;
            }
            h.Frame();
            // Latched, because the object need not stay active until the loop ends.
            boarded |= g.way_p.ActiveSelf;
            // Checked in every frame, so a failing drive stops at once and shows its reason
            // instead of running out the 60 seconds.
            Assert.Equal("", pilot.Failure);
        }
        Assert.True(pilot.Progress >= firstStop.At + 25f, $"the bus reached only {pilot.Progress:F0} m in 60 s");
        Assert.True(g.carspeed.EngineRunning, "the engine is not running");
        Assert.True(boarded, "the passengers of the first stop never boarded");
        Assert.True(clicks >= 3, $"{clicks} clicks: engine, belt and the door want one each");
        Assert.True(fingers.PressesOf(KeyDriving.Throttle) > 0 && fingers.PressesOf(KeyDriving.Brake) > 0);
        Assert.True(view.Speed() > 5f, "the bus did not drive on from the stop");
    }

    /// <summary>
    /// The flag says whether the keyboard driver is expected. In the false rows another option
    /// follows --autoplay directly, and it must not be taken as its value.
    /// </summary>
    public static TheoryData<string, bool> AutoplayOptions => new()
    {
        { "--autoplay keys --level pickdrop:2", true },
        { "--level pickdrop:3 --autoplay keys --headless", true },
        { "--autoplay --level pickdrop:2", false },
        { "--autoplay --headless --level pickdrop:2", false },
    };

    [Theory]
    [MemberData(nameof(AutoplayOptions))]
    public void The_command_line_chooses_the_keyboard_driver_with_autoplay_keys(string line, bool keys)
    {
        var o = GameOptions.Parse(line.Split(' '));
        Assert.True(o.Autoplay);
        Assert.Equal(keys, o.AutoplayKeys);
        Assert.Equal(GameMode.PickDrop, o.LevelMode);
    }

    /// <summary>
    /// The second string is what the message must mention: the rejected value, the mode that keys
    /// need, or the missing option.
    /// </summary>
    [Theory]
    [InlineData("--autoplay pad --level pickdrop:1", "'pad'")]
    [InlineData("--autoplay keys --level parking:1", "pick-and-drop")]
    [InlineData("--autoplay keys", "--level")]
    public void A_wrong_autoplay_value_is_refused_naming_it(string line, string named)
    {
        var e = Assert.Throws<OptionsException>(() => GameOptions.Parse(line.Split(' ')));
        Assert.Contains("--autoplay", e.Message);
        Assert.Contains(named, e.Message);
    }
}
