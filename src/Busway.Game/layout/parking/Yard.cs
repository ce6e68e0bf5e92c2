using System.Numerics;
using Busway.Drive.Parking;
using Busway.Layout.World;
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Platform.Render;
using Busway.Platform.Ui;
using Busway.Platform.Vehicle;
using Busway.World;

namespace Busway.Layout.Parking;

/// <summary>
/// Builds one parking yard inside its level group, in the yard's own space (metres, x east,
/// z north, headings in degrees from north towards east): ground, paint, props and the tagged
/// colliders. Static geometry is merged into one mesh per material.
/// </summary>
internal sealed class Yard
{
    public static readonly UiColor White = UiColor.Hex(0xe8e6dc);
    public static readonly UiColor Yellow = UiColor.Hex(0xf2c230);
    public static readonly UiColor Concrete = UiColor.Hex(0xb9b6ad);
    public static readonly UiColor Steel = UiColor.Hex(0x5b6066);
    public static readonly UiColor[] Paints =
    {
        UiColor.Hex(0xc0392b), UiColor.Hex(0x2e86c1), UiColor.Hex(0xf4f6f7), UiColor.Hex(0x1c2833),
        UiColor.Hex(0x7f8c8d), UiColor.Hex(0x27ae60), UiColor.Hex(0xf1c40f), UiColor.Hex(0x8e44ad),
    };

    private const float GroundY = 0.02f;
    private const float PaintY = 0.04f;
    private const float UvMetres = 8f;

    private readonly Scene _scene;
    private readonly WorldMaterials _mats;
    private readonly Material _floor;
    private readonly GameObject _obstacles;
    private int _n;

    public Yard(Scene scene, GameObject group, WorldMaterials mats, Material floor)
    {
        _scene = scene;
        Group = group;
        _mats = mats;
        _floor = floor;
        _obstacles = new GameObject(scene, "obstacles", group);
        var name = group.Name;
        Ground = new MeshBuilder(name + "_ground");
        Paint = new MeshBuilder(name + "_paint");
        Props = new MeshBuilder(name + "_props");
        Glow = new MeshBuilder(name + "_lamps");
        Deck = new MeshBuilder(name + "_deck");
    }

    public GameObject Group { get; }
    public MeshBuilder Ground { get; }
    public MeshBuilder Paint { get; }
    public MeshBuilder Props { get; }
    public MeshBuilder Glow { get; }
    public MeshBuilder Deck { get; }
    public List<GameObject> Obstacles { get; } = new();
    public List<GameObject> Attendants { get; } = new();

    /// <summary>The ground's vertex shade: 1 by day; lower darkens the floor texture.</summary>
    public float GroundShade { get; set; } = 1f;

    public static Quaternion Yaw(float headingDegrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDegrees * MathUtil.Deg2Rad);

    private static Vector3 At(Vector2 p, float y = 0f) => new(p.X, y, p.Y);

    // ---- ground and paint ------------------------------------------------------------------

    /// <summary>Asphalt on the floor material over a rectangle, its texture repeating every 8 m.</summary>
    public void Asphalt(float x0, float z0, float x1, float z1)
    {
        var c = UiColor.White.Scale(GroundShade);
        Span<Vector2> uv = stackalloc[] { new Vector2(x0, z0) / UvMetres, new Vector2(x0, z1) / UvMetres, new Vector2(x1, z1) / UvMetres, new Vector2(x1, z0) / UvMetres };
        Ground.Quad(new Vector3(x0, GroundY, z0), new Vector3(x0, GroundY, z1), new Vector3(x1, GroundY, z1), new Vector3(x1, GroundY, z0), c, uv);
    }

    /// <summary>A painted line from a to b.</summary>
    public void Line(Vector2 a, Vector2 b, UiColor colour, float width = 0.15f, float y = PaintY)
    {
        var d = b - a;
        var len = d.Length();
        if (len < 1e-3f)
        {
            return;
        }
        var dir = d / len;
        var side = new Vector2(dir.Y, -dir.X) * (width / 2f);
        // Seen from above the corners a-side, b-side, b+side, a+side run clockwise (facing up).
        Paint.Quad(At(a + side, y), At(a - side, y), At(b - side, y), At(b + side, y), colour);
    }

    /// <summary>The painted outline of a bay (its long sides and both ends).</summary>
    public void BayLines(Vector2 centre, float heading, float width, float length, UiColor colour, bool closed = true)
    {
        var f = PlanBuilder.Dir(heading);
        var r = new Vector2(f.Y, -f.X);
        var a = f * (length / 2f);
        var s = r * (width / 2f);
        Line(centre - a - s, centre + a - s, colour);
        Line(centre - a + s, centre + a + s, colour);
        Line(centre + a - s, centre + a + s, colour);
        if (closed)
        {
            Line(centre - a - s, centre - a + s, colour);
        }
    }

    /// <summary>A row of painted bays side by side across <paramref name="heading"/>, centred on <paramref name="centre"/>.</summary>
    public void BayRow(Vector2 centre, float heading, float width, float length, int count)
    {
        var f = PlanBuilder.Dir(heading);
        var r = new Vector2(f.Y, -f.X);
        for (var i = 0; i < count; i++)
        {
            var off = (i - (count - 1) / 2f) * width;
            BayLines(centre + r * off, heading, width, length, White, closed: false);
        }
    }

    /// <summary>
    /// The level's bay: a yellow outline with a "P", the bay object carrying <see cref="BayCheck"/>
    /// and its "parkingpark" volume (inactive as laid out).
    /// </summary>
    public (GameObject Bay, BayCheck Check, GameObject Volume) TargetBay(Vector2 centre, float heading, float width, float length)
    {
        BayLines(centre, heading, width + 0.15f, length + 0.15f, Yellow);
        using (Paint.Push(At(centre, PaintY + 0.005f), Yaw(heading)))
        {
            // A "P" near the head of the bay, upright for a driver facing along the bay.
            var z = length / 2f - 2.4f;
            PaintRect(-0.6f, z - 1.2f, -0.25f, z + 1.2f);
            PaintRect(-0.25f, z + 0.85f, 0.45f, z + 1.2f);
            PaintRect(-0.25f, z - 0.05f, 0.45f, z + 0.3f);
            PaintRect(0.45f, z - 0.05f, 0.8f, z + 1.2f);
            // Chevrons at the mouth.
            var m = -length / 2f + 1.2f;
            PaintRect(-width / 2f + 0.3f, m, width / 2f - 0.3f, m + 0.25f);
        }
        var bay = new GameObject(_scene, "bay", Group);
        bay.Transform.LocalPosition = At(centre);
        bay.Transform.LocalRotation = Yaw(heading);
        var volume = new GameObject(_scene, "parkingpark", bay, active: false) { Tag = Tags.ParkingPark };
        var col = volume.Add<Collider>();
        col.IsTrigger = true;
        col.HalfSize = new Vector3(width / 2f, 1.5f, length / 2f);
        col.Centre = new Vector3(0f, 1.5f, 0f);
        var check = bay.Add<BayCheck>();
        check.BayHalfSize = new Vector2(width / 2f, length / 2f);
        check.Trigger = volume;
        return (bay, check, volume);
    }

    private void PaintRect(float x0, float z0, float x1, float z1)
    {
        Paint.Quad(new Vector3(x0, 0, z0), new Vector3(x0, 0, z1), new Vector3(x1, 0, z1), new Vector3(x1, 0, z0), Yellow);
    }

    // ---- colliders ------------------------------------------------------------------------

    /// <summary>A solid box collider standing on the ground, tagged <paramref name="tag"/>.</summary>
    private GameObject Solid(string name, string tag, Vector2 p, float heading, Vector3 half)
    {
        var go = new GameObject(_scene, $"{name}_{++_n}", _obstacles) { Tag = tag };
        go.Transform.LocalPosition = At(p, half.Y);
        go.Transform.LocalRotation = Yaw(heading);
        var c = go.Add<Collider>();
        c.HalfSize = half;
        go.Add<ObstacleName>().Kind = ContactOf(name);
        (tag == "plz" ? Attendants : Obstacles).Add(go);
        return go;
    }

    /// <summary>What the contact notices call each of the yard's pieces, by the name its objects carry.</summary>
    public static ContactKind ContactOf(string piece) => piece switch
    {
        "cone" => ContactKind.Cone,
        "barrier" => ContactKind.Barrier,
        "wall" => ContactKind.Wall,
        "kerb" => ContactKind.Kerb,
        "pillar" => ContactKind.Pillar,
        "parked_bus" => ContactKind.ParkedBus,
        "parked_car" => ContactKind.ParkedCar,
        "plz_attendant" => ContactKind.Attendant,
        "plz_sign" => ContactKind.Sign,
        _ => ContactKind.Obstacle,
    };

    // ---- obstacles ------------------------------------------------------------------------

    public void Cone(Vector2 p)
    {
        var orange = UiColor.Hex(0xf0641e);
        Props.Box(At(p, 0.025f), new Vector3(0.5f, 0.05f, 0.5f), UiColor.Hex(0x2b2b2b));
        Props.Frustum(At(p, 0.4f), 0.22f, 0.04f, 0.7f, 6, orange, null);
        Props.Frustum(At(p, 0.45f), 0.15f, 0.11f, 0.12f, 6, UiColor.Hex(0xf4f4f0), null);
        Solid("cone", "parkingfail", p, 0f, new Vector3(0.25f, 0.4f, 0.25f));
    }

    public void Cones(Vector2 a, Vector2 b, float spacing)
    {
        var len = Vector2.Distance(a, b);
        var n = Math.Max(1, (int)MathF.Round(len / spacing));
        for (var i = 0; i <= n; i++)
        {
            Cone(Vector2.Lerp(a, b, (float)i / n));
        }
    }

    /// <summary>Red and white plastic barriers from a to b.</summary>
    public void Barrier(Vector2 a, Vector2 b)
    {
        var d = b - a;
        var len = d.Length();
        var heading = MathUtil.Deg(MathF.Atan2(d.X, d.Y));
        var mid = (a + b) / 2f;
        var n = Math.Max(1, (int)MathF.Round(len / 2f));
        using (Props.Push(At(mid), Yaw(heading)))
        {
            for (var i = 0; i < n; i++)
            {
                var z = -len / 2f + (i + 0.5f) * len / n;
                Props.ChamferBox(new Vector3(0, 0.45f, z), new Vector3(0.45f, 0.9f, len / n - 0.08f), 0.08f, i % 2 == 0 ? UiColor.Hex(0xd63a2a) : UiColor.Hex(0xf0f0ea));
            }
        }
        Solid("barrier", "parkingfail", mid, heading, new Vector3(0.25f, 0.5f, len / 2f));
    }

    /// <summary>A concrete wall from a to b.</summary>
    public void Wall(Vector2 a, Vector2 b, float height = 1.4f, float thickness = 0.4f, UiColor? colour = null)
    {
        var d = b - a;
        var len = d.Length();
        var heading = MathUtil.Deg(MathF.Atan2(d.X, d.Y));
        var mid = (a + b) / 2f;
        var c = colour ?? Concrete;
        using (Props.Push(At(mid), Yaw(heading)))
        {
            Props.Box(new Vector3(0, height / 2f, 0), new Vector3(thickness, height, len + thickness), c, c.Scale(0.9f), c.Scale(1.05f), c, c.Scale(0.95f), c.Scale(0.85f));
            Props.Box(new Vector3(0, height - 0.05f, 0), new Vector3(thickness + 0.1f, 0.1f, len + thickness + 0.1f), c.Scale(0.8f));
        }
        Solid("wall", "parkingfail", mid, heading, new Vector3(thickness / 2f, MathF.Max(height, 1f) / 2f, len / 2f + thickness / 2f));
    }

    /// <summary>A kerb from a to b: low on screen, but it stops a wheel.</summary>
    public void Kerb(Vector2 a, Vector2 b)
    {
        var d = b - a;
        var len = d.Length();
        var heading = MathUtil.Deg(MathF.Atan2(d.X, d.Y));
        var mid = (a + b) / 2f;
        using (Props.Push(At(mid), Yaw(heading)))
        {
            var n = Math.Max(1, (int)MathF.Round(len / 3f));
            for (var i = 0; i < n; i++)
            {
                var z = -len / 2f + (i + 0.5f) * len / n;
                Props.Box(new Vector3(0, 0.1f, z), new Vector3(0.3f, 0.2f, len / n - 0.02f), i % 2 == 0 ? UiColor.Hex(0xe8e8e0) : UiColor.Hex(0xc8372d));
            }
        }
        Solid("kerb", "parkingfail", mid, heading, new Vector3(0.15f, 0.3f, len / 2f));
    }

    public void Pillar(Vector2 p, float size = 0.6f, float height = 4.6f)
    {
        Props.Box(At(p, height / 2f), new Vector3(size, height, size), Concrete, Concrete.Scale(0.88f), Concrete, Concrete, Concrete.Scale(0.95f), Concrete.Scale(0.82f));
        // Yellow and black guard at the foot.
        Props.Box(At(p, 0.5f), new Vector3(size + 0.06f, 1f, size + 0.06f), UiColor.Hex(0xf2c230));
        Props.Box(At(p, 0.5f), new Vector3(size + 0.08f, 0.25f, size + 0.08f), UiColor.Hex(0x222222));
        Solid("pillar", "parkingfail", p, 0f, new Vector3(size / 2f, height / 2f, size / 2f));
    }

    /// <summary>A parked coach, facing <paramref name="heading"/>.</summary>
    public void ParkedBus(Vector2 p, float heading, UiColor paint)
    {
        using (Props.Push(At(p), Yaw(heading)))
        {
            var glass = UiColor.Hex(0x2c3e50);
            var dark = UiColor.Hex(0x1d2126);
            Props.ChamferBox(new Vector3(0, 1.85f, 0), new Vector3(2.5f, 3.0f, 11.9f), 0.2f, paint);
            Props.Box(new Vector3(0, 2.35f, 0.3f), new Vector3(2.54f, 1.0f, 10.4f), glass);
            Props.Box(new Vector3(0, 2.1f, 5.96f), new Vector3(2.2f, 1.5f, 0.04f), glass);
            Props.Box(new Vector3(0, 3.05f, 5.97f), new Vector3(1.6f, 0.3f, 0.04f), UiColor.Hex(0xffb02e));
            foreach (var z in new[] { BusDimensions.FrontAxleZ, BusDimensions.RearAxleZ })
            {
                foreach (var x in new[] { -1.05f, 1.05f })
                {
                    using (Props.Push(new Vector3(x, 0.5f, z), MeshBuilder.Euler(0, 0, 90)))
                    {
                        Props.Cylinder(Vector3.Zero, 0.5f, 0.32f, 8, dark, dark);
                    }
                }
            }
        }
        Solid("parked_bus", "parkingfail", p, heading, new Vector3(BusDimensions.Width / 2f, 1.7f, BusDimensions.Length / 2f));
    }

    public void Car(Vector2 p, float heading, UiColor paint)
    {
        using (Props.Push(At(p), Yaw(heading)))
        {
            WorldShapes.CarShape(Props, paint);
        }
        Solid("parked_car", "parkingfail", p, heading, new Vector3(0.95f, 0.8f, 2.2f));
    }

    // ---- people and signs -----------------------------------------------------------------

    /// <summary>A car park attendant in a high-visibility vest, facing <paramref name="heading"/>.</summary>
    public void Attendant(Vector2 p, float heading)
    {
        using (Props.Push(At(p), Yaw(heading)))
        {
            Busway.Layout.World.RouteBuilder.Person(Props, Vector3.Zero, UiColor.Hex(0xf2f23a));
            Props.Box(new Vector3(0, 1.16f, 0.14f), new Vector3(0.46f, 0.08f, 0.02f), UiColor.Hex(0xd0d0d0));
            // A raised arm with a stop paddle.
            Props.Box(new Vector3(0.3f, 1.55f, 0), new Vector3(0.1f, 0.6f, 0.1f), UiColor.Hex(0xf2f23a));
            Props.Cylinder(new Vector3(0.3f, 2.0f, 0.06f), 0.16f, 0.03f, 8, UiColor.Hex(0xd63a2a), UiColor.Hex(0xd63a2a));
        }
        Solid("plz_attendant", "plz", p, heading, new Vector3(0.35f, 0.95f, 0.3f));
    }

    /// <summary>A blue "P" sign on a post, its face towards <paramref name="heading"/>.</summary>
    public void Sign(Vector2 p, float heading)
    {
        var blue = UiColor.Hex(0x1f5fa8);
        using (Props.Push(At(p), Yaw(heading)))
        {
            Props.Box(new Vector3(0, 1.1f, 0), new Vector3(0.1f, 2.2f, 0.1f), Steel);
            Props.Box(new Vector3(0, 2.3f, 0.04f), new Vector3(0.9f, 0.9f, 0.06f), blue);
            // The letter, white on the face towards +z.
            var z = 0.075f;
            Props.Box(new Vector3(-0.16f, 2.3f, z), new Vector3(0.12f, 0.6f, 0.01f), UiColor.White);
            Props.Box(new Vector3(0.02f, 2.54f, z), new Vector3(0.28f, 0.1f, 0.01f), UiColor.White);
            Props.Box(new Vector3(0.02f, 2.32f, z), new Vector3(0.28f, 0.1f, 0.01f), UiColor.White);
            Props.Box(new Vector3(0.16f, 2.43f, z), new Vector3(0.1f, 0.3f, 0.01f), UiColor.White);
        }
        Solid("plz_sign", "plz", p, heading, new Vector3(0.45f, 1.3f, 0.15f));
    }

    // ---- scenery --------------------------------------------------------------------------

    /// <summary>A lamp post; <paramref name="lit"/> heads glow (the night yard).</summary>
    public void Lamp(Vector2 p, bool lit)
    {
        Props.Box(At(p, 3.5f), new Vector3(0.16f, 7f, 0.16f), Steel);
        Props.Box(At(p, 7.0f), new Vector3(1.2f, 0.12f, 0.12f), Steel);
        var head = lit ? Glow : Props;
        head.Box(At(p + new Vector2(0.5f, 0f), 6.85f), new Vector3(0.6f, 0.18f, 0.45f), lit ? UiColor.Hex(0xfff1c4) : UiColor.Hex(0xd8d8d0));
        head.Box(At(p + new Vector2(-0.5f, 0f), 6.85f), new Vector3(0.6f, 0.18f, 0.45f), lit ? UiColor.Hex(0xfff1c4) : UiColor.Hex(0xd8d8d0));
    }

    public void Tree(Vector2 p, float scale, Random rng) => WorldShapes.Tree(Props, At(p), scale, rng);

    /// <summary>A closed building (office, workshop) with a door and windows, no collider (keep it off the yard).</summary>
    public void Building(Vector2 centre, Vector2 size, float height, UiColor facade)
    {
        Props.Box(At(centre, height / 2f), new Vector3(size.X, height, size.Y), facade, facade.Scale(0.86f), facade.Scale(0.7f), facade, facade.Scale(0.93f), facade.Scale(0.8f));
        Props.Box(At(centre, height + 0.15f), new Vector3(size.X + 0.3f, 0.3f, size.Y + 0.3f), UiColor.Hex(0x5a5f66));
        var glass = UiColor.Hex(0x5f7a94);
        for (var y = 1.2f; y < height - 1f; y += 3f)
        {
            Props.Box(At(centre, y + 0.6f), new Vector3(size.X + 0.06f, 1.1f, size.Y * 0.8f), glass);
        }
    }

    /// <summary>A low ceiling slab over a rectangle, drawn facing down only so that views from above look through it.</summary>
    public void Ceiling(float x0, float z0, float x1, float z1, float y)
    {
        var c = UiColor.Hex(0x9a978f);
        Deck.Quad(new Vector3(x0, y, z0), new Vector3(x1, y, z0), new Vector3(x1, y, z1), new Vector3(x0, y, z1), c);
    }

    /// <summary>The yard's fence: walls on the four sides of a square of half side <paramref name="half"/>.</summary>
    public void Perimeter(float half)
    {
        Wall(new Vector2(-half, -half), new Vector2(half, -half), 1.6f);
        Wall(new Vector2(half, -half), new Vector2(half, half), 1.6f);
        Wall(new Vector2(half, half), new Vector2(-half, half), 1.6f);
        Wall(new Vector2(-half, half), new Vector2(-half, -half), 1.6f);
    }

    /// <summary>The side of the square cells the yard's meshes are cut into, metres.</summary>
    public const float Cell = 25f;

    /// <summary>Makes the renderers: one object per material, a renderer per cell.</summary>
    public void Finish()
    {
        Renderer("ground", Ground, _floor);
        Renderer("paint", Paint, _mats.Solid);
        Renderer("props", Props, _mats.Solid);
        Renderer("lamps", Glow, _mats.Glow);
        Renderer("deck", Deck, _mats.Solid);
    }

    private void Renderer(string name, MeshBuilder b, Material m)
    {
        if (b.VertexCount == 0)
        {
            return;
        }
        var go = new GameObject(_scene, name, Group);
        foreach (var whole in b.Build())
        {
            // The props and markings in cells, so that the renderer draws only the part of the yard
            // in view; the ground is a few large quads, whole.
            foreach (var mesh in name == "ground" ? new[] { whole } : MeshCells.Split(whole, Cell))
            {
                var r = go.Add<MeshRenderer>();
                r.Mesh = mesh;
                r.Material = m;
                r.SkipInMirrors = name is "paint" or "deck";
            }
        }
    }
}
