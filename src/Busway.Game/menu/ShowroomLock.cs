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
    public Button Next = null!;

    /// <summary>The lock images of bus 2 and bus 3: up while that bus is on show and locked.</summary>
    public GameObject Lockimg1 = null!;
    public GameObject Lockimg2 = null!;

    /// <summary>The captions of bus 2 and bus 3.</summary>
    public Label Ptxt2 = null!;
    public Label Ptxt3 = null!;

    /// <summary>Caption texts of bus 2 and bus 3: while locked (with the price) and once bought.</summary>
    public string LockedCaption2 = "";
    public string OwnedCaption2 = "";
    public string LockedCaption3 = "";
    public string OwnedCaption3 = "";

    /// <summary>The message shown for a second when NEXT is pressed on a locked bus, and its text.</summary>
    public GameObject Refusal = null!;
    public Label RefusalText = null!;

    /// <summary>The refusal texts for bus 2 and bus 3, each naming the price.</summary>
    public string Refusal2 = "";
    public string Refusal3 = "";

    public AudioSource ErrorSound = null!;

    /// <summary>Each refusal counts; only the latest one's wait hides the message.</summary>
    private int _refusals;

    protected override void OnCreated() => Next.Refused = Refuse;

    public void Tick()
    {
        var locked2 = Lockimg1.ActiveSelf;
        var locked3 = Lockimg2.ActiveSelf;
        Next.Interactable = !locked2 && !locked3;
        if (Ptxt2.GameObject.ActiveSelf)
        {
            Ptxt2.Text = locked2 ? LockedCaption2 : OwnedCaption2;
        }
        if (Ptxt3.GameObject.ActiveSelf)
        {
            Ptxt3.Text = locked3 ? LockedCaption3 : OwnedCaption3;
        }
    }

    /// <summary>A press on NEXT while it is not interactable.</summary>
    private void Refuse()
    {
        ErrorSound.Play();
        RefusalText.Text = Lockimg2.ActiveSelf ? Refusal3 : Refusal2;
        Refusal.SetActive(true);
        var mine = ++_refusals;
        StartDelayed(mainmanu.MessageSeconds, () =>
        {
            if (mine == _refusals)
            {
                Refusal.SetActive(false);
            }
        }, "hiderefusal");
    }
}
