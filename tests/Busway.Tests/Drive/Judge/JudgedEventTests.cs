/*
 * Plays short bus drives on the real level and counts the faults the judge notes. Each entry of
 * Cases pairs a drive with one fault and whether it must be noted; Check plays the entry on a
 * fresh harness, runs one more frame and counts that fault. Raised splits the entries between the
 * two test classes, so a new entry needs no further wiring. The helpers put the bus just short of
 * a crossing, toll arm, turn or stop before moving it, and two separate tests follow the count
 * through time.
 */
using System.Numerics;
using Busway.Drive.Judge;
using Busway.Layout.World;
using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Platform.Movers;
using Busway.Platform.Physics;
using Busway.Tests.Harness;

namespace Busway.Tests.Drive.Judge;

/// <summary>
/// Each fault the judge notes, on the real level: a drive that must raise it and one close to it
/// that must not. Every case starts on pick-and-drop level 1 with the engine running and the belt
/// on; the bus is driven through the gamepad, or put where the case needs it.
/// </summary>
public sealed class JudgedEventTests
{
    internal sealed record Case(Fault Fault, bool Raised, Action<GameHarness> Drive);

    /// <summary>
    /// World Z of the bus's lane. At heading 90 the bus faces +X with its left towards +Z, so Lane
    /// - 1.9f (-304.9) lies to its right and Lane + 6f (-297) to its left.
    /// </summary>
    private const float Lane = -303f;

    /// <summary>
    /// Keyed by name because the theories pass the name alone and look the drive up again. Entries
    /// are set through the indexer, so a repeated name would silently replace the earlier case
    /// instead of failing.
    /// </summary>
    internal static readonly Dictionary<string, Case> Cases = new()
    {
        ["a full brake from 40 km/h"] = new(Fault.HarshBrake, true, h =>
        {
            h.Cruise(40f);
            h.Pad(0f, 1f, 0f, 3);
        }),
        ["a gentle stop from 40 km/h"] = new(Fault.HarshBrake, false, h =>
        {
            h.Cruise(40f);
            h.Pad(0f, 0.25f, 0f, 8);
        }),
        ["a stop from 50 km/h on the held brake key"] = new(Fault.HarshBrake, false, h =>
        {
            h.Cruise(50f);
            h.StopOnKey(Key.S);
        }),
        ["a stop from 50 km/h on Space"] = new(Fault.HarshBrake, true, h =>
        {
            h.Cruise(50f);
            h.StopOnKey(Key.Space);
        }),
        ["a stop from 75 km/h on the brake key held on past its firm level"] = new(Fault.HarshBrake, true, h =>
        {
            // The mountain road's last straight, 440 m long.
            h.Place(-60f + WorldMap.MountainRoadWidth / 4f, 1065f, 0f);
            h.Cruise(75f);
            // The same key as in the 50 km/h case that must stay clear; the higher speed keeps it
            // held for longer, which is what earns the fault here.
            h.StopOnKey(Key.S);
        }),
        ["full lock at 40 km/h"] = new(Fault.HardCorner, true, h =>
        {
            h.Cruise(40f);
            h.Pad(0f, 0f, 1f, 1.2);
        }),
        ["a lane change at 40 km/h"] = new(Fault.HardCorner, false, h =>
        {
            h.Cruise(40f);
            h.Pad(0.3f, 0f, -0.15f, 1.2);
        }),
        ["62 km/h on the mountain road (limit 60)"] = new(Fault.Speeding, true, h =>
        {
            h.Place(WorldMap.MountainRoadWidth / 4f, 312f, 0f);
            h.Frame();
            // Pins down which limit is broken: 62 would also be over the city's 50, so without
            // this check the case could pass in the wrong zone.
            Assert.Equal(SpeedZones.Mountain, h.Judge().SpeedLimitKmh);
            h.Cruise(62f, holdSeconds: 1.5);
        }),
        ["57 km/h on the mountain road"] = new(Fault.Speeding, false, h =>
        {
            h.Place(WorldMap.MountainRoadWidth / 4f, 312f, 0f);
            h.Cruise(57f, holdSeconds: 3);
        }),
        ["the right wheels up on the pavement"] = new(Fault.Kerb, true, h =>
        {
            h.Place(-250f, Lane - 1.9f, 90f);
            h.Nudge(0.5f);
        }),
        ["in the lane, and over in the other lane"] = new(Fault.Kerb, false, h =>
        {
            h.Place(-250f, Lane, 90f);
            h.Nudge(0.5f);
            h.Place(-240f, Lane + 6f, 90f);
            h.Nudge(0.5f);
        }),
        ["into a wall"] = new(Fault.Obstacle, true, h =>
        {
            // The cases with a box differ in the moving flag and the sideways offset. Five seconds
            // at 12 km/h cover about 16.7 m of the 25, and the bus's front, the near half of the
            // box and any run-up have to cover the rest.
            Solid(h, "wall", h.G().myplayer.Transform.Position + new Vector3(25f, 0f, 0f), moving: false);
            h.Cruise(12f, holdSeconds: 5);
        }),
        ["into a car of the traffic"] = new(Fault.Traffic, true, h =>
        {
            Solid(h, "car", h.G().myplayer.Transform.Position + new Vector3(25f, 0f, 0f), moving: true);
            h.Cruise(12f, holdSeconds: 5);
        }),
        ["past a car in the other lane"] = new(Fault.Traffic, false, h =>
        {
            // The box is turned to lie along X and is 1 m to either side of its middle, so at 6 m
            // it fills the strip from 5 to 7 m left of the bus's line.
            Solid(h, "car", h.G().myplayer.Transform.Position + new Vector3(25f, 0f, 6f), moving: true);
            h.Cruise(12f, holdSeconds: 5);
        }),
        ["over a rock"] = new(Fault.Rock, true, h =>
        {
            var rock = new GameObject(h.Scene, "rock_fixture") { Tag = Tags.Rock };
            rock.Transform.Position = h.G().myplayer.Transform.Position + new Vector3(10f, 0.5f, 0f);
            var c = rock.Add<Collider>();
            // A trigger reports the touch without blocking the bus, so the bus passes over the
            // rock where the solid box would stop it.
            c.IsTrigger = true;
            c.HalfSize = new Vector3(1f, 0.5f, 1f);
            h.Cruise(12f, holdSeconds: 2);
        }),
        ["over the rails with the crossing closed"] = new(Fault.CrossingRun, true, h => OverTheRails(h, open: false)),
        ["over the rails once the green light is on"] = new(Fault.CrossingRun, false, h => OverTheRails(h, open: true)),
        ["through the toll lane with its arm down"] = new(Fault.TollRun, true, h => ThroughTheToll(h, lane: 4, levelArmUp: false)),
        ["through the toll lane once its arm is up"] = new(Fault.TollRun, false, h => ThroughTheToll(h, lane: 4, levelArmUp: true)),
        ["through the next lane, whose arm never rises"] = new(Fault.TollRun, true, h => ThroughTheToll(h, lane: 5, levelArmUp: true)),
        ["into the first turn without the indicator"] = new(Fault.IndicatorMissed, true, h => IntoTheFirstTurn(h, null)),
        ["into the first turn (left) with the right indicator"] = new(Fault.IndicatorMissed, true, h => IntoTheFirstTurn(h, Key.X)),
        ["into the first turn (left) with the left indicator"] = new(Fault.IndicatorMissed, false, h => IntoTheFirstTurn(h, Key.Z)),
        ["a stop three metres out from the kerb"] = new(Fault.StopOffKerb, true, h => AtTheFirstStop(h, 3f)),
        ["a stop in the lane beside the kerb"] = new(Fault.StopOffKerb, false, h => AtTheFirstStop(h, 0f)),
        ["the door opened at 20 km/h"] = new(Fault.DoorWhileMoving, true, h =>
        {
            // Made pressable by hand because the case never drives to a stop. The standing case
            // does the same, which leaves the bus's speed as the difference between them.
            h.G().Door_Buttonnn.Interactable = true;
            h.Cruise(20f);
            h.Tap(Key.O);
        }),
        ["the door opened standing"] = new(Fault.DoorWhileMoving, false, h =>
        {
            h.G().Door_Buttonnn.Interactable = true;
            h.Tap(Key.O);
            // Runs on after the key, so that a fault noted late would still be in the count.
            h.RunFor(2.5);
        }),
    };

    /// <summary>The drives that must raise their fault; the close ones that must not are <see cref="JudgedEventCloseCallTests"/>, run beside these.</summary>
    public static TheoryData<string> Drives() => new(Cases.Where(c => c.Value.Raised).Select(c => c.Key));

    [Theory]
    [MemberData(nameof(Drives))]
    public void A_drive_raises_the_fault_it_earns(string drive) => Check(drive);

    /// <summary>
    /// A drive that must raise its fault may do so more than once, while a close call must leave
    /// the count at exactly zero. Other faults noted on the way are not looked at, so a case proves
    /// nothing about them.
    /// </summary>
    internal static void Check(string drive)
    {
        var c = Cases[drive];
        using var h = JudgeSteps.Ready();
        c.Drive(h);
        h.Frame();
        if (c.Raised)
        {
            Assert.True(h.Count(c.Fault) >= 1, $"{drive}: no {c.Fault} noted");
        }
        else
        {
            Assert.Equal(0, h.Count(c.Fault));
        }
    }

    [Fact]
    public void A_long_stretch_over_the_kerb_is_one_touch_and_the_next_counts_once_back_on_the_road_a_while()
    {
        using var h = JudgeSteps.Ready();
        h.Place(-250f, Lane - 1.9f, 90f);
        for (var i = 0; i < 30; i++)
        {
            h.Nudge(0.3f);
        }
        Assert.Equal(1, h.Count(Fault.Kerb));
        // Back in the lane for less than half a second, then up again: the same touch.
        var bus = h.G().myplayer.Transform;
        bus.Position += new Vector3(0f, 0f, 1.9f);
        // At 60 frames a second this is a third of a second, too short to end the touch.
        h.RunFrames(20);
        bus.Position -= new Vector3(0f, 0f, 1.9f);
        h.RunFrames(2);
        Assert.Equal(1, h.Count(Fault.Kerb));
        bus.Position += new Vector3(0f, 0f, 1.9f);
        // Two thirds of a second in the lane, past the half second needed, so the next climb
        // counts as a second touch.
        h.RunFrames(40);
        bus.Position -= new Vector3(0f, 0f, 1.9f);
        h.RunFrames(2);
        Assert.Equal(2, h.Count(Fault.Kerb));
    }

    [Fact]
    public void Where_the_limit_falls_the_driver_has_four_seconds_to_slow_down()
    {
        using var h = JudgeSteps.Ready();
        // Down the mountain road into the city at 55 km/h: over the city's 50, but slowing in time.
        h.Place(-WorldMap.MountainRoadWidth / 4f, 380f, 180f);
        h.Cruise(55f);
        // Until here 55 km/h was within the mountain road's 60. The braking that follows starts as
        // the limit falls and the count is read about 3 s later, inside the four seconds allowed.
        h.RunUntil(() => h.Judge().SpeedLimitKmh == SpeedZones.City, 20, "the bus to reach the city");
        h.Pad(0f, 0.15f, 0f, 3);
        Assert.Equal(0, h.Count(Fault.Speeding));
    }

    /// <summary>
    /// Sets the green light's object directly instead of waiting for a train. The frame between
    /// Place and Nudge runs with the bus still short of the rails, so they are crossed by moving
    /// and not by the placing itself.
    /// </summary>
    private static void OverTheRails(GameHarness h, bool open)
    {
        var green = h.Judge().CrossingGreen;
        green.SetActive(open);
        h.Place(WorldMap.RailX - 7f, -2.5f, 90f);
        h.Frame();
        h.Nudge(3f);
    }

    /// <summary>Through toll lane <paramref name="lane"/>; level 1's own lane is 4, whose arm stands up or down.</summary>
    private static void ThroughTheToll(GameHarness h, int lane, bool levelArmUp)
    {
        // Half way through its 4-s clip the arm has risen and not yet begun to fall.
        h.Judge().TollArms[3].ClipTime = levelArmUp ? 2f : 0f;
        // Lanes count from 1 and arms from 0, so TollArms[3] above belongs to lane 4. A drive
        // through lane 5 leaves that lane's own arm untouched, whatever levelArmUp says.
        h.Place(WorldMap.TollX + WorldMap.TollArmOffset - 7f, WorldMap.TollLaneZ(lane), 90f);
        h.Frame();
        h.Nudge(3f);
    }

    /// <summary>
    /// With a null indicator no key is tapped. Otherwise the tap comes before the bus is placed, so
    /// the indicator is already set when the turn is entered.
    /// </summary>
    private static void IntoTheFirstTurn(GameHarness h, Key? indicator)
    {
        if (indicator is { } k)
        {
            h.Tap(k);
        }
        var (point, dir, left) = h.Judge().TurnChecks.First();
        // The expected results of the three turn cases rest on this: were the first turn a right
        // one, Z and X would swap their meaning.
        Assert.True(left, "level 1's first turn is a left turn");
        var heading = MathUtil.Heading(new Vector3(dir.X, 0f, dir.Y));
        // The turn's direction is flat, its Y standing for world Z. Stepping back 2 m along it
        // puts the bus before the point, facing into the turn.
        h.Place(point.X - dir.X * 2f, point.Y - dir.Y * 2f, heading);
        h.Frame();
        h.Nudge(3f);
    }

    private static void AtTheFirstStop(GameHarness h, float outFromLane)
    {
        var level = h.Config.Levels.For(1);
        var stop = level.Events.First(e => e.Tag == Tags.StartParking);
        var (p, heading) = level.PointAt(stop.At);
        // The unit vector to the bus's left, with Y standing for world Z: heading 90 gives (0, 1),
        // which is +Z. An outFromLane of 3 therefore shifts the bus 3 m away from the kerb, and 0
        // leaves it in its lane.
        var left = new Vector2(-MathF.Cos(MathUtil.Rad(heading)), MathF.Sin(MathUtil.Rad(heading)));
        h.Place(p.X + left.X * outFromLane, p.Z + left.Y * outFromLane, heading);
        h.RunFrames(3);
        // Proves that the stop took the bus. Without it the case beside the kerb would pass even
        // if no stop had been judged.
        Assert.Equal(1, h.Judge().Tally.Stops);
    }

    /// <summary>A solid box standing in the bus's way; a moving one is a vehicle of the traffic (a kinematic body with a mover).</summary>
    private static void Solid(GameHarness h, string name, Vector3 at, bool moving)
    {
        var go = new GameObject(h.Scene, name + "_fixture");
        go.Transform.Position = at;
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(90f));
        if (moving)
        {
            go.Add<RigidBody>().IsKinematic = true;
            go.Add<AgentMover>().Waiting = true;
        }
        var c = go.Add<Collider>();
        // Half sizes, so the box is 2 m wide, 1.6 m high and 4.4 m long; the centre raised by 0.8
        // rests its base on the ground.
        c.HalfSize = new Vector3(1f, 0.8f, 2.2f);
        c.Centre = new Vector3(0f, 0.8f, 0f);
    }
}

/// <summary>The drives of <see cref="JudgedEventTests"/> close to a fault that must not raise it.</summary>
public sealed class JudgedEventCloseCallTests
{
    /// <summary>
    /// The complement of the filter in the other class, so each case runs in exactly one of the
    /// two.
    /// </summary>
    public static TheoryData<string> Drives() => new(JudgedEventTests.Cases.Where(c => !c.Value.Raised).Select(c => c.Key));

    [Theory]
    [MemberData(nameof(Drives))]
    public void A_drive_close_to_a_fault_does_not_raise_it(string drive) => JudgedEventTests.Check(drive);
}
