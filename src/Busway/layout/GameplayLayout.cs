/*
 * Builds the whole driving scene from code: GameplayLayout.Build makes a Builder, whose Build runs
 * the steps for surroundings, levels, bus, cameras, sounds and cockpit in a fixed order. The steps
 * share state through fields, above all _g, the controller whose references they fill in, and
 * _bus, _parts and _vehicle, which Bus sets for the steps after it. MeshSink turns coloured boxes
 * into meshes, and Render attaches these to objects, while colliders are added separately.
 * On-screen buttons are bound to methods of _g, so presses and hotkeys end up in the controller.
 * Objects that the game shows later are laid out inactive.
 */
using System.Globalization;
using System.Numerics;
using Busway.Ads;
using Busway.Art;
using Busway.Drive;
using Busway.Menu;
using Busway.Platform.Audio;
using Busway.Platform.Core;
using Busway.Platform.Haptics;
using Busway.Platform.Input;
using Busway.Platform.Movers;
using Busway.Platform.Physics;
using Busway.Platform.Render;
using Busway.Platform.Ui;
using Busway.Platform.Vehicle;
using Busway.World;

namespace Busway.Layout;

/// <summary>
/// Lays out the driving scene "gameplay": one scene for both modes and all twenty levels. The
/// test ground is a road loop of about 600 m with kerbs, a cross road, a parking lot and scenery
/// groups; every object a component refers to is named after the field that refers to it.
/// </summary>
public static class GameplayLayout
{
    public const string SceneName = "gameplay";

    /// <summary>The cockpit's keys, as the help overlay lists them.</summary>
    public static readonly (Key Key, string What)[] CockpitKeys =
    {
        (Key.E, "engine start / stop"),
        (Key.B, "seat belt"),
        (Key.O, "door"),
        (Key.F, "gear: forward"),
        (Key.R, "gear: reverse"),
        (Key.H, "horn"),
        (Key.L, "headlights"),
        (Key.M, "mirror display (cockpit view)"),
        (Key.Z, "left indicator"),
        (Key.X, "right indicator"),
        (Key.C, "camera: outside / cockpit"),
        (Key.K, "control scheme"),
        (Key.N, "announcement"),
        (Key.Backspace, "respawn"),
        (Key.Escape, "pause / resume"),
        (Key.F1, "this help"),
    };

    /// <summary>
    /// Creates a new Builder for each call, so no references from one scene carry over to the next.
    /// </summary>
    public static void Build(Scene scene, GameConfig config) => new Builder(scene, config).Build();

    private sealed class Builder
    {
        // The loop: straights along x = +-110 and z = +-55 joined by corners of radius 20 (centre line).
        private const float HalfX = 110f;
        /// <summary>
        /// Changing these sizes moves the road, kerbs, junctions and loop markers together, since
        /// LoopSegments and LoopPoint compute from them. Buildings, blocks, the lot and its gate
        /// have literal coordinates and stay put, so they need checking by hand. CornerRadius must
        /// stay below HalfZ, or the short sides would run backwards.
        /// </summary>
        private const float HalfZ = 55f;
        private const float CornerRadius = 20f;
        private const float RoadHalfWidth = 4f;

        private readonly Scene _scene;
        private readonly GameConfig _config;
        private readonly GameAssets _assets;
        /// <summary>
        /// The general material for geometry whose colour is stored per vertex, which is why one
        /// material serves grass, roads, buildings and cones alike.
        /// </summary>
        private readonly Material _world = new("world");
        private readonly Material _glow = new("glow") { Unlit = true };
        private readonly gameplay _g;
        /// <summary>
        /// Empty until Bus runs. Cameras, Sounds and Cockpit read these three fields, so moving one
        /// of those steps ahead of Bus would make it fail on a null reference.
        /// </summary>
        private GameObject _bus = null!;
        private BusParts _parts = null!;
        private VehicleController _vehicle = null!;

        public Builder(Scene scene, GameConfig config)
        {
            _scene = scene;
            _config = config;
            _assets = config.Assets;
            // Created here and not yet attached to an object, so that Scenery and Levels can fill
            // its fields before the bus exists. Bus attaches this same instance with AddComponent,
            // and the buttons bind to its methods; a second instance would split that state.
            _g = new gameplay();
        }

        public void Build()
        {
            AdsLayout.AddController(_scene, _config);
            // The order of these steps carries dependencies. Scenery looks up objects from
            // Environment and Ground, Levels and Bus fill the spoin that Scenery returns, Cameras
            // follow the bus, Sounds needs the door animator made in Bus, and Cockpit reads the
            // vehicle and its settings.
            Environment();
            Ground();
            var spoin = Scenery();
            Levels(spoin);
            Bus(spoin);
            Cameras();
            Sounds();
            Cockpit();
        }

        // ---------- environment ----------

        private void Environment()
        {
            // Three of the cameras made later have a FarClip of 320, equal to FogEnd, so geometry
            // is hidden by fog by the distance at which it is clipped.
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
            // The box is 1 high and centred at -0.5, so its upper face lies at height 0. Roads,
            // kerbs and walls are all placed relative to that level. The floor has no collider of
            // its own here.
            var floor = new GameObject(_scene, "floor_cube");
            var grass = new MeshSink();
            grass.Box(new Vector3(40f, -0.5f, 0f), new Vector3(800f, 1f, 700f), 0f, UiColor.Hex(0x5f8f3e));
            Render(floor, "grass", grass, _world);

            var road = new GameObject(_scene, "road");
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
            // The road runs from z = -50.85 to 50.85 and stops at the loop's asphalt instead of
            // crossing it. Both of its kerbs are on, because the openings are cut in the loop's
            // kerbs and not in these.
            RoadSegment(asphalt, marks, kerbs, kerbGroup, new Vector3(0, 0, -inner), new Vector3(0, 0, inner), true, true, dashed: true);
            // The access road to the parking lot, off the right-hand side.
            RoadSegment(asphalt, marks, kerbs, kerbGroup, new Vector3(HalfX + RoadHalfWidth + 0.15f, 0, 0), new Vector3(160f, 0, 0), true, true, dashed: false);
            // Stop lines at the junctions.
            marks.Box(new Vector3(2f, 0.035f, -inner + 1.5f), new Vector3(3.6f, 0.01f, 0.4f), 0f, UiColor.White);
            marks.Box(new Vector3(-2f, 0.035f, inner - 1.5f), new Vector3(3.6f, 0.01f, 0.4f), 0f, UiColor.White);

            Render(road, "asphalt", asphalt, _world);
            Render(new GameObject(_scene, "markings", road), "markings", marks, _world);
            Render(new GameObject(_scene, "kerb_mesh", road), "kerbs", kerbs, _world);

            // A few static obstacles: bollards at the junctions and concrete blocks on the verge.
            var obstacles = new GameObject(_scene, "obstacles");
            var obs = new MeshSink();
            // Solid both draws a box into obs and creates its collider, so this one mesh covers
            // all the obstacles while each can still be hit on its own.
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
        /// The kerb flags apply to the left side (inner) and the right side (outer) when looking
        /// from From to To. Going round the loop in list order keeps the inside on the left.
        /// </summary>
        private readonly record struct Seg(Vector3 From, Vector3 To, bool InnerKerb, bool OuterKerb);

        /// <summary>The loop's centre line, counter-clockwise seen from above, so the inside is on the left.</summary>
        private static List<Seg> LoopSegments()
        {
            var segs = new List<Seg>();
            // The kerb is left out for 5.5 on each side of a junction's centre. If RoadHalfWidth
            // grows, the mouth grows with it, so a side road of the same width still passes
            // between the kerb ends.
            var gap = RoadHalfWidth + 1.5f;
            var sx = HalfX - CornerRadius;
            var sz = HalfZ - CornerRadius;
            void Straight(Vector3 a, Vector3 b, bool inner = true, bool outer = true) => segs.Add(new Seg(a, b, inner, outer));
            // Both ends of each chord lie on the circle, and chord i ends at the angle where chord
            // i + 1 starts, so the pieces join without a step. A larger n gives a rounder corner,
            // but also one more road piece and two more kerb colliders per chord.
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
            // The opening for the access road, on the outer side between z = -5.5 and 5.5. The two
            // junctions with the cross road drop the inner kerb in the same way.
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
            // The pieces add up to about 625: 360 for the long sides, 140 for the short ones and
            // roughly 125 for the corners. LoopPoint takes its fractions of this sum.
            return segs;
        }

        private void RoadSegment(MeshSink asphalt, MeshSink marks, MeshSink kerbs, GameObject kerbGroup,
            Vector3 from, Vector3 to, bool innerKerb, bool outerKerb, bool dashed)
        {
            var d = to - from;
            var len = d.Length();
            // Needs a length above zero. RoadSegment has no check of its own, so callers must pass
            // two different points.
            var dir = d / len;
            var yaw = MathUtil.Heading(dir);
            var mid = (from + to) / 2f;
            var left = new Vector3(-dir.Z, 0, dir.X);
            // Slightly long, so that the pieces of a corner overlap without gaps.
            asphalt.Box(mid + new Vector3(0, 0.01f, 0), new Vector3(RoadHalfWidth * 2f, 0.02f, len + 0.8f), yaw, UiColor.Hex(0x3c3f44));
            // Edge lines.
            foreach (var side in new[] { -1f, 1f })
            {
                // Multiplying left by side places one line on each edge, 3.7 from the centre. The
                // line's underside is at 0.02, level with the top of the asphalt, and the centre
                // line sits another 0.005 higher, so overlapping marks do not share a surface.
                marks.Box(mid + left * side * (RoadHalfWidth - 0.3f) + new Vector3(0, 0.025f, 0), new Vector3(0.15f, 0.01f, len), yaw, UiColor.Hex(0xeeeeee));
            }
            // The centre line: dashes of 3 m every 6 m.
            if (dashed)
            {
                for (var s = 1.5f; s < len - 1f; s += 6f)
                {
                    // The centre of a dash lies 1.5 past its start s, but no closer than 0.5 to
                    // the end of the piece. In the 11-long junction piece the dashes are centred
                    // at 3 and 9. On a corner chord of 3.14 the limit applies and gives 2.64, so
                    // the dash reaches about 1 into the next chord.
                    var c = from + dir * Math.Min(s + 1.5f, len - 0.5f) + new Vector3(0, 0.03f, 0);
                    marks.Box(c, new Vector3(0.15f, 0.01f, 3f), yaw, UiColor.Hex(0xf2f2f2));
                }
            }
            else
            {
                marks.Box(mid + new Vector3(0, 0.03f, 0), new Vector3(0.15f, 0.01f, len), yaw, UiColor.Hex(0xf2c230));
            }
            if (innerKerb)
            {
                // The offset of 4.15 is the road's half-width plus half the kerb's width of 0.3,
                // so the kerb's inner face meets the road's edge. The extra 0.3 in length closes
                // the wedge between kerbs on the outside of a corner.
                Kerb(kerbs, kerbGroup, mid + left * (RoadHalfWidth + 0.15f), len + 0.3f, yaw);
            }
            if (outerKerb)
            {
                Kerb(kerbs, kerbGroup, mid - left * (RoadHalfWidth + 0.15f), len + 0.3f, yaw);
            }
        }

        private void Kerb(MeshSink kerbs, GameObject group, Vector3 centre, float length, float yaw)
        {
            // Centred at 0.09, the box spans heights 0 to 0.18. That reaches above the underside
            // of the bus collider at 0.1, so the bus body can touch a kerb.
            var size = new Vector3(0.3f, 0.18f, length);
            kerbs.Box(centre + new Vector3(0, 0.09f, 0), size, yaw, UiColor.Hex(0xc9c9c2));
            SolidCollider(group, "kerb", centre + new Vector3(0, 0.09f, 0), size, yaw);
        }

        // ---------- scenery groups ----------

        private spoin Scenery()
        {
            var city = new GameObject(_scene, "city");
            var cityMesh = new MeshSink();
            // Buildings are random in size and colour but repeat from build to build, thanks to
            // the constant seed. Width is 10 to 20, depth 10 to 18 and height 8 to 30, so a new
            // position in the list needs that much clearance from the road.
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
                    // This is drawn with Box and not Solid, since the building's own collider
                    // already covers the place. The limit h - 1 keeps the topmost band, which
                    // reaches 0.6 above its centre, below the roof.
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
                    // Each tier is narrower by 0.24 of the base width, so the fourth still has
                    // 0.28 left; a fifth would come out at 0.04. The first three tiers share one
                    // colour and the last has another, and each is darkened by a further 0.06.
                    var k = 1f - tier * 0.24f;
                    hills.Box(new Vector3(x, h * (tier + 0.5f) / 4f, z), new Vector3(r * 2f * k, h / 4f, r * 1.6f * k), 15f * tier, UiColor.Hex(tier < 3 ? 0x577a3au : 0x8a8a80u).Scale(1f - tier * 0.06f));
                }
            }
            Render(mEnv, "hills", hills, _world);

            var newEnv = new GameObject(_scene, "new_env", active: false);
            var field = new MeshSink();
            field.Box(new Vector3(-190f, 0.02f, 0f), new Vector3(90f, 0.04f, 120f), 0f, UiColor.Hex(0xc8b450));
            // Sets 21 posts, from z = -60 to 60 inclusive, along the field's edge at x = -145. The
            // long thin box after the loop is the rail that joins them.
            for (var z = -60f; z <= 60f; z += 6f)
            {
                field.Box(new Vector3(-145f, 0.6f, z), new Vector3(0.15f, 1.2f, 0.15f), 0f, UiColor.Hex(0x7a5a3a));
            }
            field.Box(new Vector3(-145f, 1f, 0f), new Vector3(0.08f, 0.1f, 120f), 0f, UiColor.Hex(0x7a5a3a));
            Render(newEnv, "field", field, _world);

            var trafic = new GameObject(_scene, "trafic");
            var car2 = new GameObject(_scene, "car2", trafic);
            new GameObject(_scene, "stp", car2).Add<AgentMover>();
            // The groups from here to fire_works are created without meshes or components. They
            // give the controller's fields an object to refer to, and all of them start inactive.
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
            _g.stp = car2.Find("stp")!.Get<AgentMover>()!;
            _g.motor_cars = motorCars;
            _g.motor_cars2 = motorCars2;
            _g.mountain_trafic = mountainTrafic;
            // The exclamation mark only quiets the compiler. If Ground had not yet created
            // floor_cube, this field would be left without its object and nothing would be
            // reported here.
            _g.floor_cube = _scene.Find("floor_cube")!;
            _g.stooop = stooop;
            _g.way_p = wayP;
            _g.particals = particals;
            _g.fire_works = fireWorks;

            var spoinGo = new GameObject(_scene, "spoin");
            var sp = spoinGo.Add<spoin>();
            // The sky is chosen by index in this array, so the position of an entry is part of its
            // meaning. Sky makes each one an unlit material with a top and a horizon colour.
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
            // Must be set before the lot is rendered below, because Render is passed this very
            // field as its material. It starts with ground texture 1; the four ftexture fields
            // hold the choices for the controller.
            _g.floor_mat = new Material("floor_mat") { MainTexture = _assets.Ground(1) };
            _g.ftexture1 = _assets.Ground(1);
            _g.ftexture2 = _assets.Ground(2);
            _g.ftexture3 = _assets.Ground(3);
            _g.ftexture4 = _assets.Ground(4);

            // The parking lot east of the loop, paved with the parking ground.
            var lot = new GameObject(_scene, "parking_lot");
            var paving = new MeshSink(uvScale: 1f / 8f);
            // The upper face lies at 0.03, above the 0.02 of the asphalt, so the paving wins where
            // the access road's overlap runs into the lot. White leaves the colours of the texture
            // unchanged.
            paving.Box(new Vector3(200f, 0.015f, 0f), new Vector3(80f, 0.03f, 80f), 0f, UiColor.White);
            Render(lot, "lot", paving, _g.floor_mat);
            var walls = new MeshSink();
            var wallColour = UiColor.Hex(0x9a9a94);
            Solid(lot, walls, "wall", new Vector3(240f, 0.5f, 0f), new Vector3(0.4f, 1f, 80f), 0f, wallColour);
            Solid(lot, walls, "wall", new Vector3(200f, 0.5f, 40f), new Vector3(80f, 1f, 0.4f), 0f, wallColour);
            Solid(lot, walls, "wall", new Vector3(200f, 0.5f, -40f), new Vector3(80f, 1f, 0.4f), 0f, wallColour);
            // The west wall is in two parts, covering z = 6 to 40 and -40 to -6. The 12-wide
            // opening between them is the gate for the access road, whose kerbs reach 4.3 from its
            // centre.
            Solid(lot, walls, "wall", new Vector3(160f, 0.5f, 23f), new Vector3(0.4f, 1f, 34f), 0f, wallColour);
            Solid(lot, walls, "wall", new Vector3(160f, 0.5f, -23f), new Vector3(0.4f, 1f, 34f), 0f, wallColour);
            Render(new GameObject(_scene, "lot_walls", lot), "lot-walls", walls, _world);

            var pk = new GameObject[10];
            var pr = new GameObject[10];
            for (var n = 1; n <= 10; n++)
            {
                // Level numbers start at 1 and array indexes at 0, hence n - 1 here and in the
                // marker loop. The tuple assignments that follow must keep the same order, or a
                // level would get another level's group.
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
                // Level 1 gives 0.04 and each further level adds 0.1, so the starts are about 62
                // apart along the loop. The parking markers all share one point in the access
                // road's right-hand lane, 10 before the gate and facing it.
                var (pos, yaw) = LoopPoint(n * 0.1f - 0.06f);
                pkSp[n - 1] = Marker(markers, "pk_sp" + n, pos, yaw);
                prSp[n - 1] = Marker(markers, "pr_sp" + n, new Vector3(150f, 0f, -2f), 90f);
            }
            (sp.pk_sp1, sp.pk_sp2, sp.pk_sp3, sp.pk_sp4, sp.pk_sp5) = (pkSp[0], pkSp[1], pkSp[2], pkSp[3], pkSp[4]);
            (sp.pk_sp6, sp.pk_sp7, sp.pk_sp8, sp.pk_sp9, sp.pk_sp10) = (pkSp[5], pkSp[6], pkSp[7], pkSp[8], pkSp[9]);
            (sp.pr_sp1, sp.pr_sp2, sp.pr_sp3, sp.pr_sp4, sp.pr_sp5) = (prSp[0], prSp[1], prSp[2], prSp[3], prSp[4]);
            (sp.pr_sp6, sp.pr_sp7, sp.pr_sp8, sp.pr_sp9, sp.pr_sp10) = (prSp[5], prSp[6], prSp[7], prSp[8], prSp[9]);

            // The fraction 0.04 is used for pk_sp1 and for the bus in Bus as well, so all three
            // agree on about (-65, 0, -57) with a heading of +x. Change it in all places together.
            var (rePos, reYaw) = LoopPoint(0.04f);
            _g.re = Marker(markers, "re", rePos, reYaw);
            var spx = new GameObject[12];
            for (var i = 0; i < 12; i++)
            {
                // Adding 0.5 puts each of the twelve points in the middle of its twelfth of the
                // loop: sp1 at about 0.042 and sp12 at about 0.958.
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
            // The fraction is reduced to the range from 0 up to 1, so callers may pass any finite
            // number. For 0.04 the distance is about 25, which falls inside the first piece of
            // 84.5 and gives x = -65.
            var want = (fraction - MathF.Floor(fraction)) * total;
            foreach (var s in segs)
            {
                var len = Vector3.Distance(s.From, s.To);
                if (want <= len)
                {
                    var dir = Vector3.Normalize(s.To - s.From);
                    // This is the opposite of the left vector in RoadSegment. Moving by half of
                    // RoadHalfWidth, which is 2, reaches the middle of the right-hand lane: on the
                    // bottom side z goes from -55 to -57.
                    var right = new Vector3(dir.Z, 0, -dir.X);
                    return (s.From + dir * want + right * (RoadHalfWidth / 2f), MathUtil.Heading(dir));
                }
                want -= len;
            }
            // A guard against rounding, for when the pieces use up slightly less than the wanted
            // distance. The answer is then the start of the loop, on the centre line and without
            // the lane offset.
            return (segs[0].From, 90f);
        }

        /// <summary>
        /// Markers have no mesh or collider, just a place and a heading. A yaw of 0 looks along +z
        /// and 90 along +x, the same convention as the road pieces use.
        /// </summary>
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
            // The remainder repeats the five x positions for the second row: level 3 and level 8
            // both get 200, with their mouths at z = 10 and z = -10. The lane between the rows is
            // thus 20 wide.
            var x = 176f + ((n - 1) % 5) * 12f;
            var zMouth = north ? 10f : -10f;
            var inward = north ? 1f : -1f;
            const float bayLength = 15f;
            const float bayHalfWidth = 2.3f;
            // For levels 1 to 5 the bay reaches from z = 10 to 25 with its centre at 17.5; for the
            // others the signs turn round. Multiplying by inward lets the same lines serve both
            // rows.
            var centre = new Vector3(x, 0f, zMouth + inward * bayLength / 2f);
            var white = UiColor.Hex(0xf4f4f4);
            // Bay lines: both sides and the back.
            mesh.Box(centre + new Vector3(-bayHalfWidth, 0.04f, 0f), new Vector3(0.2f, 0.01f, bayLength), 0f, white);
            mesh.Box(centre + new Vector3(bayHalfWidth, 0.04f, 0f), new Vector3(0.2f, 0.01f, bayLength), 0f, white);
            mesh.Box(centre + new Vector3(0f, 0.04f, inward * bayLength / 2f), new Vector3(bayHalfWidth * 2f, 0.01f, 0.2f), 0f, white);
            mesh.Box(centre + new Vector3(0f, 0.04f, inward * (bayLength / 2f - 1.2f)), new Vector3(bayHalfWidth * 1.4f, 0.01f, 0.6f), 0f, UiColor.Hex(0xf2c230));

            var bay = new GameObject(_scene, "bay", group) { Tag = "parkingpark" };
            // The volume sits on the yellow line, 1.2 short of the back, at z = 23.8 in the first
            // row. It is only 1.6 wide and 1 deep, so it is reached near the end of the bay and
            // not at its mouth.
            bay.Transform.Position = centre + new Vector3(0f, 1f, inward * (bayLength / 2f - 1.2f));
            var trigger = bay.Add<Collider>();
            trigger.IsTrigger = true;
            trigger.HalfSize = new Vector3(0.8f, 1f, 0.5f);

            var cone = UiColor.Hex(0xff6a00);
            // The cone's picture goes into the level's common mesh in world coordinates, while its
            // object holds just the tag and collider. Moving that object later would therefore
            // leave the picture behind.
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
                // Gives 2, 7.5 and 13 from the mouth, one pair of cones at each. The pairs stand
                // 3.1 from the bay's middle, 0.8 outside the painted lines; with the one behind
                // the bay every level has at least seven.
                var along = zMouth + inward * (2f + i * 5.5f);
                Cone(new Vector3(x - bayHalfWidth - 0.8f, 0f, along));
                Cone(new Vector3(x + bayHalfWidth + 0.8f, 0f, along));
            }
            Cone(new Vector3(x, 0f, zMouth + inward * (bayLength + 0.8f)));
            // Later levels narrow the lane in front of the bay.
            for (var i = 0; i < (n - 1) / 2; i++)
            {
                // Even i goes to the left and odd i to the right, each a unit further out than the
                // last. For level 10, with x = 224, the four cones stand at x = 218, 231, 216 and
                // 233.
                var side = i % 2 == 0 ? -1f : 1f;
                Cone(new Vector3(x + side * (6f + i), 0f, -zMouth * 0.3f + side * 2f));
            }
            // Comes after every call to Cone, since those calls still add boxes to the mesh. The
            // mesh hangs on the inactive group, together with the volume and the cones' colliders.
            Render(group, "bay" + n, mesh, _world);
            return group;
        }

        // ---------- the bus ----------

        private void Bus(spoin sp)
        {
            _bus = new GameObject(_scene, "myplayer");
            // Places the bus at the same point as the marker "re", before cameras are attached,
            // because the door camera's aim in Cameras is worked out from the position of the bus.
            var (start, yaw) = LoopPoint(0.04f);
            _bus.Transform.Position = start;
            _bus.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(yaw));
            _bus.Add<RigidBody>().Mass = 12000f;
            var body = _bus.Add<Collider>();
            // Together with the centre set below, the box spans heights from 0.1 up to
            // BusModel.Height + 0.4. Starting above the road keeps it off the asphalt, while kerbs
            // of 0.18 and cones of 0.8 still meet it.
            body.HalfSize = new Vector3(BusModel.Width / 2f, (BusModel.Height + 0.3f) / 2f, BusModel.Length / 2f);
            // From just above the road (kerbs and cones reach it) to the roof.
            body.Centre = new Vector3(0f, 0.1f + (BusModel.Height + 0.3f) / 2f, -0.35f);
            _vehicle = _bus.Add<VehicleController>();
            // Dashboard hands this component to the speedometer and picks its scale from the same
            // MilesPerHour setting, so the unit of the needle and the printed numbers are chosen
            // from one source.
            _bus.Add<VehicleSettings>().SpeedUnit = _config.Settings.MilesPerHour ? 1 : 0;
            // From here on the controller belongs to the bus. Its fields keep what Scenery and
            // Levels stored before, and the later steps go on filling them.
            _bus.AddComponent(_g);
            _bus.Add<ArrowsSteer>();

            _g.mat = new Material("mat") { MainTexture = _assets.BusPaint(1) };
            _g.texture1 = _assets.BusPaint(1);
            _g.texture2 = _assets.BusPaint(2);
            _g.texture3 = _assets.BusPaint(3);
            _parts = BusModel.Build(_scene, _bus, "bus_model", _g.mat);

            _g.myplayer = _bus;
            sp.myplayer = _bus;
            // These ten fields all receive the one VehicleController. Giving any of them another
            // instance would split the controller's view of the vehicle.
            _g.strt = _g.geaar = _g.carspeed = _g.pitch_high = _g.pitch_low = _vehicle;
            _g.sound_high = _g.sound_low = _g.rr = _g.torq = _g.trb = _vehicle;
            // Only the chosen variant's wheel shows; the start routine activates it.
            foreach (var w in _parts.SteeringWheels)
            {
                w.SetActive(false);
            }
            // The model must supply at least three steering wheels, or these index reads throw.
            // The turning component gets the entire list, so it holds whichever variant is
            // activated.
            _g.steering1 = _parts.SteeringWheels[0];
            _g.steering2 = _parts.SteeringWheels[1];
            _g.steering3 = _parts.SteeringWheels[2];
            var turn = _bus.Add<SteeringWheelTurn>();
            turn.vehicle = _vehicle;
            turn.wheels = _parts.SteeringWheels.ToArray();

            // Headlights: off as laid out (toggle 0), two lamps that light the road ahead.
            _g.head_light = _parts.HeadLights;
            _parts.HeadLights.SetActive(false);
            // One lamp on each side, with -1 for the left. Both hang under HeadLights, so that
            // switching that one object takes care of the pair and their light sources.
            foreach (var side in new[] { -1f, 1f })
            {
                var lamp = new GameObject(_scene, side < 0 ? "head_lamp_left" : "head_lamp_right", _parts.HeadLights);
                lamp.Transform.LocalPosition = new Vector3(side * 0.9f, 0.9f, BusModel.Length / 2f - 0.2f);
                var pl = lamp.Add<PointLight>();
                pl.Range = 28f;
                pl.Intensity = 1.4f;
                var glow = lamp.Add<MeshRenderer>();
                glow.Material = _glow;
                // The box is centred near zero because this object is placed on the bus: its mesh
                // is relative to the lamp, unlike the scenery, whose meshes hold world coordinates
                // and whose objects stay at the origin.
                glow.Mesh = MeshSink.Single("head-lamp", new Vector3(0f, 0f, 0.05f), new Vector3(0.4f, 0.22f, 0.05f), UiColor.Hex(0xfff6d8));
            }

            // Indicator lamps of the bus: one group per side, blinking the model's front and rear lamp.
            _g.lft_ind_light = IndicatorGroup("lft_ind_light", _parts.LeftIndicatorFront, _parts.LeftIndicatorRear);
            _g.rght_ind_light = IndicatorGroup("rght_ind_light", _parts.RightIndicatorFront, _parts.RightIndicatorRear);

            // The front door: the animator opens it, the leaf closes it after the sequence.
            var door = _parts.FrontDoor;
            // Remembers the closed position before any animation runs. The clip sets the position
            // from it afresh each time instead of adding to the current one, so repeated opening
            // cannot make the door drift.
            var rest = door.Transform.LocalPosition;
            var anim = door.Add<Animator>();
            anim.Length = 1f;
            anim.Clip = (t, time) =>
            {
                // The sideways part is complete after a third of the time and the slide along the
                // bus takes all of it. At 0.1 the door is out by 0.054 and along by 0.095; at 0.5
                // the values are 0.18 and 0.475.
                var k = Math.Clamp(time / 1f, 0f, 1f);
                t.LocalPosition = rest + new Vector3(0.18f * MathF.Min(1f, k * 3f), 0f, 0.95f * k);
            };
            _g.anim = anim;
        }

        /// <summary>
        /// Returns an inactive group whose Blinker drives two lamps that live elsewhere in the
        /// model. Both lamps are switched off first, because they are not children of the group and
        /// would otherwise show while it is inactive.
        /// </summary>
        private GameObject IndicatorGroup(string name, GameObject front, GameObject rear)
        {
            var group = new GameObject(_scene, name, _parts.Root, active: false);
            front.SetActive(false);
            rear.SetActive(false);
            group.Add<Blinker>().lamps = new[] { front, rear };
            return group;
        }

        // ---------- cameras ----------

        private void Cameras()
        {
            var sbGo = new GameObject(_scene, "sb");
            // Must be assigned before the chase camera below, which receives it as its haptics
            // reference.
            _g.sb = sbGo.Add<HapticsManager>();

            var rc = new GameObject(_scene, "rc_camera");
            var chase = rc.Add<ChaseCamera>();
            chase.target = _bus.Transform;
            chase.haptics = _g.sb;
            var camm = new GameObject(_scene, "camm", rc);
            var c0 = camm.Add<Camera>();
            c0.FarClip = 320f;
            c0.Depth = 0f;
            _g.rc_camera = rc;
            _g.camm = camm;

            var inCam = new GameObject(_scene, "in_camera", _bus, active: false);
            // The eye point comes from the bus model and is local to the bus, so the view moves
            // with it. The turn of 6 degrees about the x axis tips the view slightly down, towards
            // the road ahead.
            inCam.Transform.LocalPosition = _parts.DriverEye;
            inCam.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathUtil.Rad(6f));
            var cammm = new GameObject(_scene, "cammm", inCam);
            var c1 = cammm.Add<Camera>();
            c1.FarClip = 320f;
            // The camera sits inside the model, so surfaces close to the eye must not be cut away;
            // hence the very small near distance.
            c1.NearClip = 0.05f;
            c1.FieldOfView = 70f;
            c1.Depth = 1f;
            _g.in_camera = inCam;
            _g.cammm = cammm;
            // The displays are placed under in_camera, so the mirrors belong to the cockpit view
            // and are not part of the outside views.
            CockpitDisplays(inCam);

            var doorCam = new GameObject(_scene, "door_camera", _bus, active: false);
            doorCam.Transform.LocalPosition = new Vector3(BusModel.Width / 2f + 3.2f, 2.4f, BusModel.Length / 2f - 0.5f);
            // The aim is a point on the bus's right side, turned into world coordinates first
            // because LookAt is used on the world position. The camera's own position must be set
            // before this line. As a child of the bus it keeps the same view afterwards.
            doorCam.Transform.LookAt(_bus.Transform.TransformPoint(new Vector3(BusModel.Width / 2f, 1.3f, BusModel.Length / 2f - 2.2f)));
            var c2 = doorCam.Add<Camera>();
            c2.FieldOfView = 55f;
            c2.FarClip = 200f;
            c2.Depth = 2f;
            _g.door_camera = doorCam;

            var last = new GameObject(_scene, "last_camera", active: false);
            last.Add<OrbitCamera>().target = _bus.Transform;
            var c3 = last.Add<Camera>();
            c3.FarClip = 320f;
            c3.Depth = 3f;
            _g.last_camera = last;
        }

        /// <summary>
        /// The two mirror displays live on a canvas of the cockpit view, and each mirror camera under
        /// its display: a mirror draws only while its display can be seen.
        /// </summary>
        private void CockpitDisplays(GameObject inCam)
        {
            var canvasGo = new GameObject(_scene, "cockpit_canvas", inCam);
            canvasGo.Add<Canvas>().SortOrder = -1;
            // Makes one display and its camera, tied together by the render target: the camera
            // draws into rt and the image shows it. Target and image are both 16 to 9, so the
            // picture is not stretched.
            GameObject Display(string name, string camName, Vector3 offset, float yaw, bool active, string caption)
            {
                var go = new GameObject(_scene, name, canvasGo, active);
                var rt = new RenderTarget(name, 320, 180);
                var img = go.Add<Image>();
                img.Rect = new UiRect(528, 66, 224, 126);
                img.Anchor = new Vector2(0.5f, 0f);
                img.Shape = Shape.Rectangle;
                img.Outline = UiColor.Hex(0x202020);
                img.Target = rt;
                img.RaycastTarget = false;
                var label = new GameObject(_scene, "caption", go).Add<Label>();
                label.Rect = new UiRect(528, 192, 224, 20);
                label.Anchor = new Vector2(0.5f, 0f);
                label.FontSize = 14f;
                label.Text = caption;
                var cam = new GameObject(_scene, camName, go);
                var c = cam.Add<Camera>();
                c.Target = rt;
                c.FarClip = 120f;
                c.Mirrored = true;
                c.DrawUi = false;
                c.FieldOfView = 50f;
                var rig = cam.Add<MirrorRig>();
                rig.bus = _bus.Transform;
                rig.Offset = offset;
                rig.Yaw = yaw;
                return go;
            }
            // Both displays use the same rectangle at the top of the screen, so two active ones
            // would cover each other. The left mirror starts active and the rear camera inactive.
            _g.video_cube = Display("video_cube", "mirror_camera", new Vector3(-1.5f, 2.3f, BusModel.Length / 2f - 0.6f), -6f, true, "LEFT MIRROR");
            _g.cam_cube = Display("cam_cube", "rear_camera", new Vector3(0f, 2.9f, -BusModel.Length / 2f - 0.7f), 0f, false, "REAR CAMERA");
        }

        // ---------- sounds ----------

        private void Sounds()
        {
            var root = new GameObject(_scene, "sounds");
            // Makes a source on an active object, for sounds that the holder of the reference
            // starts itself.
            AudioSource Src(string name, string clip, bool loop = false)
            {
                var s = new GameObject(_scene, name, root).Add<AudioSource>();
                s.Clip = _assets.Sound(clip);
                s.Loop = loop;
                return s;
            }
            // Makes a sound that is controlled by its object: PlayWhileActive ties playing to
            // activation, so the object must start inactive or the sound would begin with the
            // scene. That is why this helper returns the object and not the source.
            GameObject Obj(string name, string clip, bool loop = false)
            {
                var go = new GameObject(_scene, name, root, active: false);
                var s = go.Add<AudioSource>();
                s.Clip = _assets.Sound(clip);
                s.Loop = loop;
                s.PlayWhileActive = true;
                return go;
            }
            _g.busstart = Src("busstart", "engine_start");
            _g.turnleft_sound = Src("turnleft_sound", "turnleft");
            _g.turnright_sound = Src("turnright_sound", "turnright");
            _g.beep_sound = Src("beep_sound", "beep", loop: true);
            _g.button_click = Src("button_click", "click");
            _g.anu = Src("anu", "announcement");
            _g.horn_sound = Src("horn_sound", "horn");
            _g.please = Src("please", "please");
            _g.chair_sound = Src("chair_sound", "seat");
            _g.brake = Src("brake", "brake");

            _g.door_sound = Obj("door_sound", "door");
            _g.gear_sound = Obj("gear_sound", "gear");
            _g.arrive_sound = Obj("arrive_sound", "arrive");
            _g.ind_sound = Obj("ind_sound", "indicator", loop: true);
            _g.reverse_sound = Obj("reverse_sound", "reverse", loop: true);
            _g.seat_belt_sound = Obj("seat_belt_sound", "belt_warning", loop: true);
            _g.drive_safe_sound = Obj("drive_safe_sound", "drive_safe");
            _g.please_door_sound = Obj("please_door_sound", "please_door");
            _g.alarm_sound = Obj("alarm_sound", "alarm", loop: true);
            _g.parkingend_sound = Obj("parkingend_sound", "parking_end");

            // Uses _g.anim from Bus and _g.door_sound from just above, so neither may be assigned
            // later than this.
            var door = _parts.FrontDoor.Add<DoorLeaf>();
            door.anim = _g.anim;
            door.door_sound = _g.door_sound;
        }

        // ---------- the cockpit canvas ----------

        private static readonly Vector2 TopLeft = new(0f, 0f);
        /// <summary>
        /// Anchors are fractions of the screen with y growing downwards, so 0 is the top and 1 the
        /// bottom. The rectangles that go with them are written for a layout of 1280 by 720.
        /// </summary>
        private static readonly Vector2 TopRight = new(1f, 0f);
        private static readonly Vector2 Top = new(0.5f, 0f);
        private static readonly Vector2 BottomLeft = new(0f, 1f);
        private static readonly Vector2 BottomRight = new(1f, 1f);
        private static readonly Vector2 Bottom = new(0.5f, 1f);
        private static readonly Vector2 Centre = new(0.5f, 0.5f);

        /// <summary>
        /// Btn gives every button the colour Face. Callers then recolour a few: Warn for the belt
        /// and the engine start, Lit for the button that stops the engine.
        /// </summary>
        private static readonly UiColor Face = UiColor.Hex(0x263238, 220);
        private static readonly UiColor Lit = UiColor.Hex(0x43a047, 230);
        private static readonly UiColor Warn = UiColor.Hex(0xe53935, 230);

        private void Cockpit()
        {
            var canvs = new GameObject(_scene, "canvs");
            canvs.Add<Canvas>();
            _g.canvs = canvs;

            // The parts are added from the back to the front, with the panels last so that they
            // lie over the controls. Dashboard and Controls both read state set by Bus.
            Dashboard(canvs);
            Controls(canvs);
            var (_, throttle, brake) = VehicleControls(canvs);
            _g.b1 = throttle;
            _g.b2 = brake;
            // Connects the pedal, the vehicle and the controller, so it has to wait until
            // VehicleControls has returned the brake pedal.
            var watch = _bus.Add<BrakeWatch>();
            watch.controller = _g;
            watch.vehicle = _vehicle;
            watch.pedal = brake;
            Help(canvs);
            Panels(canvs);
        }

        private void Dashboard(GameObject canvs)
        {
            // Top strip, between the two corners that the banners use.
            var strip = Img(canvs, "dash_strip", new UiRect(400, 6, 480, 50), Top, UiColor.Hex(0x101418, 170));
            strip.RaycastTarget = false;
            Text(canvs, "level_caption", new UiRect(410, 12, 80, 38), Top, "LEVEL", 18f);
            _g.levelno_txt = Text(canvs, "levelno_txt", new UiRect(486, 10, 60, 40), Top, "", 30f);
            _g.time_txt = Text(canvs, "time_txt", new UiRect(560, 10, 190, 40), Top, "", 26f);
            // The label exists but is not drawn at the start, and its text is empty; the
            // controller holds the reference for when time is to be shown.
            _g.time_txt.Enabled = false;

            var chance = new GameObject(_scene, "chance_img", canvs, active: false);
            var ci = chance.Add<Image>();
            ci.Rect = new UiRect(760, 12, 110, 38);
            ci.Anchor = Top;
            ci.Color = UiColor.Hex(0x8e2430, 220);
            ci.Icon = "heart";
            ci.RaycastTarget = false;
            Text(chance, "chances_caption", new UiRect(764, 12, 64, 38), Top, "LIVES", 16f);
            _g.fail_txt = Text(chance, "fail_txt", new UiRect(826, 10, 40, 40), Top, "", 30f);
            _g.chance_img = chance;

            var parkingM = new GameObject(_scene, "parking_m", canvs);
            var pm = parkingM.AddComponent(new Label { Text = "Park in the marked bay without touching the cones", FontSize = 20f });
            pm.Rect = new UiRect(390, 470, 500, 30);
            pm.Anchor = Bottom;
            _g.parking_m = parkingM;

            // Speedometer: a dial with the needle pointing lower left at 0 and turning clockwise.
            var dial = Img(canvs, "speedometer", new UiRect(560, 548, 160, 160), Bottom, UiColor.Hex(0x15191d, 230));
            dial.Shape = Shape.Circle;
            dial.Outline = UiColor.Hex(0xb0bec5);
            dial.RaycastTarget = false;
            var unit = _config.Settings.MilesPerHour;
            // Places labels 0, 20, 40, 60 and 80 on a circle of radius 60 round (640, 628), the
            // middle of the dial.
            for (var v = 0; v <= 80; v += 20)
            {
                // The needle's angle on screen: 225 degrees counter-clockwise from the right at 0, 3 degrees less per km/h.
                var kmh = unit ? v * 1.609f : v;
                var a = MathUtil.Rad(225f - (unit ? 0.62f : 3f) * kmh);
                // Screen y grows downwards, so the sine is subtracted. In km/h the label 40 has
                // the angle 225 - 120 = 105 degrees and lands at about (624.5, 570), just left of
                // the top; label 0 lands at about (597.6, 670.4).
                var c = new Vector2(640f + MathF.Cos(a) * 60f, 628f - MathF.Sin(a) * 60f);
                Text(dial.GameObject, "mark" + v, new UiRect(c.X - 16, c.Y - 10, 32, 20), Bottom, v.ToString(CultureInfo.InvariantCulture), 14f);
            }
            Text(dial.GameObject, "unit", new UiRect(610, 660, 60, 20), Bottom, unit ? "mph" : "km/h", 14f);
            var needleGo = new GameObject(_scene, "KMHNeedle", dial.GameObject);
            var needle = needleGo.Add<Image>();
            // The bar is centred on the dial's middle, 576 + 64 by 625 + 3, so it turns about that
            // point. Its base colour is transparent and half of it is filled, which leaves a
            // needle 64 long on one side of the centre.
            needle.Rect = new UiRect(576, 625, 128, 6);
            needle.Anchor = Bottom;
            needle.Shape = Shape.Rectangle;
            needle.Color = UiColor.Transparent;
            needle.Fill = 0.5f;
            needle.FillColor = UiColor.Hex(0xff3d00);
            needle.RaycastTarget = false;
            var needleTurn = needleGo.Add<UiRotation>();
            needleTurn.image = needle;
            // A level bar points at 180 degrees on its left side and the mark for 0 is at 225,
            // which is 45 further round.
            needleTurn.Rest = 45f;
            var speedo = dial.GameObject.Add<spd>();
            speedo.KMHNeedle = needleGo;
            // Reads the settings that Bus added, so the dashboard cannot be built before the bus.
            speedo.u = _bus.Get<VehicleSettings>()!;
            speedo.activePlayerVehicle = _vehicle;

            var green = new GameObject(_scene, "green", canvs, active: false);
            var gi = green.Add<Image>();
            gi.Rect = new UiRect(728, 560, 26, 26);
            gi.Anchor = Bottom;
            gi.Shape = Shape.Circle;
            gi.Color = UiColor.Hex(0x00e676);
            gi.RaycastTarget = false;
            _g.green = green;

            var flipGo = new GameObject(_scene, "flip", canvs);
            var fi = flipGo.Add<Image>();
            fi.Rect = new UiRect(724, 600, 34, 34);
            fi.Anchor = Bottom;
            fi.Shape = Shape.Circle;
            fi.Icon = "wheel";
            fi.Color = UiColor.Hex(0x37474f);
            fi.RaycastTarget = false;
            var flip = flipGo.Add<Animator>();
            flip.Loop = true;
            flip.Length = 1f;
            // One full turn per pass of length 1, against the positive direction: a quarter of the
            // way gives -90 degrees. The end and the start are the same angle, so the loop shows
            // no jump.
            flip.Clip = static (t, time) => t.LocalEulerAngles = new Vector3(0f, 0f, -360f * time);
            var flipTurn = flipGo.Add<UiRotation>();
            flipTurn.image = fi;
            _g.flip = flip;

            // Dashboard arrows of the indicators, either side of the dial.
            _g.left_ind_light = DashArrow(canvs, "left_ind_light", new UiRect(470, 640, 64, 40), "arrow-left");
            _g.right_ind_light = DashArrow(canvs, "right_ind_light", new UiRect(746, 640, 64, 40), "arrow-right");
        }

        /// <summary>
        /// Builds an inactive arrow with a Blinker on the same object, so activating the object is
        /// enough to begin the signal. It takes no presses, since the buttons beside it do that.
        /// </summary>
        private GameObject DashArrow(GameObject canvs, string name, UiRect rect, string icon)
        {
            var go = new GameObject(_scene, name, canvs, active: false);
            var img = go.AddComponent(new Image { Rect = rect, Anchor = Bottom, Color = UiColor.Hex(0x00e676), Icon = icon, Shape = Shape.Rectangle });
            img.RaycastTarget = false;
            go.Add<Blinker>().image = img;
            return go;
        }

        private void Controls(GameObject canvs)
        {
            // Left: pause and help next to the banner corner (never inside it), view and control buttons below.
            Btn(canvs, "pause", new UiRect(16, 72, 64, 56), TopLeft, "II", nameof(gameplay.pause), _g.pause, Key.Escape);
            // Each call passes the method's name next to the method itself, and the two must name
            // the same operation. The key must also agree with CockpitKeys, which is a separate
            // list that the help panel prints.
            _g.cam_bt = Btn(canvs, "cam_bt", new UiRect(16, 150, 84, 64), TopLeft, "CAM", nameof(gameplay.switchcamera), _g.switchcamera, Key.C);
            Btn(canvs, "controlchange", new UiRect(16, 224, 84, 64), TopLeft, "CTRL", nameof(gameplay.controlchange), _g.controlchange, Key.K);
            _g.born_bt = Btn(canvs, "born_bt", new UiRect(16, 298, 84, 64), TopLeft, "RESET", nameof(gameplay.re_born), _g.re_born, Key.Backspace);
            Btn(canvs, "headlights", new UiRect(108, 150, 84, 64), TopLeft, "LIGHTS", nameof(gameplay.headlights), _g.headlights, Key.L);
            Btn(canvs, "horn", new UiRect(108, 224, 84, 64), TopLeft, "HORN", nameof(gameplay.horn), _g.horn, Key.H);
            var mirror = Btn(canvs, "mirror_button", new UiRect(108, 298, 84, 64), TopLeft, "MIRROR", nameof(gameplay.mirror), _g.mirror, Key.M);
            // Starts hidden because the mirror display belongs to the cockpit view, while the
            // scene is laid out with the outside camera active.
            mirror.GameObject.SetActive(false);
            _g.mirror_button = mirror.GameObject;

            // Indicators, beside the dashboard arrows.
            Btn(canvs, "leftind", new UiRect(380, 636, 80, 60), Bottom, "<", nameof(gameplay.leftind), _g.leftind, Key.Z);
            Btn(canvs, "rightind", new UiRect(820, 636, 80, 60), Bottom, ">", nameof(gameplay.rightind), _g.rightind, Key.X);

            // Right: belt, door, gear selector, announcement and the engine button.
            var belt = Btn(canvs, "seat_belt_button", new UiRect(1090, 72, 174, 60), TopRight, "FASTEN BELT", nameof(gameplay.seat), _g.seat, Key.B);
            belt.Color = Warn;
            belt.GameObject.SetActive(false);
            _g.seat_belt_button = belt.GameObject;

            // The button gets a parent of its own, so the controller holds both: door_button to
            // show or hide the whole, and Door_Buttonnn to reach the button itself.
            var doorGo = new GameObject(_scene, "door_button", canvs);
            _g.Door_Buttonnn = Btn(doorGo, "Door_Buttonnn", new UiRect(1180, 150, 84, 72), TopRight, "DOOR", nameof(gameplay.dooranimation), _g.dooranimation, Key.O);
            _g.door_button = doorGo;
            _g.arrow_door = Arrow(canvs, "arrow_door", new UiRect(1100, 162, 72, 48), TopRight);

            var upp = Btn(canvs, "upp", new UiRect(1090, 230, 84, 64), TopRight, "D", nameof(gameplay.upp), _g.upp, Key.F);
            var downn = Btn(canvs, "downn", new UiRect(1180, 230, 84, 64), TopRight, "R", nameof(gameplay.downn), _g.downn, Key.R);
            // The ring marks the chosen gear, and forward is the one marked at the start. Each
            // takes its button's rectangle, so moving a button moves its ring too.
            _g.up_ring = Ring(upp.GameObject, "up_ring", upp.Rect, TopRight, true);
            _g.down_ring = Ring(downn.GameObject, "down_ring", downn.Rect, TopRight, false);

            _g.bt = Btn(canvs, "bt", new UiRect(1090, 304, 174, 56), TopRight, "ANNOUNCE", nameof(gameplay.annucement), _g.annucement, Key.N);

            var start = Btn(canvs, "start_button", new UiRect(1160, 372, 104, 104), TopRight, "ENGINE", nameof(gameplay.startbus), _g.startbus, Key.E);
            start.Shape = Shape.Circle;
            start.Color = Warn;
            // Start and stop are two buttons with the same place, key and operation. This one is
            // deactivated below so that the pair begins with the start button alone; with both
            // active, one press of E could reach two bindings.
            var start2 = Btn(canvs, "start_button2", new UiRect(1160, 372, 104, 104), TopRight, "STOP", nameof(gameplay.startbus), _g.startbus, Key.E);
            start2.Shape = Shape.Circle;
            start2.Color = Lit;
            start2.GameObject.SetActive(false);
            _g.start_button = start.GameObject;
            _g.start_button2 = start2.GameObject;
            _g.arrow_start = Arrow(canvs, "arrow_start", new UiRect(1080, 400, 72, 48), TopRight);
        }

        /// <summary>
        /// The on-screen pedals and the scheme selector. Swapped for the vehicle package's own
        /// layout of the steering schemes when that lands; returns what the driving controller needs.
        /// </summary>
        private (MobileControlSelector Selector, PedalButton Throttle, PedalButton Brake) VehicleControls(GameObject canvs)
        {
            var group = new GameObject(_scene, "canGroup", canvs);
            var selector = group.Add<MobileControlSelector>();
            // Holds the wheel picture, both pedals and the selector under one object, so the
            // controller can switch the driving controls as a unit.
            _g.canGroup = group;
            var wheel = Img(group, "steering_wheel", new UiRect(30, 480, 220, 220), BottomLeft, UiColor.Hex(0x263238, 200));
            wheel.Shape = Shape.Circle;
            wheel.Icon = "steering";
            wheel.RaycastTarget = false;
            // The caption is a child placed in the lowest 30 of the pedal: for the throttle, 520 +
            // 180 - 30 = 670. It is positioned by screen coordinates, not relative to the pedal,
            // which is why rect is added in.
            PedalButton Pedal(string name, UiRect rect, string text, UiColor colour)
            {
                var go = new GameObject(_scene, name, group);
                var p = go.AddComponent(new PedalButton { Rect = rect, Anchor = BottomRight, Color = colour, Shape = Shape.Rounded });
                Text(go, "caption", new UiRect(rect.X, rect.Y + rect.H - 30, rect.W, 26), BottomRight, text, 16f);
                return p;
            }
            var throttle = Pedal("b1", new UiRect(1170, 520, 94, 180), "GAS", UiColor.Hex(0x37474f, 220));
            var brake = Pedal("b2", new UiRect(1056, 580, 100, 120), "BRAKE", UiColor.Hex(0x4e342e, 220));
            return (selector, throttle, brake);
        }

        private void Help(GameObject canvs)
        {
            var panel = new GameObject(_scene, "help", canvs, active: false);
            var bg = Img(panel, "help_bg", new UiRect(340, 110, 600, 500), Centre, UiColor.Hex(0x0d1114, 225));
            bg.RaycastTarget = false;
            Text(panel, "help_title", new UiRect(340, 118, 600, 40), Centre, "KEYS", 26f);
            var y = 160f;
            // Rows are 26 apart from y = 160, so the 16 keys end at 576 and the driving hint fills
            // the space down to 608. The background ends at 610, so another key needs a taller
            // panel.
            foreach (var (key, what) in CockpitKeys)
            {
                var k = Text(panel, "key_" + key, new UiRect(370, y, 150, 26), Centre, key.ToString(), 18f);
                k.Align = TextAlign.Left;
                var w = Text(panel, "what_" + key, new UiRect(520, y, 400, 26), Centre, what, 18f);
                w.Align = TextAlign.Left;
                y += 26f;
            }
            var drive = Text(panel, "drive_keys", new UiRect(370, y + 6, 560, 26), Centre, "Drive: arrows or W A S D, gamepad; drag to look around", 16f);
            drive.Align = TextAlign.Left;
            // The button belongs to the canvas and not to the panel, so it stays usable while the
            // panel is closed. The operation is handled right here by flipping the panel's active
            // state, hence a plain name instead of a method of _g.
            Btn(canvs, "help_bt", new UiRect(88, 72, 56, 56), TopLeft, "?", "help", () => panel.SetActive(!panel.ActiveSelf), Key.F1);
        }

        // ---------- panels ----------

        private void Panels(GameObject canvs)
        {
            _g.pk_cmpltpanel = CompletionPanel(canvs, "pk_cmpltpanel", nameof(gameplay.pk_nxtlevel), _g.pk_nxtlevel);
            _g.pr_cmpltpanel = CompletionPanel(canvs, "pr_cmpltpanel", nameof(gameplay.pr_nxtlevel), _g.pr_nxtlevel);

            var fail = Panel(canvs, "pr_failpanel", "OUT OF CHANCES", ads: true);
            Btn(fail, "restart", new UiRect(490, 330, 300, 66), Centre, "TRY AGAIN", nameof(gameplay.restart), _g.restart);
            Btn(fail, "gametomain", new UiRect(490, 412, 300, 66), Centre, "MENU", nameof(gameplay.gametomain), _g.gametomain);
            _g.pr_failpanel = fail;

            // Last, so that it lies over an end panel when the player pauses there.
            var pause = Panel(canvs, "pausepanel", "PAUSED", ads: false);
            // Shares Key.Escape with the pause button, so the same key both opens and leaves the
            // pause panel.
            Btn(pause, "resume", new UiRect(490, 290, 300, 66), Centre, "RESUME", nameof(gameplay.resume), _g.resume, Key.Escape);
            Btn(pause, "restart", new UiRect(490, 372, 300, 66), Centre, "RESTART", nameof(gameplay.restart), _g.restart);
            Btn(pause, "gametomain", new UiRect(490, 454, 300, 66), Centre, "MENU", nameof(gameplay.gametomain), _g.gametomain);
            _g.pausepanel = pause;
        }

        /// <summary>
        /// The name in next serves twice, as the object's name and as the operation's name, so it
        /// must belong to the same method as nextOp. The two completion panels differ in just this
        /// and in their own name.
        /// </summary>
        private GameObject CompletionPanel(GameObject canvs, string name, string next, Action nextOp)
        {
            var panel = Panel(canvs, name, "LEVEL COMPLETE", ads: true);
            new GameObject(_scene, "levellock", panel).Add<levellock>();
            var rewardGo = new GameObject(_scene, "reward", panel);
            var reward = rewardGo.Add<reward>();
            // The amount in this caption is fixed text, so it has to be changed by hand if the
            // reward changes. The txt label below it starts empty and is handed to the reward
            // component to fill.
            Text(rewardGo, "reward_caption", new UiRect(440, 230, 400, 30), Centre, "+500 COINS", 22f);
            reward.txt = Text(rewardGo, "txt", new UiRect(440, 262, 400, 36), Centre, "", 28f);
            Btn(panel, next, new UiRect(490, 330, 300, 66), Centre, "NEXT LEVEL", next, nextOp);
            Btn(panel, "restart", new UiRect(490, 412, 300, 66), Centre, "RESTART", nameof(gameplay.restart), _g.restart);
            Btn(panel, "gametomain", new UiRect(490, 494, 300, 66), Centre, "MENU", nameof(gameplay.gametomain), _g.gametomain);
            return panel;
        }

        /// <summary>A full-screen panel, inactive as laid out; its backdrop swallows presses to the cockpit below.</summary>
        private GameObject Panel(GameObject canvs, string name, string title, bool ads)
        {
            var panel = new GameObject(_scene, name, canvs, active: false);
            var bg = panel.AddComponent(new Image { Rect = new UiRect(0, 0, 1280, 720), Anchor = Centre, Color = UiColor.Hex(0x000000, 170), Shape = Shape.Rectangle });
            bg.RaycastTarget = true;
            // The card is decoration over the backdrop, which already takes the presses, so it is
            // left out of hit testing.
            Img(panel, "card", new UiRect(420, 150, 440, 440), Centre, UiColor.Hex(0x1c2329, 240)).RaycastTarget = false;
            Text(panel, "title", new UiRect(420, 170, 440, 50), Centre, title, 36f);
            if (ads)
            {
                panel.Add<AdOnOff>();
            }
            return panel;
        }

        // ---------- small builders ----------

        private Button Btn(GameObject parent, string name, UiRect rect, Vector2 anchor, string text, string op, Action action, Key key = Key.None)
        {
            // The common base of all the buttons. Callers adjust colour, shape or activity on the
            // returned object. Text is 20 from a height of 60 upwards and 18 below: the 56-high
            // pause button gets 18 and the 64-high horn button 20.
            var go = new GameObject(_scene, name, parent);
            var b = go.Add<Button>();
            b.Rect = rect;
            b.Anchor = anchor;
            b.Text = text;
            b.FontSize = rect.H >= 60 ? 20f : 18f;
            b.Color = Face;
            b.Hotkey = key;
            b.Bind(op, action);
            return b;
        }

        private Image Img(GameObject parent, string name, UiRect rect, Vector2 anchor, UiColor colour)
        {
            var go = new GameObject(_scene, name, parent);
            return go.AddComponent(new Image { Rect = rect, Anchor = anchor, Color = colour });
        }

        private Label Text(GameObject parent, string name, UiRect rect, Vector2 anchor, string text, float size)
        {
            var go = new GameObject(_scene, name, parent);
            return go.AddComponent(new Label { Rect = rect, Anchor = anchor, Text = text, FontSize = size });
        }

        /// <summary>
        /// Hints that point at a control, such as the door or engine button. They start inactive
        /// and blink once shown.
        /// </summary>
        private GameObject Arrow(GameObject parent, string name, UiRect rect, Vector2 anchor)
        {
            var go = new GameObject(_scene, name, parent, active: false);
            var img = go.AddComponent(new Image { Rect = rect, Anchor = anchor, Color = UiColor.Hex(0xffd600), Icon = "arrow-right", Shape = Shape.Rectangle });
            img.RaycastTarget = false;
            go.Add<Blinker>().image = img;
            return go;
        }

        /// <summary>
        /// Grows the given rectangle by 4 on each side, so 84 by 64 becomes 92 by 72 with the same
        /// centre. The fill is transparent, so the button shows through, and presses are not taken
        /// by the ring.
        /// </summary>
        private GameObject Ring(GameObject parent, string name, UiRect rect, Vector2 anchor, bool active)
        {
            var go = new GameObject(_scene, name, parent, active);
            var img = go.AddComponent(new Image { Rect = new UiRect(rect.X - 4, rect.Y - 4, rect.W + 8, rect.H + 8), Anchor = anchor, Color = UiColor.Transparent, Outline = UiColor.Hex(0x00e676) });
            img.RaycastTarget = false;
            return go;
        }

        private void Render(GameObject go, string name, MeshSink sink, Material material)
        {
            // Building empties the sink into meshes, so call this when all boxes are in. A single
            // mesh goes on go itself; several get one child object each, named with a running
            // number; an empty sink adds nothing.
            var meshes = sink.Build(name);
            if (meshes.Count == 1)
            {
                var r = go.Add<MeshRenderer>();
                r.Mesh = meshes[0];
                r.Material = material;
                return;
            }
            for (var i = 0; i < meshes.Count; i++)
            {
                var part = new GameObject(_scene, name + "_" + i, go);
                var r = part.Add<MeshRenderer>();
                r.Mesh = meshes[i];
                r.Material = material;
            }
        }

        /// <summary>A box drawn into <paramref name="sink"/> with a solid collider of its own.</summary>
        private void Solid(GameObject parent, MeshSink sink, string name, Vector3 centre, Vector3 size, float yaw, UiColor colour)
        {
            // The same centre, size and yaw go to the picture and to the collider, which is what
            // keeps them in line. Change a solid thing through this method and not through one
            // half of it.
            sink.Box(centre, size, yaw, colour);
            SolidCollider(parent, name, centre, size, yaw);
        }

        private void SolidCollider(GameObject parent, string name, Vector3 centre, Vector3 size, float yaw)
        {
            var go = new GameObject(_scene, name, parent);
            go.Transform.Position = centre;
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(yaw));
            // Colliders are given half extents, so a block 3 wide gets 1.5. The turn is set on the
            // object, as the collider itself is not told the yaw.
            go.Add<Collider>().HalfSize = size / 2f;
        }
    }

    /// <summary>
    /// Flat-shaded boxes merged into as few meshes as the 16-bit indices allow, in world space
    /// (the objects that draw them stay at the origin).
    /// </summary>
    private sealed class MeshSink
    {
        /// <summary>
        /// Indices are 16 bits wide and cannot count past 65535. With 24 vertices to a box, a mesh
        /// holds up to 2708 boxes, or 64992 vertices.
        /// </summary>
        private const int MaxVertices = 65000;
        private readonly float _uvScale;
        private readonly List<Vector3> _pos = new();
        private readonly List<Vector3> _nor = new();
        private readonly List<UiColor> _col = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<ushort> _idx = new();
        /// <summary>
        /// Finished meshes. Flush moves the working lists above into here, and Build returns this
        /// list.
        /// </summary>
        private readonly List<Mesh> _done = new();
        private string _name = "";

        /// <summary>
        /// A scale of 0, the default, means no texture coordinates are passed to the mesh. A
        /// positive one makes the texture follow world x and z.
        /// </summary>
        public MeshSink(float uvScale = 0f) => _uvScale = uvScale;

        public static Mesh Single(string name, Vector3 centre, Vector3 size, UiColor colour)
        {
            var s = new MeshSink();
            s.Box(centre, size, 0f, colour);
            // One box needs 24 vertices and so fits in one mesh, which makes index 0 certain to
            // exist.
            return s.Build(name)[0];
        }

        /// <summary>A box of <paramref name="size"/> centred at <paramref name="centre"/>, turned by <paramref name="yaw"/> degrees about the vertical.</summary>
        public void Box(Vector3 centre, Vector3 size, float yaw, UiColor colour)
        {
            // Checked before the box is begun, so a box is never divided between two meshes and
            // its indices stay valid.
            if (_pos.Count + 24 > MaxVertices)
            {
                Flush();
            }
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(yaw));
            var h = size / 2f;
            // Adds one side as four vertices and two triangles. n is the outward normal; u and v
            // run along the side and already carry its half extents. Vertices are not shared
            // between sides, because each side has its own normal and shade, which gives the flat
            // look.
            void Face(Vector3 n, Vector3 u, Vector3 v, float shade)
            {
                // The product is taken per component, so a unit normal picks out the half extent
                // on its own axis: (0, 1, 0) times h is (0, h.Y, 0), the middle of the top.
                var c = n * h;
                // The index of this side's first vertex. It must be read before the corners are
                // added, since the six indices below count from it.
                var b = (ushort)_pos.Count;
                var corners = new[] { c - u - v, c + u - v, c + u + v, c - u + v };
                var wn = Vector3.Transform(n, q);
                foreach (var p in corners)
                {
                    // Turns the corner about the box's own centre first and then moves it, so yaw
                    // spins the box on the spot. The other order would swing it round the world's
                    // origin.
                    var w = centre + Vector3.Transform(p, q);
                    _pos.Add(w);
                    _nor.Add(wn);
                    _col.Add(colour.Scale(shade));
                    // Takes the coordinates from the world position, so neighbouring boxes share
                    // one continuous pattern. Vertical position is ignored, which suits floors; on
                    // upright sides the texture would be drawn out into streaks.
                    _uv.Add(new Vector2(w.X, w.Z) * _uvScale);
                }
                _idx.Add(b);
                _idx.Add((ushort)(b + 1));
                _idx.Add((ushort)(b + 2));
                _idx.Add(b);
                _idx.Add((ushort)(b + 2));
                _idx.Add((ushort)(b + 3));
            }
            // Counter-clockwise seen from outside each face.
            Face(Vector3.UnitX, new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0), 0.92f);
            // The order of u and v decides the winding, so swapping them turns the side to face
            // inwards. The last value is a fixed shade: full on top, 0.7 underneath and in between
            // on the sides, which keeps edges visible in any light.
            Face(-Vector3.UnitX, new Vector3(0, h.Y, 0), new Vector3(0, 0, h.Z), 0.92f);
            Face(Vector3.UnitY, new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), 1f);
            Face(-Vector3.UnitY, new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0), 0.7f);
            Face(Vector3.UnitZ, new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), 0.85f);
            Face(-Vector3.UnitZ, new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), 0.85f);
        }

        public List<Mesh> Build(string name)
        {
            // Set before Flush, because the mesh made there takes its name from this field. The
            // remaining boxes are then closed off as the last mesh.
            _name = name;
            Flush();
            return _done;
        }

        private void Flush()
        {
            // With nothing waiting there is no mesh to make, so a sink without boxes yields an
            // empty list, and Render then adds no renderer.
            if (_pos.Count == 0)
            {
                return;
            }
            _done.Add(new Mesh(_name + (_done.Count > 0 ? "-" + _done.Count : ""), _pos.ToArray(), _nor.ToArray(), _col.ToArray(),
                _uvScale > 0f ? _uv.ToArray() : null, _idx.ToArray()));
            // The arrays handed to the mesh were copied by ToArray, so clearing the lists leaves
            // it intact. All five must be emptied together, since indices restart at 0 for the
            // next mesh.
            _pos.Clear();
            _nor.Clear();
            _col.Clear();
            _uv.Clear();
            _idx.Clear();
        }
    }
}
