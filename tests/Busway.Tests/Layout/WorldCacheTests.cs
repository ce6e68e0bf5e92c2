/*
 * Checks that what a WorldCache lays out matches what WorldBuilder, ParkingLayout and RouteBuilder
 * make directly. BothWays lays one part out by both routes into separate scenes of one engine.
 * SameTree then walks the two object trees in step, while SameParts compares the records returned
 * beside them; both rest on SameValue and add what differs to one list, so a failure can name
 * several places at once. The other tests look at ownership: which meshes, objects and materials
 * copies share, and when a template's meshes are released.
 */
using System.Numerics;
using System.Reflection;
using Busway.Layout.Levels;
using Busway.Layout.Parking;
using Busway.Layout.World;
using Busway.Platform.Core;
using Busway.Platform.Render;
using Busway.Tests.Platform;

namespace Busway.Tests.Layout;

/// <summary>
/// The driving scene's world, routes and yards come from templates laid out once per game: each
/// copy must be what the builders make when run afresh, object for object and setting for
/// setting, so that the player sees and meets the same world on every load.
/// </summary>
public sealed class WorldCacheTests
{
    /// <summary>
    /// One load serves the whole class. The test of a route read again loads the catalogue a second
    /// time to get another file object for the same level.
    /// </summary>
    private static readonly LevelCatalog Levels = LevelCatalog.Load(LevelCatalog.DefaultFolder).RequireEveryLevel();

    /// <summary>
    /// BothWays splits each name at the space: "world" and "parking" have their own cases, and
    /// everything else must be a word followed by a level number, as "route 4" gives 4.
    /// </summary>
    public static TheoryData<string> Parts => new() { "world", "parking", "route 1", "route 4", "route 7", "route 10" };

    /// <summary>Lays out one part both ways: afresh into one scene, from the cache into another; the cache is warmed by a first copy.</summary>
    private static (GameObject Built, GameObject Copied, object BuiltParts, object CopiedParts) BothWays(string part, WorldCache cache)
    {
        var engine = new EngineFixture().Engine;
        // The scenes have different names, but the roots laid out in them must have the same one,
        // since SameValue compares references to scene objects by path.
        var built = new Scene(engine, "built", 1);
        var copied = new Scene(engine, "copied", 1);
        var warm = new Scene(engine, "warm", 1);
        switch (part.Split(' '))
        {
            case ["world"]:
                {
                    var root = new GameObject(built, "world");
                    // Each layout gets its own WorldMaterials. Materials are compared by name, so
                    // separate sets still count as equal.
                    var parts = WorldBuilder.Build(built, root, new WorldMaterials());
                    // The result is dropped on purpose. This call makes the cache hold a template,
                    // so that the next one tests a copy from a cache already in use.
                    cache.LayOutWorld(warm, "world", new WorldMaterials());
                    var (copy, copyParts) = cache.LayOutWorld(copied, "world", new WorldMaterials());
                    return (root, copy, parts, copyParts);
                }
            case ["parking"]:
                {
                    var root = new GameObject(built, "parking_yards");
                    var parts = ParkingLayout.Build(built, root, new WorldMaterials(), new Material("floor_mat"));
                    cache.LayOutParking(warm, "parking_yards", new WorldMaterials(), new Material("floor_mat"));
                    var (copy, copyParts) = cache.LayOutParking(copied, "parking_yards", new WorldMaterials(), new Material("floor_mat"));
                    return (root, copy, parts, copyParts);
                }
            default:
                {
                    var file = Levels.For(int.Parse(part.Split(' ')[1]));
                    var name = "pk_level" + file.Level;
                    // The route's root starts inactive, and SameTree compares ActiveSelf, so the
                    // copy must come out of the cache inactive too.
                    var root = new GameObject(built, name, active: false);
                    RouteBuilder.Build(built, root, file, new WorldMaterials());
                    cache.LayOutRoute(warm, name, file, new WorldMaterials());
                    var copy = cache.LayOutRoute(copied, name, file, new WorldMaterials());
                    // A route has no parts record here, so the roots fill those places and
                    // SameParts returns at once for them.
                    return (root, copy, root, copy);
                }
        }
    }

    [Theory]
    [MemberData(nameof(Parts))]
    public void A_copy_is_what_the_builder_makes_afresh(string part)
    {
        var (built, copied, builtParts, copiedParts) = BothWays(part, new WorldCache());
        var differences = new List<string>();
        SameTree(built, copied, differences);
        SameParts(builtParts, copiedParts, differences);
        // The message stops at eight differences, because one wrong setting can repeat over a
        // great many objects.
        Assert.True(differences.Count == 0, $"{differences.Count} differences, the first: {string.Join("; ", differences.Take(8))}");
    }

    [Fact]
    public void Copies_share_the_template_meshes_and_each_has_its_own_objects_and_materials()
    {
        var cache = new WorldCache();
        var engine = new EngineFixture().Engine;
        var (a, _) = cache.LayOutWorld(new Scene(engine, "a", 1), "world", new WorldMaterials());
        var mats = new WorldMaterials();
        var (b, _) = cache.LayOutWorld(new Scene(engine, "b", 1), "world", mats);
        var ra = Renderers(a);
        var rb = Renderers(b);
        // Zip stops at the shorter list, so without equal counts the surplus renderers would go
        // unchecked.
        Assert.Equal(ra.Count, rb.Count);
        Assert.All(ra.Zip(rb), p =>
        {
            Assert.NotSame(p.First, p.Second);
            Assert.Same(p.First.Mesh, p.Second.Mesh);
            // A shared mesh must have an owner that is still alive; had laying out the second copy
            // released it, the first copy would be drawing from a released mesh.
            Assert.NotNull(p.First.Mesh!.Owner);
            Assert.False(p.First.Mesh.Owner!.Released);
        });
        // The second copy must use the materials handed to its own call, not those of the call
        // that filled the cache.
        Assert.All(rb, r => Assert.Contains(r.Material, new[] { mats.Solid, mats.Glow, mats.Windows, mats.Lamps }));
    }

    [Fact]
    public void A_route_read_again_replaces_its_template_and_releases_the_old_one()
    {
        var cache = new WorldCache();
        var engine = new EngineFixture().Engine;
        var first = cache.LayOutRoute(new Scene(engine, "a", 1), "pk_level1", Levels.For(1), new WorldMaterials());
        // Same level and same object name as before, but the file comes from a new load, and that
        // is what makes the cached template out of date.
        var again = LevelCatalog.Load(LevelCatalog.DefaultFolder).For(1);
        var second = cache.LayOutRoute(new Scene(engine, "b", 1), "pk_level1", again, new WorldMaterials());
        // The count stays at 1 because the new template takes the place of the old one instead of
        // standing beside it.
        Assert.Equal(1, cache.Templates);
        var oldMesh = Renderers(first)[0].Mesh!;
        var newMesh = Renderers(second)[0].Mesh!;
        // The old mesh is reached through the first copy, which still refers to it after the
        // second layout; its owner is what records the release.
        Assert.True(oldMesh.Owner!.Released);
        Assert.False(newMesh.Owner!.Released);
    }

    /// <summary>
    /// Collects depth first, an object's own renderers before those of its children, so two trees
    /// of the same shape give lists that can be paired by index.
    /// </summary>
    private static List<MeshRenderer> Renderers(GameObject root)
    {
        var list = new List<MeshRenderer>();
        void Walk(GameObject g)
        {
            list.AddRange(g.Components.OfType<MeshRenderer>());
            foreach (var c in g.Children)
            {
                Walk(c);
            }
        }
        Walk(root);
        return list;
    }

    /// <summary>
    /// Compares two objects and then their children, pairing components and children by position,
    /// so a changed order counts as a difference. It notes each mismatch and carries on instead of
    /// stopping at the first.
    /// </summary>
    private static void SameTree(GameObject a, GameObject b, List<string> diffs)
    {
        var at = a.Path;
        if ((a.Name, a.Tag, a.ActiveSelf) != (b.Name, b.Tag, b.ActiveSelf))
        {
            diffs.Add($"{at}: name, tag or flag ({b.Name}, {b.Tag}, {b.ActiveSelf})");
        }
        var (ta, tb) = (a.Transform, b.Transform);
        // The comparison is exact, with no tolerance: a copy should carry the very numbers the
        // builder set, not recompute them.
        if (ta.LocalPosition != tb.LocalPosition || ta.LocalRotation != tb.LocalRotation || ta.LocalScale != tb.LocalScale)
        {
            diffs.Add($"{at}: transform");
        }
        // The counts are compared separately because the Zip below ignores whatever the longer
        // list has left over.
        if (a.Components.Count != b.Components.Count)
        {
            diffs.Add($"{at}: {a.Components.Count} components, the copy {b.Components.Count}");
        }
        foreach (var (ca, cb) in a.Components.Zip(b.Components))
        {
            if (ca.GetType() != cb.GetType())
            {
                diffs.Add($"{at}: a {ca.GetType().Name}, the copy a {cb.GetType().Name}");
                // SameSettings reads both objects through the first one's members, which would
                // throw on a component of another type.
                continue;
            }
            SameSettings(ca, cb, $"{at} {ca.GetType().Name}", diffs);
        }
        if (a.Children.Count != b.Children.Count)
        {
            diffs.Add($"{at}: {a.Children.Count} children, the copy {b.Children.Count}");
        }
        foreach (var (x, y) in a.Children.Zip(b.Children))
        {
            SameTree(x, y, diffs);
        }
    }

    /// <summary>Every public property and field the component's own type declares, compared by what it means.</summary>
    private static void SameSettings(object a, object b, string at, List<string> diffs)
    {
        // DeclaredOnly leaves out inherited members, so a setting declared on a base class of the
        // component is not compared here.
        const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        var type = a.GetType();
        // Indexers are skipped because they cannot be read without an argument. Properties and
        // fields are brought to one getter shape so that a single loop handles both.
        var members = type.GetProperties(Declared).Where(p => p.CanRead && p.GetIndexParameters().Length == 0)
            .Select(p => (p.Name, Get: (Func<object, object?>)p.GetValue))
            .Concat(type.GetFields(Declared).Select(f => (f.Name, Get: (Func<object, object?>)f.GetValue)));
        foreach (var (name, get) in members)
        {
            if (!SameValue(get(a), get(b)))
            {
                diffs.Add($"{at}.{name}");
            }
        }
    }

    /// <summary>
    /// The first matching arm decides, so the specific types must stand before the general ones.
    /// Meshes compare by content, down to each array element. References to scene objects compare
    /// by path, since a copy has its own instances, and this also keeps the comparison from
    /// following references round the tree. Delegates compare by method alone, as their targets
    /// differ between copies. Sequences need equal counts before their elements are paired; a
    /// string is kept out of that arm and compared by Equals. What is left goes to SameObject.
    /// </summary>
    private static bool SameValue(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (null, _) or (_, null) => false,
        (Mesh x, Mesh y) => x.Name == y.Name && x.Positions.AsSpan().SequenceEqual(y.Positions) && x.Normals.AsSpan().SequenceEqual(y.Normals)
            && x.Colors.AsSpan().SequenceEqual(y.Colors) && x.Indices.AsSpan().SequenceEqual(y.Indices)
            && (x.Uvs is null ? y.Uvs is null : y.Uvs is not null && x.Uvs.AsSpan().SequenceEqual(y.Uvs)),
        (Material x, Material y) => x.Name == y.Name,
        (GameObject x, GameObject y) => x.Path == y.Path,
        (Component x, Component y) => x.GetType() == y.GetType() && x.GameObject.Path == y.GameObject.Path,
        (Transform x, Transform y) => x.GameObject.Path == y.GameObject.Path,
        (Delegate x, Delegate y) => x.Method == y.Method,
        (System.Collections.IEnumerable x, System.Collections.IEnumerable y) when a is not string =>
            x.Cast<object?>().Count() == y.Cast<object?>().Count() && x.Cast<object?>().Zip(y.Cast<object?>()).All(p => SameValue(p.First, p.Second)),
        _ when a.GetType().IsValueType || a is string => a.Equals(b),
        _ => SameObject(a, b),
    };

    /// <summary>Plain objects (the parts records, the parking plans) by their public properties.</summary>
    private static bool SameObject(object a, object b)
    {
        // Calls back into SameValue for each property, so nested records and lists are followed to
        // their leaves. Both objects must share the type whose properties are read, and an object
        // that led back to itself through plain properties would recurse without end.
        var diffs = new List<string>();
        foreach (var p in a.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.GetIndexParameters().Length == 0))
        {
            if (!SameValue(p.GetValue(a), p.GetValue(b)))
            {
                diffs.Add(p.Name);
            }
        }
        return diffs.Count == 0;
    }

    /// <summary>
    /// Does at the top level what SameObject does, but records the name of each differing property,
    /// so that a failure says which part is wrong.
    /// </summary>
    private static void SameParts(object a, object b, List<string> diffs)
    {
        // Routes pass their root objects here, and SameTree has already compared those.
        if (a is GameObject)
        {
            return;
        }
        foreach (var p in a.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!SameValue(p.GetValue(a), p.GetValue(b)))
            {
                diffs.Add($"{a.GetType().Name}.{p.Name}");
            }
        }
    }
}
