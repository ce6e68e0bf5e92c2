/*
 * Builds and caches the low-poly meshes of road traffic. A caller asks Get for a kind and a paint
 * index; on the first request for that pair Make picks Car or Motorbike, which add coloured parts
 * to a MeshBuilder, and the result stays in Cache for later requests. Cars take their proportions
 * from Length and Width, so body, wheels and lights follow those figures, while the motorbike is
 * laid out in fixed coordinates. Cache is shared static state and is touched only while Gate is
 * held.
 */
using System.Numerics;
using Busway.Platform.Render;
using Busway.Platform.Ui;

namespace Busway.Layout.Traffic;

/// <summary>The kinds of traffic vehicle; each has its own low-poly shape.</summary>
public enum VehicleKind
{
    Hatchback,
    Saloon,
    Van,
    /// <summary>
    /// Has no case of its own in the size methods or in Car, so it takes the saloon's figures and
    /// outline through their default branches and differs in its colour and roof sign. A new kind
    /// without cases would fall through to the saloon in the same way.
    /// </summary>
    Taxi,
    Pickup,
    Motorbike,
}

/// <summary>
/// Low-poly traffic vehicles along +Z standing on the ground at the origin, built once per
/// process and shared by every vehicle of the same kind and paint.
/// </summary>
public static class TrafficModels
{
    /// <summary>
    /// Get wraps the paint index by this array's length, so adding or removing an entry changes the
    /// colour that an out-of-range index lands on. The colour goes into the mesh when it is built,
    /// so a later change to an entry does not reach meshes already cached.
    /// </summary>
    public static readonly UiColor[] Paints =
    {
        UiColor.Hex(0xc0392b), UiColor.Hex(0x2e86c1), UiColor.Hex(0xecf0f1), UiColor.Hex(0x1c2833),
        UiColor.Hex(0x7f8c8d), UiColor.Hex(0x27ae60), UiColor.Hex(0xd35400), UiColor.Hex(0x8e44ad),
    };

    private static readonly UiColor Taxi = UiColor.Hex(0xf1c40f);
    private static readonly UiColor Glass = UiColor.Hex(0x2c3e50);
    private static readonly UiColor Tyre = UiColor.Hex(0x1d2126);
    private static readonly UiColor Head = UiColor.Hex(0xfff5d0);
    private static readonly UiColor Tail = UiColor.Hex(0xb03a2e);

    /// <summary>
    /// Keyed by kind and the wrapped paint index. With eight paints, the five kinds that use them
    /// and the single taxi entry make at most 41 meshes for the declared kinds; nothing here
    /// removes one.
    /// </summary>
    private static readonly Dictionary<(VehicleKind, int), Mesh> Cache = new();
    private static readonly object Gate = new();

    /// <summary>Length of the vehicle's body, metres (its collider's length).</summary>
    public static float Length(VehicleKind kind) => kind switch
    {
        VehicleKind.Hatchback => 3.8f,
        VehicleKind.Van => 4.9f,
        VehicleKind.Pickup => 4.9f,
        VehicleKind.Motorbike => 2.1f,
        _ => 4.5f,
    };

    /// <summary>Width of the vehicle's body, metres.</summary>
    public static float Width(VehicleKind kind) => kind == VehicleKind.Motorbike ? 0.8f : kind == VehicleKind.Van ? 1.95f : 1.8f;

    /// <summary>Height of the vehicle, metres.</summary>
    public static float Height(VehicleKind kind) => kind switch
    {
        VehicleKind.Van => 2.2f,
        VehicleKind.Motorbike => 1.7f,
        _ => 1.5f,
    };

    /// <summary>The shared mesh of a kind in paint <paramref name="paint"/> (an index into <see cref="Paints"/>; taxis are always yellow).</summary>
    public static Mesh Get(VehicleKind kind, int paint)
    {
        // The double remainder also brings negative indices into range, as C#'s % keeps the sign:
        // with eight paints, -1 gives -1, then 7, and 10 gives 2. Taxis collapse to index 0, so
        // they share one cache entry whatever paint is asked for.
        paint = kind == VehicleKind.Taxi ? 0 : ((paint % Paints.Length) + Paints.Length) % Paints.Length;
        // The build runs inside the lock, so two threads asking for the same new pair cannot both
        // build it; the second waits and finds the first one's mesh. If Make throws, nothing is
        // stored and the next call tries again.
        lock (Gate)
        {
            if (!Cache.TryGetValue((kind, paint), out var mesh))
            {
                mesh = Make(kind, kind == VehicleKind.Taxi ? Taxi : Paints[paint]);
                Cache[(kind, paint)] = mesh;
            }
            return mesh;
        }
    }

    private static Mesh Make(VehicleKind kind, UiColor paint)
    {
        // The name carries the kind but not the paint, so all paints of a van are called
        // "traffic_van".
        var b = new MeshBuilder("traffic_" + kind.ToString().ToLowerInvariant());
        if (kind == VehicleKind.Motorbike)
        {
            Motorbike(b, paint);
        }
        else
        {
            Car(b, kind, paint);
        }
        return Art.ProcessContent.Owner.Claim(b.BuildSingle());
    }

    /// <summary>A side profile (z along, y up) extruded across the width.</summary>
    private static void Profile(MeshBuilder b, ReadOnlySpan<Vector2> zy, float width, UiColor colour)
    {
        // Rotated so that the outline's x runs along -Z... mapped back: outline x is the car's z.
        Span<Vector2> outline = stackalloc Vector2[zy.Length];
        for (var i = 0; i < zy.Length; i++)
        {
            // Negating x cancels the quarter turn below, which carries +X to -Z: a nose at z = 1.9
            // becomes x = -1.9 and is turned back to z = 1.9. The mirroring also reverses the
            // direction in which the points run, so keep new outlines in the same
            // counter-clockwise order (z to the right, y up) as the existing ones.
            outline[i] = new Vector2(-zy[i].X, zy[i].Y);
        }
        using (b.Push(Vector3.Zero, MeshBuilder.Euler(0f, 90f, 0f)))
        {
            b.Extrude(outline, width, colour);
        }
    }

    private static void Car(MeshBuilder b, VehicleKind kind, UiColor paint)
    {
        var len = Length(kind);
        var w = Width(kind);
        // Half the length, not the height: the nose is at z = h and the tail at z = -h. Outline
        // points written from h or -h keep their distance from that end if Length changes.
        var h = len / 2f;
        switch (kind)
        {
            case VehicleKind.Van:
                Profile(b, stackalloc Vector2[] { new(-h, 0.35f), new(h, 0.35f), new(h, 1.0f), new(h - 0.9f, 1.9f), new(h - 1.1f, 2.15f), new(-h, 2.15f) }, w, paint);
                Profile(b, stackalloc Vector2[] { new(h - 0.95f, 1.15f), new(h - 0.2f, 1.15f), new(h - 0.88f, 1.85f), new(h - 1.15f, 1.85f) }, w + 0.04f, Glass);
                // Side glass behind the cab, from z = -1.6 to 0.8; the painted gap up to the cab
                // glass at h - 1.15 = 1.3 reads as a pillar.
                b.Box(new Vector3(0f, 1.55f, -0.4f), new Vector3(w + 0.04f, 0.45f, 2.4f), Glass);
                break;
            case VehicleKind.Pickup:
                Profile(b, stackalloc Vector2[] { new(-h, 0.35f), new(h, 0.35f), new(h, 0.95f), new(h - 1.0f, 1.05f), new(h - 1.6f, 1.7f), new(-0.4f, 1.7f), new(-0.4f, 1.05f), new(-h, 1.05f) }, w, paint);
                Profile(b, stackalloc Vector2[] { new(h - 1.1f, 1.12f), new(h - 1.62f, 1.62f), new(-0.3f, 1.62f), new(-0.3f, 1.12f) }, w + 0.04f, Glass);
                b.Box(new Vector3(0f, 0.9f, -h + 1.1f), new Vector3(w - 0.3f, 0.12f, 2.0f), Tyre);
                break;
            case VehicleKind.Hatchback:
                Profile(b, stackalloc Vector2[] { new(-h, 0.35f), new(h, 0.35f), new(h, 0.8f), new(h - 0.9f, 0.95f), new(h - 1.6f, 1.45f), new(-h + 0.3f, 1.45f), new(-h, 1.0f) }, w, paint);
                // The glass is 0.04 m wider than the body, so its sides do not lie in the same
                // plane as the paint and flicker. Its sloping edges stay just inside the body's
                // outline, so it shows at the sides only.
                Profile(b, stackalloc Vector2[] { new(h - 1.0f, 1.0f), new(h - 1.58f, 1.4f), new(-h + 0.4f, 1.4f), new(-h + 0.2f, 1.0f) }, w + 0.04f, Glass);
                break;
            default:
                // Saloon and taxi: bonnet, cabin, boot.
                Profile(b, stackalloc Vector2[] { new(-h, 0.35f), new(h, 0.35f), new(h, 0.8f), new(h - 1.1f, 0.95f), new(h - 1.8f, 1.45f), new(-h + 1.3f, 1.45f), new(-h + 0.6f, 0.98f), new(-h, 0.9f) }, w, paint);
                Profile(b, stackalloc Vector2[] { new(h - 1.2f, 1.0f), new(h - 1.78f, 1.4f), new(-h + 1.35f, 1.4f), new(-h + 0.75f, 1.0f) }, w + 0.04f, Glass);
                if (kind == VehicleKind.Taxi)
                {
                    // Spans y = 1.45 to 1.65, so it stands exactly on the roof line at 1.45; move
                    // both together.
                    b.Box(new Vector3(0f, 1.55f, -0.2f), new Vector3(0.6f, 0.2f, 0.25f), UiColor.Hex(0x222222));
                }
                break;
        }
        var axle = h - 0.8f;
        foreach (var z in new[] { axle, -axle })
        {
            foreach (var x in new[] { -w / 2f + 0.12f, w / 2f - 0.12f })
            {
                // The quarter turn about z lays the cylinder's axis across the car, and the
                // centre's height equals the radius, 0.34, so the wheel reaches down to the
                // ground.
                using (b.Push(new Vector3(x, 0.34f, z), MeshBuilder.Euler(0f, 0f, 90f)))
                {
                    b.Cylinder(Vector3.Zero, 0.34f, 0.26f, 6, Tyre, Tyre);
                }
            }
        }
        // Centred 0.01 m beyond the nose and 0.02 m thick, so its back touches the bodywork and
        // its face stands clear of it. The tail light does the same at the other end.
        b.Box(new Vector3(0f, 0.7f, h + 0.01f), new Vector3(w - 0.4f, 0.14f, 0.02f), Head);
        b.Box(new Vector3(0f, 0.78f, -h - 0.01f), new Vector3(w - 0.3f, 0.12f, 0.02f), Tail);
    }

    private static void Motorbike(MeshBuilder b, UiColor paint)
    {
        var jacket = UiColor.Hex(0x34495e);
        var helmet = paint;
        var skin = UiColor.Hex(0x2b2b2b);
        // The wheels' outer reach, 0.72 + 0.33 = 1.05, is half the 2.1 m that Length gives; these
        // numbers do not follow Length by themselves.
        foreach (var z in new[] { 0.72f, -0.72f })
        {
            using (b.Push(new Vector3(0f, 0.33f, z), MeshBuilder.Euler(0f, 0f, 90f)))
            {
                b.Cylinder(Vector3.Zero, 0.33f, 0.14f, 6, Tyre, Tyre);
            }
        }
        // Frame, tank, seat, fork, handlebar, headlamp.
        b.Box(new Vector3(0f, 0.55f, 0f), new Vector3(0.22f, 0.28f, 1.2f), UiColor.Hex(0x444444));
        b.Box(new Vector3(0f, 0.85f, 0.25f), new Vector3(0.36f, 0.26f, 0.55f), paint);
        b.Box(new Vector3(0f, 0.82f, -0.35f), new Vector3(0.3f, 0.1f, 0.6f), Tyre);
        // Tilted back at the top: the lower end comes out near z = 0.74, y = 0.37, close to the
        // front hub, and the upper end just under the handlebar.
        using (b.Push(new Vector3(0f, 0.7f, 0.62f), MeshBuilder.Euler(-20f, 0f, 0f)))
        {
            b.Box(Vector3.Zero, new Vector3(0.12f, 0.7f, 0.08f), UiColor.Hex(0x999999));
        }
        b.Box(new Vector3(0f, 1.08f, 0.55f), new Vector3(0.7f, 0.05f, 0.05f), Tyre);
        b.Box(new Vector3(0f, 0.95f, 0.72f), new Vector3(0.16f, 0.14f, 0.06f), Head);
        b.Box(new Vector3(0f, 0.8f, -0.68f), new Vector3(0.14f, 0.08f, 0.04f), Tail);
        // Rider: legs, body leaning forward, arms to the bar, helmet.
        b.Box(new Vector3(-0.2f, 0.72f, -0.15f), new Vector3(0.14f, 0.14f, 0.55f), skin);
        b.Box(new Vector3(0.2f, 0.72f, -0.15f), new Vector3(0.14f, 0.14f, 0.55f), skin);
        using (b.Push(new Vector3(0f, 1.18f, -0.25f), MeshBuilder.Euler(25f, 0f, 0f)))
        {
            b.Box(Vector3.Zero, new Vector3(0.42f, 0.6f, 0.26f), jacket);
        }
        using (b.Push(new Vector3(0f, 1.25f, 0.2f), MeshBuilder.Euler(60f, 0f, 0f)))
        {
            b.Box(new Vector3(-0.24f, 0f, 0f), new Vector3(0.1f, 0.5f, 0.1f), jacket);
            b.Box(new Vector3(0.24f, 0f, 0f), new Vector3(0.1f, 0.5f, 0.1f), jacket);
        }
        b.Box(new Vector3(0f, 1.6f, -0.05f), new Vector3(0.28f, 0.28f, 0.3f), helmet);
        // The visor straddles the helmet's front face at z = 0.1, leaving 0.01 m of it in view.
        b.Box(new Vector3(0f, 1.6f, 0.1f), new Vector3(0.22f, 0.1f, 0.02f), Glass);
    }
}
