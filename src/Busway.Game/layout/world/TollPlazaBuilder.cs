using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Render;
using Busway.Platform.Ui;
using static Busway.Layout.World.WorldShapes;

namespace Busway.Layout.World;

/// <summary>The toll plaza: apron, canopy, islands and booths, a barrier arm per lane and the cash sign.</summary>
internal static class TollPlazaBuilder
{
    /// <summary>Height of the toll canopy's underside plus half its depth: above the chase camera's 7.3 m.</summary>
    private const float CanopyY = 8.8f;

    internal static (IReadOnlyList<Animator>, GameObject) Build(Scene scene, GameObject toll, WorldMaterials mats)
    {
        var b = new MeshBuilder("toll");
        var x = WorldMap.TollX;
        var lanes = 9;
        var width = lanes * WorldMap.TollLaneWidth;
        // The widened apron before and after the plaza.
        var apron = WorldMap.TollApronHalfLength;
        b.Quad(new Vector3(x - apron, 0.055f, -width / 2 - 1f), new Vector3(x - apron, 0.055f, width / 2 + 1f),
            new Vector3(x + apron, 0.055f, width / 2 + 1f), new Vector3(x + apron, 0.055f, -width / 2 - 1f), AsphaltCountry);
        // Canopy on pillars, high enough that the chase camera stays under it.
        b.Box(new Vector3(x, CanopyY, 0), new Vector3(10f, 0.8f, width + 3f), UiColor.Hex(0xe9ecef));
        b.Box(new Vector3(x, CanopyY + 0.6f, 0), new Vector3(10.4f, 0.4f, width + 3.4f), UiColor.Hex(0x1f6fb2));
        var barriers = new Animator[lanes];
        for (var lane = 1; lane <= lanes + 1; lane++)
        {
            // Islands between the lanes, with a booth on each.
            var z = WorldMap.TollLaneZ(lane) - WorldMap.TollLaneWidth / 2;
            b.Box(new Vector3(x, 0.15f, z), new Vector3(12f, 0.3f, 0.9f), UiColor.Hex(0xd8c34a));
            b.Box(new Vector3(x, CanopyY / 2f, z), new Vector3(0.5f, CanopyY, 0.5f), UiColor.Hex(0xb9bec4));
            if (lane <= lanes)
            {
                b.Box(new Vector3(x + 2f, 1.4f, z), new Vector3(2f, 2.4f, 0.8f), UiColor.Hex(0xf1f3f5));
                b.Box(new Vector3(x + 2f, 1.8f, z), new Vector3(2.04f, 0.9f, 0.84f), UiColor.Hex(0x5d7f99));
            }
        }
        // Collision-free: the islands are low and the bus is steered into its lane by the route.
        AddRenderer(scene, toll, "plaza", b, mats.Solid);
        for (var lane = 1; lane <= lanes; lane++)
        {
            var pivot = new GameObject(scene, "tool_ani" + lane, toll);
            pivot.Transform.LocalPosition = new Vector3(x + WorldMap.TollArmOffset, 1.1f, WorldMap.TollLaneZ(lane) - WorldMap.TollLaneWidth / 2 + 0.4f);
            var arm = new MeshBuilder("toll_arm");
            for (var k = 0; k < 4; k++)
            {
                arm.Box(new Vector3(0, 0, 0.45f + k * 0.9f), new Vector3(0.1f, 0.1f, 0.9f), k % 2 == 0 ? UiColor.Hex(0xd63a2a) : UiColor.Hex(0xf5f5f5));
            }
            var r = pivot.Add<MeshRenderer>();
            r.Mesh = arm.BuildSingle();
            r.Material = mats.Solid;
            var anim = pivot.Add<Animator>();
            // Rises in the first 2-s window, lowers in the second.
            anim.Length = 4f;
            anim.Loop = true;
            anim.Clip = static (t, time) =>
            {
                var up = time <= 2f ? time / 2f : 1f - (time - 2f) / 2f;
                t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathUtil.Rad(80f * Math.Clamp(up, 0f, 1f)));
            };
            barriers[lane - 1] = anim;
        }
        // The cash sign over the booth: lights up once the toll is paid.
        var cash = new GameObject(scene, "cash", toll, active: false);
        var cb = new MeshBuilder("cash_sign");
        cb.Box(new Vector3(x - 5.3f, 5.6f, 0), new Vector3(0.2f, 1.4f, 8f), UiColor.White);
        AddRenderer(scene, cash, "sign", cb, mats.SignalGo);
        return (barriers, cash);
    }
}
