/*
 * Checks the railway crossing script, which reacts when the bus enters the crossing volume: it
 * shows the train, later opens the crossing, and switches the mountains depending on the level.
 * Build wires a train component to bare objects and keeps them in a Crossing. Each test calls
 * OnTriggerEnter itself instead of driving a bus into the volume, then runs the clock.
 */
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Platform.Render;
using Busway.Tests.Harness;
using Busway.World;
using static Busway.Tests.World.WorldFixture;

namespace Busway.Tests.World;

public sealed class CrossingTests
{
    /// <summary>
    /// Holds the objects wired into the script, so that tests can look at their active state
    /// directly.
    /// </summary>
    private sealed class Crossing
    {
        public train Train = null!;
        public GameObject Traain = null!, Sound = null!, Green = null!, Red = null!, Env = null!, Stp8 = null!;
        public Animator B1 = null!, B2 = null!;
        public Collider Volume = null!;
    }

    /// <summary>
    /// The level goes to Load, since the script's choices depend on it. Train, sound, green light
    /// and stp_8 start inactive, so finding one active later means the script switched it on.
    /// </summary>
    private static (GameHarness, Crossing) Build(int level)
    {
        var c = new Crossing();
        var h = Load(s =>
        {
            c.Train = Obj(s, "bus").Add<train>();
            c.Traain = Obj(s, "traain", active: false);
            c.Sound = Obj(s, "t_sound", active: false);
            c.Green = Obj(s, "green_light", active: false);
            c.Red = Obj(s, "red_light");
            c.Env = Obj(s, "m_env");
            c.Stp8 = Obj(s, "stp_8", active: false);
            c.B1 = Animator(s, "b1");
            c.B2 = Animator(s, "b2");
            (c.Train.traain, c.Train.t_sound, c.Train.green_light, c.Train.red_light, c.Train.m_env, c.Train.stp_8, c.Train.b1, c.Train.b2) =
                (c.Traain, c.Sound, c.Green, c.Red, c.Env, c.Stp8, c.B1, c.B2);
            c.Volume = Volume(s, "traincube", "crossing");
        }, level);
        return (h, c);
    }

    [Theory]
    // level, m_env at start, m_env after the crossing, stp_8 after
    [InlineData(1, true, true, false)]
    [InlineData(2, true, true, false)]
    [InlineData(3, true, true, false)]
    [InlineData(4, false, false, false)]
    [InlineData(5, true, true, false)]
    [InlineData(6, false, false, false)]
    [InlineData(7, true, true, false)]
    [InlineData(8, true, false, true)]
    [InlineData(9, true, true, false)]
    [InlineData(10, true, true, false)]
    public void The_crossing_switches_the_mountains_by_level(int level, bool envAtStart, bool envAfter, bool stp8After)
    {
        var (h, c) = Build(level);
        using var _ = h;
        Assert.Equal(envAtStart, c.Env.ActiveSelf);
        // Hiding them first makes the final check meaningful here: they can be showing afterwards
        // only if the crossing turned them on. On the other levels the state from the start is
        // what the crossing keeps or changes.
        if (level is 1 or 5 or 7)
        {
            c.Env.SetActive(false); // the driving scene hides them on these levels; the crossing brings them back
        }
        c.Train.OnTriggerEnter(c.Volume);
        Assert.Equal(envAfter, c.Env.ActiveSelf);
        Assert.Equal(stp8After, c.Stp8.ActiveSelf);
    }

    [Fact]
    public void The_train_passes_for_twenty_seconds_then_the_crossing_opens()
    {
        var (h, c) = Build(3);
        using var _ = h;
        c.Train.OnTriggerEnter(c.Volume);
        Assert.True(c.Traain.ActiveSelf);
        Assert.True(c.Sound.ActiveSelf);
        // The volume goes inactive on entry, so the same pass cannot start the sequence twice.
        Assert.False(c.Volume.GameObject.ActiveSelf);

        // Stops just short of the 20 second mark and then steps over it, which pins the moment of
        // the change to 0.05 s.
        h.RunFor(19.95);
        Assert.True(c.Traain.ActiveSelf);
        Assert.False(c.Green.ActiveSelf);
        h.RunFor(0.05);
        Assert.False(c.Traain.ActiveSelf);
        Assert.False(c.Sound.ActiveSelf);
        Assert.True(c.Green.ActiveSelf);
        Assert.False(c.Red.ActiveSelf);
        Assert.True(c.B1.Enabled && c.B2.Enabled);
        // The same bracketing for the two animators, which run for 2 seconds after the opening and
        // are then disabled.
        h.RunFor(1.95);
        Assert.True(c.B1.Enabled);
        h.RunFor(0.05);
        Assert.False(c.B1.Enabled || c.B2.Enabled);
    }

    [Fact]
    public void A_pause_keeps_the_train_on_show()
    {
        var (h, c) = Build(2);
        using var _ = h;
        c.Train.OnTriggerEnter(c.Volume);
        h.Engine.Time.TimeScale = 0f;
        // Longer than the 20 seconds of the pass, so a timer on unscaled time would have removed
        // the train.
        h.RunFor(30);
        Assert.True(c.Traain.ActiveSelf);
        h.Engine.Time.TimeScale = 1f;
        // A full 20 seconds again, because none of the wait elapsed during the pause.
        h.RunFor(20);
        Assert.False(c.Traain.ActiveSelf);
    }
}
