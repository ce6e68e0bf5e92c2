/*
 * Checks the three haptic pulses, which show as a fading shake with an offset and are counted by
 * kind. The scene holds a single object with the manager; a test fires a pulse, runs frames of
 * 1/60 s and reads the strength that is left.
 */
using Busway.Platform.Core;
using Busway.Platform.Haptics;

namespace Busway.Tests.Physics;

public sealed class HapticsManagerTests
{
    private static PhysicsFixture World() => new(s => new GameObject(s, "haptics").Add<HapticsManager>());

    [Theory]
    [InlineData("heavy", HapticsManager.HeavyAmplitude)]
    [InlineData("selection", HapticsManager.SelectionAmplitude)]
    [InlineData("vibrate", HapticsManager.VibrateAmplitude)]
    public void Each_pulse_is_counted_and_shakes_for_a_third_of_a_second_of_real_time(string pulse, float amplitude)
    {
        using var f = World();
        var h = f.Obj("haptics").Get<HapticsManager>()!;
        f.Frames(1);
        // Real time: the shake dies out during a pause too.
        f.Engine.Time.TimeScale = 0f;
        // Names the pulse by text because theory data must be constants; "vibrate" takes the
        // default branch.
        switch (pulse)
        {
            case "heavy": h.HeavyImpact(); break;
            case "selection": h.Selection(); break;
            default: h.Vibrate(); break;
        }
        Assert.Equal(amplitude, h.Shake, 4);
        Assert.NotEqual(System.Numerics.Vector3.Zero, h.ShakeOffset);
        f.Frames(20); // 0.333 s
        Assert.True(h.Shake > 0f, "still shaking just before 0.35 s");
        // Asks for a fade and not a sudden end: a linear one would have about 5 % left after 20 of
        // 21 frames.
        Assert.True(h.Shake < amplitude * 0.1f);
        f.Frames(1); // 0.35 s
        Assert.Equal(0f, h.Shake);
        Assert.Equal(System.Numerics.Vector3.Zero, h.ShakeOffset);
        // Only the counter of the fired pulse may have moved.
        Assert.Equal((pulse == "heavy" ? 1 : 0, pulse == "selection" ? 1 : 0, pulse == "vibrate" ? 1 : 0), (h.HeavyImpacts, h.Selections, h.Vibrations));
    }

    [Fact]
    public void The_vibration_is_the_strongest_shake_and_a_tick_does_not_cut_a_stronger_shake_short()
    {
        Assert.True(HapticsManager.VibrateAmplitude > HapticsManager.HeavyAmplitude);
        Assert.True(HapticsManager.HeavyAmplitude > HapticsManager.SelectionAmplitude);
        using var f = World();
        var h = f.Obj("haptics").Get<HapticsManager>()!;
        f.Frames(1);
        h.HeavyImpact();
        f.Frames(3);
        var before = h.Shake;
        h.Selection();
        // The weaker pulse is still counted, but the running shake keeps its exact strength.
        Assert.Equal(before, h.Shake);
        Assert.Equal(1, h.Selections);
    }
}
