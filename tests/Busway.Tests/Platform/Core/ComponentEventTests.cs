/*
 * Drives a small engine frame by frame and compares the log of component events with an expected
 * list. Each test lays out a scene through the fixture's Load, which raises created and enabled
 * before any frame runs, then moves on with RunFrames. Probes append "name:event" entries to the
 * fixture's list, and TakeEvents returns that list and empties it, so where a test calls it
 * decides which events its final assertion sees. Ticks are counted in every probe but logged only
 * where RecordTicks is set.
 */
using Busway.Platform.Core;

namespace Busway.Tests.Platform.Core;

/// <summary>Created, enabled, started, tick and disabled: when each runs and in which order.</summary>
public sealed class ComponentEventTests
{
    [Fact]
    public void At_load_every_component_is_created_after_wiring_then_the_active_ones_enabled()
    {
        var f = new EngineFixture();
        f.Load(s =>
        {
            // The inactive object sits between two active ones, so the expected list shows that
            // creation finishes for all three, in layout order, before the first enabling.
            foreach (var (name, active) in new[] { ("a", true), ("off", false), ("b", true) })
            {
                // As the layouts do: add, then wire the fields.
                var p = new GameObject(s, "go", active: active).Add<Probe>();
                // Add returns before the created event is raised. Raised inside Add, the event
                // could not carry the name set here.
                p.Name = name;
                p.Events = f.Events;
            }
        });

        Assert.Equal(new[] { "a:created", "off:created", "b:created", "a:enabled", "b:enabled" }, f.TakeEvents());
    }

    [Fact]
    public void Started_runs_once_in_the_first_frame_before_the_first_tick()
    {
        var f = new EngineFixture();
        Probe p = null!;
        f.Load(s => p = f.ProbeOn(new GameObject(s, "p")));
        p.RecordTicks = true;
        // Drops the created and enabled entries that Load has already raised, leaving only what
        // the frames add.
        f.TakeEvents();

        Assert.Equal(0, p.Ticks);
        f.RunFrames(2);

        Assert.Equal(new[] { "p:started", "p:tick", "p:tick" }, f.TakeEvents());
    }

    [Fact]
    public void Reactivation_enables_again_but_never_creates_or_starts_again()
    {
        var f = new EngineFixture();
        GameObject go = null!;
        f.Load(s => f.ProbeOn(go = new GameObject(s, "p")));
        f.RunFrames(1);

        // Each pass adds one disabled and one enabled entry. With the enabling at load that makes
        // 1 + 3 = 4 enabled and 3 disabled, while created and started stay at one. The frames
        // inside the loop give a wrong second start the chance to show.
        for (var i = 0; i < 3; i++)
        {
            go.SetActive(false);
            f.RunFrames(1);
            go.SetActive(true);
            f.RunFrames(1);
        }

        var events = f.TakeEvents();
        Assert.Single(events, "p:created");
        Assert.Single(events, "p:started");
        Assert.Equal(4, events.Count(e => e == "p:enabled"));
        Assert.Equal(3, events.Count(e => e == "p:disabled"));
    }

    [Fact]
    public void An_object_laid_out_inactive_starts_in_the_frame_after_its_first_activation()
    {
        var f = new EngineFixture();
        GameObject late = null!;
        Probe trigger = null!;
        f.Load(s =>
        {
            trigger = f.ProbeOn(new GameObject(s, "trigger"));
            f.ProbeOn(late = new GameObject(s, "late", active: false)).RecordTicks = true;
        });
        f.RunFrames(3);
        f.TakeEvents();

        // Activated from another component's tick: its own start and first tick wait for the next frame.
        trigger.OnTickHook = () => { late.SetActive(true); trigger.OnTickHook = null; };
        // The hook clears itself, so it activates the object once. Enabled is raised inside
        // SetActive, but this frame's starts are already past.
        f.RunFrames(1);
        Assert.Equal(new[] { "late:enabled" }, f.TakeEvents());

        f.RunFrames(1);
        Assert.Equal(new[] { "late:started", "late:tick" }, f.TakeEvents());
    }

    [Fact]
    public void An_object_switched_on_and_off_between_frames_does_not_start_until_it_stays_on()
    {
        var f = new EngineFixture();
        GameObject go = null!;
        f.Load(s => f.ProbeOn(go = new GameObject(s, "p", active: false)));
        f.RunFrames(1);

        go.SetActive(true);
        go.SetActive(false);
        f.RunFrames(2);
        // Reads the log without emptying it, so the count after the last activation covers the
        // whole test.
        Assert.DoesNotContain("p:started", f.Events);

        go.SetActive(true);
        f.RunFrames(1);
        Assert.Single(f.Events, "p:started");
    }

    [Fact]
    public void Ticks_run_only_while_active_in_hierarchy()
    {
        var f = new EngineFixture();
        GameObject parent = null!;
        Probe p = null!;
        f.Load(s =>
        {
            parent = new GameObject(s, "parent");
            p = f.ProbeOn(new GameObject(s, "p", parent));
        });
        f.RunFrames(5);
        Assert.Equal(5, p.Ticks);

        // Only the parent is switched; the child's own flag stays on. Its count therefore holds at
        // 5 for five frames and reaches 5 + 2 = 7 after the parent returns.
        parent.SetActive(false);
        f.RunFrames(5);
        Assert.Equal(5, p.Ticks);

        parent.SetActive(true);
        f.RunFrames(2);
        Assert.Equal(7, p.Ticks);
    }

    [Fact]
    public void A_tick_that_destroys_an_object_does_not_make_the_next_component_miss_its_tick()
    {
        var f = new EngineFixture();
        Probe a = null!, b = null!, c = null!;
        f.Load(s =>
        {
            a = f.ProbeOn(new GameObject(s, "a"));
            b = f.ProbeOn(new GameObject(s, "b"));
            c = f.ProbeOn(new GameObject(s, "c"));
        });
        f.RunFrames(1);
        // The middle component removes itself during the tick loop. If that shifted the list under
        // the loop, c would stay at 1 in this frame instead of reaching 2.
        b.OnTickHook = () => b.GameObject.Destroy();
        a.OnTickHook = () => { };

        f.RunFrames(1);

        Assert.Equal(2, a.Ticks);
        Assert.Equal(2, b.Ticks);
        Assert.Equal(2, c.Ticks);
        f.RunFrames(1);
        Assert.Equal(2, b.Ticks);
        Assert.Equal(3, c.Ticks);
    }

    [Fact]
    public void A_tick_that_destroys_an_earlier_component_does_not_skip_a_later_one()
    {
        var f = new EngineFixture();
        Probe a = null!, b = null!, c = null!;
        f.Load(s =>
        {
            a = f.ProbeOn(new GameObject(s, "a"));
            b = f.ProbeOn(new GameObject(s, "b"));
            c = f.ProbeOn(new GameObject(s, "c"));
        });
        f.RunFrames(1);
        // Here the removed entry lies before the one being ticked, so a careless removal would
        // move c into a position the loop has already passed.
        b.OnTickHook = () => a.GameObject.Destroy();

        f.RunFrames(1);

        Assert.Equal(2, c.Ticks);
    }

    [Fact]
    public void Unloading_a_scene_disables_its_active_components_once()
    {
        var f = new EngineFixture();
        f.Load(s =>
        {
            var root = new GameObject(s, "root");
            f.ProbeOn(root);
            f.ProbeOn(new GameObject(s, "child", root));
            f.ProbeOn(new GameObject(s, "off", active: false));
        }, "first");
        var second = f.Register("second", _ => { });
        f.RunFrames(1);
        f.TakeEvents();

        // Load only files a request; the scenes change at the end of the next frame. The object
        // laid out inactive was never enabled, so it logs no disabled entry.
        f.Engine.Scenes.Load(second);
        f.RunFrames(1);

        Assert.Equal(new[] { "root:disabled", "child:disabled" }, f.TakeEvents());
    }
}
