using System.Numerics;
using Busway.Layout.Levels;

namespace Busway.Layout.World;

/// <summary>
/// The fixed plan of the driving world, in metres (x east, z north): a city grid around the
/// origin, a country road to the east with the toll plaza and the level crossing, a mountain road
/// to the north, and the railway. Level files route the bus along these roads.
/// </summary>
public static class WorldMap
{
    /// <summary>Street lines of the city grid run at these x (north-south) and z (east-west).</summary>
    public static readonly float[] Streets = { -300f, -200f, -100f, 0f, 100f, 200f, 300f };

    public const float CityEdge = 300f;
    public const float StreetWidth = 12f;
    public const float PavementWidth = 3f;

    /// <summary>
    /// The kerb rounds each block's corner with this radius, metres: a coach turning right from
    /// its lane (3 m from the street's middle) on the routes' 14 m curve keeps its wheels off it.
    /// </summary>
    public const float KerbCornerRadius = 8f;

    /// <summary>The country road: east from the city along z = 0, then bending north-east.</summary>
    public static readonly GroundPoint[] CountryRoad = { new(300, 0), new(1050, 0), new(1200, 90), new(1500, 90) };

    public const float CountryRoadWidth = 10f;

    /// <summary>The mountain road: north from the city, winding up the valley.</summary>
    public static readonly GroundPoint[] MountainRoad = { new(0, 300), new(0, 520), new(140, 700), new(140, 860), new(-60, 1060), new(-60, 1500) };

    public const float MountainRoadWidth = 9f;

    /// <summary>
    /// The toll plaza on the country road: nine lanes side by side across the road, numbered from
    /// the south. Lanes 1 to 5 take the eastbound traffic (south of the road's middle), 6 to 9 the
    /// westbound; lanes 5 and 6 run on from the road's own two lanes, so that the island between
    /// them stands on the road's middle line.
    /// </summary>
    public const float TollX = 560f;

    public const int TollLanes = 9;

    /// <summary>Lanes 1 to this one are driven east; the others west.</summary>
    public const int TollEastboundLanes = 5;

    /// <summary>From the middle of one toll lane to the next: the country road's lane width.</summary>
    public const float TollLaneWidth = CountryRoadWidth / 2f;

    /// <summary>
    /// The toll plaza's widened apron reaches this far east and west of <see cref="TollX"/>: far
    /// enough that a route moving across to its toll lane (from x = 500) and back (to x = 620)
    /// stays on asphalt.
    /// </summary>
    public const float TollApronHalfLength = 60f;

    /// <summary>The islands between the lanes (and at the plaza's sides) reach this far east and west of <see cref="TollX"/>.</summary>
    public const float TollIslandHalfLength = 6f;

    /// <summary>The toll arms hang across their lanes this far past <see cref="TollX"/>, at the booths' far side for the lane's traffic.</summary>
    public const float TollArmOffset = 4.5f;

    /// <summary>The z of the middle of toll lane 1..9 (the lane of barrier tool_aniK is lane K).</summary>
    public static float TollLaneZ(int lane) => (lane - (TollEastboundLanes + 0.5f)) * TollLaneWidth;

    /// <summary>The toll lane whose middle lies nearest to <paramref name="z"/> (1 to 9), or 0 outside the plaza's lanes.</summary>
    public static int TollLaneAt(float z)
    {
        var lane = (int)MathF.Floor(z / TollLaneWidth) + TollEastboundLanes + 1;
        return lane is >= 1 and <= TollLanes ? lane : 0;
    }

    /// <summary>The way lane <paramref name="lane"/> is driven: +1 east, -1 west.</summary>
    public static int TollLaneWay(int lane) => lane <= TollEastboundLanes ? 1 : -1;

    /// <summary>The x of lane <paramref name="lane"/>'s arm: past the booth for the lane's own traffic.</summary>
    public static float TollArmX(int lane) => TollX + TollLaneWay(lane) * TollArmOffset;

    /// <summary>The plaza's south and north edges (the outer islands' outer sides), z.</summary>
    public static float TollSouthEdge => TollLaneZ(1) - TollLaneWidth / 2f;

    public static float TollNorthEdge => TollLaneZ(TollLanes) + TollLaneWidth / 2f;

    /// <summary>The railway runs north-south along this x and crosses the country road there.</summary>
    public const float RailX = 820f;

    public static Vector3 CrossingCentre => new(RailX, 0f, 0f);

    /// <summary>The countryside lies east of the city.</summary>
    public const float CountrysideStartX = 360f;

    /// <summary>The mountains lie north of the city.</summary>
    public const float MountainStartZ = 360f;

    /// <summary>
    /// The mountains' own ground reaches down to the city's northern street, so that a level
    /// without the floor still has ground under the road between the two.
    /// </summary>
    public const float MountainGroundStartZ = CityEdge + StreetWidth / 2f;
}
