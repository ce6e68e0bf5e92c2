/*
 * Checks that a template, an object tree built once, can be copied into a scene that is still
 * being laid out. Small builds the sample tree, Instantiate copies it with a map from the
 * template's materials to the copy's, and Of leads from an object or component of the template to
 * its counterpart in the copy. Meshes are shared between template and copy, while references
 * inside the tree are redirected. The refusal cases run through one theory that checks the kind of
 * exception and part of its message.
 */
using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Platform.Render;
using Busway.Platform.Ui;

namespace Busway.Tests.Platform.Core;

/// <summary>Templates: a tree laid out once and copied into scenes being laid out, with the copy's references pointing at the copy.</summary>
public sealed class ObjectTemplateTests
{
    private sealed class NotCopyable : Component
    {
    }

    /// <summary>
    /// The key of the material map, so the template and the map must use this same instance.
    /// </summary>
    private static readonly Material Solid = new("solid");

    private static Mesh Box()
    {
        var b = new MeshBuilder("box");
        b.Box(Vector3.Zero, Vector3.One, UiColor.White);
        return b.BuildSingle();
    }

    /// <summary>A root with an inactive, tagged, moved child that draws a box covered by the root, and a trigger under it.</summary>
    private static ObjectTemplate Small(Engine engine) => ObjectTemplate.Build(engine, "small", (s, root) =>
    {
        var child = new GameObject(s, "child", root, active: false) { Tag = "rock" };
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        // CoveredBy points back to the template's own root, which lets a test see whether the
        // copy's reference was redirected to the copy's root.
        child.AddComponent(new MeshRenderer { Mesh = Box(), Material = Solid, CullDistance = 40f, CoveredBy = root });
        new GameObject(s, "volume", child).AddComponent(new Collider { IsTrigger = true, HalfSize = new Vector3(2, 1, 2) });
    });

    /// <summary>
    /// Instantiate needs an entry for the template's material; with an empty map it throws and
    /// names the material.
    /// </summary>
    private static Dictionary<Material, Material> Mine(Material m) => new() { [Solid] = m };

    [Fact]
    public void A_copy_has_the_tree_its_settings_and_references_into_the_copy()
    {
        var engine = new EngineFixture().Engine;
        var template = Small(engine);
        // Constructed directly and never loaded, so it is not live and may receive a copy.
        var scene = new Scene(engine, "laid out", 0);
        var mine = new Material("mine");
        var copy = template.Instantiate(scene, null, Mine(mine));

        var child = copy.Root.Children.Single();
        Assert.Equal(("small", "child", "rock", false), (copy.Root.Name, child.Name, child.Tag, child.ActiveSelf));
        Assert.Equal(new Vector3(1, 2, 3), child.Transform.LocalPosition);
        Assert.Same(copy.Root, scene.Roots.Single());
        var r = child.Get<MeshRenderer>()!;
        var original = template.Root.Children.Single().Get<MeshRenderer>()!;
        Assert.Same(copy.Root, r.CoveredBy);
        Assert.Same(mine, r.Material);
        Assert.Equal(40f, r.CullDistance);
        Assert.Same(original.Mesh, r.Mesh);
        // Box returns a mesh that nobody has claimed, and building the template makes the template
        // its owner.
        Assert.Same(template.Owner, r.Mesh!.Owner);
        Assert.Same(r, copy.Of(original));
        Assert.Same(child, copy.Of(template.Root.Children.Single()));
        Assert.True(child.Find("volume")!.Get<Collider>()!.IsTrigger);
    }

    [Fact]
    public void A_mesh_that_has_an_owner_keeps_it_in_a_template()
    {
        var engine = new EngineFixture().Engine;
        var shared = new ResourceOwner("shared");
        // Claimed before the template is built, so the template must leave the owner alone.
        var mesh = shared.Claim(Box());
        ObjectTemplate.Build(engine, "t", (s, root) => root.AddComponent(new MeshRenderer { Mesh = mesh, Material = Solid }));
        Assert.Same(shared, mesh.Owner);
    }

    /// <summary>
    /// Each row holds a description, the action that must throw and a fragment expected in the
    /// message.
    /// </summary>
    public static TheoryData<string, Action<Engine>, string> Refusals => new()
    {
        { "a component that cannot be copied", e => ObjectTemplate.Build(e, "t", (s, root) => root.Add<NotCopyable>()), "NotCopyable on 't'" },
        { "a second root", e => ObjectTemplate.Build(e, "t", (s, root) => new GameObject(s, "stray")), "2 roots" },
        { "a material the copy was not given", e => Small(e).Instantiate(new Scene(e, "x", 0), null, new Dictionary<Material, Material>()), "material 'solid'" },
        {
            "a copy into a live scene", e =>
            {
                // Needs a fixture of its own, because the target scene must have been loaded to
                // count as live.
                var f = new EngineFixture();
                f.Load(_ => { });
                Small(f.Engine).Instantiate(f.Scene, null, Mine(Solid));
            }, "live scene 'fixture'"
        },
        {
            "an object of another tree", e =>
            {
                var copy = Small(e).Instantiate(new Scene(e, "x", 0), null, Mine(Solid));
                copy.Of(new GameObject(new Scene(e, "y", 0), "other"));
            }, "'other' is not an object of the template"
        },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_template_refuses(string what, Action<Engine> act, string message)
    {
        var engine = new EngineFixture().Engine;
        var e = Assert.ThrowsAny<Exception>(() => act(engine));
        // Either exception type is accepted; the row's description is shown if another one
        // arrives.
        Assert.True(e is InvalidOperationException or ArgumentException, what);
        Assert.Contains(message, e.Message);
    }
}
