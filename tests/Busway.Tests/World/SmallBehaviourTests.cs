/*
 * Exercises small scene components one at a time: the blinking lights of lgts, the turning of
 * roratee, the rock feedback of whel and the picture timer of starr. A test wires the component's
 * public fields in the Load callback, then advances the game or calls a trigger handler directly.
 * The blinking tests also watch RunningSequences, because lgts works through timed chains that end
 * when its object is deactivated.
 */
using System.Numerics;
using Busway.Platform.Audio;
using Busway.Platform.Core;
using Busway.Platform.Haptics;
using Busway.TestKit;
using Busway.World;
using static Busway.Tests.World.WorldFixture;

namespace Busway.Tests.World;

public sealed class SmallBehaviourTests
{
    [Fact]
    public void Blinking_lights_alternate_each_second_after_the_first()
    {
        lgts l = null!;
        GameObject a = null!, b = null!;
        using var h = Load(s =>
        {
            a = Obj(s, "light1");
            b = Obj(s, "light2");
            l = Obj(s, "lamp").Add<lgts>();
            (l.light1, l.light2) = (a, b);
        });
        // Both laid out lit: the first second keeps light2 as it was.
        Assert.True(a.ActiveSelf && b.ActiveSelf);
        // Stops 0.05 s short of the first beat, so the whole-second steps below sample at 1.95 s,
        // 2.95 s and so on, well away from the moment of switching.
        h.RunFor(0.95);
        Assert.True(a.ActiveSelf && b.ActiveSelf);
        for (var second = 1; second <= 6; second++)
        {
            h.RunFor(1.0);
            // Exclusive or fails both when the two lights are lit together and when both are dark.
            Assert.True(a.ActiveSelf ^ b.ActiveSelf, $"exactly one light after {second} s");
            // The beat at 1 s leaves light2 lit alone, the beat at 2 s light1, so odd seconds
            // belong to light2.
            Assert.Equal(second % 2 == 1, b.ActiveSelf);
        }
    }

    [Fact]
    public void Blinking_on_and_on_allocates_nothing_once_the_first_chains_ran()
    {
        lgts l = null!;
        GameObject a = null!, b = null!;
        using var h = Load(s =>
        {
            a = Obj(s, "light1");
            b = Obj(s, "light2", active: false);
            l = Obj(s, "lamp").Add<lgts>();
            (l.light1, l.light2) = (a, b);
        });
        // Warm-up: the first chains may allocate, and only what follows is measured.
        h.RunFor(5);
        var bytes = Allocations.Begin();
        h.RunFor(20);
        Assert.Equal(0, Allocations.Since(bytes));
        // Still blinking on the one-second beat: 25 s in, the second light's turn.
        h.RunFor(0.5);
        // At 25.5 s the last beat was the 25th, an odd one, so light2 is lit.
        Assert.True(b.ActiveSelf && !a.ActiveSelf);
        // One chain after all these beats shows that finished ones do not pile up.
        Assert.Equal(1, l.RunningSequences);
    }

    [Fact]
    public void A_second_chain_switches_the_lights_on_its_own_schedule_and_deactivation_stops_all()
    {
        lgts l = null!;
        GameObject a = null!, b = null!, lamp = null!;
        using var h = Load(s =>
        {
            a = Obj(s, "light1");
            b = Obj(s, "light2", active: false);
            lamp = Obj(s, "lamp");
            l = lamp.Add<lgts>();
            (l.light1, l.light2) = (a, b);
        });
        h.RunFor(0.5);
        // Starts another chain half a second out of step with the one already running; neither
        // replaces the other.
        l.lgt();
        Assert.Equal(2, l.RunningSequences);
        lamp.SetActive(false);
        Assert.Equal(0, l.RunningSequences);
        var state = (a.ActiveSelf, b.ActiveSelf);
        lamp.SetActive(true);
        h.RunFor(3);
        // Three seconds would hold several beats, so an unchanged state shows that reactivating
        // the lamp does not start the blinking again.
        Assert.Equal(state, (a.ActiveSelf, b.ActiveSelf));
    }

    [Theory]
    [InlineData(true, false, true, 0)]
    [InlineData(false, true, true, 1)]
    [InlineData(false, false, true, 2)]
    [InlineData(false, false, false, -1)]
    public void A_prop_turns_about_one_axis_per_frame_even_when_paused(bool x, bool y, bool z, int axis)
    {
        roratee r = null!;
        using var h = Load(s =>
        {
            // Several flags may be set at once: X wins over Y and Y over Z, and with none set the
            // prop stays still.
            r = Obj(s, "fan").Add<roratee>();
            (r.rotateX, r.rotateY, r.rotateZ) = (x, y, z);
        });
        Assert.Equal(2f, r.rotateSpeed);
        h.Engine.Time.TimeScale = 0f;
        var before = r.Transform.LocalRotation;
        // The speed is in degrees per frame, so 10 frames at 2 give the 20 degrees expected below,
        // even at time scale 0.
        h.RunFrames(10);
        // Removing the starting rotation leaves only the turn made during these frames.
        var turned = Quaternion.Inverse(before) * r.Transform.LocalRotation;
        var expected = axis switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, 20f * MathF.PI / 180f),
            1 => Quaternion.CreateFromAxisAngle(Vector3.UnitY, 20f * MathF.PI / 180f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 20f * MathF.PI / 180f),
            _ => Quaternion.Identity,
        };
        Assert.True(MathF.Abs(Quaternion.Dot(turned, expected)) > 0.9999f, $"turned {turned}, expected {expected}");
    }

    [Fact]
    public void Each_rock_gives_a_tick_and_a_crunch()
    {
        whel w = null!;
        AudioSource crunch = null!;
        HapticsManager haptics = null!;
        global::Busway.Platform.Physics.Collider[] rocks = null!;
        global::Busway.Platform.Physics.Collider grass = null!;
        using var h = Load(s =>
        {
            w = Obj(s, "bus").Add<whel>();
            crunch = Sound(s, "v_sound");
            haptics = Obj(s, "sb").Add<HapticsManager>();
            (w.v_sound, w.sb) = (crunch, haptics);
            rocks = new[] { Volume(s, "rock", "r1"), Volume(s, "rock", "r2"), Volume(s, "rock", "r3") };
            grass = Volume(s, "grass");
        });
        foreach (var rock in rocks)
        {
            w.OnTriggerEnter(rock);
        }
        // Grass and leaving a rock come before the counts are read, so totals of exactly 3 show
        // that neither adds a sound or a tick.
        w.OnTriggerEnter(grass);
        w.OnTriggerExit(rocks[0]);
        Assert.Equal(3, crunch.PlayCount);
        Assert.Equal(3, haptics.Selections);
    }

    [Fact]
    public void The_start_picture_shows_for_two_seconds_of_game_time()
    {
        GameObject pic = null!;
        using var h = Load(s =>
        {
            pic = Obj(s, "start_pic");
            Obj(s, "starter").Add<starr>().start_pic = pic;
        });
        h.Engine.Time.TimeScale = 0f;
        // Far longer than the two seconds of display, yet at scale 0 none of it counts.
        h.RunFor(5);
        Assert.True(pic.ActiveSelf);
        h.Engine.Time.TimeScale = 1f;
        h.RunFor(1.95);
        Assert.True(pic.ActiveSelf);
        h.RunFor(0.05);
        Assert.False(pic.ActiveSelf);
    }
}
