using System.Numerics;
using Busway.Layout.Traffic;
using Busway.Platform.Physics;
using Busway.World.Traffic;
using static Busway.Tests.Traffic.TrafficRig;

namespace Busway.Tests.Traffic;

public sealed class TrafficJunctionTests
{
    private static readonly Vector3 BusAway = new(500f, 0f, 260f);
    private static readonly Vector3 BusAwayTo = new(500f, 0f, 261f);

    /// <summary>Lanes that meet, each case one way traffic can run into traffic.</summary>
    public static TheoryData<string, string[]> Meetings => new()
    {
        // Two straight lanes crossing at (60, 60), one vehicle each arriving at the same moment, then more.
        { "crossing, arriving together", new[]
        {
            """{ "group": "car2", "mover": "agent", "points": [[0, 60], [400, 60]], "speed": 10, "vehicles": 3, "loop": false }""",
            """{ "group": "car2", "mover": "path", "points": [[60, 0], [60, 400]], "speed": 10, "vehicles": 3, "loop": false }""",
        } },
        // Two loops that cross twice: the queue at one crossing can reach back to the other.
        { "two loops crossing twice", new[]
        {
            """{ "group": "car2", "mover": "agent", "points": [[0, 0], [0, 60], [100, 60], [100, 0]], "speed": 9, "vehicles": 4 }""",
            """{ "group": "car2", "mover": "agent", "points": [[50, 30], [50, 90], [150, 90], [150, 30]], "speed": 8, "vehicles": 4 }""",
        } },
        // A lane that joins another and shares the rest of its road; the first vehicles reach the join together.
        { "merge", new[]
        {
            """{ "group": "car2", "mover": "agent", "points": [[0, 0], [0, 400]], "speed": 10, "vehicles": 3, "loop": false }""",
            """{ "group": "motor_cars", "mover": "path", "points": [[-36, 12], [0, 60], [0, 400]], "speed": 10, "vehicles": 3, "loop": false }""",
        } },
        // Two routes on one line, as two groups of the country road share it: laid out apart, they queue.
        { "one line, two routes", new[]
        {
            """{ "group": "stooop", "mover": "agent", "points": [[0, 0], [0, 600]], "speed": 10, "vehicles": 3, "loop": false }""",
            """{ "group": "motor_cars", "mover": "path", "points": [[0, 0], [0, 600]], "speed": 12, "vehicles": 3, "loop": false }""",
        } },
        // A loop that crosses itself half a lap on: of four vehicles, two reach the crossing together.
        { "figure of eight", new[]
        {
            """{ "group": "car2", "mover": "agent", "points": [[0, 0], [100, 100], [100, 0], [0, 100]], "speed": 9, "vehicles": 4 }""",
        } },
    };

    [Theory]
    [MemberData(nameof(Meetings))]
    public void Vehicles_where_lanes_meet_never_drive_through_each_other_and_none_waits_for_ever(string meeting, string[] routes)
    {
        var (h, rig) = Scene(Catalog(routes), BusAway, BusAwayTo, 0f);
        using var run = h;
        Assert.NotEmpty(rig.Parts.Places);
        var vehicles = rig.Parts.Vehicles;
        var boxes = vehicles.Select(v => v.Object.Get<Collider>()!).ToArray();
        var heldFor = new float[vehicles.Count];
        var travelled = new float[vehicles.Count];
        var last = vehicles.Select(v => v.Object.Transform.Position).ToArray();
        var longest = 0f;
        for (var frame = 0; frame < 60 * 35; frame++)
        {
            h.Frame();
            for (var i = 0; i < vehicles.Count; i++)
            {
                var pos = vehicles[i].Object.Transform.Position;
                travelled[i] += Vector3.Distance(pos, last[i]);
                last[i] = pos;
                heldFor[i] = Held(vehicles[i]) ? heldFor[i] + GameHarnessStep : 0f;
                longest = MathF.Max(longest, heldFor[i]);
                for (var j = i + 1; j < vehicles.Count; j++)
                {
                    var a = boxes[i].WorldBox;
                    var b = boxes[j].WorldBox;
                    var depth = GroundBox.Overlap(a, b, out _);
                    Assert.True(depth <= 0f, $"{meeting}: {vehicles[i].Object.Name} and {vehicles[j].Object.Name} overlap by {depth:F2} m at {pos.X:F1},{pos.Z:F1} after {frame / 60f:F1} s");
                }
            }
        }
        Assert.True(longest < 15f, $"{meeting}: a vehicle waited {longest:F1} s");
        for (var i = 0; i < vehicles.Count; i++)
        {
            Assert.True(travelled[i] > 80f, $"{meeting}: {vehicles[i].Object.Name} drove only {travelled[i]:F0} m in 35 s");
        }
    }

    private const float GameHarnessStep = Harness.GameHarness.Step;

    [Fact]
    public void A_lone_vehicle_drives_through_a_free_junction_without_a_stop()
    {
        // The crossing lane's only vehicle starts far beyond the crossing, so nothing else comes.
        var (h, rig) = Scene(Catalog(
            """{ "group": "car2", "mover": "agent", "points": [[0, 60], [400, 60]], "speed": 10, "vehicles": 1, "loop": false }""",
            """{ "group": "car2", "mover": "agent", "points": [[60, 0], [60, 30], [60, 400]], "speed": 10, "vehicles": 1, "loop": false }"""), BusAway, BusAwayTo, 0f);
        using var run = h;
        Assert.Single(rig.Parts.Places);
        var car = rig.Parts.Vehicles[0];
        var cross = rig.Parts.Vehicles[1];
        // Keep the crossing lane's vehicle back, standing, so the first car has the junction to itself.
        cross.Agent!.ChangeSpeed(0f);
        h.RunUntil(() => car.Object.Transform.Position.X > 80f, 12, "the car to cross");
        Assert.Equal(10f, car.Agent!.Speed);
        Assert.True(car.Agent.CurrentSpeed > 9.5f, $"the car slowed to {car.Agent.CurrentSpeed:F1} m/s on a free junction");
    }

    [Fact]
    public void A_vehicle_caught_in_the_box_by_its_own_stop_line_is_let_go()
    {
        // As at the start of a level: a car stands across its stop line with its front in the junction.
        var (h, rig) = Scene(Catalog(
            """{ "group": "car2", "mover": "agent", "points": [[0, 60], [400, 60]], "speed": 10, "vehicles": 1, "loop": false }""",
            """{ "group": "car2", "mover": "agent", "points": [[60, 0], [60, 400]], "speed": 10, "vehicles": 1, "loop": false }"""), BusAway, BusAwayTo, 0f);
        using var run = h;
        var junction = Assert.Single(rig.Parts.Places);
        var car = rig.Parts.Vehicles[0];
        var zone = junction.Zones.Single(z => MathF.Abs(z!.Home.Z - 60f) < 0.5f)!;
        // Its front half a metre past the zone's far end, its rear in the zone.
        car.Object.Transform.Position = zone.Home + new Vector3(0.5f + 0.5f + Front(car), 0f, 0f);
        car.Agent!.NextWaypoint = 1;
        var other = rig.Parts.Vehicles[1];
        other.Agent!.ChangeSpeed(0f);
        h.RunFor(0.1);
        Assert.True(car.Agent.Waiting || car.Object.Transform.Position.X > zone.Home.X + 2f, "the fixture should catch the car in its zone");
        h.RunUntil(() => car.Object.Transform.Position.X > 70f, 4, "the caught car to be let through");
    }

    [Theory]
    // Level 1's loop along z = 97 with the lanes of x = -97 and -103; with level 2's lane x = -197; level 2's lane x = -3 with level 1's loop along z = 2.5.
    [InlineData(-100f, 97f)]
    [InlineData(-197f, 97f)]
    [InlineData(-3f, 2.5f)]
    public void Shipped_city_crossings_have_a_junction_with_stop_lines_off_every_bus_line(float x, float z)
    {
        var shipped = Shipped;
        var (h, rig) = Scene(shipped, BusAway, BusAwayTo, 0f);
        using var run = h;
        var at = new Vector2(x, z);
        var junction = rig.Parts.Places.SingleOrDefault(j => j.Zones.Count(s => s is not null && Vector2.Distance(new Vector2(s.Home.X, s.Home.Z), at) < 20f) >= 2);
        Assert.True(junction is not null, $"no junction at {x},{z}");
        Assert.NotNull(junction!.Box);
        Assert.Equal(junction.Zones.Length, junction.Approaches.Length);
        foreach (var zone in junction.Zones.Where(s => s is not null))
        {
            Assert.Equal("backcube", zone!.GameObject.Tag);
            // Waiting traffic never stands across the bus's way; where its lane is the bus's own
            // lane, the bus queues behind it as traffic does.
            var f = zone.Transform.Forward;
            var along = Vector2.Normalize(new Vector2(f.X, f.Z));
            foreach (var file in shipped.Files)
            {
                foreach (var leg in file.Legs)
                {
                    var line = leg.Route.Select(p => new Vector2(p.X, p.Z)).ToList();
                    var stop = new Vector2(zone.Home.X, zone.Home.Z);
                    var sharedLane = !SegmentsFar(line, stop - along * 8f, 2.9f);
                    Assert.True(sharedLane || SegmentsFar(line, stop, 2.9f),
                        $"a stop line at {zone.Home.X:F1},{zone.Home.Z:F1} stands across level {file.Level}'s bus line");
                }
            }
        }
    }

    private static bool SegmentsFar(List<Vector2> line, Vector2 p, float within)
    {
        for (var i = 1; i < line.Count; i++)
        {
            var a = line[i - 1];
            var d = line[i] - a;
            var t = Math.Clamp(Vector2.Dot(p - a, d) / MathF.Max(1e-6f, d.LengthSquared()), 0f, 1f);
            if (Vector2.Distance(p, a + d * t) < within)
            {
                return false;
            }
        }
        return true;
    }
}
