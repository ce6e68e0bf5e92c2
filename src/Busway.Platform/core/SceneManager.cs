namespace Busway.Platform.Core;

/// <summary>Builds the objects of one scene into a fresh, not yet live <see cref="Scene"/>.</summary>
public delegate void SceneLayout(Scene scene);

/// <summary>
/// The build list and the loaded scenes. A load request takes effect at the end of the frame:
/// every object of the active scene is unloaded (disabled events run, sequences stop) except those
/// marked to survive loads and its resources are released (<see cref="Scene.Resources"/>), then
/// the new scene's layout is built, its components' laid-out references checked (a public
/// reference field left null fails the load with a "Layout error" naming the component, its
/// object and the fields, unless marked <see cref="LayoutOptionalAttribute"/>), its components
/// created and its active objects enabled.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly List<(string Name, SceneLayout Layout)> _buildList = new();
    private int? _pending;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        Survivors = new Scene(engine, "survivors", -1) { IsLive = true };
    }

    /// <summary>Objects marked to survive loads live here.</summary>
    public Scene Survivors { get; }

    /// <summary>The loaded scene, or null before the first load.</summary>
    public Scene? Active { get; private set; }

    /// <summary>Raised after a scene was loaded and its objects enabled.</summary>
    public event Action<Scene>? Loaded;

    /// <summary>Raised when a scene is about to be unloaded.</summary>
    public event Action<Scene>? Unloading;

    /// <summary>Adds a scene to the build list; its build index is its position.</summary>
    public void Register(string name, SceneLayout layout) => _buildList.Add((name, layout));

    public int BuildIndexOf(string name)
    {
        for (var i = 0; i < _buildList.Count; i++)
        {
            if (_buildList[i].Name == name)
            {
                return i;
            }
        }
        throw new ArgumentException($"No scene named '{name}' in the build list.", nameof(name));
    }

    /// <summary>Asks for the named scene; it replaces the active one at the end of this frame. The last request wins.</summary>
    public void Load(string name) => _pending = BuildIndexOf(name);

    /// <summary>Asks for the scene at <paramref name="buildIndex"/> of the build list, at the end of this frame.</summary>
    public void Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "No such scene in the build list.");
        }
        _pending = buildIndex;
    }

    public bool LoadPending => _pending.HasValue;

    /// <summary>Carries out a pending load; the engine calls it at the frame boundary.</summary>
    internal void ApplyPending()
    {
        if (_pending is not { } index)
        {
            return;
        }
        _pending = null;
        LoadNow(index);
    }

    /// <summary>Loads a scene immediately (start-up, tests).</summary>
    internal void LoadNow(int index)
    {
        if (Active is { } old)
        {
            Unloading?.Invoke(old);
            _engine.Trace.SceneUnloaded(old);
            old.IsLive = false;
            foreach (var root in old.Roots.ToArray())
            {
                if (root.ActiveInHierarchy)
                {
                    root.PropagateActive(false);
                }
                root.Destroy();
            }
            // Whatever the backends uploaded for it goes with it; shared content names its own owner.
            old.Resources.Release();
        }
        var (name, layout) = _buildList[index];
        var scene = new Scene(_engine, name, index);
        layout(scene);
        var all = new List<Component>();
        scene.Walk(go => all.AddRange(go.Components));
        // A reference the layout left unwired fails here, naming it, rather than as a null
        // reference whenever the component first reaches for it.
        LayoutReferences.Check(all);
        Active = scene;
        scene.IsLive = true;
        _engine.Trace.SceneLoaded(scene);
        // Create every component first, then enable the active ones: a component's creation may
        // look for others (a registry, a find-by-type) that must exist by then.
        // Taken before creation: a root that marks itself to survive loads at creation leaves
        // the scene's roots but must still get its enabled event with the rest of the scene.
        var roots = scene.Roots.ToArray();
        foreach (var c in all)
        {
            _engine.Register(c);
        }
        _engine.ReserveStarts(all.Count);
        foreach (var c in all)
        {
            if (!c.GameObject.Destroyed)
            {
                c.RunCreated();
            }
        }
        foreach (var root in roots)
        {
            if (root.ActiveInHierarchy)
            {
                root.PropagateActive(true);
            }
        }
        // Objects the layout marked to survive: moved only now, so that the walk above gave
        // their components their events like every other object of the scene.
        foreach (var root in scene.Roots.ToArray())
        {
            if (root.SurvivesLoads && !root.Destroyed)
            {
                MoveToSurvivors(root);
            }
        }
        _engine.Render.NoteDrawablesChanged();
        Loaded?.Invoke(scene);
    }

    internal void MoveToSurvivors(GameObject go)
    {
        if (go.Scene == Survivors)
        {
            return;
        }
        go.Scene.RemoveRoot(go);
        go.Reparent(Survivors);
        Survivors.AddRoot(go);
    }
}
