using System.Numerics;
using Busway.Platform.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Busway.Raylib;

/// <summary>
/// Draws a <see cref="MapView"/>: a disc with the roads, the route ahead, the way back, the
/// markers, a north mark and the vehicle's arrow. Every line is cut at the rim in arithmetic
/// (no stencil, no render texture), so a map costs a few dozen thick lines and dots drawn
/// straight into raylib's batch, and nothing is allocated.
/// </summary>
internal static class MapRenderer
{
    private static readonly Color White = new(255, 255, 255, 255);
    private static readonly Color Ink = new(10, 16, 22, 255);

    public static void Draw(MapView map, UiRect r, float scale, FontSet fonts)
    {
        var c = r.Centre;
        var radius = MathF.Min(r.W, r.H) / 2f;
        var ring = MathF.Max(1.5f, 3f * scale);
        Segments.FillCircle(c, radius, SceneRenderer.ToColor(map.Background));
        // The drawing area: inside the rim's ring.
        var inner = radius - ring;
        var perMetre = inner / MathF.Max(1f, map.RangeMetres);

        var strokes = map.Strokes;
        for (var s = 0; s < strokes.Count; s++)
        {
            var stroke = strokes[s];
            var width = MathF.Max(1.5f, stroke.WidthMetres * perMetre);
            Polyline(map, stroke.Points, 0, stroke.Points[0], c, inner, width, SceneRenderer.ToColor(stroke.Color));
        }
        if (map.Route is { } route && map.RouteFrom >= 0 && map.RouteFrom < route.Length - 1)
        {
            var width = MathF.Max(2f, map.RouteWidthPixels * scale);
            Polyline(map, route, map.RouteFrom + 1, map.RouteFromPoint, c, inner, width, SceneRenderer.ToColor(map.RouteColor));
        }
        if (map.BackLine is { } back)
        {
            Dashed(map, back.From, back.To, c, inner, MathF.Max(2f, 3f * scale), SceneRenderer.ToColor(map.BackLineColor), 8f * scale);
        }
        var markers = map.Markers;
        for (var i = 0; i < markers.Length; i++)
        {
            if (markers[i].Visible)
            {
                Marker(map, markers[i], c, inner, scale);
            }
        }
        North(map, c, inner, scale, fonts);
        Vehicle(c, scale, SceneRenderer.ToColor(map.VehicleColor));
        DrawRing(c, radius - ring, radius, 0f, 360f, Segments.Arc(radius, 360f), SceneRenderer.ToColor(map.Rim));
    }

    /// <summary>
    /// The polyline from <paramref name="start"/> through points[<paramref name="first"/>] to its
    /// end (with <paramref name="first"/> 0, start is points[0]), cut at the disc of
    /// <paramref name="inner"/> pixels; round joints where consecutive parts meet inside it.
    /// </summary>
    private static void Polyline(MapView map, Vector2[] points, int first, Vector2 start, Vector2 c, float inner, float width, Color color)
    {
        var prev = map.ToDisc(start) * inner;
        var from = first == 0 ? 1 : first;
        var limit = inner - width / 2f;
        for (var i = from; i < points.Length; i++)
        {
            var next = map.ToDisc(points[i]) * inner;
            if (MapView.ClipToDisc(prev, next, limit, out var a, out var b))
            {
                DrawLineEx(c + a, c + b, width, color);
                if (i < points.Length - 1 && next.LengthSquared() <= limit * limit)
                {
                    Segments.FillCircle(c + b, width / 2f, color);
                }
            }
            prev = next;
        }
    }

    private static void Dashed(MapView map, Vector2 fromGround, Vector2 toGround, Vector2 c, float inner, float width, Color color, float dash)
    {
        if (!MapView.ClipToDisc(map.ToDisc(fromGround) * inner, map.ToDisc(toGround) * inner, inner - width, out var a, out var b))
        {
            return;
        }
        var length = Vector2.Distance(a, b);
        if (length < 1f)
        {
            return;
        }
        var dir = (b - a) / length;
        for (var s = 0f; s < length; s += dash * 2f)
        {
            var e = MathF.Min(length, s + dash);
            DrawLineEx(c + a + dir * s, c + a + dir * e, width, color);
        }
        // An arrow head where the line meets the route.
        if ((map.ToDisc(toGround) * inner).LengthSquared() <= (inner - width) * (inner - width))
        {
            Segments.FillCircle(c + b, width * 1.4f, color);
        }
    }

    private static void Marker(MapView map, MapMarker m, Vector2 c, float inner, float scale)
    {
        var size = 7f * scale;
        var p = map.ToDisc(m.Ground) * inner;
        var edge = inner - size - 2f * scale;
        if (p.LengthSquared() > edge * edge)
        {
            // Beyond the rim: smaller, pinned to it in its direction.
            size *= 0.7f;
            edge = inner - size - 2f * scale;
            p = Vector2.Normalize(p) * edge;
        }
        var at = c + p;
        var color = SceneRenderer.ToColor(m.Color);
        switch (m.Shape)
        {
            case MapMarkerShape.Flag:
                {
                    var half = size;
                    DrawRectangleRec(new Rectangle(at.X - half - 1.5f * scale, at.Y - half - 1.5f * scale, 2f * half + 3f * scale, 2f * half + 3f * scale), White);
                    DrawRectangleRec(new Rectangle(at.X - half, at.Y - half, 2f * half, 2f * half), Ink);
                    DrawRectangleRec(new Rectangle(at.X - half, at.Y - half, half, half), color);
                    DrawRectangleRec(new Rectangle(at.X, at.Y, half, half), color);
                    break;
                }
            default:
                Segments.FillCircle(at, size + 2f * scale, White);
                Segments.FillCircle(at, size, color);
                break;
        }
    }

    private static void North(MapView map, Vector2 c, float inner, float scale, FontSet fonts)
    {
        var dir = map.ToDisc(map.Centre + new Vector2(0f, 1f));
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }
        var size = 14f * scale;
        var at = c + Vector2.Normalize(dir) * (inner - size * 0.75f);
        Segments.FillCircle(at, size * 0.7f, Ink);
        ReadOnlySpan<char> n = "N";
        var m = fonts.Measure(n, size, bold: true);
        fonts.Draw(n, at - m / 2f, size, true, White);
    }

    /// <summary>The vehicle: an arrow pointing up, with a dark edge so that it stands out on any road.</summary>
    private static void Vehicle(Vector2 c, float scale, Color color)
    {
        var s = 11f * scale;
        var e = 2f * scale;
        Triangle(c + new Vector2(0f, -s - e * 1.6f), c + new Vector2(-s * 0.75f - e, s * 0.8f + e), c + new Vector2(s * 0.75f + e, s * 0.8f + e), Ink);
        Triangle(c + new Vector2(0f, -s), c + new Vector2(-s * 0.75f, s * 0.8f), c + new Vector2(s * 0.75f, s * 0.8f), color);
        Triangle(c + new Vector2(0f, s * 0.35f), c + new Vector2(-s * 0.75f, s * 0.8f), c + new Vector2(s * 0.75f, s * 0.8f), Ink);
    }

    /// <summary>Raylib fills only counter-clockwise triangles as seen on the screen (y down).</summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0f)
        {
            (b, c) = (c, b);
        }
        DrawTriangle(a, b, c, color);
    }
}
