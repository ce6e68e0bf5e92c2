using System.Numerics;
using Busway.Drive;
using Busway.Layout.Levels;
using Busway.Layout.Traffic;
using Busway.Platform.Core;
using Busway.Platform.Movers;
using Busway.Platform.Physics;
using Busway.Platform.Render;
using Busway.Progress;
using Busway.TestKit;
using Busway.Tests.Harness;
using Busway.World;
using Busway.World.Traffic;

namespace Busway.Tests.Traffic;

public sealed class TrafficTests
{
    /// <summary>
    /// Goes through LevelCatalog.Load on each read, so a test that needs it more than once may keep
    /// the result.
    /// </summary>
    private static LevelCatalog Shipped => TrafficRig.Shipped;

    [Fact]
    public void Every_route_gets_its_vehicles_with_the_matching_mover_and_hold()
    {
        using var h = GameHarness.Level(GameMode.PickDrop, 1);
        var g = h.Find<gameplay>();
        var groups = new TrafficGroups(g.car2, g.motor_cars, g.motor_cars2, g.mountain_trafic, g.stooop);
        foreach (var group in LevelFile.TrafficGroups)
        {
            // The scene is loaded for level 1, yet the expected counts sum the routes of all level
            // files: the groups hold the vehicles of every level together.
            var routes = Shipped.Files.SelectMany(f => f.Traffic).Where(t => t.Group == group).ToList();
            // Children without a body are not vehicles and would upset the counts below.
            var cars = groups.Of(group).Children.Where(c => c.Get<RigidBody>() is not null).ToList();
            // Counts a car when its stop script points at the mover on the same object and the
            // other kind of mover is absent; a script wired to a neighbour's mover would leave the
            // count short.
            Assert.Equal(routes.Where(r => r.Mover == "agent").Sum(r => r.Vehicles), cars.Count(c => c.Get<traficstop>() is { } t && t.stp == c.Get<AgentMover>() && c.Get<PathMover>() is null));
            Assert.Equal(routes.Where(r => r.Mover == "path").Sum(r => r.Vehicles), cars.Count(c => c.Get<splinstop>() is { } t && t.stp == c.Get<PathMover>() && c.Get<AgentMover>() is null));
            foreach (var c in cars)
            {
                Assert.True(c.Get<RigidBody>()!.IsKinematic);
                Assert.False(c.Get<Collider>()!.IsTrigger);
                Assert.Equal("backcube", c.Find("backcube")!.Tag);
            }
        }
        Assert.Same(g.car2.Find("stp")!.Get<AgentMover>(), g.stp);
        // Keeps the comparisons above from passing as zero equals zero, should the level files
        // lose their traffic.
        Assert.InRange(Shipped.Files.SelectMany(f => f.Traffic).Sum(t => t.Vehicles), 10, 100);
    }

    [Theory]
    [InlineData(VehicleKind.Hatchback)]
    [InlineData(VehicleKind.Saloon)]
    [InlineData(VehicleKind.Van)]
    [InlineData(VehicleKind.Taxi)]
    [InlineData(VehicleKind.Pickup)]
    [InlineData(VehicleKind.Motorbike)]
    public void Vehicle_models_are_low_poly_and_shared(VehicleKind kind)
    {
        // Asked for again below with the same arguments, it must return the very same instance, so
        // that vehicles of one look share a mesh.
        var mesh = TrafficModels.Get(kind, 2);
        Assert.InRange(mesh.VertexCount, 100, 600);
        Assert.Same(mesh, TrafficModels.Get(kind, 2));
        // Standing on the ground, about as long as the collider says.
        Assert.InRange(mesh.BoundsMin.Y, -0.05f, 0.05f);
        // The length runs along Z, the driving direction, and may differ from the nominal one by
        // 0.2 below to 0.3 above.
        Assert.InRange(mesh.BoundsMax.Z - mesh.BoundsMin.Z, TrafficModels.Length(kind) - 0.2f, TrafficModels.Length(kind) + 0.3f);
    }

    [Fact]
    public void A_car_following_the_bus_queues_in_its_zone_and_goes_on_at_five_when_the_bus_leaves()
    {
        // The bus stands 40 m up the lane; a car at 10 m/s comes up behind it.
        var (h, rig) = TrafficRig.Scene("""{ "group": "car2", "mover": "agent", "points": [[0, 0], [0, 400]], "speed": 10, "vehicles": 1, "loop": false }""",
            new Vector3(0f, 0f, 40f), new Vector3(0f, 0f, 400f), 0f);
        using var _ = h;
        var car = rig.Parts.Vehicles[0];
        h.RunUntil(() => car.Agent!.Waiting, 10, "the car to be held behind the bus");
        Assert.Equal(0f, car.Agent!.Speed);
        // The box reaches 6.35 behind the bus's origin, so with the bus at 40 the rear is at 33.65
        // and the car's front must stop between 24.65 and 26.65.
        var busRear = rig.Bus.Transform.Position.Z - 6.35f;
        var front = car.Object.Transform.Position.Z + TrafficModels.Length(car.Kind) / 2f;
        Assert.InRange(busRear - front, 7f, 9f);
        h.RunFor(3);
        Assert.True(car.Agent.Waiting);
        // Equal to three decimals after three more seconds: a held car must not creep.
        Assert.Equal(front, car.Object.Transform.Position.Z + TrafficModels.Length(car.Kind) / 2f, 3);

        rig.BusMover.ChangeSpeed(8f);
        h.RunUntil(() => !car.Agent.Waiting, 5, "the car to be released");
        // The release sets 5, not the route's speed of 10.
        Assert.Equal(5f, car.Agent.Speed);
        h.RunFor(3);
        // Speed is the target and CurrentSpeed what the car really does, so it gets three seconds
        // to pull away.
        Assert.True(car.Agent.CurrentSpeed > 4.5f);
    }

    [Theory]
    [InlineData("agent")]
    [InlineData("path")]
    public void A_vehicle_is_never_held_by_its_own_zone_and_a_follower_queues_behind_it(string mover)
    {
        // Two vehicles on one line; the first stops at the line's end, the second queues behind it.
        var (h, rig) = TrafficRig.Scene($$"""{ "group": "car2", "mover": "{{mover}}", "points": [[0, 0], [0, 120]], "speed": 8, "vehicles": 2, "loop": false }""",
            new Vector3(300f, 0f, 0f), new Vector3(300f, 0f, 1f), 0f);
        using var _ = h;
        // Vehicles further along the line have the higher index, so the second one leads. The bus
        // is parked at x = 300, out of reach of this lane.
        var lead = rig.Parts.Vehicles[1];
        var follow = rig.Parts.Vehicles[0];
        bool Held(TrafficVehicle v) => v.Agent?.Waiting ?? v.Path!.Paused;
        // Steps 240 frames singly, so a hold that lasts just one frame is caught as well.
        for (var i = 0; i < 60 * 4; i++)
        {
            h.Frame();
            Assert.False(Held(lead), "the leader held itself");
        }
        // The line is 120 long and driven at 8, at most 15 seconds from end to end, so both
        // vehicles have come to rest by now.
        h.RunFor(20);
        Assert.False(Held(lead));
        Assert.True(Held(follow), "the follower should queue in the leader's zone");
        // Bumper to bumper: the distance between centres less half of each length. Centres 14
        // apart with two 4 m vehicles would give 10.
        var gap = lead.Object.Transform.Position.Z - follow.Object.Transform.Position.Z - TrafficModels.Length(lead.Kind) / 2f - TrafficModels.Length(follow.Kind) / 2f;
        // The zone starts ZoneGap behind the leader and is ZoneLength deep, and the follower's
        // front must have stopped inside it.
        Assert.InRange(gap, TrafficLayout.ZoneGap, TrafficLayout.ZoneGap + TrafficLayout.ZoneLength);
    }

    [Fact]
    public void Cross_traffic_waits_short_of_the_bus_route_while_the_bus_passes_and_is_always_let_go()
    {
        // A lane along x crossing the bus's line (x = 500, northbound) at z = 100; the bus drives through.
        var (h, rig) = TrafficRig.Scene("""{ "group": "car2", "mover": "agent", "points": [[420, 100], [800, 100]], "speed": 10, "vehicles": 2, "loop": false }""",
            new Vector3(500f, 0f, 10f), new Vector3(500f, 0f, 300f), 0f);
        using var _ = h;
        // The junction comes from the lane meeting the level's route at x = 500, which Catalog
        // lays down; where the bus stands plays no part in it.
        Assert.Single(rig.Parts.Junctions);
        var car = rig.Parts.Vehicles[0];
        var hold = rig.Parts.Junctions[0];
        // The bus stands 90 m short: the crossing is free and the car goes through.
        h.RunFor(1);
        Assert.False(hold.Near());
        // Now the bus is close: the zone is on, the car waits short of the crossing.
        rig.Bus.Transform.Position = new Vector3(500f, 0f, 70f);
        h.RunUntil(() => car.Agent!.Waiting, 15, "the cross car to wait for the bus");
        var front = car.Object.Transform.Position.X + TrafficModels.Length(car.Kind) / 2f;
        // The limit works out at 495.8, measured at the car's front bumper and not at its centre.
        Assert.True(front < 500f - 1.3f - 0.9f - 2f, $"the waiting car's front at {front:F1} is in the bus's way");
        h.RunFor(5);
        Assert.True(car.Agent!.Waiting);
        // The bus drives through and away: the car is let go, however it was held.
        rig.BusMover.ChangeSpeed(10f);
        // At 130 the bus's rear is at 123.65, well beyond the lane at 100.
        h.RunUntil(() => rig.Bus.Transform.Position.Z > 130f, 20, "the bus to pass the crossing");
        h.RunUntil(() => !car.Agent.Waiting, 3, "the cross car to be let go");
        // A release alone would not show that the car moves, so it has to get 20 m past the bus's
        // line.
        h.RunUntil(() => car.Object.Transform.Position.X > 520f, 20, "the cross car to cross");
    }

    [Fact]
    public void A_bus_turning_into_a_lane_its_route_shares_with_traffic_never_holds_the_vehicle_ahead_of_it()
    {
        // Route 10 turns left from x = 97 into the eastbound lane at z = -203, which car2's loop
        // shares with it towards its next crossing; the bus once stood here at 158 degrees, half
        // round the corner, behind a van that the zone held for it.
        var (h, rig) = TrafficRig.Scene(Shipped, new Vector3(100.07f, 0f, -197.92f), new Vector3(100.07f + MathF.Sin(MathUtil.Rad(157.9f)), 0f, -197.92f + MathF.Cos(MathUtil.Rad(157.9f))), 0f, pkLevel: 10);
        using var _ = h;
        h.RunFor(0.2);
        var shared = rig.Parts.Junctions.Where(j => (j.SharedLaneLevels & (1 << 10)) != 0).ToList();
        Assert.Contains(shared, j => Vector2.Distance(Flat(j.Zone!.Home), new Vector2(114.4f, -203f)) < 1f);

        // Every such zone of every route, with the bus behind it on its lane: straight in it, or
        // turning in from the side at any angle up to square; the zone holds nothing.
        foreach (var hold in rig.Parts.Junctions.Where(j => j.SharedLaneLevels != 0))
        {
            var zone = Flat(hold.Zone!.Home);
            var lane = Vector2.Normalize(Flat(Vector3.Transform(Vector3.UnitZ, hold.Zone.Transform.Rotation)));
            var side = new Vector2(lane.Y, -lane.X);
            for (var level = 1; level <= 10; level++)
            {
                if ((hold.SharedLaneLevels & (1 << level)) == 0)
                {
                    continue;
                }
                Busway.Progress.PlayerChoices.Current.PickDropLevel = level;
                foreach (var (back, across, turned) in new[] { (8f, 0f, 0f), (15f, -5f, -25f), (15f, 5f, 25f), (30f, 0f, 0f), (12f, 6f, 80f), (50f, 0f, 0f) })
                {
                    var at = zone - lane * back + side * across;
                    var heading = MathUtil.Heading(new Vector3(lane.X, 0f, lane.Y)) + turned;
                    rig.Bus.Transform.Position = new Vector3(at.X, 0f, at.Y);
                    rig.Bus.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(heading));
                    Assert.False(hold.Near(), $"level {level}: the zone at {zone} holds traffic ahead of a bus {back} m behind it on its lane, {across} m aside, turned {turned} degrees");
                }
            }
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Fact]
    public void A_vehicle_in_a_crossing_zone_stays_held_when_another_zone_lets_it_go()
    {
        // The bus starts 30 m short of the crossing and stands, which keeps the crossing zone on
        // for the whole test.
        var (h, rig) = TrafficRig.Scene("""{ "group": "car2", "mover": "agent", "points": [[420, 100], [800, 100]], "speed": 10, "vehicles": 1, "loop": false }""",
            new Vector3(500f, 0f, 70f), new Vector3(500f, 0f, 300f), 0f);
        using var _ = h;
        var car = rig.Parts.Vehicles[0];
        h.RunUntil(() => car.Agent!.Waiting, 15, "the cross car to wait for the bus");
        // Another zone's end releases it (overlaps are not counted); the crossing zone takes it back.
        car.Object.Get<traficstop>()!.OnTriggerExit(rig.Parts.BusZone.Get<Collider>()!);
        Assert.False(car.Agent!.Waiting);
        // A short run is enough for the crossing zone to hold the car again, since the car is
        // still standing in it.
        h.RunFor(0.2);
        Assert.True(car.Agent.Waiting);
    }

    [Fact]
    public void Driving_with_all_traffic_running_allocates_nothing_per_frame()
    {
        // Every shipped route at once, every group on, the toll booths, and a bus driving level 1's line through the crossings.
        var line = Shipped.For(1).Route;
        // The first two points give the bus its position, heading and first waypoint; the loop
        // below appends the rest.
        var (h, rig) = TrafficRig.Scene(Shipped, line[0].ToWorld(), line[1].ToWorld(), 10f, toll: true);
        using var _ = h;
        foreach (var p in line.Skip(2))
        {
            rig.BusMover.Waypoints.Add(p.ToWorld());
        }
        // Warms the scene up, so that one-time allocations fall before the count starts.
        h.RunFor(3);
        var before = Allocations.Begin();
        h.RunFrames(300);
        var bytes = Allocations.Since(before);
        Assert.True(bytes == 0, $"300 frames allocated {bytes} bytes");
        // Guards against a hollow pass: a scene of standing vehicles could allocate nothing too,
        // so more than half must be moving.
        Assert.True(rig.Parts.Vehicles.Count(v => (v.Agent?.CurrentSpeed ?? v.Path!.CurrentSpeed) > 1f) > rig.Parts.Vehicles.Count / 2, "the traffic should be driving");
    }
}
