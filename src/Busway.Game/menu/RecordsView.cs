using System.Globalization;
using Busway.Drive.Judge;
using Busway.Platform.Core;
using Busway.Platform.Ui;
using Busway.Progress;

namespace Busway.Menu;

/// <summary>
/// The records view, opened over either level panel: every level's best result, both modes side
/// by side, with its stars, time and the day it was driven; a level never won says so. It is
/// filled each time it opens, and closes back to the panel it was opened over.
/// </summary>
public sealed class RecordsView : Component
{
    public RecordStore Records = null!;

    /// <summary>The view, laid out hidden over the level panels.</summary>
    public GameObject Panel = null!;

    /// <summary>One row per level, pick-and-drop levels 1 to 10 first, then parking levels 1 to 10.</summary>
    public RecordRow[] Rows = [];

    public const string NotWon = "not won yet";

    /// <summary>Opens the view, filled from the records.</summary>
    public void ShowRecords()
    {
        foreach (var row in Rows)
        {
            var best = Records.Best(row.Mode, row.Level);
            for (var k = 0; k < row.Stars.Length; k++)
            {
                row.Stars[k].IconColor = best is { } b && k < b.Stars ? LevelStars.Lit : LevelStars.Dim;
            }
            row.Time.Text = best is { } r ? TimeText.Clock(r.Seconds) : NotWon;
            row.Date.Text = best is { } d ? d.Date.ToString("d MMM yyyy", CultureInfo.InvariantCulture) : "";
        }
        Panel.SetActive(true);
    }

    /// <summary>Closes the view; the level panel below it is as it was.</summary>
    public void HideRecords() => Panel.SetActive(false);
}

/// <summary>One level's line in the records view.</summary>
public sealed class RecordRow
{
    public required GameMode Mode { get; init; }

    public required int Level { get; init; }

    public required Image[] Stars { get; init; }

    public required Label Time { get; init; }

    public required Label Date { get; init; }
}
