/*
 * Builds the fixed surroundings of the driving scene: fog and light, ground, road loop, buildings,
 * hills, parking lot, level groups and start markers. Each method creates objects in _scene,
 * gathers boxes in a MeshSink and hands it to Render at the end, while Solid and SolidCollider add
 * what can be hit. Scenery finds floor_cube and d_light by name, so Environment and Ground must
 * run before it, and Levels fills the spoin that Scenery returns. LoopSegments describes the
 * centre line once, for drawing through RoadSegment and for placing markers through LoopPoint.
 * References for the controller are stored in _g along the way.
 */
using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Movers;
using Busway.Platform.Physics;
using Busway.Platform.Render;
using Busway.Platform.Ui;
using Busway.World;

namespace Busway.Layout;

public static partial class GameplayLayout
{
    /// <summary>The world: light, ground, the road loop, scenery groups, level groups and markers.</summary>
    private sealed partial class Builder
    {
        // ---------- environment ----------

        private void Environment()
        {
            // The fog ends at 320, the same number that Cameras uses as FarClip for the chase,
            // cockpit and last cameras, so scenery has faded out where the view is cut off. Change
            // these numbers together. The name d_light is used as a key later, when Scenery looks
            // the light up.
            var render = _scene.Engine.Render;
            render.FogStart = 90f;
            render.FogEnd = 320f;
            var light = new GameObject(_scene, "d_light");
            light.Add<Light>().Intensity = 1f;
        }

        private static Material Sky(string name, uint top, uint horizon) =>
            new(name) { SkyTop = UiColor.Hex(top), SkyHorizon = UiColor.Hex(horizon), Unlit = true };

        // ---------- ground, road loop, kerbs, junction, obstacles ----------

        private void Ground()
        {
            // Scenery fetches this object with _scene.Find("floor_cube"), so the name must stay
            // the same in both places.
            var floor = new GameObject(_scene, "floor_cube");
            var grass = new MeshSink();
            grass.Top(new Vector3(40f, -0.5f, 0f), new Vector3(800f, 1f, 700f), 0f, UiColor.Hex(0x5f8f3e));
            Render(floor, "grass", grass, _world);

            var road = new GameObject(_scene, "road");
            // These three sinks collect the whole road network, so asphalt, markings and kerbs are
            // each built once instead of once per segment. The Render calls must therefore come
            // after the last RoadSegment call and the stop lines. Kerb colliders take another way:
            // they become objects of their own under kerbGroup.
            var asphalt = new MeshSink();
            var marks = new MeshSink();
            var kerbs = new MeshSink();
            var kerbGroup = new GameObject(_scene, "kerbs", road);

            foreach (var s in LoopSegments())
            {
                RoadSegment(asphalt, marks, kerbs, kerbGroup, s.From, s.To, s.InnerKerb, s.OuterKerb, dashed: true);
            }
            // The cross road joins the two long sides: two T-junctions.
            var inner = HalfZ - RoadHalfWidth - 0.15f;
            // Here inner is 55 - 4 - 0.15 = 50.85, so the cross road ends on the line where the
            // loop's inner kerb would run. LoopSegments leaves that kerb out around x = 0;
            // otherwise its colliders would bar both junctions.
            RoadSegment(asphalt, marks, kerbs, kerbGroup, new Vector3(0, 0, -inner), new Vector3(0, 0, inner), true, true, dashed: true);
            // The access road to the parking lot, off the right-hand side.
            RoadSegment(asphalt, marks, kerbs, kerbGroup, new Vector3(HalfX + RoadHalfWidth + 0.15f, 0, 0), new Vector3(160f, 0, 0), true, true, dashed: false);
            // Stop lines at the junctions.
            marks.Top(new Vector3(2f, 0.035f, -inner + 1.5f), new Vector3(3.6f, 0.01f, 0.4f), 0f, UiColor.White);
            marks.Top(new Vector3(-2f, 0.035f, inner - 1.5f), new Vector3(3.6f, 0.01f, 0.4f), 0f, UiColor.White);

            Render(road, "asphalt", asphalt, _world);
            Render(new GameObject(_scene, "markings", road), "markings", marks, _world);
            Render(new GameObject(_scene, "kerb_mesh", road), "kerbs", kerbs, _world);

            // A few static obstacles: bollards at the junctions and concrete blocks on the verge.
            var obstacles = new GameObject(_scene, "obstacles");
            var obs = new MeshSink();
            // The cross road's kerbs end at x = 4.3 on either side, so bollards at 5.2 stand just
            // outside them. Solid takes the centre of a box, hence the lift by half the height,
            // 0.5 here and 0.45 for the blocks, which puts the base at ground level.
            foreach (var p in new[]
            {
                new Vector3(5.2f, 0, -inner + 0.6f), new Vector3(-5.2f, 0, -inner + 0.6f),
                new Vector3(5.2f, 0, inner - 0.6f), new Vector3(-5.2f, 0, inner - 0.6f),
            })
            {
                Solid(obstacles, obs, "bollard", p + new Vector3(0, 0.5f, 0), new Vector3(0.35f, 1f, 0.35f), 0f, UiColor.Hex(0xe0c040));
            }
            foreach (var (p, yaw) in new[]
            {
                (new Vector3(-40f, 0, -40f), 0f), (new Vector3(40f, 0, -40f), 20f), (new Vector3(60f, 0, 38f), -15f),
                (new Vector3(-60f, 0, 38f), 90f), (new Vector3(100f, 0, -12f), 0f),
            })
            {
                Solid(obstacles, obs, "block", p + new Vector3(0, 0.45f, 0), new Vector3(3f, 0.9f, 0.8f), yaw, UiColor.Hex(0xb8b8b0));
            }
            Render(obstacles, "obstacles", obs, _world);
        }

        /// <summary>
        /// One straight piece of the centre line. The direction counts: RoadSegment works out its
        /// left side from From to To, so swapping the ends would also swap the inner and outer kerb
        /// and turn the heading that LoopPoint returns.
        /// </summary>
        private readonly record struct Seg(Vector3 From, Vector3 To, bool InnerKerb, bool OuterKerb);

        /// <summary>The loop's centre line, counter-clockwise seen from above, so the inside is on the left.</summary>
        private static List<Seg> LoopSegments()
        {
            var segs = new List<Seg>();
            // Half the width of a junction mouth, 4 + 1.5 = 5.5. A side road with its kerbs
            // reaches 4.3 from its own centre line, so it fits with about a metre to spare. The
            // next two values, 90 and 35, are where the straights stop and the corners start.
            var gap = RoadHalfWidth + 1.5f;
            var sx = HalfX - CornerRadius;
            var sz = HalfZ - CornerRadius;
            void Straight(Vector3 a, Vector3 b, bool inner = true, bool outer = true) => segs.Add(new Seg(a, b, inner, outer));
            // Replaces a quarter circle by ten chords of 9 degrees, each about 3.14 long. Angles
            // run from +x towards +z: centre (90, -35) with fromDeg = -90 starts at (90, -55),
            // where the bottom side ends, and stops at (110, -35), where the right side begins.
            void Corner(Vector3 centre, float fromDeg)
            {
                const int n = 10;
                for (var i = 0; i < n; i++)
                {
                    var a0 = MathUtil.Rad(fromDeg + 90f * i / n);
                    var a1 = MathUtil.Rad(fromDeg + 90f * (i + 1) / n);
                    segs.Add(new Seg(
                        centre + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * CornerRadius,
                        centre + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * CornerRadius,
                        true, true));
                }
            }
            // Bottom side, heading +x, with the cross road joining on the inside.
            Straight(new Vector3(-sx, 0, -HalfZ), new Vector3(-gap, 0, -HalfZ));
            Straight(new Vector3(-gap, 0, -HalfZ), new Vector3(gap, 0, -HalfZ), inner: false);
            Straight(new Vector3(gap, 0, -HalfZ), new Vector3(sx, 0, -HalfZ));
            Corner(new Vector3(sx, 0, -sz), -90f);
            // Right side, heading +z, with the parking lot's access road on the outside.
            Straight(new Vector3(HalfX, 0, -sz), new Vector3(HalfX, 0, -gap));
            // A side with a junction is cut in three so that just the middle piece loses a kerb.
            // The cut changes neither the shape nor the length of the loop, so positions from
            // LoopPoint stay where they are.
            Straight(new Vector3(HalfX, 0, -gap), new Vector3(HalfX, 0, gap), outer: false);
            Straight(new Vector3(HalfX, 0, gap), new Vector3(HalfX, 0, sz));
            Corner(new Vector3(sx, 0, sz), 0f);
            // Top side, heading -x.
            Straight(new Vector3(sx, 0, HalfZ), new Vector3(gap, 0, HalfZ));
            Straight(new Vector3(gap, 0, HalfZ), new Vector3(-gap, 0, HalfZ), inner: false);
            Straight(new Vector3(-gap, 0, HalfZ), new Vector3(-sx, 0, HalfZ));
            Corner(new Vector3(-sx, 0, sz), 90f);
            // Left side, heading -z.
            Straight(new Vector3(-HalfX, 0, sz), new Vector3(-HalfX, 0, -sz));
            Corner(new Vector3(-sx, 0, -sz), 180f);
            // The order of the list is the order of travel, and the last corner ends at (-90,
            // -55), where the first piece starts. LoopPoint walks the list in this order, so new
            // pieces must go in at their place along the road.
            return segs;
        }

        private void RoadSegment(MeshSink asphalt, MeshSink marks, MeshSink kerbs, GameObject kerbGroup,
            Vector3 from, Vector3 to, bool innerKerb, bool outerKerb, bool dashed)
        {
            // The two points must differ, because a length of zero would turn dir, and every
            // position derived from it, into NaN. For dir = (1, 0, 0), left becomes (0, 0, 1). The
            // layers get rising heights, 0.01 for asphalt, 0.025 for edge lines and 0.03 for the
            // centre line, to keep them apart.
            var d = to - from;
            var len = d.Length();
            var dir = d / len;
            var yaw = MathUtil.Heading(dir);
            var mid = (from + to) / 2f;
            var left = new Vector3(-dir.Z, 0, dir.X);
            // Slightly long, so that the pieces of a corner overlap without gaps.
            asphalt.Top(mid + new Vector3(0, 0.01f, 0), new Vector3(RoadHalfWidth * 2f, 0.02f, len + 0.8f), yaw, UiColor.Hex(0x3c3f44));
            // Edge lines.
            foreach (var side in new[] { -1f, 1f })
            {
                marks.Top(mid + left * side * (RoadHalfWidth - 0.3f) + new Vector3(0, 0.025f, 0), new Vector3(0.15f, 0.01f, len), yaw, UiColor.Hex(0xeeeeee));
            }
            // The centre line: dashes of 3 m every 6 m.
            if (dashed)
            {
                // A piece of 84.5 gets 14 dashes, centred at 3, 9 and so on up to 81. A corner
                // chord of 3.14 gets one, which Math.Min pulls back from 3 to 2.64, so the line
                // through a corner is nearly unbroken.
                for (var s = 1.5f; s < len - 1f; s += 6f)
                {
                    var c = from + dir * Math.Min(s + 1.5f, len - 0.5f) + new Vector3(0, 0.03f, 0);
                    marks.Top(c, new Vector3(0.15f, 0.01f, 3f), yaw, UiColor.Hex(0xf2f2f2));
                }
            }
            else
            {
                marks.Top(mid + new Vector3(0, 0.03f, 0), new Vector3(0.15f, 0.01f, len), yaw, UiColor.Hex(0xf2c230));
            }
            if (innerKerb)
            {
                Kerb(kerbs, kerbGroup, mid + left * (RoadHalfWidth + 0.15f), len + 0.3f, yaw);
            }
            if (outerKerb)
            {
                Kerb(kerbs, kerbGroup, mid - left * (RoadHalfWidth + 0.15f), len + 0.3f, yaw);
            }
        }

        /// <summary>
        /// Draws the kerb and gives it a collider from the same centre, size and yaw. Half the
        /// height of 0.18 is added to the centre so that the kerb rests on the ground.
        /// </summary>
        private void Kerb(MeshSink kerbs, GameObject group, Vector3 centre, float length, float yaw)
        {
            var size = new Vector3(0.3f, 0.18f, length);
            kerbs.Box(centre + new Vector3(0, 0.09f, 0), size, yaw, UiColor.Hex(0xc9c9c2));
            SolidCollider(group, "kerb", centre + new Vector3(0, 0.09f, 0), size, yaw);
        }

        // ---------- scenery groups ----------

        private spoin Scenery()
        {
            var city = new GameObject(_scene, "city");
            var cityMesh = new MeshSink();
            // The fixed seed repeats the same city on each build. Every building draws width,
            // depth, height and colour in that order, so an added or moved call to rng changes all
            // the buildings after it.
            var rng = new Random(7);
            var colours = new[] { 0xc8b89a, 0x9aa8b8, 0xd8d0c0, 0xa07860, 0x8c9ca0, 0xe0c8a8 };
            foreach (var (x, z, yaw) in new[]
            {
                (-80f, 78f, 0f), (-45f, 80f, 0f), (-10f, 76f, 0f), (30f, 82f, 0f), (70f, 77f, 0f),
                (-70f, 0f, 0f), (-30f, 10f, 0f), (40f, -8f, 0f), (70f, 12f, 0f),
                (-82f, -80f, 0f), (-20f, -82f, 0f), (50f, -80f, 0f),
            })
            {
                var w = 10f + (float)rng.NextDouble() * 10f;
                var dpt = 10f + (float)rng.NextDouble() * 8f;
                var h = 8f + (float)rng.NextDouble() * 22f;
                var colour = UiColor.Hex((uint)colours[rng.Next(colours.Length)]);
                Solid(city, cityMesh, "building", new Vector3(x, h / 2f, z), new Vector3(w, h, dpt), yaw, colour);
                // A band of windows on each floor, facing the road.
                for (var y = 2.5f; y < h - 1f; y += 3.2f)
                {
                    // The box is 0.1 larger than the building in width and depth, so the band
                    // stands out by 0.05 on all four sides. A building 8 high gets two bands, at
                    // 2.5 and 5.7.
                    cityMesh.Box(new Vector3(x, y, z), new Vector3(w + 0.1f, 1.2f, dpt + 0.1f), yaw, UiColor.Hex(0x4a5a6a));
                }
            }
            Render(city, "city", cityMesh, _world);

            var mEnv = new GameObject(_scene, "m_env");
            var hills = new MeshSink();
            foreach (var (x, z, r, h) in new[] { (-150f, -190f, 70f, 40f), (-30f, -210f, 90f, 60f), (110f, -200f, 80f, 45f), (230f, -150f, 60f, 35f), (-230f, 120f, 70f, 50f) })
            {
                for (var tier = 0; tier < 4; tier++)
                {
                    // Four stacked slabs make a hill, with widths of 1, 0.76, 0.52 and 0.28 of the
                    // base. A hill 40 high has slabs of 10 centred at 5, 15, 25 and 35, each
                    // turned 15 degrees further than the one below. They get no colliders.
                    var k = 1f - tier * 0.24f;
                    hills.Box(new Vector3(x, h * (tier + 0.5f) / 4f, z), new Vector3(r * 2f * k, h / 4f, r * 1.6f * k), 15f * tier, UiColor.Hex(tier < 3 ? 0x577a3au : 0x8a8a80u).Scale(1f - tier * 0.06f));
                }
            }
            Render(mEnv, "hills", hills, _world);

            // Laid out inactive, with its field and fence already built, so that showing it takes
            // no more than activating the group that _g.new_env refers to.
            var newEnv = new GameObject(_scene, "new_env", active: false);
            var field = new MeshSink();
            field.Top(new Vector3(-190f, 0.02f, 0f), new Vector3(90f, 0.04f, 120f), 0f, UiColor.Hex(0xc8b450));
            for (var z = -60f; z <= 60f; z += 6f)
            {
                field.Box(new Vector3(-145f, 0.6f, z), new Vector3(0.15f, 1.2f, 0.15f), 0f, UiColor.Hex(0x7a5a3a));
            }
            field.Box(new Vector3(-145f, 1f, 0f), new Vector3(0.08f, 0.1f, 120f), 0f, UiColor.Hex(0x7a5a3a));
            Render(newEnv, "field", field, _world);

            var trafic = new GameObject(_scene, "trafic");
            var car2 = new GameObject(_scene, "car2", trafic);
            new GameObject(_scene, "stp", car2).Add<AgentMover>();
            var motorCars = new GameObject(_scene, "motor_cars", trafic, active: false);
            var motorCars2 = new GameObject(_scene, "motor_cars2", trafic, active: false);
            var mountainTrafic = new GameObject(_scene, "mountain_trafic", trafic, active: false);
            var stooop = new GameObject(_scene, "stooop", active: false);
            var wayP = new GameObject(_scene, "way_p", active: false);
            var particals = new GameObject(_scene, "particals", active: false);
            var fireWorks = new GameObject(_scene, "fire_works", active: false);

            _g.city = city;
            _g.m_env = mEnv;
            _g.new_env = newEnv;
            _g.car2 = car2;
            // Relies on the child "stp" created above with its AgentMover. The lookups of
            // floor_cube here and d_light below likewise need Environment and Ground to have run.
            _g.stp = car2.Find("stp")!.Get<AgentMover>()!;
            _g.motor_cars = motorCars;
            _g.motor_cars2 = motorCars2;
            _g.mountain_trafic = mountainTrafic;
            _g.floor_cube = _scene.Find("floor_cube")!;
            _g.stooop = stooop;
            _g.way_p = wayP;
            _g.particals = particals;
            _g.fire_works = fireWorks;

            var spoinGo = new GameObject(_scene, "spoin");
            var sp = spoinGo.Add<spoin>();
            // Entries are told apart by position alone: 0 is night, 1 day, 2 parking and 3
            // evening. Keep the order when adding a sky.
            sp.skybox1 = new[]
            {
                Sky("sky_night", 0x0b1026, 0x2a3558),
                Sky("sky_day", 0x4a90d9, 0xcfe6f5),
                Sky("sky_parking", 0x6aa5d8, 0xe8eef2),
                Sky("sky_evening", 0x3b3f7a, 0xf2a65a),
            };
            sp.city = city;
            sp.mountains = mEnv;
            sp.trafic = trafic;
            sp.d_light = _scene.Find("d_light")!;
            return sp;
        }

        // ---------- level groups, markers, relocation points ----------

        private void Levels(spoin sp)
        {
            _g.floor_mat = new Material("floor_mat") { MainTexture = _assets.Ground(1) };
            _g.ftexture1 = _assets.Ground(1);
            _g.ftexture2 = _assets.Ground(2);
            _g.ftexture3 = _assets.Ground(3);
            _g.ftexture4 = _assets.Ground(4);

            // The parking lot east of the loop, paved with the parking ground.
            var lot = new GameObject(_scene, "parking_lot");
            // With a scale of 1/8 the texture advances by one repeat per 8 units, so ten repeats
            // span the 80-wide lot.
            var paving = new MeshSink(uvScale: 1f / 8f);
            paving.Top(new Vector3(200f, 0.015f, 0f), new Vector3(80f, 0.03f, 80f), 0f, UiColor.White);
            Render(lot, "lot", paving, _g.floor_mat);
            var walls = new MeshSink();
            var wallColour = UiColor.Hex(0x9a9a94);
            Solid(lot, walls, "wall", new Vector3(240f, 0.5f, 0f), new Vector3(0.4f, 1f, 80f), 0f, wallColour);
            Solid(lot, walls, "wall", new Vector3(200f, 0.5f, 40f), new Vector3(80f, 1f, 0.4f), 0f, wallColour);
            Solid(lot, walls, "wall", new Vector3(200f, 0.5f, -40f), new Vector3(80f, 1f, 0.4f), 0f, wallColour);
            Solid(lot, walls, "wall", new Vector3(160f, 0.5f, 23f), new Vector3(0.4f, 1f, 34f), 0f, wallColour);
            Solid(lot, walls, "wall", new Vector3(160f, 0.5f, -23f), new Vector3(0.4f, 1f, 34f), 0f, wallColour);
            Render(new GameObject(_scene, "lot_walls", lot), "lot-walls", walls, _world);

            var pk = new GameObject[10];
            var pr = new GameObject[10];
            for (var n = 1; n <= 10; n++)
            {
                // The pick-and-drop groups are empty here, while ParkingLevel fills the parking
                // ones. Both kinds start inactive. Level n sits at index n - 1 in the arrays,
                // which the assignments below copy to the numbered fields.
                pk[n - 1] = new GameObject(_scene, "pk_level" + n, active: false);
                pr[n - 1] = ParkingLevel(n);
            }
            (_g.pk_level1, _g.pk_level2, _g.pk_level3, _g.pk_level4, _g.pk_level5) = (pk[0], pk[1], pk[2], pk[3], pk[4]);
            (_g.pk_level6, _g.pk_level7, _g.pk_level8, _g.pk_level9, _g.pk_level10) = (pk[5], pk[6], pk[7], pk[8], pk[9]);
            (_g.pr_level1, _g.pr_level2, _g.pr_level3, _g.pr_level4, _g.pr_level5) = (pr[0], pr[1], pr[2], pr[3], pr[4]);
            (_g.pr_level6, _g.pr_level7, _g.pr_level8, _g.pr_level9, _g.pr_level10) = (pr[5], pr[6], pr[7], pr[8], pr[9]);

            // Start markers: pick-and-drop around the loop in the right-hand lane, parking at the lot's gate.
            var markers = new GameObject(_scene, "markers");
            var pkSp = new GameObject[10];
            var prSp = new GameObject[10];
            for (var n = 1; n <= 10; n++)
            {
                // Fractions run from 0.04 for level 1 to 0.94 for level 10, a tenth of the loop
                // apart. The parking markers stand at x = 139 to 148 on the access road, facing +x
                // towards the lot's gate at x = 160.
                var (pos, yaw) = LoopPoint(n * 0.1f - 0.06f);
                pkSp[n - 1] = Marker(markers, "pk_sp" + n, pos, yaw);
                // Each level starts a little further along the access road, so that every marker is its own.
                prSp[n - 1] = Marker(markers, "pr_sp" + n, new Vector3(138f + n, 0f, -2f), 90f);
            }
            (sp.pk_sp1, sp.pk_sp2, sp.pk_sp3, sp.pk_sp4, sp.pk_sp5) = (pkSp[0], pkSp[1], pkSp[2], pkSp[3], pkSp[4]);
            (sp.pk_sp6, sp.pk_sp7, sp.pk_sp8, sp.pk_sp9, sp.pk_sp10) = (pkSp[5], pkSp[6], pkSp[7], pkSp[8], pkSp[9]);
            (sp.pr_sp1, sp.pr_sp2, sp.pr_sp3, sp.pr_sp4, sp.pr_sp5) = (prSp[0], prSp[1], prSp[2], prSp[3], prSp[4]);
            (sp.pr_sp6, sp.pr_sp7, sp.pr_sp8, sp.pr_sp9, sp.pr_sp10) = (prSp[5], prSp[6], prSp[7], prSp[8], prSp[9]);

            var (rePos, reYaw) = LoopPoint(0.04f);
            _g.re = Marker(markers, "re", rePos, reYaw);
            var spx = new GameObject[12];
            for (var i = 0; i < 12; i++)
            {
                var (p, y) = LoopPoint((i + 0.5f) / 12f);
                spx[i] = Marker(markers, "sp" + (i + 1), p, y);
            }
            (_g.sp1, _g.sp2, _g.sp3, _g.sp4, _g.sp5, _g.sp6) = (spx[0], spx[1], spx[2], spx[3], spx[4], spx[5]);
            (_g.sp7, _g.sp8, _g.sp9, _g.sp10, _g.sp11, _g.sp12) = (spx[6], spx[7], spx[8], spx[9], spx[10], spx[11]);
        }

        /// <summary>A point in the right-hand lane of the loop at a fraction of its length, with the heading of travel.</summary>
        private static (Vector3 Position, float Yaw) LoopPoint(float fraction)
        {
            var segs = LoopSegments();
            var total = 0f;
            foreach (var s in segs)
            {
                total += Vector3.Distance(s.From, s.To);
            }
            // Dropping the whole part wraps the fraction round the loop, so 1.25 counts as 0.25
            // and -0.1 as 0.9. The loop below then uses up this distance piece by piece until it
            // falls inside one.
            var want = (fraction - MathF.Floor(fraction)) * total;
            foreach (var s in segs)
            {
                var len = Vector3.Distance(s.From, s.To);
                if (want <= len)
                {
                    var dir = Vector3.Normalize(s.To - s.From);
                    var right = new Vector3(dir.Z, 0, -dir.X);
                    return (s.From + dir * want + right * (RoadHalfWidth / 2f), MathUtil.Heading(dir));
                }
                want -= len;
            }
            // Reached when rounding leaves a tiny rest after the last piece. It returns the loop's
            // first point, with 90 as the heading because that piece runs along +x.
            return (segs[0].From, 90f);
        }

        private GameObject Marker(GameObject parent, string name, Vector3 position, float yaw)
        {
            var go = new GameObject(_scene, name, parent);
            go.Transform.Position = position;
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(yaw));
            return go;
        }

        /// <summary>A marked bay with a "parkingpark" volume at its far end and "parkingfail" cones round it; more cones on later levels.</summary>
        private GameObject ParkingLevel(int n)
        {
            var group = new GameObject(_scene, "pr_level" + n, active: false);
            var mesh = new MeshSink();
            var north = n <= 5;
            // Bays stand 12 apart from x = 176 to 224. Levels 1 to 5 use the row on the +z side
            // and 6 to 10 the row opposite, so levels 1 and 6 share the same x.
            var x = 176f + ((n - 1) % 5) * 12f;
            var zMouth = north ? 10f : -10f;
            var inward = north ? 1f : -1f;
            const float bayLength = 15f;
            const float bayHalfWidth = 2.3f;
            var centre = new Vector3(x, 0f, zMouth + inward * bayLength / 2f);
            var white = UiColor.Hex(0xf4f4f4);
            // Bay lines: both sides and the back.
            mesh.Top(centre + new Vector3(-bayHalfWidth, 0.04f, 0f), new Vector3(0.2f, 0.01f, bayLength), 0f, white);
            mesh.Top(centre + new Vector3(bayHalfWidth, 0.04f, 0f), new Vector3(0.2f, 0.01f, bayLength), 0f, white);
            mesh.Top(centre + new Vector3(0f, 0.04f, inward * bayLength / 2f), new Vector3(bayHalfWidth * 2f, 0.01f, 0.2f), 0f, white);
            mesh.Top(centre + new Vector3(0f, 0.04f, inward * (bayLength / 2f - 1.2f)), new Vector3(bayHalfWidth * 1.4f, 0.01f, 0.6f), 0f, UiColor.Hex(0xf2c230));

            var bay = new GameObject(_scene, "bay", group) { Tag = "parkingpark" };
            bay.Transform.Position = centre + new Vector3(0f, 1f, inward * (bayLength / 2f - 1.2f));
            var trigger = bay.Add<Collider>();
            trigger.IsTrigger = true;
            trigger.HalfSize = new Vector3(0.8f, 1f, 0.5f);

            var cone = UiColor.Hex(0xff6a00);
            // Adds a cone at ground point p: a tagged object with a collider, and three boxes in
            // the level's shared mesh. The collider's centre is raised by its half height of 0.4
            // so that it starts at the ground.
            void Cone(Vector3 p)
            {
                var go = new GameObject(_scene, "cone", group) { Tag = "parkingfail" };
                go.Transform.Position = p;
                var c = go.Add<Collider>();
                c.HalfSize = new Vector3(0.25f, 0.4f, 0.25f);
                c.Centre = new Vector3(0f, 0.4f, 0f);
                mesh.Box(p + new Vector3(0f, 0.05f, 0f), new Vector3(0.55f, 0.1f, 0.55f), 0f, cone);
                mesh.Box(p + new Vector3(0f, 0.4f, 0f), new Vector3(0.32f, 0.6f, 0.32f), 45f, cone);
                mesh.Box(p + new Vector3(0f, 0.45f, 0f), new Vector3(0.34f, 0.12f, 0.34f), 45f, white);
            }
            for (var i = 0; i < 3; i++)
            {
                var along = zMouth + inward * (2f + i * 5.5f);
                Cone(new Vector3(x - bayHalfWidth - 0.8f, 0f, along));
                Cone(new Vector3(x + bayHalfWidth + 0.8f, 0f, along));
            }
            Cone(new Vector3(x, 0f, zMouth + inward * (bayLength + 0.8f)));
            // Later levels narrow the lane in front of the bay.
            for (var i = 0; i < (n - 1) / 2; i++)
            {
                // The count (n - 1) / 2 is a whole-number division: none for levels 1 and 2, one
                // for 3 and 4, up to four for 9 and 10. For level 5 they stand at (218, -5) and
                // (231, -1).
                var side = i % 2 == 0 ? -1f : 1f;
                Cone(new Vector3(x + side * (6f + i), 0f, -zMouth * 0.3f + side * 2f));
            }
            Render(group, "bay" + n, mesh, _world);
            return group;
        }
    }
}
