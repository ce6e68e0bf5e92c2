/*
 * Checks when scene loads take place, what they tear down and what outlives them. Scenes.Load only
 * records a request, and the change happens at the end of the frame, so the tests ask for a load
 * and then run frames to see its effect. LoadFirstScene differs: it brings its scene up without a
 * frame. Objects marked with SurviveLoads move to the separate Survivors scene, which type lookup
 * searches along with the active scene.
 */
using Busway.Platform.Core;
using Busway.Tests.Harness;

namespace Busway.Tests.Platform.Core;

/// <summary>Scene loads at the frame boundary, objects that survive loads, and find-by-type.</summary>
public sealed class SceneLoadTests
{
    private sealed class Marker : Component
    {
    }

    private sealed class OtherMarker : Component
    {
    }

    /// <summary>Two scenes "first" and "second", each a root "x" with a probe named after its scene; "first" is loaded.</summary>
    private static EngineFixture TwoScenes()
    {
        var f = new EngineFixture();
        // Build indexes follow the order of registration: first is 0, second 1 and third 2.
        f.Register("first", s => f.ProbeOn(new GameObject(s, "x"), "first"));
        f.Register("second", s => f.ProbeOn(new GameObject(s, "x"), "second"));
        f.Register("third", s => f.ProbeOn(new GameObject(s, "x"), "third"));
        f.Engine.LoadFirstScene(0);
        // Lets the first scene's start pass, so that after the log is emptied the tests see only
        // events they cause themselves.
        f.RunFrames(1);
        f.TakeEvents();
        return f;
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_when_the_frame_ends()
    {
        var f = TwoScenes();
        var first = f.Scene.Find("x")!;
        var seen = new List<string>();
        var asker = first.Get<Probe>()!;
        asker.OnTickHook = () =>
        {
            // The scene's name and the object's state are read right after this call and again
            // from another probe's tick. Both readings must still show the old scene.
            f.Engine.Scenes.Load("second");
            seen.Add(f.Scene.Name + (GameObject.IsAlive(first) ? " alive" : " gone"));
        };
        var late = new GameObject(f.Scene, "late");
        f.ProbeOn(late).OnTickHook = () => seen.Add(f.Scene.Name + (GameObject.IsAlive(first) ? " alive" : " gone"));

        f.RunFrames(1);

        Assert.Equal(new[] { "first alive", "first alive" }, seen);
        Assert.Equal("second", f.Scene.Name);
        Assert.Equal(1, f.Scene.BuildIndex);
        Assert.False(GameObject.IsAlive(first));
        Assert.False(GameObject.IsAlive(late));
    }

    [Fact]
    public void The_last_request_of_a_frame_wins()
    {
        var f = TwoScenes();
        f.Engine.Scenes.Load("third");
        // Replaces the earlier request by name with one by index. The third scene is never built,
        // as its missing created entry shows.
        f.Engine.Scenes.Load(1);
        Assert.True(f.Engine.Scenes.LoadPending);

        f.RunFrames(1);

        Assert.Equal("second", f.Scene.Name);
        Assert.False(f.Engine.Scenes.LoadPending);
        Assert.DoesNotContain("third:created", f.Events);
    }

    [Fact]
    public void Loading_disables_the_old_scene_then_creates_and_enables_the_new_one_which_starts_next_frame()
    {
        var f = TwoScenes();
        f.Engine.Scenes.Load("second");
        f.RunFrames(1);
        // The new scene comes up at the end of the frame, after the starts have run, so its
        // started entry belongs to the next frame.
        Assert.Equal(new[] { "first:disabled", "second:created", "second:enabled" }, f.TakeEvents());

        f.RunFrames(1);
        Assert.Equal(new[] { "second:started" }, f.TakeEvents());
    }

    [Fact]
    public void Reloading_the_same_scene_builds_it_afresh()
    {
        var f = TwoScenes();
        var old = f.Scene.Find("x")!;
        f.Engine.Scenes.Load(f.Scene.BuildIndex);
        // The first frame ends with the reload and the second runs the new probe's start.
        f.RunFrames(2);

        var fresh = f.Scene.Find("x")!;
        Assert.NotSame(old, fresh);
        Assert.False(GameObject.IsAlive(old));
        Assert.Equal(new[] { "first:disabled", "first:created", "first:enabled", "first:started" }, f.TakeEvents());
    }

    [Theory]
    [InlineData("nosuchscene")]
    [InlineData("First")]
    public void Loading_a_name_not_in_the_build_list_is_refused(string name)
    {
        var f = TwoScenes();
        // The call itself refuses, not the end of the frame, and it leaves no request pending.
        var e = Assert.Throws<ArgumentException>(() => f.Engine.Scenes.Load(name));
        Assert.Contains(name, e.Message);
        Assert.False(f.Engine.Scenes.LoadPending);
    }

    /// <summary>
    /// With three scenes registered the valid indexes are 0 to 2; these rows lie just outside on
    /// either side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void Loading_an_index_outside_the_build_list_is_refused(int index)
    {
        var f = TwoScenes();
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Engine.Scenes.Load(index));
    }

    [Fact]
    public void An_object_marked_to_survive_loads_keeps_running_through_them()
    {
        var f = TwoScenes();
        var keeper = new GameObject(f.Scene, "keeper");
        var p = f.ProbeOn(keeper);
        var child = new GameObject(f.Scene, "child", keeper);
        // Called on the root only; the child moves to the Survivors scene with it.
        keeper.SurviveLoads();
        var fired = 0;
        p.Run(Wait(), "across");
        f.RunFor(0.5);
        var ticks = p.Ticks;
        f.TakeEvents();

        f.Engine.Scenes.Load("second");
        f.RunFrames(1);
        f.Engine.Scenes.Load("third");
        f.RunFor(0.5);

        Assert.True(GameObject.IsAlive(keeper));
        Assert.True(GameObject.IsAlive(child));
        Assert.True(keeper.ActiveInHierarchy);
        Assert.Same(f.Engine.Scenes.Survivors, keeper.Scene);
        Assert.Same(f.Engine.Scenes.Survivors, child.Scene);
        Assert.DoesNotContain("keeper:disabled", f.Events);
        // One frame for the first load and half a second at 60 frames a second give 1 + 30 = 31
        // ticks. With the half second before them the frames add up to just over one second, so
        // the sequence's wait spans both loads and ends once.
        Assert.Equal(ticks + 31, p.Ticks);
        Assert.Equal(1, fired);

        IEnumerable<float> Wait()
        {
            yield return 1f;
            fired++;
        }
    }

    [Fact]
    public void An_object_marked_to_survive_while_its_scene_is_laid_out_gets_its_events_and_survives()
    {
        var f = new EngineFixture();
        GameObject keeper = null!;
        f.Register("menu", s =>
        {
            keeper = new GameObject(s, "keeper");
            f.ProbeOn(keeper);
            // Marked before its created event has been raised. The object leaves the scene being
            // laid out, yet must still get created, enabled and started.
            keeper.SurviveLoads();
        });
        f.Register("other", _ => { });
        f.Engine.LoadFirstScene(0);
        f.RunFrames(1);

        Assert.Equal(new[] { "keeper:created", "keeper:enabled", "keeper:started" }, f.TakeEvents());
        Assert.Same(f.Engine.Scenes.Survivors, keeper.Scene);
        f.Engine.Scenes.Load("other");
        f.RunFrames(1);
        Assert.True(GameObject.IsAlive(keeper));
        // One tick from each frame, including the one that ended with the load. The empty log
        // below shows that the load neither disabled nor re-enabled it.
        Assert.Equal(2, keeper.Get<Probe>()!.Ticks);
        Assert.Empty(f.TakeEvents());
    }

    [Fact]
    public void Only_a_root_object_can_survive_loads()
    {
        var f = TwoScenes();
        var child = new GameObject(f.Scene, "child", f.Scene.Find("x"));
        Assert.Throws<InvalidOperationException>(child.SurviveLoads);
    }

    [Fact]
    public void A_later_copy_of_a_surviving_singleton_can_destroy_itself_at_creation()
    {
        // The pattern of the advert controller: register at creation, destroy any later copy.
        var f = new EngineFixture();
        Probe? first = null;
        var copies = 0;
        f.Register("menu", s =>
        {
            var go = new GameObject(s, "ads");
            var p = f.ProbeOn(go);
            // Set during layout and run at creation, so each build of the scene calls it once for
            // its own probe.
            p.OnCreatedHook = () =>
            {
                copies++;
                if (first is null)
                {
                    first = p;
                    go.SurviveLoads();
                }
                else
                {
                    go.Destroy();
                }
            };
        });
        f.Engine.LoadFirstScene(0);
        // Asks for the same scene again. The second copy is built at the end of the first frame,
        // finds the first already registered and destroys itself, which makes two creations and
        // one living object.
        f.Engine.Scenes.Load("menu");
        f.RunFrames(2);

        Assert.Equal(2, copies);
        Assert.True(GameObject.IsAlive(first!.GameObject));
        // Scene.Find sees only the active scene: the copy there is destroyed, and the kept object
        // lives among the survivors.
        Assert.Null(f.Scene.Find("ads"));
        Assert.Same(first, f.Engine.FindObjectOfType<Probe>());
    }

    [Fact]
    public void Find_of_type_looks_at_active_objects_of_the_active_and_survivor_scenes()
    {
        var f = new EngineFixture();
        GameObject off = null!, deep = null!;
        f.Register("a", s =>
        {
            var root = new GameObject(s, "root");
            off = new GameObject(s, "off", root, active: false);
            off.Add<OtherMarker>();
            // Two levels below the root, so the lookup has to search the whole tree and not just
            // the roots.
            deep = new GameObject(s, "deep", new GameObject(s, "mid", root));
            deep.Add<Marker>();
        });
        f.Register("b", _ => { });
        f.Engine.LoadFirstScene(0);

        Assert.Same(deep.Get<Marker>(), f.Engine.FindObjectOfType<Marker>());
        Assert.Null(f.Engine.FindObjectOfType<OtherMarker>());
        off.SetActive(true);
        Assert.Same(off.Get<OtherMarker>(), f.Engine.FindObjectOfType<OtherMarker>());

        // After the load the other object with this component is gone, so only the survivor can be
        // the match.
        var keeper = new GameObject(f.Scene, "keeper");
        var kept = keeper.Add<OtherMarker>();
        keeper.SurviveLoads();
        f.Engine.Scenes.Load("b");
        f.RunFrames(1);

        Assert.Null(f.Engine.FindObjectOfType<Marker>());
        Assert.Same(kept, f.Engine.FindObjectOfType<OtherMarker>());
        // Takes effect for the lookup at once, with no frame in between.
        keeper.Destroy();
        Assert.Null(f.Engine.FindObjectOfType<OtherMarker>());
    }

    [Fact]
    public void The_time_scale_and_the_global_volume_carry_over_a_load()
    {
        var f = TwoScenes();
        f.Engine.Time.TimeScale = 0f;
        f.Engine.Audio.Volume = 0f;
        f.Engine.Scenes.Load("second");
        f.RunFrames(1);
        // Both values belong to the engine rather than to a scene, so a scene that stops time or
        // mutes the sound hands that state on to the next one.
        Assert.Equal(0f, f.Engine.Time.TimeScale);
        Assert.Equal(0f, f.Engine.Audio.Volume);
    }

    [Fact]
    public void The_game_build_list_is_mainmanu_then_gameplay_and_fixtures_follow()
    {
        using var h = GameHarness.Create();
        Assert.Equal(0, h.Engine.Scenes.BuildIndexOf("mainmanu"));
        Assert.Equal(1, h.Engine.Scenes.BuildIndexOf("gameplay"));

        Probe? probe = null;
        // Registered after the game's own two scenes, so it receives index 2 and leaves theirs
        // unchanged.
        h.Engine.Scenes.Register("fixture", s => probe = new GameObject(s, "p").Add<Probe>());
        h.Engine.LoadFirstScene(h.Engine.Scenes.BuildIndexOf("fixture"));
        h.RunFrames(1);

        Assert.Equal(2, h.Scene.BuildIndex);
        Assert.Equal(1, probe!.Ticks);
    }
}
