using System.Numerics;
using Busway.Platform.Core;
using Busway.Tests.Physics;
using Xunit.Abstractions;

namespace Busway.Tests.Vehicle;

/// <summary>
/// A bus that runs into a kerb at a shallow angle slides along it and can drive away from it; it
/// never stands pinned with the throttle doing nothing. The kerb is a long low solid box along
/// +z, 3 m to the right of the bus's centre at the start.
/// </summary>
public sealed class KerbContactTests
{
    private const float KerbX = 3f;

    private readonly ITestOutputHelper _out;

    public KerbContactTests(ITestOutputHelper output) => _out = output;

    private static BusFixture BusByKerb(float angleDegrees) => BusByKerb(angleDegrees, out _);

    private static BusFixture BusByKerb(float angleDegrees, out GameObject kerb)
    {
        GameObject? k = null;
        var b = new BusFixture(s => k = PhysicsFixture.Box(s, "kerb", new Vector3(KerbX + 0.15f, 0f, 100f), new Vector3(0.15f, 0.3f, 140f)));
        kerb = k!;
        // Turned towards the kerb by the angle.
        b.Bus.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(angleDegrees));
        return b;
    }

    /// <summary>The throttle of a driver who keeps to a speed: on below it, off above it.</summary>
    private static void Keep(BusFixture b, float kmh) => b.Vehicle.Throttle = b.Vehicle.Speed < kmh ? 1f : 0f;

    private static float Heading(BusFixture b) => MathUtil.Heading(b.Bus.Transform.Forward);

    /// <summary>The side of the bus's box nearest the kerb, metres of x.</summary>
    private static float RightSide(BusFixture b)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        b.Corners(c);
        var x = float.MinValue;
        foreach (var p in c)
        {
            x = MathF.Max(x, p.X);
        }
        return x;
    }

    /// <summary>Speed the driver keeps (km/h) and the angle the bus meets the kerb at (degrees).</summary>
    public static TheoryData<float, float> Touches => new()
    {
        { 5f, 5f }, { 5f, 12f }, { 5f, 20f }, { 5f, 30f },
        { 12f, 5f }, { 12f, 12f }, { 12f, 20f }, { 12f, 30f },
        { 25f, 5f }, { 25f, 12f }, { 25f, 20f },
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void At_a_shallow_angle_the_bus_slides_along_the_kerb_with_the_throttle_still_driving(float kmh, float angle)
    {
        using var b = BusByKerb(angle);
        b.Roll(kmh);
        b.FramesUntil(() => RightSide(b) >= KerbX - 0.05f, 20f, "the bus to reach the kerb", () => Keep(b, kmh));
        var touchedAt = b.Position.Z;
        var slowest = float.MaxValue;
        for (var i = 0; i < 4 * 60; i++)
        {
            Keep(b, kmh);
            b.Frames(1);
            if (i > 60)
            {
                slowest = MathF.Min(slowest, b.Vehicle.Speed);
            }
        }
        var along = b.Position.Z - touchedAt;
        _out.WriteLine($"{kmh} km/h at {angle}°: {along:F1} m along the kerb in 4 s, slowest {slowest:F1} km/h after the first second, heading {Heading(b):F1}°, side at {RightSide(b):F2}");
        Assert.True(RightSide(b) <= KerbX + 0.05f, "the bus went into the kerb");
        // It keeps going along the kerb at a good share of the speed it was kept at, turning along it
        // (a kerb holding the front wheel turns the bus over a few wheelbases of travel).
        Assert.True(slowest > kmh * 0.6f, $"the bus slowed to {slowest:F1} km/h against the kerb");
        Assert.True(along > kmh / 3.6f * 4f * 0.6f, $"only {along:F1} m along the kerb in 4 s");
        Assert.InRange(Heading(b), -1f, angle * 0.7f);
    }

    [Theory]
    [InlineData(8f)]
    [InlineData(20f)]
    [InlineData(35f)]
    public void Pressed_against_the_kerb_the_bus_steers_away_from_it_or_backs_off_it(float angle)
    {
        using var b = BusByKerb(angle);
        b.Roll(10f);
        b.FramesUntil(() => RightSide(b) >= KerbX - 0.05f, 20f, "the bus to reach the kerb", () => Keep(b, 10f));
        // Held against it for a while: the throttle pressing on.
        for (var i = 0; i < 120; i++)
        {
            Keep(b, 10f);
            b.Frames(1);
        }
        // Full lock away from it, the throttle on.
        b.Vehicle.Steer = -1f;
        var off = b.Seconds(b.FramesUntil(() => RightSide(b) < KerbX - 1f, 8f, "the bus to steer off the kerb", () => Keep(b, 10f)));

        using var c = BusByKerb(angle);
        c.Roll(10f);
        c.FramesUntil(() => RightSide(c) >= KerbX - 0.05f, 20f, "the bus to reach the kerb", () => Keep(c, 10f));
        c.Vehicle.Throttle = 0f;
        c.Vehicle.BrakeInput = 1f;
        c.FramesUntil(() => c.Vehicle.Speed == 0f, 5f, "the bus to stand");
        c.Vehicle.BrakeInput = 0f;
        c.Vehicle.CanReverse = true;
        c.Vehicle.Throttle = 0.6f;
        var back = c.Seconds(c.FramesUntil(() => RightSide(c) < KerbX - 0.5f, 8f, "the bus to back off the kerb"));
        _out.WriteLine($"{angle}°: 1 m off the kerb {off:F1} s after steering away, 0.5 m off it {back:F1} s after reversing");
    }

    [Fact]
    public void Met_head_on_a_kerb_stops_the_bus_and_reversing_takes_it_off()
    {
        using var b = BusByKerb(70f);
        b.Roll(10f);
        b.FramesUntil(() => RightSide(b) >= KerbX - 0.05f, 20f, "the bus to reach the kerb", () => Keep(b, 10f));
        for (var i = 0; i < 120; i++)
        {
            Keep(b, 10f);
            b.Frames(1);
        }
        Assert.True(b.Vehicle.Speed < 2f, $"the bus goes on at {b.Vehicle.Speed:F1} km/h into a kerb met at 70°");
        Assert.True(RightSide(b) <= KerbX + 0.05f, "the bus went into the kerb");
        b.Vehicle.Throttle = 0f;
        b.Vehicle.CanReverse = true;
        b.Vehicle.Throttle = 0.6f;
        b.FramesUntil(() => RightSide(b) < KerbX - 0.5f, 8f, "the bus to back off the kerb");
    }
}
