/*
 * Builds the bus out of boxes, panels and extruded outlines, and hands it back as separate meshes,
 * so that lit lamps, doors, wheels and steering wheels can be placed or shown apart from the
 * shell. Make calls one private builder per part; each fills its own MeshBuilder and ends in a
 * single mesh. Shell, trim, cabin and doors take their sizes from the same dimensions and door
 * spans, so cut-outs, glass, walls and leaves line up. Coordinates are metres, +X right, +Y up and
 * +Z forward. Surfaces lying on one another are kept a few millimetres apart, in the order shell,
 * housing, unlit lens, lit lens, so that they do not flicker.
 */
using System.Numerics;
using Busway.Platform.Render;
using Busway.Platform.Ui;
using static Busway.Art.BusModel;
using static Busway.Platform.Vehicle.BusDimensions;

namespace Busway.Art;

/// <summary>The coach's meshes, one per material group and moving part, in the bus's space.</summary>
internal sealed class BusMeshes
{
    // Palette.
    private static readonly UiColor Paint = UiColor.White;
    private static readonly UiColor Glass = new(28, 36, 46);
    private static readonly UiColor Pillar = new(16, 16, 18);
    private static readonly UiColor Rubber = new(26, 26, 28);
    private static readonly UiColor Plastic = new(62, 64, 68);
    private static readonly UiColor Chrome = new(192, 196, 202);
    private static readonly UiColor Tyre = new(30, 30, 32);
    private static readonly UiColor Rim = new(205, 207, 212);
    private static readonly UiColor Hub = new(140, 142, 148);
    private static readonly UiColor Well = new(12, 12, 13);
    /// <summary>
    /// In each Off and On pair, the Off colour is built into the trim as the lens at rest, and the
    /// On colour goes into the lit lamp meshes that sit just in front of it. AmberOn also colours
    /// the side reflectors, which belong to the lamps mesh.
    /// </summary>
    private static readonly UiColor LensOff = new(176, 184, 192);
    private static readonly UiColor LensOn = new(255, 250, 222);
    private static readonly UiColor AmberOff = new(170, 96, 24);
    private static readonly UiColor AmberOn = new(255, 176, 32);
    private static readonly UiColor RedOff = new(110, 14, 14);
    private static readonly UiColor RedOn = new(235, 28, 24);
    private static readonly UiColor Roofbox = new(214, 218, 222);
    private static readonly UiColor MirrorGlass = new(150, 172, 192);
    private static readonly UiColor SignLed = new(255, 150, 20);
    private static readonly UiColor Plate = new(236, 236, 230);

    private static readonly UiColor Dash = new(44, 46, 52);
    private static readonly UiColor DashTop = new(32, 33, 37);
    private static readonly UiColor Floor = new(70, 74, 82);
    private static readonly UiColor Wall = new(176, 172, 164);
    private static readonly UiColor Ceiling = new(212, 210, 204);
    private static readonly UiColor Seat = new(44, 66, 128);
    private static readonly UiColor SeatTop = new(150, 154, 164);
    private static readonly UiColor Gauge = new(232, 232, 226);
    private static readonly UiColor Needle = new(220, 40, 30);

    /// <summary>
    /// Height of the shell's underside. The outline, arches, doorways, jambs, wheel wells and
    /// stairwells all start from it, so they close against each other only while they share this
    /// value.
    /// </summary>
    private const float Yb = 0.38f;
    /// <summary>
    /// Radius of the wheel arch, centred at axle height. It must stay larger than WheelRadius or
    /// the tyre cuts into the shell; the wells and the rubbing strips are sized from it too.
    /// </summary>
    private const float ArchR = 0.66f;
    /// <summary>
    /// The window band's lower and upper edges serve both the outside glass and the cabin walls, so
    /// moving one moves the opening on both sides of the shell.
    /// </summary>
    private const float WindowBottom = 1.95f;
    private const float WindowTop = 2.95f;

    /// <summary>
    /// The properties are required, so a part added here must also be built in Make or the code
    /// does not compile.
    /// </summary>
    public required Mesh Body { get; init; }
    public required Mesh Trim { get; init; }
    public required Mesh Lamps { get; init; }
    public required Mesh HeadLights { get; init; }
    public required Mesh TailLights { get; init; }
    public required Mesh IndicatorFront { get; init; }
    public required Mesh IndicatorRear { get; init; }
    public required Mesh FrontDoor { get; init; }
    public required Mesh RearDoor { get; init; }
    /// <summary>
    /// Left and right wheels are separate meshes because the hub must face outward; the rear ones
    /// carry two tyres each.
    /// </summary>
    public required Mesh WheelFrontLeft { get; init; }
    public required Mesh WheelFrontRight { get; init; }
    public required Mesh WheelRearLeft { get; init; }
    public required Mesh WheelRearRight { get; init; }
    public required Mesh Interior { get; init; }
    /// <summary>
    /// Three looks of steering wheel; variant n of MakeSteering sits at index n - 1.
    /// </summary>
    public required Mesh[] SteeringWheels { get; init; }

    /// <summary>Where an indicator object sits; <paramref name="side"/> -1 left, +1 right.</summary>
    public static Vector3 IndicatorFrontAt(float side) => new(side * 1.19f, 0.89f, Length / 2f);

    /// <summary>
    /// Centre of the rear indicator on one side, at the same x and y as the unlit amber lens in
    /// MakeTrim. MakeIndicator adds the small outward offset itself, so this stays on the body's
    /// rear plane.
    /// </summary>
    public static Vector3 IndicatorRearAt(float side) => new(side * 1.14f, 1.62f, -Length / 2f);

    /// <summary>
    /// Builds every part anew on each call; nothing is kept between calls. Door widths come from
    /// the spans that cut the shell, so each leaf matches its doorway.
    /// </summary>
    public static BusMeshes Make() => new()
    {
        Body = MakeBody(),
        Trim = MakeTrim(),
        Lamps = MakeLamps(),
        HeadLights = MakeHeadLights(),
        TailLights = MakeTailLights(),
        IndicatorFront = MakeIndicator(front: true),
        IndicatorRear = MakeIndicator(front: false),
        FrontDoor = MakeDoor("bus-door-front", FrontDoorSpan.Z1 - FrontDoorSpan.Z0),
        RearDoor = MakeDoor("bus-door-rear", RearDoorSpan.Z1 - RearDoorSpan.Z0),
        WheelFrontLeft = MakeWheel("bus-wheel-fl", left: true, dual: false),
        WheelFrontRight = MakeWheel("bus-wheel-fr", left: false, dual: false),
        WheelRearLeft = MakeWheel("bus-wheel-rl", left: true, dual: true),
        WheelRearRight = MakeWheel("bus-wheel-rr", left: false, dual: true),
        Interior = MakeInterior(),
        SteeringWheels = new[] { MakeSteering(1), MakeSteering(2), MakeSteering(3) },
    };

    // ---- shell ----------------------------------------------------------------------------

    /// <summary>The side outline (z, y) of the shell, rear to front along the bottom; with the doorways cut when asked.</summary>
    internal static Vector2[] Profile(bool doorways)
    {
        // The points run anticlockwise in (z, y): forward along the underside, up the front, back
        // along the roof. Each arch and doorway must be inserted in order of growing z, or the
        // outline crosses itself.
        var p = new List<Vector2>
        {
            new(-6.0f, 0.62f),
            new(-5.72f, Yb),
        };
        Arch(p, RearAxleZ);
        if (doorways)
        {
            // The rear door lies between the two axles, hence its place between the two arches.
            Doorway(p, RearDoorSpan);
        }
        Arch(p, FrontAxleZ);
        if (doorways)
        {
            Doorway(p, FrontDoorSpan);
        }
        p.Add(new Vector2(5.8f, Yb));
        p.Add(new Vector2(6.0f, 0.56f));
        // This point and the next are the ends of the raked front. MakeTrim and MakeLamps repeat
        // them as lo and hi, so a change here must be made there too, or the windscreen and sign
        // leave the shell.
        p.Add(new Vector2(6.0f, 1.35f));
        p.Add(new Vector2(5.9f, 2.98f));
        p.Add(new Vector2(5.74f, RoofY));
        p.Add(new Vector2(-5.86f, RoofY));
        p.Add(new Vector2(-6.0f, 3.06f));
        return p.ToArray();
    }

    /// <summary>
    /// Adds a wheel arch to the underside: straight up from Yb to axle height, over the wheel in a
    /// half circle, and straight down again. It begins and ends on the Yb line so that the
    /// underside carries on unbroken.
    /// </summary>
    private static void Arch(List<Vector2> p, float axleZ)
    {
        p.Add(new Vector2(axleZ - ArchR, Yb));
        for (var i = 0; i <= 6; i++)
        {
            // The angle falls from 180 to 0 degrees in steps of 30, so the points go from rear to
            // front like the rest of the outline: i = 0 gives axleZ - ArchR, i = 3 the crown at
            // WheelRadius + ArchR, i = 6 gives axleZ + ArchR.
            var a = MathF.PI * (1f - i / 6f);
            p.Add(new Vector2(axleZ + ArchR * MathF.Cos(a), WheelRadius + ArchR * MathF.Sin(a)));
        }
        p.Add(new Vector2(axleZ + ArchR, Yb));
    }

    /// <summary>
    /// Adds a notch from the underside up to DoorTop. The span must have Z0 below Z1, which keeps
    /// the points running forward.
    /// </summary>
    private static void Doorway(List<Vector2> p, (float Z0, float Z1) span)
    {
        p.Add(new Vector2(span.Z0, Yb));
        p.Add(new Vector2(span.Z0, DoorTop));
        p.Add(new Vector2(span.Z1, DoorTop));
        p.Add(new Vector2(span.Z1, Yb));
    }

    /// <summary>The livery's mapping: u along the length (0 rear, 1 front), v down from the top of the bus.</summary>
    internal static Vector2 PaintUv(Vector3 p, Vector3 n)
    {
        // The normal plays no part, and neither does X: both sides of the bus read the same texels
        // at equal length and height.
        _ = n;
        // The middle of the bus gives u = 0.5, and the very top gives v = 0, held at 0.002. The
        // clamp keeps samples off the texture's border, where filtering could bring in the
        // opposite edge.
        return new Vector2(Math.Clamp((p.Z + Length / 2f) / Length, 0.002f, 0.998f), Math.Clamp((Height - p.Y) / Height, 0.002f, 0.998f));
    }

    /// <summary>
    /// Makes the painted shell in three pieces: the band around the outline, then each side face by
    /// itself. The faces are separate because only the right one has doorways.
    /// </summary>
    private static Mesh MakeBody()
    {
        var b = new MeshBuilder("bus-body") { UvProjection = PaintUv };
        // Outline x -> bus z, outline y -> bus y; the outline's front (+Z) turns to -X.
        var toSide = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        var outline = Profile(doorways: false);
        using (b.Push(Vector3.Zero, toSide))
        {
            // The uncut outline is used here, so the underside stays closed beneath the doorways.
            b.ExtrudeSides(outline, 2f * HalfW, Paint);
        }
        using (b.Push(new Vector3(-HalfW, 0f, 0f), toSide))
        {
            b.Outline(outline, Paint);
        }
        // The right side, mirrored so that its front faces +X, with the doorways cut out.
        using (b.Push(MeshBuilder.Trs(new Vector3(HalfW, 0f, 0f), toSide, new Vector3(1f, 1f, -1f))))
        {
            b.Outline(Profile(doorways: true), Paint);
        }
        // Door jambs and lintels, 0.3 m deep.
        foreach (var span in new[] { FrontDoorSpan, RearDoorSpan })
        {
            const float depth = 0.3f;
            // The jambs reach from the outer skin 0.3 inward, centred half that depth inside
            // HalfW. Their normals point into the opening: forward at Z0, backward at Z1, and down
            // for the lintel.
            var cx = HalfW - depth / 2f;
            var h = DoorTop - Yb;
            b.Panel(new Vector3(cx, Yb + h / 2f, span.Z0), new Vector3(depth, h, 0f), Vector3.UnitZ, Paint);
            b.Panel(new Vector3(cx, Yb + h / 2f, span.Z1), new Vector3(depth, h, 0f), -Vector3.UnitZ, Paint);
            b.Panel(new Vector3(cx, DoorTop, (span.Z0 + span.Z1) / 2f), new Vector3(depth, 0f, span.Z1 - span.Z0), -Vector3.UnitY, Paint);
        }
        return b.BuildSingle();
    }

    /// <summary>
    /// Makes the fixed, unlit details outside the painted shell: glass, pillars, strips, wells,
    /// mirrors, bumpers, lens housings and roof units. The lit lamps are laid over it by other
    /// meshes.
    /// </summary>
    private static Mesh MakeTrim()
    {
        var b = new MeshBuilder("bus-trim");
        // Step between stacked surfaces on the front and rear: housings lie one step out, lenses
        // two, and the lit panels at 6.018 three.
        const float o = 0.006f;
        // Window band: glass faces only outward, so the cabin sees out through it.
        SideGlass(b, -1f, -5.7f, 5.62f);
        // The right side's glass comes in two pieces that stop 0.06 short of the doorways, since a
        // door leaf brings its own glass.
        SideGlass(b, 1f, -5.7f, RearDoorSpan.Z0 - 0.06f);
        SideGlass(b, 1f, RearDoorSpan.Z1 + 0.06f, FrontDoorSpan.Z0 - 0.06f);
        foreach (var side in new[] { -1f, 1f })
        {
            // Pillars stand at -5.7, -4.28, -2.86 and so on to 4.24. The next value, 5.66, still
            // enters the loop but is dropped by the 5.6 limit, as the glass ends at 5.62. On the
            // right, those within 0.1 of a doorway are left out.
            for (var z = -5.7f; z <= 5.7f; z += 1.42f)
            {
                if (z > 5.6f || (side > 0f && (InSpan(z, FrontDoorSpan, 0.1f) || InSpan(z, RearDoorSpan, 0.1f))))
                {
                    continue;
                }
                // Spans HalfW to HalfW + 0.016, so it stands proud of the glass at HalfW + 0.004.
                b.Box(new Vector3(side * (HalfW + 0.008f), (WindowBottom + WindowTop) / 2f, z), new Vector3(0.016f, WindowTop - WindowBottom + 0.02f, 0.09f), Pillar);
            }
            // Rubbing strip between the arches and luggage bay seams.
            var s0 = RearAxleZ + ArchR + 0.05f;
            // The strip keeps 0.05 clear of both arches; on the right it is also split around the
            // rear door.
            var s1 = FrontAxleZ - ArchR - 0.05f;
            if (side > 0f)
            {
                Strip(b, side, s0, RearDoorSpan.Z0 - 0.05f);
                Strip(b, side, RearDoorSpan.Z1 + 0.05f, s1);
            }
            else
            {
                Strip(b, side, s0, s1);
            }
            foreach (var z in new[] { -0.9f, 0.6f, 1.7f })
            {
                if (side > 0f && InSpan(z, RearDoorSpan, 0.05f))
                {
                    continue;
                }
                b.Panel(new Vector3(side * (HalfW + 0.003f), 0.86f, z), new Vector3(0f, 0.62f, 0.015f), new Vector3(side, 0f, 0f), Pillar);
            }
            // Wheel wells.
            foreach (var axle in new[] { FrontAxleZ, RearAxleZ })
            {
                // Fills the hole cut by Arch: from the skin 0.66 inward, from Yb to the crown, and
                // as long as the arch is wide. Without it one could look through the arch into the
                // shell.
                b.InnerBox(new Vector3(side * (HalfW - 0.33f), (Yb + WheelRadius + ArchR) / 2f, axle), new Vector3(0.66f, WheelRadius + ArchR - Yb + 0.02f, 2f * ArchR), Well);
            }
            // Rear-view mirrors, on arms from the front corners.
            b.Box(new Vector3(side * 1.39f, 2.62f, 5.6f), new Vector3(0.26f, 0.04f, 0.04f), Rubber);
            b.ChamferBox(new Vector3(side * 1.53f, 2.36f, 5.62f), new Vector3(0.07f, 0.44f, 0.24f), 0.02f, Rubber);
            // The housing's back face is at 5.62 - 0.12 = 5.50; the glass sits 3 mm behind it and
            // faces rearward, towards the driver's view.
            b.Panel(new Vector3(side * 1.53f, 2.36f, 5.497f), new Vector3(0.05f, 0.38f, 0f), -Vector3.UnitZ, MirrorGlass);
            b.Box(new Vector3(side * 1.53f, 2.6f, 5.62f), new Vector3(0.03f, 0.06f, 0.03f), Rubber);
        }

        // Windscreen and the destination sign's panel on the raked front.
        var lo = new Vector2(6.0f, 1.35f);
        var hi = new Vector2(5.9f, 2.98f);
        // Perpendicular to the line from lo to hi: that line climbs 1.63 while z falls 0.1, so the
        // normal is (0, 0.1, 1.63) before scaling, forward and slightly up.
        var slopeN = Vector3.Normalize(new Vector3(0f, lo.X - hi.X, hi.Y - lo.Y));
        SlopeQuad(b, lo, hi, slopeN, 1.44f, 2.72f, 1.16f, o, Glass);
        SlopeQuad(b, lo, hi, slopeN, 2.76f, 2.96f, 0.96f, o, Rubber);
        // Wipers.
        foreach (var x in new[] { -0.55f, 0.45f })
        {
            // The wipers sit 0.02 off the slope, clear of the glass at 0.006.
            var at = OnSlope(lo, hi, 1.5f) + slopeN * 0.02f;
            using (b.Push(new Vector3(x, at.Y, at.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f)))
            {
                b.Box(Vector3.Zero, new Vector3(0.85f, 0.025f, 0.02f), Rubber);
            }
        }

        // Front: bumper, grille, lamp housings and lenses (lit ones are separate objects).
        b.ChamferBox(new Vector3(0f, 0.56f, 5.99f), new Vector3(2.5f, 0.32f, 0.1f), 0.03f, Plastic);
        b.Panel(new Vector3(0f, 0.98f, 6.0f + o), new Vector3(1.2f, 0.42f, 0f), Vector3.UnitZ, Rubber);
        for (var i = 0; i < 4; i++)
        {
            // The bars are 0.012 thick about z = 6.012, so their backs just touch the grille panel
            // at 6.006.
            b.Box(new Vector3(0f, 0.84f + i * 0.09f, 6.012f), new Vector3(1.16f, 0.025f, 0.012f), Chrome);
        }
        using (b.Push(new Vector3(0f, 1.27f, 6.01f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)))
        {
            b.Cylinder(Vector3.Zero, 0.07f, 0.02f, 10, Chrome, Chrome);
        }
        foreach (var side in new[] { -1f, 1f })
        {
            b.Panel(new Vector3(side * 0.92f, 0.89f, 6.0f + o), new Vector3(0.46f, 0.26f, 0f), Vector3.UnitZ, Rubber);
            b.Panel(new Vector3(side * 0.92f, 0.89f, 6.0f + 2f * o), new Vector3(0.4f, 0.2f, 0f), Vector3.UnitZ, LensOff);
            b.Panel(new Vector3(side * 1.19f, 0.89f, 6.0f + o), new Vector3(0.08f, 0.2f, 0f), Vector3.UnitZ, AmberOff);
        }

        // Rear: window, engine louvres, lamp housings, plate, bumper.
        b.Panel(new Vector3(0f, 2.55f, -6.0f - o), new Vector3(2.1f, 0.72f, 0f), -Vector3.UnitZ, Glass);
        for (var i = 0; i < 5; i++)
        {
            b.Panel(new Vector3(0f, 1.0f + i * 0.14f, -6.0f - o), new Vector3(1.6f, 0.06f, 0f), -Vector3.UnitZ, Rubber);
        }
        foreach (var side in new[] { -1f, 1f })
        {
            b.Panel(new Vector3(side * 1.14f, 1.2f, -6.0f - o), new Vector3(0.18f, 0.9f, 0f), -Vector3.UnitZ, Rubber);
            b.Panel(new Vector3(side * 1.14f, 1.12f, -6.0f - 2f * o), new Vector3(0.14f, 0.56f, 0f), -Vector3.UnitZ, RedOff);
            b.Panel(new Vector3(side * 1.14f, 1.62f, -6.0f - 2f * o), new Vector3(0.14f, 0.16f, 0f), -Vector3.UnitZ, AmberOff);
        }
        b.Panel(new Vector3(0f, 0.86f, -6.0f - o), new Vector3(0.52f, 0.12f, 0f), -Vector3.UnitZ, Plate);
        b.ChamferBox(new Vector3(0f, 0.58f, -5.99f), new Vector3(2.5f, 0.3f, 0.1f), 0.03f, Plastic);

        // Roof: air-conditioning unit with two fans, and a hatch.
        b.ChamferBox(new Vector3(0f, (RoofY + Height) / 2f, 0.3f), new Vector3(1.6f, Height - RoofY, 2.6f), 0.04f, Roofbox);
        b.Disc(new Vector3(0f, Height + 0.002f, -0.35f), 0.32f, 12, Plastic);
        b.Disc(new Vector3(0f, Height + 0.002f, 0.95f), 0.32f, 12, Plastic);
        b.ChamferBox(new Vector3(0f, RoofY + 0.02f, -3.6f), new Vector3(0.7f, 0.05f, 0.7f), 0.015f, Roofbox);
        return b.BuildSingle();
    }

    private static void Strip(MeshBuilder b, float side, float z0, float z1) =>
        b.Box(new Vector3(side * (HalfW + 0.006f), 0.5f, (z0 + z1) / 2f), new Vector3(0.012f, 0.06f, z1 - z0), Rubber);

    /// <summary>
    /// True inside the span widened by the margin at both ends; a z exactly on the widened edge
    /// counts as outside.
    /// </summary>
    private static bool InSpan(float z, (float Z0, float Z1) span, float margin) => z > span.Z0 - margin && z < span.Z1 + margin;

    private static void SideGlass(MeshBuilder b, float side, float z0, float z1)
    {
        b.Panel(new Vector3(side * (HalfW + 0.004f), (WindowBottom + WindowTop) / 2f, (z0 + z1) / 2f), new Vector3(0f, WindowTop - WindowBottom, z1 - z0), new Vector3(side, 0f, 0f), Glass);
    }

    /// <summary>
    /// Point on the raked front at height y, found by linear interpolation; the Vector2 X holds z.
    /// For the front here, y = 2.165 gives t = 0.5 and z = 5.95. Heights beyond the two ends are
    /// extrapolated, not clamped, and lo and hi must differ in height.
    /// </summary>
    private static Vector3 OnSlope(Vector2 lo, Vector2 hi, float y)
    {
        var t = (y - lo.Y) / (hi.Y - lo.Y);
        return new Vector3(0f, y, lo.X + (hi.X - lo.X) * t);
    }

    /// <summary>
    /// Lays a rectangle on the raked front between heights y0 and y1, centred on x = 0 and lifted
    /// by offset along the normal n, which must have length 1 for the offset to be a distance.
    /// </summary>
    private static void SlopeQuad(MeshBuilder b, Vector2 lo, Vector2 hi, Vector3 n, float y0, float y1, float halfX, float offset, UiColor color)
    {
        var p0 = OnSlope(lo, hi, y0) + n * offset;
        var p1 = OnSlope(lo, hi, y1) + n * offset;
        Span<Vector3> q = stackalloc[]
        {
            new Vector3(-halfX, p0.Y, p0.Z), new Vector3(halfX, p0.Y, p0.Z),
            new Vector3(halfX, p1.Y, p1.Z), new Vector3(-halfX, p1.Y, p1.Z),
        };
        b.PolygonFacing(q, n, color);
    }

    // ---- lamps ----------------------------------------------------------------------------

    private static readonly string[] SignGlyphs =
    {
        // E, X, P, R, E, S, S in 3 x 5 dots, top row first.
        "111100111100111", "101101010101101", "110101110100100", "110101110101101",
        "111100111100111", "011100010001110", "011100010001110",
    };

    /// <summary>
    /// Makes the destination sign's dots and the side reflectors, which share one mesh. The dots
    /// lie 0.012 off the slope, in front of the dark sign panel at 0.006.
    /// </summary>
    private static Mesh MakeLamps()
    {
        var b = new MeshBuilder("bus-lamps");
        var lo = new Vector2(6.0f, 1.35f);
        var hi = new Vector2(5.9f, 2.98f);
        var n = Vector3.Normalize(new Vector3(0f, lo.X - hi.X, hi.Y - lo.Y));
        const float pitchX = 0.05f;
        const float pitchY = 0.034f;
        // Each glyph takes three dots and a blank column, with no blank after the last: 7 * 4 - 1
        // = 27 columns, 1.35 wide. Dot centres therefore run from x = 0.65 to -0.65, centred on
        // the bus.
        var columns = SignGlyphs.Length * 4 - 1;
        var x0 = -columns * pitchX / 2f;
        for (var g = 0; g < SignGlyphs.Length; g++)
        {
            for (var row = 0; row < 5; row++)
            {
                for (var col = 0; col < 3; col++)
                {
                    // A glyph is 15 characters, row by row; row 2, column 1 is index 7. Shorter
                    // strings would throw here.
                    if (SignGlyphs[g][row * 3 + col] != '1')
                    {
                        continue;
                    }
                    // Read from the front, the text runs from the bus's right (+X) to its left.
                    var x = -(x0 + (g * 4 + col + 0.5f) * pitchX);
                    // Rows go down from 2.93: centres from 2.913 to 2.777, which stays inside the
                    // sign panel's 2.76 to 2.96.
                    var y = 2.93f - (row + 0.5f) * pitchY;
                    var p0 = OnSlope(lo, hi, y - pitchY * 0.4f) + n * 0.012f;
                    var p1 = OnSlope(lo, hi, y + pitchY * 0.4f) + n * 0.012f;
                    // Dots fill 0.8 of their pitch in both directions, which leaves dark gaps
                    // between them.
                    var hx = pitchX * 0.4f;
                    Span<Vector3> q = stackalloc[]
                    {
                        new Vector3(x - hx, p0.Y, p0.Z), new Vector3(x + hx, p0.Y, p0.Z),
                        new Vector3(x + hx, p1.Y, p1.Z), new Vector3(x - hx, p1.Y, p1.Z),
                    };
                    b.PolygonFacing(q, n, SignLed);
                }
            }
        }
        // Side marker reflectors.
        foreach (var side in new[] { -1f, 1f })
        {
            b.Panel(new Vector3(side * (HalfW + 0.004f), 0.62f, -5.6f), new Vector3(0f, 0.05f, 0.1f), new Vector3(side, 0f, 0f), AmberOn);
            b.Panel(new Vector3(side * (HalfW + 0.004f), 0.62f, 0.3f), new Vector3(0f, 0.05f, 0.1f), new Vector3(side, 0f, 0f), AmberOn);
        }
        return b.BuildSingle();
    }

    /// <summary>
    /// Two lit panels a side, placed over the single unlit lens of the trim at 6.012. They are 6 mm
    /// in front of it, so the lens shows whenever this mesh is not drawn.
    /// </summary>
    private static Mesh MakeHeadLights()
    {
        var b = new MeshBuilder("bus-headlights");
        foreach (var side in new[] { -1f, 1f })
        {
            b.Panel(new Vector3(side * 1.02f, 0.89f, 6.018f), new Vector3(0.17f, 0.18f, 0f), Vector3.UnitZ, LensOn);
            b.Panel(new Vector3(side * 0.8f, 0.89f, 6.018f), new Vector3(0.17f, 0.18f, 0f), Vector3.UnitZ, LensOn);
        }
        return b.BuildSingle();
    }

    /// <summary>
    /// Two lit panels a side, covering 1.12 to 1.36 and 0.86 to 1.04 within the unlit red lens,
    /// which spans 0.84 to 1.40.
    /// </summary>
    private static Mesh MakeTailLights()
    {
        var b = new MeshBuilder("bus-taillights");
        foreach (var side in new[] { -1f, 1f })
        {
            b.Panel(new Vector3(side * 1.14f, 1.24f, -6.018f), new Vector3(0.12f, 0.24f, 0f), -Vector3.UnitZ, RedOn);
            b.Panel(new Vector3(side * 1.14f, 0.95f, -6.018f), new Vector3(0.12f, 0.18f, 0f), -Vector3.UnitZ, RedOn);
        }
        return b.BuildSingle();
    }

    /// <summary>
    /// Makes one lit indicator about the origin. It is symmetric, so the same mesh serves left and
    /// right, placed by IndicatorFrontAt or IndicatorRearAt.
    /// </summary>
    private static Mesh MakeIndicator(bool front)
    {
        var b = new MeshBuilder(front ? "bus-indicator-front" : "bus-indicator-rear");
        var dir = front ? Vector3.UnitZ : -Vector3.UnitZ;
        // The 0.018 lifts it in front of the unlit lens, and it is slightly smaller than that
        // lens.
        b.Panel(dir * 0.018f, front ? new Vector3(0.07f, 0.18f, 0f) : new Vector3(0.13f, 0.14f, 0f), dir, AmberOn);
        return b.BuildSingle();
    }

    // ---- moving parts ---------------------------------------------------------------------

    /// <summary>A door leaf: hinge at the origin, reaching back along -Z by <paramref name="width"/>.</summary>
    private static Mesh MakeDoor(string name, float width)
    {
        var b = new MeshBuilder(name);
        const float t = 0.03f;
        var h = DoorTop - DoorBottom - 0.02f;
        // With w below, the leaf runs from z = -0.005 to -width + 0.015, which leaves clearance at
        // the hinge and at the free edge so that it does not touch the jambs.
        var cz = -width / 2f + 0.005f;
        var w = width - 0.02f;
        b.Box(new Vector3(-t / 2f + 0.008f, DoorBottom + h / 2f, cz), new Vector3(t, h, w), Plastic);
        foreach (var sx in new[] { 1f, -1f })
        {
            // The leaf is 0.03 thick, from x = -0.022 to 0.008. The glass goes 2 mm outside each
            // face, at 0.010 and -0.024, so it shows from the street and from the cabin.
            var x = sx > 0f ? 0.008f + 0.002f : 0.008f - t - 0.002f;
            var f = new Vector3(sx, 0f, 0f);
            b.Panel(new Vector3(x, 2.05f, cz), new Vector3(0f, 1.6f, w - 0.12f), f, Glass);
            b.Panel(new Vector3(x, 0.85f, cz), new Vector3(0f, 0.62f, w - 0.12f), f, Glass);
        }
        // The handle bar is on the outer face, near the edge away from the hinge.
        b.Box(new Vector3(0.03f, 1.5f, -width + 0.08f), new Vector3(0.03f, 0.5f, 0.03f), Chrome);
        return b.BuildSingle();
    }

    /// <summary>A wheel about its own X axis at the origin; the hub faces outward (-X on the left).</summary>
    private static Mesh MakeWheel(string name, bool left, bool dual)
    {
        var b = new MeshBuilder(name);
        const int seg = 14;
        // Distance from the wheel's centre to the tyre's outer face, on which the rim is placed:
        // 0.15 for one tyre 0.3 wide, and 0.29 for a pair whose outer tyre ends at 0.15 + 0.135 =
        // 0.285.
        var outward = dual ? 0.29f : 0.15f;
        // The inner turn lays local +Y along +X, the right wheel's outward side; the outer scale
        // then mirrors that to -X for the left. The parts below are thus written once for both
        // sides.
        using (b.Push(left ? Matrix4x4.CreateScale(-1f, 1f, 1f) : Matrix4x4.Identity))
        using (b.Push(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f)))
        {
            // Local Y is now the axle, +Y outward.
            if (dual)
            {
                b.Cylinder(new Vector3(0f, 0.15f, 0f), WheelRadius, 0.27f, seg, Tyre, Tyre);
                b.Cylinder(new Vector3(0f, -0.15f, 0f), WheelRadius, 0.27f, seg, Tyre, Tyre);
            }
            else
            {
                b.Cylinder(Vector3.Zero, WheelRadius, 0.3f, seg, Tyre, Tyre);
            }
            b.Frustum(new Vector3(0f, outward - 0.005f, 0f), 0.34f, 0.3f, 0.02f, seg, Rim, Rim);
            b.Frustum(new Vector3(0f, outward + 0.025f, 0f), 0.14f, 0.09f, 0.04f, 8, Hub, Hub);
            for (var i = 0; i < 6; i++)
            {
                var a = i * MathF.PI / 3f;
                b.Box(new Vector3(0.21f * MathF.Cos(a), outward + 0.012f, 0.21f * MathF.Sin(a)), new Vector3(0.035f, 0.02f, 0.035f), Hub);
            }
            // Vents in the rim: dark slots that show the spin.
            for (var i = 0; i < 5; i++)
            {
                var a = i * 2f * MathF.PI / 5f + 0.3f;
                // Turning by -a points the slot's local X along the radius, so its long side
                // follows the rim.
                using (b.Push(new Vector3(0.27f * MathF.Cos(a), outward + 0.0065f, 0.27f * MathF.Sin(a)), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a)))
                {
                    b.Panel(Vector3.Zero, new Vector3(0.04f, 0f, 0.09f), Vector3.UnitY, Well);
                }
            }
        }
        return b.BuildSingle();
    }

    // ---- cabin ----------------------------------------------------------------------------

    private static Mesh MakeInterior()
    {
        // Makes the cabin as inward-facing surfaces, kept inside the shell: the walls are at 1.24.
        // Everything is one mesh, so the gauge needles and the seats are fixed.
        var b = new MeshBuilder("bus-interior");
        const float floorY = 1.1f;
        const float ceilY = 3.12f;
        const float wallX = 1.24f;
        const float rear = -5.86f;
        const float front = 5.95f;
        // Floor, leaving the stairwells at the doors open.
        var stair = 0.55f;
        // The main floor covers x from -1.24 to 0.55 over the whole length. The strips after it
        // fill 0.55 to 1.24 only where there is no door.
        b.Panel(new Vector3((-wallX + stair) / 2f, floorY, (rear + front) / 2f), new Vector3(wallX + stair, 0f, front - rear), Vector3.UnitY, Floor);
        FloorStrip(b, rear, RearDoorSpan.Z0, stair, wallX, floorY);
        FloorStrip(b, RearDoorSpan.Z1, FrontDoorSpan.Z0, stair, wallX, floorY);
        FloorStrip(b, FrontDoorSpan.Z1, front, stair, wallX, floorY);
        foreach (var span in new[] { FrontDoorSpan, RearDoorSpan })
        {
            var cz = (span.Z0 + span.Z1) / 2f;
            var len = span.Z1 - span.Z0;
            b.InnerBox(new Vector3((stair + HalfW) / 2f, (Yb + floorY) / 2f, cz), new Vector3(HalfW - stair, floorY - Yb, len), Floor);
            // Two steps climb from the well's bottom. This one ends 0.24 short of the skin with
            // its top at 0.82; the next ends 0.6 short with its top at 1.10, level with the floor.
            b.Box(new Vector3((stair + HalfW) / 2f - 0.12f, 0.6f, cz), new Vector3(HalfW - stair - 0.24f, 0.44f, len - 0.02f), Wall);
            b.Box(new Vector3((stair + HalfW) / 2f - 0.3f, 0.84f, cz), new Vector3(HalfW - stair - 0.6f, 0.52f, len - 0.02f), Wall);
        }
        // Walls below and above the windows, ceiling, rear wall.
        b.Panel(new Vector3(-wallX, (floorY + WindowBottom) / 2f, (rear + 5.3f) / 2f), new Vector3(0f, WindowBottom - floorY, 5.3f - rear), Vector3.UnitX, Wall);
        b.Panel(new Vector3(-wallX, (WindowTop + ceilY) / 2f, (rear + front) / 2f), new Vector3(0f, ceilY - WindowTop, front - rear), Vector3.UnitX, Wall);
        RightWall(b, rear, RearDoorSpan.Z0, wallX, floorY, ceilY);
        RightWall(b, RearDoorSpan.Z1, FrontDoorSpan.Z0, wallX, floorY, ceilY);
        // Above the doors the wall runs the full length in one piece, since it starts at DoorTop.
        b.Panel(new Vector3(wallX, (DoorTop + ceilY) / 2f, (rear + front) / 2f), new Vector3(0f, ceilY - DoorTop, front - rear), -Vector3.UnitX, Wall);
        b.Panel(new Vector3(0f, ceilY, (rear + front) / 2f), new Vector3(2f * wallX, 0f, front - rear), -Vector3.UnitY, Ceiling);
        // This panel and the next leave 2.18 to 2.92 open, where the rear window in the trim spans
        // 2.19 to 2.91.
        b.Panel(new Vector3(0f, (floorY + 2.18f) / 2f, rear), new Vector3(2f * wallX, 2.18f - floorY, 0f), Vector3.UnitZ, Wall);
        b.Panel(new Vector3(0f, (2.92f + ceilY) / 2f, rear), new Vector3(2f * wallX, ceilY - 2.92f, 0f), Vector3.UnitZ, Wall);
        // Luggage racks.
        foreach (var side in new[] { -1f, 1f })
        {
            b.Box(new Vector3(side * (wallX - 0.19f), 2.88f, -0.9f), new Vector3(0.38f, 0.1f, 9.4f), Plastic);
        }

        // Dashboard with the instrument binnacle, door console, pillars and header.
        b.Box(new Vector3(0f, 1.39f, 5.7f), new Vector3(2f * wallX, 0.58f, 0.5f), Dash);
        b.Wedge(new Vector3(0f, 1.72f, 5.7f), new Vector3(2f * wallX, 0.08f, 0.5f), DashTop);
        b.ChamferBox(new Vector3(-0.6f, 1.78f, 5.55f), new Vector3(0.72f, 0.2f, 0.3f), 0.04f, DashTop);
        foreach (var gx in new[] { -0.78f, -0.42f })
        {
            // A disc faces local +Y; this turn aims it rearward and about 14 degrees up, towards
            // the driver. The gauges sit 5 mm behind the binnacle's back face at 5.40.
            using (b.Push(new Vector3(gx, 1.8f, 5.395f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f + 0.25f)))
            {
                b.Disc(Vector3.Zero, 0.075f, 12, Gauge);
                b.Box(new Vector3(0.02f, 0.004f, 0.02f), new Vector3(0.012f, 0.004f, 0.06f), Needle);
            }
        }
        b.Box(new Vector3(0.15f, 1.42f, 5.2f), new Vector3(0.5f, 0.5f, 0.35f), Plastic);
        for (var i = 0; i < 4; i++)
        {
            b.Box(new Vector3(0.02f + i * 0.09f, 1.68f, 5.14f), new Vector3(0.05f, 0.02f, 0.05f), i == 0 ? Needle : Gauge);
        }
        foreach (var side in new[] { -1f, 1f })
        {
            b.Box(new Vector3(side * (wallX - 0.04f), 2.2f, 5.9f), new Vector3(0.09f, 1.62f, 0.1f), Dash);
        }
        b.Box(new Vector3(0f, 3.05f, 5.72f), new Vector3(2f * wallX, 0.14f, 0.36f), Dash);
        b.Box(new Vector3(-0.6f, 2.92f, 5.55f), new Vector3(0.8f, 0.02f, 0.3f), DashTop);
        // Steering column, from the wheel into the dashboard.
        using (b.Push(SteeringWheelAt, Quaternion.CreateFromAxisAngle(Vector3.UnitX, SteeringTiltDegrees * MathF.PI / 180f)))
        using (b.Push(new Vector3(0f, 0f, 0.25f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)))
        {
            // Runs from 0.04 to 0.46 ahead of the wheel's centre, along its axis, so it meets the
            // hub, which ends at 0.06. A steering wheel must be placed with the same position and
            // tilt to stay joined to it.
            b.Cylinder(Vector3.Zero, 0.045f, 0.42f, 8, Rubber, null);
        }

        // Driver's seat.
        b.ChamferBox(new Vector3(-0.6f, 1.5f, 4.62f), new Vector3(0.52f, 0.12f, 0.5f), 0.03f, Seat);
        b.Box(new Vector3(-0.6f, 1.28f, 4.62f), new Vector3(0.12f, 0.36f, 0.12f), Plastic);
        using (b.Push(new Vector3(-0.6f, 1.56f, 4.36f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.18f)))
        {
            b.ChamferBox(new Vector3(0f, 0.38f, 0f), new Vector3(0.5f, 0.76f, 0.12f), 0.03f, Seat);
            b.ChamferBox(new Vector3(0f, 0.88f, 0f), new Vector3(0.3f, 0.2f, 0.1f), 0.03f, SeatTop);
        }
        // A few rows of double seats.
        foreach (var z in new[] { 3.5f, 2.7f, 1.9f })
        {
            // The left seats end at x = -0.28 and the right ones begin at 0.18, which leaves an
            // aisle 0.46 wide. The right rows reach past the stairwell edge at 0.55, so their z
            // must keep clear of the doors.
            DoubleSeat(b, -0.72f, z, floorY);
        }
        foreach (var z in new[] { 3.6f, 2.8f, 2.0f })
        {
            DoubleSeat(b, 0.62f, z, floorY);
        }
        return b.BuildSingle();
    }

    private static void FloorStrip(MeshBuilder b, float z0, float z1, float x0, float x1, float y)
    {
        b.Panel(new Vector3((x0 + x1) / 2f, y, (z0 + z1) / 2f), new Vector3(x1 - x0, 0f, z1 - z0), Vector3.UnitY, Floor);
    }

    /// <summary>
    /// Makes the right wall below the windows over one stretch between doors. The upper height y1
    /// is not used: the wall stops at WindowBottom, and the part above the doors is a separate
    /// panel.
    /// </summary>
    private static void RightWall(MeshBuilder b, float z0, float z1, float x, float y0, float y1)
    {
        _ = y1;
        b.Panel(new Vector3(x, (y0 + WindowBottom) / 2f, (z0 + z1) / 2f), new Vector3(0f, WindowBottom - y0, z1 - z0), -Vector3.UnitX, Wall);
    }

    /// <summary>
    /// Makes a bench for two, centred at (x, z) and standing on floorY: a pedestal up to 0.36, the
    /// cushion to 0.48, then the backrest.
    /// </summary>
    private static void DoubleSeat(MeshBuilder b, float x, float z, float floorY)
    {
        b.Box(new Vector3(x, floorY + 0.42f, z), new Vector3(0.88f, 0.12f, 0.46f), Seat);
        b.Box(new Vector3(x, floorY + 0.18f, z), new Vector3(0.6f, 0.36f, 0.1f), Plastic);
        // The backrest pivots at the cushion's rear top edge; the negative angle tips its top
        // towards the rear, by about 9 degrees.
        using (b.Push(new Vector3(x, floorY + 0.48f, z - 0.23f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.15f)))
        {
            b.Box(new Vector3(0f, 0.36f, 0f), new Vector3(0.88f, 0.72f, 0.1f), Seat);
            b.Box(new Vector3(0f, 0.76f, 0f), new Vector3(0.88f, 0.1f, 0.12f), SeatTop);
        }
    }

    /// <summary>A steering wheel in its own space: rim in the XY plane, column along +Z (into the dashboard).</summary>
    private static Mesh MakeSteering(int variant)
    {
        var b = new MeshBuilder("bus-steering" + variant);
        // Variants 1 and 2 have their own look and other values fall to the third one, here and in
        // the switches below; the hub, however, tests for exactly 3.
        var rimColour = variant switch { 1 => new UiColor(28, 28, 30), 2 => new UiColor(20, 20, 22), _ => new UiColor(112, 70, 38) };
        var spoke = variant switch { 1 => new UiColor(110, 112, 118), 2 => new UiColor(40, 40, 44), _ => Chrome };
        var minor = variant == 2 ? 0.032f : 0.024f;
        const float major = 0.24f;
        // Ring about Y turned so that it lies in XY.
        using (b.Push(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)))
        {
            b.Torus(Vector3.Zero, major, minor, 16, 4, rimColour);
            b.Cylinder(new Vector3(0f, 0.03f, 0f), variant == 3 ? 0.075f : 0.06f, 0.06f, 10, spoke, variant == 3 ? Chrome : DashTop);
        }
        // Spokes at angles in degrees from the right (3 o'clock), anticlockwise as the driver sees it.
        var angles = variant switch
        {
            1 => new[] { 0f, 180f, 270f },
            2 => new[] { 0f, 180f },
            _ => new[] { 30f, 150f, 210f, 330f },
        };
        var width = variant == 2 ? 0.07f : 0.03f;
        foreach (var deg in angles)
        {
            var a = deg * MathF.PI / 180f;
            // Each spoke is 0.20 long and centred at half the rim's radius, so it reaches from
            // 0.02, inside the hub, to 0.22, inside the rim's tube.
            using (b.Push(new Vector3(MathF.Cos(a) * major / 2f, MathF.Sin(a) * major / 2f, 0.01f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a)))
            {
                b.Box(Vector3.Zero, new Vector3(major - 0.04f, width, 0.016f), spoke);
            }
        }
        if (variant == 2)
        {
            // A red mark at twelve o'clock.
            b.Box(new Vector3(0f, major, 0f), new Vector3(0.03f, 0.03f, 2.4f * minor), Needle);
        }
        return b.BuildSingle();
    }
}
