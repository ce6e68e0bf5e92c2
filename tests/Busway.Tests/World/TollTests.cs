/*
 * Checks the toll gate component toool by calling its enter and exit handlers directly on a scene
 * with nine barrier animators. Entering waits 3 s, then plays the door sound and runs the level's
 * barrier for 2 s; leaving runs the barrier at once for 2 s, then shows the cash and plays its
 * sound if count still allows a payment. Both are timed sequences on scaled time and may overlap.
 * Build makes the scene for a given level and hands back the harness, which the test must dispose.
 */
using Busway.Platform.Audio;
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Platform.Render;
using Busway.Tests.Harness;
using Busway.World;
using static Busway.Tests.World.WorldFixture;

namespace Busway.Tests.World;

public sealed class TollTests
{
    private sealed class Toll
    {
        public toool Tool = null!;
        /// <summary>
        /// Indexed from zero while the fields count from one: Barriers[3] is tool_ani4.
        /// </summary>
        public Animator[] Barriers = new Animator[9];
        public Collider Lane = null!;
        public Collider Other = null!;
        public AudioSource Cash = null!;
        public AudioSource Door = null!;
        public GameObject CashObject = null!;
    }

    private static (GameHarness, Toll) Build(int level, int laidOutCount = 0)
    {
        var t = new Toll();
        var h = Load(s =>
        {
            t.Tool = Obj(s, "bus").Add<toool>();
            for (var i = 0; i < 9; i++)
            {
                t.Barriers[i] = Animator(s, "tool_ani" + (i + 1));
            }
            (t.Tool.tool_ani1, t.Tool.tool_ani2, t.Tool.tool_ani3, t.Tool.tool_ani4, t.Tool.tool_ani5,
                t.Tool.tool_ani6, t.Tool.tool_ani7, t.Tool.tool_ani8, t.Tool.tool_ani9) =
                (t.Barriers[0], t.Barriers[1], t.Barriers[2], t.Barriers[3], t.Barriers[4], t.Barriers[5], t.Barriers[6], t.Barriers[7], t.Barriers[8]);
            // Starts inactive, so finding it active later shows that a payment was made.
            t.CashObject = Obj(s, "cash", active: false);
            t.Tool.cash = t.CashObject;
            t.Cash = Sound(s, "cash_sound");
            t.Door = Sound(s, "door_sound");
            t.Tool.cash_sound = t.Cash;
            t.Tool.door_sound = t.Door;
            // Simulates a count saved with the scene, which the component is expected to clear on
            // starting.
            t.Tool.count = laidOutCount;
            t.Lane = Volume(s, "toolcube", "lane");
            t.Other = Volume(s, "arrow", "arrow");
        }, level);
        return (h, t);
    }

    /// <summary>
    /// Pairs a level with its barrier number. Levels 1 to 4 are mixed up (level 1 raises barrier
    /// 4), and from 5 to 9 the two numbers agree.
    /// </summary>
    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 1)]
    [InlineData(3, 3)]
    [InlineData(4, 2)]
    [InlineData(5, 5)]
    [InlineData(6, 6)]
    [InlineData(7, 7)]
    [InlineData(8, 8)]
    [InlineData(9, 9)]
    public void Each_level_raises_its_own_barrier_three_seconds_after_entry(int level, int barrier)
    {
        var (h, t) = Build(level);
        using var _ = h;
        t.Tool.OnTriggerEnter(t.Lane);
        h.RunFor(2.95);
        Assert.Equal(0, t.Door.PlayCount);
        Assert.All(t.Barriers, b => Assert.False(b.Enabled));
        h.RunFor(0.05);
        Assert.Equal(1, t.Door.PlayCount);
        for (var i = 0; i < 9; i++)
        {
            // Checks all nine, so a wrong barrier moving alongside the right one fails too.
            Assert.Equal(i + 1 == barrier, t.Barriers[i].Enabled);
        }
        // The animator runs from 3 s to 5 s after entry and is then switched off, which stops the
        // barrier where it is.
        h.RunFor(2.0);
        Assert.All(t.Barriers, b => Assert.False(b.Enabled));
    }

    [Fact]
    public void Leaving_lowers_at_once_and_pays_once_per_scene()
    {
        var (h, t) = Build(1);
        using var _ = h;
        t.Tool.OnTriggerEnter(t.Lane);
        // Past the 5 s that the entry sequence takes, so whatever moves next comes from leaving.
        h.RunFor(6);
        t.Tool.OnTriggerExit(t.Lane);
        // Level 1 uses barrier 4, at index 3. No frame has run since the exit, so the handler
        // itself must enable it.
        Assert.True(t.Barriers[3].Enabled);
        h.RunFor(1.95);
        Assert.False(t.CashObject.ActiveSelf);
        h.RunFor(0.05);
        Assert.False(t.Barriers[3].Enabled);
        Assert.True(t.CashObject.ActiveSelf);
        Assert.Equal((1, 1), (t.Cash.PlayCount, t.Tool.count));

        // Backing out and driving through again: the barrier moves again, no second payment.
        t.Tool.OnTriggerEnter(t.Lane);
        h.RunFor(3);
        // The door sound plays again on the second pass, while the payment below stays at one
        // because count is already 1.
        Assert.Equal(2, t.Door.PlayCount);
        t.Tool.OnTriggerExit(t.Lane);
        h.RunFor(3);
        Assert.Equal((1, 1), (t.Cash.PlayCount, t.Tool.count));
    }

    [Fact]
    public void A_level_without_a_barrier_still_plays_and_pays()
    {
        // Level 10 matches no barrier, and the sounds and the payment must not depend on finding
        // one.
        var (h, t) = Build(10);
        using var _ = h;
        t.Tool.OnTriggerEnter(t.Lane);
        h.RunFor(3);
        Assert.Equal(1, t.Door.PlayCount);
        t.Tool.OnTriggerExit(t.Lane);
        h.RunFor(2);
        Assert.Equal(1, t.Cash.PlayCount);
        Assert.All(t.Barriers, b => Assert.False(b.Enabled));
    }

    [Fact]
    public void A_quick_pass_runs_both_windows_and_leaves_the_barrier_still()
    {
        var (h, t) = Build(2);
        using var _ = h;
        t.Tool.OnTriggerEnter(t.Lane);
        h.RunFor(1);
        t.Tool.OnTriggerExit(t.Lane);
        // Leaving does not cancel the entry sequence, which is still in its 3 s wait.
        Assert.Equal(2, t.Tool.RunningSequences);
        // Leaving at 1 s ends its window at 3 s and entry ends its own at 5 s, so both are over by
        // 7 s.
        h.RunFor(6);
        Assert.False(t.Barriers[0].Enabled);
        Assert.Equal(0, t.Tool.RunningSequences);
    }

    [Fact]
    public void A_laid_out_count_is_reset_so_the_first_pass_pays_and_other_tags_do_nothing()
    {
        var (h, t) = Build(3, laidOutCount: 1);
        using var _ = h;
        // Already 0 before any trigger, so the reset belongs to start-up and not to the first
        // pass.
        Assert.Equal(0, t.Tool.count);
        t.Tool.OnTriggerEnter(t.Other);
        t.Tool.OnTriggerExit(t.Other);
        Assert.Equal(0, t.Tool.RunningSequences);
        // No entry came before this, so payment depends on leaving the lane alone.
        t.Tool.OnTriggerExit(t.Lane);
        h.RunFor(2);
        Assert.Equal(1, t.Cash.PlayCount);
    }

    [Fact]
    public void A_pause_holds_the_toll_waits()
    {
        var (h, t) = Build(1);
        using var _ = h;
        t.Tool.OnTriggerEnter(t.Lane);
        h.Engine.Time.TimeScale = 0f;
        h.RunFor(10);
        Assert.Equal(0, t.Door.PlayCount);
        h.Engine.Time.TimeScale = 1f;
        // The pause began right after entry, so the full 3 s wait is still to run.
        h.RunFor(3);
        Assert.Equal(1, t.Door.PlayCount);
    }
}
