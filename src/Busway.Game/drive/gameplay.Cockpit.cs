/*
 * Turns presses of the cockpit's buttons into changes of scene objects, sounds and the vehicle
 * controller. The toggles keep their state in Prefs: a press reads the stored value, applies the
 * change and writes the next value, so other code can ask Prefs what is on. Engine start and the
 * door also run on after the press: startbus starts loadeng, and dooranimation starts
 * _doorRoutine, whose steps come back to ReleaseFromStop and DoorDone. The door field links this
 * to the route, 2 meaning that the bus stands at a stop.
 */
using Busway.Progress;

namespace Busway.Drive;

/// <summary>The cockpit's buttons and their two sequences, engine start and door.</summary>
public sealed partial class gameplay
{
    /// <summary>
    /// Switches on the stored engine state: 0 starts, 1 stops, and another value matches no case
    /// and does nothing. Starting takes effect after loadeng's wait, stopping at once.
    /// </summary>
    public void startbus()
    {
        switch (Prefs.GetInt(PrefKeys.Engine))
        {
            case 0:
                arrow_start.SetActive(false);
                belt_count++;
                // Must be stored before the wait in loadeng ends, since loadeng runs the engine
                // only if it finds 1 here.
                Prefs.SetInt(PrefKeys.Engine, 1);
                busstart.Play();
                start_button.SetActive(false);
                start_button2.SetActive(true);
                StartSequence(loadeng(), nameof(loadeng));
                break;
            case 1:
                start_button2.SetActive(false);
                start_button.SetActive(true);
                Prefs.SetInt(PrefKeys.Engine, 0);
                strt.EngineRunning = false;
                break;
        }
    }

    private IEnumerable<float> loadeng()
    {
        yield return 2f;
        // A stop pressed during the wait wins: the engine runs only if the cockpit still says so.
        if (Prefs.GetInt(PrefKeys.Engine) == 1)
        {
            strt.EngineRunning = true;
        }
    }

    /// <summary>
    /// Adds to the same belt_count that an engine start raises, and hides its own button, so that
    /// one showing of the button gives one count.
    /// </summary>
    public void seat()
    {
        chair_sound.Play();
        belt_count++;
        seat_belt_button.SetActive(false);
        seat_belt_sound.SetActive(false);
    }

    public void dooranimation()
    {
        arrow_door.SetActive(false);
        button_click.Play();
        // Hidden until DoorDone shows it again, which keeps a second press out while the sequence
        // runs and makes DoorWanted false.
        door_button.SetActive(false);
        door_sound.SetActive(true);
        anim.Enabled = true;
        // This test picks only the view; the sequence reads door again once the door has moved,
        // and that later reading decides whether boarding follows.
        if (door == 2)
        {
            door_camera.SetActive(true);
            way_p.SetActive(true);
        }
        // The start that DoorSequenceSeconds counts from: a press at 100 s ends at 102 s off a
        // stop, and at 115 s (2 + 13) at one.
        DoorPressedAt = Time.Time;
        StartSequence(_doorRoutine, DoorSequence);
    }

    /// <summary>Fifteen seconds after a door press at a stop: the passengers are aboard and the bus may go.</summary>
    private void ReleaseFromStop()
    {
        // Undoes Freeze, so physics moves the bus again.
        _body.IsKinematic = false;
        cam_bt.Interactable = true;
        born_bt.Interactable = true;
        drive_safe_sound.SetActive(true);
        // The clock label belongs to the inside view (1); in the outside view it stays as it is,
        // as switchcamera hides it there.
        if (Prefs.GetInt(PrefKeys.Camera) == 1)
        {
            time_txt.Enabled = true;
        }
    }

    /// <summary>The end of the door's sequence: the button back, the chosen view back, the door shut.</summary>
    private void DoorDone()
    {
        door_sound.SetActive(false);
        door_button.SetActive(true);
        anim.Enabled = false;
        if (Prefs.GetInt(PrefKeys.Camera) == 1)
        {
            in_camera.SetActive(true);
        }
        else
        {
            rc_camera.SetActive(true);
        }
        door_camera.SetActive(false);
        way_p.SetActive(false);
        // Needed because the button is showing again: with door still 2, DoorWanted would ask for
        // another press at the same stop.
        door = 1;
    }

    public void upp()
    {
        bt.Interactable = true;
        rr.CanReverse = false;
        down_ring.SetActive(false);
        up_ring.SetActive(true);
        reverse_sound.SetActive(false);
    }

    /// <summary>
    /// The mirror image of upp: whatever one sets the other reverses, so a new item must go into
    /// both. The reverse sound lasts as long as its object is active, hence until upp.
    /// </summary>
    public void downn()
    {
        bt.Interactable = false;
        rr.CanReverse = true;
        down_ring.SetActive(true);
        up_ring.SetActive(false);
        reverse_sound.SetActive(true);
    }

    public void horn() => horn_sound.Play();

    public void annucement() => anu.Play();

    public void breek()
    {
        // Strictly above 5, so at exactly 5 there is no sound. Only the sound is decided here, not
        // the braking.
        if (carspeed.Speed > 5f)
        {
            brake.Play();
        }
    }

    public void headlights()
    {
        button_click.Play();
        switch (Prefs.GetInt(PrefKeys.Headlights))
        {
            case 0:
                Prefs.SetInt(PrefKeys.Headlights, 1);
                head_light.SetActive(true);
                break;
            case 1:
                Prefs.SetInt(PrefKeys.Headlights, 0);
                head_light.SetActive(false);
                break;
        }
    }

    public void mirror()
    {
        button_click.Play();
        switch (Prefs.GetInt(PrefKeys.Mirror))
        {
            case 0:
                cam_cube.SetActive(true);
                video_cube.SetActive(false);
                Prefs.SetInt(PrefKeys.Mirror, 1);
                break;
            case 1:
                Prefs.SetInt(PrefKeys.Mirror, 0);
                cam_cube.SetActive(false);
                video_cube.SetActive(true);
                break;
        }
    }

    public void leftind()
    {
        button_click.Play();
        switch (Prefs.GetInt(PrefKeys.LeftIndicator))
        {
            case 0:
                Prefs.SetInt(PrefKeys.LeftIndicator, 1);
                lft_ind_light.SetActive(true);
                // The other side's two lights go off first-hand here, because both sides share the
                // one ind_sound.
                rght_ind_light.SetActive(false);
                left_ind_light.SetActive(true);
                right_ind_light.SetActive(false);
                ind_sound.SetActive(true);
                break;
            case 1:
                Prefs.SetInt(PrefKeys.LeftIndicator, 0);
                AllIndicatorsOff();
                break;
        }
    }

    public void rightind()
    {
        button_click.Play();
        switch (Prefs.GetInt(PrefKeys.RightIndicator))
        {
            case 0:
                Prefs.SetInt(PrefKeys.RightIndicator, 1);
                rght_ind_light.SetActive(true);
                lft_ind_light.SetActive(false);
                right_ind_light.SetActive(true);
                left_ind_light.SetActive(false);
                ind_sound.SetActive(true);
                break;
            case 1:
                Prefs.SetInt(PrefKeys.RightIndicator, 0);
                AllIndicatorsOff();
                break;
        }
    }

    /// <summary>
    /// Touches only lights and sound; the caller stores its own indicator value before calling.
    /// </summary>
    private void AllIndicatorsOff()
    {
        lft_ind_light.SetActive(false);
        rght_ind_light.SetActive(false);
        left_ind_light.SetActive(false);
        right_ind_light.SetActive(false);
        ind_sound.SetActive(false);
    }

    /// <summary>
    /// Selects the scheme numbered by the value read and stores the one after it, going round 0, 1,
    /// 2, 0. With 2 stored, a press selects scheme 2 and stores 0, so the next press selects scheme
    /// 0.
    /// </summary>
    public void controlchange()
    {
        switch (Prefs.GetInt(PrefKeys.ControlScheme))
        {
            case 0:
                Prefs.SetInt(PrefKeys.ControlScheme, 1);
                Selector.SelectScheme(0);
                break;
            case 1:
                Prefs.SetInt(PrefKeys.ControlScheme, 2);
                Selector.SelectScheme(1);
                break;
            case 2:
                Prefs.SetInt(PrefKeys.ControlScheme, 0);
                Selector.SelectScheme(2);
                break;
        }
    }

    /// <summary>
    /// Stored 0 is the outside view and 1 the inside one; DoorDone and ReleaseFromStop rely on the
    /// same meaning. In both cases the new camera goes on before the old one goes off, so the two
    /// are not both off in between.
    /// </summary>
    public void switchcamera()
    {
        button_click.Play();
        switch (Prefs.GetInt(PrefKeys.Camera))
        {
            case 0:
                time_txt.Enabled = true;
                mirror_button.SetActive(true);
                Prefs.SetInt(PrefKeys.Camera, 1);
                EngineSound(0.227f, 1.27f, 0.05f, 0.2f);
                in_camera.SetActive(true);
                rc_camera.SetActive(false);
                break;
            case 1:
                mirror_button.SetActive(false);
                time_txt.Enabled = false;
                // The exterior minimum volume lies above its maximum; the vehicle's sound takes them as they are.
                EngineSound(0.75f, 1.75f, 1.143f, 0.306f);
                Prefs.SetInt(PrefKeys.Camera, 0);
                rc_camera.SetActive(true);
                in_camera.SetActive(false);
                break;
        }
    }

    /// <summary>
    /// The four fields name the bus's one vehicle controller, so these values land on the same
    /// object and replace the previous view's set.
    /// </summary>
    private void EngineSound(float minPitch, float maxPitch, float minVolume, float maxVolume)
    {
        pitch_low.MinEngineSoundPitch = minPitch;
        pitch_high.MaxEngineSoundPitch = maxPitch;
        sound_low.MinEngineSoundVolume = minVolume;
        sound_high.MaxEngineSoundVolume = maxVolume;
    }

    public void stoooooop() => stp.Waiting = true;

    /// <summary>
    /// Sets place and heading only; engine, gear and door state stay as they were.
    /// </summary>
    public void re_born()
    {
        myplayer.Transform.Position = re.Transform.Position;
        myplayer.Transform.Rotation = re.Transform.Rotation;
    }
}
