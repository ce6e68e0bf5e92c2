using Busway.Platform.Render;

namespace Busway.Platform.Core;

/// <summary>
/// A component that an <see cref="ObjectTemplate"/> can hold: it makes a fresh, unattached copy of
/// its settings (never of its running state), taking every object and material it refers to
/// through <paramref name="copies"/>, so that a copy refers to the other copies and not to the
/// template. References to components of the template are not copied this way (their copies may
/// not exist yet); the layout wires those after the copy, through <see cref="TemplateCopy.Of{T}"/>.
/// </summary>
public interface ICopyable
{
    Component CopyFor(TemplateCopy copies);
}

/// <summary>
/// An object tree laid out once, into a scene that never loads, and copied into every scene that
/// needs it: for content that costs much to lay out and is the same on every load (the static
/// world and its chunks). A copy has the same names, tags, active flags, transforms and children,
/// and a copy of each component, made by the component itself (<see cref="ICopyable"/>); a
/// template with a component that cannot be copied is refused when it is built. The meshes are
/// shared by every copy and belong to <see cref="Owner"/>; the materials are mapped to the copying
/// scene's own, since materials change while a scene runs (the night look).
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Scene _scene;

    private ObjectTemplate(Scene scene, GameObject root, ResourceOwner owner)
    {
        _scene = scene;
        Root = root;
        Owner = owner;
    }

    /// <summary>The laid-out tree: read it, never change it or put it in a live scene.</summary>
    public GameObject Root { get; }

    /// <summary>The owner of every mesh the template draws; released with <see cref="Release"/>.</summary>
    public ResourceOwner Owner { get; }

    /// <summary>Objects in the template, the root included.</summary>
    public int ObjectCount { get; private set; }

    /// <summary>
    /// Lays out a template: <paramref name="layout"/> builds under the root it is given, in a scene
    /// of <paramref name="engine"/> that never loads. Every mesh drawn in it is claimed for the
    /// template's owner.
    /// </summary>
    /// <exception cref="InvalidOperationException">A component in the tree cannot be copied, or the layout made a second root.</exception>
    public static ObjectTemplate Build(Engine engine, string name, Action<Scene, GameObject> layout)
    {
        var scene = new Scene(engine, "template " + name, -1);
        var root = new GameObject(scene, name);
        layout(scene, root);
        if (scene.Roots.Count != 1)
        {
            throw new InvalidOperationException($"The template '{name}' must lay out everything under its root; it made {scene.Roots.Count} roots.");
        }
        var template = new ObjectTemplate(scene, root, new ResourceOwner("template " + name));
        var count = 0;
        scene.Walk(go =>
        {
            count++;
            foreach (var c in go.Components)
            {
                if (c is not ICopyable)
                {
                    throw new InvalidOperationException($"The template '{name}' holds a {c.GetType().Name} on '{go.Path}', which cannot be copied.");
                }
                if (c is MeshRenderer { Mesh: { Owner: null } mesh })
                {
                    template.Owner.Claim(mesh);
                }
                // The plainer far version is shared by the copies as the mesh is.
                if (c is MeshRenderer { LodMesh: { Owner: null } lod })
                {
                    template.Owner.Claim(lod);
                }
            }
        });
        template.ObjectCount = count;
        return template;
    }

    /// <summary>
    /// Copies the tree under <paramref name="parent"/> (or as a root) of <paramref name="scene"/>,
    /// which is being laid out. <paramref name="materials"/> gives the copying scene's material for
    /// each of the template's; a material it does not list is refused.
    /// </summary>
    public TemplateCopy Instantiate(Scene scene, GameObject? parent, IReadOnlyDictionary<Material, Material> materials)
    {
        if (scene.IsLive)
        {
            throw new InvalidOperationException($"A template is copied into a scene while it is laid out, not into the live scene '{scene.Name}'.");
        }
        var copies = new TemplateCopy(this, materials, ObjectCount);
        var root = CopyTree(Root, scene, parent, copies);
        // Components after every object: a component may refer to an object anywhere in the tree.
        foreach (var (original, copy) in copies.Pairs)
        {
            foreach (var c in original.Components)
            {
                var made = ((ICopyable)c).CopyFor(copies);
                copies.NoteComponent(c, made);
                copy.AddComponent(made);
            }
        }
        copies.Root = root;
        return copies;
    }

    /// <summary>The template's meshes are not drawn any more: the backends free them.</summary>
    public void Release() => Owner.Release();

    private static GameObject CopyTree(GameObject original, Scene scene, GameObject? parent, TemplateCopy copies)
    {
        var copy = new GameObject(scene, original.Name, parent, original.ActiveSelf) { Tag = original.Tag };
        var t = original.Transform;
        copy.Transform.LocalPosition = t.LocalPosition;
        copy.Transform.LocalRotation = t.LocalRotation;
        copy.Transform.LocalScale = t.LocalScale;
        copies.NoteObject(original, copy);
        foreach (var child in original.Children)
        {
            CopyTree(child, scene, copy, copies);
        }
        return copy;
    }

    public override string ToString() => _scene.Name;
}

/// <summary>One copy of a template: what became of each of its objects, components and materials.</summary>
public sealed class TemplateCopy
{
    private readonly ObjectTemplate _template;
    private readonly IReadOnlyDictionary<Material, Material> _materials;
    private readonly Dictionary<GameObject, GameObject> _objects;
    private readonly Dictionary<Component, Component> _components;
    private readonly List<(GameObject Original, GameObject Copy)> _pairs;

    internal TemplateCopy(ObjectTemplate template, IReadOnlyDictionary<Material, Material> materials, int objects)
    {
        _template = template;
        _materials = materials;
        _objects = new Dictionary<GameObject, GameObject>(objects);
        _components = new Dictionary<Component, Component>(objects);
        _pairs = new List<(GameObject, GameObject)>(objects);
    }

    /// <summary>The copy of the template's root.</summary>
    public GameObject Root { get; internal set; } = null!;

    internal IReadOnlyList<(GameObject Original, GameObject Copy)> Pairs => _pairs;

    /// <summary>The copy of an object of the template.</summary>
    /// <exception cref="ArgumentException">The object is not in the template.</exception>
    public GameObject Of(GameObject original) =>
        _objects.TryGetValue(original, out var copy) ? copy
            : throw new ArgumentException($"'{original.Path}' is not an object of the template '{_template}'.", nameof(original));

    /// <summary>The copy of an object of the template, or null for null.</summary>
    public GameObject? OfOrNull(GameObject? original) => original is null ? null : Of(original);

    /// <summary>The copy of a component of the template, once <see cref="ObjectTemplate.Instantiate"/> returned.</summary>
    /// <exception cref="ArgumentException">The component is not in the template.</exception>
    public T Of<T>(T original) where T : Component =>
        _components.TryGetValue(original, out var copy) ? (T)copy
            : throw new ArgumentException($"The {original.GetType().Name} is not a component of the template '{_template}'.", nameof(original));

    /// <summary>The copying scene's material for one of the template's; null for null.</summary>
    /// <exception cref="ArgumentException">The copy was given no material for it.</exception>
    public Material? Of(Material? original) =>
        original is null ? null
            : _materials.TryGetValue(original, out var mine) ? mine
            : throw new ArgumentException($"The template '{_template}' draws with the material '{original.Name}', for which the copy was given none.", nameof(original));

    internal void NoteObject(GameObject original, GameObject copy)
    {
        _objects.Add(original, copy);
        _pairs.Add((original, copy));
    }

    internal void NoteComponent(Component original, Component copy) => _components.Add(original, copy);
}
