/*
 * Checks the engine clock through an EngineFixture, whose stepper feeds it frames of 1/60 s. The
 * usual path is to load a scene, set the scale, run frames and compare the clock, the probe's
 * ticks or the physics step count with values taken beforehand. The stalled-frame test calls the
 * engine directly, since it needs a frame of another length.
 */
using Busway.Platform.Core;

namespace Busway.Tests.Platform.Core;

/// <summary>The clock: scaled and unscaled frame time, ticks and physics at a time scale of 0.</summary>
public sealed class TimeScaleTests
{
    [Fact]
    public void Ticks_run_at_a_time_scale_of_0_with_a_scaled_frame_time_of_0()
    {
        var f = new EngineFixture();
        Probe p = null!;
        f.Load(s => p = f.ProbeOn(new GameObject(s, "p")));
        f.RunFrames(1);

        f.Engine.Time.TimeScale = 0f;
        var scaledBefore = f.Engine.Time.Time;
        var unscaledBefore = f.Engine.Time.UnscaledTime;
        // The frame run above has already recorded a tick with a non-zero delta, which would break
        // both the count and the all-zero check.
        p.TickDeltas.Clear();
        f.RunFrames(10);

        Assert.Equal(10, p.TickDeltas.Count);
        Assert.All(p.TickDeltas, d => Assert.Equal(0f, d));
        Assert.Equal(EngineFixture.Step, f.Engine.Time.UnscaledDeltaTime);
        Assert.Equal(scaledBefore, f.Engine.Time.Time);
        Assert.Equal(unscaledBefore + 10 * EngineFixture.Step, f.Engine.Time.UnscaledTime, 5);
    }

    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0f, 0)]
    public void Fixed_physics_steps_follow_scaled_time(float scale, int steps)
    {
        var f = new EngineFixture();
        f.Load(_ => { });
        f.Engine.Time.TimeScale = scale;
        var before = f.Engine.Physics.Steps;

        f.RunFor(1);

        Assert.Equal(steps, f.Engine.Physics.Steps - before);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_negative_or_undefined_time_scale_is_refused(float scale)
    {
        var f = new EngineFixture();
        // NaN compares false with any number, so a plain below-zero check would let it through.
        // The old scale of 1 must survive the refusal.
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Engine.Time.TimeScale = scale);
        Assert.Equal(1f, f.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_stalled_frame_moves_the_world_by_at_most_a_tenth_of_a_second()
    {
        var f = new EngineFixture();
        f.Load(_ => { });
        f.Engine.RunFrame(5f);
        Assert.Equal(0.1f, f.Engine.Time.DeltaTime);
        Assert.Equal(1, f.Engine.Time.FrameCount);
    }
}
