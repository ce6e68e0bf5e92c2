/*
 * Lays out the whole world for each test and checks the result: which groups start active, how
 * heavy the chunks are, what their far versions look like, how rocks and buildings collide, how
 * the barrier arms move and how the ground is tiled. Build hands back the running harness together
 * with the WorldParts that WorldBuilder filled in, and every test holds the harness in a `using`
 * so that it is disposed at the end. Most tests only read the laid-out state. The barrier tests
 * also run time forward, and there an arm's Enabled flag decides when it may move.
 */
using System.Numerics;
using Busway.Layout.World;
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Platform.Render;
using Busway.Tests.World;

namespace Busway.Tests.Layout;

public sealed class WorldBuilderTests
{
    /// <summary>
    /// The callback given to Load assigns the parts, so the null placeholder is gone only because
    /// the layout has run by the time Load returns. The caller owns the harness and must dispose
    /// it.
    /// </summary>
    private static (Tests.Harness.GameHarness, WorldParts) Build()
    {
        WorldParts parts = null!;
        var h = WorldFixture.Load(s => parts = WorldBuilder.Build(s, new GameObject(s, "world"), new WorldMaterials()));
        return (h, parts);
    }

    /// <summary>
    /// Counts near meshes only, over the root and all its descendants. Inactive objects are
    /// included, far versions are not, and a mesh shared by two renderers counts twice.
    /// </summary>
    private static int Vertices(GameObject root)
    {
        var n = 0;
        void Walk(GameObject g)
        {
            foreach (var c in g.Components)
            {
                if (c is MeshRenderer { Mesh: { } m })
                {
                    n += m.VertexCount;
                }
            }
            foreach (var ch in g.Children)
            {
                Walk(ch);
            }
        }
        Walk(root);
        return n;
    }

    [Fact]
    public void The_world_has_its_groups_in_their_laid_out_states()
    {
        var (h, w) = Build();
        using var _ = h;
        Assert.True(w.City.ActiveSelf);
        Assert.True(w.Mountains.ActiveSelf);
        Assert.True(w.Floor.ActiveSelf);
        Assert.False(w.Countryside.ActiveSelf);
        Assert.False(w.Train.ActiveSelf);
        Assert.False(w.Cash.ActiveSelf);
        Assert.True(w.RedLight.ActiveSelf);
        Assert.False(w.GreenLight.ActiveSelf);
        Assert.Equal(9, w.TollBarriers.Count);
        // Disabled arms stay in their laid-out pose, which the arm tests below measure before they
        // enable one.
        Assert.All(w.TollBarriers, a => Assert.False(a.Enabled));
        Assert.False(w.CrossingBarrier1.Enabled || w.CrossingBarrier2.Enabled);
    }

    [Fact]
    public void Chunks_stay_within_the_drawing_budget()
    {
        var (h, w) = Build();
        using var _ = h;
        // Each chunk is drawn or skipped whole: keep every chunk small enough that the view
        // (a few dozen chunks) fits the vertex budget.
        void Check(GameObject g)
        {
            foreach (var c in g.Components)
            {
                if (c is MeshRenderer { Mesh: { } m })
                {
                    // The limit applies to each renderer's mesh, not to the object's total.
                    Assert.True(m.VertexCount < 20000, $"{g.Path} has {m.VertexCount} vertices");
                }
            }
            foreach (var ch in g.Children)
            {
                Check(ch);
            }
        }
        Check(w.City);
        Check(w.Mountains);
        // The lower bound matters as much as the upper: a city without meshes would pass the check
        // of each chunk, having nothing to check.
        Assert.InRange(Vertices(w.City), 10000, 400000);
    }

    /// <summary>
    /// Each row gives the group, the chunk name without its underscore and number, and the exact
    /// switching distance expected. The test takes any group other than "city" to be the mountains.
    /// </summary>
    public static TheoryData<string, string, float> FarVersions => new()
    {
        { "city", "buildings", WorldBuilder.BuildingLodDistance },
        { "city", "street_props", WorldBuilder.PropLodDistance },
        { "m_env", "hills", WorldBuilder.HillLodDistance },
        { "m_env", "mountain_props", WorldBuilder.PropLodDistance },
    };

    [Theory]
    [MemberData(nameof(FarVersions))]
    public void Far_off_each_chunk_draws_a_plainer_version_of_itself_in_its_own_place_and_colours(string group, string chunk, float distance)
    {
        var (h, w) = Build();
        using var _ = h;
        var root = group == "city" ? w.City : w.Mountains;
        // Only direct children of the group are matched, and only renderers on those children
        // themselves. The underscore keeps a longer name that merely begins the same way from
        // matching.
        var chunks = root.Children.Where(c => c.Name.StartsWith(chunk + "_", StringComparison.Ordinal))
            .SelectMany(c => c.Components.OfType<MeshRenderer>()).ToList();
        Assert.NotEmpty(chunks);
        // A chunk with nothing to leave out (only cliffs, say) has no far version; most have one.
        Assert.True(chunks.Count(r => r.LodMesh is not null) * 2 > chunks.Count, $"{chunks.Count(r => r.LodMesh is not null)} of {chunks.Count} {chunk} chunks have a far version");
        foreach (var r in chunks.Where(r => r.LodMesh is not null))
        {
            var full = r.Mesh!;
            var lod = r.LodMesh!;
            Assert.Equal(distance, r.LodDistance);
            Assert.True(lod.VertexCount < full.VertexCount, $"{r.GameObject.Path}: {lod.VertexCount} vertices far off, {full.VertexCount} near");
            // The far version stands where the near one does (a four-sided crown reaches a little
            // past a six-sided one's box), in no colour the near one lacks.
            const float slack = 1f;
            // Min and Max work on each axis, so the widened box comes back unchanged only if the
            // far version stays inside it on all three. With a near minimum of 10 the widened one
            // is 9: a far minimum of 9.5 leaves 9 and passes, while 8.5 replaces it and fails.
            Assert.True(Vector3.Min(lod.BoundsMin, full.BoundsMin - new Vector3(slack)) == full.BoundsMin - new Vector3(slack)
                && Vector3.Max(lod.BoundsMax, full.BoundsMax + new Vector3(slack)) == full.BoundsMax + new Vector3(slack),
                $"{r.GameObject.Path}: far version {lod.BoundsMin}..{lod.BoundsMax} outside {full.BoundsMin}..{full.BoundsMax}");
            var colours = full.Colors.ToHashSet();
            Assert.All(lod.Colors, c => Assert.Contains(c, colours));
        }
    }

    [Fact]
    public void Rocks_are_tagged_triggers_and_buildings_are_solid()
    {
        var (h, w) = Build();
        using var _ = h;
        var rocks = w.Mountains.Find("rocks")!;
        // Assert.All passes on an empty list, so the rocks must be shown to exist first.
        Assert.NotEmpty(rocks.Children);
        Assert.All(rocks.Children, r =>
        {
            Assert.Equal("rock", r.Tag);
            Assert.True(r.Get<Collider>()!.IsTrigger);
        });
        var solids = w.City.Find("city_colliders")!.Children;
        Assert.True(solids.Count > 100);
        Assert.All(solids, s => Assert.False(s.Get<Collider>()!.IsTrigger));
    }

    [Fact]
    public void Every_toll_arm_lies_across_its_lane_then_rises_in_one_window_and_lowers_in_the_next()
    {
        var (h, w) = Build();
        using var _ = h;
        // Lanes count from 1 and the list from 0, so lane 1 is TollBarriers[0].
        for (var lane = 1; lane <= WorldMap.TollLanes; lane++)
        {
            var arm = w.TollBarriers[lane - 1];
            var mesh = arm.GameObject.Get<MeshRenderer>()!.Mesh!;
            // The arm's free end, wherever the model lays it along its pivot's z.
            var tip = new Vector3(0f, 0f, MathF.Abs(mesh.BoundsMax.Z) > MathF.Abs(mesh.BoundsMin.Z) ? mesh.BoundsMax.Z : mesh.BoundsMin.Z);
            var root = arm.Transform.Position;
            var closed = arm.Transform.TransformPoint(tip);
            // Down, it reaches across its lane from the island at one side most of the way to the other.
            Assert.InRange(closed.Y, root.Y - 0.1f, root.Y + 0.1f);
            Assert.InRange(MathF.Abs(closed.Z - root.Z), 0.75f * (WorldMap.TollLaneWidth - 0.9f), WorldMap.TollLaneWidth - 0.9f);
            // The lane's own z must lie between pivot and tip, whichever side the arm reaches
            // from.
            Assert.InRange(WorldMap.TollLaneZ(lane), MathF.Min(root.Z, closed.Z), MathF.Max(root.Z, closed.Z));
            arm.Enabled = true;
            h.RunFor(2);
            arm.Enabled = false;
            var up = arm.Transform.TransformPoint(tip);
            Assert.True(up.Y > root.Y + 3.5f, $"lane {lane}'s arm should stand up, its end is {up.Y - root.Y:F2} m above the pivot");
            h.RunFor(1);
            // A disabled arm must not drift: after more running time its end is at exactly the
            // same point.
            Assert.Equal(up, arm.Transform.TransformPoint(tip));
            // The same switch now lowers the arm, since each enabling moves it the opposite way to
            // the one before.
            arm.Enabled = true;
            h.RunFor(2);
            arm.Enabled = false;
            Assert.InRange(arm.Transform.TransformPoint(tip).Y, root.Y - 0.1f, root.Y + 0.1f);
        }
    }

    [Theory]
    // barrier, the way its traffic drives over the rails (+1 east, -1 west)
    [InlineData(1, 1)]
    [InlineData(2, -1)]
    public void Each_half_barrier_closes_the_lane_of_the_traffic_coming_up_to_it_and_opens_upwards(int barrier, int way)
    {
        var (h, w) = Build();
        using var _ = h;
        var arm = barrier == 1 ? w.CrossingBarrier1 : w.CrossingBarrier2;
        var mesh = arm.GameObject.Get<MeshRenderer>()!.Mesh!;
        var root = arm.Transform.Position;
        // The bound farther from the pivot is the free end: a mesh from z = -4 to 0.3 gives -4.
        var tip = new Vector3(0f, 0f, MathF.Abs(mesh.BoundsMax.Z) > MathF.Abs(mesh.BoundsMin.Z) ? mesh.BoundsMax.Z : mesh.BoundsMin.Z);
        var closed = arm.Transform.TransformPoint(tip);
        // Before the rails for its traffic, across the whole of that traffic's lane (right-hand
        // traffic: the south half for eastbound, the north half for westbound) and no further
        // than the road's middle line.
        Assert.True(way * (WorldMap.RailX - root.X) > 1f, $"b{barrier} stands at x = {root.X}, past the rails for its traffic");
        var (lo, hi) = (MathF.Min(root.Z, closed.Z), MathF.Max(root.Z, closed.Z));
        var half = WorldMap.CountryRoadWidth / 2f;
        var (laneFrom, laneTo) = way > 0 ? (-half, 0f) : (0f, half);
        // The arm's end nearest the middle line: the higher z for the southern lane, the lower for
        // the northern.
        var atMiddle = way > 0 ? hi : lo;
        // For eastbound traffic on an 8 m road the lane is -4 to 0, so the arm must start at -3.7
        // or below and end between -0.3 and 0.5.
        Assert.True(lo <= laneFrom + 0.3f && hi >= laneTo - 0.3f && MathF.Abs(atMiddle) <= 0.5f,
            $"b{barrier} covers z {lo:F1} to {hi:F1}, its lane is {laneFrom} to {laneTo}");
        arm.Enabled = true;
        h.RunFor(2);
        Assert.True(arm.Transform.TransformPoint(tip).Y > root.Y + 4f, $"b{barrier} should open upwards");
    }

    [Fact]
    public void The_grass_leaves_the_city_square_to_the_city_and_a_patch_fills_it_only_while_the_city_is_hidden()
    {
        var (h, w) = Build();
        using var _ = h;
        var lo = WorldMap.Streets[0];
        var hi = WorldMap.Streets[^1];
        var grass = 0.0;
        var patches = new List<MeshRenderer>();
        var renderers = new List<MeshRenderer>();
        void Walk(GameObject g)
        {
            renderers.AddRange(g.Components.OfType<MeshRenderer>());
            foreach (var ch in g.Children)
            {
                Walk(ch);
            }
        }
        Walk(w.Floor);
        foreach (var r in renderers)
        {
            // A renderer with CoveredBy set is the patch, kept out of the grass area so that the
            // square is not counted twice below.
            if (r.CoveredBy is not null)
            {
                patches.Add(r);
                continue;
            }
            var m = r.Mesh!;
            for (var i = 0; i + 2 < m.Indices.Length; i += 3)
            {
                var a = m.Positions[m.Indices[i]];
                var b = m.Positions[m.Indices[i + 1]];
                var c = m.Positions[m.Indices[i + 2]];
                // Half the cross product of two edges, seen from above. The absolute value makes
                // the winding irrelevant: corners (0,0), (2,0) and (0,2) give 2.
                grass += MathF.Abs((b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z)) / 2f;
                // Grass under the city would be shaded for nothing, hidden by the streets.
                var x0 = MathF.Min(a.X, MathF.Min(b.X, c.X));
                var x1 = MathF.Max(a.X, MathF.Max(b.X, c.X));
                var z0 = MathF.Min(a.Z, MathF.Min(b.Z, c.Z));
                var z1 = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
                // Compares the triangle's bounding box with the square, so a slanted triangle must
                // keep its whole box out. The 0.01 lets grass share an edge with the city.
                Assert.False(x1 > lo + 0.01f && x0 < hi - 0.01f && z1 > lo + 0.01f && z0 < hi - 0.01f,
                    $"{r.GameObject.Path}: a grass triangle reaches into the city square ({x0}..{x1}, {z0}..{z1})");
            }
        }
        var patch = Assert.Single(patches);
        Assert.Same(w.City, patch.CoveredBy);
        Assert.Equal(new Vector3(lo, 0f, lo), patch.Mesh!.BoundsMin);
        Assert.Equal(new Vector3(hi, 0f, hi), patch.Mesh.BoundsMax);
        // With the patch, the ground is whole: no hole for the sky to show through when the city hides.
        var whole = 4000.0 * (WorldMap.MountainStartZ + 2000f);
        // Zero decimals compares the areas as rounded to whole square metres, which absorbs the
        // float error summed over the triangles.
        Assert.Equal(whole, grass + (hi - lo) * (hi - lo), 0);
    }
}
