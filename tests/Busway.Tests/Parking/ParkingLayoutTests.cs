/*
 * Checks the ten parking levels that ParkingFixture builds: the object tree with its names and
 * tags, the room each yard takes up, the ground texture and the driving plan. Each test loads its
 * own fixture and disposes it at the end, so no state passes between tests. Levels are read
 * through fx.Parts, and Renderers gathers the meshes below a level's group for the tests on size
 * and texture.
 */
using System.Numerics;
using Busway.Layout.Parking;
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Platform.Render;
using Busway.Platform.Vehicle;

namespace Busway.Tests.Parking;

public sealed class ParkingLayoutTests
{
    /// <summary>
    /// Walks depth first, an object's own components before its children, and never looks at the
    /// active flags. That matters here, since the level groups are inactive after the load.
    /// </summary>
    private static IEnumerable<MeshRenderer> Renderers(GameObject root)
    {
        foreach (var c in root.Components)
        {
            if (c is MeshRenderer r)
            {
                yield return r;
            }
        }
        foreach (var ch in root.Children)
        {
            foreach (var r in Renderers(ch))
            {
                yield return r;
            }
        }
    }

    [Fact]
    public void Ten_inactive_groups_in_order_each_with_its_marker_bay_obstacles_and_attendants()
    {
        using var fx = ParkingFixture.Load();
        var p = fx.Parts;
        // Sequence equality fixes count and order as well as names: a missing, extra or swapped
        // group fails, and numbers start at 1 without padding.
        Assert.Equal(Enumerable.Range(1, 10).Select(n => "pr_level" + n), p.Groups.Select(g => g.Name));
        Assert.Equal(Enumerable.Range(1, 10).Select(n => "pr_sp" + n), p.Markers.Select(g => g.Name));
        Assert.All(p.Groups, g => Assert.False(g.ActiveSelf));
        foreach (var level in p.Levels)
        {
            Assert.Same(level.Group, level.Marker.Parent);
            Assert.Equal("parkingpark", level.BayVolume.Tag);
            Assert.False(level.BayVolume.ActiveSelf);
            Assert.True(level.BayVolume.Get<Collider>()!.IsTrigger);
            Assert.Same(level.BayVolume, level.Check.Trigger);
            Assert.Same(level.Bay, level.BayVolume.Parent);
            // Assert.All passes on an empty list, so this line is what makes a level without
            // obstacles fail.
            Assert.NotEmpty(level.Obstacles);
            Assert.All(level.Obstacles, o => Assert.Equal("parkingfail", o.Tag));
            Assert.All(level.Obstacles, o => Assert.False(o.Get<Collider>()!.IsTrigger));
            Assert.InRange(level.Attendants.Count, 1, 2);
            Assert.All(level.Attendants, o => Assert.Equal("plz", o.Tag));
            Assert.All(level.Attendants, o => Assert.False(o.Get<Collider>()!.IsTrigger));
        }
    }

    [Fact]
    public void Each_yard_keeps_to_its_own_square_south_of_the_city_within_its_vertex_budget()
    {
        using var fx = ParkingFixture.Load();
        foreach (var level in fx.Parts.Levels)
        {
            var centre = ParkingLayout.YardCentre(level.Number);
            var half = ParkingLayout.YardSquare / 2f;
            var vertices = 0;
            foreach (var r in Renderers(level.Group))
            {
                // Sums over the whole group, so a mesh shared by two renderers counts twice.
                vertices += r.Mesh!.VertexCount;
                // The meshes are in the yard's space.
                Assert.InRange(r.Mesh.BoundsMin.X, -half, half);
                Assert.InRange(r.Mesh.BoundsMax.X, -half, half);
                Assert.InRange(r.Mesh.BoundsMin.Z, -half, half);
                Assert.InRange(r.Mesh.BoundsMax.Z, -half, half);
            }
            Assert.True(vertices < 15000, $"pr_level{level.Number} has {vertices} vertices");
            // The yard's edge nearest the city is the one with the greatest z, so the centre plus
            // half a side must lie below -600.
            Assert.True(centre.Z + half < -600f, $"pr_level{level.Number} reaches z {centre.Z + half}");
            foreach (var other in fx.Parts.Levels)
            {
                if (other != level)
                {
                    var d = ParkingLayout.YardCentre(other.Number) - centre;
                    // Two axis-aligned squares of equal side stay apart once their centres differ
                    // by at least one side on either axis. Touching edges are allowed.
                    Assert.True(MathF.Abs(d.X) >= ParkingLayout.YardSquare || MathF.Abs(d.Z) >= ParkingLayout.YardSquare);
                }
            }
        }
    }

    [Fact]
    public void The_yards_ground_is_the_parking_floor_material_with_its_texture_repeating()
    {
        using var fx = ParkingFixture.Load();
        foreach (var level in fx.Parts.Levels)
        {
            var ground = Renderers(level.Group).Where(r => r.Material == fx.Floor).ToList();
            var mesh = Assert.Single(ground).Mesh!;
            Assert.NotNull(mesh.Uvs);
            // Measures how often the texture repeats across the ground: 122 / 8 = 15.25, inside
            // the range below. A texture stretched once over the yard would give about 1.
            var span = mesh.Uvs!.Max(u => u.X) - mesh.Uvs!.Min(u => u.X);
            // 122 m of asphalt at one repeat per 8 m.
            Assert.InRange(span, 14f, 16f);
        }
    }

    [Fact]
    public void Each_plan_starts_at_the_marker_and_ends_with_the_bus_in_the_bay()
    {
        using var fx = ParkingFixture.Load();
        foreach (var level in fx.Parts.Levels)
        {
            var plan = level.Plan;
            var m = level.Marker.Transform;
            var f = m.Forward;
            var rear = m.Position + f * BusDimensions.RearAxleZ;
            var first = plan.Points[0];
            // A plan point lies on the guiding axle: the rear one in reverse, the front one, a
            // wheelbase further on, when driving forward. Taking the wrong axle would shift the
            // start by a whole wheelbase.
            var expected = first.Reverse ? rear : rear + f * BusDimensions.Wheelbase;
            Assert.True(Vector3.Distance(expected, first.Point) < 0.01f, $"level {level.Number} starts at {first.Point}, the bus at {expected}");
            // The last point is the guiding axle of a bus standing centred in the bay along its axis.
            var bay = level.Bay.Transform;
            var last = plan.Points[^1];
            var axleZ = last.Reverse ? BusDimensions.RearAxleZ : BusDimensions.RearAxleZ + BusDimensions.Wheelbase;
            var along = Vector3.Dot(last.Point - bay.Position, bay.Forward);
            Assert.True(MathF.Abs(along - axleZ) < 0.01f, $"level {level.Number} ends {along} m along the bay");
            // Sideways distance from the bay's axis; the absolute value catches an offset to
            // either side.
            Assert.True(MathF.Abs(Vector3.Dot(last.Point - bay.Position, bay.Right)) < 0.01f);
            Assert.All(plan.Points, pt => Assert.InRange(pt.SpeedKmh, 1f, 8f));
        }
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(9, 2)]
    [InlineData(10, 2)]
    [InlineData(1, 1)]
    public void Reversing_levels_plan_their_reverse(int level, int stretches)
    {
        using var fx = ParkingFixture.Load();
        // Level numbers start at 1 and the list at 0, so level 10 reads index 9.
        var plan = fx.Parts.Levels[level - 1].Plan;
        Assert.Equal(stretches, plan.Legs.Count);
        // Looks at the direction of the last point alone. Level 3 has one leg and ends in reverse,
        // 9 and 10 need two legs to do so, and level 1 is the forward case for contrast.
        Assert.Equal(level is 3 or 9 or 10, plan.Points[^1].Reverse);
    }
}
