using System.Numerics;
using Busway.Layout.World;
using Busway.Platform.Core;
using Busway.Tests.Harness;

namespace Busway.Tests.World.Effects;

/// <summary>A fixture scene with a stand-in bus and one effect built by its real builder, laid out inactive.</summary>
internal static class EffectsFixture
{
    public delegate GameObject Builder(Scene scene, GameObject? parent, Transform target, WorldMaterials mats);

    public static readonly Vector3 BusAt = new(100f, 0f, 50f);

    /// <summary>The bus faces east (+X), so that a placement that ignored its heading shows.</summary>
    public static readonly Quaternion BusFacing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

    public static Builder Of(string effect) => effect switch
    {
        "fire_works" => EffectsLayout.BuildFireworks,
        "particals" => EffectsLayout.BuildConfetti,
        "way_p" => (s, p, t, m) => EffectsLayout.BuildPassengers(s, p, t, m),
        _ => throw new ArgumentException(effect),
    };

    public static (GameHarness H, GameObject Bus, GameObject Effect) Load(string effect)
    {
        GameObject bus = null!, fx = null!;
        var h = WorldFixture.Load(s =>
        {
            bus = new GameObject(s, "bus");
            bus.Transform.Position = BusAt;
            bus.Transform.Rotation = BusFacing;
            fx = Of(effect)(s, null, bus.Transform, new WorldMaterials());
        });
        return (h, bus, fx);
    }

    /// <summary>Every local pose below <paramref name="root"/>, to compare frames.</summary>
    public static List<(Vector3, Quaternion, Vector3)> Poses(GameObject root)
    {
        var list = new List<(Vector3, Quaternion, Vector3)>();
        void Walk(GameObject g)
        {
            list.Add((g.Transform.LocalPosition, g.Transform.LocalRotation, g.Transform.LocalScale));
            foreach (var c in g.Children)
            {
                Walk(c);
            }
        }
        Walk(root);
        return list;
    }

    public static int CountObjects(GameObject root)
    {
        var n = 1;
        foreach (var c in root.Children)
        {
            n += CountObjects(c);
        }
        return n;
    }
}
