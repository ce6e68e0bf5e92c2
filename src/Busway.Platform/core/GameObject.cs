using System.Runtime.CompilerServices;

namespace Busway.Platform.Core;

/// <summary>
/// An object of a scene: a name, a tag, a transform, components and children. It has an active
/// flag of its own and is active in hierarchy while it and all its parents are active. Enabled and
/// disabled events run at once, inside the call that switches it.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private readonly List<GameObject> _children = new();
    private bool _activeSelf;

    /// <summary>Creates an object in <paramref name="scene"/>, under <paramref name="parent"/> if given.</summary>
    public GameObject(Scene scene, string name, GameObject? parent = null, bool active = true)
    {
        Scene = scene;
        Name = name;
        _activeSelf = active;
        Transform = new Transform(this);
        if (parent is not null)
        {
            if (parent.Scene != scene)
            {
                throw new ArgumentException($"'{name}' cannot be a child of '{parent.Name}' of another scene.", nameof(parent));
            }
            Parent = parent;
            parent._children.Add(this);
        }
        else
        {
            scene.AddRoot(this);
        }
    }

    public string Name { get; }

    /// <summary>The tag that contact handlers compare; empty when none.</summary>
    public string Tag { get; set; } = "";

    public Transform Transform { get; }

    public Scene Scene { get; internal set; }

    public Engine Engine => Scene.Engine;

    public GameObject? Parent { get; private set; }

    public IReadOnlyList<GameObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True while the object and every parent are active and the object is not destroyed.</summary>
    public bool ActiveInHierarchy => _activeSelf && !Destroyed && (Parent is null || Parent.ActiveInHierarchy);

    /// <summary>True once <see cref="Destroy"/> ran; such an object reads as "no object".</summary>
    public bool Destroyed { get; private set; }

    /// <summary>Marked to survive scene loads.</summary>
    public bool SurvivesLoads { get; private set; }

    /// <summary>The object's path of names from its root, e.g. <c>gameplay/canvs/pk_cmpltpanel</c>.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    /// <summary>True when <paramref name="o"/> designates a live object: not null and not destroyed.</summary>
    public static bool IsAlive(GameObject? o) => o is not null && !o.Destroyed;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>
    /// Switches the object's own flag. Activating an active object, or deactivating an inactive
    /// one, does nothing. Enabled or disabled events of every component that changes its state in
    /// hierarchy run before this call returns, parents before children.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || Destroyed)
        {
            return;
        }
        var before = ActiveInHierarchy;
        _activeSelf = active;
        if (!Scene.IsLive)
        {
            return; // laying out: the scene starts with this flag, nothing happened yet
        }
        Engine.Trace.ObjectActive(this, active);
        var after = ActiveInHierarchy;
        if (before != after)
        {
            PropagateActive(after);
        }
    }

    /// <summary>Adds a component. In a live scene it is created at once; in a scene being laid out, at load.</summary>
    public T Add<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    /// <summary>Adds a component instance built by the caller.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.IsAttached)
        {
            throw new InvalidOperationException($"{component.GetType().Name} already sits on '{component.GameObject.Name}'.");
        }
        component.Attach(this);
        _components.Add(component);
        if (Scene.IsLive)
        {
            Engine.Register(component);
            component.RunCreated();
            if (ActiveInHierarchy)
            {
                component.RunEnabled();
            }
        }
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? Get<T>() where T : class
    {
        // A sealed type (as nearly every component is) is matched by its exact type. A type test
        // against a type parameter asks the runtime's cache of type pairs, whose table grows,
        // allocating, as new pairs meet: the bus first driving into a junction's traffic sensor,
        // which asks it for a traffic car's components, made a 24 KB table mid-drive.
        if (SealedType<T>.Is)
        {
            foreach (var c in _components)
            {
                if (c.GetType() == typeof(T))
                {
                    return Unsafe.As<T>(c);
                }
            }
            return null;
        }
        foreach (var c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }
        return null;
    }

    private static class SealedType<T>
    {
        public static readonly bool Is = typeof(T).IsSealed;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below it, or null.</summary>
    public T? GetInChildren<T>() where T : class
    {
        if (Get<T>() is { } own)
        {
            return own;
        }
        foreach (var child in _children)
        {
            if (child.GetInChildren<T>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Finds a direct or deeper child by name, or null.</summary>
    public GameObject? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name)
            {
                return child;
            }
            if (child.Find(name) is { } deeper)
            {
                return deeper;
            }
        }
        return null;
    }

    /// <summary>
    /// Marks a root object to survive scene loads; it moves to the engine's survivor scene at once,
    /// or, when marked while its scene is being laid out, as soon as the load has created and
    /// enabled its components.
    /// </summary>
    public void SurviveLoads()
    {
        if (Parent is not null)
        {
            throw new InvalidOperationException($"Only a root object can survive loads; '{Path}' has a parent.");
        }
        if (SurvivesLoads)
        {
            return;
        }
        SurvivesLoads = true;
        if (Scene.IsLive)
        {
            Engine.Scenes.MoveToSurvivors(this);
        }
    }

    /// <summary>
    /// Destroys the object and its children: their components get their disabled event now, their
    /// sequences stop, and every reference to it reads as "no object" from here on. The object
    /// leaves its scene at the end of the frame.
    /// </summary>
    public void Destroy()
    {
        if (Destroyed)
        {
            return;
        }
        Engine.Trace.ObjectDestroyed(this);
        var wasActive = ActiveInHierarchy;
        if (wasActive && Scene.IsLive)
        {
            PropagateActive(false);
        }
        MarkDestroyed();
        Scene.RemoveLater(this);
    }

    private void MarkDestroyed()
    {
        Destroyed = true;
        foreach (var c in _components)
        {
            c.StopSequences();
            Engine.Unregister(c);
        }
        foreach (var child in _children)
        {
            child.MarkDestroyed();
        }
    }

    /// <summary>Runs enabled or disabled events of this subtree, after a change of state in hierarchy.</summary>
    internal void PropagateActive(bool nowActive)
    {
        // Index loops: a handler may add components or children to this object meanwhile. A
        // switch on stops where a handler switched this object or a parent off again: the
        // disabled events of what had been enabled already ran inside that call.
        for (var i = 0; i < _components.Count; i++)
        {
            if (nowActive && !ActiveInHierarchy)
            {
                return;
            }
            if (nowActive)
            {
                _components[i].RunEnabled();
            }
            else
            {
                _components[i].RunDisabled();
            }
        }
        // A handler above may have switched a child itself; only children whose own flag is set
        // follow their parent.
        for (var i = 0; i < _children.Count; i++)
        {
            if (nowActive && !ActiveInHierarchy)
            {
                return;
            }
            var child = _children[i];
            if (child._activeSelf && !child.Destroyed)
            {
                child.PropagateActive(nowActive);
            }
        }
    }

    /// <summary>Drops a destroyed child from the children; runs at the frame boundary.</summary>
    internal void RemoveChild(GameObject child) => _children.Remove(child);

    internal void Reparent(Scene scene)
    {
        Scene = scene;
        foreach (var child in _children)
        {
            child.Reparent(scene);
        }
    }

    public override string ToString() => Path;
}
