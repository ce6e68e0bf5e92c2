/*
 * Pins down the frame on which a timed sequence resumes after its waits. A routine is an iterator
 * that yields seconds; a Probe's Run starts it and the fixture's frames advance it, so tests turn
 * seconds into frames of 1/60 s and check that an effect is missing one frame early and present on
 * the next. Further tests cover reusable step routines and what stops or holds a wait. They share
 * Fixture for a live probe, Wait for a one-wait routine and Frames for the conversion.
 */
using Busway.Platform.Core;
using Busway.TestKit;

namespace Busway.Tests.Platform.Core;

/// <summary>Waits in scaled seconds: the boundary, side-by-side sequences, stopping and holding.</summary>
public sealed class TimedSequenceTests
{
    /// <summary>
    /// One frame runs before the probe is handed out, so FrameCount is already 1 when a test starts
    /// its sequence. Tests that compare frame numbers have to allow for that.
    /// </summary>
    private static (EngineFixture F, Probe P) Fixture()
    {
        var f = new EngineFixture();
        Probe p = null!;
        f.Load(s => p = f.ProbeOn(new GameObject(s, "owner")));
        f.RunFrames(1);
        return (f, p);
    }

    private static IEnumerable<float> Wait(float seconds, Action then)
    {
        yield return seconds;
        then();
    }

    /// <summary>
    /// Rounds because Step is a float slightly above 1/60: 1 / Step is about 59.999997, which a
    /// bare cast would cut to 59 instead of 60.
    /// </summary>
    private static int Frames(double seconds) => (int)Math.Round(seconds / EngineFixture.Step);

    [Theory]
    [InlineData(0.05)]
    [InlineData(0.5)]
    [InlineData(1.0)]
    [InlineData(3.0)]
    [InlineData(6.0)]
    public void A_wait_is_not_over_one_frame_before_and_fires_exactly_once_at_the_boundary(double seconds)
    {
        var (f, p) = Fixture();
        var fired = 0;
        p.Run(Wait((float)seconds, () => fired++), "wait");

        f.RunFrames(Frames(seconds) - 1);
        Assert.Equal(0, fired);

        f.RunFrames(1);
        Assert.Equal(1, fired);

        f.RunFor(seconds * 2);
        Assert.Equal(1, fired);
        Assert.Equal(0, p.RunningSequences);
    }

    [Fact]
    public void Consecutive_waits_add_up_without_drifting()
    {
        var (f, p) = Fixture();
        var steps = new List<long>();
        p.Run(Steps(), "chain");

        f.RunFor(10);

        // Taking 1 off removes the fixture's own frame: the waits end on frames 61, 121, 211 and
        // 361, giving 60, 120, 210 and 360. A wait that ended late and passed its delay on would
        // shift the later ones.
        Assert.Equal(new long[] { Frames(1), Frames(2), Frames(3.5), Frames(6) }, steps.Select(n => n - 1).ToArray());

        IEnumerable<float> Steps()
        {
            yield return 1f;
            steps.Add(f.Engine.Time.FrameCount);
            yield return 1f;
            steps.Add(f.Engine.Time.FrameCount);
            yield return 1.5f;
            steps.Add(f.Engine.Time.FrameCount);
            yield return 2.5f;
            steps.Add(f.Engine.Time.FrameCount);
        }
    }

    [Fact]
    public void A_step_routine_runs_its_steps_on_the_frames_a_routine_of_the_same_waits_would_and_starts_again_without_allocating()
    {
        var (f, p) = Fixture();
        var steps = new List<(string, long)>();
        var routine = new StepRoutine(
            (1f, () => steps.Add(("a", f.Engine.Time.FrameCount))),
            (1.5f, () => steps.Add(("b", f.Engine.Time.FrameCount))));
        // Room is reserved now, and Clear keeps it, so the list cannot grow during the allocation
        // count below.
        steps.EnsureCapacity(16);

        p.Run(routine, "steps");
        f.RunFor(0.5);
        // Started again while it runs: a second one side by side, as a second routine would be.
        p.Run(routine, "steps");
        f.RunFor(4);
        // The first run starts on frame 1 and the second 30 frames later, so their steps
        // interleave: a at 61 and 91, b at 151 and 181.
        var started = steps[0].Item2 - Frames(1);
        Assert.Equal(new[] { ("a", started + Frames(1)), ("a", started + Frames(1.5)), ("b", started + Frames(2.5)), ("b", started + Frames(3)) }, steps.ToArray());
        Assert.Equal(0, p.RunningSequences);

        steps.Clear();
        var before = Allocations.Begin();
        p.Run(routine, "steps");
        f.RunFor(3);
        Assert.Equal(0, Allocations.Since(before));
        Assert.Equal(new[] { "a", "b" }, steps.Select(s => s.Item1).ToArray());
    }

    [Theory]
    [InlineData(true, new[] { "decide", "last" })]
    [InlineData(false, new[] { "decide" })]
    public void A_step_routine_step_that_returns_false_ends_the_routine_there(bool goOn, string[] ran)
    {
        var (f, p) = Fixture();
        var steps = new List<string>();
        var routine = new StepRoutine(
            (1f, () =>
            {
                steps.Add("decide");
                return goOn;
            }),
            (1f, () =>
            {
                steps.Add("last");
                return false;
            }));

        p.Run(routine, "branch");
        // Both steps would be due within these 3 s, at 1 s and 2 s, so a missing "last" comes from
        // the false returned by the first step.
        f.RunFor(3);

        Assert.Equal(ran, steps);
        Assert.Equal(0, p.RunningSequences);
    }

    [Fact]
    public void The_steps_before_the_first_wait_run_inside_the_start_call()
    {
        var (_, p) = Fixture();
        var log = new List<string>();

        // Calling an iterator method runs none of its body; Run must advance it to the first yield
        // before returning for this order to hold.
        p.Run(Routine(), "now");
        log.Add("returned");

        Assert.Equal(new[] { "first step", "returned" }, log);

        IEnumerable<float> Routine()
        {
            log.Add("first step");
            yield return 1f;
            log.Add("second step");
        }
    }

    [Fact]
    public void The_frame_that_starts_a_sequence_does_not_count_towards_its_wait()
    {
        var (f, p) = Fixture();
        long firedIn = 0, startedIn = 0;
        p.OnTickHook = () =>
        {
            // Cleared first, or each later tick would start another sequence and overwrite
            // startedIn.
            p.OnTickHook = null;
            startedIn = f.Engine.Time.FrameCount;
            p.Run(Wait(3 * EngineFixture.Step, () => firedIn = f.Engine.Time.FrameCount), "short");
        };

        f.RunFrames(10);

        // Counting the starting frame would make this startedIn + 2.
        Assert.Equal(startedIn + 3, firedIn);
    }

    [Fact]
    public void Several_sequences_run_side_by_side_and_none_cancels_another()
    {
        var (f, p) = Fixture();
        var fired = new List<string>();
        // The labels are the times at which the waits end, counted from here: 0.5 + 1 gives 1.5
        // and 0.5 + 0.5 gives 1. Two sequences share a name to show that starting one does not
        // replace the other.
        p.Run(Wait(2f, () => fired.Add("two")), "same");
        f.RunFor(0.5);
        p.Run(Wait(1f, () => fired.Add("one-and-a-half")), "same");
        p.Run(Wait(0.5f, () => fired.Add("one")), "other");
        Assert.Equal(3, p.RunningSequences);

        f.RunFor(0.5);
        Assert.Equal(new[] { "one" }, fired);
        f.RunFor(0.5);
        Assert.Equal(new[] { "one", "one-and-a-half" }, fired);
        f.RunFor(0.5);
        Assert.Equal(new[] { "one", "one-and-a-half", "two" }, fired);
    }

    [Fact]
    public void Deactivation_stops_every_sequence_for_good()
    {
        var (f, p) = Fixture();
        var fired = 0;
        p.Run(Wait(1f, () => fired++), "a");
        p.Run(Wait(2f, () => fired++), "b");
        f.RunFor(0.5);

        p.GameObject.SetActive(false);
        Assert.Equal(0, p.RunningSequences);
        p.GameObject.SetActive(true);
        f.RunFor(5);

        Assert.Equal(0, fired);
    }

    [Fact]
    public void Deactivating_a_parent_stops_the_sequences_of_its_children()
    {
        var f = new EngineFixture();
        GameObject parent = null!;
        Probe p = null!;
        f.Load(s =>
        {
            parent = new GameObject(s, "parent");
            p = f.ProbeOn(new GameObject(s, "child", parent));
        });
        var fired = 0;
        p.Run(Wait(1f, () => fired++), "a");

        // The parent goes off and on with no frame between, so the child's sequence has to stop
        // inside the first call; a check made once per frame would miss it.
        parent.SetActive(false);
        parent.SetActive(true);
        f.RunFor(2);

        Assert.Equal(0, fired);
    }

    [Fact]
    public void A_step_that_deactivates_its_own_object_ends_the_sequence_at_its_next_wait()
    {
        var (f, p) = Fixture();
        var after = 0;
        p.Run(Routine(), "self");

        f.RunFor(3);
        // The rest of the step runs, as any C# code after a call does; nothing after the next wait.
        Assert.Equal(1, after);
        Assert.False(p.GameObject.ActiveSelf);

        IEnumerable<float> Routine()
        {
            yield return 1f;
            p.GameObject.SetActive(false);
            after++;
            yield return 1f;
            after++;
        }
    }

    [Fact]
    public void Destroying_the_object_or_unloading_its_scene_stops_its_sequences()
    {
        var f = new EngineFixture();
        Probe a = null!, b = null!;
        f.Load(s =>
        {
            a = f.ProbeOn(new GameObject(s, "a"));
            b = f.ProbeOn(new GameObject(s, "b"));
        });
        var next = f.Register("next", _ => { });
        var fired = new List<string>();
        // Both waits need 1 s: a loses its object at once, and b still has half a second left when
        // the next scene is loaded. The last 2 s would expose either.
        a.Run(Wait(1f, () => fired.Add("a")), "a");
        b.Run(Wait(1f, () => fired.Add("b")), "b");

        a.GameObject.Destroy();
        f.RunFor(0.5);
        f.Engine.Scenes.Load(next);
        f.RunFor(2);

        Assert.Empty(fired);
    }

    [Fact]
    public void A_time_scale_of_0_holds_every_wait()
    {
        var (f, p) = Fixture();
        var fired = 0;
        p.Run(Wait(1f, () => fired++), "held");
        f.RunFor(0.5);

        f.Engine.Time.TimeScale = 0f;
        f.RunFor(5);
        Assert.Equal(0, fired);

        f.Engine.Time.TimeScale = 1f;
        // The 30 frames before the hold still count, so 30 more finish the wait: 29 must not be
        // enough and the next one must.
        f.RunFrames(Frames(0.5) - 1);
        Assert.Equal(0, fired);
        f.RunFrames(1);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void A_sequence_cannot_start_on_an_inactive_object()
    {
        var (_, p) = Fixture();
        p.GameObject.SetActive(false);

        var e = Assert.Throws<InvalidOperationException>(() => p.Run(Wait(1f, () => { }), "loadpanel"));
        Assert.Contains("loadpanel", e.Message);
    }

    [Fact]
    public void A_sequence_started_at_load_counts_from_the_first_frame()
    {
        var f = new EngineFixture();
        var fired = 0;
        f.Load(s =>
        {
            var p = f.ProbeOn(new GameObject(s, "p"));
            // Runs while the scene loads, before any frame, so frame 1 counts in full and the wait
            // ends on frame 60, not 61.
            p.OnEnabledHook = () => p.Run(Wait(1f, () => fired++), "atload");
        });

        f.RunFrames(Frames(1) - 1);
        Assert.Equal(0, fired);
        f.RunFrames(1);
        Assert.Equal(1, fired);
    }
}
