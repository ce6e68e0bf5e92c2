using System.Numerics;
using Busway.Drive.Guidance;
using Busway.Layout.Levels;
using Busway.Layout.World;
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Platform.Render;
using Busway.Platform.Vehicle;
using Busway.Progress;
using Busway.Tests.Harness;
using Busway.Tests.World;

namespace Busway.Tests.Layout;

/// <summary>The world as it is built with the campaign's stops: its guard rails and the rocks on the mountain road's shoulders, built once for the class.</summary>
public sealed class RoadsideFixture
{
    public RoadsideFixture()
    {
        WorldParts parts = null!;
        var rocks = new List<(Vector2 At, float Reach)>();
        using (var h = WorldFixture.Load(s => parts = WorldBuilder.Build(s, new GameObject(s, "world"), new WorldMaterials(),
            StopSites.Of(LevelCatalog.Load(LevelCatalog.DefaultFolder)))))
        {
            h.Scene.Walk(go =>
            {
                if (go.Tag == Tags.Rock && go.Get<Collider>() is { } c)
                {
                    rocks.Add((new Vector2(go.Transform.Position.X, go.Transform.Position.Z), new Vector2(c.HalfSize.X, c.HalfSize.Z).Length()));
                }
            });
        }
        Rails = parts.GuardRails;
        Rocks = rocks;
    }

    public IReadOnlyList<(Vector2 A, Vector2 B)> Rails { get; }

    /// <summary>Each rock pile's middle and the reach of its volume from there, metres.</summary>
    public IReadOnlyList<(Vector2 At, float Reach)> Rocks { get; }
}

/// <summary>
/// The chevron boards of every route: a row on the outside of every bend that has an advisory
/// speed, each off the road and clear of the guard rails, the rocks, the route's own signs and
/// stops and the driving line, facing the bus as it comes up to it; drawn so that they read at night.
/// </summary>
public sealed class BendBoardTests(RoadsideFixture world) : IClassFixture<RoadsideFixture>
{
    /// <summary>Every route: the country road's double bend either way, the mountain's bends up and down, and route 2 with none.</summary>
    public static TheoryData<int> Levels => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Boards_stand_on_the_outside_of_every_bend_off_the_road_clear_of_all_and_facing_the_bus(int level)
    {
        var file = LevelCatalog.Load(LevelCatalog.DefaultFolder).For(level);
        var bends = RoadBends.Of(file);
        var boards = BendBoards.Of(file, bends);
        var stops = StopSites.Of(file);
        foreach (var bend in bends)
        {
            var leg = file.Legs[bend.Leg];
            var where = $"route {level} leg {bend.Leg + 1}, the bend at {bend.Apex:F0} m";
            var row = boards.Where(b => ReferenceEquals(b.Bend, bend)).Select(b => (Board: b, Along: Nearest(leg, b.At).Along)).ToList();
            Assert.True(row.Count >= 4, $"{where}: {row.Count} boards");
            // From before the bend begins to beyond its end.
            Assert.True(row.Min(r => r.Along) < bend.From && row.Max(r => r.Along) > bend.To + 5f, $"{where}: the boards run from {row.Min(r => r.Along):F0} to {row.Max(r => r.Along):F0} m");
            foreach (var (board, along) in row)
            {
                var at = $"{where}: the board at ({board.At.X:F1}, {board.At.Y:F1})";
                Assert.Equal(bend.Right, board.PointsRight);

                // On the outside: left of the line in a bend to the right.
                var (p, heading) = leg.PointAt(along);
                var h = MathUtil.Rad(heading);
                var right = new Vector2(MathF.Cos(h), -MathF.Sin(h));
                var side = Vector2.Dot(board.At - new Vector2(p.X, p.Z), right);
                Assert.True(bend.Right ? side < 0f : side > 0f, $"{at} stands on the inside of the bend");

                // Off the road and its kerbs: its foot and both edges of its face on grass.
                var v = MathUtil.Rad(board.ViewHeading);
                var across = new Vector2(MathF.Cos(v), -MathF.Sin(v)) * (BendBoards.Width / 2f);
                foreach (var q in new[] { board.At, board.At + across, board.At - across })
                {
                    Assert.True(WorldGround.At(q) == Ground.Grass, $"{at}: ({q.X:F1}, {q.Y:F1}) is {WorldGround.At(q)}");
                }

                // Clear of the guard rails, the rocks, the route's stops and turn signs, and the driving line.
                foreach (var (a, b) in world.Rails)
                {
                    Assert.True(DistanceToSegment(board.At, a, b) > BendBoards.Width / 2f + 0.3f, $"{at} stands in the guard rail from {a} to {b}");
                }
                foreach (var (rock, reach) in world.Rocks)
                {
                    Assert.True(Vector2.Distance(board.At, rock) > reach + 0.5f, $"{at} stands in the rocks at {rock}");
                }
                foreach (var stop in stops)
                {
                    Assert.True(Vector2.Distance(board.At, stop.Shelter) > 8f, $"{at} stands by the stop at {stop.Shelter}");
                }
                foreach (var sign in TurnSignPosts(file))
                {
                    Assert.True(Vector2.Distance(board.At, sign) > 2f, $"{at} stands by the turn sign at {sign}");
                }
                // More than 2 m beyond the side of a bus that keeps to the line, its whole face included.
                foreach (var other in file.Legs)
                {
                    var off = Nearest(other, board.At).Off;
                    Assert.True(off - BendBoards.Width / 2f - BusDimensions.Width / 2f > 2f, $"{at} is {off:F1} m from the driving line");
                }

                // Facing the bus coming up to it: its face looks at the line 15 to 40 m before it, within 40 degrees.
                var face = -new Vector2(MathF.Sin(v), MathF.Cos(v));
                for (var back = 15f; back <= 40f; back += 5f)
                {
                    var (seen, _) = leg.PointAt(along - back);
                    var towards = Vector2.Normalize(new Vector2(seen.X, seen.Z) - board.At);
                    Assert.True(Vector2.Dot(face, towards) > MathF.Cos(MathUtil.Rad(40f)), $"{at} turns away from the bus {back} m before it");
                }
            }
        }
        // Boards stand at bends and nowhere else.
        Assert.Equal(boards.Count, boards.Count(b => bends.Contains(b.Bend)));
    }

    [Fact]
    public void The_boards_faces_are_drawn_in_the_road_signs_material_which_shines_at_night()
    {
        // Route 8 runs at night.
        using var h = GameHarness.Level(GameMode.PickDrop, 8, noAds: true);
        h.RunFrames(2);
        var route = h.Find<Busway.Drive.gameplay>().pk_level8;
        Assert.True(route.ActiveInHierarchy);
        var faces = (route.Find("bend_boards") ?? throw new Xunit.Sdk.XunitException("route 8 has no bend boards: " + string.Join(", ", route.Children.Select(c => c.Name).Distinct()))).Components.OfType<MeshRenderer>().ToList();
        Assert.NotEmpty(faces);
        // The turn signs' faces are drawn in the road signs' material.
        var signs = new List<MeshRenderer>();
        h.Scene.Walk(go =>
        {
            if (go.Tag is Tags.TurnLeft or Tags.TurnRight && go.Parent == route)
            {
                signs.AddRange(go.Children.SelectMany(c => c.Components.OfType<MeshRenderer>()));
            }
        });
        var material = signs.Select(r => r.Material!).Distinct().Single(m => m.Name == "signs");
        Assert.All(faces, r => Assert.Same(material, r.Material));
        Assert.True(material.Unlit, "the signs' material does not shine at night");
    }

    /// <summary>Where the posts of the route's turn signs stand: right of the line at their prompts.</summary>
    private static IEnumerable<Vector2> TurnSignPosts(LevelFile file)
    {
        foreach (var leg in file.Legs)
        {
            foreach (var e in leg.Events.Where(e => e.Tag is Tags.TurnLeft or Tags.TurnRight))
            {
                var (p, heading) = leg.PointAt(e.At);
                var h = MathUtil.Rad(heading);
                yield return new Vector2(p.X, p.Z) + new Vector2(MathF.Cos(h), -MathF.Sin(h)) * (e.Width / 2f + 1.6f);
            }
        }
    }

    private static (float Along, float Off) Nearest(RouteLeg leg, Vector2 p) => RouteLine.Project(leg, p, 0f, leg.Length);

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
