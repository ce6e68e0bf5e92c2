using Busway.Platform.Core;
using Busway.Platform.Ui;

namespace Busway.Platform.Render;

/// <summary>
/// Who a mesh, texture or render target belongs to, for the drawing backend's copies of it. Each
/// scene has one (<see cref="Scene.Resources"/>): what the scene draws belongs to it unless the
/// resource names an owner of its own (<see cref="Mesh.Owner"/>), which is how a cache shares
/// content on purpose. Once an owner is released (its scene unloaded, its cache dropped the
/// entry), a backend frees what it holds for it the next time it syncs with the engine, which is
/// before the next frame is drawn.
/// </summary>
public sealed class ResourceOwner
{
    public ResourceOwner(string name) => Name = name;

    public string Name { get; }

    /// <summary>True once <see cref="Release"/> ran; a released owner never holds anything again.</summary>
    public bool Released { get; private set; }

    /// <summary>Says that nothing of this owner will be drawn again: the backends free their copies.</summary>
    public void Release() => Released = true;

    /// <summary>Marks <paramref name="mesh"/> as shared by this owner, not by the scenes that draw it.</summary>
    public Mesh Claim(Mesh mesh)
    {
        mesh.Owner = this;
        return mesh;
    }

    /// <summary>Marks <paramref name="texture"/> as shared by this owner, not by the scenes that draw it.</summary>
    public Texture Claim(Texture texture)
    {
        texture.Owner = this;
        return texture;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A component that shows one of several textures at a time (a card that changes its picture)
/// names them all, so that the backend uploads them with its scene and a change loads nothing.
/// </summary>
public interface ITextureSet
{
    IReadOnlyList<Texture> Textures { get; }
}

/// <summary>
/// What a drawing backend does with the GPU. <see cref="GpuResources"/> decides when; the device
/// only uploads and frees, each resource once, and keeps its handles by the resources' ids.
/// </summary>
public interface IGpuDevice
{
    void Upload(Mesh mesh);

    void Free(Mesh mesh);

    void Upload(Texture texture);

    void Free(Texture texture);

    void Create(RenderTarget target);

    void Free(RenderTarget target);
}

/// <summary>
/// The bookkeeping of a drawing backend's GPU copies: which mesh, texture and render target it
/// holds and for which owner, and when to free them. <see cref="BeforeDraw"/>, once a frame
/// before drawing, syncs after every scene load and every new renderer, camera or light: first it
/// frees what belongs to released owners, then it uploads everything the loaded scenes lay out
/// (renderers' meshes and textures, cameras' targets, UI images' textures and the textures of
/// every <see cref="ITextureSet"/>), active or not, so
/// that nothing is uploaded while driving. What is drawn without having been seen by a sync (a
/// texture swapped in later) is uploaded on first use through <see cref="Need(Mesh, ResourceOwner)"/>.
/// A resource with no owner of its own, or whose owner is released, belongs to the scene of the
/// object that draws it.
/// </summary>
public sealed class GpuResources
{
    private readonly IGpuDevice _device;
    private readonly Dictionary<int, Held<Mesh>> _meshes = new();
    private readonly Dictionary<int, Held<Texture>> _textures = new();
    private readonly Dictionary<int, Held<RenderTarget>> _targets = new();
    private readonly List<int> _drop = new();
    private int _seenVersion = -1;

    private readonly record struct Held<T>(T Resource, ResourceOwner Owner);

    public GpuResources(IGpuDevice device) => _device = device;

    /// <summary>Meshes held on the device now.</summary>
    public int Meshes => _meshes.Count;

    /// <summary>Textures held on the device now (render targets not counted).</summary>
    public int Textures => _textures.Count;

    /// <summary>Render targets held on the device now.</summary>
    public int Targets => _targets.Count;

    /// <summary>Uploads and creations since the start, of all three kinds.</summary>
    public long Uploads { get; private set; }

    /// <summary>Frees since the start, of all three kinds.</summary>
    public long Frees { get; private set; }

    public bool Holds(Mesh mesh) => _meshes.ContainsKey(mesh.Id);

    public bool Holds(Texture texture) => _textures.ContainsKey(texture.Id);

    public bool Holds(RenderTarget target) => _targets.ContainsKey(target.Id);

    /// <summary>The owner a held mesh was uploaded for, or null when it is not held.</summary>
    public ResourceOwner? OwnerOf(Mesh mesh) => _meshes.TryGetValue(mesh.Id, out var h) ? h.Owner : null;

    /// <summary>Syncs when a scene loaded or drawables were added since the last sync; call once a frame before drawing.</summary>
    /// <returns>True when it synced (the backend's own lists of drawables are stale too).</returns>
    public bool BeforeDraw(Engine engine)
    {
        if (_seenVersion == engine.Render.DrawablesVersion)
        {
            return false;
        }
        _seenVersion = engine.Render.DrawablesVersion;
        Sync(engine);
        return true;
    }

    /// <summary>Frees what released owners hold, then uploads what the loaded scenes lay out.</summary>
    public void Sync(Engine engine)
    {
        FreeReleased();
        if (engine.Scenes.Active is { } active)
        {
            Walk(active);
        }
        Walk(engine.Scenes.Survivors);
    }

    /// <summary>Uploads <paramref name="mesh"/> unless held; it is held for its own owner, or else for <paramref name="user"/>.</summary>
    public void Need(Mesh mesh, ResourceOwner user)
    {
        if (_meshes.ContainsKey(mesh.Id))
        {
            return;
        }
        _device.Upload(mesh);
        _meshes[mesh.Id] = new Held<Mesh>(mesh, OwnerFor(mesh.Owner, user));
        Uploads++;
    }

    /// <summary>Uploads <paramref name="texture"/> unless held; it is held for its own owner, or else for <paramref name="user"/>.</summary>
    public void Need(Texture texture, ResourceOwner user)
    {
        if (_textures.ContainsKey(texture.Id))
        {
            return;
        }
        _device.Upload(texture);
        _textures[texture.Id] = new Held<Texture>(texture, OwnerFor(texture.Owner, user));
        Uploads++;
    }

    /// <summary>Creates <paramref name="target"/> on the device unless held, for <paramref name="user"/> (a target is never shared).</summary>
    public void Need(RenderTarget target, ResourceOwner user)
    {
        if (_targets.ContainsKey(target.Id))
        {
            return;
        }
        _device.Create(target);
        _targets[target.Id] = new Held<RenderTarget>(target, OwnerFor(null, user));
        Uploads++;
    }

    /// <summary>Frees everything held for owners that were released.</summary>
    public void FreeReleased()
    {
        FreeWhere(_meshes, released: true, _device.Free);
        FreeWhere(_textures, released: true, _device.Free);
        FreeWhere(_targets, released: true, _device.Free);
    }

    /// <summary>Frees everything (the window closes).</summary>
    public void FreeAll()
    {
        FreeWhere(_meshes, released: false, _device.Free);
        FreeWhere(_textures, released: false, _device.Free);
        FreeWhere(_targets, released: false, _device.Free);
    }

    private static ResourceOwner OwnerFor(ResourceOwner? own, ResourceOwner user) => own is { Released: false } ? own : user;

    private void FreeWhere<T>(Dictionary<int, Held<T>> held, bool released, Action<T> free)
    {
        foreach (var (id, h) in held)
        {
            if (!released || h.Owner.Released)
            {
                _drop.Add(id);
            }
        }
        foreach (var id in _drop)
        {
            free(held[id].Resource);
            held.Remove(id);
            Frees++;
        }
        _drop.Clear();
    }

    private void Walk(Scene scene)
    {
        var owner = scene.Resources;
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Walk(roots[i], owner);
        }
    }

    private void Walk(GameObject go, ResourceOwner owner)
    {
        if (go.Destroyed)
        {
            return;
        }
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ITextureSet set)
            {
                var textures = set.Textures;
                for (var k = 0; k < textures.Count; k++)
                {
                    Need(textures[k], owner);
                }
            }
            switch (comps[i])
            {
                case MeshRenderer r:
                    if (r.Mesh is { } mesh)
                    {
                        Need(mesh, owner);
                    }
                    if (r.LodMesh is { } lod)
                    {
                        Need(lod, owner);
                    }
                    if (r.Material?.MainTexture is { } texture)
                    {
                        Need(texture, owner);
                    }
                    break;
                case Camera { Target: { } target }:
                    Need(target, owner);
                    break;
                case Image { Texture: { } image }:
                    Need(image, owner);
                    break;
            }
        }
        var children = go.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], owner);
        }
    }
}

/// <summary>
/// A device with no GPU for headless tests: it keeps the set of resources it was given and counts
/// uploads and frees. Uploading what it holds, or freeing what it does not, throws: both are
/// faults of the bookkeeping.
/// </summary>
public sealed class CountingGpu : IGpuDevice
{
    private readonly HashSet<int> _meshes = new();
    private readonly HashSet<int> _textures = new();
    private readonly HashSet<int> _targets = new();

    public int Meshes => _meshes.Count;

    public int Textures => _textures.Count;

    public int Targets => _targets.Count;

    /// <summary>Vertices of the meshes held.</summary>
    public long Vertices { get; private set; }

    public long Uploads { get; private set; }

    public long Frees { get; private set; }

    public void Upload(Mesh mesh)
    {
        Add(_meshes, mesh.Id, "mesh", mesh.Name);
        Vertices += mesh.VertexCount;
    }

    public void Free(Mesh mesh)
    {
        Remove(_meshes, mesh.Id, "mesh", mesh.Name);
        Vertices -= mesh.VertexCount;
    }

    public void Upload(Texture texture) => Add(_textures, texture.Id, "texture", texture.Name);

    public void Free(Texture texture) => Remove(_textures, texture.Id, "texture", texture.Name);

    public void Create(RenderTarget target) => Add(_targets, target.Id, "render target", target.Name);

    public void Free(RenderTarget target) => Remove(_targets, target.Id, "render target", target.Name);

    private void Add(HashSet<int> held, int id, string kind, string name)
    {
        if (!held.Add(id))
        {
            throw new InvalidOperationException($"The {kind} '{name}' was uploaded while already held.");
        }
        Uploads++;
    }

    private void Remove(HashSet<int> held, int id, string kind, string name)
    {
        if (!held.Remove(id))
        {
            throw new InvalidOperationException($"The {kind} '{name}' was freed while not held.");
        }
        Frees++;
    }
}
