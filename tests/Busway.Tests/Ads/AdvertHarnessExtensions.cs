using Busway.Ads;
using Busway.Platform.Adverts;
using Busway.Tests.Harness;

namespace Busway.Tests.Ads;

/// <summary>For tests that go through the menu with adverts on: a full-screen advert takes every press until it is closed.</summary>
public static class AdvertHarnessExtensions
{
    /// <summary>True while a full-screen advert is up.</summary>
    public static bool AdvertShowing(this GameHarness h) =>
        AdmobController.AD?.Service?.Card.IsShowing == true;

    /// <summary>Closes the full-screen advert if one is up, as a player would: waits for its countdown and presses its close button.</summary>
    public static void CloseAdvert(this GameHarness h)
    {
        if (!h.AdvertShowing())
        {
            return;
        }
        var card = AdmobController.AD!.Service!.Card;
        h.RunUntil(() => card.CloseButton.Interactable, 5, "the advert's close button to become active");
        h.Press(FullScreenAdCard.CloseOperation);
    }
}
