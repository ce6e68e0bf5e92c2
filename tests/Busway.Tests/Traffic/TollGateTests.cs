using System.Numerics;
using Busway.Layout.Levels;
using Busway.Layout.Traffic;
using Busway.Layout.World;
using Busway.World;
using Busway.World.Traffic;
using static Busway.Tests.Traffic.TrafficRig;
using static Busway.Tests.World.WorldFixture;

namespace Busway.Tests.Traffic;

public sealed class TollGateTests
{
    private static readonly Vector3 BusAway = new(500f, 0f, 260f);
    private static readonly Vector3 BusAwayTo = new(500f, 0f, 261f);
    private const float Step = Harness.GameHarness.Step;

    /// <summary>The way a vehicle drives through a plaza lane: +1 east, -1 west.</summary>
    private static float FrontX(TrafficVehicle v, int way) => v.Object.Transform.Position.X + way * Front(v);

    private static float RearX(TrafficVehicle v, int way) => v.Object.Transform.Position.X - way * Front(v);

    [Theory]
    // The country road's traffic: westbound through lane 8, on waypoints and on a spline.
    [InlineData(8, -1, "agent")]
    [InlineData(8, -1, "path")]
    // Eastbound through another level's lane.
    [InlineData(3, 1, "agent")]
    public void Traffic_waits_at_the_closed_arm_pays_and_passes_only_under_the_open_arm_which_comes_down_behind_it(int lane, int way, string mover)
    {
        var z = WorldMap.TollLaneZ(lane);
        var armX = WorldMap.TollArmX(lane);
        var (x0, x1) = way < 0 ? (640, 480) : (480, 640);
        var (h, rig) = Scene(Catalog($$"""{ "group": "stooop", "mover": "{{mover}}", "points": [[{{x0}}, {{z}}], [{{x1}}, {{z}}]], "speed": 10, "vehicles": 1, "loop": false }"""),
            BusAway, BusAwayTo, 0f, toll: true);
        using var run = h;
        var gate = rig.Parts.TollGates[lane - 1];
        Assert.Same(rig.Arms[lane - 1], gate.Arm);
        var car = rig.Parts.Vehicles[0];
        var arm = rig.Arms[lane - 1];

        h.RunUntil(() => Held(car), 15, "the car to stop at the booth");
        // The booth sees it on its next step.
        Assert.Equal(TollGate.Phase.Closed, gate.State);
        h.Frame();
        var short_ = way * (armX - FrontX(car, way));
        Assert.InRange(short_, 1f, 2.5f);
        Assert.Equal(TollGate.Phase.Paying, gate.State);
        Assert.Equal(0f, arm.ClipTime);

        // It pays for PaySeconds: the arm has not moved a frame before, and starts to rise at it.
        var frames = (int)MathF.Round(gate.PaySeconds / Step);
        h.RunFrames(frames - 1);
        Assert.Equal(TollGate.Phase.Paying, gate.State);
        Assert.Equal(0f, arm.ClipTime);
        h.RunFrames(1);
        Assert.Equal(TollGate.Phase.Rising, gate.State);
        h.RunFrames(1);
        Assert.True(arm.ClipTime > 0f);
        Assert.True(Held(car));

        // Through the lane: wherever the car is under the arm, the arm stands open.
        var passed = false;
        for (var i = 0; i < 60 * 15 && !passed; i++)
        {
            h.Frame();
            var front = way * (FrontX(car, way) - armX);
            var rear = way * (RearX(car, way) - armX);
            if (front > -0.2f && rear < 0.2f)
            {
                Assert.Equal(TollGate.UpTime, arm.ClipTime);
            }
            passed = rear > 8f;
        }
        Assert.True(passed, "the car should drive through the lane");
        h.RunUntil(() => gate.State == TollGate.Phase.Closed, 4, "the arm to come down behind the car");
        Assert.Equal(0f, arm.ClipTime);
        Assert.Equal(Quaternion.Identity, arm.Transform.LocalRotation);
        // No other arm moved, the level's own (tool_ani4 in level 1) least of all.
        for (var k = 0; k < 9; k++)
        {
            Assert.True(k == lane - 1 || rig.Arms[k].ClipTime == 0f && !rig.Arms[k].Enabled, $"tool_ani{k + 1} moved");
        }
    }

    [Fact]
    public void Traffic_in_the_bus_s_own_lane_waits_for_the_bus_s_barrier_and_never_moves_it()
    {
        // Level 1: the bus's barrier is tool_ani4 (lane 4); a car drives east through lane 4 ahead of the bus.
        var (h, rig) = Scene(Catalog($$"""{ "group": "stooop", "mover": "agent", "points": [[480, {{WorldMap.TollLaneZ(4)}}], [700, {{WorldMap.TollLaneZ(4)}}]], "speed": 8, "vehicles": 1, "loop": false }"""),
            BusAway, BusAwayTo, 0f, toll: true, pkLevel: 1);
        using var run = h;
        var gate = rig.Parts.TollGates[3];
        var car = rig.Parts.Vehicles[0];
        var arm = rig.Arms[3];
        h.RunUntil(() => Held(car), 15, "the car to stop at the booth");
        Assert.True(gate.IsBusLane);
        h.RunFor(8);
        Assert.True(Held(car));
        Assert.Equal(0f, arm.ClipTime);
        Assert.False(arm.Enabled);

        // The bus comes into the toll lane: its toll raises the barrier 3 s later, as always; then the car goes.
        var lane = Volume(h.Scene, "toolcube");
        rig.Toll!.OnTriggerEnter(lane);
        h.RunFor(3.5);
        Assert.True(Held(car), "the car should wait until the barrier stands open");
        h.RunUntil(() => !Held(car), 3, "the car to go under the raised barrier");
        Assert.InRange(arm.ClipTime, 1.6f, 2.4f);
        h.RunUntil(() => car.Object.Transform.Position.X > WorldMap.TollArmX(4) + 8f, 6, "the car to drive through");
        // The bus's toll alone moved the barrier: enabled for its 2-s window, then held up.
        Assert.False(arm.Enabled);
    }

    /// <summary>Puts the rig's bus standing in toll lane <paramref name="lane"/>, its front <paramref name="shortOfArm"/> metres short of the arm, facing the lane's way.</summary>
    private static void StandInLane(TrafficRig rig, int lane, float shortOfArm)
    {
        var way = WorldMap.TollLaneWay(lane);
        var bus = rig.Bus.Transform;
        bus.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f * way);
        bus.Position = new Vector3(WorldMap.TollArmX(lane) - way * (shortOfArm + Busway.Art.BusModel.BodyFrontZ), 0f, WorldMap.TollLaneZ(lane));
    }

    [Theory]
    // lane (level 1 pays at lane 4)
    [InlineData(3)]   // eastbound, south of the lane to pay at
    [InlineData(7)]   // westbound: its arm is at the plaza's west side
    public void A_bus_standing_in_a_booth_lane_gets_its_arm_up_three_seconds_after_coming_in_until_it_has_gone(int lane)
    {
        var (h, rig) = Scene(Catalog(""), BusAway, BusAwayTo, 0f, toll: true, pkLevel: 1);
        using var run = h;
        var gate = rig.Parts.TollGates[lane - 1];
        var arm = rig.Arms[lane - 1];
        var sound = rig.Toll!.door_sound!;
        Assert.False(gate.IsBusLane);
        StandInLane(rig, lane, 2f);
        // The first step that sees the bus in the lane starts its wait: not yet a step before 3 s, rising at it.
        h.RunUntil(() => gate.BusAtBooth!.Inside, 1, "the lane's box to see the bus");
        var frames = (int)MathF.Round(toool.RaiseDelaySeconds / Step);
        h.RunFrames(frames - 1);
        Assert.Equal((TollGate.Phase.Closed, 0, 0f), (gate.State, sound.PlayCount, arm.ClipTime));
        h.RunFrames(1);
        Assert.Equal((TollGate.Phase.Rising, 1), (gate.State, sound.PlayCount));
        h.RunUntil(() => gate.State == TollGate.Phase.Open, 2.5, "the arm to stand open");
        h.RunFor(10);
        Assert.Equal((TollGate.Phase.Open, TollGate.UpTime), (gate.State, arm.ClipTime));
        // Gone: the arm comes down once the lane has been clear for a moment, and stays down.
        rig.Bus.Transform.Position = BusAway;
        h.RunFor(gate.ClearSeconds + 0.1);
        Assert.Equal(TollGate.Phase.Lowering, gate.State);
        h.RunFor(2.5);
        Assert.Equal((TollGate.Phase.Closed, 0f, 1), (gate.State, arm.ClipTime, sound.PlayCount));
    }

    [Fact]
    public void A_bus_gone_from_the_booth_lane_before_its_wait_is_up_leaves_the_arm_down_and_coming_back_starts_the_wait_again()
    {
        var (h, rig) = Scene(Catalog(""), BusAway, BusAwayTo, 0f, toll: true, pkLevel: 1);
        using var run = h;
        var gate = rig.Parts.TollGates[2];
        StandInLane(rig, 3, 6f);
        h.RunFor(2.5);
        rig.Bus.Transform.Position = BusAway;
        h.RunFor(5);
        Assert.Equal((TollGate.Phase.Closed, 0f), (gate.State, rig.Arms[2].ClipTime));
        StandInLane(rig, 3, 6f);
        h.RunFor(2.9);
        Assert.Equal(TollGate.Phase.Closed, gate.State);
        h.RunFor(0.2);
        Assert.Equal(TollGate.Phase.Rising, gate.State);
    }

    [Fact]
    public void A_bus_facing_against_the_lane_s_way_is_not_served()
    {
        // Over the middle island at the plaza's east end, going east: its rear is in westbound lane 6's stretch.
        var (h, rig) = Scene(Catalog(""), BusAway, BusAwayTo, 0f, toll: true, pkLevel: 1);
        using var run = h;
        var gate = rig.Parts.TollGates[5];
        var bus = rig.Bus.Transform;
        bus.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        bus.Position = new Vector3(WorldMap.TollX + 10f, 0f, WorldMap.TollLaneZ(6) - 2f);
        h.RunFor(1);
        Assert.True(gate.BusAtBooth!.Inside);
        h.RunFor(toool.RaiseDelaySeconds + 2);
        Assert.Equal((TollGate.Phase.Closed, 0f), (gate.State, rig.Arms[5].ClipTime));
    }

    [Fact]
    public void In_the_lane_to_pay_at_the_booth_leaves_the_arm_to_the_bus_s_own_toll()
    {
        var (h, rig) = Scene(Catalog(""), BusAway, BusAwayTo, 0f, toll: true, pkLevel: 1);
        using var run = h;
        var gate = rig.Parts.TollGates[3];
        Assert.True(gate.IsBusLane);
        StandInLane(rig, 4, 2f);
        h.RunFor(8);
        // The rig has no "toolcube" volume: nothing raised lane 4's arm, and the booth did not either.
        Assert.Equal((0f, 0, false), (rig.Arms[3].ClipTime, rig.Toll!.door_sound!.PlayCount, rig.Arms[3].Enabled));
    }

    [Fact]
    public void Every_shipped_bus_route_and_traffic_line_goes_through_its_toll_lane_the_way_the_lane_runs()
    {
        // A lane's booth and arm face one way (eastbound lanes 1 to 5, westbound 6 to 9): going
        // the other way a vehicle would meet the arm before the booth, and a bus's traffic head on.
        var lines = new List<(string What, List<Vector2> Line)>();
        foreach (var file in Shipped.Files)
        {
            lines.AddRange(file.Legs.Select(leg => ($"pickdrop-{file.Level:00}.json: the bus", leg.Route.Select(p => new Vector2(p.X, p.Z)).ToList())));
            lines.AddRange(file.Traffic.Select(route => ($"pickdrop-{file.Level:00}.json: traffic of {route.Group}", route.Points.Select(p => new Vector2(p.X, p.Z)).ToList())));
        }
        var passes = 0;
        foreach (var (what, line) in lines)
        {
            foreach (var (lane, way) in Passes(line))
            {
                passes++;
                Assert.True(WorldMap.TollLaneWay(lane) == way, $"{what} drives {(way < 0 ? "west" : "east")} through toll lane {lane}, against the lane's way");
            }
        }
        Assert.True(passes >= 12, $"only {passes} passes through the plaza");
    }

    /// <summary>Where a line goes through the plaza's lanes (at the plaza's middle) and which way.</summary>
    private static IEnumerable<(int Lane, int Way)> Passes(List<Vector2> line)
    {
        for (var i = 1; i < line.Count; i++)
        {
            var (a, b) = (line[i - 1], line[i]);
            if ((a.X - WorldMap.TollX) * (b.X - WorldMap.TollX) > 0f || a.X == b.X)
            {
                continue;
            }
            var z = a.Y + (b.Y - a.Y) * (WorldMap.TollX - a.X) / (b.X - a.X);
            if (WorldMap.TollLaneAt(z) is var lane and > 0)
            {
                yield return (lane, b.X > a.X ? 1 : -1);
            }
        }
    }
}
