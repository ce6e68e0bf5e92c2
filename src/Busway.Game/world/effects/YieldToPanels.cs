using Busway.Platform.Core;

namespace Busway.World.Effects;

/// <summary>
/// Keeps a card that is drawn over everything (the start picture) from covering a panel the
/// player opened: every frame, also while the game is paused, <see cref="Card"/> is shown only
/// while none of <see cref="Panels"/> is active in the hierarchy, so it hides in the frame the
/// panel opens and shows again when it closes. It never touches its own object, whose activity
/// stays with whoever shows and hides the card as a whole.
/// </summary>
public sealed class YieldToPanels : Component, ITickable
{
    public GameObject? Card { get; set; }

    public IReadOnlyList<GameObject> Panels { get; set; } = Array.Empty<GameObject>();

    public void Tick()
    {
        if (Card is null)
        {
            return;
        }
        var covered = false;
        for (var i = 0; i < Panels.Count && !covered; i++)
        {
            covered = Panels[i].ActiveInHierarchy;
        }
        Card.SetActive(!covered);
    }
}
