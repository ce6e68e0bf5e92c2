using Busway.Platform.Core;
using Busway.Platform.Ui;

namespace Busway.Menu;

/// <summary>Which outage of saving the player was last told of; one per game, kept across scene loads.</summary>
public sealed class SaveNoticeMemory
{
    /// <summary>The <see cref="Platform.Prefs.PreferenceStore.SaveOutages"/> count when the notice last showed; 0 before.</summary>
    public int ToldOutage { get; set; }
}

/// <summary>
/// Tells the player once that progress is not being saved (a read-only or full data folder, a
/// save file that is a folder or damaged beyond moving aside): a small notice on the main menu
/// panel, shown at the first visit of that panel after saving stopped working, until the player
/// leaves the panel or saving works again. A later outage is told again; the same one never is.
/// </summary>
public sealed class SaveNotice : Component, ITickable
{
    /// <summary>The main menu panel the notice sits on.</summary>
    public GameObject Panel = null!;

    /// <summary>The notice itself, laid out hidden.</summary>
    public GameObject Notice = null!;

    /// <summary>The reason, one short sentence from the store.</summary>
    public Label Reason = null!;

    public SaveNoticeMemory Memory = null!;

    private bool _showing;

    public void Tick()
    {
        var problem = Prefs.SaveProblem;
        if (_showing)
        {
            if (problem is null || !Panel.ActiveInHierarchy)
            {
                Notice.SetActive(false);
                _showing = false;
            }
            return;
        }
        if (problem is not null && Prefs.SaveOutages > Memory.ToldOutage && Panel.ActiveInHierarchy)
        {
            Memory.ToldOutage = Prefs.SaveOutages;
            Reason.Text = problem;
            Notice.SetActive(true);
            _showing = true;
        }
    }
}
