using System.Numerics;
using System.Text.Json;
using Busway.Layout.Levels;
using Busway.Platform.Vehicle;

namespace Busway.LongTests;

/// <summary>
/// What a built-in drive's trace must show of the route line: through every turn of the route the
/// bus's front axle (from the <c>bus</c> line written each second) keeps to the coach's path that the
/// line on the road lies along.
/// </summary>
internal static class CoachArcTrace
{
    /// <summary>How far the front axle may be from the path in a turn, metres: the driver yields to oncoming traffic and queues behind it there, which the path leaves out.</summary>
    public const float Reach = 1.25f;

    /// <summary>Checks the trace of route <paramref name="level"/> driven to its end; what went wrong, or null.</summary>
    public static string? Check(string tracePath, int level)
    {
        var file = LevelCatalog.Load(LevelCatalog.DefaultFolder).For(level);
        var seen = 0;
        foreach (var line in File.ReadLines(tracePath))
        {
            if (!line.Contains("\"ev\":\"bus\"", StringComparison.Ordinal))
            {
                continue;
            }
            var b = JsonDocument.Parse(line).RootElement;
            if (b.GetProperty("why").GetString() != "second")
            {
                continue;
            }
            var leg = b.GetProperty("leg").GetInt32() - 1;
            var along = (float)b.GetProperty("along").GetDouble();
            var path = CoachPath.Of(file.Legs[leg]);
            if (!path.Turns.Any(t => along >= t.SteerFrom && along <= t.SteerTo))
            {
                continue;
            }
            seen++;
            var heading = (float)b.GetProperty("heading").GetDouble() * MathF.PI / 180f;
            var centre = new Vector2((float)b.GetProperty("x").GetDouble(), (float)b.GetProperty("z").GetDouble());
            var axle = centre + new Vector2(MathF.Sin(heading), MathF.Cos(heading)) * BusDimensions.FrontAxleZ;
            var off = FromPath(path, along, axle);
            if (off > Reach)
            {
                return $"at t = {b.GetProperty("t").GetDouble():F0} s, {along:F0} m along leg {leg + 1}, the front axle was {off:F2} m from the coach's path through the turn";
            }
        }
        return seen == 0 ? "the trace has the bus in none of the route's turns" : null;
    }

    private static float FromPath(CoachPath path, float along, Vector2 p)
    {
        var best = float.MaxValue;
        for (var i = Math.Max(1, path.SampleAtCentre(along - 15f)); i <= path.SampleAtCentre(along + 15f); i++)
        {
            var a = path.FrontAt(i - 1);
            var ab = path.FrontAt(i) - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }
}
