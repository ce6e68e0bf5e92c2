/*
 * Maps an icon name to a few shape calls on a Pen, which turns unit coordinates into pixels and
 * hands them to raylib. Draw builds one Pen per call, then either draws a simple icon straight
 * from the switch or passes the Pen to that icon's own method. Left and right pairs share a method
 * that takes a direction of -1 or 1 and mirrors its x values through Mx. Later shapes land on top
 * of earlier ones, so a dark detail has to follow the body it marks. No state is kept between
 * calls, and Draw must run while a raylib frame is being drawn.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Busway.Raylib;

/// <summary>
/// The UI's named icons, drawn with raylib shapes into a square (no image files). Each icon is laid
/// out on a unit square, (0,0) top-left to (1,1) bottom-right, with strokes about a tenth of the
/// size, so it stays clean from 40 to 120 pixels. An unknown name draws nothing.
/// </summary>
internal static class Icons
{
    /// <summary>Draws icon <paramref name="name"/> centred in a square of side <paramref name="size"/>.</summary>
    public static void Draw(string name, Vector2 centre, float size, Color color)
    {
        // The Pen's origin is the square's top-left corner, so half the side comes off the centre:
        // centre (100, 100) with size 40 gives origin (80, 80).
        var p = new Pen(centre - new Vector2(size / 2f), size, color);
        // Names match exactly, including case. An icon of two or three shapes sits in its case; a
        // longer or mirrored one has its own method.
        switch (name)
        {
            case "lock": Lock(p); break;
            case "arrow-left": Arrow(p, -1f); break;
            case "arrow-right": Arrow(p, 1f); break;
            // Both waves share the centre (0.52, 0.5) and the same 100 degree sweep, so they stay
            // concentric; Speaker leaves the space right of 0.46 free for them.
            case "sound-on": Speaker(p); p.Arc(0.52f, 0.5f, 0.16f, -50f, 50f); p.Arc(0.52f, 0.5f, 0.3f, -50f, 50f); break;
            case "sound-off": Speaker(p); p.Stroke(0.62f, 0.36f, 0.88f, 0.64f); p.Stroke(0.62f, 0.64f, 0.88f, 0.36f); break;
            case "star": Star(p); break;
            case "coin": Coin(p); break;
            case "back": Back(p); break;
            case "play": p.Tri(0.3f, 0.18f, 0.3f, 0.82f, 0.84f, 0.5f); break;
            case "pause": p.Rect(0.24f, 0.18f, 0.18f, 0.64f); p.Rect(0.58f, 0.18f, 0.18f, 0.64f); break;
            case "close": p.Stroke(0.24f, 0.24f, 0.76f, 0.76f, 1.3f); p.Stroke(0.24f, 0.76f, 0.76f, 0.24f, 1.3f); break;
            case "engine": Power(p); break;
            case "belt": Belt(p); break;
            case "door": Door(p); break;
            case "horn": Horn(p); break;
            case "headlight": Headlight(p); break;
            case "mirror": Mirror(p); break;
            case "camera": CameraIcon(p); break;
            case "indicator-left": Indicator(p, -1f); break;
            case "indicator-right": Indicator(p, 1f); break;
            case "gear-up": Gear(p, up: true); break;
            case "gear-down": Gear(p, up: false); break;
            case "respawn": Respawn(p); break;
            case "announce": Announce(p); break;
            case "controls": Controls(p); break;
            case "settings": Cog(p); break;
            case "wheel": SteeringWheel(p); break;
            case "pedal-gas": Pedal(p, 0.32f, 0.1f, 0.36f, 0.8f, 5); break;
            case "pedal-brake": Pedal(p, 0.16f, 0.26f, 0.68f, 0.52f, 3); break;
            case "check": p.Stroke(0.2f, 0.52f, 0.42f, 0.74f, 1.3f); p.Stroke(0.42f, 0.74f, 0.82f, 0.28f, 1.3f); break;
            case "arrow-up": p.Stroke(0.5f, 0.88f, 0.5f, 0.4f, 1.3f); p.Tri(0.2f, 0.46f, 0.8f, 0.46f, 0.5f, 0.1f); break;
            case "straight-on": p.Stroke(0.5f, 0.9f, 0.5f, 0.36f, 1.3f); p.Tri(0.24f, 0.4f, 0.76f, 0.4f, 0.5f, 0.08f); break;
            case "turn-left": Turn(p, -1f); break;
            case "turn-right": Turn(p, 1f); break;
            case "keep-left": Keep(p, -1f); break;
            case "keep-right": Keep(p, 1f); break;
            case "bend-left": Bend(p, -1f); break;
            case "bend-right": Bend(p, 1f); break;
            case "bus-stop": BusStop(p); break;
            case "toll": Toll(p); break;
            case "crossing": p.Stroke(0.18f, 0.2f, 0.82f, 0.8f, 1.4f); p.Stroke(0.82f, 0.2f, 0.18f, 0.8f, 1.4f); break;
            case "tunnel": Tunnel(p); break;
            case "terminal": Terminal(p); break;
        }
    }

    /// <summary>
    /// The shackle is the upper half circle, whose ends fall at 0.5 ± 0.19, that is x 0.31 and
    /// 0.69, where the two short legs carry on down into the body. Changing the radius means moving
    /// the legs too. The keyhole comes last so that it shows on the body.
    /// </summary>
    private static void Lock(Pen p)
    {
        p.Arc(0.5f, 0.44f, 0.19f, 180f, 360f, 1.1f);
        p.Stroke(0.31f, 0.44f, 0.31f, 0.5f, 1.1f);
        p.Stroke(0.69f, 0.44f, 0.69f, 0.5f, 1.1f);
        p.Rounded(0.18f, 0.46f, 0.64f, 0.44f, 0.25f);
        p.Circle(0.5f, 0.62f, 0.06f, p.Shade);
        p.Rect(0.475f, 0.64f, 0.05f, 0.13f, p.Shade);
    }

    /// <summary>
    /// The shaft runs to 0.66 while the head's base is at 0.62, an overlap that hides the seam.
    /// With dir -1 the head's base is at 0.38 and its tip at 0.1.
    /// </summary>
    private static void Arrow(Pen p, float dir)
    {
        var x0 = Mx(0.16f, dir);
        var x1 = Mx(0.62f, dir);
        p.Stroke(x0, 0.5f, Mx(0.66f, dir), 0.5f, 1.3f);
        p.Tri(x1, 0.2f, x1, 0.8f, Mx(0.9f, dir), 0.5f);
    }

    /// <summary>
    /// Mirrors x about the middle of the unit square unless dir is positive: 0.9 stays 0.9 for 1
    /// and becomes 0.1 for -1. It suits points only; a box placed by its left edge, or an arc's
    /// angles, must be mirrored by other means.
    /// </summary>
    private static float Mx(float x, float dir) => dir > 0 ? x : 1f - x;

    /// <summary>A route arrow: up from the bottom, then a right angle to the side of <paramref name="dir"/>.</summary>
    private static void Turn(Pen p, float dir)
    {
        p.Stroke(Mx(0.34f, dir), 0.9f, Mx(0.34f, dir), 0.46f, 1.3f);
        // Starts exactly where the upright ends, so the round ends of both strokes fill the
        // outside of the corner.
        p.Stroke(Mx(0.34f, dir), 0.46f, Mx(0.62f, dir), 0.46f, 1.3f);
        p.Tri(Mx(0.6f, dir), 0.2f, Mx(0.6f, dir), 0.72f, Mx(0.92f, dir), 0.46f);
    }

    /// <summary>A fork: the road straight on faint, the branch to the side of <paramref name="dir"/> bold.</summary>
    private static void Keep(Pen p, float dir)
    {
        // The faint road goes first so that the bold strokes meeting at (0.4, 0.56) cover its
        // lower end.
        p.Stroke(Mx(0.4f, dir), 0.56f, Mx(0.4f, dir), 0.14f, 1f, p.Shade);
        p.Stroke(Mx(0.4f, dir), 0.9f, Mx(0.4f, dir), 0.56f, 1.3f);
        p.Stroke(Mx(0.4f, dir), 0.56f, Mx(0.66f, dir), 0.3f, 1.3f);
        // The branch climbs at 45 degrees, and the head follows it: its base is centred on (0.62,
        // 0.34) and its tip lies 0.22 across and 0.22 up from there.
        p.Tri(Mx(0.84f, dir), 0.12f, Mx(0.74f, dir), 0.46f, Mx(0.5f, dir), 0.22f);
    }

    /// <summary>A bend of the road: up from the bottom, then round a quarter circle to the side of <paramref name="dir"/>.</summary>
    private static void Bend(Pen p, float dir)
    {
        // The upright ends at (0.3, 0.6), the leftmost point of the arc centred on (0.58, 0.6)
        // with radius 0.28. Mirroring swaps the quarter from 180-270 to 270-360 degrees, because
        // Mx moves the arc's centre but cannot turn its angles.
        p.Stroke(Mx(0.3f, dir), 0.92f, Mx(0.3f, dir), 0.6f, 1.3f);
        p.Arc(Mx(0.58f, dir), 0.6f, 0.28f, dir > 0 ? 180f : 270f, dir > 0 ? 270f : 360f, 1.3f);
        p.Tri(Mx(0.56f, dir), 0.12f, Mx(0.56f, dir), 0.52f, Mx(0.9f, dir), 0.32f);
    }

    /// <summary>
    /// The post is drawn before the disc, which covers its top end; the bus body and its two wheels
    /// then go on the disc in the dark tone.
    /// </summary>
    private static void BusStop(Pen p)
    {
        p.Stroke(0.5f, 0.5f, 0.5f, 0.92f, 1f);
        p.Circle(0.5f, 0.32f, 0.27f);
        p.Rounded(0.35f, 0.19f, 0.3f, 0.2f, 0.4f, p.Shade);
        p.Circle(0.41f, 0.43f, 0.045f, p.Shade);
        p.Circle(0.59f, 0.43f, 0.045f, p.Shade);
    }

    private static void Toll(Pen p)
    {
        // A barrier: its post and the striped arm across the lane.
        p.Rect(0.1f, 0.3f, 0.14f, 0.62f);
        p.Rect(0.24f, 0.4f, 0.68f, 0.14f);
        // The stripes start 0.22 apart and are 0.1 wide; the last ends at 0.9, just inside the
        // arm's end at 0.92.
        p.Rect(0.36f, 0.4f, 0.1f, 0.14f, p.Shade);
        p.Rect(0.58f, 0.4f, 0.1f, 0.14f, p.Shade);
        p.Rect(0.8f, 0.4f, 0.1f, 0.14f, p.Shade);
    }

    /// <summary>
    /// The arch's ends, at 0.5 ± 0.3, meet the walls at x 0.2 and 0.8, so the radius and the wall
    /// positions must change together.
    /// </summary>
    private static void Tunnel(Pen p)
    {
        p.Arc(0.5f, 0.6f, 0.3f, 180f, 360f, 1.2f);
        p.Stroke(0.2f, 0.6f, 0.2f, 0.86f, 1.2f);
        p.Stroke(0.8f, 0.6f, 0.8f, 0.86f, 1.2f);
        p.Stroke(0.06f, 0.88f, 0.94f, 0.88f, 1f);
    }

    private static void Terminal(Pen p)
    {
        // A chequered flag on its pole.
        p.Stroke(0.2f, 0.1f, 0.2f, 0.92f, 1f);
        p.Rect(0.24f, 0.12f, 0.6f, 0.42f);
        // The 0.6 by 0.42 flag divides into four columns of 0.15 and three rows of 0.14. Starting
        // at row % 2 shifts the odd row by one cell: columns 0 and 2, then 1 and 3, then 0 and 2
        // are darkened.
        for (var row = 0; row < 3; row++)
        {
            for (var col = row % 2; col < 4; col += 2)
            {
                p.Rect(0.24f + col * 0.15f, 0.12f + row * 0.14f, 0.15f, 0.14f, p.Shade);
            }
        }
    }

    /// <summary>
    /// The cone is a four-cornered shape split along one diagonal into two triangles, since Pen
    /// fills only triangles and boxes with straight edges. Both sound icons build on it.
    /// </summary>
    private static void Speaker(Pen p)
    {
        p.Rect(0.1f, 0.38f, 0.16f, 0.24f);
        p.Tri(0.2f, 0.38f, 0.46f, 0.14f, 0.46f, 0.86f);
        p.Tri(0.2f, 0.38f, 0.46f, 0.86f, 0.2f, 0.62f);
    }

    /// <summary>
    /// Each of the five points is a kite of two triangles meeting at the centre. The inner corner
    /// at a0 + 36 is also the next point's a0 + 72 - 36, so neighbours join without a gap. The
    /// centre sits at 0.54 because a five-pointed star reaches less far down than up: it spans
    /// about 0.10 to 0.90.
    /// </summary>
    private static void Star(Pen p)
    {
        for (var i = 0; i < 5; i++)
        {
            var a0 = -90f + i * 72f;
            var outer = Polar(0.5f, 0.54f, 0.44f, a0);
            var left = Polar(0.5f, 0.54f, 0.18f, a0 - 36f);
            var right = Polar(0.5f, 0.54f, 0.18f, a0 + 36f);
            p.Tri(outer.X, outer.Y, right.X, right.Y, 0.5f, 0.54f);
            p.Tri(outer.X, outer.Y, 0.5f, 0.54f, left.X, left.Y);
        }
    }

    private static void Coin(Pen p)
    {
        p.Circle(0.5f, 0.5f, 0.42f);
        p.Arc(0.5f, 0.5f, 0.3f, 0f, 360f, 0.6f, p.Shade);
        p.Rounded(0.43f, 0.32f, 0.14f, 0.36f, 0.5f, p.Shade);
    }

    /// <summary>
    /// The arc ends at 450 rather than 90 degrees so that the angle grows from 270 through the
    /// right-hand side. Its ends, (0.56, 0.28) and (0.56, 0.76), are where the two straight strokes
    /// join.
    /// </summary>
    private static void Back(Pen p)
    {
        // A U-turn arrow: along the top to the left, round and back to the right.
        p.Arc(0.56f, 0.52f, 0.24f, 270f, 450f, 1.2f);
        p.Stroke(0.36f, 0.28f, 0.56f, 0.28f, 1.2f);
        p.Stroke(0.56f, 0.76f, 0.3f, 0.76f, 1.2f);
        p.Tri(0.4f, 0.08f, 0.4f, 0.48f, 0.12f, 0.28f);
    }

    /// <summary>
    /// The sweep of 300 degrees leaves a 60 degree gap centred on the top, and the upright stroke
    /// passes through it.
    /// </summary>
    private static void Power(Pen p)
    {
        p.Arc(0.5f, 0.55f, 0.3f, -60f, 240f, 1.2f);
        p.Stroke(0.5f, 0.12f, 0.5f, 0.5f, 1.2f);
    }

    private static void Belt(Pen p)
    {
        p.Circle(0.5f, 0.2f, 0.12f);
        p.Rounded(0.24f, 0.38f, 0.52f, 0.52f, 0.45f);
        p.Stroke(0.32f, 0.4f, 0.7f, 0.84f, 0.9f, p.Shade);
        p.Rect(0.5f, 0.6f, 0.12f, 0.1f, p.Shade);
    }

    private static void Door(Pen p)
    {
        p.Outline(0.2f, 0.1f, 0.6f, 0.8f, 0.9f);
        p.Rect(0.3f, 0.2f, 0.4f, 0.26f);
        p.Circle(0.62f, 0.58f, 0.05f);
        p.Stroke(0.1f, 0.9f, 0.9f, 0.9f, 0.9f);
    }

    /// <summary>
    /// The bell starts at 0.22, inside the mouthpiece that ends at 0.24, so no seam shows. It is
    /// split into two triangles in the same way as in Speaker.
    /// </summary>
    private static void Horn(Pen p)
    {
        p.Rect(0.1f, 0.42f, 0.14f, 0.16f);
        p.Tri(0.22f, 0.42f, 0.6f, 0.2f, 0.6f, 0.8f);
        p.Tri(0.22f, 0.42f, 0.6f, 0.8f, 0.22f, 0.58f);
        p.Stroke(0.72f, 0.36f, 0.86f, 0.28f, 0.8f);
        p.Stroke(0.74f, 0.5f, 0.9f, 0.5f, 0.8f);
        p.Stroke(0.72f, 0.64f, 0.86f, 0.72f, 0.8f);
    }

    private static void Headlight(Pen p)
    {
        // A lamp facing left, with its beams.
        p.Arc(0.62f, 0.5f, 0.22f, -90f, 90f, 1f);
        p.Stroke(0.62f, 0.28f, 0.62f, 0.72f, 1f);
        for (var i = 0; i < 4; i++)
        {
            // Beams start at y 0.3, 0.433, 0.566 and 0.699, inside the lamp's face of 0.28 to
            // 0.72, and drop by 0.04 towards the left.
            var y = 0.3f + i * 0.133f;
            p.Stroke(0.1f, y + 0.04f, 0.42f, y, 0.8f);
        }
    }

    private static void Mirror(Pen p)
    {
        p.Rounded(0.1f, 0.22f, 0.8f, 0.38f, 0.6f);
        // The glass is inset by 0.07 on all sides: 0.8 - 0.14 is 0.66 wide and 0.38 - 0.14 is 0.24
        // high. The glint after it returns to the main colour to show on the dark.
        p.Rounded(0.17f, 0.29f, 0.66f, 0.24f, 0.6f, p.Shade);
        p.Stroke(0.3f, 0.48f, 0.46f, 0.33f, 0.5f);
        p.Stroke(0.5f, 0.6f, 0.5f, 0.84f, 1f);
        p.Stroke(0.36f, 0.86f, 0.64f, 0.86f, 1f);
    }

    private static void CameraIcon(Pen p)
    {
        p.Rounded(0.1f, 0.3f, 0.8f, 0.52f, 0.25f);
        p.Rounded(0.34f, 0.2f, 0.3f, 0.16f, 0.3f);
        // The smaller disc on top leaves a dark ring 0.07 wide as the lens rim.
        p.Circle(0.5f, 0.56f, 0.17f, p.Shade);
        p.Circle(0.5f, 0.56f, 0.1f);
    }

    private static void Indicator(Pen p, float dir)
    {
        // Rect takes a left edge, so the mirrored box starts at 1 - 0.14 - 0.44 = 0.42 instead of
        // going through Mx.
        p.Rect(dir > 0 ? 0.14f : 0.42f, 0.36f, 0.44f, 0.28f);
        var x = Mx(0.54f, dir);
        p.Tri(x, 0.14f, x, 0.86f, Mx(0.9f, dir), 0.5f);
    }

    private static void Gear(Pen p, bool up)
    {
        // Teeth stand 45 degrees apart and turn by their own angle, so they point outward. The
        // ring drawn afterwards covers their inner parts and ties them together.
        for (var i = 0; i < 8; i++)
        {
            var a = i * 45f;
            var c = Polar(0.5f, 0.5f, 0.36f, a);
            p.RotatedRect(c.X, c.Y, 0.14f, 0.14f, a);
        }
        p.Arc(0.5f, 0.5f, 0.3f, 0f, 360f, 1.3f);
        if (up)
        {
            p.Tri(0.5f, 0.32f, 0.66f, 0.6f, 0.34f, 0.6f);
        }
        else
        {
            p.Tri(0.5f, 0.68f, 0.34f, 0.4f, 0.66f, 0.4f);
        }
    }

    private static void Respawn(Pen p)
    {
        // A circular arrow running anticlockwise on the screen, its head at the upper right.
        p.Arc(0.5f, 0.54f, 0.3f, -20f, 250f, 1.2f);
        // This must match the arc's start angle, since the arrowhead is built at that end.
        var a = -20f * MathF.PI / 180f;
        var radial = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // A quarter turn of the radius, pointing against growing angles. At -20 degrees the radius
        // is about (0.94, -0.34) and this is (-0.34, -0.94), up and slightly left, so the tip lies
        // ahead of the arc's start.
        var tangent = new Vector2(radial.Y, -radial.X);
        var end = new Vector2(0.5f, 0.54f) + radial * 0.3f;
        var tip = end + tangent * 0.2f;
        var left = end + radial * 0.15f;
        var right = end - radial * 0.15f;
        p.Tri(tip.X, tip.Y, left.X, left.Y, right.X, right.Y);
    }

    private static void Announce(Pen p)
    {
        p.Rect(0.12f, 0.38f, 0.14f, 0.22f);
        p.Tri(0.24f, 0.38f, 0.7f, 0.14f, 0.7f, 0.82f);
        p.Tri(0.24f, 0.38f, 0.7f, 0.82f, 0.24f, 0.6f);
        p.Stroke(0.26f, 0.6f, 0.34f, 0.84f, 1f);
        p.Arc(0.7f, 0.48f, 0.14f, -60f, 60f, 0.8f);
    }

    /// <summary>A cog: a ring with eight teeth round a hole.</summary>
    private static void Cog(Pen p)
    {
        for (var i = 0; i < 8; i++)
        {
            p.RotatedRect(0.5f + 0.34f * MathF.Cos(i * MathF.PI / 4f), 0.5f + 0.34f * MathF.Sin(i * MathF.PI / 4f), 0.16f, 0.16f, i * 45f);
        }
        // The heavier weight makes a broad ring: with strokes at a tenth of the size it covers
        // radii 0.17 to 0.33, overlapping teeth that begin at 0.26.
        p.Arc(0.5f, 0.5f, 0.25f, 0f, 360f, 1.6f);
    }

    private static void Controls(Pen p)
    {
        p.Stroke(0.12f, 0.26f, 0.88f, 0.26f, 0.7f);
        p.Stroke(0.12f, 0.5f, 0.88f, 0.5f, 0.7f);
        p.Stroke(0.12f, 0.74f, 0.88f, 0.74f, 0.7f);
        p.Circle(0.34f, 0.26f, 0.09f);
        p.Circle(0.66f, 0.5f, 0.09f);
        p.Circle(0.44f, 0.74f, 0.09f);
    }

    private static void SteeringWheel(Pen p)
    {
        p.Arc(0.5f, 0.5f, 0.36f, 0f, 360f, 1.2f);
        p.Circle(0.5f, 0.52f, 0.1f);
        p.Stroke(0.16f, 0.46f, 0.84f, 0.46f, 1f);
        p.Stroke(0.5f, 0.52f, 0.5f, 0.86f, 1f);
    }

    /// <summary>
    /// Spreads the ridges evenly by cutting the height into ridges + 1 gaps, which leaves a full
    /// gap at top and bottom. The brake, 0.52 high with three ridges, gets gaps of 0.13 and ridges
    /// at y 0.39, 0.52 and 0.65.
    /// </summary>
    private static void Pedal(Pen p, float x, float y, float w, float h, int ridges)
    {
        p.Rounded(x, y, w, h, 0.35f);
        var gap = h / (ridges + 1);
        for (var i = 1; i <= ridges; i++)
        {
            var ry = y + gap * i;
            p.Stroke(x + w * 0.22f, ry, x + w * 0.78f, ry, 0.5f, p.Shade);
        }
    }

    /// <summary>
    /// Finds a point on a circle in unit coordinates with the same angles as Pen.Arc: because y
    /// grows downward, 90 degrees is the bottom and -90 the top.
    /// </summary>
    private static Vector2 Polar(float cx, float cy, float r, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        return new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
    }

    /// <summary>Maps unit-square coordinates to the icon's square and draws with its colour.</summary>
    private readonly struct Pen
    {
        private readonly Vector2 _origin;
        private readonly float _size;
        private readonly float _stroke;

        public Pen(Vector2 origin, float size, Color color)
        {
            _origin = origin;
            _size = size;
            // In pixels already, so it must not be scaled by the size again. The floor of 2 takes
            // over below size 20, where a tenth would be too thin.
            _stroke = MathF.Max(2f, size * 0.1f);
            Color = color;
            // Black at 45% of the icon's own alpha, so details fade along with the icon: alpha 255
            // gives 114.
            Shade = new Color(0, 0, 0, (int)(color.A * 0.45f));
        }

        public Color Color { get; }

        /// <summary>A see-through dark tone for holes and details.</summary>
        public Color Shade { get; }

        private Vector2 P(float u, float v) => _origin + new Vector2(u, v) * _size;

        private static Rectangle Box(Vector2 at, float w, float h) => new(at.X, at.Y, w, h);

        /// <summary>
        /// Raylib's thick line has flat ends, so a disc of the same thickness rounds each one and
        /// fills the corner where two strokes meet. The drawn stroke therefore reaches half its
        /// thickness beyond both points.
        /// </summary>
        public void Stroke(float x0, float y0, float x1, float y1, float weight = 1f, Color? color = null)
        {
            var c = color ?? Color;
            var t = _stroke * weight;
            var a = P(x0, y0);
            var b = P(x1, y1);
            DrawLineEx(a, b, t, c);
            Segments.FillCircle(a, t / 2f, c);
            Segments.FillCircle(b, t / 2f, c);
        }

        public void Tri(float x0, float y0, float x1, float y1, float x2, float y2)
        {
            var a = P(x0, y0);
            var b = P(x1, y1);
            var c = P(x2, y2);
            // Raylib wants counter-clockwise corners as seen on the screen (y down).
            var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            // A positive cross product means the corners run clockwise on the screen, and raylib
            // would cull the triangle; swapping two corners reverses it. Callers can thus list
            // corners in either order, which mirroring relies on: Arrow's head is in order for dir
            // 1 and swapped for dir -1.
            if (cross > 0f)
            {
                (b, c) = (c, b);
            }
            DrawTriangle(a, b, c, Color);
        }

        public void Rect(float x, float y, float w, float h, Color? color = null) =>
            DrawRectangleRec(Box(P(x, y), w * _size, h * _size), color ?? Color);

        /// <summary>
        /// Placed by its centre, unlike Rect: raylib puts the given origin, here half the box, at
        /// the position and rotates about it.
        /// </summary>
        public void RotatedRect(float cx, float cy, float w, float h, float degrees) =>
            DrawRectanglePro(Box(P(cx, cy), w * _size, h * _size), new Vector2(w, h) * _size / 2f, degrees, Color);

        public void Rounded(float x, float y, float w, float h, float roundness, Color? color = null)
        {
            var box = Box(P(x, y), w * _size, h * _size);
            // Raylib's corner radius is half the roundness of the shorter side.
            var radius = Math.Clamp(roundness, 0f, 1f) * MathF.Min(box.Width, box.Height) / 2f;
            // The radius in pixels only sets how many segments a corner gets; raylib receives the
            // roundness itself. The lock's body at size 100 has a radius of 0.25 * 44 / 2 = 5.5.
            DrawRectangleRounded(box, roundness, Segments.Corner(radius), color ?? Color);
        }

        public void Outline(float x, float y, float w, float h, float weight) =>
            DrawRectangleLinesEx(Box(P(x, y), w * _size, h * _size), _stroke * weight, Color);

        public void Circle(float cx, float cy, float r, Color? color = null) => Segments.FillCircle(P(cx, cy), r * _size, color ?? Color);

        /// <summary>A stroked arc; angles in degrees, 0 pointing right, growing clockwise on the screen.</summary>
        public void Arc(float cx, float cy, float r, float fromDeg, float toDeg, float weight = 1f, Color? color = null)
        {
            // The radius r is the middle of the stroke, with half the thickness on each side: r
            // 0.3 at size 100 and weight 1.2 gives a ring from 24 to 36 pixels. The segment count
            // is based on the outer edge, the longer of the two. Ends are cut flat, unlike those
            // of Stroke.
            var t = _stroke * weight;
            var rr = r * _size;
            DrawRing(P(cx, cy), rr - t / 2f, rr + t / 2f, fromDeg, toDeg, Segments.Arc(rr + t / 2f, toDeg - fromDeg), color ?? Color);
        }
    }
}
