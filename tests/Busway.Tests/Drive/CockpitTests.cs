/*
 * Builds a level in the test harness, works the bus's cockpit and checks what the player would see
 * and hear. Controls are worked by operation name (Press), by key (Tap), through the input device,
 * or by calling the operation on the game object g. The results are read from active flags, stored
 * preferences, sound play counts and the vehicle. Timed operations run as sequences that advance
 * with the frames, 60 to a simulated second, so a test must run frames before it looks for their
 * later effects. Each test disposes of its own harness.
 */
using System.Numerics;
using Busway.Platform.Input;
using Busway.Platform.Vehicle;
using Busway.Progress;
using Busway.TestKit;
using Busway.Tests.Drive.Judge;
using Busway.Tests.Harness;

namespace Busway.Tests.Drive;

public sealed class CockpitTests
{
    /// <summary>
    /// In frames, at 60 a second. Tests run one frame fewer to show that nothing has changed yet,
    /// then one more to pin the change to the exact frame.
    /// </summary>
    private const int TwoSeconds = 120;

    [Fact]
    public void Starting_the_engine_shows_the_running_face_at_once_and_runs_the_engine_2_s_later()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        h.Press("startbus");
        Assert.False(g.arrow_start.ActiveSelf);
        Assert.False(g.start_button.ActiveSelf);
        Assert.True(g.start_button2.ActiveSelf);
        Assert.Equal(1, h.Prefs.GetInt(PrefKeys.Engine));
        Assert.Equal(1, g.busstart.PlayCount);
        Assert.Equal(1, g.belt_count);
        // Press uses up none of the wait: after 119 frames the engine is still off, and the 120th
        // starts it. The face, preference and sound checked above changed at the press.
        h.RunFrames(TwoSeconds - 1);
        Assert.False(g.strt.EngineRunning);
        h.Frame();
        Assert.True(g.strt.EngineRunning);
    }

    [Fact]
    public void Stopping_within_the_2_s_keeps_the_engine_off_when_the_wait_ends()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        h.Press("startbus");
        h.RunFor(1.0);
        h.Press("startbus");
        Assert.Equal(0, h.Prefs.GetInt(PrefKeys.Engine));
        Assert.True(g.start_button.ActiveSelf);
        Assert.False(g.start_button2.ActiveSelf);
        // Together with the 1 s before the second press this makes 2.5 s, past the end of the
        // first press's wait. That wait must find the flag cleared and leave the engine off, and
        // no sequence may be left running.
        h.RunFor(1.5);
        Assert.False(g.strt.EngineRunning);
        Assert.Equal(0, g.RunningSequences);
    }

    [Fact]
    public void Stopping_a_running_engine_clears_the_flag_at_once_and_the_key_starts_it_again()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        h.Tap(Key.E);
        h.RunFor(2.0);
        Assert.True(g.strt.EngineRunning);
        h.Tap(Key.E);
        Assert.False(g.strt.EngineRunning);
        Assert.True(g.start_button.ActiveSelf);
        // The third tap is the second start. The play count of 2 below shows that stopping does
        // not play the starting sound.
        h.Tap(Key.E);
        Assert.Equal(1, h.Prefs.GetInt(PrefKeys.Engine));
        Assert.Equal(2, g.busstart.PlayCount);
    }

    [Fact]
    public void The_engine_button_ignores_an_unexpected_key_value()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        // The preference holds 0 or 1 in normal use. With 5 the operation must take neither
        // branch, so the start button stays and nothing is counted or played. Calling startbus
        // directly makes sure the value reaches it.
        h.Prefs.SetInt(PrefKeys.Engine, 5);
        g.startbus();
        Assert.True(g.start_button.ActiveSelf);
        Assert.Equal(0, g.belt_count);
        Assert.Equal(0, g.busstart.PlayCount);
    }

    [Fact]
    public void Reverse_and_forward_switch_the_rings_the_beeper_and_reverse_permission()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        // Reverse is chosen by its on-screen operation and forward by a key, so both routes are
        // covered. While reverse is on the announcement cannot be pressed, and going forward makes
        // bt interactable again.
        h.Press("downn");
        Assert.True(g.rr.CanReverse);
        Assert.False(g.bt.Interactable);
        Assert.True(g.down_ring.ActiveSelf);
        Assert.False(g.up_ring.ActiveSelf);
        Assert.True(g.reverse_sound.ActiveSelf);
        Assert.False(h.CanPress("annucement"));
        h.Tap(Key.F);
        Assert.False(g.rr.CanReverse);
        Assert.True(g.bt.Interactable);
        Assert.False(g.down_ring.ActiveSelf);
        Assert.True(g.up_ring.ActiveSelf);
        Assert.False(g.reverse_sound.ActiveSelf);
    }

    [Fact]
    public void Horn_and_announcement_play_at_every_press()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        h.Press("horn");
        h.Tap(Key.H);
        h.Press("annucement");
        // The button and the H key each add one to the same sound's count.
        Assert.Equal(2, g.horn_sound.PlayCount);
        Assert.Equal(1, g.anu.PlayCount);
    }

    /// <summary>
    /// The threshold is strict: exactly 5 km/h is silent and 5.01 sounds.
    /// </summary>
    [Theory]
    [InlineData(5f, 0)]
    [InlineData(5.01f, 1)]
    [InlineData(0f, 0)]
    public void The_brake_sound_plays_only_above_5_kmh(float speed, int plays)
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        // No frame runs between setting the speed and calling breek, so the simulation has no
        // chance to replace the value under test.
        h.Vehicle().Speed = speed;
        g.breek();
        Assert.Equal(plays, g.brake.PlayCount);
    }

    /// <summary>The brake a player presses on a rolling bus, its speed (km/h) then, and the brake sounds heard.</summary>
    public static TheoryData<string, float, int> BrakePresses => new()
    {
        { "S", 8f, 1 },       // the key sounds as it goes down, though its brake starts gently
        { "S", 4f, 0 },       // too slow to sound
        { "Space", 8f, 1 },
        { "trigger", 8f, 1 }, // the pad's trigger a third of the way down
    };

    /// <summary>
    /// Works the real input on a rolling bus, unlike the test above, which calls the operation
    /// itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrakePresses))]
    public void A_brake_sounds_as_it_goes_down_above_5_kmh(string brake, float kmh, int plays)
    {
        using var h = JudgeSteps.Ready();
        var g = h.G();
        h.Cruise(kmh);
        // Getting up to speed must not sound the brake, or the count at the end would include a
        // play that the press did not cause.
        Assert.Equal(0, g.brake.PlayCount);
        var input = h.Engine.Input;
        if (brake == "trigger")
        {
            input.PadBrake = 0.3f;
        }
        else
        {
            input.SetKey(brake == "S" ? Key.S : Key.Space, true);
        }
        // The brake stays down for the whole second, so a count of 1 also shows that the sound is
        // not repeated frame after frame.
        h.RunFor(1);
        Assert.Equal(plays, g.brake.PlayCount);
    }

    [Fact]
    public void A_held_brake_key_sounds_once_and_again_at_the_next_press()
    {
        using var h = JudgeSteps.Ready();
        var g = h.G();
        // Fast enough that 1.5 s of braking still leaves the bus above 5 km/h, which the second
        // press needs in order to sound.
        h.Cruise(40f);
        h.Engine.Input.SetKey(Key.S, true);
        h.RunFor(1.5);
        h.Engine.Input.SetKey(Key.S, false);
        h.RunFor(0.2);
        // Read after the release, so neither holding the key nor letting it go has added a play.
        Assert.Equal(1, g.brake.PlayCount);
        h.Engine.Input.SetKey(Key.S, true);
        h.RunFor(0.2);
        Assert.Equal(2, g.brake.PlayCount);
    }

    [Fact]
    public void Pressing_the_brake_pedal_calls_the_brake_once_per_press()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        // A speedometer reading 20 km/h, in place of the standing bus's own.
        g.carspeed = new VehicleController { Speed = 20f };
        var pedal = h.Engine.Ui.CentreOf(g.b2);
        // The pointer is put on the pedal before it goes down, so that the press lands there. It
        // is then held for 5 frames, lifted for 2 and held for 3: eight frames held or between,
        // yet two plays, one for each time it went down.
        h.Engine.Input.Pointer = pedal;
        h.Engine.Input.SetPointer(true);
        h.RunFrames(5);
        h.Engine.Input.SetPointer(false);
        h.RunFrames(2);
        h.Engine.Input.SetPointer(true);
        h.RunFrames(3);
        h.Engine.Input.SetPointer(false);
        h.Frame();
        Assert.Equal(2, g.brake.PlayCount);
    }

    [Fact]
    public void Headlights_toggle_with_their_key()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 2);
        var g = h.G();
        h.Press("headlights");
        Assert.True(g.head_light.ActiveSelf);
        Assert.Equal(1, h.Prefs.GetInt(PrefKeys.Headlights));
        h.Tap(Key.L);
        Assert.False(g.head_light.ActiveSelf);
        Assert.Equal(0, h.Prefs.GetInt(PrefKeys.Headlights));
        // One click came from the button and one from the key.
        Assert.Equal(2, g.button_click.PlayCount);
    }

    /// <summary>
    /// Level 2 is the night case and level 1 the day case. The same two beams are expected in both;
    /// what differs is their intensity.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void The_headlights_shine_ahead_of_the_bus_in_dipped_cones_full_at_night_and_faint_by_day(int level, bool night)
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, level);
        var g = h.G();
        h.Press("headlights");
        h.Frame();
        var bus = g.myplayer.Transform;
        var beams = new List<global::Busway.Platform.Render.PointLight>();
        // Walks the whole tree below the given object, because the lights may sit on children at
        // any depth.
        void Collect(global::Busway.Platform.Core.GameObject o)
        {
            beams.AddRange(o.Components.OfType<global::Busway.Platform.Render.PointLight>());
            foreach (var c in o.Children)
            {
                Collect(c);
            }
        }
        Collect(g.head_light);
        Assert.Equal(2, beams.Count);
        foreach (var b in beams)
        {
            Assert.True(b.IsActive);
            Assert.InRange(b.ConeAngle, 30f, 70f);
            var f = b.Transform.Forward;
            // Both directions have length 1, so the dot product is the cosine of the angle between
            // them: above 0.95 means within about 18 degrees of straight ahead. The next check,
            // below -0.05, asks for a dip of at least about 3 degrees.
            Assert.True(System.Numerics.Vector3.Dot(f, bus.Forward) > 0.95f, "the beam shines ahead of the bus");
            Assert.True(System.Numerics.Vector3.Dot(f, bus.Up) < -0.05f, "the beam is dipped towards the road");
            // It starts ahead of the bus's nose, so that the cone leaves the bus itself dark.
            var local = bus.InverseTransformPoint(b.Transform.Position);
            Assert.True(local.Z > global::Busway.Art.BusModel.BodyFrontZ, $"the beam starts {local.Z:F2} m ahead of the bus's middle");
            if (night)
            {
                Assert.True(b.Intensity > 1.5f, $"a beam of {b.Intensity} at night");
            }
            else
            {
                Assert.True(b.Intensity < 0.3f, $"a beam of {b.Intensity} by day");
            }
        }
    }

    /// <summary>
    /// Goes into the interior view and back out, checking that the clock, mirror button, cameras
    /// and engine sound range change together with the camera preference.
    /// </summary>
    [Fact]
    public void The_interior_view_sets_the_engine_sound_shows_the_clock_and_the_mirror_button()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        var v = h.Vehicle();
        h.Press("switchcamera");
        Assert.True(g.time_txt.Enabled);
        Assert.True(g.mirror_button.ActiveSelf);
        Assert.Equal(1, h.Prefs.GetInt(PrefKeys.Camera));
        Assert.True(g.in_camera.ActiveSelf);
        Assert.False(g.rc_camera.ActiveSelf);
        // The view sets the pitch and volume limits on the vehicle itself. The outside view writes
        // a different four values, checked further down.
        Assert.Equal((0.227f, 1.27f, 0.05f, 0.2f), (v.MinEngineSoundPitch, v.MaxEngineSoundPitch, v.MinEngineSoundVolume, v.MaxEngineSoundVolume));

        // The mirror swaps two objects: cam_cube shows while the preference is 1 and video_cube
        // while it is 0. The button turns it on here and the M key turns it off.
        h.Press("mirror");
        Assert.True(g.cam_cube.ActiveSelf);
        Assert.False(g.video_cube.ActiveSelf);
        Assert.Equal(1, h.Prefs.GetInt(PrefKeys.Mirror));
        h.Tap(Key.M);
        Assert.False(g.cam_cube.ActiveSelf);
        Assert.True(g.video_cube.ActiveSelf);
        Assert.Equal(0, h.Prefs.GetInt(PrefKeys.Mirror));

        h.Tap(Key.C);
        Assert.False(g.time_txt.Enabled);
        Assert.False(g.mirror_button.ActiveSelf);
        Assert.Equal(0, h.Prefs.GetInt(PrefKeys.Camera));
        Assert.True(g.rc_camera.ActiveSelf);
        Assert.False(g.in_camera.ActiveSelf);
        Assert.Equal((0.75f, 1.75f, 1.143f, 0.306f), (v.MinEngineSoundPitch, v.MaxEngineSoundPitch, v.MinEngineSoundVolume, v.MaxEngineSoundVolume));
        // The mirror belongs to the interior view, so with its button hidden the operation must be
        // refused.
        Assert.False(h.CanPress("mirror"));
    }

    /// <summary>
    /// The camera switch is what writes the two ranges checked above. Before it is used the values
    /// must equal those of a newly made VehicleController, whatever the stored view says.
    /// </summary>
    [Fact]
    public void Until_the_first_switch_the_engine_sound_keeps_its_laid_out_range()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var fresh = new VehicleController();
        var v = h.Vehicle();
        Assert.Equal((fresh.MinEngineSoundPitch, fresh.MaxEngineSoundPitch, fresh.MinEngineSoundVolume, fresh.MaxEngineSoundVolume),
            (v.MinEngineSoundPitch, v.MaxEngineSoundPitch, v.MinEngineSoundVolume, v.MaxEngineSoundVolume));
    }

    /// <summary>
    /// A press goes by its own side's preference, not by which lights are lit. The pair (left,
    /// right) runs (1,0), (1,1), (0,1), (0,0), (0,1) through this test. Clearing the other side's
    /// preference when its lights go out would change what the later presses do.
    /// </summary>
    [Fact]
    public void Indicators_put_out_the_other_side_without_touching_its_key()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        h.Press("leftind");
        Assert.True(g.left_ind_light.ActiveSelf && g.lft_ind_light.ActiveSelf && g.ind_sound.ActiveSelf);
        h.Press("rightind");
        Assert.True(g.right_ind_light.ActiveSelf && g.rght_ind_light.ActiveSelf && g.ind_sound.ActiveSelf);
        Assert.False(g.left_ind_light.ActiveSelf || g.lft_ind_light.ActiveSelf);
        Assert.Equal((1, 1), (h.Prefs.GetInt(PrefKeys.LeftIndicator), h.Prefs.GetInt(PrefKeys.RightIndicator)));

        // Left still reads 1 although its lights are out, so this press counts as switching off.
        // It puts out the right side and the sound as well, and leaves the right preference at 1.
        h.Tap(Key.Z);
        Assert.False(g.left_ind_light.ActiveSelf || g.lft_ind_light.ActiveSelf || g.right_ind_light.ActiveSelf || g.rght_ind_light.ActiveSelf || g.ind_sound.ActiveSelf);
        Assert.Equal((0, 1), (h.Prefs.GetInt(PrefKeys.LeftIndicator), h.Prefs.GetInt(PrefKeys.RightIndicator)));

        // Right still reads 1, so its next press turns everything off (it already is).
        h.Tap(Key.X);
        Assert.False(g.right_ind_light.ActiveSelf || g.ind_sound.ActiveSelf);
        Assert.Equal(0, h.Prefs.GetInt(PrefKeys.RightIndicator));
        h.Tap(Key.X);
        Assert.True(g.right_ind_light.ActiveSelf && g.rght_ind_light.ActiveSelf);
    }

    [Fact]
    public void The_bus_lamps_blink_while_an_indicator_is_on()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        var lamp = g.lft_ind_light.Get<Busway.Drive.Blinker>()!.Lamps[0];
        h.Press("leftind");
        // A set of booleans reaches a count of 2 when the lamp has been seen both lit and dark
        // within the second.
        var seen = new HashSet<bool>();
        for (var i = 0; i < 60; i++)
        {
            h.Frame();
            seen.Add(lamp.ActiveSelf);
        }
        Assert.Equal(2, seen.Count);
        h.Press("leftind");
        // Switching off must leave the lamp dark whichever half of the blink it was in.
        Assert.False(lamp.ActiveSelf);
    }

    /// <summary>
    /// A press applies the stored scheme and then stores the next one, so the preference runs one
    /// ahead of the selector: the first press applies 0 and stores 1, and the third applies 2 and
    /// wraps to 0.
    /// </summary>
    [Fact]
    public void Control_scheme_presses_cycle_buttons_tilt_wheel()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var selector = h.G().canGroup.Get<MobileControlSelector>()!;
        var seen = new List<(int Scheme, int Key)>();
        h.Press("controlchange");
        seen.Add((selector.Scheme, h.Prefs.GetInt(PrefKeys.ControlScheme)));
        h.Tap(Key.K);
        seen.Add((selector.Scheme, h.Prefs.GetInt(PrefKeys.ControlScheme)));
        h.Press("controlchange");
        seen.Add((selector.Scheme, h.Prefs.GetInt(PrefKeys.ControlScheme)));
        Assert.Equal(new[] { (0, 1), (1, 2), (2, 0) }, seen);
        // Unlike the headlights, this control makes no click.
        Assert.Equal(0, h.G().button_click.PlayCount);
    }

    [Fact]
    public void Respawn_puts_the_bus_on_the_respawn_point_and_keeps_its_velocity()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 4);
        var g = h.G();
        // The point is moved and turned a quarter turn about the vertical, so the bus must take on
        // both a new place and a new heading for the checks to pass.
        g.re.Transform.Position = new Vector3(12f, 0f, -30f);
        g.re.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        h.Body().Velocity = new Vector3(3f, 0f, 4f);
        Assert.True(h.CanPress("re_born"));
        // Called directly, with no frame run before the checks, so the simulation cannot move the
        // bus or alter its velocity in between.
        g.re_born();
        Assert.Equal(g.re.Transform.Position, g.myplayer.Transform.Position);
        // A dot product close to 1 means the two rotations are the same, with room for rounding.
        Assert.True(Quaternion.Dot(g.re.Transform.Rotation, g.myplayer.Transform.Rotation) > 0.9999f);
        // The velocity keeps its world direction and is not turned with the bus.
        Assert.Equal(new Vector3(3f, 0f, 4f), h.Body().Velocity);
    }

    [Fact]
    public void Holding_traffic_sets_the_movers_waiting_flag()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        g.stoooooop();
        Assert.True(g.stp.Waiting);
    }

    /// <summary>
    /// Off a stop the door goes through a single 2 s wait. The case value is the stored view, 0
    /// outside and 1 interior, which must be the one showing afterwards.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_door_press_off_a_stop_takes_2_s_and_returns_the_chosen_view(int cam)
    {
        using var h = DriveFixture.Level(GameMode.Parking, 1);
        var g = h.G();
        if (cam == 1)
        {
            h.Press("switchcamera");
        }
        // Shown first, so that its being hidden by the press can be seen.
        g.arrow_door.SetActive(true);
        h.Press("dooranimation");
        Assert.False(g.door_button.ActiveSelf);
        Assert.False(g.arrow_door.ActiveSelf);
        Assert.True(g.door_sound.ActiveSelf);
        Assert.True(g.anim.Enabled);
        Assert.False(g.door_camera.ActiveSelf);
        Assert.False(h.CanPress("dooranimation"));
        // The door state stays 0 and the button stays hidden until the 120th frame, which restores
        // the button, stops the sound and animation, and sets the state to 1.
        h.RunFrames(TwoSeconds - 1);
        Assert.False(g.door_button.ActiveSelf);
        Assert.Equal(0, g.door);
        h.Frame();
        Assert.True(g.door_button.ActiveSelf);
        Assert.False(g.door_sound.ActiveSelf);
        Assert.False(g.anim.Enabled);
        Assert.Equal(1, g.door);
        Assert.Equal(cam == 1, g.in_camera.ActiveSelf);
        Assert.Equal(cam == 0, g.rc_camera.ActiveSelf);
    }

    [Fact]
    public void In_pick_and_drop_the_door_cannot_be_pressed_before_the_first_stop()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        Assert.False(h.CanPress("dooranimation"));
        // The key must obey the same block as the button: the button would be hidden and the sound
        // on if the press had gone through.
        h.Tap(Key.O);
        Assert.True(h.G().door_button.ActiveSelf);
        Assert.False(h.G().door_sound.ActiveSelf);
    }

    [Fact]
    public void A_door_press_at_a_stop_releases_the_bus_15_s_later_with_the_interior_view()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        h.Press("switchcamera");
        // Reaching a stop is played by handing the stop's volume to the trigger handler. That sets
        // the door state to 2, freezes the body, and takes the view and the respawn away from the
        // player until the sequence ends.
        g.OnTriggerEnter(h.Volume("start_parking"));
        Assert.Equal(2, g.door);
        Assert.True(h.Body().IsKinematic);
        Assert.True(g.door_camera.ActiveSelf);
        Assert.False(g.in_camera.ActiveSelf || g.rc_camera.ActiveSelf);
        Assert.False(g.time_txt.Enabled);
        Assert.False(h.CanPress("switchcamera") || h.CanPress("re_born"));

        // A key acts in the frame it goes down; the tap's second frame already counts.
        h.Tap(Key.O);
        Assert.True(g.way_p.ActiveSelf);
        Assert.True(g.door_camera.ActiveSelf);
        // The tap has used one frame of the wait, so 118 here and one more make 120.
        h.RunFrames(TwoSeconds - 2);
        Assert.True(g.anim.Enabled);
        h.Frame();
        Assert.False(g.anim.Enabled);
        Assert.True(h.Body().IsKinematic);
        // The second wait is 13 s. With the first 2 s it holds the bus for 15 s, or 900 frames,
        // and the last frame is run separately to catch the release.
        h.RunFrames(13 * 60 - 1);
        Assert.True(h.Body().IsKinematic);
        Assert.False(g.cam_bt.Interactable);
        Assert.False(g.door_button.ActiveSelf);
        h.Frame();
        Assert.False(h.Body().IsKinematic);
        Assert.True(g.cam_bt.Interactable && g.born_bt.Interactable);
        Assert.True(g.drive_safe_sound.ActiveSelf);
        Assert.True(g.time_txt.Enabled);
        // The interior view was chosen before the stop, so it is the one to come back, with its
        // clock, when the door camera goes off.
        Assert.True(g.in_camera.ActiveSelf);
        Assert.False(g.rc_camera.ActiveSelf);
        Assert.False(g.door_camera.ActiveSelf);
        Assert.False(g.way_p.ActiveSelf);
        Assert.True(g.door_button.ActiveSelf);
        Assert.Equal(1, g.door);
        Assert.True(h.CanPress("dooranimation"));
    }

    [Fact]
    public void A_door_press_at_a_later_stop_allocates_nothing()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        // The first stop runs every step of the door once, unmeasured.
        g.OnTriggerEnter(h.Volume("start_parking"));
        h.Press("dooranimation");
        h.RunFor(16.0);
        Assert.Equal(1, g.door);
        g.OnTriggerEnter(h.Volume("start_parking"));
        Assert.Equal(2, g.door);
        // The press and its full sequence, 15 s within the 16 s run, are all that lies between the
        // two readings. The checks come after the second one so that they add nothing to the
        // count.
        var before = Allocations.Begin();
        h.Press("dooranimation");
        h.RunFor(16.0);
        var allocated = Allocations.Since(before);
        Assert.Equal(1, g.door);
        Assert.False(h.Body().IsKinematic);
        Assert.True(allocated == 0, $"{allocated} bytes allocated by the door press and its sequence");
    }

    [Fact]
    public void A_second_door_sequence_started_during_the_first_runs_on_its_own_time()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        g.OnTriggerEnter(h.Volume("start_parking"));
        h.Press("dooranimation");
        h.RunFor(1.0);
        // The button is hidden by now; the operation itself starts a second sequence beside the first.
        g.dooranimation();
        Assert.Equal(2, g.RunningSequences);
        // Each holds the bus its own 15 s: the first lets it go at 15 s, the second ends a second later.
        h.RunFor(13.5);
        Assert.True(h.Body().IsKinematic);
        Assert.Equal(2, g.door);
        h.RunFor(0.5);
        Assert.False(h.Body().IsKinematic);
        Assert.Equal(1, g.door);
        Assert.Equal(1, g.RunningSequences);
        // The second sequence reaches its own 15 s at 16 s from the first press, and no sequence
        // is left.
        h.RunFor(1.0);
        Assert.Equal(0, g.RunningSequences);
    }

    /// <summary>
    /// The press is made with the door state at 0, and the state becomes 2 halfway through the
    /// wait. The sequence must read it when the 2 s are over, not remember what it was at the
    /// press.
    /// </summary>
    [Fact]
    public void The_door_branch_goes_by_the_door_state_when_the_first_2_s_end()
    {
        using var h = DriveFixture.Level(GameMode.Parking, 1);
        var g = h.G();
        h.Press("dooranimation");
        h.RunFor(1.0);
        // A stop reached during the wait turns this press into a stop's sequence.
        g.OnTriggerEnter(h.Volume("start_parking"));
        h.RunFor(1.0);
        Assert.False(g.anim.Enabled);
        // Off a stop the button would be back by now. Its absence shows that the longer branch was
        // taken, with 13 s still to go.
        Assert.False(g.door_button.ActiveSelf);
        h.RunFor(13.0);
        Assert.False(h.Body().IsKinematic);
        Assert.Equal(1, g.door);
        Assert.True(g.rc_camera.ActiveSelf);
    }

    /// <summary>
    /// The wait counts game time: 1 s before the pause and 0.9 s after it make 1.9 s, too few, and
    /// the last 0.2 s carries it past 2 s. The 5 s spent paused add nothing.
    /// </summary>
    [Fact]
    public void A_wait_stands_still_while_paused()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        h.Press("startbus");
        h.RunFor(1.0);
        h.Press("pause");
        h.RunFor(5.0);
        Assert.False(g.strt.EngineRunning);
        h.Press("resume");
        h.RunFor(0.9);
        Assert.False(g.strt.EngineRunning);
        h.RunFor(0.2);
        Assert.True(g.strt.EngineRunning);
    }
}
