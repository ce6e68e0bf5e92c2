using System.Numerics;
using Busway.Art;
using Busway.Drive;
using Busway.Layout.Levels;
using Busway.Layout.World;
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Progress;
using Busway.Tests.Harness;
using Busway.World.Effects;
using Xunit.Abstractions;

namespace Busway.Tests.World.Effects;

/// <summary>The guard rails of the world as it is built with the campaign's stops, built once for the class.</summary>
public sealed class GuardRailsFixture : IDisposable
{
    public GuardRailsFixture()
    {
        WorldParts parts = null!;
        using var h = WorldFixture.Load(s => parts = WorldBuilder.Build(s, new GameObject(s, "world"), new WorldMaterials(),
            StopSites.Of(LevelCatalog.Load(LevelCatalog.DefaultFolder))));
        Rails = parts.GuardRails;
    }

    public IReadOnlyList<(Vector2 A, Vector2 B)> Rails { get; }

    public void Dispose()
    {
    }
}

/// <summary>
/// Every stop of the ten routes in the real driving scene: the bus run up to the stop along its
/// driving line is frozen with its front door level with the shelter, and the passengers of the
/// door sequence walk on the pavement (or the stop's platform) between the shelter and the doors,
/// stepping onto the road only in the gap between the kerb and a door: never on grass, a zebra
/// crossing or a junction, through a guard rail, or into anything solid.
/// </summary>
/// <remarks>
/// Each route takes seconds in the real scene, so the routes are checked by three classes (below),
/// which the test run takes side by side.
/// </remarks>
public abstract class StopPassengerChecks
{
    private readonly ITestOutputHelper _out;
    private readonly GuardRailsFixture _rails;

    protected StopPassengerChecks(ITestOutputHelper output, GuardRailsFixture rails)
    {
        _out = output;
        _rails = rails;
    }

    protected void DoorsAndPassengersAtEveryStop(int level)
    {
        using var h = GameHarness.Level(GameMode.PickDrop, level, noAds: true);
        var g = h.Find<gameplay>();
        h.RunFrames(5);
        var file = h.Config.Levels.For(level);
        var people = g.way_p.Get<BoardingPassengers>()!;
        var body = g.myplayer.Get<RigidBody>()!;
        var problems = new List<string>();
        foreach (var site in StopSites.Of(file))
        {
            var name = $"level {level} leg {site.Leg + 1} stop at {site.Event.At:F1} m";
            var leg = file.Legs[site.Leg];
            // Run the bus up to the stop along its line, 5 cm a frame, until the stop freezes it.
            var start = site.Event.At - site.Event.Length / 2f - BusModel.BodyFrontZ - 1.5f;
            var frozen = false;
            for (var d = 0f; d < 4f && !frozen; d += 0.05f)
            {
                var (p, heading) = leg.PointAt(start + d);
                g.myplayer.Transform.Position = p.ToWorld();
                g.myplayer.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(heading));
                h.Frame();
                frozen = body.IsKinematic && g.door == 2;
            }
            if (!frozen)
            {
                problems.Add($"{name}: the bus was never stopped");
                continue;
            }
            var bus = g.myplayer.Transform;
            var door = Flat(bus.TransformPoint(new Vector3(BusModel.DoorX, 0f, BusModel.FrontDoorZ)));
            var level1 = Vector2.Dot(door - site.Shelter, site.Along);
            _out.WriteLine($"{name}: door {level1:+0.0;-0.0} m along the kerb from the shelter");
            if (MathF.Abs(level1) > 3f)
            {
                problems.Add($"{name}: the front door stands {level1:F1} m along the kerb from the shelter");
            }
            if (Vector2.Distance(Flat(bus.Position), site.BusCentre) > 0.3f)
            {
                problems.Add($"{name}: the bus stands at {bus.Position}, not where the stop's site has it");
            }

            var solids = SolidsNear(h, Flat(bus.Position), 30f, g.myplayer);
            h.Press("dooranimation");
            var last = new Vector2?[people.Walkers.Length];
            var seen = 0;
            for (var frame = 0; frame < 12 * 60; frame++)
            {
                h.Frame();
                for (var i = 0; i < people.Walkers.Length; i++)
                {
                    var w = people.Walkers[i];
                    if (!w.ActiveInHierarchy)
                    {
                        continue;
                    }
                    seen++;
                    var at = Flat(w.Transform.Position);
                    var why = Where(site, bus, at, solids);
                    if (why is not null)
                    {
                        problems.Add($"{name}: {w.Name} {why} at ({at.X:F1}, {at.Y:F1}), {frame / 60f:F1} s after the door");
                        goto next;
                    }
                    if (last[i] is { } before && CrossesRail(before, at) is { } rail)
                    {
                        problems.Add($"{name}: {w.Name} walks through the guard rail at ({rail.X:F1}, {rail.Y:F1})");
                        goto next;
                    }
                    last[i] = at;
                }
            }
            if (seen == 0)
            {
                problems.Add($"{name}: no passenger showed");
            }
        next:
            h.RunUntil(() => !body.IsKinematic, 20, $"the bus to be released at {name}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Why a passenger may not stand at <paramref name="p"/>, or null where it may.</summary>
    private static string? Where(StopSite site, Transform bus, Vector2 p, List<Collider> solids)
    {
        foreach (var c in solids)
        {
            if (Inside(c.WorldBox, p))
            {
                return $"walks into {c.GameObject.Name}";
            }
        }
        var ground = WorldGround.At(p);
        if (ground == Ground.Pavement || (site.OwnPlatform && site.OnStrip(p)))
        {
            return null;
        }
        // Off the pavement only between the kerb and a door of the bus.
        var local = bus.InverseTransformPoint(new Vector3(p.X, 0f, p.Y));
        var kerbAcross = Vector2.Dot(site.Kerb - Flat(bus.Position), site.Out);
        var byDoor = MathF.Abs(local.Z - BusModel.FrontDoorZ) < 1f || MathF.Abs(local.Z - BusModel.RearDoorZ) < 1f;
        if (byDoor && local.X > BusModel.DoorX - 0.5f && local.X < kerbAcross + 0.1f)
        {
            return null;
        }
        return $"stands on {ground}";
    }

    private static bool Inside(GroundBox b, Vector2 p)
    {
        var d = p - b.Centre;
        return MathF.Abs(Vector2.Dot(d, b.U)) < b.HalfU && MathF.Abs(Vector2.Dot(d, b.V)) < b.HalfV;
    }

    private static List<Collider> SolidsNear(GameHarness h, Vector2 at, float radius, GameObject bus)
    {
        var near = new List<Collider>();
        foreach (var c in h.Engine.Physics.Colliders)
        {
            if (c.IsTrigger || !c.IsActive || c.AttachedBody?.GameObject == bus || Vector2.Distance(c.WorldBox.Centre, at) > radius + c.WorldBox.Radius)
            {
                continue;
            }
            near.Add(c);
        }
        return near;
    }

    private Vector2? CrossesRail(Vector2 a, Vector2 b)
    {
        foreach (var (p, q) in _rails.Rails)
        {
            if (Segments(a, b, p, q))
            {
                return (p + q) / 2f;
            }
        }
        return null;
    }

    private static bool Segments(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        var r = b - a;
        var s = d - c;
        var den = Cross(r, s);
        if (MathF.Abs(den) < 1e-9f)
        {
            return false;
        }
        var t = Cross(c - a, s) / den;
        var u = Cross(c - a, r) / den;
        return t is >= 0f and <= 1f && u is >= 0f and <= 1f;
    }
}

public sealed class StopPassengerTests(ITestOutputHelper output, GuardRailsFixture rails) : StopPassengerChecks(output, rails), IClassFixture<GuardRailsFixture>
{
    public static TheoryData<int> Levels => new() { 1, 2, 3 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void At_every_stop_the_door_stands_level_with_the_shelter_and_the_passengers_keep_to_the_pavement(int level) => DoorsAndPassengersAtEveryStop(level);
}

public sealed class StopPassengerMiddleRoutesTests(ITestOutputHelper output, GuardRailsFixture rails) : StopPassengerChecks(output, rails), IClassFixture<GuardRailsFixture>
{
    public static TheoryData<int> Levels => new() { 4, 5, 6, 7 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void At_every_stop_the_door_stands_level_with_the_shelter_and_the_passengers_keep_to_the_pavement(int level) => DoorsAndPassengersAtEveryStop(level);
}

public sealed class StopPassengerLastRoutesTests(ITestOutputHelper output, GuardRailsFixture rails) : StopPassengerChecks(output, rails), IClassFixture<GuardRailsFixture>
{
    public static TheoryData<int> Levels => new() { 8, 9, 10 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void At_every_stop_the_door_stands_level_with_the_shelter_and_the_passengers_keep_to_the_pavement(int level) => DoorsAndPassengersAtEveryStop(level);
}
