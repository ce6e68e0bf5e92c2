using System.Numerics;
using Busway.Art;
using Busway.Platform.Core;
using Busway.Platform.Render;
using Busway.World.Effects;

namespace Busway.Layout.World;

/// <summary>
/// Lays out the driving scene's small effects: the fireworks at the terminal (`fire_works`), the
/// confetti at the parking bay (`particals`), the passengers of a stop's door sequence (`way_p`),
/// each laid out inactive for the driving controller to switch on, and the world's living props
/// (<see cref="BuildProps"/>).
/// </summary>
public static partial class EffectsLayout
{
    public const int FireworkRockets = 5;
    public const int SparksPerRocket = 10;
    public const int ConfettiPieces = 44;
    public const int Sparkles = 8;

    /// <summary>
    /// The fireworks show, laid out inactive under <paramref name="parent"/> (a root when null):
    /// when activated it stands 25 m in front of <paramref name="target"/> (the bus). Wire the
    /// returned object to `fire_works`.
    /// </summary>
    public static GameObject BuildFireworks(Scene scene, GameObject? parent, Transform target, WorldMaterials mats)
    {
        var root = new GameObject(scene, "fire_works", parent, active: false);
        var rockets = new Transform[FireworkRockets];
        var sparks = new Transform[FireworkRockets * SparksPerRocket];
        var renderers = new MeshRenderer[sparks.Length];
        for (var k = 0; k < FireworkRockets; k++)
        {
            var rocket = Part(scene, root, "rocket" + k, EffectsMeshes.Rocket, mats.Glow);
            rockets[k] = rocket.Transform;
            for (var s = 0; s < SparksPerRocket; s++)
            {
                var spark = Part(scene, root, $"spark{k}_{s}", EffectsMeshes.Sparks[k % EffectsMeshes.Sparks.Length], mats.Glow);
                sparks[k * SparksPerRocket + s] = spark.Transform;
                renderers[k * SparksPerRocket + s] = spark.Get<MeshRenderer>()!;
            }
        }
        var show = root.Add<FireworksShow>();
        show.Target = target;
        show.Rockets = rockets;
        show.Sparks = sparks;
        show.SparkRenderers = renderers;
        show.SparksPerRocket = SparksPerRocket;
        show.Colours = EffectsMeshes.Sparks;
        return root;
    }

    /// <summary>
    /// The confetti burst, laid out inactive: when activated it stands on <paramref name="target"/>
    /// (the bus in its bay). Wire the returned object to `particals`.
    /// </summary>
    public static GameObject BuildConfetti(Scene scene, GameObject? parent, Transform target, WorldMaterials mats)
    {
        var root = new GameObject(scene, "particals", parent, active: false);
        var pieces = new Transform[ConfettiPieces + Sparkles];
        for (var i = 0; i < pieces.Length; i++)
        {
            var mesh = i < ConfettiPieces ? EffectsMeshes.Confetti[i % EffectsMeshes.Confetti.Length] : EffectsMeshes.Sparkle;
            pieces[i] = Part(scene, root, "piece" + i, mesh, mats.Glow).Transform;
        }
        var burst = root.Add<ConfettiBurst>();
        burst.Target = target;
        burst.Pieces = pieces;
        burst.FirstSparkle = ConfettiPieces;
        return root;
    }

    /// <summary>
    /// The passengers of a stop, laid out inactive: four boarders and two alighters. When
    /// activated they take <paramref name="bus"/>'s pose and use the kerb of the stop of
    /// <paramref name="stops"/> the bus stands at. The doors are the bus model's. Wire the object
    /// to `way_p`.
    /// </summary>
    public static GameObject BuildPassengers(Scene scene, GameObject? parent, Transform bus, WorldMaterials mats, IReadOnlyList<StopSite>? stops = null, int boarders = 4, int alighters = 2)
    {
        var root = new GameObject(scene, "way_p", parent, active: false);
        var n = boarders + alighters;
        var walkers = new GameObject[n];
        var legsL = new Transform[n];
        var legsR = new Transform[n];
        var armsL = new Transform[n];
        var armsR = new Transform[n];
        for (var i = 0; i < n; i++)
        {
            var walker = new GameObject(scene, "passenger" + i, root);
            var coat = (i * 3 + 1) % EffectsMeshes.Coats.Length;
            var legs = EffectsMeshes.Legs[i % EffectsMeshes.Legs.Length];
            Part(scene, walker, "body", EffectsMeshes.Bodies[coat], mats.Solid);
            legsL[i] = Limb(scene, walker, "leg_l", legs, new Vector3(-EffectsMeshes.HipSpread, EffectsMeshes.HipHeight, 0f), mats.Solid);
            legsR[i] = Limb(scene, walker, "leg_r", legs, new Vector3(EffectsMeshes.HipSpread, EffectsMeshes.HipHeight, 0f), mats.Solid);
            armsL[i] = Limb(scene, walker, "arm_l", EffectsMeshes.Arms[coat], new Vector3(-EffectsMeshes.ShoulderSpread, EffectsMeshes.ShoulderHeight, 0f), mats.Solid);
            armsR[i] = Limb(scene, walker, "arm_r", EffectsMeshes.Arms[coat], new Vector3(EffectsMeshes.ShoulderSpread, EffectsMeshes.ShoulderHeight, 0f), mats.Solid);
            // Slightly different heights, so that a group does not look cloned.
            walker.Transform.LocalScale = new Vector3(0.92f + 0.04f * (i % 4));
            walkers[i] = walker;
        }
        var people = root.Add<BoardingPassengers>();
        people.Bus = bus;
        people.FrontDoor = new Vector3(BusModel.DoorX, 0f, BusModel.FrontDoorZ);
        people.RearDoor = new Vector3(BusModel.DoorX, 0f, BusModel.RearDoorZ);
        people.Stops = (stops ?? Array.Empty<StopSite>())
            .Select(s => new StopKerb(new Vector3(s.Kerb.X, 0f, s.Kerb.Y), new Vector3(s.Along.X, 0f, s.Along.Y)))
            .ToArray();
        people.Walkers = walkers;
        people.Boarders = boarders;
        people.LeftLegs = legsL;
        people.RightLegs = legsR;
        people.LeftArms = armsL;
        people.RightArms = armsR;
        return root;
    }

    private static GameObject Part(Scene scene, GameObject parent, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(scene, name, parent);
        var r = go.Add<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.SkipInMirrors = true;
        return go;
    }

    private static Transform Limb(Scene scene, GameObject parent, string name, Mesh mesh, Vector3 pivot, Material material)
    {
        var go = Part(scene, parent, name, mesh, material);
        go.Transform.LocalPosition = pivot;
        return go.Transform;
    }
}
