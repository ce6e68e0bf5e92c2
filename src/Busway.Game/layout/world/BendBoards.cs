using System.Numerics;
using Busway.Drive.Guidance;
using Busway.Layout.Levels;
using Busway.Platform.Render;
using Busway.Platform.Ui;

namespace Busway.Layout.World;

/// <summary>
/// One chevron board by a bend: where its foot stands on the ground (x, z), the heading a bus
/// coming up to it looks at it along (its face looks back the other way) and whether its chevron
/// points to the right (a bend to the right) as that bus sees it.
/// </summary>
public readonly record struct BendBoard(Vector2 At, float ViewHeading, bool PointsRight, RoadBend Bend);

/// <summary>
/// The chevron boards of a route: a row of them along the outside of every bend that has an
/// advisory speed (<see cref="RoadBends"/>), from just before the bend to a little past it, each
/// <see cref="BeyondEdge"/> beyond the road's edge as <see cref="WorldGround"/> finds it across the
/// driving line (so the row follows the road's shape, however it is paved round the bend), and
/// each turned to face the bus as it comes up to it. Laid out with the route's statics, once per
/// game; the faces are drawn with the road signs' material, so they read at night too.
/// </summary>
public static class BendBoards
{
    /// <summary>How far beyond the road's edge a board stands, metres: past the guard rail (0.8 m out) with more than a metre to spare.</summary>
    public const float BeyondEdge = 2f;

    /// <summary>The row starts this far before the bend begins and runs to this far past its end, a board every <see cref="Spacing"/>, metres.</summary>
    public const float LeadIn = 4f;

    public const float RunOut = 14f;

    public const float Spacing = 6f;

    /// <summary>A board faces the point of the driving line this far before its own place along it, metres: where the bus sees it from.</summary>
    public const float ViewBack = 30f;

    /// <summary>The board's face: its width and height, and how high its lower edge stands, metres.</summary>
    public const float Width = 1f;

    public const float Height = 1.2f;

    public const float Bottom = 1.1f;

    private static readonly UiColor Face = UiColor.Hex(0xffcc1f);
    private static readonly UiColor Chevron = UiColor.Hex(0x15171a);
    private static readonly UiColor Back = UiColor.Hex(0x8a8f95);
    private static readonly UiColor Post = UiColor.Hex(0x6c6f73);

    /// <summary>The boards of every bend of <paramref name="bends"/> on the legs of <paramref name="level"/>.</summary>
    public static List<BendBoard> Of(LevelFile level, IReadOnlyList<RoadBend> bends)
    {
        var boards = new List<BendBoard>();
        foreach (var bend in bends)
        {
            var leg = level.Legs[bend.Leg];
            for (var along = bend.From - LeadIn; along <= bend.To + RunOut; along += Spacing)
            {
                var (p, heading) = leg.PointAt(along);
                var at = new Vector2(p.X, p.Z);
                var h = heading * MathF.PI / 180f;
                var right = new Vector2(MathF.Cos(h), -MathF.Sin(h));
                // The outside of a bend to the right is on the left.
                var outward = bend.Right ? -right : right;
                var (reachRight, reachLeft) = WorldGround.Across(at, heading);
                var foot = at + outward * ((bend.Right ? reachLeft : reachRight) + BeyondEdge);
                var (seenFrom, _) = leg.PointAt(along - ViewBack);
                var view = RouteLine.HeadingOf(foot - new Vector2(seenFrom.X, seenFrom.Z));
                boards.Add(new BendBoard(foot, view, bend.Right, bend));
            }
        }
        return boards;
    }

    /// <summary>
    /// Adds <paramref name="board"/>: its post and the back of its board to <paramref name="solid"/>,
    /// its face with the chevron to <paramref name="signs"/> (the material that shines at night).
    /// </summary>
    public static void Build(MeshBuilder solid, MeshBuilder signs, BendBoard board)
    {
        // Local +Z is the way the bus looks at the board, +X its right: the face is on the -Z side.
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, board.ViewHeading * MathF.PI / 180f);
        var foot = new Vector3(board.At.X, 0f, board.At.Y);
        var middle = Bottom + Height / 2f;
        // The face and the back are one sheet seen from either side (each drawn from its own side
        // only), so that nothing lies close behind the face to show through it from afar.
        using (solid.Push(foot, rotation))
        {
            solid.Box(new Vector3(0f, middle / 2f + 0.25f, 0.06f), new Vector3(0.1f, middle + 0.5f, 0.08f), Post);
            solid.Panel(new Vector3(0f, middle, 0f), new Vector3(Width, Height, 0f), Vector3.UnitZ, Back);
        }
        using (signs.Push(foot, rotation))
        {
            var front = -Vector3.UnitZ;
            signs.Panel(new Vector3(0f, middle, 0f), new Vector3(Width, Height, 0f), front, Face);
            // A chevron pointing the way the road goes: two bars meeting at its tip, standing a
            // little proud of the face.
            var s = board.PointsRight ? 1f : -1f;
            const float z = -0.04f;
            const float tip = 0.25f;
            const float tail = -0.22f;
            const float bar = 0.21f;
            const float rise = 0.4f;
            signs.PolygonFacing(stackalloc[]
            {
                new Vector3(s * tail, middle + rise, z), new Vector3(s * (tail + bar), middle + rise, z),
                new Vector3(s * (tip + bar / 2f), middle, z), new Vector3(s * (tip - bar / 2f), middle, z),
            }, front, Chevron);
            signs.PolygonFacing(stackalloc[]
            {
                new Vector3(s * (tip - bar / 2f), middle, z), new Vector3(s * (tip + bar / 2f), middle, z),
                new Vector3(s * (tail + bar), middle - rise, z), new Vector3(s * tail, middle - rise, z),
            }, front, Chevron);
        }
    }
}
