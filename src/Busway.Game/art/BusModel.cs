using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Render;
using Busway.Platform.Ui;

namespace Busway.Art;

/// <summary>
/// The parts of a built bus model that the layouts wire to components. Positions are in the
/// bus's own space: origin on the ground at the middle of the bus (halfway along its 12 m and
/// across its width), +Z towards the front, +X to the right (the door side), +Y up. The driver
/// sits on the left.
/// </summary>
public sealed class BusParts
{
    /// <summary>Degrees about a door's local Y axis at which it stands fully open (see <see cref="PoseDoor"/>).</summary>
    public const float DoorOpenDegrees = -100f;

    public required GameObject Root { get; init; }

    /// <summary>The painted shell: its renderer carries the paint material given to the build.</summary>
    public required GameObject Body { get; init; }

    /// <summary>
    /// Front passenger door leaf on the right side. Its origin is the hinge at the leaf's front
    /// edge; the leaf reaches back along local -Z. It opens by turning about its local Y axis:
    /// 0° closed, <see cref="DoorOpenDegrees"/> swung out fully.
    /// </summary>
    public required GameObject FrontDoor { get; init; }

    /// <summary>Middle passenger door leaf, between the axles; hinged and opened like <see cref="FrontDoor"/>.</summary>
    public required GameObject RearDoor { get; init; }

    /// <summary>The four wheels (front left, front right, rear left, rear right); each spins about its own X axis.</summary>
    public required IReadOnlyList<GameObject> Wheels { get; init; }

    /// <summary>
    /// The two front wheels (left, right), the same objects as the first two of <see cref="Wheels"/>.
    /// Each sits under its <see cref="SteeringPivots"/> entry: spin the wheel about X, steer the pivot about Y.
    /// </summary>
    public required IReadOnlyList<GameObject> FrontWheels { get; init; }

    /// <summary>The steering pivots of the front wheels (left, right): turn them about their local Y axis to steer.</summary>
    public required IReadOnlyList<GameObject> SteeringPivots { get; init; }

    /// <summary>
    /// The steering wheel of each variant (<c>steering1..3</c>), inactive as built. Each turns about
    /// its own local Z axis, the column (pointing from the wheel into the dashboard); positive
    /// degrees turn it anticlockwise as the driver sees it.
    /// </summary>
    public required IReadOnlyList<GameObject> SteeringWheels { get; init; }

    /// <summary>The lit headlamp lenses (unlit material), inactive as built: headlights off.</summary>
    public required GameObject HeadLights { get; init; }

    /// <summary>The red tail lamps (unlit material), active as built.</summary>
    public required GameObject TailLights { get; init; }

    /// <summary>The four amber indicator lamps (unlit), each its own object, inactive as built.</summary>
    public required GameObject LeftIndicatorFront { get; init; }

    public required GameObject LeftIndicatorRear { get; init; }

    public required GameObject RightIndicatorFront { get; init; }

    public required GameObject RightIndicatorRear { get; init; }

    /// <summary>The cockpit and cabin (dashboard, seats, floor, walls seen from inside); not drawn in mirrors.</summary>
    public required GameObject Interior { get; init; }

    /// <summary>Where the driver's eyes are, in the bus's space, for the cockpit camera (looking along +Z).</summary>
    public required Vector3 DriverEye { get; init; }

    /// <summary>Z of the front axle in the bus's space.</summary>
    public float FrontAxleZ => BusModel.FrontAxleZ;

    /// <summary>Z of the rear axle in the bus's space.</summary>
    public float RearAxleZ => BusModel.RearAxleZ;

    public float WheelRadius => BusModel.WheelRadius;

    /// <summary>Poses a door leaf: <paramref name="open"/> 0 closed to 1 fully open (clamped).</summary>
    public static void PoseDoor(Transform door, float open)
    {
        var a = Math.Clamp(open, 0f, 1f) * DoorOpenDegrees * MathF.PI / 180f;
        door.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
    }
}

/// <summary>
/// A 12 m low-poly coach: painted body with its livery mapped on the sides, window band,
/// windscreen, two doors, four wheels, lamps and a cockpit. The meshes are made once per process
/// and shared by every build; see <see cref="BusParts"/> for the model's space.
/// </summary>
public static class BusModel
{
    public const float Length = 12f;
    public const float Width = 2.55f;
    public const float Height = 3.3f;
    public const float FrontAxleZ = 3.3f;
    public const float RearAxleZ = -2.6f;
    public const float WheelRadius = 0.52f;

    /// <summary>Height of the roof of the shell (the roof unit reaches <see cref="Height"/>).</summary>
    internal const float RoofY = 3.2f;
    internal const float HalfW = 1.265f;
    internal const float FrontWheelX = 1.085f;
    internal const float RearWheelX = 0.945f;

    internal static readonly Vector3 DriverEye = new(-0.6f, 2.25f, 4.72f);
    internal static readonly Vector3 SteeringWheelAt = new(-0.6f, 1.8f, 5.15f);
    internal const float SteeringTiltDegrees = 55f;

    internal static readonly (float Z0, float Z1) FrontDoorSpan = (4.35f, 5.45f);
    internal static readonly (float Z0, float Z1) RearDoorSpan = (-1.25f, -0.2f);
    internal const float DoorBottom = 0.42f;
    internal const float DoorTop = 2.96f;

    private static readonly Lazy<BusMeshes> Shared = new(BusMeshes.Make);

    /// <summary>
    /// Builds the bus under <paramref name="parent"/> (or as a root), its body drawn with
    /// <paramref name="paint"/> (whose main texture the game swaps between the paints).
    /// </summary>
    public static BusParts Build(Scene scene, GameObject? parent, string name, Material paint)
    {
        var m = Shared.Value;
        var trim = new Material(name + "-trim");
        var lamps = new Material(name + "-lamps") { Unlit = true };
        var cabin = new Material(name + "-interior");

        var root = new GameObject(scene, name, parent);
        var body = Part(scene, root, "body", m.Body, paint, Vector3.Zero);
        Part(scene, root, "trim", m.Trim, trim, Vector3.Zero);
        Part(scene, root, "lamps", m.Lamps, lamps, Vector3.Zero);
        var head = Part(scene, root, "head_light", m.HeadLights, lamps, Vector3.Zero, active: false);
        var tail = Part(scene, root, "tail_light", m.TailLights, lamps, Vector3.Zero);
        var indFL = Part(scene, root, "ind_lf", m.IndicatorFront, lamps, BusMeshes.IndicatorFrontAt(-1f), active: false);
        var indFR = Part(scene, root, "ind_rf", m.IndicatorFront, lamps, BusMeshes.IndicatorFrontAt(1f), active: false);
        var indRL = Part(scene, root, "ind_lr", m.IndicatorRear, lamps, BusMeshes.IndicatorRearAt(-1f), active: false);
        var indRR = Part(scene, root, "ind_rr", m.IndicatorRear, lamps, BusMeshes.IndicatorRearAt(1f), active: false);

        var frontDoor = Part(scene, root, "door_front", m.FrontDoor, trim, new Vector3(HalfW, 0f, FrontDoorSpan.Z1));
        var rearDoor = Part(scene, root, "door_rear", m.RearDoor, trim, new Vector3(HalfW, 0f, RearDoorSpan.Z1));

        var pivotL = new GameObject(scene, "steer_fl", root);
        pivotL.Transform.LocalPosition = new Vector3(-FrontWheelX, WheelRadius, FrontAxleZ);
        var pivotR = new GameObject(scene, "steer_fr", root);
        pivotR.Transform.LocalPosition = new Vector3(FrontWheelX, WheelRadius, FrontAxleZ);
        var wheelFL = Part(scene, pivotL, "wheel_fl", m.WheelFrontLeft, trim, Vector3.Zero);
        var wheelFR = Part(scene, pivotR, "wheel_fr", m.WheelFrontRight, trim, Vector3.Zero);
        var wheelRL = Part(scene, root, "wheel_rl", m.WheelRearLeft, trim, new Vector3(-RearWheelX, WheelRadius, RearAxleZ));
        var wheelRR = Part(scene, root, "wheel_rr", m.WheelRearRight, trim, new Vector3(RearWheelX, WheelRadius, RearAxleZ));

        var interior = Part(scene, root, "interior", m.Interior, cabin, Vector3.Zero);
        interior.Get<MeshRenderer>()!.SkipInMirrors = true;
        var steering = new GameObject[3];
        for (var i = 0; i < 3; i++)
        {
            var s = Part(scene, interior, "steering" + (i + 1), m.SteeringWheels[i], cabin, SteeringWheelAt, active: false);
            s.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, SteeringTiltDegrees * MathF.PI / 180f);
            s.Get<MeshRenderer>()!.SkipInMirrors = true;
            steering[i] = s;
        }

        return new BusParts
        {
            Root = root,
            Body = body,
            FrontDoor = frontDoor,
            RearDoor = rearDoor,
            Wheels = new[] { wheelFL, wheelFR, wheelRL, wheelRR },
            FrontWheels = new[] { wheelFL, wheelFR },
            SteeringPivots = new[] { pivotL, pivotR },
            SteeringWheels = steering,
            HeadLights = head,
            TailLights = tail,
            LeftIndicatorFront = indFL,
            LeftIndicatorRear = indRL,
            RightIndicatorFront = indFR,
            RightIndicatorRear = indRR,
            Interior = interior,
            DriverEye = DriverEye,
        };
    }

    private static GameObject Part(Scene scene, GameObject parent, string name, Mesh mesh, Material material, Vector3 at, bool active = true)
    {
        var go = new GameObject(scene, name, parent, active);
        go.Transform.LocalPosition = at;
        var r = go.Add<MeshRenderer>();
        r.Mesh = ProcessContent.Owner.Claim(mesh);
        r.Material = material;
        return go;
    }
}
