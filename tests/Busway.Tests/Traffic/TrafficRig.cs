/*
 * Builds the scene for traffic tests: a kinematic bus box driven by a mover, plus vehicles laid
 * out from a level catalog. Scene fills the rig inside the callback it hands to Load, so a test
 * reads the fields once the harness has come back. Catalog turns route JSON into a catalog by way
 * of a temporary folder, and the string overload of Scene chains the two.
 */
using System.Numerics;
using Busway.Layout.Levels;
using Busway.Layout.Traffic;
using Busway.Platform.Core;
using Busway.Platform.Movers;
using Busway.Platform.Physics;
using Busway.Platform.Render;
using Busway.Tests.Harness;
using Busway.World;
using static Busway.Tests.World.WorldFixture;

namespace Busway.Tests.Traffic;

/// <summary>A scene with a bus-sized box that a mover drives, the traffic of a level file of our own, and optionally the toll plaza's arms and the bus's toll.</summary>
internal sealed class TrafficRig
{
    public GameObject Bus = null!;
    public AgentMover BusMover = null!;
    public TrafficParts Parts = null!;
    /// <summary>
    /// Stays empty, and Toll stays null, unless Scene is called with toll set.
    /// </summary>
    public Animator[] Arms = Array.Empty<Animator>();
    public toool? Toll;

    public static LevelCatalog Shipped => LevelCatalog.Load(LevelCatalog.DefaultFolder);

    /// <summary>A level 1 whose bus line runs north along x = 500 and whose traffic is the given routes (JSON objects).</summary>
    public static LevelCatalog Catalog(params string[] traffic)
    {
        // A fresh GUID per call keeps tests that run at the same time out of each other's folders.
        var dir = Path.Combine(Path.GetTempPath(), "busway-traffic-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // With the $$ prefix single braces are literal JSON and double braces interpolate; with no
        // routes the join is empty and the traffic array stays valid.
        File.WriteAllText(Path.Combine(dir, "pickdrop-01.json"), $$"""
            { "level": 1, "name": "t", "roadWidth": 8,
              "route": [[500, 0], [500, 300]],
              "events": [ { "tag": "arrive", "at": 290 } ],
              "traffic": [ {{string.Join(", ", traffic)}} ] }
            """);
        try
        {
            // The catalog reads its files at once.
            return LevelCatalog.Load(dir);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    public static (GameHarness, TrafficRig) Scene(string traffic, Vector3 busAt, Vector3 busTo, float busSpeed) => Scene(Catalog(traffic), busAt, busTo, busSpeed);

    /// <summary>The scene; with <paramref name="toll"/> nine arms like the plaza's (up at clip time 2 s) and the bus's toll on them.</summary>
    public static (GameHarness, TrafficRig) Scene(LevelCatalog catalog, Vector3 busAt, Vector3 busTo, float busSpeed, bool toll = false, int pkLevel = 1)
    {
        var rig = new TrafficRig();
        var h = Load(s =>
        {
            var bus = Obj(s, "myplayer");
            bus.Transform.Position = busAt;
            // Yaw from +Z towards +X: a target due north gives atan2(0, d) = 0, one due east gives
            // a quarter turn.
            bus.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(busTo.X - busAt.X, busTo.Z - busAt.Z));
            bus.Add<RigidBody>().IsKinematic = true;
            var box = bus.Add<Collider>();
            box.HalfSize = new Vector3(1.275f, 1.6f, 6f);
            // With the half size of 6 this puts the rear 6.35 behind the bus's origin and the
            // front 5.65 ahead; distances to the bus in the tests build on it.
            box.Centre = new Vector3(0f, 1.7f, -0.35f);
            var m = bus.Add<AgentMover>();
            m.Waypoints.Add(busTo);
            m.Loop = false;
            m.ChangeSpeed(busSpeed);
            rig.Bus = bus;
            rig.BusMover = m;
            if (toll)
            {
                rig.Arms = new Animator[9];
                for (var k = 0; k < 9; k++)
                {
                    var arm = Animator(s, "tool_ani" + (k + 1));
                    arm.Length = 4f;
                    arm.Loop = true;
                    arm.Clip = static (t, time) =>
                    {
                        // Rises over the first two seconds and falls over the next two: time 1
                        // gives 0.5 (40 degrees), 2 gives 1 (80 degrees), 3 gives 0.5 again.
                        var up = time <= 2f ? time / 2f : 1f - (time - 2f) / 2f;
                        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathUtil.Rad(80f * Math.Clamp(up, 0f, 1f)));
                    };
                    rig.Arms[k] = arm;
                }
                var t = bus.Add<toool>();
                (t.tool_ani1, t.tool_ani2, t.tool_ani3, t.tool_ani4, t.tool_ani5, t.tool_ani6, t.tool_ani7, t.tool_ani8, t.tool_ani9) =
                    (rig.Arms[0], rig.Arms[1], rig.Arms[2], rig.Arms[3], rig.Arms[4], rig.Arms[5], rig.Arms[6], rig.Arms[7], rig.Arms[8]);
                t.cash = Obj(s, "cash", active: false);
                t.cash_sound = Sound(s, "cash_sound");
                t.door_sound = Sound(s, "door_sound");
                rig.Toll = t;
            }
            var root = Obj(s, "trafic");
            var groups = new TrafficGroups(Obj(s, "car2", parent: root), Obj(s, "motor_cars", parent: root), Obj(s, "motor_cars2", parent: root), Obj(s, "mountain_trafic", parent: root), Obj(s, "stooop", parent: root));
            // Comes last because the layout takes the finished bus and arms; without a toll it
            // gets null, not the empty array.
            rig.Parts = TrafficLayout.Build(s, groups, catalog, new Busway.Progress.LevelChoice(Busway.Progress.PlayerChoices.Current), bus, new Material("world"), toll ? rig.Arms : null);
        }, pkLevel: pkLevel);
        return (h, rig);
    }

    /// <summary>
    /// A vehicle without an agent mover yields null on the left, so the path mover's pause decides;
    /// one of the two must be there.
    /// </summary>
    public static bool Held(TrafficVehicle v) => v.Agent?.Waiting ?? v.Path!.Paused;

    public static float Front(TrafficVehicle v) => TrafficModels.Length(v.Kind) / 2f;
}
