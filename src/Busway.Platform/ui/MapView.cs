using System.Numerics;

namespace Busway.Platform.Ui;

/// <summary>A polyline drawn on a <see cref="MapView"/>: ground points (x east, z north) in metres, a width in metres and a colour.</summary>
public sealed class MapStroke(Vector2[] points, float widthMetres, UiColor color)
{
    public Vector2[] Points { get; } = points;

    public float WidthMetres { get; } = widthMetres;

    public UiColor Color { get; } = color;
}

/// <summary>How a marker on a <see cref="MapView"/> looks.</summary>
public enum MapMarkerShape
{
    /// <summary>A filled dot with a white ring (a bus stop).</summary>
    Dot,

    /// <summary>A chequered square with a white ring (the terminal).</summary>
    Flag,
}

/// <summary>One marker of a <see cref="MapView"/>; a marker beyond the map's edge is drawn pinned to the rim, in its direction.</summary>
public struct MapMarker
{
    public bool Visible;
    public Vector2 Ground;
    public UiColor Color;
    public MapMarkerShape Shape;
}

/// <summary>
/// A round, heading-up map of the ground around a point: the view turns with
/// <see cref="Heading"/> so that straight ahead is up, and the rim lies <see cref="RangeMetres"/>
/// from <see cref="Centre"/>. It draws, bottom to top: the background disc, the static
/// <see cref="Strokes"/> (roads, laid out once), the route from <see cref="RouteFromPoint"/> on
/// along <see cref="Route"/> (only the part ahead), a dashed <see cref="BackLine"/> when it is
/// set, the <see cref="Markers"/>, a north mark on the rim and the vehicle's arrow in the middle.
/// Everything outside the disc is cut off. The game sets the fields each frame; the backend
/// only reads them, and nothing is allocated to draw it.
/// </summary>
public sealed class MapView : UiElement
{
    public const int MaxMarkers = 4;

    public MapView() => RaycastTarget = false;

    /// <summary>The ground point in the middle of the map (x, z), metres.</summary>
    public Vector2 Centre { get; set; }

    /// <summary>The heading that points up on the map, degrees (0 north, 90 east).</summary>
    public float Heading { get; set; }

    /// <summary>Metres from the centre to the rim.</summary>
    public float RangeMetres { get; set; } = 150f;

    public UiColor Background { get; set; } = UiColor.Hex(0x0e1a24, 230);

    public UiColor Rim { get; set; } = UiColor.Hex(0xb0bec5);

    /// <summary>The roads, drawn as they are; laid out once.</summary>
    public IReadOnlyList<MapStroke> Strokes { get; set; } = Array.Empty<MapStroke>();

    /// <summary>The driving line the route follows, or null for none.</summary>
    public Vector2[]? Route { get; set; }

    /// <summary>The route is drawn from <see cref="RouteFromPoint"/>, which lies on the segment that ends at point <see cref="RouteFrom"/> + 1.</summary>
    public int RouteFrom { get; set; }

    public Vector2 RouteFromPoint { get; set; }

    public float RouteWidthPixels { get; set; } = 5f;

    public UiColor RouteColor { get; set; } = UiColor.Hex(0x4fc3f7);

    /// <summary>A dashed line from the vehicle to where it can rejoin the route, or null.</summary>
    public (Vector2 From, Vector2 To)? BackLine { get; set; }

    public UiColor BackLineColor { get; set; } = UiColor.Hex(0xffd54f);

    /// <summary>Up to <see cref="MaxMarkers"/> markers; unused ones are left invisible.</summary>
    public MapMarker[] Markers { get; } = new MapMarker[MaxMarkers];

    public UiColor VehicleColor { get; set; } = UiColor.White;

    /// <summary>
    /// A ground point on the map as a point of the unit disc: x to the right, y down on the
    /// screen, 1 at the rim; beyond the rim the length is above 1.
    /// </summary>
    public Vector2 ToDisc(Vector2 ground)
    {
        var d = ground - Centre;
        var h = Heading * MathF.PI / 180f;
        var forward = new Vector2(MathF.Sin(h), MathF.Cos(h));
        var right = new Vector2(forward.Y, -forward.X);
        return new Vector2(Vector2.Dot(d, right), -Vector2.Dot(d, forward)) / RangeMetres;
    }

    /// <summary>
    /// The part of the segment from <paramref name="a"/> to <paramref name="b"/> that lies within
    /// <paramref name="radius"/> of the origin, or false when none of it does. Used to cut what
    /// the map draws at its rim.
    /// </summary>
    public static bool ClipToDisc(Vector2 a, Vector2 b, float radius, out Vector2 from, out Vector2 to)
    {
        from = a;
        to = b;
        var d = b - a;
        var qa = Vector2.Dot(d, d);
        var r2 = radius * radius;
        if (qa < 1e-12f)
        {
            return a.LengthSquared() <= r2;
        }
        var qb = 2f * Vector2.Dot(a, d);
        var qc = a.LengthSquared() - r2;
        var disc = qb * qb - 4f * qa * qc;
        if (disc <= 0f)
        {
            return false;
        }
        var root = MathF.Sqrt(disc);
        var t0 = MathF.Max(0f, (-qb - root) / (2f * qa));
        var t1 = MathF.Min(1f, (-qb + root) / (2f * qa));
        if (t0 >= t1)
        {
            return false;
        }
        from = a + d * t0;
        to = a + d * t1;
        return true;
    }

    /// <summary>How much of the route ahead the map shows: the length of its drawn part inside the rim, in metres.</summary>
    public float VisibleRouteMetres()
    {
        if (Route is not { } route || RouteFrom < 0 || RouteFrom >= route.Length - 1)
        {
            return 0f;
        }
        var total = 0f;
        var prev = ToDisc(RouteFromPoint);
        for (var i = RouteFrom + 1; i < route.Length; i++)
        {
            var next = ToDisc(route[i]);
            if (ClipToDisc(prev, next, 1f, out var a, out var b))
            {
                total += Vector2.Distance(a, b) * RangeMetres;
            }
            prev = next;
        }
        return total;
    }
}
