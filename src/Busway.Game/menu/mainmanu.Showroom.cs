using Busway.Platform.Core;
using Busway.Progress;

namespace Busway.Menu;

/// <summary>The showroom: stepping between the three buses and buying buses 2 and 3.</summary>
public sealed partial class mainmanu
{
    public const int Bus2Price = 3000;
    public const int Bus3Price = 7000;

    /// <summary>How long a purchase or refusal message stays up, in seconds.</summary>
    public const float MessageSeconds = 1f;

    public void rght1() => ShowBus(2);

    public void rght2() => ShowBus(3);

    public void lft1() => ShowBus(1);

    public void lft2() => ShowBus(2);

    public void unlockcar1() => Buy(Bus2Price, PrefKeys.Bus2, buy1, lockimg1);

    public void unloackcar2() => Buy(Bus3Price, PrefKeys.Bus3, buy2, lockimg2);

    /// <summary>Shows bus <paramref name="n"/>; the lock is read from the saved keys each time, never cached.</summary>
    private void ShowBus(int n)
    {
        mat.MainTexture = n switch
        {
            1 => texture1,
            2 => texture2,
            _ => texture3,
        };

        ShowOnly(n switch
        {
            1 => ptxt1,
            2 => ptxt2,
            _ => ptxt3,
        }, ptxt1, ptxt2, ptxt3);

        if (n == 2)
        {
            ShowLock(PrefKeys.Bus2, lockimg1, buy1);
            HideLock(lockimg2, buy2);
        }
        else if (n == 3)
        {
            ShowLock(PrefKeys.Bus3, lockimg2, buy2);
            HideLock(lockimg1, buy1);
        }
        else
        {
            HideLock(lockimg1, buy1);
            HideLock(lockimg2, buy2);
        }

        btnclickl.Play();
        forbus = n;

        right1.SetActive(n == 1);
        left1.SetActive(n == 2);
        right2.SetActive(n == 2);
        left2.SetActive(n == 3);
    }

    /// <summary>Activates <paramref name="shown"/>, then deactivates the others of the three.</summary>
    private static void ShowOnly(GameObject shown, GameObject a, GameObject b, GameObject c)
    {
        shown.SetActive(true);
        foreach (var other in (ReadOnlySpan<GameObject>)[a, b, c])
        {
            if (other != shown)
            {
                other.SetActive(false);
            }
        }
    }

    /// <summary>A bus is locked while its key reads below 1.</summary>
    private void ShowLock(string key, GameObject lockImage, GameObject buyButton)
    {
        var locked = Prefs.GetInt(key) < 1;
        lockImage.SetActive(locked);
        buyButton.SetActive(locked);
    }

    private static void HideLock(GameObject lockImage, GameObject buyButton)
    {
        lockImage.SetActive(false);
        buyButton.SetActive(false);
    }

    /// <summary>A balance equal to the price is enough; the operation does not ask whether the bus is already open.</summary>
    private void Buy(int price, string key, GameObject buyButton, GameObject lockImage)
    {
        if (Prefs.GetInt(PrefKeys.Coins) < price)
        {
            error_sound.Play();
            sorry_txt.SetActive(true);
            StartSequence(loadsorry(), nameof(loadsorry));
            return;
        }
        unlock_sound.Play();
        Prefs.SetInt(key, Prefs.GetInt(key) + 1);
        buyButton.SetActive(false);
        lockImage.SetActive(false);
        Prefs.SetInt(PrefKeys.Coins, Prefs.GetInt(PrefKeys.Coins) - price);
        puchased_txt.SetActive(true);
        StartSequence(loadpurched(), nameof(loadpurched));
    }

    // Each message sequence hides its message when its own wait ends; a later press does not extend it.
    private IEnumerable<float> loadpurched()
    {
        yield return MessageSeconds;
        puchased_txt.SetActive(false);
    }

    private IEnumerable<float> loadsorry()
    {
        yield return MessageSeconds;
        sorry_txt.SetActive(false);
    }
}
