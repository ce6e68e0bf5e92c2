using System.Numerics;
using Busway.Layout.Levels;
using Busway.Platform.Core;
using Busway.Platform.Render;
using Busway.Platform.Ui;
using static Busway.Layout.World.WorldShapes;

namespace Busway.Layout.World;

/// <summary>The roads outside the city: the country road and the mountain road, with their lines.</summary>
internal static class RoadBuilder
{
    private static readonly UiColor MarkingYellow = UiColor.Hex(0xe0b83a);

    internal static void Build(Scene scene, GameObject roads, WorldMaterials mats)
    {
        var roadSolid = new ChunkedMeshes("road", mats.Solid, 100f, 450f) { DrawOrder = MeshRenderer.GroundOrder };
        Road(roadSolid, WorldMap.CountryRoad, WorldMap.CountryRoadWidth, AsphaltCountry, dashed: true);
        Road(roadSolid, WorldMap.MountainRoad, WorldMap.MountainRoadWidth, AsphaltCountry, dashed: true);
        roadSolid.Finish(scene, roads);
    }

    /// <summary>A road along a polyline: asphalt, edge lines and a dashed centre line.</summary>
    internal static void Road(ChunkedMeshes sink, IReadOnlyList<GroundPoint> points, float width, UiColor asphalt, bool dashed)
    {
        for (var i = 1; i < points.Count; i++)
        {
            var a = points[i - 1].ToWorld(0.05f);
            var c = points[i].ToWorld(0.05f);
            var d = c - a;
            var len = d.Length();
            var dir = d / len;
            var side = new Vector3(dir.Z, 0, -dir.X);
            // Segments are drawn in pieces of at most 50 m so that each piece lands in its own chunk.
            var pieces = (int)MathF.Ceiling(len / 50f);
            for (var n = 0; n < pieces; n++)
            {
                var t0 = len * n / pieces - (n == 0 ? width / 2 : 0f);
                var t1 = len * (n + 1) / pieces + (n == pieces - 1 ? width / 2 : 0f);
                var p0 = a + dir * t0;
                var p1 = a + dir * t1;
                var b = sink.At((p0 + p1) / 2);
                var hw = side * (width / 2);
                b.Quad(p0 - hw, p1 - hw, p1 + hw, p0 + hw, asphalt);
                // The lines stop at the bend; only the asphalt runs on to close the joint.
                var l0 = a + dir * (len * n / pieces);
                var l1 = a + dir * (len * (n + 1) / pieces);
                var e = side * (width / 2 - 0.35f);
                var ew = side * 0.08f;
                var y = new Vector3(0, 0.02f, 0);
                b.Quad(l0 - e - ew + y, l1 - e - ew + y, l1 - e + ew + y, l0 - e + ew + y, Marking);
                b.Quad(l0 + e - ew + y, l1 + e - ew + y, l1 + e + ew + y, l0 + e + ew + y, Marking);
                if (dashed)
                {
                    Dashes(b, l0 + y, l1 + y, MarkingYellow, 0.16f);
                }
            }
        }
    }
}
