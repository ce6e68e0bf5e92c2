using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Platform.Render;
using Busway.Platform.Ui;

namespace Busway.Tests.Parking;

/// <summary>Where the top view draws things on the window, as the renderer projects them (east to the right of north-up).</summary>
internal static class TopViewProjection
{
    /// <summary>The window point of <paramref name="world"/> seen by <paramref name="camera"/> on a window of <paramref name="screen"/>.</summary>
    public static Vector2 Project(Camera camera, Vector2 screen, Vector3 world)
    {
        var t = camera.Transform;
        var forward = t.Forward;
        var up = t.Up;
        var right = Vector3.Cross(up, forward);
        var d = world - t.Position;
        var depth = Vector3.Dot(d, forward);
        var perPixel = MathF.Tan(camera.FieldOfView * MathF.PI / 360f) / (screen.Y / 2f);
        return new Vector2(screen.X / 2f + Vector3.Dot(d, right) / depth / perPixel, screen.Y / 2f - Vector3.Dot(d, up) / depth / perPixel);
    }

    /// <summary>The window rectangle round a box on the ground, its corners raised to each of <paramref name="heights"/>.</summary>
    public static UiRect Bounds(Camera camera, Vector2 screen, GroundBox box, params float[] heights)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        box.Corners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var y in heights.Length == 0 ? new[] { 0f } : heights)
        {
            foreach (var c in corners)
            {
                var p = Project(camera, screen, new Vector3(c.X, y, c.Y));
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }
        return new UiRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    public static bool Inside(UiRect inner, UiRect outer, float slack = 0.5f) =>
        inner.X >= outer.X - slack && inner.Y >= outer.Y - slack && inner.X + inner.W <= outer.X + outer.W + slack && inner.Y + inner.H <= outer.Y + outer.H + slack;

    public static bool Overlap(UiRect a, UiRect b) => a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    public static string Show(UiRect r) => $"({r.X:F0},{r.Y:F0} {r.W:F0}x{r.H:F0})";

    /// <summary>Whether an element draws nothing at all (a transparent placeholder, an empty label).</summary>
    public static bool DrawsNothing(UiElement e) =>
        e is Image { Icon: "", Texture: null, Target: null } img and not Button && img.Color.A == 0 && img.Outline.A == 0 && img.Fill < 0f
        || e is Label { Text: "" };
}
