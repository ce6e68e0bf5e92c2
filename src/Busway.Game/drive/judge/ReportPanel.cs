using System.Globalization;
using Busway.Platform.Core;
using Busway.Platform.Ui;
using Busway.Progress;

namespace Busway.Drive.Judge;

/// <summary>
/// On a completion panel: when the panel shows, the judge's report of the drive (its stars, the
/// time against par and the dearest costs) is written into the panel's labels and offered to the
/// records, and the panel says whether it is the level's new best. Without a report (a panel shown
/// without a judged win) the report's part of the panel stays hidden.
/// </summary>
public sealed class ReportPanel : Component
{
    public DriveJudge Judge = null!;
    public RecordStore Records = null!;

    /// <summary>The report's part of the panel, hidden as laid out.</summary>
    public GameObject Body = null!;

    /// <summary>Three star images, left first: the earned ones lit.</summary>
    public Image[] Stars = [];

    public Label TimeLine = null!;

    /// <summary>One label per cost shown, dearest first.</summary>
    public Label[] Costs = [];

    public Label Best = null!;

    public static readonly UiColor StarLit = UiColor.Hex(0xffc62e);
    public static readonly UiColor StarDim = UiColor.Hex(0x3a4450);

    protected override void OnCreated()
    {
        if (Stars.Length != 3 || Costs.Length != DriveReport.ShownCosts)
        {
            throw new InvalidOperationException($"Layout error: ReportPanel on '{GameObject.Path}' needs 3 stars and {DriveReport.ShownCosts} cost labels.");
        }
    }

    protected override void OnEnabled()
    {
        var report = Judge.Report;
        Body.SetActive(report is not null);
        if (report is null)
        {
            return;
        }
        var result = new LevelRecord(report.Stars, report.Score, report.Seconds, App.Now);
        var newBest = Records.Offer(report.Mode, report.Level, result);
        for (var i = 0; i < Stars.Length; i++)
        {
            Stars[i].IconColor = i < report.Stars ? StarLit : StarDim;
        }
        TimeLine.Text = report.ParSeconds > 0
            ? $"TIME {TimeText.Clock(report.Seconds)}   PAR {TimeText.Clock(report.ParSeconds)}"
            : $"TIME {TimeText.Clock(report.Seconds)}";
        var i2 = 0;
        // The en dash stands for the minus: the fonts carry it.
        foreach (var cost in report.Top)
        {
            Costs[i2++].Text = "\u2013" + cost.Points.ToString(CultureInfo.InvariantCulture) + "  " + cost.Text;
        }
        if (i2 == 0)
        {
            Costs[i2++].Text = "A clean drive: nothing cost a point";
        }
        while (i2 < Costs.Length)
        {
            Costs[i2++].Text = "";
        }
        if (newBest)
        {
            Best.Text = "NEW BEST FOR THIS LEVEL";
        }
        else if (Records.Best(report.Mode, report.Level) is { } best)
        {
            Best.Text = $"BEST: {best.Stars} {(best.Stars == 1 ? "STAR" : "STARS")}, {TimeText.Clock(best.Seconds)}";
        }
    }
}
