using System.Numerics;

namespace Busway.Drive.Parking;

/// <summary>
/// One point of a parking plan, in world coordinates on the ground. In a forward stretch it is
/// where the bus's front axle should pass, in a reverse stretch where its rear axle should pass
/// (the axle the driver watches); <paramref name="SpeedKmh"/> is the speed to hold there.
/// </summary>
public readonly record struct PlanPoint(Vector3 Point, bool Reverse, float SpeedKmh);

/// <summary>
/// The way from a level's start marker into its bay: points in driving order, in stretches of one
/// direction each (forward or reverse). Each stretch ends with a stop; the last ends in the bay.
/// </summary>
public sealed class ParkingPlan
{
    public ParkingPlan(IReadOnlyList<PlanPoint> points)
    {
        if (points.Count < 2)
        {
            throw new ArgumentException($"A parking plan needs at least 2 points, got {points.Count}.", nameof(points));
        }
        Points = points;
        var legs = new List<(int, int)>();
        var start = 0;
        for (var i = 1; i <= points.Count; i++)
        {
            if (i == points.Count || points[i].Reverse != points[start].Reverse)
            {
                legs.Add((start, i - start));
                start = i;
            }
        }
        Legs = legs;
    }

    public IReadOnlyList<PlanPoint> Points { get; }

    /// <summary>The stretches of one direction: first point index and number of points.</summary>
    public IReadOnlyList<(int Start, int Count)> Legs { get; }

    /// <summary>Number of changes between forward and reverse.</summary>
    public int Shifts => Legs.Count - 1;
}
