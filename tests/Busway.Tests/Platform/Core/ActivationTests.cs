/*
 * Tests how switching a GameObject on or off passes down its tree, which events its components get
 * and in what order, and what destruction leaves. Probes write "name:event" into the fixture's
 * list, and TakeEvents returns that list and empties it. Tests therefore often call it once to
 * drop the events of the load, then again after the step under test to compare the exact sequence.
 * Events come within the call that causes them, while a destroyed object leaves the scene only at
 * the end of the frame.
 */
using Busway.Platform.Core;

namespace Busway.Tests.Platform.Core;

/// <summary>Active self, active in hierarchy, children following their parents, destruction.</summary>
public sealed class ActivationTests
{
    /// <summary>
    /// Builds root, mid and leaf, each the child of the one before and each with a probe. The flags
    /// set each object's own state, so a leaf can be active itself and still be off in the
    /// hierarchy.
    /// </summary>
    private static (EngineFixture F, GameObject Root, GameObject Mid, GameObject Leaf) Chain(bool rootActive = true, bool midActive = true, bool leafActive = true)
    {
        var f = new EngineFixture();
        GameObject root = null!, mid = null!, leaf = null!;
        f.Load(s =>
        {
            root = new GameObject(s, "root", active: rootActive);
            mid = new GameObject(s, "mid", root, midActive);
            leaf = new GameObject(s, "leaf", mid, leafActive);
            f.ProbeOn(root);
            f.ProbeOn(mid);
            f.ProbeOn(leaf);
        });
        return (f, root, mid, leaf);
    }

    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, false, false)]
    [InlineData(false, false, false, false)]
    public void Active_in_hierarchy_needs_the_object_and_every_parent_active(bool root, bool mid, bool leaf, bool leafInHierarchy)
    {
        var (_, _, _, l) = Chain(root, mid, leaf);
        Assert.Equal(leaf, l.ActiveSelf);
        Assert.Equal(leafInHierarchy, l.ActiveInHierarchy);
        // A component follows the state in the hierarchy and not the object's own flag: with mid
        // off, the leaf keeps ActiveSelf true but its probe is inactive.
        Assert.Equal(leafInHierarchy, l.Get<Probe>()!.IsActive);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_children_but_keeps_their_own_flags()
    {
        var (f, root, mid, leaf) = Chain();
        f.TakeEvents();

        root.SetActive(false);

        // Parents come before children when switching off as well as on; the order is not
        // reversed.
        Assert.Equal(new[] { "root:disabled", "mid:disabled", "leaf:disabled" }, f.TakeEvents());
        Assert.True(mid.ActiveSelf);
        Assert.True(leaf.ActiveSelf);
        Assert.False(leaf.ActiveInHierarchy);

        root.SetActive(true);

        Assert.Equal(new[] { "root:enabled", "mid:enabled", "leaf:enabled" }, f.TakeEvents());
        Assert.True(leaf.ActiveInHierarchy);
    }

    [Fact]
    public void A_child_switched_off_itself_stays_off_when_its_parent_comes_back()
    {
        var (f, root, mid, leaf) = Chain();
        // Switched off by its own flag before the parent goes, so the parent's return finds that
        // flag false and passes the leaf by.
        leaf.SetActive(false);
        root.SetActive(false);
        f.TakeEvents();

        root.SetActive(true);

        Assert.Equal(new[] { "root:enabled", "mid:enabled" }, f.TakeEvents());
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(mid.ActiveInHierarchy);
    }

    [Fact]
    public void Activating_a_child_under_an_inactive_parent_sends_no_event_until_the_parent_comes_on()
    {
        var (f, root, _, leaf) = Chain(rootActive: false, leafActive: false);
        f.TakeEvents();

        leaf.SetActive(true);
        // The leaf's own flag is now true, but root is still off, so its state in the hierarchy
        // has not changed and no event is due.
        Assert.Empty(f.TakeEvents());
        Assert.False(leaf.ActiveInHierarchy);

        root.SetActive(true);
        Assert.Equal(new[] { "root:enabled", "mid:enabled", "leaf:enabled" }, f.TakeEvents());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Switching_to_the_state_it_already_has_does_nothing(bool state)
    {
        // Root stays active, so in the false case mid is off by its own flag alone.
        var (f, _, mid, _) = Chain(midActive: state);
        f.TakeEvents();

        mid.SetActive(state);
        mid.SetActive(state);

        Assert.Empty(f.TakeEvents());
    }

    [Fact]
    public void Enabled_and_disabled_events_run_inside_the_call_that_switches_the_object()
    {
        var f = new EngineFixture();
        GameObject a = null!, b = null!;
        f.Load(s =>
        {
            a = new GameObject(s, "A", active: false);
            b = new GameObject(s, "B");
            f.ProbeOn(a);
            f.ProbeOn(b);
        });
        f.RunFrames(1);
        f.TakeEvents();

        // A panel switch as the game writes it: show the next panel, then hide this one.
        a.SetActive(true);
        // Marks the moment between the two calls. Were events held back until later, this entry
        // would come first in the list.
        f.Events.Add("between");
        b.SetActive(false);

        Assert.Equal(new[] { "A:enabled", "between", "B:disabled" }, f.TakeEvents());
    }

    [Fact]
    public void A_handler_that_switches_a_child_off_wins_over_the_parent_switching_it_on()
    {
        var f = new EngineFixture();
        GameObject root = null!, child = null!;
        f.Load(s =>
        {
            root = new GameObject(s, "root", active: false);
            child = new GameObject(s, "child", root);
            // Root's own components are enabled before its children are visited, so the child's
            // flag is already false when its turn comes. It was never enabled and thus gets no
            // disabled event either.
            f.ProbeOn(root).OnEnabledHook = () => child.SetActive(false);
            f.ProbeOn(child);
        });
        f.TakeEvents();

        root.SetActive(true);

        Assert.Equal(new[] { "root:enabled" }, f.TakeEvents());
        Assert.False(child.ActiveInHierarchy);
    }

    [Fact]
    public void A_destroyed_object_reads_as_no_object_and_leaves_its_scene_at_the_frame_end()
    {
        var f = new EngineFixture();
        GameObject root = null!, child = null!;
        f.Load(s =>
        {
            root = new GameObject(s, "root");
            child = new GameObject(s, "child", root);
            f.ProbeOn(child);
        });
        f.RunFrames(1);
        f.TakeEvents();
        // Keeps a reference past the destruction, as game code might, to show what such a
        // reference still answers.
        GameObject? held = child;

        child.Destroy();

        Assert.Equal(new[] { "child:disabled" }, f.TakeEvents());
        Assert.False(GameObject.IsAlive(held));
        Assert.False(held.ActiveInHierarchy);
        // Switching a destroyed object is allowed: it neither throws nor sends events.
        held.SetActive(false);
        held.SetActive(true);
        Assert.Empty(f.TakeEvents());

        f.RunFrames(1);
        // Lookup by path and the parent's child list are checked after a frame, since removal
        // waits for the frame's end.
        Assert.Null(f.Scene.Find("root/child"));
        Assert.Empty(root.Children);
        Assert.True(GameObject.IsAlive(root));
        Assert.False(GameObject.IsAlive(null));
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children()
    {
        var (f, root, mid, leaf) = Chain();
        f.RunFrames(1);
        f.TakeEvents();

        mid.Destroy();

        // One call takes the whole branch down, parent first; root, above it, is untouched.
        Assert.Equal(new[] { "mid:disabled", "leaf:disabled" }, f.TakeEvents());
        Assert.False(GameObject.IsAlive(leaf));
        Assert.True(GameObject.IsAlive(root));
        f.RunFrames(1);
        Assert.Null(f.Scene.Find("root/mid"));
        Assert.NotNull(f.Scene.Find("root"));
    }

    [Fact]
    public void A_destroyed_root_leaves_the_scene_roots_at_the_frame_end()
    {
        var (f, root, _, _) = Chain();
        root.Destroy();
        // Still listed right after Destroy, so code that walks the roots within the same frame can
        // meet a destroyed object.
        Assert.Contains(root, f.Scene.Roots);
        f.RunFrames(1);
        Assert.DoesNotContain(root, f.Scene.Roots);
        Assert.Null(f.Scene.Find("root"));
    }

    [Fact]
    public void A_component_added_to_a_live_active_object_is_created_and_enabled_at_once()
    {
        var (f, _, mid, leaf) = Chain();
        f.TakeEvents();

        f.ProbeOn(mid, "late");
        leaf.SetActive(false);
        // The leaf is off by now, so its new component is created but not enabled. The one on mid
        // got both events inside the call that added it.
        f.ProbeOn(leaf, "offlate");

        Assert.Equal(new[] { "late:created", "late:enabled", "leaf:disabled", "offlate:created" }, f.TakeEvents());
    }

    [Fact]
    public void Tags_compare_exactly()
    {
        var (_, root, _, _) = Chain();
        root.Tag = "toolcube";
        Assert.True(root.CompareTag("toolcube"));
        // Letter case counts, and so does the trailing space in the next check; nothing is trimmed
        // or folded.
        Assert.False(root.CompareTag("Toolcube"));
        Assert.False(root.CompareTag("toolcube "));
    }
    /// <summary>
    /// The first probe's handler turns the panel off in the middle of switching it on. The first
    /// probe then gets its disabled event, while the second probe and the child, not reached yet,
    /// get no event at all.
    /// </summary>
    [Fact]
    public void An_enabled_handler_that_switches_its_own_object_off_stops_the_rest_of_the_switch_on()
    {
        var f = new EngineFixture();
        GameObject panel = null!, child = null!;
        f.Load(s =>
        {
            panel = new GameObject(s, "panel", active: false);
            f.ProbeOn(panel, "first").OnEnabledHook = () => panel.SetActive(false);
            f.ProbeOn(panel, "second");
            child = new GameObject(s, "child", panel);
            f.ProbeOn(child);
        });
        f.TakeEvents();

        panel.SetActive(true);

        Assert.Equal(new[] { "first:enabled", "first:disabled" }, f.TakeEvents());
        Assert.All(new[] { panel, child }, go => Assert.All(go.Components, c => Assert.False(c.IsActive)));
        // A further frame shows that the broken-off switch left nothing waiting to run later.
        f.RunFrames(1);
        Assert.Empty(f.TakeEvents());
    }

    [Fact]
    public void An_enabled_handler_of_a_child_that_switches_the_parent_off_stops_its_siblings_switching_on()
    {
        var f = new EngineFixture();
        GameObject panel = null!;
        f.Load(s =>
        {
            panel = new GameObject(s, "panel", active: false);
            // The panel itself has no probe, so only its children appear in the list. Child a is
            // enabled first, in creation order, and turns the panel off before b is reached.
            f.ProbeOn(new GameObject(s, "a", panel)).OnEnabledHook = () => panel.SetActive(false);
            f.ProbeOn(new GameObject(s, "b", panel));
        });
        f.TakeEvents();

        panel.SetActive(true);

        Assert.Equal(new[] { "a:enabled", "a:disabled" }, f.TakeEvents());
    }

    [Fact]
    public void Handlers_may_add_components_and_children_to_the_object_being_switched()
    {
        var f = new EngineFixture();
        GameObject panel = null!;
        f.Load(s =>
        {
            panel = new GameObject(s, "panel", active: false);
            var added = false;
            f.ProbeOn(panel).OnEnabledHook = () =>
            {
                // Lets the handler add its component and child once, even if the panel is enabled
                // again.
                if (added)
                {
                    return;
                }
                added = true;
                f.ProbeOn(panel, "extra");
                f.ProbeOn(new GameObject(s, "spawned", panel));
            };
            f.ProbeOn(new GameObject(s, "child", panel));
        });
        f.TakeEvents();

        panel.SetActive(true);

        var events = f.TakeEvents();
        // Both additions are created and enabled inside the panel's handler, since the panel
        // already counts as active there. The walk then goes on to the older child, and the
        // spawned one, though now among the children, is not enabled a second time.
        Assert.Equal(new[] { "panel:enabled", "extra:created", "extra:enabled", "spawned:created", "spawned:enabled", "child:enabled" }, events);
    }
}
