using Busway.Platform.Physics;

namespace Busway.Drive;

/// <summary>The parking run: the bay, the obstacles that cost a chance, and the two endings.</summary>
public sealed partial class gameplay
{
    private void ArriveInBay()
    {
        sb.HeavyImpact();
        trb.Turbo = false;
        time_txt.Enabled = false;
        canvs.SetActive(false);
        b1.Pressing = false;
        b2.Pressing = false;
        particals.SetActive(true);
        Freeze();
        last_camera.SetActive(true);
        StartSequence(loadparking_last(), nameof(loadparking_last));
    }

    private IEnumerable<float> loadparking_last()
    {
        parkingend_sound.SetActive(true);
        yield return 6f;
        Audio.Volume = 0f;
        pr_cmpltpanel.SetActive(true);
        canvs.SetActive(true);
    }

    /// <summary>Only the beginning of a contact counts; the ended states have no guard, as the run ends by a scene load.</summary>
    public void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        if (other.CompareTag(Tags.ParkingFail))
        {
            App.Vibrate();
            fail_count--;
            if (fail_count > 0)
            {
                return;
            }
            Freeze();
            alarm_sound.SetActive(true);
            StartSequence(loadparking_fail(), nameof(loadparking_fail));
        }
        else if (other.CompareTag(Tags.Plz))
        {
            please.Play();
        }
    }

    private IEnumerable<float> loadparking_fail()
    {
        yield return 4f;
        Audio.Volume = 0f;
        pr_failpanel.SetActive(true);
    }
}
