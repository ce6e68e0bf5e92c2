using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Render;
using Busway.Platform.Ui;
using static Busway.Layout.World.WorldShapes;

namespace Busway.Layout.World;

/// <summary>
/// The toll plaza: apron, canopy, islands and booths, a barrier arm per lane and the cash sign.
/// Each lane's booth stands on the island at the driver's side (the left, going the lane's way)
/// and its arm just past the booth; over each lane the canopy's face towards its traffic carries
/// the lane's number. The level's own lane is marked by the level's route (<see cref="RouteBuilder"/>).
/// </summary>
internal static class TollPlazaBuilder
{
    /// <summary>Height of the toll canopy's underside plus half its depth: above the chase camera's 7.3 m.</summary>
    private const float CanopyY = 8.8f;

    /// <summary>Half the canopy's depth along the road: its faces stand this far east and west of the plaza's middle.</summary>
    public const float CanopyHalfDepth = 5f;

    /// <summary>The lane number boards hang from the canopy's face at this height (their middle).</summary>
    public const float NumberBoardY = 7.85f;

    /// <summary>Below its number, each lane's lamp (amber), and over the lane to pay at its go signal, have their middle at this height.</summary>
    public const float LaneSignalY = 6.7f;

    /// <summary>Half an island's width across the road.</summary>
    public const float IslandHalfWidth = 0.45f;

    /// <summary>The apron lies above the road's own markings, which stop at the plaza.</summary>
    private const float ApronY = 0.075f;

    private const float LineY = ApronY + 0.02f;

    private static readonly UiColor IslandYellow = UiColor.Hex(0xd8c34a);
    private static readonly UiColor NumberBoard = UiColor.Hex(0x17324d);
    private static readonly UiColor CentreYellow = UiColor.Hex(0xe0b83a);

    /// <summary>The z of island <paramref name="island"/> (1 to 10): island K stands on lane K's south side.</summary>
    public static float IslandZ(int island) => WorldMap.TollLaneZ(island) - WorldMap.TollLaneWidth / 2f;

    /// <summary>The island whose booth serves lane <paramref name="lane"/>: on the lane's north side for eastbound lanes, its south side for westbound ones.</summary>
    public static int BoothIsland(int lane) => WorldMap.TollLaneWay(lane) > 0 ? lane + 1 : lane;

    /// <summary>How far before its island's nose a lane's stretch at the booth begins, metres: a bus whose front is there has come into the lane.</summary>
    public const float BoothLeadIn = 4f;

    /// <summary>
    /// The x at which lane <paramref name="lane"/>'s stretch at the booth begins (on the side its
    /// traffic comes from) and ends (just past the arm): a bus with any part of it there stands
    /// in the lane at the booth. The level's toll volume in its own lane covers the same stretch.
    /// </summary>
    public static (float From, float To) BoothStretch(int lane)
    {
        var way = WorldMap.TollLaneWay(lane);
        return (WorldMap.TollX - way * (WorldMap.TollIslandHalfLength + BoothLeadIn), WorldMap.TollArmX(lane) + way * 0.5f);
    }

    internal static (IReadOnlyList<Animator>, GameObject) Build(Scene scene, GameObject toll, WorldMaterials mats)
    {
        var b = new MeshBuilder("toll");
        var x = WorldMap.TollX;
        var lanes = WorldMap.TollLanes;
        var south = WorldMap.TollSouthEdge;
        var north = WorldMap.TollNorthEdge;
        var middle = (south + north) / 2f;
        var width = north - south;
        // The widened apron before and after the plaza.
        var apron = WorldMap.TollApronHalfLength;
        b.Quad(new Vector3(x - apron, ApronY, WorldGround.TollApronSouth), new Vector3(x - apron, ApronY, WorldGround.TollApronNorth),
            new Vector3(x + apron, ApronY, WorldGround.TollApronNorth), new Vector3(x + apron, ApronY, WorldGround.TollApronSouth), AsphaltCountry);
        Markings(b);
        // Canopy on pillars, high enough that the chase camera stays under it.
        b.Box(new Vector3(x, CanopyY, middle), new Vector3(2f * CanopyHalfDepth, 0.8f, width + 3f), UiColor.Hex(0xe9ecef));
        b.Box(new Vector3(x, CanopyY + 0.6f, middle), new Vector3(2f * CanopyHalfDepth + 0.4f, 0.4f, width + 3.4f), UiColor.Hex(0x1f6fb2));
        for (var island = 1; island <= lanes + 1; island++)
        {
            var z = IslandZ(island);
            b.Box(new Vector3(x, 0.15f, z), new Vector3(2f * WorldMap.TollIslandHalfLength, 0.3f, 2f * IslandHalfWidth), IslandYellow);
            b.Box(new Vector3(x, CanopyY / 2f, z), new Vector3(0.5f, CanopyY, 0.5f), UiColor.Hex(0xb9bec4));
        }
        // The lane numbers read like road signs, at night too.
        var numbers = new MeshBuilder("toll_numbers");
        for (var lane = 1; lane <= lanes; lane++)
        {
            // The booth on the island at the driver's side, towards the arm's end of the island.
            var way = WorldMap.TollLaneWay(lane);
            var booth = new Vector3(x + way * 2f, 0f, IslandZ(BoothIsland(lane)));
            b.Box(booth + new Vector3(0, 1.4f, 0), new Vector3(2f, 2.4f, 0.8f), UiColor.Hex(0xf1f3f5));
            b.Box(booth + new Vector3(0, 1.8f, 0), new Vector3(2.04f, 0.9f, 0.84f), UiColor.Hex(0x5d7f99));
            LaneNumber(numbers, lane);
        }
        // Collision-free: the islands are low and the bus is steered into its lane by the route.
        AddRenderer(scene, toll, "plaza", b, mats.Solid);
        AddRenderer(scene, toll, "lane_numbers", numbers, mats.Signs);
        var barriers = new Animator[lanes];
        for (var lane = 1; lane <= lanes; lane++)
        {
            barriers[lane - 1] = Arm(scene, toll, mats, lane);
        }
        // The cash sign over the booth: lights up once the toll is paid.
        var cash = new GameObject(scene, "cash", toll, active: false);
        var cb = new MeshBuilder("cash_sign");
        cb.Box(new Vector3(x - 5.3f, 5.5f, 0), new Vector3(0.2f, 1.2f, 8f), UiColor.White);
        AddRenderer(scene, cash, "sign", cb, mats.SignalGo);
        return (barriers, cash);
    }

    /// <summary>
    /// Lane <paramref name="lane"/>'s arm: it pivots at the booth's island and lies across the lane
    /// (closed) until its animation raises it (clip time 0 to 2 s) and lowers it again (2 to 4 s).
    /// </summary>
    private static Animator Arm(Scene scene, GameObject toll, WorldMaterials mats, int lane)
    {
        // Across the lane from the booth's island: south for eastbound lanes, north for westbound ones.
        var across = WorldMap.TollLaneWay(lane) > 0 ? -1f : 1f;
        var pivot = new GameObject(scene, "tool_ani" + lane, toll);
        pivot.Transform.LocalPosition = new Vector3(WorldMap.TollArmX(lane), 1.1f, IslandZ(BoothIsland(lane)) + across * (IslandHalfWidth - 0.05f));
        var reach = WorldMap.TollLaneWidth - 2f * IslandHalfWidth - 0.1f;
        var arm = new MeshBuilder("toll_arm");
        for (var k = 0; k < 4; k++)
        {
            var piece = reach / 4f;
            arm.Box(new Vector3(0, 0, across * (piece / 2f + k * piece)), new Vector3(0.1f, 0.1f, piece), k % 2 == 0 ? UiColor.Hex(0xd63a2a) : UiColor.Hex(0xf5f5f5));
        }
        var r = pivot.Add<MeshRenderer>();
        r.Mesh = arm.BuildSingle();
        r.Material = mats.Solid;
        var anim = pivot.Add<Animator>();
        // Rises in the first 2-s window, lowers in the second; turned about the lane's way so that its free end goes up.
        anim.Length = 4f;
        anim.Loop = true;
        var lift = -across * MathUtil.Rad(80f);
        anim.Clip = (t, time) =>
        {
            var up = time <= 2f ? time / 2f : 1f - (time - 2f) / 2f;
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, lift * Math.Clamp(up, 0f, 1f));
        };
        return anim;
    }

    /// <summary>
    /// The plaza's own lines over the apron: the road's yellow middle line on to the middle island
    /// and on from it, and a dashed line up to each island between two lanes of one way, so that
    /// the road's two lanes are seen to run on into lanes 5 and 6.
    /// </summary>
    private static void Markings(MeshBuilder b)
    {
        var x = WorldMap.TollX;
        var apron = WorldMap.TollApronHalfLength;
        var nose = WorldMap.TollIslandHalfLength;
        var middle = IslandZ(WorldMap.TollEastboundLanes + 1);
        Flat(b, x - apron, middle - 0.08f, x - nose, middle + 0.08f, LineY, CentreYellow);
        Flat(b, x + nose, middle - 0.08f, x + apron, middle + 0.08f, LineY, CentreYellow);
        for (var island = 2; island <= WorldMap.TollLanes; island++)
        {
            if (island == WorldMap.TollEastboundLanes + 1)
            {
                continue;
            }
            // Up to the island's nose on the side its traffic comes from.
            var way = WorldMap.TollLaneWay(island);
            var z = IslandZ(island);
            var from = x - way * (nose + 24f);
            var to = x - way * nose;
            Dashes(b, new Vector3(from, LineY, z), new Vector3(to, LineY, z), Marking, 0.16f);
        }
    }

    /// <summary>Lane <paramref name="lane"/>'s number on a board under the canopy's face towards the lane's traffic.</summary>
    private static void LaneNumber(MeshBuilder b, int lane)
    {
        var way = WorldMap.TollLaneWay(lane);
        var face = new Vector3(-way, 0f, 0f);
        var board = new Vector3(WorldMap.TollX - way * (CanopyHalfDepth + 0.06f), NumberBoardY, WorldMap.TollLaneZ(lane));
        b.Box(board, new Vector3(0.1f, 1.1f, 0.9f), NumberBoard);
        Digit(b, board + face * 0.06f, face, 0.8f, lane, UiColor.White);
    }

    /// <summary>
    /// A seven-segment digit <paramref name="height"/> tall about <paramref name="centre"/>, on a
    /// face looking along <paramref name="face"/> (±X): flat panels, a few vertices a digit.
    /// </summary>
    internal static void Digit(MeshBuilder b, Vector3 centre, Vector3 face, float height, int digit, UiColor colour)
    {
        // Segments a (top), b, c (right, top to bottom), d (bottom), e, f (left, bottom to top), g (middle).
        ReadOnlySpan<byte> lit = [0x3f, 0x06, 0x5b, 0x4f, 0x66, 0x6d, 0x7d, 0x07, 0x7f, 0x6f];
        var mask = lit[Math.Clamp(digit, 0, 9)];
        var w = height * 0.55f;
        var t = height * 0.13f;
        // "Right" as the reader sees it, looking against the face's direction.
        var right = new Vector3(0f, 0f, face.X > 0f ? 1f : -1f);
        var up = Vector3.UnitY;
        var half = height / 2f;
        Span<(Vector3 At, bool Across)> segments =
        [
            (up * (half - t / 2f), true),
            (right * (w / 2f - t / 2f) + up * (half / 2f), false),
            (right * (w / 2f - t / 2f) - up * (half / 2f), false),
            (-up * (half - t / 2f), true),
            (-right * (w / 2f - t / 2f) - up * (half / 2f), false),
            (-right * (w / 2f - t / 2f) + up * (half / 2f), false),
            (Vector3.Zero, true),
        ];
        for (var s = 0; s < segments.Length; s++)
        {
            if ((mask & (1 << s)) == 0)
            {
                continue;
            }
            var (at, isAcross) = segments[s];
            var size = isAcross ? new Vector3(0f, t, w) : new Vector3(0f, half, t);
            b.Panel(centre + at, size, face, colour);
        }
    }
}
