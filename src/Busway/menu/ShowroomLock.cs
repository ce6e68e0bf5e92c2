using Busway.Platform.Audio;
using Busway.Platform.Core;
using Busway.Platform.Ui;

namespace Busway.Menu;

/// <summary>
/// The showroom's layout keeping the player to the lock: while the bus on show is locked (its
/// lock image is up) the NEXT button is not interactable, and a press on it plays the error sound
/// and says for a second that the bus must be bought first, with its price. The caption of a bus
/// on show says "owned" in place of its price once it is bought. It reads only what the
/// showroom's operations show (the lock images, the captions) and never presses anything itself.
/// </summary>
public sealed class ShowroomLock : Component, ITickable
{
    /// <summary>The showroom's NEXT button (on to the mode choice).</summary>
    public Button next = null!;

    /// <summary>The lock images of bus 2 and bus 3: up while that bus is on show and locked.</summary>
    public GameObject lockimg1 = null!;
    public GameObject lockimg2 = null!;

    /// <summary>The captions of bus 2 and bus 3.</summary>
    public Label ptxt2 = null!;
    public Label ptxt3 = null!;

    /// <summary>Caption texts of bus 2 and bus 3: while locked (with the price) and once bought.</summary>
    public string lockedCaption2 = "";
    public string ownedCaption2 = "";
    public string lockedCaption3 = "";
    public string ownedCaption3 = "";

    /// <summary>The message shown for a second when NEXT is pressed on a locked bus, and its text.</summary>
    public GameObject refusal = null!;
    public Label refusalText = null!;

    /// <summary>The refusal texts for bus 2 and bus 3, each naming the price.</summary>
    public string refusal2 = "";
    public string refusal3 = "";

    public AudioSource error_sound = null!;

    /// <summary>Each refusal counts; only the latest one's wait hides the message.</summary>
    private int _refusals;

    protected override void OnCreated() => next.Refused = Refuse;

    public void Tick()
    {
        var locked2 = lockimg1.ActiveSelf;
        var locked3 = lockimg2.ActiveSelf;
        next.Interactable = !locked2 && !locked3;
        if (ptxt2.GameObject.ActiveSelf)
        {
            ptxt2.Text = locked2 ? lockedCaption2 : ownedCaption2;
        }
        if (ptxt3.GameObject.ActiveSelf)
        {
            ptxt3.Text = locked3 ? lockedCaption3 : ownedCaption3;
        }
    }

    /// <summary>A press on NEXT while it is not interactable.</summary>
    private void Refuse()
    {
        error_sound.Play();
        refusalText.Text = lockimg2.ActiveSelf ? refusal3 : refusal2;
        refusal.SetActive(true);
        var mine = ++_refusals;
        StartDelayed(mainmanu.MessageSeconds, () =>
        {
            if (mine == _refusals)
            {
                refusal.SetActive(false);
            }
        }, "hiderefusal");
    }
}
