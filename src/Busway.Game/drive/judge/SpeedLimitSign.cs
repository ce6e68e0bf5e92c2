using Busway.Platform.Core;
using Busway.Platform.Ui;

namespace Busway.Drive.Judge;

/// <summary>
/// A round limit sign by the speedometer: the judge's limit where the bus is, in the speed unit of
/// the settings; hidden where there is none (a parking yard). The label is written only when the
/// limit changes, from texts made once.
/// </summary>
public sealed class SpeedLimitSign : Component, ITickable
{
    public DriveJudge Judge = null!;

    /// <summary>The sign; shown while there is a limit.</summary>
    public GameObject Sign = null!;

    public Label Number = null!;

    /// <summary>Show the limit in miles per hour.</summary>
    public bool MilesPerHour;

    private readonly Dictionary<int, string> _texts = new();
    private int _shown = -1;

    protected override void OnCreated()
    {
        LayoutCheck.RequireFields(this);
        foreach (var limit in new[] { SpeedZones.City, SpeedZones.Country, SpeedZones.Mountain })
        {
            _texts[limit] = SpeedText.Number(limit, MilesPerHour);
        }
    }

    public void Tick()
    {
        var limit = Judge.SpeedLimitKmh;
        if (limit == _shown)
        {
            return;
        }
        _shown = limit;
        Sign.SetActive(limit > 0);
        if (limit > 0)
        {
            Number.Text = _texts.TryGetValue(limit, out var text) ? text : SpeedText.Number(limit, MilesPerHour);
        }
    }
}
