/*
 * Fills the mountain end of the map with ground and roadside scenery, and gives the rocks trigger
 * boxes. Build collects shapes in three chunked mesh sets and turns them into scene objects at its
 * very end, so a shape must be added before the Finish calls. Hills and roadside things go in
 * twice at the same point, in detail through At and more plainly through LodAt. The caller's rng
 * supplies positions, heights and tints, so adding, dropping or reordering a draw changes what is
 * placed after it. The guard rails' ground lines go back to the caller through the rails list.
 */
using System.Numerics;
using Busway.Layout.Levels;
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Platform.Render;
using Busway.Platform.Ui;
using static Busway.Layout.World.WorldShapes;

namespace Busway.Layout.World;

/// <summary>The mountains along the mountain road: their own ground, hills and peaks, cliffs, guard rails, pines and the rocks on the shoulders.</summary>
internal static class MountainBuilder
{
    /// <summary>
    /// Stops only take things away: near one a rail piece or a rock is left out, while hills,
    /// cliffs and pines are placed without asking. The rails list is added to and not cleared, so
    /// entries the caller already has stay.
    /// </summary>
    internal static void Build(Scene scene, GameObject mountains, WorldMaterials mats, Random rng, IReadOnlyList<StopSite> stops, List<(Vector2, Vector2)> rails)
    {
        var ground = new ChunkedMeshes("mountain_ground", mats.Solid, 500f) { DrawOrder = MeshRenderer.GroundOrder };
        var hills = new ChunkedMeshes("hills", mats.Solid, 250f, 420f) { LodDistance = WorldBuilder.HillLodDistance };
        var near = new ChunkedMeshes("mountain_props", mats.Solid, 150f, 220f) { SkipInMirrors = true, Detail = RenderDetail.Prop, LodDistance = WorldBuilder.PropLodDistance };
        var meadow = UiColor.Hex(0x6d8a45);
        for (var x = -2000f; x < 2000f; x += 500f)
        {
            for (var z = WorldMap.MountainStartZ; z < 2400f; z += 500f)
            {
                // The lookup point lies 1 m inside the tile, because its corner sits on the border
                // between tiles.
                Flat(ground.At(new Vector3(x + 1, 0, z + 1)), x, z, x + 500f, z + 500f, 0f, meadow.Scale(0.95f + 0.05f * MathF.Cos(x * 0.02f)));
            }
            // Down to the city, just under the floor where the two overlap.
            Flat(ground.At(new Vector3(x + 1, 0, WorldMap.MountainStartZ - 1)), x, WorldMap.MountainGroundStartZ, x + 500f, WorldMap.MountainStartZ, -0.03f, meadow);
        }
        var road = WorldMap.MountainRoad;
        // Hills and peaks on both sides of the valley, kept off the road.
        for (var n = 0; n < 70; n++)
        {
            // Seventy tries, not seventy hills: X falls within 900 m either side of zero and Z
            // from 60 to 1560 m past the start of the mountains. A refused try is not repeated.
            var p = new Vector3(-900f + (float)rng.NextDouble() * 1800f, 0, WorldMap.MountainStartZ + 60f + (float)rng.NextDouble() * 1500f);
            var radius = 50f + (float)rng.NextDouble() * 110f;
            var dist = DistanceToPolyline(p, road);
            // The hill's foot must stay 25 m from the road's middle line: with a radius of 100 a
            // centre 124 m away is refused and one 125 m away stands. The corner with X over 250
            // and Z under 700 is kept free of hills whatever the distance.
            if (dist < radius + 25f || (p.X > 250f && p.Z < 700f))
            {
                continue;
            }
            var height = radius * (0.5f + (float)rng.NextDouble() * 0.7f);
            var rock = UiColor.Hex(0x7b7466).Scale(0.85f + (float)rng.NextDouble() * 0.3f);
            var grassy = UiColor.Hex(0x5e7f3f).Scale(0.85f + (float)rng.NextDouble() * 0.3f);
            var b = hills.At(p);
            // The two parts meet at 0.6 of the height, where both have 0.55 of the radius: the
            // lower is centred at 0.3 and 0.6 tall, the upper centred at 0.8 and 0.4 tall. Change
            // these numbers together or a gap or step opens.
            b.Frustum(p + new Vector3(0, height * 0.3f, 0), radius, radius * 0.55f, height * 0.6f, 7, grassy, grassy);
            b.Frustum(p + new Vector3(0, height * 0.8f, 0), radius * 0.55f, radius * 0.08f, height * 0.4f, 7, rock, null);
            // Far off: five sides, and no caps (the top one lies under the upper part, the bottom on the ground).
            var lb = hills.LodAt(p);
            lb.Frustum(p + new Vector3(0, height * 0.3f, 0), radius, radius * 0.55f, height * 0.6f, 5, grassy, null);
            lb.Frustum(p + new Vector3(0, height * 0.8f, 0), radius * 0.55f, radius * 0.08f, height * 0.4f, 5, rock, null);
            // Only hills above 90 m get the near-white tip, which runs from 0.92 to 1.02 of the
            // height. It goes into both versions, so that it does not vanish with distance.
            if (height > 90f)
            {
                b.Frustum(p + new Vector3(0, height * 0.97f, 0), radius * 0.14f, 0.5f, height * 0.1f, 7, UiColor.Hex(0xf0f2f4), null);
                lb.Frustum(p + new Vector3(0, height * 0.97f, 0), radius * 0.14f, 0.5f, height * 0.1f, 5, UiColor.Hex(0xf0f2f4), null);
            }
        }
        // Cliffs close to the road on the outside of the bends, guard rails, pines and rocks.
        for (var i = 1; i < road.Length; i++)
        {
            var a = road[i - 1].ToWorld();
            var c = road[i].ToWorld();
            var d = c - a;
            var len = d.Length();
            var dir = d / len;
            // The level direction at right angles to the road: on a stretch towards +Z it is +X.
            // The heading below is the turn about Y that brings +Z onto the road's direction, so
            // shapes made long in Z run along the road.
            var side = new Vector3(dir.Z, 0, -dir.X);
            var heading = MathF.Atan2(dir.X, dir.Z);
            // Pieces stand 4 m apart and keep off the segment's ends, where the next one turns
            // away. A 20 m segment gets them at 8 and 12 m.
            for (var t = 8f; t < len - 4f; t += 4f)
            {
                var p = a + dir * t;
                foreach (var s in new[] { -1f, 1f })
                {
                    var rail = p + side * s * (WorldMap.MountainRoadWidth / 2 + 0.8f);
                    // This test comes before both the list entry and the meshes, so the opening at
                    // a stop is the same in what is seen and in what the caller receives.
                    if (StopSites.KeepsClear(stops, new Vector2(rail.X, rail.Z), 2.5f))
                    {
                        continue;
                    }
                    // Half of the board's 4.05 m length. With a 4 m step, neighbouring boards and
                    // lines overlap by 5 cm and leave no slit.
                    var half = new Vector2(dir.X, dir.Z) * 2.025f;
                    rails.Add((new Vector2(rail.X, rail.Z) - half, new Vector2(rail.X, rail.Z) + half));
                    var rb = near.At(rail);
                    rb.Box(rail + new Vector3(0, 0.4f, 0), new Vector3(0.12f, 0.8f, 0.12f), UiColor.Hex(0x6c6f73));
                    using (rb.Push(rail + new Vector3(0, 0.7f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading)))
                    {
                        rb.Box(Vector3.Zero, new Vector3(0.06f, 0.3f, 4.05f), UiColor.Hex(0xc3c7cb));
                    }
                    // Far off the rail's boards go on without the posts that a few pixels would not show.
                    var rl = near.LodAt(rail);
                    using (rl.Push(rail + new Vector3(0, 0.7f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading)))
                    {
                        rl.Box(Vector3.Zero, new Vector3(0.06f, 0.3f, 4.05f), UiColor.Hex(0xc3c7cb));
                    }
                }
            }
            for (var t = 10f; t < len - 10f; t += 30f)
            {
                // The segment's number picks the side: even ones have the cliff on the +side, odd
                // ones opposite. The pine below takes the other side by the minus sign.
                var s = (i % 2 == 0) ? 1f : -1f;
                var cliff = a + dir * t + side * s * 24f;
                var cliffRot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading);
                var h = 7f + (float)rng.NextDouble() * 9f;
                var rock = UiColor.Hex(0x857c6c).Scale(0.9f + (float)rng.NextDouble() * 0.2f);
                // Height and tint are drawn before this loop, so the near and far versions get the
                // same wall and nothing jumps when they swap.
                foreach (var cb in new[] { hills.At(cliff), hills.LodAt(cliff) })
                {
                    using (cb.Push(cliff, cliffRot))
                    {
                        // A rock wall along the road: a sloped face towards it, stepped back at the top.
                        cb.Frustum(new Vector3(0, h / 2, 0), 9f, 4f, h, 5, rock, rock.Scale(0.9f));
                        // A second, lower mass 12 m further along the road, 0.8 as tall and
                        // likewise standing on the ground.
                        cb.Frustum(new Vector3(0, h * 0.4f, 12f), 7f, 3f, h * 0.8f, 5, rock.Scale(0.92f), null);
                    }
                }
                var pine = a + dir * t + side * -s * (14f + (float)rng.NextDouble() * 10f);
                var pineScale = 0.9f + (float)rng.NextDouble() * 0.5f;
                Pine(near.At(pine), pine, pineScale);
                PlainPine(near.LodAt(pine), pine, pineScale);
            }
        }
        // Rocks beyond the guard rails: a bus that keeps to the road never touches one; touching
        // one (off the road) rattles the bus.
        var rocks = new GameObject(scene, "rocks", mountains);
        var rockIndex = 0;
        for (var i = 1; i < road.Length; i++)
        {
            var a = road[i - 1].ToWorld();
            var c = road[i].ToWorld();
            var dir = Vector3.Normalize(c - a);
            var side = new Vector3(dir.Z, 0, -dir.X);
            var len = (c - a).Length();
            for (var t = 40f; t < len - 20f; t += 70f)
            {
                // The index grows only when a rock is really placed, so sides alternate between
                // placed rocks. After a spot skipped for a stop, the next spot tries the same side
                // again.
                var s = rockIndex % 2 == 0 ? 1f : -1f;
                var p = a + dir * t + side * s * (WorldMap.MountainRoadWidth / 2 + WorldBuilder.RockOut);
                var kept = StopSites.KeepsClear(stops, new Vector2(p.X, p.Z), 2f);
                var b = near.At(p);
                var bl = near.LodAt(p);
                // The loop runs even at a spot that is kept clear, using its twelve random numbers
                // without adding a stone. Moving a stop therefore does not reshuffle the rocks
                // further on.
                for (var k = 0; k < 4; k++)
                {
                    // Scattered across the shoulder by up to half a metre, along it by up to 0.8 m.
                    var q = p + side * (((float)rng.NextDouble() - 0.5f) * 1f) + dir * (((float)rng.NextDouble() - 0.5f) * 1.6f) + new Vector3(0, 0.15f, 0);
                    var size = new Vector3(0.5f, 0.35f, 0.45f) * (0.6f + (float)rng.NextDouble());
                    if (!kept)
                    {
                        b.ChamferBox(q, size, 0.1f, UiColor.Hex(0x8c8577));
                        // Far off a plain box: the bevels are a pixel there.
                        bl.Box(q, size, UiColor.Hex(0x8c8577));
                    }
                }
                if (kept)
                {
                    continue;
                }
                var volume = new GameObject(scene, $"rock_{rockIndex++}", rocks) { Tag = Tags.Rock };
                volume.Transform.LocalPosition = p + new Vector3(0, 0.5f, 0);
                volume.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
                var col = volume.Add<Collider>();
                col.IsTrigger = true;
                // Half sizes, so the box is 1.8 m across the road and 2.4 m along it, resting on
                // the ground. On a stretch along Z it just holds the widest scatter: 0.5 m of
                // offset plus 0.4 m for half the largest stone.
                col.HalfSize = new Vector3(0.9f, 0.5f, 1.2f);
            }
        }
        ground.Finish(scene, mountains);
        hills.Finish(scene, mountains);
        near.Finish(scene, mountains);
    }

    /// <summary>
    /// Distance on the ground, ignoring height, from p to the nearest point of the line. With fewer
    /// than two points it returns float.MaxValue. Neighbouring points must differ, since a segment
    /// of no length makes the result NaN.
    /// </summary>
    internal static float DistanceToPolyline(Vector3 p, IReadOnlyList<GroundPoint> line)
    {
        var best = float.MaxValue;
        var q = new Vector2(p.X, p.Z);
        for (var i = 1; i < line.Count; i++)
        {
            var a = new Vector2(line[i - 1].X, line[i - 1].Z);
            var b = new Vector2(line[i].X, line[i].Z);
            var ab = b - a;
            // The clamp keeps the nearest point on the segment. From (0,0) to (10,0) with q at
            // (14,3), 1.4 becomes 1, so the distance is measured to the end and is 5.
            var t = Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(q, a + ab * t));
        }
        return best;
    }

    /// <summary>A pine's plainer version for the distance: a four-sided cone on its trunk.</summary>
    private static void PlainPine(MeshBuilder b, Vector3 p, float scale)
    {
        var leaf = UiColor.Hex(0x2f5e3a);
        b.Box(p + new Vector3(0, 1f * scale, 0), new Vector3(0.4f, 2f, 0.4f) * scale, UiColor.Hex(0x5a3d28));
        // Same sizes and colours as in Pine, so the tree keeps its outline when the versions swap;
        // change both together.
        b.Frustum(p + new Vector3(0, 4.5f * scale, 0), 2.4f * scale, 0.1f * scale, 6f * scale, 4, leaf, leaf.Scale(0.7f));
    }

    internal static void Pine(MeshBuilder b, Vector3 p, float scale)
    {
        var trunk = UiColor.Hex(0x5a3d28);
        var leaf = UiColor.Hex(0x2f5e3a);
        b.Box(p + new Vector3(0, 1f * scale, 0), new Vector3(0.4f, 2f, 0.4f) * scale, trunk);
        // The cone spans 1.5 to 7.5 times the scale and the trunk ends at 2, so the trunk's top is
        // hidden inside it.
        b.Frustum(p + new Vector3(0, 4.5f * scale, 0), 2.4f * scale, 0.1f * scale, 6f * scale, 5, leaf, leaf.Scale(0.7f));
    }
}
