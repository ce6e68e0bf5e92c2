using System.Numerics;
using Busway.Layout.World;
using Busway.Platform.Core;
using Busway.Platform.Geometry;
using Busway.Platform.Physics;
using Busway.Platform.Render;
using Busway.World.Traffic;

namespace Busway.Layout.Traffic;

public static partial class TrafficLayout
{
    /// <summary>Half the width of a sensor or stop zone across its lane, metres.</summary>
    private const float LaneHalfWidth = 1.2f;

    /// <summary>Metres of lane before a stop line on which a coming vehicle is seen.</summary>
    public const float ApproachLength = 14f;

    /// <summary>How far short of its place a vehicle held at a stop line stands, at the least (its front), metres.</summary>
    public const float StopShort = 1.5f;

    /// <summary>Where a traffic lane goes through the toll plaza: the arm's lane and the distance along the traffic lane at the arm.</summary>
    private readonly record struct TollPass(int Lane, float At);

    // ---- places where traffic lanes meet ----------------------------------------------------

    private static List<TrafficJunction> Junctions(Scene scene, GameObject root, IReadOnlyList<Polyline> lanes, BusLines busLines)
    {
        var result = new List<TrafficJunction>();
        var places = TrafficConflicts.Find(lanes);
        for (var p = 0; p < places.Count; p++)
        {
            var place = places[p];
            var go = new GameObject(scene, "junction_" + p, root);
            var j = go.Add<TrafficJunction>();
            var box = Sensor(scene, go, "box");
            foreach (var span in place.Spans)
            {
                Pieces(scene, box, lanes[span.Lane], span.From, span.To);
            }
            j.Box = box;
            var n = place.Approaches.Count;
            j.Zones = new HoldZone?[n];
            j.Approaches = new TrafficSensor?[n];
            for (var i = 0; i < n; i++)
            {
                var (laneIndex, entry) = place.Approaches[i];
                var lane = lanes[laneIndex];
                var stop = OffBusLines(lane, entry - StopShort, busLines);
                if (stop + 1f < entry - 0.5f)
                {
                    // Moved back off a bus's line: the box reaches back to the stop line, so that nothing between them goes unseen.
                    Pieces(scene, box, lane, stop + 1f, entry - 0.5f);
                }
                var from = lane.Loop ? stop - ApproachLength : MathF.Max(0f, stop - ApproachLength);
                var seen = Sensor(scene, go, "approach_" + i);
                if (stop - from > 0.5f || lane.Loop)
                {
                    Pieces(scene, seen, lane, from, entry - 0.5f);
                }
                j.Approaches[i] = seen;
                // A lane that comes in right at its start has no room for a stop line.
                if (lane.Loop || stop >= 0.5f)
                {
                    j.Zones[i] = StopZone(scene, go, lane, stop + 0.5f);
                }
            }
            result.Add(j);
        }
        return result;
    }

    /// <summary>Clearance between a waiting vehicle's centre line and a bus's driving line, metres.</summary>
    private const float BusClearance = 3f;

    /// <summary>
    /// The stop line at <paramref name="stop"/>, or further back where a vehicle standing there
    /// (its front at the line) would stand on a bus's driving line: waiting traffic never stands
    /// in the bus's way.
    /// </summary>
    private static float OffBusLines(Polyline lane, float stop, BusLines busLines)
    {
        for (var back = 0; back < 30; back++)
        {
            var s = stop - back;
            if (!lane.Loop && s < 0.5f)
            {
                return stop;
            }
            var clear = true;
            for (var u = s - 5f; u <= s + 1f && clear; u += 1f)
            {
                clear = !busLines.Near(lane.GroundPointAt(u), BusClearance);
            }
            if (clear)
            {
                return s;
            }
        }
        return stop;
    }

    private static TrafficSensor Sensor(Scene scene, GameObject parent, string name) => new GameObject(scene, name, parent).Add<TrafficSensor>();

    /// <summary>Trigger pieces of a sensor along a lane from one distance to another, each at most 3 m long.</summary>
    private static void Pieces(Scene scene, TrafficSensor sensor, Polyline lane, float from, float to)
    {
        var length = to - from;
        if (length <= 0f)
        {
            return;
        }
        var count = (int)MathF.Ceiling(length / 3f);
        var step = length / count;
        for (var k = 0; k < count; k++)
        {
            var a = lane.GroundPointAt(from + k * step);
            var b = lane.GroundPointAt(from + (k + 1) * step);
            var d = b - a;
            var len = d.Length();
            var dir = len > 1e-4f ? d / len : lane.GroundDirectionAt(from + (k + 0.5f) * step);
            var piece = new GameObject(scene, "piece", sensor.GameObject);
            piece.Transform.LocalPosition = new Vector3((a.X + b.X) / 2f, 0f, (a.Y + b.Y) / 2f);
            piece.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Y));
            var c = piece.Add<Collider>();
            c.IsTrigger = true;
            c.HalfSize = new Vector3(LaneHalfWidth, 1f, len / 2f + 0.25f);
            c.Centre = new Vector3(0f, 1f, 0f);
            piece.Add<SensorPiece>().Sensor = sensor;
        }
    }

    /// <summary>A "backcube" hold zone 1 m long across a lane, centred at a distance along it; a vehicle coming up stops with its front at the zone's near end.</summary>
    private static HoldZone StopZone(Scene scene, GameObject parent, Polyline lane, float centre)
    {
        var pos = lane.GroundPointAt(centre);
        var dir = lane.GroundDirectionAt(centre);
        var zone = new GameObject(scene, "backcube", parent) { Tag = Tags.BackCube };
        var home = new Vector3(pos.X, 0f, pos.Y);
        zone.Transform.LocalPosition = home;
        zone.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Y));
        var trigger = zone.Add<Collider>();
        trigger.IsTrigger = true;
        trigger.HalfSize = new Vector3(LaneHalfWidth, 1f, 0.5f);
        trigger.Centre = new Vector3(0f, 1f, 0f);
        var hz = zone.Add<HoldZone>();
        hz.Home = home;
        return hz;
    }

    // ---- the toll plaza -------------------------------------------------------------------

    /// <summary>A toll booth for every plaza lane, on its arm: for the traffic that drives through it and for the bus.</summary>
    private static List<TollGate> TollGates(Scene scene, GameObject root, IReadOnlyList<Polyline> lanes, IReadOnlyList<Animator>? arms, GameObject bus)
    {
        var gates = new List<TollGate>();
        if (arms is null || arms.Count == 0)
        {
            return gates;
        }
        var byLane = new Dictionary<int, List<(Polyline Lane, TollPass Pass)>>();
        foreach (var lane in lanes)
        {
            foreach (var pass in TollPasses(lane, arms.Count))
            {
                if (!byLane.TryGetValue(pass.Lane, out var list))
                {
                    byLane[pass.Lane] = list = new List<(Polyline, TollPass)>();
                }
                list.Add((lane, pass));
            }
        }
        for (var k = 1; k <= arms.Count; k++)
        {
            var go = new GameObject(scene, "toll_gate_" + k, root);
            var gate = go.Add<TollGate>();
            gate.Arm = arms[k - 1];
            gate.Bus = bus;
            gate.BusAtBooth = BoothStretch(scene, go, k, bus);
            gate.Way = WorldMap.TollLaneWay(k);
            var passage = Sensor(scene, go, "passage");
            var slow = Sensor(scene, go, "slow");
            slow.SlowTo = 5f;
            var zones = new List<HoldZone?>();
            foreach (var (lane, pass) in byLane.GetValueOrDefault(k) ?? [])
            {
                // The front stops StopShort before the arm; the lane at the arm is watched until a car's length past it.
                var stop = pass.At - StopShort;
                Pieces(scene, passage, lane, stop - 1f, pass.At + 7f);
                Pieces(scene, slow, lane, stop - 30f, stop - 1f);
                zones.Add(StopZone(scene, go, lane, stop + 0.5f));
            }
            gate.Zones = zones.ToArray();
            gate.Passage = passage;
            gates.Add(gate);
        }
        return gates;
    }

    /// <summary>The bus's box of toll lane <paramref name="lane"/>: the whole lane's width over its stretch at the booth.</summary>
    private static BusSensor BoothStretch(Scene scene, GameObject gate, int lane, GameObject bus)
    {
        var (from, to) = TollPlazaBuilder.BoothStretch(lane);
        var go = new GameObject(scene, "bus_at_booth", gate);
        go.Transform.LocalPosition = new Vector3((from + to) / 2f, 0f, WorldMap.TollLaneZ(lane));
        var box = go.Add<Collider>();
        box.IsTrigger = true;
        box.HalfSize = new Vector3(MathF.Abs(to - from) / 2f, 1.5f, WorldMap.TollLaneWidth / 2f);
        box.Centre = new Vector3(0f, 1.5f, 0f);
        var sensor = go.Add<BusSensor>();
        sensor.Bus = bus;
        return sensor;
    }

    /// <summary>Where a lane goes through the arms' lines within the plaza, by lane number (1 at the south): each lane's arm line, crossed its own way.</summary>
    private static IEnumerable<TollPass> TollPasses(Polyline lane, int laneCount)
    {
        for (var i = 0; i < lane.Segments; i++)
        {
            var (a, b, from, to) = lane.Segment(i);
            for (var way = -1; way <= 1; way += 2)
            {
                var armX = WorldMap.TollX + way * WorldMap.TollArmOffset;
                if ((a.X - armX) * (b.X - armX) > 0f || a.X == b.X || (b.X > a.X ? 1 : -1) != way)
                {
                    continue;
                }
                var t = (armX - a.X) / (b.X - a.X);
                if (t < 0f || t >= 1f)
                {
                    continue;
                }
                var k = WorldMap.TollLaneAt(a.Z + (b.Z - a.Z) * t);
                if (k == 0 || k > laneCount || WorldMap.TollLaneWay(k) != way)
                {
                    continue;
                }
                yield return new TollPass(k, from + t * (to - from));
            }
        }
    }
}
