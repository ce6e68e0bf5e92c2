using System.Globalization;
using Busway.Layout.World;

namespace Busway.Drive.Judge;

/// <summary>
/// The speed limits of the world's roads, km/h: 50 in the city (its square out to the outer
/// streets' edges), 60 on the mountain road (north of the city) and 80 on the country road
/// (everywhere else). Parking yards have none.
/// </summary>
public static class SpeedZones
{
    public const int City = 50;
    public const int Country = 80;
    public const int Mountain = 60;

    /// <summary>The limit at a point of the ground plane (x east, z north).</summary>
    public static int LimitAt(float x, float z)
    {
        var edge = WorldMap.CityEdge + WorldMap.StreetWidth / 2f;
        if (MathF.Abs(x) <= edge && MathF.Abs(z) <= edge)
        {
            return City;
        }
        return z > edge ? Mountain : Country;
    }
}

/// <summary>
/// Speeds as the player reads them beside the speedometer (whose dial <see cref="SpeedDialFace"/>
/// marks): in km/h unless the settings ask for miles per hour.
/// </summary>
public static class SpeedText
{
    /// <summary>A speed in whole units, e.g. "50" (km/h) or "31" (mph).</summary>
    public static string Number(float kmh, bool milesPerHour) =>
        MathF.Round(milesPerHour ? kmh / SpeedDialFace.KmPerMile : kmh).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>
    /// A limit as a sign in that unit shows it: km/h as it is, miles per hour at the nearest
    /// multiple of 10, as posted limits are (50 km/h reads "30", 80 "50", 60 "40").
    /// </summary>
    public static string Limit(float kmh, bool milesPerHour) =>
        milesPerHour ? (MathF.Round(kmh / SpeedDialFace.KmPerMile / 10f) * 10f).ToString("0", CultureInfo.InvariantCulture) : Number(kmh, false);

    /// <summary>The unit's short name.</summary>
    public static string Unit(bool milesPerHour) => milesPerHour ? "mph" : "km/h";

    /// <summary>A speed with its unit, e.g. "50 km/h".</summary>
    public static string WithUnit(float kmh, bool milesPerHour) => Number(kmh, milesPerHour) + " " + Unit(milesPerHour);
}
