/*
 * Checks the moving and standing props that are added to the fully built world: warning lights,
 * roof turners and road works. Build lays out the world first and then the props, which need its
 * parts, and each test starts from a scene of its own. Some tests run the clock and compare
 * states, the others measure the layout against the city's colliders or the level files.
 */
using System.Numerics;
using Busway.Layout.Levels;
using Busway.Layout.World;
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Platform.Render;
using Busway.Tests.Harness;

namespace Busway.Tests.World.Effects;

/// <summary>The props that make the world alive, on the real world.</summary>
public sealed class PropsTests
{
    /// <summary>
    /// Both results are assigned inside the Load callback, hence the null! placeholders until it
    /// has run.
    /// </summary>
    private static (GameHarness, WorldParts, EffectsProps) Build()
    {
        WorldParts parts = null!;
        EffectsProps props = null!;
        var h = WorldFixture.Load(s =>
        {
            var root = new GameObject(s, "world");
            var mats = new WorldMaterials();
            parts = WorldBuilder.Build(s, root, mats);
            props = EffectsLayout.BuildProps(s, root, parts, mats);
        });
        return (h, parts, props);
    }

    [Fact]
    public void The_warning_lights_blink_in_pairs_with_one_of_each_pair_lit_after_the_first_second()
    {
        var (h, parts, props) = Build();
        using var _h = h;
        Assert.Equal(3, props.Blinkers.Count);
        // In the same order as Blinkers, since the loop pairs the two by index.
        var groups = new[] { parts.Railway, parts.TollPlaza, parts.City };
        for (var i = 0; i < 3; i++)
        {
            var b = props.Blinkers[i];
            Assert.NotNull(b.light1);
            Assert.NotNull(b.light2);
            Assert.NotSame(b.light1, b.light2);
            // Lamps that glow, in the group they belong to (so they hide with it).
            Assert.All(new[] { b.light1!, b.light2! }, l => Assert.True(l.Get<MeshRenderer>()!.Material!.Unlit));
            Assert.Contains(groups[i], Ancestors(b.GameObject));
        }
        // The first second: light1 lit, light2 as laid out (dark).
        h.RunFor(0.95);
        Assert.All(props.Blinkers, b => Assert.True(b.light1!.ActiveSelf && !b.light2!.ActiveSelf));
        for (var second = 1; second <= 4; second++)
        {
            h.RunFor(1.0);
            Assert.All(props.Blinkers, b =>
            {
                Assert.True(b.light1!.ActiveSelf ^ b.light2!.ActiveSelf, $"exactly one lit after {second} s");
                // Odd steps have light2 lit: at 1.95 it is on, at 2.95 light1 has taken over
                // again.
                Assert.Equal(second % 2 == 1, b.light2!.ActiveSelf);
            });
        }
    }

    [Fact]
    public void Roof_fans_and_signs_stand_on_roofs_across_the_city_and_turn_about_their_own_up_axis()
    {
        var (h, parts, props) = Build();
        using var _h = h;
        Assert.InRange(props.Turners.Count, 6, 16);
        // Local positions are compared with world positions below, which holds as long as the
        // collider group sits unrotated at the world's origin.
        var roofs = parts.City.Find("city_colliders")!.Children.Select(c => (c.Transform.LocalPosition, c.Get<Collider>()!.HalfSize)).ToList();
        foreach (var t in props.Turners)
        {
            Assert.True(t.rotateY && !t.rotateX && !t.rotateZ);
            var p = t.Transform.Position;
            // A turner must lie inside a roof's footprint and up to 5 m above its top. A collider
            // centred at height 10 with half height 10 has its top at 20, so heights between 20
            // and 25 pass.
            Assert.Contains(roofs, r => MathF.Abs(p.X - r.LocalPosition.X) < r.HalfSize.X && MathF.Abs(p.Z - r.LocalPosition.Z) < r.HalfSize.Z
                && p.Y > r.LocalPosition.Y + r.HalfSize.Y && p.Y < r.LocalPosition.Y + r.HalfSize.Y + 5f);
            Assert.Contains(parts.City, Ancestors(t.GameObject));
        }
        // Spread over the city, not bunched in one corner.
        Assert.True(props.Turners.Max(t => t.Transform.Position.X) - props.Turners.Min(t => t.Transform.Position.X) > 300f);
        // ToList takes the rotations now; a lazy query would read them after the frames and find
        // no turn.
        var before = props.Turners.Select(t => t.Transform.LocalRotation).ToList();
        h.RunFrames(10);
        for (var i = 0; i < before.Count; i++)
        {
            // Removing the starting rotation from the left leaves the turn in the object's own
            // axes, so a turner that was laid out at an angle is judged like the rest.
            var turned = Quaternion.Inverse(before[i]) * props.Turners[i].Transform.LocalRotation;
            // rotateSpeed counts degrees per frame, not per second: a speed of 3 gives 30 degrees
            // after ten frames.
            var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(10 * props.Turners[i].rotateSpeed));
            // A quaternion and its negative are the same rotation, hence the absolute value. The
            // limit allows an error of about 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(turned, expected)) > 0.9999f);
        }
    }

    /// <summary>
    /// One case per level file found in the output folder, so an added level is checked without a
    /// change here.
    /// </summary>
    public static TheoryData<string> LevelFiles() => new(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "levels"), "pickdrop-*.json").Select(Path.GetFileName)!);

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void The_road_works_keep_off_every_driving_line_and_traffic_route(string file)
    {
        var (h, _, props) = Build();
        using var _h = h;
        var level = LevelFile.Load(Path.Combine(AppContext.BaseDirectory, "assets", "levels", file));
        var block = props.RoadWorks.GetInChildren<Collider>()!;
        var centre = block.Transform.Position;
        // Half the block's diagonal plus 8 m, which covers the block whichever way it is turned:
        // half sizes 3 and 4 give 5 + 8 = 13.
        var reach = new Vector2(block.HalfSize.X, block.HalfSize.Z).Length() + 8f;
        // Takes the routes of all the level's legs as well as its traffic lanes.
        var lines = level.Legs.Select(l => l.Route).Concat(level.Traffic.Select(t => t.Points));
        foreach (var line in lines)
        {
            var d = MountainBuilder.DistanceToPolyline(centre, line);
            Assert.True(d > reach, $"{file}: a line passes {d:F1} m from the road works");
        }
    }

    [Fact]
    public void The_props_stay_small()
    {
        var (h, _, props) = Build();
        using var _h = h;
        // The lower bound catches props that were not built, the upper one keeps them cheap to
        // draw.
        Assert.InRange(props.VertexCount, 1000, 8000);
    }

    [Fact]
    public void The_props_refuse_a_root_that_does_not_hold_the_world()
    {
        var (h, parts, _) = Build();
        using var _h = h;
        // Belongs to the same scene but is not above the world's parts, which is what the builder
        // must reject, naming the root in its message.
        var stray = new GameObject(h.Scene, "elsewhere");
        var e = Assert.Throws<ArgumentException>(() => EffectsLayout.BuildProps(h.Scene, stray, parts, new WorldMaterials()));
        Assert.Contains("elsewhere", e.Message);
    }

    /// <summary>
    /// Walks up from the parent, so the object itself is not included and one without a parent
    /// yields nothing.
    /// </summary>
    private static IEnumerable<GameObject> Ancestors(GameObject g)
    {
        for (var p = g.Parent; p is not null; p = p.Parent)
        {
            yield return p;
        }
    }
}
