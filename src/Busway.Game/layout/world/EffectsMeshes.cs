using System.Numerics;
using Busway.Platform.Render;
using Busway.Platform.Ui;

namespace Busway.Layout.World;

/// <summary>
/// The small meshes of the world effects, built once per process and shared by every scene load
/// (meshes never change once built, so sharing them is safe; the backend uploads each once).
/// </summary>
internal static class EffectsMeshes
{
    /// <summary>Firework and confetti colours, bright enough to read as glowing.</summary>
    public static readonly UiColor[] Festive =
    {
        UiColor.Hex(0xff3b30), UiColor.Hex(0xffcc33), UiColor.Hex(0x4cd964),
        UiColor.Hex(0x3fa9ff), UiColor.Hex(0xff4fd8), UiColor.Hex(0xf4f4ff),
    };

    public static readonly UiColor[] Coats =
    {
        UiColor.Hex(0xc0392b), UiColor.Hex(0x2980b9), UiColor.Hex(0x27ae60), UiColor.Hex(0x8e44ad),
        UiColor.Hex(0xd35400), UiColor.Hex(0x16a085), UiColor.Hex(0x7f8c8d), UiColor.Hex(0xe8c547),
    };

    public static readonly UiColor Amber = UiColor.Hex(0xffa81f);

    private static readonly Lazy<Mesh[]> SparkMeshes = new(() => Build("fx_spark", Festive, Spark));
    private static readonly Lazy<Mesh> RocketMesh = new(() => One("fx_rocket", RocketShape));
    private static readonly Lazy<Mesh[]> ConfettiMeshes = new(() => Build("fx_confetti", Festive, ConfettiPiece));
    private static readonly Lazy<Mesh> SparkleMesh = new(() => One("fx_sparkle", b => Spindle(b, Vector3.Zero, 0.1f, 0.32f, UiColor.Hex(0xffe27a))));
    private static readonly Lazy<Mesh[]> BodyMeshes = new(() => Build("fx_body", Coats, Body));
    private static readonly Lazy<Mesh[]> ArmMeshes = new(() => Build("fx_arm", Coats, Arm));
    private static readonly Lazy<Mesh[]> LegMeshes = new(() => Build("fx_leg", new[] { UiColor.Hex(0x2c3e50), UiColor.Hex(0x3b3b3b), UiColor.Hex(0x5a4632) }, Leg));

    /// <summary>A spark streak along +Z with a fading trail behind it, one per festive colour.</summary>
    public static Mesh[] Sparks => SparkMeshes.Value;

    /// <summary>A rising rocket along +Y with its trail below.</summary>
    public static Mesh Rocket => RocketMesh.Value;

    /// <summary>A double-sided paper square in the XY plane, one per festive colour.</summary>
    public static Mesh[] Confetti => ConfettiMeshes.Value;

    public static Mesh Sparkle => SparkleMesh.Value;

    /// <summary>A passenger's torso and head (origin on the ground between the feet), one per coat.</summary>
    public static Mesh[] Bodies => BodyMeshes.Value;

    /// <summary>An arm hanging from its shoulder pivot (origin), one per coat.</summary>
    public static Mesh[] Arms => ArmMeshes.Value;

    /// <summary>A leg hanging from its hip pivot (origin), a few trouser colours.</summary>
    public static Mesh[] Legs => LegMeshes.Value;

    private static Mesh[] Build(string name, UiColor[] colours, Action<MeshBuilder, UiColor> part)
    {
        var meshes = new Mesh[colours.Length];
        for (var i = 0; i < colours.Length; i++)
        {
            var b = new MeshBuilder(name + i);
            part(b, colours[i]);
            meshes[i] = Art.ProcessContent.Owner.Claim(b.BuildSingle());
        }
        return meshes;
    }

    private static Mesh One(string name, Action<MeshBuilder> part)
    {
        var b = new MeshBuilder(name);
        part(b);
        return Art.ProcessContent.Owner.Claim(b.BuildSingle());
    }

    /// <summary>Two four-sided cones base to base along the local Y axis: a glowing bead.</summary>
    public static void Spindle(MeshBuilder b, Vector3 centre, float radius, float length, UiColor c)
    {
        var h = length / 2;
        b.Frustum(centre + new Vector3(0, h / 2, 0), radius, 0f, h, 4, c, null);
        b.Frustum(centre - new Vector3(0, h / 2, 0), 0f, radius, h, 4, c, null);
    }

    private static void Spark(MeshBuilder b, UiColor c)
    {
        // Built along Y, turned so that the heads point along +Z (the flight direction): a main
        // streak with its trail and two smaller companions, so that ten of them fill a burst.
        using (b.Push(Vector3.Zero, MeshBuilder.Euler(90f, 0f, 0f)))
        {
            Streak(b, Vector3.Zero, 1f, c);
            Streak(b, new Vector3(0.9f, -0.9f, 0.3f), 0.7f, c);
            Streak(b, new Vector3(-0.7f, -1.4f, -0.6f), 0.6f, c);
        }
    }

    private static void Streak(MeshBuilder b, Vector3 head, float size, UiColor c)
    {
        Spindle(b, head, 0.26f * size, 1.5f * size, Hot(c));
        Spindle(b, head + new Vector3(0, -1.15f * size, 0), 0.17f * size, 0.95f * size, c);
        Spindle(b, head + new Vector3(0, -1.95f * size, 0), 0.1f * size, 0.7f * size, c.Scale(0.8f));
    }

    private static void RocketShape(MeshBuilder b)
    {
        Spindle(b, Vector3.Zero, 0.14f, 0.8f, UiColor.Hex(0xfff6d8));
        Spindle(b, new Vector3(0, -0.7f, 0), 0.1f, 0.6f, UiColor.Hex(0xffb347));
        Spindle(b, new Vector3(0, -1.3f, 0), 0.07f, 0.6f, UiColor.Hex(0xff7a2a));
        Spindle(b, new Vector3(0, -1.9f, 0), 0.05f, 0.5f, UiColor.Hex(0xb0502a));
    }

    private static void ConfettiPiece(MeshBuilder b, UiColor c)
    {
        const float w = 0.18f, h = 0.12f;
        // Both faces, so that a spinning piece never vanishes edge-on behind culling.
        b.Quad(new Vector3(-w, -h, 0), new Vector3(-w, h, 0), new Vector3(w, h, 0), new Vector3(w, -h, 0), c);
        b.Quad(new Vector3(w, -h, 0), new Vector3(w, h, 0), new Vector3(-w, h, 0), new Vector3(-w, -h, 0), c.Scale(0.82f));
    }

    /// <summary>The colour nearer white: the hot head of a spark.</summary>
    private static UiColor Hot(UiColor c) => new((byte)((c.R + 255) / 2), (byte)((c.G + 255) / 2), (byte)((c.B + 255) / 2));

    // ---- passengers: hip at 0.86 m, shoulders at 1.42 m -------------------------------------

    public const float HipHeight = 0.86f;
    public const float HipSpread = 0.1f;
    public const float ShoulderHeight = 1.42f;
    public const float ShoulderSpread = 0.285f;

    private static void Body(MeshBuilder b, UiColor coat)
    {
        var skin = UiColor.Hex(0xe0ac69);
        var hair = UiColor.Hex(0x3a2a1e);
        b.ChamferBox(new Vector3(0, 1.15f, 0), new Vector3(0.46f, 0.62f, 0.27f), 0.05f, coat);
        // The coat's skirt over the hips.
        b.Box(new Vector3(0, 0.86f, 0), new Vector3(0.42f, 0.16f, 0.25f), coat.Scale(0.85f));
        b.Box(new Vector3(0, 1.5f, 0), new Vector3(0.1f, 0.08f, 0.1f), skin);
        b.ChamferBox(new Vector3(0, 1.64f, 0), new Vector3(0.22f, 0.25f, 0.23f), 0.04f, skin);
        b.Box(new Vector3(0, 1.775f, -0.01f), new Vector3(0.24f, 0.06f, 0.25f), hair);
        b.Box(new Vector3(0, 1.68f, -0.11f), new Vector3(0.24f, 0.16f, 0.04f), hair);
    }

    private static void Arm(MeshBuilder b, UiColor coat)
    {
        b.Box(new Vector3(0, -0.27f, 0), new Vector3(0.11f, 0.54f, 0.13f), coat.Scale(0.92f));
        b.Box(new Vector3(0, -0.6f, 0), new Vector3(0.09f, 0.12f, 0.1f), UiColor.Hex(0xe0ac69));
    }

    private static void Leg(MeshBuilder b, UiColor trousers)
    {
        b.Box(new Vector3(0, -0.4f, 0), new Vector3(0.15f, 0.8f, 0.17f), trousers);
        b.Box(new Vector3(0, -0.82f, 0.04f), new Vector3(0.15f, 0.08f, 0.26f), UiColor.Hex(0x1b1b1b));
    }
}
