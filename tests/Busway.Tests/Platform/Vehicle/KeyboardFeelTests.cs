using Busway.Drive.Judge;
using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Platform.Vehicle;
using Xunit.Abstractions;

namespace Busway.Tests.Vehicle;

/// <summary>
/// The keyboard's feel of a 12 m coach: where a held, then released steering key has turned the
/// front wheels at a speed, what a tap does to the heading, and how a held brake key builds. The
/// figures are measured on a bus on an empty plane driven by the game's own keyboard input.
/// </summary>
public sealed class KeyboardFeelTests
{
    private readonly ITestOutputHelper _out;

    public KeyboardFeelTests(ITestOutputHelper output) => _out = output;

    private static BusFixture KeyboardBus() => new(s =>
    {
        var bus = s.Find("bus")!;
        bus.Add<VehicleInput>().Vehicle = bus.Get<VehicleController>();
    });

    private static InputState Input(BusFixture b) => b.World.Engine.Input;

    private static int FramesOf(float seconds) => (int)MathF.Round(seconds / GameTime.FixedStep);

    /// <summary>Sets the bus rolling at <paramref name="kmh"/> and returns what keeps it there with the pad's throttle (the keys steer meanwhile).</summary>
    private static Action Rolling(BusFixture b, float kmh)
    {
        if (kmh > 0f)
        {
            b.Roll(kmh);
        }
        return () => Input(b).PadThrottle = kmh > 0f && b.Vehicle.Speed < kmh ? 1f : 0f;
    }

    private static void Frames(BusFixture b, int n, Action keep)
    {
        for (var i = 0; i < n; i++)
        {
            keep();
            b.Frames(1);
        }
    }

    /// <summary>
    /// Speed (km/h); "press" (D held from the centre), "hold" (held on past full lock) or "release"
    /// (let go at full lock); seconds since; the front wheels' share of the lock allowed then.
    /// </summary>
    public static TheoryData<float, string, float, float> Steering => new()
    {
        { 0f, "press", 0.1f, 0.1f },     // standing: the wheels follow the key from the first tenth of a second
        { 0f, "press", 0.5f, 0.5f },     // evenly
        { 0f, "press", 1f, 1f },         // full lock in 1 s
        { 0f, "hold", 2f, 1f },          // and there it stays
        { 0f, "release", 0.1f, 0.8f },   // let go, it turns back from the first tenth too
        { 0f, "release", 0.55f, 0f },    // centred: twice as fast as it went out
        { 20f, "press", 0.1f, 0.0625f }, // 20 km/h: full lock in 1.6 s
        { 20f, "press", 0.8f, 0.5f },
        { 20f, "press", 1.6f, 1f },
        { 20f, "hold", 3f, 1f },
        { 20f, "release", 0.1f, 0.825f }, // back 2.8 times as fast: a moving wheel centres itself more
        { 20f, "release", 0.3f, 0.475f },
        { 20f, "release", 0.62f, 0f },
        { 50f, "press", 0.1f, 0.04f },   // 50 km/h: full lock in 2.5 s
        { 50f, "press", 1.25f, 0.5f },
        { 50f, "press", 2.5f, 1f },
        { 50f, "hold", 4f, 1f },
        { 50f, "release", 0.1f, 0.84f }, // back 4 times as fast
        { 50f, "release", 0.3f, 0.52f },
        { 50f, "release", 0.68f, 0f },
    };

    [Theory]
    [MemberData(nameof(Steering))]
    public void A_steering_key_turns_the_wheels_out_slower_at_speed_and_they_come_back_faster_when_it_is_let_go(float kmh, string phase, float seconds, float share)
    {
        using var b = KeyboardBus();
        var keep = Rolling(b, kmh);
        Input(b).SetKey(Key.D, true);
        if (phase == "release")
        {
            b.FramesUntil(() => b.Vehicle.SteerShare >= 1f, 10f, "full lock", keep);
            Input(b).SetKey(Key.D, false);
        }
        Frames(b, FramesOf(seconds), keep);
        _out.WriteLine($"{kmh} km/h (at {b.Vehicle.Speed:F1}), {phase} + {seconds:F2} s: {b.Vehicle.SteerShare:F3} of the lock, {b.Vehicle.SteerAngle:F1} degrees");
        // A frame of the input's tick before the wheels' fixed step, and the speed kept within a few tenths.
        Assert.InRange(b.Vehicle.SteerShare, share - 0.04f, share + 0.04f);
    }

    [Fact]
    public void A_tap_of_the_key_at_30_kmh_is_a_small_correction_and_the_heading_is_steady_within_a_second()
    {
        using var b = KeyboardBus();
        var keep = Rolling(b, 30f);
        var before = MathUtil.Heading(b.Bus.Transform.Forward);
        Input(b).SetKey(Key.D, true);
        Frames(b, FramesOf(0.3f), keep);
        Input(b).SetKey(Key.D, false);
        Frames(b, FramesOf(1f), keep);
        var settled = MathUtil.Heading(b.Bus.Transform.Forward);
        Frames(b, FramesOf(1f), keep);
        var later = MathUtil.Heading(b.Bus.Transform.Forward);
        _out.WriteLine($"heading {before:F2} -> {settled:F2} a second after the tap, {later:F2} a second later");
        Assert.Equal(0f, b.Vehicle.SteerShare);
        Assert.InRange(settled - before, 0.3f, 3f);
        Assert.InRange(later - settled, -0.02f, 0.02f);
    }

    /// <summary>Seconds the brake key has been held from 80 km/h, and the deceleration of the bus then (m/s²).</summary>
    public static TheoryData<float, float> Braking => new()
    {
        { 0.1f, 1.9f },  // gentle as it goes down: 1.5 from the brakes and building, the rest rolling resistance and drag
        { 0.3f, 2.35f }, // building evenly
        { 0.6f, 3.05f }, // firm after 0.6 s
        { 3f, 3.05f },   // and firm it stays
        { 5.8f, 3f },
        { 6.5f, 4.95f }, // held on past 6 s, it builds to full braking over a second
    };

    [Theory]
    [MemberData(nameof(Braking))]
    public void A_held_brake_key_starts_gently_builds_to_a_firm_stop_and_only_held_on_long_after_to_full(float heldSeconds, float deceleration)
    {
        using var b = KeyboardBus();
        b.Roll(80f);
        Input(b).SetKey(Key.S, true);
        b.Frames(FramesOf(heldSeconds) - 1);
        var v0 = b.Vehicle.SignedSpeed;
        b.Frames(2);
        var measured = (v0 - b.Vehicle.SignedSpeed) / (2f * GameTime.FixedStep);
        _out.WriteLine($"after {heldSeconds:F2} s: {measured:F2} m/s² at {b.Vehicle.Speed:F0} km/h (brake {b.Vehicle.BrakeInput:F3})");
        Assert.True(b.Vehicle.Speed > 3f, "the bus stopped before the measurement");
        Assert.InRange(measured, deceleration - 0.15f, deceleration + 0.15f);
    }

    [Fact]
    public void A_stop_from_60_kmh_on_the_held_brake_key_is_never_a_harsh_brake()
    {
        using var b = KeyboardBus();
        b.Roll(60f);
        Input(b).SetKey(Key.S, true);
        // The judge averages over a tenth of a second: so does this.
        var window = FramesOf(JudgeRules.AverageSeconds);
        var worst = 0f;
        var frames = 0;
        for (; b.Vehicle.Speed > 1f; frames += window)
        {
            Assert.True(frames < 30 * 60, "the bus did not stop in 30 s");
            var v0 = b.Vehicle.SignedSpeed;
            b.Frames(window);
            worst = MathF.Max(worst, (v0 - b.Vehicle.SignedSpeed) / (window * GameTime.FixedStep));
        }
        _out.WriteLine($"hardest braking {worst:F2} m/s², stopped in {b.Seconds(frames):F1} s");
        Assert.InRange(worst, 2.9f, JudgeRules.HarshBraking - 0.1f);
        Assert.True(b.Seconds(frames) < new VehicleInput().KeyBrakeFullAfterSeconds, "the stop outlasted the firm level");
    }

    [Fact]
    public void Space_brakes_fully_at_once_and_the_pad_brakes_and_steers_without_the_keys_ramp()
    {
        using var b = KeyboardBus();
        Input(b).SetKey(Key.Space, true);
        b.Frames(1);
        Assert.Equal(1f, b.Vehicle.BrakeInput);
        Input(b).SetKey(Key.Space, false);
        Input(b).PadBrake = 0.3f;
        b.Frames(1);
        Assert.Equal(0.3f, b.Vehicle.BrakeInput, 3);
        Input(b).PadBrake = 0f;

        // At 50 km/h a key takes 2.5 s to full lock; the stick turns the wheels at the steering's own pace.
        var keep = Rolling(b, 50f);
        Input(b).PadSteer = 1f;
        var frames = b.FramesUntil(() => b.Vehicle.SteerShare >= 1f, 3f, "full lock from the stick", keep);
        _out.WriteLine($"the stick's full lock at 50 km/h in {b.Seconds(frames):F2} s");
        Assert.True(b.Seconds(frames) < 0.5f, $"{b.Seconds(frames):F2} s");
    }
}
