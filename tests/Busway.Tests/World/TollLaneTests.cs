using System.Numerics;
using Busway.Art;
using Busway.Drive.Judge;
using Busway.Layout.Levels;
using Busway.Layout.World;
using Busway.Platform.Core;
using Busway.Platform.Render;
using Busway.Platform.Vehicle;
using Busway.Progress;
using Busway.Tests.Drive;
using Busway.Tests.Drive.Judge;
using Busway.Tests.Harness;
using Busway.World;

namespace Busway.Tests.World;

/// <summary>
/// On every route with a toll, the bus comes at walking pace into each plaza lane it can use (its
/// own way's lanes: the level's lane to pay at and the others) and comes to rest where a player
/// would say it stands in the lane at the booth: just past the island's nose, beside the booth,
/// at the line short of the arm, in the lane's middle or off to one side. Each time the arm must
/// rise (with the barrier's sound), stay up while the bus stands and while it drives under it,
/// and come down behind it; the judge must see no toll run. The bus moves as the game moves a
/// stopped bus (kinematic), so that the test puts it exactly where each case asks.
/// </summary>
public sealed class TollLaneTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void An_eastbound_bus_resting_anywhere_in_a_lane_at_the_booth_gets_the_arm_up(int level) => EveryLaneAndPlace(level);

    internal static void EveryLaneAndPlace(int level)
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, level);
        h.Body().IsKinematic = true;
        var route = h.Config.Levels.For(level);
        var way = RouteWay(route);
        var arms = h.Judge().TollArms;
        var sound = h.Find<toool>().door_sound!;
        var lanes = Enumerable.Range(1, WorldMap.TollLanes).Where(k => WorldMap.TollLaneWay(k) == way).ToList();
        Assert.Contains(LevelCatalog.TollLaneOf(level), lanes);
        foreach (var lane in lanes)
        {
            var arm = arms[lane - 1];
            var armX = WorldMap.TollArmX(lane);
            // Where the front comes to rest, along the lane's way: just past the island's nose,
            // the driver beside the booth (the driver sits 0.9 m behind the front), at the stop
            // line short of the arm; and how far off the lane's middle (+ towards the booth).
            var nose = WorldMap.TollX - way * WorldMap.TollIslandHalfLength;
            var places = new (string Where, float FrontX, float Aside)[]
            {
                ("just past the island's nose", nose + way * 0.5f, 0f),
                ("beside the booth, near it", WorldMap.TollX + way * (2f + 0.9f), 0.8f),
                ("at the line short of the arm, away from the booth", armX - way * 0.6f, -0.8f),
            };
            foreach (var (where, frontX, aside) in places)
            {
                var what = $"level {level}, lane {lane}{(lane == LevelCatalog.TollLaneOf(level) ? " (the lane to pay at)" : "")}, {where}";
                // Towards the booth: north of an eastbound lane, south of a westbound one.
                var z = WorldMap.TollLaneZ(lane) + aside * way;
                var runs = h.Count(Fault.TollRun);
                var plays = sound.PlayCount;
                Assert.True(Down(arm), $"{what}: the arm should be down before the bus comes");

                // At walking pace from 10 m back, slowing to rest.
                Drive(h, way, z, frontX - way * 10f, frontX, 5f);
                var rested = h.Engine.Time.Time;
                h.RunUntil(() => Up(arm), toool.RaiseDelaySeconds + toool.MoveSeconds + 0.5, $"{what}: the arm to rise");
                Assert.True(h.Engine.Time.Time - rested <= toool.RaiseDelaySeconds + toool.MoveSeconds + 0.1, what);
                Assert.Equal(plays + 1, sound.PlayCount);
                h.RunFor(2);
                Assert.True(Up(arm), $"{what}: the arm should stay up while the bus stands");

                // On through the lane, the arm up all the while any of the bus is under it.
                var rearPast = armX + way * (BusDimensions.Length + 1f);
                Drive(h, way, z, frontX, rearPast, 10f, whileDriving: front =>
                {
                    var rear = front - way * BusDimensions.Length;
                    Assert.True(way * (rear - armX) > 0.2f || Up(arm), $"{what}: the arm came down on the bus, its rear {way * (armX - rear):F2} m short of the arm");
                });
                Assert.Equal(runs, h.Count(Fault.TollRun));
                h.RunUntil(() => Down(arm), 4, $"{what}: the arm to come down behind the bus");
                // Away, before the next case brings the bus back.
                Drive(h, way, z, rearPast, rearPast + way * 10f, 20f, rest: false);
                h.RunFor(1);
            }
        }
    }

    /// <summary>Up as the judge sees it: risen, not yet on the way down.</summary>
    private static bool Up(Animator arm) => arm.ClipTime is >= 1.6f and <= 2.4f;

    private static bool Down(Animator arm) => arm.ClipTime is <= 0.05f or >= 3.95f;

    /// <summary>The way the level's route goes through the plaza: +1 east, -1 west.</summary>
    private static int RouteWay(LevelFile route)
    {
        foreach (var leg in route.Legs)
        {
            var cube = leg.Events.FirstOrDefault(e => e.Tag == Tags.TollCube);
            if (cube is not null)
            {
                return leg.PointAt(cube.At + 1f).Point.X > leg.PointAt(cube.At - 1f).Point.X ? 1 : -1;
            }
        }
        throw new Xunit.Sdk.XunitException($"level {route.Level} has no toll");
    }

    /// <summary>
    /// Moves the bus, facing its way, with its front from <paramref name="fromX"/> to
    /// <paramref name="toX"/> at up to <paramref name="kmh"/>, braking gently to rest at the end
    /// unless told not to; <paramref name="whileDriving"/> is checked every frame with the front's x.
    /// </summary>
    private static void Drive(GameHarness h, int way, float z, float fromX, float toX, float kmh, bool rest = true, Action<float>? whileDriving = null)
    {
        var bus = h.G().myplayer.Transform;
        bus.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(way > 0 ? 90f : 270f));
        var front = fromX;
        bus.Position = new Vector3(front - way * BusModel.BodyFrontZ, 0f, z);
        h.Frame();
        while (way * (toX - front) > 0.001f)
        {
            var left = way * (toX - front);
            var speed = MathF.Min(kmh / 3.6f, rest ? MathF.Max(0.05f, MathF.Sqrt(2f * 0.6f * left)) : float.MaxValue);
            front += way * MathF.Min(left, speed * GameHarness.Step);
            bus.Position = new Vector3(front - way * BusModel.BodyFrontZ, 0f, z);
            h.Frame();
            whileDriving?.Invoke(front);
        }
    }
}

/// <summary>The westbound routes of <see cref="TollLaneTests"/>, in a class of their own so that they run beside the eastbound ones.</summary>
public sealed class WestboundTollLaneTests
{
    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void A_westbound_bus_resting_anywhere_in_a_lane_at_the_booth_gets_the_arm_up(int level) => TollLaneTests.EveryLaneAndPlace(level);
}
