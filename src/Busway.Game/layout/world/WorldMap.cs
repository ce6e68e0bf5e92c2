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

    /// <summary>The country road: east from the city along z = 0, then bending north-east.</summary>
    public static readonly GroundPoint[] CountryRoad = { new(300, 0), new(1050, 0), new(1200, 90), new(1500, 90) };

    public const float CountryRoadWidth = 10f;

    /// <summary>The mountain road: north from the city, winding up the valley.</summary>
    public static readonly GroundPoint[] MountainRoad = { new(0, 300), new(0, 520), new(140, 700), new(140, 860), new(-60, 1060), new(-60, 1500) };

    public const float MountainRoadWidth = 9f;

    /// <summary>The toll plaza on the country road: nine lanes side by side across the road.</summary>
    public const float TollX = 560f;

    public const float TollLaneWidth = 4.5f;

    /// <summary>The z of toll lane 1..9 (the lane of barrier tool_aniK is lane K).</summary>
    public static float TollLaneZ(int lane) => (lane - 5) * TollLaneWidth;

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
