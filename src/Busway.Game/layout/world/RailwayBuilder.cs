using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Render;
using Busway.Platform.Ui;
using Busway.World;
using static Busway.Layout.World.WorldShapes;

namespace Busway.Layout.World;

/// <summary>The railway and its level crossing: track, barrier arms, signal lights and the train.</summary>
internal static class RailwayBuilder
{
    /// <summary>How far before the rails, on each approach, the signal post and its half-barrier stand, metres.</summary>
    public const float BarrierBeforeRails = 4f;

    /// <summary>The train's speed, metres per second.</summary>
    public const float TrainSpeed = 30f;

    /// <summary>
    /// Seconds from the train's showing (the bus reaching the crossing) to its nose reaching the
    /// road: its last car is over the road some 17 s after it was shown, a few seconds before the
    /// crossing opens, and far up the line when it goes out of sight.
    /// </summary>
    public const float TrainArrivalSeconds = 14f;

    internal sealed record CrossingParts(Animator B1, Animator B2, GameObject Train, GameObject Red, GameObject Green);

    internal static CrossingParts Build(Scene scene, GameObject rail, WorldMaterials mats)
    {
        var track = new ChunkedMeshes("track", mats.Solid, 200f, 300f) { SkipInMirrors = true };
        var x = WorldMap.RailX;
        for (var z = -1200f; z < 1200f; z += 2.5f)
        {
            var b = track.At(new Vector3(x, 0, z));
            b.Box(new Vector3(x, 0.08f, z), new Vector3(2.8f, 0.16f, 0.5f), UiColor.Hex(0x5b4636));
        }
        for (var z = -1200f; z < 1200f; z += 50f)
        {
            var b = track.At(new Vector3(x, 0, z + 25f));
            b.Box(new Vector3(x, 0.04f, z + 25f), new Vector3(4.2f, 0.08f, 50f), UiColor.Hex(0x8a847a));
            b.Box(new Vector3(x - 0.75f, 0.25f, z + 25f), new Vector3(0.1f, 0.16f, 50f), UiColor.Hex(0x9ea3a8));
            b.Box(new Vector3(x + 0.75f, 0.25f, z + 25f), new Vector3(0.1f, 0.16f, 50f), UiColor.Hex(0x9ea3a8));
        }
        track.Finish(scene, rail);

        // The crossing: on each approach a signal post on the driver's right before the rails, and
        // a half-barrier from it across that approach's own lane (right-hand traffic): b1 closes
        // the eastbound lane, west of the rails, b2 the westbound lane, east of them.
        var crossing = new GameObject(scene, "crossing", rail);
        var arms = new Animator[2];
        var red = new GameObject(scene, "red_light", crossing);
        var green = new GameObject(scene, "green_light", crossing, active: false);
        var postMesh = new MeshBuilder("crossing_posts");
        var redMesh = new MeshBuilder("crossing_red");
        var greenMesh = new MeshBuilder("crossing_green");
        for (var s = 0; s < 2; s++)
        {
            // The way the approach's traffic drives: +1 east (coming from the west), -1 west.
            var way = s == 0 ? 1f : -1f;
            var post = new Vector3(x - way * BarrierBeforeRails, 0, -way * (WorldMap.CountryRoadWidth / 2 + 1.2f));
            var towards = new Vector3(-way, 0f, 0f);
            postMesh.Box(post + new Vector3(0, 1.6f, 0), new Vector3(0.2f, 3.2f, 0.2f), UiColor.Hex(0xe8e8e8));
            postMesh.Box(post + new Vector3(0, 2.9f, 0), new Vector3(0.08f, 0.9f, 0.9f), UiColor.Hex(0xf2f2f2));
            // The lamps face the coming traffic.
            redMesh.Box(post + new Vector3(0, 2.3f, 0) + towards * 0.12f, new Vector3(0.1f, 0.35f, 0.35f), UiColor.White);
            greenMesh.Box(post + new Vector3(0, 1.85f, 0) + towards * 0.12f, new Vector3(0.1f, 0.35f, 0.35f), UiColor.White);
            // Barrier arm: pivot beside the post, lying across its half of the road (closed) until it opens.
            var across = way;
            var pivot = new GameObject(scene, s == 0 ? "b1" : "b2", crossing);
            pivot.Transform.LocalPosition = post + new Vector3(way * 0.6f, 1.0f, 0);
            var armMesh = new MeshBuilder("crossing_arm");
            for (var k = 0; k < 6; k++)
            {
                armMesh.Box(new Vector3(0, 0, across * (0.5f + k + 0.5f)), new Vector3(0.12f, 0.12f, 1f), k % 2 == 0 ? UiColor.Hex(0xd63a2a) : UiColor.Hex(0xf5f5f5));
            }
            var ar = pivot.Add<MeshRenderer>();
            ar.Mesh = armMesh.BuildSingle();
            ar.Material = mats.Solid;
            var anim = pivot.Add<Animator>();
            anim.Length = 2f;
            // Opening turns the free end up.
            var open = -across * 80f;
            anim.Clip = (t, time) => t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathUtil.Rad(open * Math.Clamp(time / 2f, 0f, 1f)));
            arms[s] = anim;
        }
        AddRenderer(scene, crossing, "posts", postMesh, mats.Solid);
        AddRenderer(scene, red, "lamp", redMesh, mats.SignalStop);
        AddRenderer(scene, green, "lamp", greenMesh, mats.SignalGo);

        // The train, shown while it crosses.
        var trainGo = new GameObject(scene, "traain", rail, active: false);
        var tb = new MeshBuilder("train");
        var body = UiColor.Hex(0x1f5f8b);
        for (var car = 0; car < 4; car++)
        {
            var z = -car * 19f;
            tb.ChamferBox(new Vector3(0, 2.3f, z), new Vector3(3f, 3.4f, 18f), 0.25f, car == 0 ? UiColor.Hex(0xd35400) : body);
            tb.Box(new Vector3(0, 2.9f, z), new Vector3(3.04f, 0.9f, 16f), UiColor.Hex(0x2c3e50));
            tb.Box(new Vector3(0, 0.5f, z), new Vector3(2.4f, 0.6f, 16f), UiColor.Hex(0x222222));
        }
        tb.Box(new Vector3(0, 2.2f, 9.05f), new Vector3(2.2f, 1.2f, 0.05f), UiColor.Hex(0xfff1b0));
        AddRenderer(scene, trainGo, "body", tb, mats.Solid);
        var run = trainGo.Add<TrainRun>();
        run.Speed = TrainSpeed;
        run.Nose = 9.1f;
        run.Tail = 3 * 19f + 9f;
        // Northwards, its nose reaching the road TrainArrivalSeconds after it is shown.
        run.Start = new Vector3(x, 0, -WorldMap.CountryRoadWidth / 2 - TrainSpeed * TrainArrivalSeconds - run.Nose);
        return new CrossingParts(arms[0], arms[1], trainGo, red, green);
    }
}
