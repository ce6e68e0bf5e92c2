using System.Numerics;
using Busway.Art;
using Busway.Layout.Levels;
using Busway.Platform.Vehicle;
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Platform.Render;
using Busway.Platform.Ui;

namespace Busway.Layout.World;

/// <summary>
/// Lays out one pick-and-drop level from its file inside the level's group: a tagged trigger
/// volume per event (with what the player sees of it as its children, so that a volume that
/// switches itself off takes its sign or arrow with it), bus stops with shelters and waiting
/// passengers where the bus's front door will stand (<see cref="StopSites"/>), with a platform
/// of their own where no pavement runs, tunnel portals at relocations and the terminal. Laid out
/// once per game and copied (<see cref="WorldCache"/>): its components must be <see cref="ICopyable"/>.
/// </summary>
public static class RouteBuilder
{
    private static readonly UiColor SignBlue = UiColor.Hex(0x1f5fa8);
    private static readonly UiColor White = UiColor.Hex(0xf4f4f0);
    private static readonly UiColor Post = UiColor.Hex(0x7d8288);
    private static readonly UiColor Guide = UiColor.Hex(0xffc933);
    private static readonly UiColor StopGreen = UiColor.Hex(0x3ddc84);

    /// <summary>How far behind a relocation's landing point its tunnel mouth stands, metres: the chase camera, 16 m behind the bus, stays clear of it and its hill.</summary>
    public const float LandingPortalBack = 28f;

    /// <summary>What the layout wires from a level: its volumes and its stops.</summary>
    public sealed class LevelObjects
    {
        public List<GameObject> Volumes { get; } = new();
        public List<StopSite> Stops { get; } = new();

        /// <summary>The chevron boards on the outside of the route's bends (<see cref="World.BendBoards"/>).</summary>
        public List<BendBoard> BendBoards { get; } = new();
    }

    /// <summary>The side of the square cells the route's statics are cut into, metres.</summary>
    public const float StaticsCell = 50f;

    public static LevelObjects Build(Scene scene, GameObject group, LevelFile file, WorldMaterials mats)
    {
        var result = new LevelObjects();
        result.Stops.AddRange(StopSites.Of(file));
        var stop = 0;
        var statics = new MeshBuilder($"level{file.Level}_statics");
        for (var legIndex = 0; legIndex < file.Legs.Count; legIndex++)
        {
            var leg = file.Legs[legIndex];
            var n = 0;
            foreach (var e in leg.Events)
            {
                var (p, heading) = leg.PointAt(e.At);
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(heading));
                var right = Vector3.Transform(Vector3.UnitX, rot);
                var centre = p.ToWorld() + right * e.Offset;
                var volume = new GameObject(scene, $"{e.Tag}_{legIndex}_{n++}", group) { Tag = e.Tag };
                volume.Transform.LocalPosition = centre + new Vector3(0, 1.5f, 0);
                volume.Transform.LocalRotation = rot;
                var col = volume.Add<Collider>();
                col.IsTrigger = true;
                col.HalfSize = new Vector3(e.Width / 2, 1.5f, e.Length / 2);
                result.Volumes.Add(volume);

                switch (e.Tag)
                {
                    case Tags.TurnLeft:
                    case Tags.TurnRight:
                        Visual(scene, volume, mats.Solid, b => SignPost(b, e.Width));
                        Visual(scene, volume, mats.Signs, b => TurnSign(b, e.Tag == Tags.TurnLeft, e.Width));
                        break;
                    case Tags.Arrow:
                        {
                            // Point where the route goes next.
                            var (_, ahead) = leg.PointAt(e.At + 24f);
                            var turn = ahead - heading;
                            Visual(scene, volume, mats.Glow, b => GuideArrow(b, turn));
                            break;
                        }
                    case Tags.StartParking:
                        {
                            // The frame marks where the bus will stand: its front comes to rest at
                            // the volume's near end.
                            Visual(scene, volume, mats.Glow, b => StopMarker(b, BusDimensions.Length + 0.6f), -(e.Length + BusDimensions.Length) / 2f);
                            var site = result.Stops[stop++];
                            if (site.OwnPlatform)
                            {
                                Platform(statics, site);
                            }
                            var shelter = site.Shelter;
                            using (statics.Push(new Vector3(shelter.X, 0f, shelter.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(site.Heading))))
                            {
                                Shelter(statics);
                            }
                            break;
                        }
                    case Tags.TollCube:
                        if (WorldMap.TollLaneAt(centre.Z) is var lane and > 0)
                        {
                            // The lane to pay at: its edges and arrows on the road, a go signal over it.
                            var way = MathF.Sin(MathUtil.Rad(heading)) >= 0f ? 1 : -1;
                            var volumeX = centre.X;
                            float Along(float x) => (x - volumeX) * way;
                            var from = Along(TollPlazaBuilder.BoothStretch(lane).From) - TollMarkingLeadIn;
                            var arm = Along(WorldMap.TollArmX(lane));
                            var canopy = Along(WorldMap.TollX - way * (TollPlazaBuilder.CanopyHalfDepth + 0.2f));
                            Visual(scene, volume, mats.SignalGo, b => TollLaneMarking(b, from, arm, canopy));
                        }
                        break;
                    case Tags.PBus:
                        using (statics.Push(centre + new Vector3(0, 0.08f, 0), rot))
                        {
                            BusBoxMarking(statics, e.Length);
                        }
                        break;
                    case Tags.Arrive:
                        Visual(scene, volume, mats.Glow, b => StopMarker(b, e.Length));
                        using (statics.Push(centre + right * 7f, rot))
                        {
                            Terminal(statics);
                        }
                        break;
                    default:
                        if (e.Tag.StartsWith("cube", StringComparison.Ordinal))
                        {
                            using (statics.Push(centre, rot))
                            {
                                TunnelPortal(statics, e.Width);
                            }
                        }
                        break;
                }
            }
        }
        // The landing end of every later leg is a tunnel mouth too, facing the road ahead with its
        // hill behind it, far enough back that the chase camera lands in front of it, not in the rock.
        for (var i = 1; i < file.Legs.Count; i++)
        {
            var (p, heading) = file.Legs[i].PointAt(0f);
            using (statics.Push(p.ToWorld() + Vector3.Transform(new Vector3(-2.2f, 0, -LandingPortalBack), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(heading))),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(heading + 180f))))
            {
                TunnelPortal(statics, 11f);
            }
        }
        // Chevron boards along the outside of every bend that has an advisory speed: their posts
        // with the statics, their faces in the signs' material, which shines at night.
        var signs = new MeshBuilder($"level{file.Level}_bend_boards");
        foreach (var board in BendBoards.Of(file, Drive.Guidance.RoadBends.Of(file)))
        {
            BendBoards.Build(statics, signs, board);
            result.BendBoards.Add(board);
        }
        Statics(scene, group, "route_statics", statics, mats.Solid);
        Statics(scene, group, "bend_boards", signs, mats.Signs);
        return result;
    }

    /// <summary>Puts what <paramref name="b"/> holds (if anything) into an object of the route's group, drawn in cells with <paramref name="material"/>.</summary>
    private static void Statics(Scene scene, GameObject group, string name, MeshBuilder b, Material material)
    {
        if (b.VertexCount == 0)
        {
            return;
        }
        var go = new GameObject(scene, name, group);
        foreach (var whole in b.Build())
        {
            // The route's statics stand all along it: in cells, only those in view are drawn.
            foreach (var mesh in MeshCells.Split(whole, StaticsCell))
            {
                var r = go.Add<MeshRenderer>();
                r.Mesh = mesh;
                r.Material = material;
                r.CullDistance = 300f;
            }
        }
    }

    /// <summary>The start marker of a level: the first point of its route, facing along it.</summary>
    public static (Vector3 Position, Quaternion Rotation) StartOf(LevelFile file)
    {
        var (p, heading) = file.PointAt(0f);
        return (p.ToWorld(), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(heading)));
    }

    private static void Visual(Scene scene, GameObject parent, Material m, Action<MeshBuilder> build, float along = 0f)
    {
        var b = new MeshBuilder(parent.Name + "_look");
        build(b);
        var go = new GameObject(scene, "look", parent);
        // The volume's object sits 1.5 m up; its looks stand on the road.
        go.Transform.LocalPosition = new Vector3(0, -1.5f, along);
        var r = go.Add<MeshRenderer>();
        r.Mesh = b.BuildSingle();
        r.Material = m;
        r.CullDistance = 250f;
        r.SkipInMirrors = true;
    }

    private static void SignPost(MeshBuilder b, float roadWidth) =>
        b.Box(new Vector3(roadWidth / 2 + 1.6f, 1.3f, 0), new Vector3(0.12f, 2.6f, 0.12f), Post);

    /// <summary>A turn sign's board with its arrow, on the post of <see cref="SignPost"/>.</summary>
    private static void TurnSign(MeshBuilder b, bool left, float roadWidth)
    {
        var x = roadWidth / 2 + 1.6f;
        b.Box(new Vector3(x, 2.9f, 0), new Vector3(1.6f, 1.3f, 0.08f), SignBlue);
        // The arrow on the board, facing oncoming traffic (towards -Z).
        var s = left ? -1f : 1f;
        using (b.Push(new Vector3(x, 2.9f, -0.05f)))
        {
            b.Box(new Vector3(-s * 0.15f, -0.2f, 0), new Vector3(0.16f, 0.6f, 0.02f), White);
            b.Box(new Vector3(s * 0.05f, 0.1f, 0), new Vector3(0.55f, 0.16f, 0.02f), White);
            b.Box(new Vector3(s * 0.33f, 0.1f, 0), new Vector3(0.12f, 0.42f, 0.02f), White);
        }
    }

    private static void GuideArrow(MeshBuilder b, float turnDegrees)
    {
        var turn = MathUtil.Rad(Math.Clamp(((turnDegrees + 540f) % 360f) - 180f, -90f, 90f));
        using (b.Push(new Vector3(0, 0.12f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn)))
        {
            // A chevron lying on the road, pointing along +Z.
            b.Polygon(stackalloc[] { new Vector3(0, 0, 2.2f), new Vector3(1.4f, 0, 0.6f), new Vector3(0.7f, 0, 0.6f), new Vector3(0, 0, 1.3f) }, Guide);
            b.Polygon(stackalloc[] { new Vector3(0, 0, 2.2f), new Vector3(0, 0, 1.3f), new Vector3(-0.7f, 0, 0.6f), new Vector3(-1.4f, 0, 0.6f) }, Guide);
            b.Quad(new Vector3(-0.35f, 0, -1.6f), new Vector3(-0.35f, 0, 0.9f), new Vector3(0.35f, 0, 0.9f), new Vector3(0.35f, 0, -1.6f), Guide);
        }
    }

    /// <summary>How far before the booth's stretch the marking of the toll lane begins, metres: where every route's line is in its lane.</summary>
    public const float TollMarkingLeadIn = 13f;

    /// <summary>
    /// The marking of the lane to pay at, in the toll volume's space (+Z the way through the lane,
    /// the volume's middle at 0): two lines along the lane's edges from <paramref name="from"/> up
    /// to the arm at <paramref name="armAlong"/>, a stop line short of it, arrows on the road
    /// before the booth, and over the lane, on the canopy's face at <paramref name="canopyAlong"/>,
    /// a board with an arrow pointing down to it. White: the go signal's material tints it.
    /// </summary>
    private static void TollLaneMarking(MeshBuilder b, float from, float armAlong, float canopyAlong)
    {
        var white = UiColor.White;
        const float y = 0.11f;
        var edge = WorldMap.TollLaneWidth / 2f - TollPlazaBuilder.IslandHalfWidth - 0.2f;
        foreach (var side in stackalloc[] { -1f, 1f })
        {
            var x = side * edge;
            b.Quad(new Vector3(x - 0.1f, y, from), new Vector3(x - 0.1f, y, armAlong), new Vector3(x + 0.1f, y, armAlong), new Vector3(x + 0.1f, y, from), white);
        }
        // A line across the lane where the front stops, short of the arm.
        b.Quad(new Vector3(-edge, y, armAlong - 0.5f), new Vector3(-edge, y, armAlong - 0.2f), new Vector3(edge, y, armAlong - 0.2f), new Vector3(edge, y, armAlong - 0.5f), white);
        for (var at = from + 4f; at < armAlong - 12f; at += 8f)
        {
            using (b.Push(new Vector3(0, y, at)))
            {
                b.Polygon(stackalloc[] { new Vector3(0, 0, 2.2f), new Vector3(1.1f, 0, 0.9f), new Vector3(0.6f, 0, 0.9f), new Vector3(0, 0, 1.6f) }, white);
                b.Polygon(stackalloc[] { new Vector3(0, 0, 2.2f), new Vector3(0, 0, 1.6f), new Vector3(-0.6f, 0, 0.9f), new Vector3(-1.1f, 0, 0.9f) }, white);
                b.Quad(new Vector3(-0.25f, 0, -0.8f), new Vector3(-0.25f, 0, 1.2f), new Vector3(0.25f, 0, 1.2f), new Vector3(0.25f, 0, -0.8f), white);
            }
        }
        // The signal over the lane: a dark board, an arrow pointing down at the lane on it, facing the coming bus (-Z).
        using (b.Push(new Vector3(0f, TollPlazaBuilder.LaneSignalY, canopyAlong)))
        {
            b.Box(Vector3.Zero, new Vector3(1.1f, 1.0f, 0.08f), UiColor.Hex(0x202020));
            var face = -0.05f;
            b.PolygonFacing(stackalloc[] { new Vector3(0f, -0.38f, face), new Vector3(0.36f, 0f, face), new Vector3(-0.36f, 0f, face) }, -Vector3.UnitZ, white);
            b.Panel(new Vector3(0f, 0.17f, face), new Vector3(0.26f, 0.38f, 0f), -Vector3.UnitZ, white);
        }
    }

    private static void StopMarker(MeshBuilder b, float length)
    {
        // A glowing frame on the road where the bus should stand.
        var hl = length / 2;
        const float hw = 1.6f;
        const float t = 0.18f;
        const float y = 0.1f;
        b.Quad(new Vector3(-hw, y, -hl), new Vector3(-hw, y, hl), new Vector3(-hw + t, y, hl), new Vector3(-hw + t, y, -hl), StopGreen);
        b.Quad(new Vector3(hw - t, y, -hl), new Vector3(hw - t, y, hl), new Vector3(hw, y, hl), new Vector3(hw, y, -hl), StopGreen);
        b.Quad(new Vector3(-hw, y, hl - t), new Vector3(-hw, y, hl), new Vector3(hw, y, hl), new Vector3(hw, y, hl - t), StopGreen);
        b.Quad(new Vector3(-hw, y, -hl), new Vector3(-hw, y, -hl + t), new Vector3(hw, y, -hl + t), new Vector3(hw, y, -hl), StopGreen);
    }

    private static void BusBoxMarking(MeshBuilder b, float length)
    {
        var y = MarkingYellow;
        b.Quad(new Vector3(-1.7f, 0, -length / 2), new Vector3(-1.7f, 0, length / 2), new Vector3(-1.5f, 0, length / 2), new Vector3(-1.5f, 0, -length / 2), y);
        b.Quad(new Vector3(1.5f, 0, -length / 2), new Vector3(1.5f, 0, length / 2), new Vector3(1.7f, 0, length / 2), new Vector3(1.7f, 0, -length / 2), y);
        for (var z = -length / 2; z < length / 2 - 1f; z += 2.5f)
        {
            b.Quad(new Vector3(-1.5f, 0, z), new Vector3(-1.5f, 0, z + 0.3f), new Vector3(1.5f, 0, z + 1.6f), new Vector3(1.5f, 0, z + 1.3f), y);
        }
    }

    private static readonly UiColor MarkingYellow = UiColor.Hex(0xe8c040);

    /// <summary>A stop's own platform where no city pavement runs: a raised slab with its kerb, on the stop's strip.</summary>
    private static void Platform(MeshBuilder b, StopSite site)
    {
        var mid = site.At(StopSites.Depth / 2f, (StopSites.Ahead - StopSites.Behind) / 2f);
        var length = StopSites.Ahead + StopSites.Behind;
        using (b.Push(new Vector3(mid.X, 0f, mid.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(site.Heading))))
        {
            b.Box(new Vector3(0f, 0.08f, 0f), new Vector3(StopSites.Depth, 0.16f, length), WorldBuilder.PavementColour);
            b.Box(new Vector3(-StopSites.Depth / 2f + 0.125f, 0.09f, 0f), new Vector3(0.25f, 0.18f, length), WorldBuilder.KerbColour);
        }
    }

    /// <summary>A bus shelter standing on the kerb, its open side towards the road (-X).</summary>
    private static void Shelter(MeshBuilder b)
    {
        var frame = UiColor.Hex(0x2e3b48);
        var glass = UiColor.Hex(0x9cc4d8);
        b.Box(new Vector3(0.9f, 1.3f, -2.2f), new Vector3(0.1f, 2.6f, 0.1f), frame);
        b.Box(new Vector3(0.9f, 1.3f, 2.2f), new Vector3(0.1f, 2.6f, 0.1f), frame);
        b.Box(new Vector3(-0.6f, 1.3f, -2.2f), new Vector3(0.1f, 2.6f, 0.1f), frame);
        b.Box(new Vector3(-0.6f, 1.3f, 2.2f), new Vector3(0.1f, 2.6f, 0.1f), frame);
        b.Box(new Vector3(0.15f, 2.65f, 0), new Vector3(1.8f, 0.12f, 4.8f), UiColor.Hex(0xd9534f));
        b.Box(new Vector3(0.9f, 1.4f, 0), new Vector3(0.04f, 2.1f, 4.3f), glass);
        b.Box(new Vector3(0.15f, 1.4f, -2.2f), new Vector3(1.45f, 2.1f, 0.04f), glass);
        b.Box(new Vector3(0.5f, 0.5f, 0), new Vector3(0.4f, 0.08f, 3f), UiColor.Hex(0x8b6b4a));
        // The stop's sign on a pole at the rear end, out of the way of the view of the door.
        b.Box(new Vector3(-0.8f, 1.5f, -3.2f), new Vector3(0.1f, 3f, 0.1f), Post);
        b.Cylinder(new Vector3(-0.8f, 3.1f, -3.2f), 0.4f, 0.06f, 10, UiColor.Hex(0xf5c518), UiColor.Hex(0x1f5fa8));
        // Waiting passengers.
        Person(b, new Vector3(0.2f, 0, -1f), UiColor.Hex(0xc0392b));
        Person(b, new Vector3(0.3f, 0, 0.4f), UiColor.Hex(0x2980b9));
        Person(b, new Vector3(-0.2f, 0, 1.5f), UiColor.Hex(0x27ae60));
    }

    /// <summary>A simple standing figure, 1.75 m tall.</summary>
    public static void Person(MeshBuilder b, Vector3 at, UiColor coat)
    {
        var skin = UiColor.Hex(0xe0ac69);
        var trousers = UiColor.Hex(0x2c3e50);
        b.Box(at + new Vector3(-0.1f, 0.42f, 0), new Vector3(0.14f, 0.84f, 0.16f), trousers);
        b.Box(at + new Vector3(0.1f, 0.42f, 0), new Vector3(0.14f, 0.84f, 0.16f), trousers);
        b.Box(at + new Vector3(0, 1.15f, 0), new Vector3(0.44f, 0.64f, 0.26f), coat);
        b.Box(at + new Vector3(0, 1.6f, 0), new Vector3(0.22f, 0.26f, 0.22f), skin);
    }

    private static void Terminal(MeshBuilder b)
    {
        var roof = UiColor.Hex(0x34495e);
        b.Box(new Vector3(0, 4.2f, 0), new Vector3(8f, 0.4f, 30f), roof);
        for (var z = -13f; z <= 13f; z += 6.5f)
        {
            b.Box(new Vector3(2.5f, 2f, z), new Vector3(0.3f, 4f, 0.3f), UiColor.Hex(0xbdc3c7));
        }
        b.Box(new Vector3(3.6f, 1.6f, 0), new Vector3(0.5f, 3.2f, 28f), UiColor.Hex(0xd5d8dc));
        b.Box(new Vector3(0, 5.1f, -15.2f), new Vector3(6f, 1.4f, 0.2f), UiColor.Hex(0x1f5fa8));
        b.Box(new Vector3(-1.2f, 0.1f, 0), new Vector3(3f, 0.2f, 30f), UiColor.Hex(0xa4a39c));
        for (var i = 0; i < 6; i++)
        {
            Person(b, new Vector3(1.5f, 0.2f, -10f + i * 4f), i % 2 == 0 ? UiColor.Hex(0x8e44ad) : UiColor.Hex(0xd35400));
        }
    }

    private static void TunnelPortal(MeshBuilder b, float width)
    {
        var stone = UiColor.Hex(0x7f776b);
        var dark = UiColor.Hex(0x111316);
        var hw = MathF.Max(width, 8f) / 2 + 1.5f;
        b.Box(new Vector3(-hw - 1.5f, 3.5f, 0), new Vector3(3f, 7f, 3f), stone);
        b.Box(new Vector3(hw + 1.5f, 3.5f, 0), new Vector3(3f, 7f, 3f), stone);
        b.Box(new Vector3(0, 7.6f, 0), new Vector3(2 * hw + 6f, 1.6f, 3f), stone);
        b.Box(new Vector3(0, 3.5f, 1.6f), new Vector3(2 * hw, 7f, 0.2f), dark);
        b.Frustum(new Vector3(0, 12f, 8f), 18f, 7f, 10f, 6, UiColor.Hex(0x6f7f4f), null);
    }
}
