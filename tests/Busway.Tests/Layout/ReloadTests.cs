using System.Runtime.CompilerServices;
using Busway.Drive;
using Busway.Menu;
using Busway.Platform.Core;
using Busway.Platform.Render;
using Busway.Progress;
using Busway.Tests.Harness;

namespace Busway.Tests.Layout;

/// <summary>
/// Loads of the driving scene, over and over, as a player replaying a level for an evening: with
/// a counting GPU synced before every frame as the window's renderer is, what the backend holds
/// and what stays alive in memory come back to the figures of the first load each time.
/// </summary>
public sealed class ReloadTests
{
    /// <summary>Frames after a load before it is measured: the scene starts, its first sequences run.</summary>
    private const int SettleFrames = 30;

    /// <summary>A game with a counting GPU and weak references to every object and component of every scene it loaded.</summary>
    private sealed class Reloads : IDisposable
    {
        private readonly List<WeakReference> _objects = new();
        private readonly List<WeakReference> _components = new();
        private readonly HashSet<Scene> _seen = new(ReferenceEqualityComparer.Instance);

        public Reloads(GameHarness game)
        {
            Game = game;
            Resources = new GpuResources(Gpu);
            Settle();
        }

        public GameHarness Game { get; }

        public CountingGpu Gpu { get; } = new();

        public GpuResources Resources { get; }

        /// <summary>What is held and alive now: GPU copies, the silent backend's sources, and the objects and components not yet collected.</summary>
        public (int Meshes, int Textures, int Targets, long Vertices, int Sources, int Objects, int Components) Held()
        {
            Collect();
            return (Gpu.Meshes, Gpu.Textures, Gpu.Targets, Gpu.Vertices, Game.Audio.Sources, _objects.Count(w => w.IsAlive), _components.Count(w => w.IsAlive));
        }

        /// <summary>Runs frames, syncing the GPU before each as the renderer does, and notes the objects of a newly loaded scene.</summary>
        public void Settle(int frames = SettleFrames)
        {
            for (var i = 0; i < frames; i++)
            {
                Frame();
            }
        }

        public void Frame()
        {
            Game.Frame();
            Resources.BeforeDraw(Game.Engine);
            if (Game.Engine.Scenes.Active is { } scene)
            {
                Note(scene);
            }
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        public void Restart() => Game.Find<gameplay>().restart();

        /// <summary>To the menu and back into level 1 through the menu's own operations.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public void MenuAndBack()
        {
            Game.Find<gameplay>().gametomain();
            Settle();
            Assert.Equal(Busway.Layout.MenuLayout.SceneName, Game.Scene.Name);
            StartLevelFromMenu();
            for (var i = 0; i < (mainmanu.LoadingSeconds + 2f) * 60 && Game.Scene.Name != Busway.Layout.GameplayLayout.SceneName; i++)
            {
                Frame();
            }
            Assert.Equal(Busway.Layout.GameplayLayout.SceneName, Game.Scene.Name);
            Settle();
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private void StartLevelFromMenu() => Game.Find<mainmanu>().pk_level1();

        /// <summary>Notes every object of a scene the first time the scene is seen (the survivors, which live for the whole game, are left out).</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        private void Note(Scene scene)
        {
            if (scene.BuildIndex < 0 || !_seen.Add(scene))
            {
                return;
            }
            scene.Walk(go =>
            {
                _objects.Add(new WeakReference(go));
                foreach (var c in go.Components)
                {
                    _components.Add(new WeakReference(c));
                }
            });
            // The set keeps scenes alive: it may hold only the scenes loaded now.
            _seen.RemoveWhere(s => !s.IsLive);
        }

        private static void Collect()
        {
            for (var i = 0; i < 3; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void Ten_restarts_and_five_trips_to_the_menu_hold_what_the_first_load_held()
    {
        using var r = new Reloads(GameHarness.Level(GameMode.PickDrop, 1));
        var first = r.Held();
        Assert.True(first.Meshes > 1000 && first.Objects > 1000, $"the driving scene holds {first.Meshes} meshes and {first.Objects} objects");
        var uploads = r.Gpu.Uploads;
        for (var i = 1; i <= 10; i++)
        {
            r.Restart();
            r.Settle();
            Assert.Equal((i, first), (i, r.Held()));
        }
        // The shared world stayed on the GPU: a restart uploads only the scene's own few meshes.
        var perRestart = (r.Gpu.Uploads - uploads) / 10.0;
        Assert.True(perRestart < first.Meshes / 20.0, $"{perRestart} uploads per restart, of {first.Meshes} meshes held");
        for (var i = 1; i <= 5; i++)
        {
            r.MenuAndBack();
            Assert.Equal((i, first), (i, r.Held()));
        }
    }

    [Fact]
    public void Playing_all_twenty_levels_in_turn_holds_one_world()
    {
        using var r = new Reloads(GameHarness.Level(GameMode.PickDrop, 1));
        var first = r.Held();
        foreach (var (mode, level) in Enumerable.Range(1, 10).Select(n => (GameMode.PickDrop, n)).Concat(Enumerable.Range(1, 10).Select(n => (GameMode.Parking, n))))
        {
            mainmanu.formode = (int)mode;
            mainmanu.pk_levelno = mode == GameMode.PickDrop ? level : 0;
            mainmanu.pr_levelno = mode == GameMode.Parking ? level : 0;
            r.Restart();
            r.Settle();
            var held = r.Held();
            Assert.Equal((mode, level, first.Meshes, first.Vertices, first.Objects), (mode, level, held.Meshes, held.Vertices, held.Objects));
            Assert.Equal(12, r.Game.Config.World.Templates);
        }
    }

    [Fact]
    public void An_unloaded_driving_scene_is_collected_whole()
    {
        using var game = GameHarness.Level(GameMode.PickDrop, 1);
        game.RunFrames(SettleFrames);
        var watched = Watch(game);
        game.Engine.Scenes.Load(Busway.Layout.MenuLayout.SceneName);
        game.RunFrames(SettleFrames);
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.Empty(watched.Where(w => w.Ref.IsAlive).Select(w => w.What));
    }

    /// <summary>Weak references to the scene and to one of each kind of component in it (the bus, its sounds, the traffic, the copied world), named for the failure message.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<(string What, WeakReference Ref)> Watch(GameHarness game)
    {
        var scene = game.Scene;
        var watched = new List<(string, WeakReference)> { ("the scene", new WeakReference(scene)) };
        var kinds = new HashSet<Type>();
        scene.Walk(go =>
        {
            foreach (var c in go.Components)
            {
                if (kinds.Add(c.GetType()))
                {
                    watched.Add(($"{c.GetType().Name} on {go.Path}", new WeakReference(c)));
                }
            }
        });
        Assert.True(kinds.Count > 40, $"only {kinds.Count} kinds of component in the driving scene");
        return watched;
    }
}
