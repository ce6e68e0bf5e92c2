using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Render;
using Busway.Platform.Ui;

namespace Busway.Art;

/// <summary>The menu's showroom stage as built: the layout puts the bus on the turntable.</summary>
public sealed class ShowroomParts
{
    public required GameObject Root { get; init; }

    /// <summary>The round platform; it turns about its own Y axis and carries whatever is put under it.</summary>
    public required GameObject Turntable { get; init; }

    /// <summary>The unlit lamps (wall strips, spots, the glow ring round the platform).</summary>
    public required GameObject Lights { get; init; }

    /// <summary>Where a bus's origin goes, in the turntable's space: the platform's top centre.</summary>
    public required Vector3 BusSpot { get; init; }
}

/// <summary>
/// A low-poly showroom: a patterned round floor, a turntable 14 m across, a curved wall all round
/// with light strips and spotlights. Centred on its root's origin, floor at y = 0.
/// </summary>
public static class ShowroomModel
{
    public const float TurntableRadius = 7f;
    public const float TurntableHeight = 0.25f;
    public const float WallRadius = 19f;
    public const float WallHeight = 9f;

    private static readonly Lazy<(Mesh Floor, Mesh Table, Mesh Wall, Mesh Lights)> Shared = new(Make);

    public static ShowroomParts Build(Scene scene, GameObject? parent)
    {
        var m = Shared.Value;
        var root = new GameObject(scene, "showroom", parent);
        var lit = new Material("showroom");
        var glow = new Material("showroom-lights") { Unlit = true };
        Part(scene, root, "floor", m.Floor, lit);
        Part(scene, root, "wall", m.Wall, lit);
        var lights = Part(scene, root, "lights", m.Lights, glow);
        var table = Part(scene, root, "turntable", m.Table, lit);
        return new ShowroomParts
        {
            Root = root,
            Turntable = table,
            Lights = lights,
            BusSpot = new Vector3(0f, TurntableHeight, 0f),
        };
    }

    private static GameObject Part(Scene scene, GameObject parent, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(scene, name, parent);
        var r = go.Add<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return go;
    }

    private static (Mesh, Mesh, Mesh, Mesh) Make()
    {
        // Floor: rings of tiles round the platform in two close greys, a darker band at the wall.
        var floor = new MeshBuilder("showroom-floor");
        const int seg = 32;
        var radii = new[] { TurntableRadius - 0.2f, 9f, 11.5f, 14.5f, 17.5f, WallRadius + 0.5f };
        for (var ring = 0; ring + 1 < radii.Length; ring++)
        {
            for (var s = 0; s < seg; s++)
            {
                var a0 = 2f * MathF.PI * s / seg;
                var a1 = 2f * MathF.PI * (s + 1) / seg;
                var r0 = radii[ring];
                var r1 = radii[ring + 1];
                var odd = (ring + s) % 2 == 1;
                var c = ring == radii.Length - 2 ? new UiColor(58, 60, 66) : odd ? new UiColor(150, 152, 158) : new UiColor(138, 140, 147);
                Span<Vector3> q = stackalloc[]
                {
                    Polar(r0, a0, 0f), Polar(r1, a0, 0f), Polar(r1, a1, 0f), Polar(r0, a1, 0f),
                };
                floor.PolygonFacing(q, Vector3.UnitY, c);
            }
        }

        // Turntable: a low drum with a lighter top, a steel lip and radial seams.
        var table = new MeshBuilder("showroom-turntable");
        table.Cylinder(new Vector3(0f, TurntableHeight / 2f, 0f), TurntableRadius, TurntableHeight, 40, new UiColor(70, 72, 80), new UiColor(196, 198, 204));
        table.Frustum(new Vector3(0f, TurntableHeight + 0.01f, 0f), TurntableRadius + 0.02f, TurntableRadius - 0.25f, 0.02f, 40, new UiColor(120, 124, 132), null);
        table.Disc(new Vector3(0f, TurntableHeight + 0.003f, 0f), TurntableRadius - 0.3f, 40, new UiColor(176, 178, 186));
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            using (table.Push(new Vector3(0f, TurntableHeight + 0.006f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, a)))
            {
                table.Panel(new Vector3(0f, 0f, (TurntableRadius - 0.3f) / 2f + 0.4f), new Vector3(0.05f, 0f, TurntableRadius - 1.1f), Vector3.UnitY, new UiColor(150, 152, 160));
            }
        }
        table.Disc(new Vector3(0f, TurntableHeight + 0.009f, 0f), 0.9f, 24, new UiColor(90, 92, 100));

        // Wall: a drum seen from inside, three bands darkening upwards, with a skirting.
        var wall = new MeshBuilder("showroom-wall");
        const int wseg = 24;
        var bands = new[] { (0f, 0.6f, new UiColor(44, 46, 54)), (0.6f, 3.6f, new UiColor(86, 96, 118)), (3.6f, 6.4f, new UiColor(70, 78, 100)), (6.4f, WallHeight, new UiColor(52, 58, 78)) };
        foreach (var (y0, y1, c) in bands)
        {
            for (var s = 0; s < wseg; s++)
            {
                var a0 = 2f * MathF.PI * s / wseg;
                var a1 = 2f * MathF.PI * (s + 1) / wseg;
                Span<Vector3> q = stackalloc[]
                {
                    Polar(WallRadius, a0, y0), Polar(WallRadius, a1, y0), Polar(WallRadius, a1, y1), Polar(WallRadius, a0, y1),
                };
                var mid = Polar(WallRadius, (a0 + a1) / 2f, 0f);
                wall.PolygonFacing(q, -mid, c);
            }
        }
        // Pilasters between the panels, and a ring of ceiling trusses for the spots.
        for (var s = 0; s < wseg; s += 2)
        {
            var a = 2f * MathF.PI * s / wseg;
            using (wall.Push(Polar(WallRadius - 0.25f, a, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f - a)))
            {
                wall.Box(new Vector3(0f, WallHeight / 2f, 0f), new Vector3(0.5f, WallHeight, 0.5f), new UiColor(60, 64, 76));
            }
        }
        for (var s = 0; s < 8; s++)
        {
            var a = 2f * MathF.PI * (s + 0.5f) / 8f;
            using (wall.Push(Polar(11f, a, 7.6f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f - a)))
            {
                wall.Box(Vector3.Zero, new Vector3(16f, 0.25f, 0.25f), new UiColor(40, 42, 48));
            }
        }

        // Lamps: strips along the wall, spots on the trusses aimed at the platform, a glow ring round its foot.
        var lights = new MeshBuilder("showroom-lights");
        for (var s = 0; s < wseg; s++)
        {
            var a0 = 2f * MathF.PI * (s + 0.15f) / wseg;
            var a1 = 2f * MathF.PI * (s + 0.85f) / wseg;
            var r = WallRadius - 0.02f;
            Span<Vector3> q = stackalloc[]
            {
                Polar(r, a0, 3.5f), Polar(r, a1, 3.5f), Polar(r, a1, 3.7f), Polar(r, a0, 3.7f),
            };
            lights.PolygonFacing(q, -Polar(1f, (a0 + a1) / 2f, 0f), new UiColor(200, 226, 255));
            Span<Vector3> q2 = stackalloc[]
            {
                Polar(r, a0, 0.62f), Polar(r, a1, 0.62f), Polar(r, a1, 0.7f), Polar(r, a0, 0.7f),
            };
            lights.PolygonFacing(q2, -Polar(1f, (a0 + a1) / 2f, 0f), new UiColor(120, 170, 255));
        }
        for (var s = 0; s < 8; s++)
        {
            var a = 2f * MathF.PI * (s + 0.5f) / 8f;
            var at = Polar(9f, a, 7.35f);
            // Tilted towards the platform's centre.
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, -(at with { Y = 0f }))), -0.6f);
            using (lights.Push(at, tilt))
            {
                lights.Frustum(Vector3.Zero, 0.32f, 0.2f, 0.4f, 8, new UiColor(250, 244, 220), new UiColor(255, 252, 236));
            }
        }
        const int gseg = 40;
        for (var s = 0; s < gseg; s++)
        {
            var a0 = 2f * MathF.PI * s / gseg;
            var a1 = 2f * MathF.PI * (s + 1) / gseg;
            var r = TurntableRadius + 0.12f;
            Span<Vector3> q = stackalloc[]
            {
                Polar(TurntableRadius + 0.01f, a0, 0.004f), Polar(r, a0, 0.004f), Polar(r, a1, 0.004f), Polar(TurntableRadius + 0.01f, a1, 0.004f),
            };
            lights.PolygonFacing(q, Vector3.UnitY, new UiColor(90, 180, 255));
        }
        return (floor.BuildSingle(), table.BuildSingle(), wall.BuildSingle(), lights.BuildSingle());
    }

    private static Vector3 Polar(float r, float a, float y) => new(r * MathF.Cos(a), y, r * MathF.Sin(a));
}
