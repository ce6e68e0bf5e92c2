using System.Numerics;
using Busway.Cli;
using Busway.Drive;
using Busway.Layout.Parking;
using Busway.Platform.Physics;
using Busway.Progress;
using Busway.Tests.Harness;
using Xunit.Abstractions;

namespace Busway.Tests.Parking;

/// <summary>What every yard leaves a person driving it: room to spare on the way in.</summary>
internal static class YardRoom
{
    /// <summary>The least room between the bus's outline and any obstacle, anywhere on the way into a bay.</summary>
    public const float Margin = 0.5f;

    /// <summary>How many times the way into a bay may select reverse.</summary>
    public const int Reverses = 1;

    /// <summary>How far early or late a person may begin a turn at full lock and still keep <see cref="Margin"/>.</summary>
    public const float TurnSlack = 3f;

    /// <summary>How far past the end of a full-lock turn its sweep goes: the wheel is straightened there, then the person steers on.</summary>
    public const float AfterTurn = 3f;

    /// <summary>The bus's outline as the driving scene lays the bus out, read from the scene of a parking level.</summary>
    public static BusOutline OutlineOf(GameHarness h) => BusOutline.Of(h.Find<gameplay>().myplayer.Get<Collider>()!);
}

/// <summary>
/// Each yard driven by the built-in parking driver in the real driving scene, the bus's outline
/// (its body as built and its collider) swept along the way it really drove.
/// </summary>
public sealed class YardClearanceTests
{
    private readonly ITestOutputHelper _out;

    public YardClearanceTests(ITestOutputHelper output) => _out = output;

    public static TheoryData<int> Yards => new()
    {
        1, // wide bay straight ahead
        2, // a change of lane into a bay between coaches
        3, // reversing straight back between cars
        4, // a walled lane and a right turn into a bay across its end
        5, // a slalom
        6, // a left turn off a lane between coaches
        7, // the covered deck's L: a right-angle turn between pillars
        8, // a narrow lane with a jog into a shed
        9, // a slalom and a reverse round a corner
        10, // all of it at night: a turn, a lane and a reverse between pillars
    };

    [Theory]
    [MemberData(nameof(Yards))]
    public void The_built_in_driver_parks_keeping_half_a_metre_from_every_obstacle_with_at_most_one_reverse(int n)
    {
        using var h = GameHarness.Level(GameMode.Parking, n);
        h.RunFrames(2);
        var g = h.Find<gameplay>();
        var outline = YardRoom.OutlineOf(h);
        var yard = h.Obj("pr_level" + n);
        var obstacles = Clearance.Obstacles(yard);
        Assert.NotEmpty(obstacles);
        var boxes = obstacles.Select(Clearance.BoxOf).ToList();
        var session = new GameSession(null, null, null, h.Log);
        Busway.Autoplay.Autoplay.Attach(session, h.Config, GameMode.Parking, n);
        var closest = ClosestApproach.None;
        var reverses = 0;
        var inReverse = false;
        session.BeforeFrameHooks.Add(_ =>
        {
            var bus = g.myplayer.Transform;
            var (margin, near) = Clearance.Nearest(outline, bus.Position, bus.Forward, boxes, obstacles);
            if (margin < closest.Margin)
            {
                closest = new ClosestApproach(margin, near!.GameObject.Name, Clearance.Describe(bus.Position, bus.Forward, yard.Transform));
            }
            if (g.carspeed.CanReverse && !inReverse)
            {
                reverses++;
            }
            inReverse = g.carspeed.CanReverse;
        });

        var code = HeadlessHost.Run(h.Engine, session, 60L * 200);

        _out.WriteLine($"yard {n}: closest {closest}, {reverses} reverse(s)");
        Assert.True(code == 0, $"Yard {n}: the driver did not park ({session.StopReason}).");
        Assert.True(closest.Margin >= YardRoom.Margin, $"Yard {n}: the bus came within {closest}.");
        Assert.InRange(reverses, 0, YardRoom.Reverses);
    }
}

/// <summary>
/// Each yard whose way in turns a right angle, driven as a person at full lock from a standstill
/// would: the turn on the yard's full-lock line, and the same turn begun up to
/// <see cref="YardRoom.TurnSlack"/> early or late, swept with the bus's outline.
/// </summary>
public sealed class FullLockClearanceTests
{
    private readonly ITestOutputHelper _out;

    public FullLockClearanceTests(ITestOutputHelper output) => _out = output;

    /// <summary>The yards whose way in turns a right angle.</summary>
    private static readonly int[] Turning =
    {
        4, // right into a bay across the lane's end
        6, // left off a lane between coaches
        7, // right across the covered deck, between pillars
        9, // a reverse round a corner into a side bay
        10, // right into a lane, then a reverse left between pillars
    };

    public static TheoryData<int> TurningYards => new(Turning);

    [Theory]
    [MemberData(nameof(TurningYards))]
    public void Turning_at_full_lock_even_a_little_early_or_late_keeps_half_a_metre_from_every_obstacle(int n)
    {
        BusOutline outline;
        using (var game = GameHarness.Level(GameMode.Parking, n))
        {
            game.RunFrames(2);
            outline = YardRoom.OutlineOf(game);
        }
        using var fx = ParkingFixture.Load();
        var level = fx.Parts.Levels[n - 1];
        var line = level.FullLockLine;
        var obstacles = Clearance.Obstacles(level.Group);
        var yard = level.Group.Transform;

        var whole = Clearance.Sweep(outline, line, obstacles, yard);
        _out.WriteLine($"yard {n}: the full-lock line comes closest at {whole}");
        Assert.True(whole.Margin >= YardRoom.Margin, $"Yard {n}: the full-lock line comes within {whole}.");
        var reverseStretches = line.Where((p, i) => p.Reverse && (i == 0 || !line[i - 1].Reverse)).Count();
        Assert.InRange(reverseStretches, 0, YardRoom.Reverses);
        // It ends with the bus squarely in the bay.
        Assert.True(level.Check.Box.Contains(outline.At(line[^1].Centre, line[^1].Forward), 0.01f), $"Yard {n}: the full-lock line ends outside the bay.");

        var turns = Clearance.Turns(line);
        Assert.NotEmpty(turns);
        foreach (var turn in turns)
        {
            var worst = ClosestApproach.None;
            var worstEarly = 0f;
            for (var early = -YardRoom.TurnSlack; early <= YardRoom.TurnSlack + 1e-3f; early += 0.25f)
            {
                var c = Clearance.Sweep(outline, Clearance.TurnBegunAt(line, turn, early, YardRoom.AfterTurn), obstacles, yard);
                if (c.Margin < worst.Margin)
                {
                    worst = c;
                    worstEarly = early;
                }
            }
            var at = Clearance.Describe(line[turn.Start].Centre, line[turn.Start].Forward, yard);
            _out.WriteLine($"yard {n}: the turn from {at}, begun up to {YardRoom.TurnSlack} m early or late, comes closest at {worst} ({worstEarly:+0.00;-0.00} m early)");
            Assert.True(worst.Margin >= YardRoom.Margin, $"Yard {n}: the turn from {at} begun {worstEarly:+0.00;-0.00} m early comes within {worst}.");
        }
    }

    [Fact]
    public void Every_yard_whose_way_in_turns_a_right_angle_has_a_full_lock_line_and_the_others_none()
    {
        using var fx = ParkingFixture.Load();
        var turning = Turning.ToHashSet();
        foreach (var level in fx.Parts.Levels)
        {
            // The driver's plan turns a right angle where its direction swings one way by more than
            // 60 degrees without running straight between (the guiding axle's path swings back a
            // little where a turn ends, so the swing is summed with its sign).
            var plan = level.Plan.Points;
            var turnsSharply = false;
            var run = 0f;
            for (var i = 2; i < plan.Count; i++)
            {
                var a = plan[i - 1].Point - plan[i - 2].Point;
                var b = plan[i].Point - plan[i - 1].Point;
                var angle = MathF.Atan2(a.X * b.Z - a.Z * b.X, a.X * b.X + a.Z * b.Z) * 180f / MathF.PI;
                run = plan[i].Reverse == plan[i - 2].Reverse && MathF.Abs(angle) > 0.2f ? run + angle : 0f;
                turnsSharply |= MathF.Abs(run) > 60f;
            }
            Assert.True(turnsSharply == turning.Contains(level.Number), $"Yard {level.Number}: {(turnsSharply ? "turns a right angle" : "turns no right angle")} but is {(turning.Contains(level.Number) ? "" : "not ")}among the full-lock yards.");
            Assert.Equal(turning.Contains(level.Number), level.FullLockLine.Count > 0);
        }
    }
}

/// <summary>The distance the clearance tests measure with: true distances between boxes, not the separating-axis bound.</summary>
public sealed class ClearanceDistanceTests
{
    private static GroundBox Box(float x, float z, float degrees, float halfX, float halfZ)
    {
        var v = new Vector2(MathF.Sin(degrees * MathF.PI / 180f), MathF.Cos(degrees * MathF.PI / 180f));
        return new GroundBox(new Vector2(x, z), new Vector2(v.Y, -v.X), v, halfX, halfZ, 0f, 1f);
    }

    [Theory]
    // Side by side, 1 m apart.
    [InlineData(0f, 0f, 2f, 0f, 0f, 1f)]
    // Corner to corner on the diagonal: (0.5, 0.5) to (1.5, 1.5) is 1.41 m, where the axes' bound says 1.
    [InlineData(0f, 0f, 2f, 2f, 0f, 1.4142f)]
    // A square turned 45 degrees, its corner 0.5 m from the other's side.
    [InlineData(0f, 0f, 1.7071f, 0f, 45f, 0.5f)]
    // Overlapping by 0.25 m.
    [InlineData(0f, 0f, 0.75f, 0f, 0f, -0.25f)]
    public void Between_gives_the_shortest_distance_of_the_outlines(float ax, float az, float bx, float bz, float bDegrees, float expected)
    {
        var a = Box(ax, az, 0f, 0.5f, 0.5f);
        var b = Box(bx, bz, bDegrees, 0.5f, 0.5f);
        Assert.Equal(expected, Clearance.Between(a, b), 3);
    }
}
