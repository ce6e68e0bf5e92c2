using System.Numerics;
using Busway.Layout.Levels;
using Busway.Platform.Render;
using Busway.Platform.Ui;
using Busway.Platform.Vehicle;

namespace Busway.Drive.Guidance;

/// <summary>
/// The shape of the route line on the road: a ribbon along the coach's front-axle path of a leg
/// (<see cref="CoachPath"/>: the lane the bus should keep to, through each turn along the arc a 12 m
/// coach drives), from under the bus's front to <see cref="Length"/> metres ahead, fading in over its
/// first <see cref="FadeInMetres"/> and out over its far <see cref="FadeMetres"/>. It ends where the
/// bus's front comes to rest in the next stop that still waits for it, at the terminal and at a
/// tunnel's volume (where the bus leaves the leg), fading out over its last
/// <see cref="EndFadeMetres"/> there. A strip with soft edges, white with the fade in its vertices'
/// alpha (the material tints it), with a cross-section wherever the path has turned a little (the
/// places are fixed along each leg, so a curve keeps its shape as the bus drives on): at most
/// <see cref="MaxSections"/> sections of four vertices. Made once per level; writing a ribbon
/// allocates nothing.
/// </summary>
public sealed class RouteLineShape
{
    /// <summary>How far ahead of the bus's front axle the ribbon reaches, metres.</summary>
    public const float Length = 75f;

    /// <summary>Over how many metres before its far end the ribbon fades out: it is at full strength for the first 45 m.</summary>
    public const float FadeMetres = 30f;

    /// <summary>Over how many metres from under the bus the ribbon fades in.</summary>
    public const float FadeInMetres = 3f;

    /// <summary>Over how many metres before a stop, the terminal or a tunnel the ribbon fades out.</summary>
    public const float EndFadeMetres = 2f;

    /// <summary>The ribbon's width, metres, and the soft edge on either side within it.</summary>
    public const float Width = 2f;

    public const float SoftEdge = 0.5f;

    /// <summary>Height over the ground: above the asphalt (0.05 m) and its paint (0.07 m), under the stop frames (0.1 m) and the arrows.</summary>
    public const float Height = 0.09f;

    public const int MaxSections = 128;

    /// <summary>A cross-section where the path has turned this far since the last, degrees, or after this many metres.</summary>
    public const float SectionDegrees = 3f;

    public const float SectionMetres = 10f;

    private readonly LegShape[] _legs;

    private sealed record LegShape(CoachPath Path, float[] Sections, RouteEvent[] Stops, float[] StopRests, float End);

    private RouteLineShape(LegShape[] legs) => _legs = legs;

    /// <summary>The route line of every leg of <paramref name="level"/>.</summary>
    public static RouteLineShape Of(LevelFile level)
    {
        var legs = new LegShape[level.Legs.Count];
        for (var l = 0; l < legs.Length; l++)
        {
            var leg = level.Legs[l];
            var path = CoachPath.Of(leg);
            var end = path.Length;
            var stops = new List<RouteEvent>();
            var rests = new List<float>();
            foreach (var e in leg.Events)
            {
                var near = e.At - e.Length / 2f;
                if (e.Tag == Tags.StartParking)
                {
                    stops.Add(e);
                    rests.Add(FrontRestTravel(path, near));
                }
                else if (e.Tag == Tags.Arrive || e.Tag.StartsWith("cube", StringComparison.Ordinal))
                {
                    end = MathF.Min(end, FrontRestTravel(path, near));
                }
            }
            legs[l] = new LegShape(path, Sections(path), stops.ToArray(), rests.ToArray(), end);
        }
        return new RouteLineShape(legs);
    }

    /// <summary>How far the front axle has travelled, on the path, when the bus's front reaches <paramref name="frontAlong"/> on the line, plus its overhang: where the bus's front comes to rest.</summary>
    public static float FrontRestTravel(CoachPath path, float frontAlong) =>
        path.TravelAt(path.SampleAtCentre(frontAlong - BusDimensions.Length / 2f)) + BusDimensions.FrontOverhang;

    /// <summary>The coach's path of leg <paramref name="leg"/>, which the ribbon lies along.</summary>
    public CoachPath PathOf(int leg) => _legs[leg].Path;

    /// <summary>Where the bus leaves leg <paramref name="leg"/> (the terminal, a tunnel, else the leg's end), as the path's travel: the ribbon ends there.</summary>
    public float EndOf(int leg) => _legs[leg].End;

    /// <summary>A mesh with room for the longest ribbon, its triangles laid out once: rewritten by <see cref="Write"/>.</summary>
    public static Mesh NewMesh(string name)
    {
        var vertices = MaxSections * 4;
        var indices = new ushort[(MaxSections - 1) * 18];
        var k = 0;
        for (var s = 0; s + 1 < MaxSections; s++)
        {
            for (var c = 0; c < 3; c++)
            {
                // Facing up: (left, ahead-left, right) and (right, ahead-left, ahead-right).
                var l0 = (ushort)(s * 4 + c);
                var r0 = (ushort)(l0 + 1);
                var l1 = (ushort)(l0 + 4);
                var r1 = (ushort)(l1 + 1);
                indices[k++] = l0;
                indices[k++] = l1;
                indices[k++] = r0;
                indices[k++] = r0;
                indices[k++] = l1;
                indices[k++] = r1;
            }
        }
        var normals = new Vector3[vertices];
        Array.Fill(normals, Vector3.UnitY);
        var mesh = new Mesh(name, new Vector3[vertices], normals, new UiColor[vertices], null, indices) { Dynamic = true };
        mesh.Rewritten(0, 0);
        return mesh;
    }

    /// <summary>
    /// Writes into <paramref name="mesh"/> (made by <see cref="NewMesh"/>) the ribbon for a bus
    /// whose middle is <paramref name="along"/> metres along leg <paramref name="leg"/>'s line;
    /// <paramref name="waiting"/> says whether a stop still waits for the bus. Returns the path's
    /// travel where the ribbon ends (its start when none is left to draw).
    /// </summary>
    public float Write(Mesh mesh, int leg, float along, Func<RouteEvent, bool> waiting)
    {
        var shape = _legs[Math.Clamp(leg, 0, _legs.Length - 1)];
        var path = shape.Path;
        var from = path.TravelAt(path.SampleAtCentre(along));
        var far = from + Length;
        var to = MathF.Min(far, shape.End);
        for (var j = 0; j < shape.Stops.Length; j++)
        {
            var rest = shape.StopRests[j];
            if (rest > from && rest < to && waiting(shape.Stops[j]))
            {
                to = rest;
            }
        }
        if (to - from < 0.1f)
        {
            mesh.Rewritten(0, 0);
            return from;
        }
        var cut = to < far;
        // The fade's corners, in order.
        Span<float> corners = stackalloc float[3];
        corners[0] = from + FadeInMetres;
        corners[1] = far - FadeMetres;
        corners[2] = cut ? to - EndFadeMetres : far;
        if (corners[2] < corners[1])
        {
            (corners[1], corners[2]) = (corners[2], corners[1]);
        }
        if (corners[1] < corners[0])
        {
            (corners[0], corners[1]) = (corners[1], corners[0]);
        }
        var sections = shape.Sections;
        var b = LowerBound(sections, from);
        var c = 0;
        var n = 0;
        var last = from;
        Put(mesh, n++, path, from, Alpha(from, from, far, to, cut));
        // Room for the end: the last section is always the ribbon's end.
        while (n < MaxSections - 1)
        {
            var nextBend = b < sections.Length ? sections[b] : float.MaxValue;
            var nextCorner = c < corners.Length ? corners[c] : float.MaxValue;
            var t = MathF.Min(nextBend, nextCorner);
            if (t >= to - 0.05f)
            {
                break;
            }
            if (nextBend <= nextCorner)
            {
                b++;
            }
            else
            {
                c++;
            }
            if (t > last + 0.05f)
            {
                Put(mesh, n++, path, t, Alpha(t, from, far, to, cut));
                last = t;
            }
        }
        Put(mesh, n++, path, to, Alpha(to, from, far, to, cut));
        mesh.Rewritten(n * 4, (n - 1) * 6);
        return to;
    }

    private static float Alpha(float t, float from, float far, float to, bool cut)
    {
        var a = MathF.Min((t - from) / FadeInMetres, (far - t) / FadeMetres);
        if (cut)
        {
            a = MathF.Min(a, (to - t) / EndFadeMetres);
        }
        return Math.Clamp(a, 0f, 1f);
    }

    private static readonly float[] Across = { -Width / 2f, -Width / 2f + SoftEdge, Width / 2f - SoftEdge, Width / 2f };

    /// <summary>Section <paramref name="s"/> of the ribbon <paramref name="travel"/> metres along the path: the soft edge, the core, the core, the soft edge.</summary>
    private static void Put(Mesh mesh, int s, CoachPath path, float travel, float alpha)
    {
        var at = path.PointAtTravel(travel);
        var d = path.DirectionAtTravel(travel);
        // To the right of the way: +X of a heading along +Z.
        var right = new Vector2(d.Y, -d.X);
        var core = UiColor.White.WithAlpha((byte)MathF.Round(alpha * 255f));
        for (var k = 0; k < 4; k++)
        {
            var p = at + right * Across[k];
            mesh.Positions[s * 4 + k] = new Vector3(p.X, Height, p.Y);
            mesh.Colors[s * 4 + k] = k is 0 or 3 ? UiColor.Transparent : core;
        }
    }

    /// <summary>Where along the path the ribbon has a cross-section: wherever it has turned <see cref="SectionDegrees"/> since the last, or gone on <see cref="SectionMetres"/>.</summary>
    private static float[] Sections(CoachPath path)
    {
        var list = new List<float>();
        var lastTravel = 0f;
        var lastHeading = RouteLine.HeadingOf(path.DirectionAtTravel(0f));
        for (var i = 1; i < path.Count; i++)
        {
            var t = path.TravelAt(i);
            var heading = RouteLine.HeadingOf(path.DirectionAtTravel(t));
            if (RouteLine.HeadingError(heading, lastHeading) >= SectionDegrees || t - lastTravel >= SectionMetres)
            {
                list.Add(t);
                lastTravel = t;
                lastHeading = heading;
            }
        }
        return list.ToArray();
    }

    /// <summary>The first index of <paramref name="sorted"/> whose value is above <paramref name="value"/>.</summary>
    private static int LowerBound(float[] sorted, float value)
    {
        var lo = 0;
        var hi = sorted.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (sorted[mid] <= value)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        return lo;
    }
}
