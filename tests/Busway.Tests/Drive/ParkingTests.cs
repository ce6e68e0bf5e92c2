/*
 * Covers how a parking run is won or lost. The tests load a parking level and call the
 * controller's trigger and collision handlers directly with tagged objects, then step the harness
 * frame by frame to reach the delayed panels. Entering the bay leads to the completion panel after
 * 6 s. Each failure obstacle takes one chance, and reaching zero freezes the bus and brings the
 * failure panel after 4 s. The last test checks the layouts themselves, since the handlers depend
 * on their tags and collider kinds.
 */
using Busway.Progress;
using Busway.Tests.Harness;

namespace Busway.Tests.Drive;

public sealed class ParkingTests
{
    [Fact]
    public void Entering_the_bay_parks_the_bus_and_shows_the_completion_panel_6_s_later()
    {
        using var h = DriveFixture.Level(GameMode.Parking, 3);
        var g = h.G();
        g.trb.Turbo = true;
        g.b1.Pressing = true;
        var bay = h.Under("pr_level3", "parkingpark").Get<global::Busway.Platform.Physics.Collider>()!;
        // The bay's volume is on while the bus stands inside the lines; the handler leaves it on.
        bay.GameObject.SetActive(true);
        g.OnTriggerEnter(bay);
        Assert.Equal(1, g.sb.HeavyImpacts);
        Assert.False(g.trb.Turbo);
        Assert.False(g.time_txt.Enabled);
        Assert.False(g.canvs.ActiveSelf);
        Assert.False(g.b1.Pressing);
        Assert.True(g.particals.ActiveSelf);
        Assert.True(h.Body().IsKinematic);
        Assert.True(g.last_camera.ActiveSelf);
        Assert.True(g.parkingend_sound.ActiveSelf);
        Assert.True(bay.GameObject.ActiveSelf);
        Assert.Equal(0, g.ar);

        // At 60 frames a second, 6 s is 360 frames: after 359 the panel must still be hidden, and
        // the next frame shows it.
        h.RunFrames(6 * 60 - 1);
        Assert.False(g.pr_cmpltpanel.ActiveSelf);
        h.Frame();
        Assert.True(g.pr_cmpltpanel.ActiveSelf);
        Assert.True(g.canvs.ActiveSelf);
        Assert.Equal(0f, h.Engine.Audio.Volume);
    }

    [Fact]
    public void The_third_obstacle_fails_the_run_and_the_failure_panel_follows_4_s_later()
    {
        using var h = DriveFixture.Level(GameMode.Parking, 1);
        var g = h.G();
        var cone = h.Obstacle("parkingfail");
        var seen = new List<(int Count, string Label, int Vibrations, bool Frozen)>();
        for (var i = 0; i < 3; i++)
        {
            g.OnCollisionEnter(cone);
            h.Frame();
            seen.Add((g.fail_count, g.fail_txt.Text, h.App.Vibrations, h.Body().IsKinematic));
        }
        // The run starts with 3 chances, so the three hits leave 2, 1 and 0. Each one vibrates,
        // but only the hit that reaches 0 makes the body kinematic.
        Assert.Equal(new[] { (2, "2", 1, false), (1, "1", 2, false), (0, "0", 3, true) }, seen);
        Assert.True(g.alarm_sound.ActiveSelf);
        // The failure leaves the cockpit as it was.
        Assert.True(g.canvs.ActiveSelf);
        Assert.True(g.rc_camera.ActiveSelf);

        // The loop already ran one frame after the third hit, so 1 + 238 = 239 frames have passed
        // here and the next one completes the 240 of 4 s.
        h.RunFrames(4 * 60 - 2);
        Assert.False(g.pr_failpanel.ActiveSelf);
        h.Frame();
        Assert.True(g.pr_failpanel.ActiveSelf);
        Assert.Equal(0f, h.Engine.Audio.Volume);
        Assert.True(h.CanPress("restart"));
    }

    [Fact]
    public void A_further_failure_goes_below_zero_and_starts_a_second_failure_sequence()
    {
        using var h = DriveFixture.Level(GameMode.Parking, 1);
        var g = h.G();
        var cone = h.Obstacle("parkingfail");
        // Two obstacles touched in one instant cost two chances.
        g.OnCollisionEnter(cone);
        g.OnCollisionEnter(h.Obstacle("parkingfail"));
        Assert.Equal(1, g.fail_count);
        g.OnCollisionEnter(cone);
        g.OnCollisionEnter(cone);
        h.Frame();
        Assert.Equal("-1", g.fail_txt.Text);
        // The count goes 3, 2, 1, 0, -1. The third hit starts a sequence at 0 and the fourth
        // starts another at -1, because nothing stops the countdown at zero.
        Assert.Equal(2, g.RunningSequences);
    }

    [Fact]
    public void Entering_the_bay_with_one_chance_left_wins()
    {
        using var h = DriveFixture.Level(GameMode.Parking, 6);
        var g = h.G();
        g.OnCollisionEnter(h.Obstacle("parkingfail"));
        g.OnCollisionEnter(h.Obstacle("parkingfail"));
        g.OnTriggerEnter(h.Under("pr_level6", "parkingpark").Get<global::Busway.Platform.Physics.Collider>()!);
        // This runs past both the 4 s of a failure and the 6 s of a win, so a failure sequence
        // started by the two hits would have shown its panel by now.
        h.RunFor(6.1);
        Assert.True(g.pr_cmpltpanel.ActiveSelf);
        Assert.False(g.pr_failpanel.ActiveSelf);
        Assert.Equal(1, g.fail_count);
    }

    [Fact]
    public void A_please_object_plays_its_prompt_every_time_and_costs_nothing()
    {
        using var h = DriveFixture.Level(GameMode.Parking, 1);
        var g = h.G();
        var plz = h.Obstacle("plz");
        g.OnCollisionEnter(plz);
        g.OnCollisionEnter(plz);
        g.OnCollisionEnter(h.Obstacle("other"));
        // Two touches give two plays, so the prompt is not limited to once. The object tagged
        // "other" adds neither a play nor a lost chance.
        Assert.Equal(2, g.please.PlayCount);
        Assert.Equal(3, g.fail_count);
        Assert.Equal(0, h.App.Vibrations);
    }

    [Fact]
    public void In_pick_and_drop_a_failure_obstacle_counts_down_the_laid_out_chances_unseen()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        g.OnCollisionEnter(h.Obstacle("parkingfail"));
        // No chances are handed out in this mode, so the count starts at 0 and a single hit takes
        // it to -1. That is enough to fail the run, while the label stays empty.
        Assert.Equal(-1, g.fail_count);
        Assert.True(h.Body().IsKinematic);
        h.RunFor(4.1);
        Assert.True(g.pr_failpanel.ActiveSelf);
        Assert.Equal("", g.fail_txt.Text);
    }

    [Fact]
    public void Every_parking_level_lays_out_a_bay_and_obstacles_that_its_handler_knows()
    {
        for (var n = 1; n <= 10; n++)
        {
            using var h = DriveFixture.Level(GameMode.Parking, n);
            var group = h.Obj("pr_level" + n);
            var bays = 0;
            var cones = 0;
            static bool Within(global::Busway.Platform.Core.GameObject go, global::Busway.Platform.Core.GameObject root)
            {
                // The walk starts at the parent, so the root does not count as being within
                // itself.
                for (var p = go.Parent; p is not null; p = p.Parent)
                {
                    if (p == root)
                    {
                        return true;
                    }
                }
                return false;
            }
            h.Scene.Walk(go =>
            {
                if (Within(go, group) && go.Get<global::Busway.Platform.Physics.Collider>() is { } c)
                {
                    // The collider kind matters as much as the tag: the bay is handled on trigger
                    // entry and so must be a trigger, while obstacles are handled on collision and
                    // so must be solid.
                    bays += go.CompareTag("parkingpark") && c.IsTrigger ? 1 : 0;
                    cones += go.CompareTag("parkingfail") && !c.IsTrigger ? 1 : 0;
                }
            });
            Assert.Equal(1, bays);
            Assert.True(cones >= 7, $"level {n} has {cones} obstacles");
        }
    }
}
