/*
 * Prepares the scene once in OnStarted and refreshes the dashboard on every Tick. OnStarted
 * applies the chosen bus, resets the counters and the cockpit settings in Prefs, and calls Method1
 * to switch on the level's group, scenery and view distance. Tick then derives the clock, chances,
 * gear sound, seat-belt prompt and start buttons from the current state. The clock and the chance
 * count are cached, so their text is formatted again only when it changes.
 */
using System.Globalization;
using Busway.Ads;
using Busway.Menu;
using Busway.Platform.Core;
using Busway.Platform.Render;
using Busway.Progress;

namespace Busway.Drive;

/// <summary>Start routine, level set-up and the per-frame dashboard.</summary>
public sealed partial class gameplay
{
    /// <summary>
    /// No real second equals this starting value, so the first UpdateClock always formats;
    /// _failShown works the same way for the chances.
    /// </summary>
    private long _clockSecond = long.MinValue;
    private CultureInfo? _clockCulture;
    private char[] _clockChars = new char[32];
    private int _clockLength;
    private string? _timeString;
    private int _failShown = int.MinValue;
    private string _failText = "";

    protected override void OnStarted()
    {
        // Bus numbers other than 1 to 3 leave the steering wheel and texture as the scene has
        // them.
        switch (mainmanu.forbus)
        {
            case 3:
                steering3.SetActive(true);
                mat.MainTexture = texture3;
                break;
            case 2:
                steering2.SetActive(true);
                mat.MainTexture = texture2;
                break;
            case 1:
                steering1.SetActive(true);
                mat.MainTexture = texture1;
                break;
        }
        if (mainmanu.formode == (int)GameMode.PickDrop)
        {
            Door_Buttonnn.Interactable = false;
        }
        belt_count = 0;
        ar = 0;
        // Both cameras must be found before Method1 runs, because its SetFarClip calls write to
        // them.
        f = CameraOf(camm);
        ff = CameraOf(cammm);
        if (mainmanu.formode == (int)GameMode.Parking)
        {
            chance_img.SetActive(true);
            torq.EngineTorque = 2000f;
            // Each hit on a fail obstacle takes one chance; the third brings the count to 0 and
            // ends the run.
            fail_count = 3;
        }
        door = 0;
        Method1();
        // forsound set to true means muted, and this also lifts the silence left by a pause or a
        // level end.
        Audio.Volume = mainmanu.forsound ? 0f : 1f;
        Prefs.SetInt(PrefKeys.Mirror, 0);
        Prefs.SetInt(PrefKeys.ControlScheme, 0);
        // Scheme 2 pairs with the 0 stored just above: controlchange reads 0 as "select scheme 0
        // next".
        Selector.SelectScheme(2);
        Prefs.SetInt(PrefKeys.Headlights, 0);
        arrow_start.SetActive(true);
        Prefs.SetInt(PrefKeys.Engine, 0);
        Prefs.SetInt(PrefKeys.LeftIndicator, 0);
        Prefs.SetInt(PrefKeys.RightIndicator, 0);
        Prefs.SetInt(PrefKeys.Camera, 0);
        if (mainmanu.formode == (int)GameMode.Parking)
        {
            levelno_txt.Text = mainmanu.pr_levelno.ToString(CultureInfo.CurrentCulture);
        }
        else if (mainmanu.formode == (int)GameMode.PickDrop)
        {
            parking_m.SetActive(false);
            levelno_txt.Text = mainmanu.pk_levelno.ToString(CultureInfo.CurrentCulture);
        }
        AdmobController.AD?.HideTopLeftBanner();
        AdmobController.AD?.HideTopRightBanner();
    }

    /// <summary>Sets up the chosen level: the level numbers decide, not the mode.</summary>
    public void Method1()
    {
        var pk = mainmanu.pk_levelno;
        var pr = mainmanu.pr_levelno;
        // The pick-and-drop number is tested first, so a parking level is set up only when pk lies
        // outside 1 to 10.
        if (pk is >= 1 and <= 10)
        {
            // Levels 3 and 9 have no case: they keep the scene's own scenery and view distance and
            // only get their group.
            switch (pk)
            {
                case 1:
                case 5:
                case 7:
                    m_env.SetActive(false);
                    break;
                case 2:
                    m_env.SetActive(false);
                    new_env.SetActive(true);
                    break;
                case 4:
                    m_env.SetActive(false);
                    car2.SetActive(false);
                    new_env.SetActive(true);
                    break;
                case 6:
                    SetFarClip(150f);
                    motor_cars2.SetActive(true);
                    new_env.SetActive(true);
                    m_env.SetActive(false);
                    car2.SetActive(false);
                    break;
                case 8:
                    city.SetActive(false);
                    SetFarClip(90f);
                    break;
                case 10:
                    mountain_trafic.SetActive(true);
                    city.SetActive(false);
                    floor_cube.SetActive(false);
                    SetFarClip(90f);
                    break;
            }
            PickDropGroup(pk).SetActive(true);
        }
        else if (pr is >= 1 and <= 10)
        {
            // The four floor textures repeat: levels 1, 5 and 9 use the first, and level 10 gives
            // 9 % 4 = 1, the second.
            floor_mat.MainTexture = ((pr - 1) % 4) switch
            {
                0 => ftexture1,
                1 => ftexture2,
                2 => ftexture3,
                _ => ftexture4,
            };
            ParkingGroup(pr).SetActive(true);
        }
    }

    public void Tick()
    {
        // ArriveAtTerminal sets ar to 1; releasing the pedals again each frame overrides a press
        // made after arrival.
        if (ar == 1)
        {
            b1.Pressing = false;
            b2.Pressing = false;
        }
        UpdateClock();
        if (mainmanu.formode == (int)GameMode.Parking)
        {
            // The number becomes a string only when it changes; other frames reuse the cached
            // text.
            if (fail_count != _failShown)
            {
                _failShown = fail_count;
                _failText = fail_count.ToString(CultureInfo.CurrentCulture);
            }
            fail_txt.Text = _failText;
        }
        if (geaar.CurrentGear == 1)
        {
            gear_sound.SetActive(true);
            // The delegate is made once and kept, so starting this step on every frame in gear 1
            // creates no new one.
            StartDelayed(1f, _silenceGear ??= loadgear_end, nameof(loadgear));
        }
        // Gear 0 cuts the sound at once instead of waiting for the delayed step.
        if (geaar.CurrentGear == 0)
        {
            gear_sound.SetActive(false);
        }
        // Exactly 1 means the engine was started and the seat button not yet pressed; at 0 or from
        // 2 on the prompt is not raised.
        if (belt_count == 1)
        {
            seat_belt_button.SetActive(true);
            seat_belt_sound.SetActive(true);
        }
        var v = carspeed.Speed;
        // Above 5 both start buttons are hidden, so the engine cannot be switched with them on the
        // move. At exactly 5 neither branch runs and the last state stays.
        if (v > 5f)
        {
            green.SetActive(true);
            flip.Enabled = true;
            start_button.SetActive(false);
            start_button2.SetActive(false);
            return;
        }
        if (v < 5f)
        {
            green.SetActive(false);
            flip.Enabled = false;
            // Brings back the stop button that driving hid, but only while the engine setting is
            // on.
            if (Prefs.GetInt(PrefKeys.Engine) == 1)
            {
                start_button2.SetActive(true);
            }
        }
    }

    private Action? _silenceGear;

    /// <summary>The sequence <c>loadgear</c>: wait 1 s, then this. Started every frame in gear 1, so it runs from a pool.</summary>
    private const string loadgear = nameof(loadgear);

    private void loadgear_end() => gear_sound.SetActive(false);

    /// <summary>
    /// The clock as "hh:mm:ss tt" of the current culture, formatted into a buffer only when the
    /// second or the culture changes, and written into the label from it: no string a second.
    /// </summary>
    private void UpdateClock()
    {
        var now = App.Now;
        // Whole seconds since the start of the calendar, so all frames within one second compare
        // equal.
        var second = now.Ticks / TimeSpan.TicksPerSecond;
        var culture = CultureInfo.CurrentCulture;
        if (second != _clockSecond || !ReferenceEquals(culture, _clockCulture))
        {
            _clockSecond = second;
            _clockCulture = culture;
            // TryFormat returns false when the text does not fit, and the buffer then doubles,
            // from 32 to 64 and so on, until it does.
            while (!now.TryFormat(_clockChars, out _clockLength, "hh:mm:ss tt", culture))
            {
                // A culture with long AM/PM designators: a larger buffer, once.
                _clockChars = new char[_clockChars.Length * 2];
            }
            // Drops the cached string so that the time property builds a new one from the fresh
            // buffer when next read.
            _timeString = null;
        }
        time_txt.SetText(_clockChars.AsSpan(0, _clockLength));
    }

    /// <summary>
    /// Looked up again on each use; a missing component stops with an error that names the object's
    /// path.
    /// </summary>
    private Platform.Vehicle.MobileControlSelector Selector =>
        canGroup.Get<Platform.Vehicle.MobileControlSelector>()
        ?? throw new InvalidOperationException($"'{canGroup.Path}' carries no MobileControlSelector.");

    private static Camera CameraOf(GameObject go) =>
        go.Get<Camera>() ?? throw new InvalidOperationException($"'{go.Path}' carries no Camera.");

    /// <summary>
    /// Every number outside 1 to 9 gives level 10, so the caller checks the range first, as Method1
    /// does; ParkingGroup works the same way.
    /// </summary>
    private GameObject PickDropGroup(int n) => n switch
    {
        1 => pk_level1, 2 => pk_level2, 3 => pk_level3, 4 => pk_level4, 5 => pk_level5,
        6 => pk_level6, 7 => pk_level7, 8 => pk_level8, 9 => pk_level9, _ => pk_level10,
    };

    private GameObject ParkingGroup(int n) => n switch
    {
        1 => pr_level1, 2 => pr_level2, 3 => pr_level3, 4 => pr_level4, 5 => pr_level5,
        6 => pr_level6, 7 => pr_level7, 8 => pr_level8, 9 => pr_level9, _ => pr_level10,
    };
}
