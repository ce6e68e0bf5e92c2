using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Busway.Raylib;

/// <summary>
/// How finely round shapes are cut: by their size on screen, so that no chord strays more than
/// a quarter of a pixel from the true curve. A small dot then costs a few triangles instead of
/// raylib's fixed 36, which matters where every tiny triangle is set up by a software rasteriser.
/// </summary>
internal static class Segments
{
    /// <summary>Fewest and most segments of a full circle.</summary>
    public const int Fewest = 6;

    public const int Most = 48;

    /// <summary>How far, in pixels, a chord may stray from the curve.</summary>
    private const float Tolerance = 0.25f;

    /// <summary>Segments of a full circle of <paramref name="radius"/> pixels.</summary>
    public static int Circle(float radius)
    {
        if (radius <= Tolerance * 2f)
        {
            return Fewest;
        }
        var step = 2f * MathF.Acos(1f - Tolerance / radius);
        return Math.Clamp((int)MathF.Ceiling(2f * MathF.PI / step), Fewest, Most);
    }

    /// <summary>Segments of an arc of <paramref name="degrees"/> on a circle of <paramref name="radius"/> pixels; at least 4, which raylib takes as given.</summary>
    public static int Arc(float radius, float degrees) =>
        Math.Max(4, (int)MathF.Ceiling(Circle(radius) * Math.Min(360f, MathF.Abs(degrees)) / 360f));

    /// <summary>Segments of each corner of a rounded rectangle whose corners have <paramref name="radius"/> pixels; at least 4, which raylib takes as given.</summary>
    public static int Corner(float radius) => Arc(radius, 90f);

    /// <summary>A filled circle cut by its size.</summary>
    public static void FillCircle(Vector2 centre, float radius, Color color) =>
        DrawCircleSector(centre, radius, 0f, 360f, Arc(radius, 360f), color);
}
