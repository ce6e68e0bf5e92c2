using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Platform.Vehicle;
using Xunit.Abstractions;

namespace Busway.Tests.Vehicle;

/// <summary>
/// The keyboard's feel of a 12 m coach: how long a held steering key takes to full lock and a
/// released one back to the centre at a speed, and how a held brake key builds. The figures are
/// measured on a bus on an empty plane driven by the game's own keyboard input.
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

    /// <summary>Speed in km/h, seconds from the centre to full lock with the key held, and back to the centre once let go.</summary>
    public static TheoryData<float, float, float> Steering => new()
    {
        { 0f, 1.5f, 0.75f },
        { 25f, 2.25f, 1.125f },
        { 50f, 3f, 1.5f },
        { 70f, 3f, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Steering))]
    public void A_held_steering_key_reaches_full_lock_slower_at_speed_and_the_wheel_returns_when_it_is_let_go(float kmh, float toLock, float toCentre)
    {
        using var b = KeyboardBus();
        if (kmh > 0f)
        {
            b.Roll(kmh);
        }
        // The vehicle input takes the throttle target over from the pad axis, so the speed is
        // held with the pad's throttle while the key steers.
        void Keep()
        {
            Input(b).PadThrottle = b.Vehicle.Speed < kmh ? 1f : 0f;
        }
        Input(b).SetKey(Key.D, true);
        var frames = b.FramesUntil(() => b.Vehicle.Steer >= 1f, 10f, "full lock", Keep);
        var seconds = b.Seconds(frames);
        Input(b).SetKey(Key.D, false);
        var back = b.Seconds(b.FramesUntil(() => b.Vehicle.Steer <= 0f, 10f, "the centre", Keep));
        _out.WriteLine($"{kmh} km/h (at {b.Vehicle.Speed:F0}): full lock in {seconds:F2} s, back to the centre in {back:F2} s");
        Assert.InRange(seconds, toLock - 0.1f, toLock + 0.1f);
        Assert.InRange(back, toCentre - 0.1f, toCentre + 0.1f);
    }

    /// <summary>Seconds the brake key has been held, and the deceleration of the bus then (m/s²), from 60 km/h.</summary>
    public static TheoryData<float, float> Braking => new()
    {
        { 0.05f, 1.5f },
        { 0.5f, 1.85f },
        { 1f, 2.2f },
        { 3f, 2.2f },
    };

    [Theory]
    [MemberData(nameof(Braking))]
    public void A_held_brake_key_starts_gently_and_builds_to_a_firm_stop_that_is_never_harsh(float heldSeconds, float deceleration)
    {
        using var b = KeyboardBus();
        b.Roll(60f);
        Input(b).SetKey(Key.S, true);
        b.Frames((int)MathF.Round(heldSeconds / GameTime.FixedStep) - 1);
        var v0 = b.Vehicle.SignedSpeed;
        b.Frames(2);
        var measured = (v0 - b.Vehicle.SignedSpeed) / (2f * GameTime.FixedStep);
        _out.WriteLine($"after {heldSeconds:F2} s: {measured:F2} m/s² at {b.Vehicle.Speed:F0} km/h (brake {b.Vehicle.BrakeInput:F2})");
        // Rolling resistance and drag add about 0.15 m/s² to the brakes at these speeds.
        Assert.InRange(measured, deceleration - 0.3f, deceleration + 0.45f);
    }

    [Fact]
    public void A_stop_from_60_kmh_on_the_held_brake_key_is_never_a_harsh_brake()
    {
        using var b = KeyboardBus();
        b.Roll(60f);
        Input(b).SetKey(Key.S, true);
        // The judge averages over a tenth of a second: so does this.
        var window = (int)MathF.Round(0.1f / GameTime.FixedStep);
        var worst = 0f;
        for (var frames = 0; b.Vehicle.Speed > 5f; frames += window)
        {
            Assert.True(frames < 30 * 60, "the bus did not stop in 30 s");
            var v0 = b.Vehicle.SignedSpeed;
            b.Frames(window);
            worst = MathF.Max(worst, (v0 - b.Vehicle.SignedSpeed) / (window * GameTime.FixedStep));
        }
        _out.WriteLine($"hardest braking {worst:F2} m/s²");
        Assert.True(worst < Busway.Drive.Judge.JudgeRules.HarshAcceleration, $"{worst:F2} m/s²");
    }

    [Fact]
    public void Space_brakes_fully_at_once_and_the_on_screen_brake_and_pad_keep_their_own_feel()
    {
        using var b = KeyboardBus();
        Input(b).SetKey(Key.Space, true);
        b.Frames(1);
        Assert.Equal(1f, b.Vehicle.BrakeInput);
        Input(b).SetKey(Key.Space, false);
        Input(b).PadBrake = 0.3f;
        Input(b).PadSteer = 0.8f;
        b.Frames(1);
        Assert.Equal(0.3f, b.Vehicle.BrakeInput, 3);
        Assert.Equal(0.8f, b.Vehicle.Steer, 3);
    }
}
