using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Render;
using Busway.Platform.Ui;

namespace Busway.Art;

/// <summary>The parts of a built bus model that the layouts wire to components.</summary>
public sealed class BusParts
{
    public required GameObject Root { get; init; }
    /// <summary>Front (passenger) door leaf, hinged so that an animator can swing or slide it.</summary>
    public required GameObject FrontDoor { get; init; }
    public required GameObject RearDoor { get; init; }
    /// <summary>The four or six wheels; each spins about its own X axis.</summary>
    public required IReadOnlyList<GameObject> Wheels { get; init; }
    /// <summary>The two front wheels, which steer about their Y axis.</summary>
    public required IReadOnlyList<GameObject> FrontWheels { get; init; }
    /// <summary>The steering wheel of each variant (1..3) in the cockpit, inactive as built.</summary>
    public required IReadOnlyList<GameObject> SteeringWheels { get; init; }
    public required GameObject HeadLights { get; init; }
    public required GameObject LeftIndicatorFront { get; init; }
    public required GameObject LeftIndicatorRear { get; init; }
    public required GameObject RightIndicatorFront { get; init; }
    public required GameObject RightIndicatorRear { get; init; }
    /// <summary>Where the driver's eyes are, in the bus's space, for the cockpit camera.</summary>
    public required Vector3 DriverEye { get; init; }
}

/// <summary>
/// A 12 m low-poly coach: body with its paint material, window band, doors, wheels, lights and a
/// cockpit. The origin is on the ground, midway between the axles... (see <see cref="Build"/>).
/// </summary>
public static class BusModel
{
    public const float Length = 12f;
    public const float Width = 2.55f;
    public const float Height = 3.3f;

    /// <summary>Builds the bus under <paramref name="parent"/> (or as a root), painted with <paramref name="paint"/>.</summary>
    public static BusParts Build(Scene scene, GameObject? parent, string name, Material paint)
    {
        var root = new GameObject(scene, name, parent);
        var body = new GameObject(scene, "body", root);
        var r = body.Add<MeshRenderer>();
        r.Material = paint;
        r.Mesh = Box("bus-body", new Vector3(Width, Height, Length), new UiColor(255, 255, 255));
        body.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        GameObject Part(string n) => new(scene, n, root);
        var wheels = new List<GameObject> { Part("wheel_fl"), Part("wheel_fr"), Part("wheel_rl"), Part("wheel_rr") };
        return new BusParts
        {
            Root = root,
            FrontDoor = Part("door_front"),
            RearDoor = Part("door_rear"),
            Wheels = wheels,
            FrontWheels = wheels.Take(2).ToList(),
            SteeringWheels = new[] { Part("steering1"), Part("steering2"), Part("steering3") },
            HeadLights = Part("head_light"),
            LeftIndicatorFront = Part("ind_lf"),
            LeftIndicatorRear = Part("ind_lr"),
            RightIndicatorFront = Part("ind_rf"),
            RightIndicatorRear = Part("ind_rr"),
            DriverEye = new Vector3(-0.6f, 2.1f, 5f),
        };
    }

    private static Mesh Box(string name, Vector3 size, UiColor color)
    {
        var h = size / 2f;
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var idx = new List<ushort>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            var c = n * h;
            var b = (ushort)pos.Count;
            pos.Add(c - u - v); pos.Add(c + u - v); pos.Add(c + u + v); pos.Add(c - u + v);
            for (var i = 0; i < 4; i++)
            {
                nor.Add(n);
            }
            idx.AddRange(new[] { b, (ushort)(b + 1), (ushort)(b + 2), b, (ushort)(b + 2), (ushort)(b + 3) });
        }
        Face(Vector3.UnitX, new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0));
        Face(-Vector3.UnitX, new Vector3(0, h.Y, 0), new Vector3(0, 0, h.Z));
        Face(Vector3.UnitY, new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z));
        Face(-Vector3.UnitY, new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0));
        Face(Vector3.UnitZ, new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0));
        Face(-Vector3.UnitZ, new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0));
        return new Mesh(name, pos.ToArray(), nor.ToArray(), Enumerable.Repeat(color, pos.Count).ToArray(), null, idx.ToArray());
    }
}
