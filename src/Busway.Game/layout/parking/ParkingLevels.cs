using System.Numerics;
using Busway.Drive.Parking;
using Busway.Platform.Core;
using Busway.Platform.Ui;
using Busway.Platform.Vehicle;

namespace Busway.Layout.Parking;

/// <summary>
/// The ten yards, in each yard's own space (x east, z north, the yard's centre at the origin,
/// headings in degrees from north towards east), getting harder: wide bays with straight
/// approaches (1, 2), reversing in (3), a tight turn (4), a slalom (5), a bay between two parked
/// coaches (6), an L-shaped approach on a covered deck with pillars (7), a narrow depot lane (8),
/// a slalom and a reverse into a side bay (9), and all of it at night (10). Each comes with the
/// built-in driver's plan, drawn as the rear axle's path.
/// </summary>
internal static class ParkingLevels
{
    /// <param name="FullLock">The driver's way with its right-angle turns at full lock (<see cref="ParkingLevel.FullLockLine"/>), or null.</param>
    public sealed record Design(Vector2 Start, float StartHeading, GameObject Bay, BayCheck Check, GameObject Volume, PlanBuilder Plan, PlanBuilder? FullLock);

    /// <summary>The rear axle's radius in a turn driven at full lock.</summary>
    private static float FullLock => BusDimensions.FullLockRadius;

    private const float Half = 61f;

    public static Design Build(int level, Yard y)
    {
        var rng = new Random(7100 + level);
        if (level == 10)
        {
            y.GroundShade = 0.55f;
        }
        y.Asphalt(-Half, -Half, Half, Half);
        y.Perimeter(Half);
        // Trees outside the fence.
        for (var i = 0; i < 10; i++)
        {
            var t = -55f + i * 12f;
            y.Tree(new Vector2(t, Half + 5f + (float)rng.NextDouble() * 4f), 0.9f + (float)rng.NextDouble() * 0.4f, rng);
            y.Tree(new Vector2(Half + 5f + (float)rng.NextDouble() * 4f, t + 6f), 0.9f + (float)rng.NextDouble() * 0.4f, rng);
        }
        return level switch
        {
            1 => Level1(y),
            2 => Level2(y),
            3 => Level3(y),
            4 => Level4(y),
            5 => Level5(y),
            6 => Level6(y),
            7 => Level7(y),
            8 => Level8(y),
            9 => Level9(y),
            _ => Level10(y),
        };
    }

    private static UiColor Paint(int i) => Yard.Paints[i % Yard.Paints.Length];

    private static Design Finish(Yard y, Vector2 start, float heading, Vector2 bay, float bayHeading, float w, float l, PlanBuilder plan, PlanBuilder? fullLock = null)
    {
        var (b, check, volume) = y.TargetBay(bay, bayHeading, w, l);
        return new Design(start, heading, b, check, volume, plan, fullLock);
    }

    private static Vector2 V(float x, float z) => new(x, z);

    /// <summary>Wide bay straight ahead; guide cones along the way.</summary>
    private static Design Level1(Yard y)
    {
        var bay = V(0, 20);
        y.BayRow(V(0, 20), 0f, 5f, 16f, 5);
        y.Car(V(-5, 20), 0f, Paint(0));
        y.Car(V(5, 19.5f), 0f, Paint(1));
        y.ParkedBus(V(-10, 20), 0f, UiColor.Hex(0x2e86c1));
        y.Car(V(10, 20.5f), 0f, Paint(5));
        y.Wall(V(-14, 31), V(14, 31));
        for (var z = -30f; z <= 0f; z += 10f)
        {
            y.Cone(V(-6, z));
            y.Cone(V(6, z));
        }
        y.Attendant(V(2.8f, 29.9f), 180f);
        y.Sign(V(-2.8f, 30.3f), 180f);
        y.Lamp(V(-16, 26), false);
        y.Lamp(V(16, 26), false);
        y.Building(V(-40, 40), V(16, 10), 4f, UiColor.Hex(0xd9c7a6));
        var start = V(0, -40);
        var plan = new PlanBuilder(start, 0f).Leg(false, 7f, 5f, 10f, PlanBuilder.RearFor(bay, 0f));
        return Finish(y, start, 0f, bay, 0f, 5f, 16f, plan);
    }

    /// <summary>Wide bay between parked coaches, reached with one change of lane.</summary>
    private static Design Level2(Yard y)
    {
        var bay = V(4, 24);
        y.BayRow(V(4, 24), 0f, 5f, 16f, 5);
        y.ParkedBus(V(-1, 24), 0f, UiColor.Hex(0xc0392b));
        y.ParkedBus(V(9, 24), 0f, UiColor.Hex(0x27ae60));
        y.Car(V(14, 23), 0f, Paint(3));
        y.Wall(V(-10, 35), V(18, 35));
        // An island of kerbs beside the start lane.
        y.Kerb(V(-2, -50), V(-2, -32));
        y.Kerb(V(1, -50), V(1, -32));
        y.Kerb(V(-2, -32), V(1, -32));
        y.Cones(V(-14, -45), V(-14, -10), 7f);
        y.Attendant(V(-5, 12), 90f);
        y.Sign(V(4, 33.6f), 180f);
        y.Lamp(V(-20, 30), false);
        y.Lamp(V(22, 30), false);
        y.Building(V(38, -40), V(12, 18), 5f, UiColor.Hex(0xb8a48c));
        var start = V(-8, -42);
        var plan = new PlanBuilder(start, 0f).Leg(false, 7f, 5f, 12f, V(-8, -25), V(4, -5), PlanBuilder.RearFor(bay, 0f));
        return Finish(y, start, 0f, bay, 0f, 5f, 16f, plan);
    }

    /// <summary>Reversing straight back into a bay between parked cars.</summary>
    private static Design Level3(Yard y)
    {
        var bay = V(0, -30);
        y.BayRow(V(0, -30), 0f, 4.6f, 15f, 5);
        y.Car(V(-4.6f, -30), 0f, Paint(2));
        y.Car(V(4.6f, -29.5f), 0f, Paint(4));
        y.ParkedBus(V(9.2f, -30), 0f, UiColor.Hex(0x8e44ad));
        y.Car(V(-9.2f, -30.5f), 180f, Paint(6));
        y.Wall(V(-14, -40.5f), V(14, -40.5f));
        y.Cones(V(-3.6f, -20), V(-3.6f, 5), 5f);
        y.Cones(V(3.6f, -20), V(3.6f, 5), 5f);
        y.Attendant(V(3.1f, -39.4f), 0f);
        y.Lamp(V(-16, -36), false);
        y.Lamp(V(16, -36), false);
        y.Building(V(35, 30), V(14, 12), 4f, UiColor.Hex(0xc9d2d6));
        var start = V(0, 8);
        var plan = new PlanBuilder(start, 0f).Leg(true, 4f, 3f, 10f, PlanBuilder.RearFor(bay, 0f));
        return Finish(y, start, 0f, bay, 0f, 4.6f, 15f, plan);
    }

    /// <summary>A walled lane and a tight right turn into a bay across its end.</summary>
    private static Design Level4(Yard y)
    {
        var bay = V(4, 10);
        y.BayRow(V(4, 10), 90f, 4.4f, 15f, 3);
        y.Car(V(4.5f, 5.6f), 90f, Paint(1));
        y.Car(V(3.5f, 14.4f), 90f, Paint(7));
        // The lane's end wall stands far enough beyond the turn for a bus turning at full lock a
        // few metres late.
        y.Wall(V(-26, -55), V(-26, 20.5f));
        y.Wall(V(-16.5f, -55), V(-16.5f, -2));
        y.Wall(V(-16.5f, -2), V(14.5f, -2));
        y.Wall(V(-26, 20.5f), V(-4, 20.5f));
        y.Wall(V(14.5f, -2), V(14.5f, 20));
        y.Attendant(V(-23.5f, 18f), 135f);
        y.Sign(V(13.6f, 10), 270f);
        y.Lamp(V(-28, 0), false);
        y.Lamp(V(-14, -30), false);
        y.Building(V(0, -25), V(20, 16), 6f, UiColor.Hex(0xa7b7c2));
        var start = V(-20, -40);
        PlanBuilder Way(float turn) => new PlanBuilder(start, 0f).Leg(false, 6f, 4f, turn, V(-20, 10), PlanBuilder.RearFor(bay, 90f));
        return Finish(y, start, 0f, bay, 90f, 4.4f, 15f, Way(9f), Way(FullLock));
    }

    /// <summary>A slalom between cones, then a bay straight ahead.</summary>
    private static Design Level5(Yard y)
    {
        var bay = V(0, 42);
        y.BayRow(V(0, 42), 0f, 4.2f, 15f, 5);
        y.Car(V(-4.2f, 42), 0f, Paint(5));
        y.Car(V(4.2f, 41.5f), 0f, Paint(0));
        y.ParkedBus(V(-8.4f, 42), 0f, UiColor.Hex(0xf1c40f));
        y.Wall(V(-12, 52.5f), V(12, 52.5f));
        y.Cone(V(0, -30));
        y.Cone(V(0, -10));
        y.Cone(V(0, 10));
        y.Cones(V(-7.5f, -40), V(-7.5f, 20), 6f);
        y.Cones(V(7.5f, -40), V(7.5f, 20), 6f);
        y.Attendant(V(6.8f, 28), 270f);
        y.Sign(V(0, 51.4f), 180f);
        y.Lamp(V(-14, 46), false);
        y.Lamp(V(14, 46), false);
        var start = V(0, -50);
        var plan = new PlanBuilder(start, 0f).Leg(false, 6f, 5f, 14f,
            V(0, -42), V(-3.2f, -30), V(3.2f, -10), V(-3.2f, 10), V(0, 24), PlanBuilder.RearFor(bay, 0f));
        return Finish(y, start, 0f, bay, 0f, 4.2f, 15f, plan);
    }

    /// <summary>A left turn off a lane into a bay between two parked coaches.</summary>
    private static Design Level6(Yard y)
    {
        var bay = V(0, 30);
        y.BayRow(V(0, 30), 0f, 4f, 15f, 5);
        y.ParkedBus(V(-4, 30), 0f, UiColor.Hex(0xc0392b));
        y.ParkedBus(V(4, 30), 0f, UiColor.Hex(0x2e86c1));
        y.ParkedBus(V(-8, 30), 0f, UiColor.Hex(0xf4f6f7));
        y.ParkedBus(V(8, 30), 0f, UiColor.Hex(0x27ae60));
        y.Wall(V(-12, 40.5f), V(12, 40.5f));
        y.Wall(V(-55, -14), V(20, -14));
        y.Cones(V(-50, -11.5f), V(10, -11.5f), 6f);
        for (var x = -40f; x <= -20f; x += 5f)
        {
            y.Car(V(x, 8), 0f, Paint((int)(-x)));
        }
        y.Attendant(V(-11, 21), 90f);
        y.Sign(V(0, 39.4f), 180f);
        y.Lamp(V(-14, 36), false);
        y.Lamp(V(14, 36), false);
        var start = V(-45, -6);
        PlanBuilder Way(float turn) => new PlanBuilder(start, 90f).Leg(false, 6f, 4f, turn, V(0, -6), PlanBuilder.RearFor(bay, 0f));
        return Finish(y, start, 90f, bay, 0f, 4f, 15f, Way(9f), Way(FullLock));
    }

    /// <summary>An L-shaped way across a covered deck with pillars under a low ceiling.</summary>
    private static Design Level7(Yard y)
    {
        var bay = V(20, 15);
        y.BayRow(V(20, 15), 90f, 4.2f, 15f, 3);
        y.Car(V(20, 10.8f), 90f, Paint(3));
        y.Car(V(19.5f, 19.2f), 90f, Paint(6));
        // Pillar rows along both arms of the L.
        for (var z = -40f; z <= 16f; z += 8f)
        {
            y.Pillar(V(-34.5f, z));
        }
        for (var z = -40f; z <= 0f; z += 8f)
        {
            y.Pillar(V(-25.5f, z));
        }
        // The arm's rows start well past the corner, clear of a bus turning at full lock a few
        // metres early or late.
        for (var x = -10f; x <= 6f; x += 8f)
        {
            y.Pillar(V(x, 10.5f));
        }
        for (var x = -2f; x <= 6f; x += 8f)
        {
            y.Pillar(V(x, 19.5f));
        }
        y.Pillar(V(29, 12.9f));
        y.Pillar(V(29, 17.1f));
        // The deck's outer walls and its ceiling; the lane's end stands far enough beyond the turn
        // for a bus turning at full lock several metres late.
        y.Wall(V(-38, -52), V(-38, 26.5f), 2.2f);
        y.Wall(V(-38, 26.5f), V(31, 26.5f), 2.2f);
        y.Wall(V(31, 26.5f), V(31, 7), 2.2f);
        y.Wall(V(31, 7), V(-22, 7), 2.2f);
        y.Wall(V(-22, 7), V(-22, -52), 2.2f);
        y.Ceiling(-38, -52, -22, 26.5f, 4.6f);
        y.Ceiling(-22, 7, 31, 26.5f, 4.6f);
        y.Attendant(V(-36, 24f), 135f);
        y.Sign(V(30.2f, 15), 270f);
        y.Lamp(V(-44, -30), false);
        y.Lamp(V(0, 30), false);
        var start = V(-30, -45);
        PlanBuilder Way(float turn) => new PlanBuilder(start, 0f).Leg(false, 6f, 4f, turn, V(-30, 15), PlanBuilder.RearFor(bay, 90f));
        return Finish(y, start, 0f, bay, 90f, 4.2f, 15f, Way(9f), Way(FullLock));
    }

    /// <summary>A narrow walled lane with a jog, into a depot shed between parked coaches.</summary>
    private static Design Level8(Yard y)
    {
        var bay = V(4, 37);
        y.BayRow(V(4, 37), 0f, 3.8f, 15f, 3);
        y.ParkedBus(V(0.2f, 37), 0f, UiColor.Hex(0xf1c40f));
        y.ParkedBus(V(7.8f, 37), 0f, UiColor.Hex(0xf4f6f7));
        // The lane: straight, a jog to the right, straight into the shed.
        y.Wall(V(-2.8f, -56), V(-2.8f, -14), 1.2f, 0.3f);
        y.Wall(V(-2.8f, -14), V(1.2f, 2), 1.2f, 0.3f);
        y.Wall(V(1.2f, 2), V(1.2f, 29), 1.2f, 0.3f);
        y.Wall(V(2.8f, -56), V(2.8f, -26), 1.2f, 0.3f);
        y.Wall(V(2.8f, -26), V(7.8f, -6), 1.2f, 0.3f);
        y.Wall(V(7.8f, -6), V(7.8f, 8), 1.2f, 0.3f);
        y.Wall(V(7.8f, 8), V(6.8f, 12), 1.2f, 0.3f);
        y.Wall(V(6.8f, 12), V(6.8f, 29), 1.2f, 0.3f);
        // The shed: side and back walls, a roof seen from below.
        y.Wall(V(-4, 29), V(-4, 48), 4.6f);
        y.Wall(V(12, 29), V(12, 48), 4.6f);
        y.Wall(V(-4, 48), V(12, 48), 4.6f);
        y.Ceiling(-4, 29, 12, 48, 4.8f);
        y.Attendant(V(-1.2f, 27.5f), 180f);
        y.Sign(V(4, 46.9f), 180f);
        y.Building(V(-20, 10), V(14, 30), 6f, UiColor.Hex(0x9c8f86));
        y.Building(V(25, 10), V(14, 30), 5f, UiColor.Hex(0xcbb49a));
        y.Lamp(V(-6, -30), false);
        y.Lamp(V(10, 20), false);
        var start = V(0, -50);
        var plan = new PlanBuilder(start, 0f).Leg(false, 5f, 4f, 20f, V(0, -22), V(4, -6), PlanBuilder.RearFor(bay, 0f));
        return Finish(y, start, 0f, bay, 0f, 3.8f, 15f, plan);
    }

    /// <summary>A slalom, then reversing round a corner into a side bay between coaches.</summary>
    private static Design Level9(Yard y)
    {
        var bay = V(0, 20);
        y.BayRow(V(0, 20), 270f, 4.2f, 15f, 3);
        y.ParkedBus(V(0, 15.8f), 270f, UiColor.Hex(0x8e44ad));
        y.ParkedBus(V(0, 24.2f), 270f, UiColor.Hex(0xd35400));
        y.Wall(V(10.5f, 10), V(10.5f, 30));
        y.Cone(V(-30, -33));
        y.Cone(V(-30, -15.5f));
        y.Cones(V(-39, -45), V(-39, -8), 6f);
        y.Cones(V(-21, -45), V(-21, -8), 6f);
        y.Wall(V(-48, -55), V(-48, 55));
        y.Attendant(V(-12, 32), 200f);
        y.Sign(V(9.4f, 20), 270f);
        y.Lamp(V(-20, 40), false);
        y.Lamp(V(12, 36), false);
        var start = V(-30, -50);
        PlanBuilder Way(float turn) => new PlanBuilder(start, 0f)
            .Leg(false, 6f, 5f, 14f, V(-30, -44), V(-33, -34), V(-27, -16), V(-30, -4), V(-30, 33))
            .Leg(true, 4f, 3f, turn, V(-30, 20), PlanBuilder.RearFor(bay, 270f));
        return Finish(y, start, 0f, bay, 270f, 4.2f, 15f, Way(9f), Way(FullLock));
    }

    /// <summary>Everything at night: a slalom, a tight turn, a walled lane and a reverse between coaches past pillars.</summary>
    private static Design Level10(Yard y)
    {
        var bay = V(0, 29);
        y.BayRow(V(0, 29), 180f, 4.2f, 15f, 3);
        y.ParkedBus(V(-4.2f, 29), 180f, UiColor.Hex(0xc0392b));
        y.ParkedBus(V(4.2f, 29), 180f, UiColor.Hex(0x1c2833));
        // Pillars either side of the bay's mouth, on its lines, with room for the bus between.
        y.Pillar(V(-2.3f, 20.8f), 0.5f);
        y.Pillar(V(2.3f, 20.8f), 0.5f);
        y.Wall(V(-12, 39.5f), V(12, 39.5f));
        y.Cone(V(-35, -34.5f));
        y.Cone(V(-35, -21.5f));
        y.Cones(V(-44.5f, -50), V(-44.5f, -14), 6f);
        y.Cones(V(-25.5f, -50), V(-25.5f, -20), 6f);
        // The lane east between a wall and a row of pillars, wide enough for the turn into it and
        // the reverse out of it at full lock, begun a few metres early or late.
        y.Wall(V(-47, -55), V(-47, 17));
        y.Wall(V(-43, 14), V(-10, 14));
        for (var x = -18f; x <= 22f; x += 8f)
        {
            y.Pillar(V(x, -3.5f));
        }
        y.Wall(V(-20, -8), V(30, -8));
        y.Attendant(V(22, 16), 250f);
        y.Sign(V(0, 38.3f), 180f);
        foreach (var p in new[] { V(-45, -40), V(-45, -10), V(-30, 16), V(-10, -6), V(10, -6), V(26, -6), V(-8, 36), V(8, 36) })
        {
            y.Lamp(p, true);
        }
        var start = V(-35, -52);
        PlanBuilder Way(float turn) => new PlanBuilder(start, 0f)
            .Leg(false, 6f, 5f, 10f, V(-35, -46), V(-38.4f, -36), V(-31.6f, -22), V(-35, -12), V(-35, -8))
            .Leg(false, 6f, 4f, turn, V(-35, 4), V(13, 4))
            .Leg(true, 3.5f, 3f, turn, V(0, 4), PlanBuilder.RearFor(bay, 180f));
        return Finish(y, start, 0f, bay, 180f, 4.2f, 15f, Way(9f), Way(FullLock));
    }
}
