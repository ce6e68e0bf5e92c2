/*
 * Checks which uploads GpuResources keeps and which it frees when one scene replaces another.
 * TwoScenes loads the first scene and syncs it with BeforeDraw; LoadSecond then loads the other,
 * runs a frame and syncs again, which frees what has no remaining owner. Results are read from
 * Holds and OwnerOf and from the live counts of the counting device, so both sides must agree.
 */
using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Render;
using Busway.Platform.Ui;

namespace Busway.Tests.Platform.Render;

/// <summary>
/// Who owns what the drawing backend uploads: a scene's own content goes with the scene, content
/// shared on purpose stays with its owner, and everything a scene lays out is on the device
/// before its first frame is drawn. The counting device stands in for the GPU.
/// </summary>
public sealed class GpuResourcesTests
{
    /// <summary>
    /// Stands for a component that is neither a renderer nor an image and makes its textures known
    /// only through ITextureSet. The list is filled after the component has been added.
    /// </summary>
    private sealed class Shown : Component, ITextureSet
    {
        public List<Texture> All { get; } = new();

        IReadOnlyList<Texture> ITextureSet.Textures => All;
    }

    private static Mesh Quad(string name)
    {
        var b = new MeshBuilder(name);
        b.Quad(Vector3.Zero, Vector3.UnitZ, new Vector3(1, 0, 1), Vector3.UnitX, UiColor.White);
        return b.BuildSingle();
    }

    private static Texture Pixel(string name) => new(name, 1, 1, new byte[] { 255, 255, 255, 255 });

    /// <summary>
    /// Each call makes a new material, so a mesh passed to two scenes is the only thing they share.
    /// </summary>
    private static MeshRenderer Draw(Scene s, string name, Mesh mesh, bool active = true) =>
        new GameObject(s, name, null, active).AddComponent(new MeshRenderer { Mesh = mesh, Material = new Material(name) });

    /// <summary>A game with two scenes that lay out what the test gives them, "first" loaded and synced.</summary>
    private static (EngineFixture F, CountingGpu Gpu, GpuResources Res) TwoScenes(Action<Scene> first, Action<Scene> second)
    {
        var f = new EngineFixture();
        f.Register("first", s => first(s));
        f.Register("second", s => second(s));
        f.Engine.LoadFirstScene(0);
        var gpu = new CountingGpu();
        // Created after the first scene has loaded, so the first sync must find content that was
        // laid out before this object existed.
        var res = new GpuResources(gpu);
        f.Frame();
        res.BeforeDraw(f.Engine);
        return (f, gpu, res);
    }

    private static void LoadSecond(EngineFixture f, GpuResources res)
    {
        f.Engine.Scenes.Load("second");
        f.Frame();
        // Makes sure the sync really ran; the checks that follow a call would otherwise look at
        // the state before the change of scene.
        Assert.True(res.BeforeDraw(f.Engine));
    }

    public enum Sharing
    {
        TheScenesOwn,
        ClaimedByALiveCache,
        ClaimedByACacheThatLetItGo,
        DrawnByBothScenes,
    }

    /// <summary>
    /// A claim outlives the scene as long as the cache keeps it. Without a claim the mesh survives
    /// only if the new scene draws it too, and its owner is then named "second".
    /// </summary>
    [Theory]
    [InlineData(Sharing.TheScenesOwn, false, null)]
    [InlineData(Sharing.ClaimedByALiveCache, true, "cache")]
    [InlineData(Sharing.ClaimedByACacheThatLetItGo, false, null)]
    [InlineData(Sharing.DrawnByBothScenes, true, "second")]
    public void A_mesh_drawn_by_the_first_scene_after_the_second_loads(Sharing sharing, bool held, string? owner)
    {
        var mesh = Quad("mesh");
        var cache = new ResourceOwner("cache");
        if (sharing is Sharing.ClaimedByALiveCache or Sharing.ClaimedByACacheThatLetItGo)
        {
            // Claimed before any scene loads, so the cache already owns the mesh when the first
            // scene draws it.
            cache.Claim(mesh);
        }
        var (f, gpu, res) = TwoScenes(s => Draw(s, "a", mesh), s =>
        {
            if (sharing == Sharing.ClaimedByACacheThatLetItGo)
            {
                // Let go while the second scene is being laid out, hence before the sync that
                // decides what to free.
                cache.Release();
            }
            if (sharing == Sharing.DrawnByBothScenes)
            {
                Draw(s, "b", mesh);
            }
        });
        Assert.True(res.Holds(mesh));
        LoadSecond(f, res);
        Assert.Equal(held, res.Holds(mesh));
        // The device count catches what Holds cannot, such as a second upload of the shared mesh
        // or a missing free.
        Assert.Equal(held ? 1 : 0, gpu.Meshes);
        Assert.Equal(owner, res.OwnerOf(mesh)?.Name);
    }

    [Fact]
    public void Everything_a_scene_lays_out_is_uploaded_with_its_load_and_freed_with_its_unload()
    {
        var hidden = Quad("hidden");
        var painted = Pixel("paint");
        var onScreen = Pixel("picture");
        var cards = new[] { Pixel("card-1"), Pixel("card-2") };
        var mirror = new RenderTarget("mirror", 32, 18);
        var (f, gpu, res) = TwoScenes(s =>
        {
            // The object is inactive, yet its mesh and texture must be uploaded with the load, so
            // that activating it later needs no upload in the middle of play.
            Draw(s, "inactive", hidden, active: false).Material!.MainTexture = painted;
            var canvas = new GameObject(s, "canvas");
            canvas.Add<Canvas>();
            new GameObject(s, "image", canvas).AddComponent(new Image { Texture = onScreen });
            new GameObject(s, "card", canvas).AddComponent(new Shown()).All.AddRange(cards);
            new GameObject(s, "camera").AddComponent(new Camera { Target = mirror });
        }, _ => { });
        Assert.True(res.Holds(hidden) && res.Holds(painted) && res.Holds(onScreen) && res.Holds(cards[0]) && res.Holds(cards[1]) && res.Holds(mirror));
        // The four textures are the paint, the picture and the two cards; the mirror counts as a
        // target and not as a texture.
        Assert.Equal((1, 4, 1), (gpu.Meshes, gpu.Textures, gpu.Targets));
        LoadSecond(f, res);
        Assert.Equal((0, 0, 0), (gpu.Meshes, gpu.Textures, gpu.Targets));
        // Equal totals show that each upload was matched by one free, which live counts of zero
        // alone do not spell out.
        Assert.Equal(gpu.Uploads, gpu.Frees);
    }

    [Fact]
    public void A_texture_first_drawn_after_the_load_belongs_to_the_scene_that_draws_it()
    {
        var late = Pixel("late");
        var (f, gpu, res) = TwoScenes(s => new GameObject(s, "x"), _ => { });
        // Need uploads at once, since Holds is true with no sync in between. Passing the scene's
        // Resources as owner is what ties the texture to that scene's unload.
        res.Need(late, f.Scene.Resources);
        Assert.True(res.Holds(late));
        LoadSecond(f, res);
        Assert.False(res.Holds(late));
        Assert.Equal(0, gpu.Textures);
    }

    [Fact]
    public void A_sync_runs_only_after_a_load_or_a_new_drawable()
    {
        var (f, _, res) = TwoScenes(s => new GameObject(s, "x"), _ => { });
        // TwoScenes has already used up the sync due after the load, so a frame without changes
        // must return false.
        f.Frame();
        Assert.False(res.BeforeDraw(f.Engine));
        var added = Quad("added");
        // A renderer added to a running scene makes a sync due without any load, and that sync
        // uploads the new mesh.
        Draw(f.Scene, "late", added);
        f.Frame();
        Assert.True(res.BeforeDraw(f.Engine));
        Assert.True(res.Holds(added));
    }
}
