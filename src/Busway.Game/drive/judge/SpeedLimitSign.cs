using Busway.Platform.Core;
using Busway.Platform.Ui;
using Busway.Platform.Vehicle;

namespace Busway.Drive.Judge;

/// <summary>
/// A round limit sign by the speedometer: the judge's limit where the bus is, in the speed unit of
/// the bus's settings (as the speedometer reads it); hidden where there is none (a parking yard).
/// The label is written only when the limit or the unit changes, from texts made once.
/// </summary>
public sealed class SpeedLimitSign : Component, ITickable
{
    public DriveJudge Judge = null!;

    /// <summary>The sign; shown while there is a limit.</summary>
    public GameObject Sign = null!;

    public Label Number = null!;

    /// <summary>The speed unit the speedometer shows: 0 km/h, anything else miles per hour.</summary>
    public VehicleSettings Units = null!;

    private static readonly int[] Limits = [SpeedZones.City, SpeedZones.Country, SpeedZones.Mountain];
    private readonly string[] _kmh = new string[Limits.Length];
    private readonly string[] _mph = new string[Limits.Length];
    private int _shownLimit = -1;
    private int _shownUnit = -1;

    protected override void OnCreated()
    {
        for (var i = 0; i < Limits.Length; i++)
        {
            _kmh[i] = SpeedText.Limit(Limits[i], milesPerHour: false);
            _mph[i] = SpeedText.Limit(Limits[i], milesPerHour: true);
        }
    }

    public void Tick()
    {
        var limit = Judge.SpeedLimitKmh;
        var unit = Units.SpeedUnit == 0 ? 0 : 1;
        if (limit == _shownLimit && unit == _shownUnit)
        {
            return;
        }
        _shownLimit = limit;
        _shownUnit = unit;
        Sign.SetActive(limit > 0);
        if (limit > 0)
        {
            var i = Array.IndexOf(Limits, limit);
            Number.Text = i < 0 ? SpeedText.Limit(limit, unit == 1) : unit == 1 ? _mph[i] : _kmh[i];
        }
    }
}
