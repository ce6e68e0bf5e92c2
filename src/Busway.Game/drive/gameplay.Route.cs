/*
 * Reacts to the trigger volumes the bus drives through, choosing the reaction by tag. Simple
 * volumes play a prompt, swap scenery or move the bus, while stops, the parking bay and the
 * terminal hand over to their own methods. A stop freezes the bus and sets door to 2, and the door
 * sequence later lets it go. The terminal freezes it for good and ends the level through
 * loadpick_last.
 */
using Busway.Menu;
using Busway.Platform.Core;
using Busway.Platform.Physics;

namespace Busway.Drive;

/// <summary>Route volumes of pick-and-drop: prompts, scenery, stops, relocation and the terminal.</summary>
public sealed partial class gameplay
{
    /// <summary>The volume's tag decides; the first match in this order wins and unknown tags change nothing.</summary>
    public void OnTriggerEnter(Collider other)
    {
        var volume = other.GameObject;
        if (volume.CompareTag(Tags.TurnLeft))
        {
            // Switching the volume off makes the prompt play once per run, even if the bus drives
            // back over the spot.
            volume.SetActive(false);
            turnleft_sound.Play();
        }
        else if (volume.CompareTag(Tags.TurnRight))
        {
            volume.SetActive(false);
            turnright_sound.Play();
        }
        else if (volume.CompareTag(Tags.MCars))
        {
            volume.SetActive(false);
            // Only levels 2 and 4 bring in traffic here; on other levels the volume just
            // disappears.
            if (mainmanu.pk_levelno == 4)
            {
                motor_cars2.SetActive(true);
            }
            if (mainmanu.pk_levelno == 2)
            {
                motor_cars.SetActive(true);
            }
        }
        else if (volume.CompareTag(Tags.PBus))
        {
            beep_sound.Play();
        }
        else if (volume.CompareTag(Tags.Arrive))
        {
            ArriveAtTerminal(volume);
        }
        else if (volume.CompareTag(Tags.Passing))
        {
            // A passing volume reacts to nothing, but it ends the search: later rules never see it.
        }
        else if (volume.CompareTag(Tags.Arrow))
        {
            volume.SetActive(false);
        }
        else if (volume.CompareTag(Tags.CityHide))
        {
            // The shorter view distance goes with hiding the city; the CityShow branch sets 100
            // and brings the city back.
            SetFarClip(90f);
            volume.SetActive(false);
            city.SetActive(false);
        }
        else if (volume.CompareTag(Tags.CammCube))
        {
            stooop.SetActive(true);
            volume.SetActive(false);
            // The view distance changes on level 4 (150) and level 1 (140) only; elsewhere just
            // stooop appears.
            if (mainmanu.pk_levelno == 4)
            {
                city.SetActive(false);
                SetFarClip(150f);
            }
            if (mainmanu.pk_levelno == 1)
            {
                city.SetActive(false);
                m_env.SetActive(false);
                SetFarClip(140f);
            }
        }
        else if (volume.CompareTag(Tags.CityShow))
        {
            mountain_trafic.SetActive(false);
            SetFarClip(100f);
            volume.SetActive(false);
            city.SetActive(true);
        }
        else if (volume.CompareTag(Tags.StartParking))
        {
            ArriveAtStop(volume);
        }
        else if (volume.CompareTag(Tags.ParkingPark))
        {
            ArriveInBay();
        }
        else if (RelocationPoint(volume) is { } point)
        {
            // The volume stays active, unlike most others, so each new entry moves the bus again.
            myplayer.Transform.Position = point.Transform.Position;
            myplayer.Transform.Rotation = point.Transform.Rotation;
        }
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag(Tags.PBus))
        {
            // Ends the beep that entering the same volume started.
            beep_sound.Stop();
        }
    }

    private void ArriveAtStop(GameObject volume)
    {
        // OnStarted locks this button in pick-and-drop, so the door can first be used at a stop.
        Door_Buttonnn.Interactable = true;
        volume.SetActive(false);
        // The at-stop state: dooranimation and DoorMoved test for 2 to choose boarding, and
        // DoorDone sets it to 1.
        door = 2;
        Freeze();
        door_camera.SetActive(true);
        // Both driving views go off without touching the camera setting, which lets DoorDone
        // restore the player's choice.
        rc_camera.SetActive(false);
        in_camera.SetActive(false);
        cam_bt.Interactable = false;
        born_bt.Interactable = false;
        time_txt.Enabled = false;
        arrow_door.SetActive(true);
        please_door_sound.SetActive(true);
    }

    /// <summary>"cube1".."cube6": the K-th point on pick-and-drop level 3, the (K + 6)-th elsewhere; null for other tags.</summary>
    private GameObject? RelocationPoint(GameObject volume)
    {
        // For example, Cube2 leads to sp2 on level 3 and to sp8 on any other level.
        var level3 = mainmanu.pk_levelno == 3;
        if (volume.CompareTag(Tags.Cube1)) { return level3 ? sp1 : sp7; }
        if (volume.CompareTag(Tags.Cube2)) { return level3 ? sp2 : sp8; }
        if (volume.CompareTag(Tags.Cube3)) { return level3 ? sp3 : sp9; }
        if (volume.CompareTag(Tags.Cube4)) { return level3 ? sp4 : sp10; }
        if (volume.CompareTag(Tags.Cube5)) { return level3 ? sp5 : sp11; }
        if (volume.CompareTag(Tags.Cube6)) { return level3 ? sp6 : sp12; }
        return null;
    }

    private void ArriveAtTerminal(GameObject volume)
    {
        canvs.SetActive(false);
        // From now on Tick releases both pedals every frame, so a finger still on one cannot keep
        // it pressed.
        ar = 1;
        b1.Pressing = false;
        b2.Pressing = false;
        bt.Interactable = false;
        time_txt.Enabled = false;
        sb.HeavyImpact();
        trb.Turbo = false;
        volume.SetActive(false);
        Freeze();
        arrive_sound.SetActive(true);
        StartSequence(loadpick_last(), nameof(loadpick_last));
    }

    private IEnumerable<float> loadpick_last()
    {
        // The end camera comes on before the driving views go off. The canvas, hidden on arrival,
        // returns only with the completion panel 6 s later.
        last_camera.SetActive(true);
        rc_camera.SetActive(false);
        in_camera.SetActive(false);
        fire_works.SetActive(true);
        yield return 6f;
        // Stays muted until a scene start or resume sets the volume from the sound setting.
        Audio.Volume = 0f;
        pk_cmpltpanel.SetActive(true);
        canvs.SetActive(true);
    }
}
