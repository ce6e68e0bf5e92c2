namespace Busway.Platform.Core;

/// <summary>
/// A set of root objects. A scene is laid out (objects built, fields wired) while not live; when
/// the scene manager loads it, every component is created and the active ones enabled.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private readonly List<GameObject> _removeLater = new();

    public Scene(Engine engine, string name, int buildIndex)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
        Resources = new Render.ResourceOwner(name);
    }

    /// <summary>What the drawing backend uploads for this scene belongs to this owner; it is released when the scene unloads.</summary>
    public Render.ResourceOwner Resources { get; }

    public Engine Engine { get; }

    public string Name { get; }

    /// <summary>Position in the build list; -1 for the survivor scene.</summary>
    public int BuildIndex { get; }

    /// <summary>True from the load until the unload; components of a live scene get their events.</summary>
    public bool IsLive { get; internal set; }

    public IReadOnlyList<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go) => _roots.Add(go);

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal void RemoveLater(GameObject go) => _removeLater.Add(go);

    /// <summary>Drops destroyed objects; runs at the frame boundary.</summary>
    internal void Sweep()
    {
        if (_removeLater.Count == 0)
        {
            return;
        }
        foreach (var go in _removeLater)
        {
            if (go.Parent is null)
            {
                _roots.Remove(go);
            }
            else
            {
                go.Parent.RemoveChild(go);
            }
        }
        _removeLater.Clear();
    }

    /// <summary>Finds a root object by name, or a deeper one by a path like <c>canvas/panel/button</c>.</summary>
    public GameObject? Find(string path)
    {
        var parts = path.Split('/');
        GameObject? cur = null;
        foreach (var r in _roots)
        {
            if (r.Name == parts[0])
            {
                cur = r;
                break;
            }
        }
        for (var i = 1; cur is not null && i < parts.Length; i++)
        {
            GameObject? next = null;
            foreach (var c in cur.Children)
            {
                if (c.Name == parts[i])
                {
                    next = c;
                    break;
                }
            }
            cur = next;
        }
        return cur;
    }

    /// <summary>Visits every object of the scene depth first, parents before children, in layout order.</summary>
    public void Walk(Action<GameObject> visit)
    {
        foreach (var r in _roots.ToArray())
        {
            WalkFrom(r, visit);
        }
    }

    private static void WalkFrom(GameObject go, Action<GameObject> visit)
    {
        visit(go);
        foreach (var c in go.Children)
        {
            WalkFrom(c, visit);
        }
    }
}
