/*
 * Covers what the tagged volumes along a route do when the bus enters them. A test builds a volume
 * with the tag it needs, passes it to the controller's OnTriggerEnter and, where leaving matters,
 * OnTriggerExit, then checks the objects, sounds, cameras and body that should have changed. Many
 * volumes switch themselves off after use, while the stop beep and the relocation volumes stay on
 * and work again. Some outcomes also depend on the chosen mode and level, which the theory rows
 * vary. Stops and the terminal freeze the bus, and the later steps follow from a button press or
 * from elapsed frames.
 */
using System.Numerics;
using Busway.Drive;
using Busway.Platform.Core;
using Busway.Progress;
using Busway.Tests.Harness;

namespace Busway.Tests.Drive;

public sealed class RouteTests
{
    [Theory]
    [InlineData("turnleft")]
    [InlineData("turnright")]
    public void A_turn_prompt_plays_once_and_its_volume_goes(string tag)
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        var volume = h.Volume(tag);
        g.OnTriggerEnter(volume);
        Assert.False(volume.GameObject.ActiveSelf);
        // Both sounds are checked for either tag, so a prompt that played the wrong side, or both
        // sides, would fail.
        Assert.Equal(tag == "turnleft" ? 1 : 0, g.turnleft_sound.PlayCount);
        Assert.Equal(tag == "turnright" ? 1 : 0, g.turnright_sound.PlayCount);
    }

    [Theory]
    [InlineData(4, false, true)]
    [InlineData(2, true, false)]
    [InlineData(3, false, false)]
    public void Traffic_volumes_bring_in_the_levels_motor_cars(int level, bool motorCars, bool motorCars2)
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, level);
        var g = h.G();
        // Switched off beforehand so that finding motor_cars2 active afterwards can only be the
        // work of the volume, whatever the level's set-up left.
        g.motor_cars2.SetActive(false);
        var volume = h.Volume("mcars");
        g.OnTriggerEnter(volume);
        Assert.False(volume.GameObject.ActiveSelf);
        Assert.Equal(motorCars, g.motor_cars.ActiveSelf);
        Assert.Equal(motorCars2, g.motor_cars2.ActiveSelf);
    }

    [Fact]
    public void The_stop_beep_sounds_while_the_bus_is_inside_and_restarts_at_each_entry()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        var volume = h.Volume("pbus");
        // The second pass shows that the volume can be used again: it stays active, entry starts
        // the sound anew and exit stops it, so the play count equals the pass number.
        for (var pass = 1; pass <= 2; pass++)
        {
            g.OnTriggerEnter(volume);
            h.Frame();
            Assert.True(g.beep_sound.IsPlaying);
            Assert.Equal(pass, g.beep_sound.PlayCount);
            Assert.True(volume.GameObject.ActiveSelf);
            g.OnTriggerExit(volume);
            h.Frame();
            Assert.False(g.beep_sound.IsPlaying);
        }
    }

    /// <summary>
    /// "Arrive" is among the ignored tags although "arrive" ends the run, so tags are matched with
    /// regard to case.
    /// </summary>
    [Theory]
    [InlineData("passing")]
    [InlineData("backcube")]
    [InlineData("toolcube")]
    [InlineData("traincube")]
    [InlineData("rock")]
    [InlineData("Arrive")]
    [InlineData("")]
    public void Other_tags_change_nothing(string tag)
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        var volume = h.Volume(tag);
        // Taken after the volume has been created, so the volume's own active state is part of the
        // comparison and it must not switch itself off.
        var before = h.ActiveSnapshot();
        var position = g.myplayer.Transform.Position;
        g.OnTriggerEnter(volume);
        g.OnTriggerExit(volume);
        Assert.Equal(before, h.ActiveSnapshot());
        Assert.Equal(position, g.myplayer.Transform.Position);
        Assert.Equal((0, 0), (g.door, g.ar));
        Assert.False(h.Body().IsKinematic);
    }

    [Fact]
    public void An_arrow_volume_only_removes_itself()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        var volume = h.Volume("arrow");
        // Builds the expected result by turning the one mark of the volume from active to
        // inactive. Any other object that changed would make the snapshots differ.
        var before = h.ActiveSnapshot().Replace("fixture_arrow+", "fixture_arrow-");
        g.OnTriggerEnter(volume);
        Assert.Equal(before, h.ActiveSnapshot());
    }

    [Fact]
    public void Hiding_the_city_shortens_the_view_to_90()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 3);
        var g = h.G();
        var volume = h.Volume("cityhide");
        g.OnTriggerEnter(volume);
        Assert.False(volume.GameObject.ActiveSelf);
        Assert.False(g.city.ActiveSelf);
        Assert.Equal((90f, 90f), (DriveFixture.Cam(g.camm).FarClip, DriveFixture.Cam(g.cammm).FarClip));
    }

    [Theory]
    [InlineData(4, false, true, 150f)]
    [InlineData(1, false, false, 140f)]
    [InlineData(2, true, false, 320f)]
    public void The_camera_volume_brings_the_stop_scenery_and_per_level_views(int level, bool city, bool mEnv, float farClip)
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, level);
        var g = h.G();
        // Forced on first so that an inactive m_env afterwards must come from the volume. Only the
        // level 1 row expects that, as the condition below is true for every other level.
        g.m_env.SetActive(true);
        var volume = h.Volume("cammcube");
        g.OnTriggerEnter(volume);
        Assert.True(g.stooop.ActiveSelf);
        Assert.False(volume.GameObject.ActiveSelf);
        Assert.Equal(city, g.city.ActiveSelf);
        Assert.Equal(mEnv || level != 1, g.m_env.ActiveSelf);
        // Both route cameras must get the same distance. The 320 of the level 2 row is the
        // laid-out value, so there the volume leaves the view alone.
        Assert.Equal((farClip, farClip), (DriveFixture.Cam(g.camm).FarClip, DriveFixture.Cam(g.cammm).FarClip));
    }

    [Fact]
    public void Showing_the_city_again_drops_the_mountain_traffic_and_sets_the_view_to_100()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 10);
        var g = h.G();
        // Level 10 is used because its set-up hides the city and shows the mountain traffic.
        // Without this starting state the checks after the volume would prove nothing.
        Assert.False(g.city.ActiveSelf);
        Assert.True(g.mountain_trafic.ActiveSelf);
        var volume = h.Volume("cityshow");
        g.OnTriggerEnter(volume);
        Assert.True(g.city.ActiveSelf);
        Assert.False(g.mountain_trafic.ActiveSelf);
        Assert.False(volume.GameObject.ActiveSelf);
        Assert.Equal(100f, DriveFixture.Cam(g.camm).FarClip);
        Assert.Equal(100f, DriveFixture.Cam(g.cammm).FarClip);
    }

    /// <summary>
    /// On level 3 a volume's number is also the point's number: cube1 leads to sp1. In the other
    /// rows the point lies six further on, so cube1 leads to sp7 and cube6 to sp12. The last row
    /// shows that mode 2, with no pick-and-drop level, uses the second group too.
    /// </summary>
    [Theory]
    [InlineData("cube1", 1, 3, "sp1")]
    [InlineData("cube2", 1, 3, "sp2")]
    [InlineData("cube3", 1, 3, "sp3")]
    [InlineData("cube4", 1, 3, "sp4")]
    [InlineData("cube5", 1, 3, "sp5")]
    [InlineData("cube6", 1, 3, "sp6")]
    [InlineData("cube1", 1, 1, "sp7")]
    [InlineData("cube3", 1, 5, "sp9")]
    [InlineData("cube6", 1, 10, "sp12")]
    [InlineData("cube3", 2, 0, "sp9")]
    public void Relocation_volumes_send_the_bus_to_the_levels_point(string tag, int formode, int pk, string point)
    {
        using var h = DriveFixture.Choices(formode, pk, formode == 2 ? 1 : 0);
        var g = h.G();
        var target = h.Obj("markers/" + point);
        // Turned to an unusual angle so that the test notices if only the position is taken over.
        target.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);
        var volume = h.Volume(tag);
        h.Body().Velocity = new Vector3(0f, 0f, 7f);
        // The bus is moved away and sent in again, which shows that the relocation is not used up
        // by the first entry.
        for (var entry = 0; entry < 2; entry++)
        {
            g.myplayer.Transform.Position = new Vector3(1f, 0f, 1f);
            g.OnTriggerEnter(volume);
            Assert.Equal(target.Transform.Position, g.myplayer.Transform.Position);
            // The dot product of two equal unit quaternions is 1, so this accepts only a rounding
            // difference.
            Assert.True(Quaternion.Dot(target.Transform.Rotation, g.myplayer.Transform.Rotation) > 0.9999f);
        }
        Assert.True(volume.GameObject.ActiveSelf);
        // Relocation changes the place and heading but not the velocity vector, so the bus keeps
        // moving at 7 along the same world axis.
        Assert.Equal(new Vector3(0f, 0f, 7f), h.Body().Velocity);
    }

    [Fact]
    public void A_stop_freezes_the_bus_and_waits_for_the_door_with_no_time_out()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        var volume = h.Volume("start_parking");
        g.OnTriggerEnter(volume);
        Assert.True(g.Door_Buttonnn.Interactable);
        Assert.False(volume.GameObject.ActiveSelf);
        Assert.True(g.arrow_door.ActiveSelf);
        Assert.True(g.please_door_sound.ActiveSelf);
        Assert.False(g.born_bt.Interactable);
        // Nobody presses the door button, and after half a minute the bus is still frozen with
        // door at 2. Only the door can release it.
        h.RunFor(30.0);
        Assert.True(h.Body().IsKinematic);
        Assert.Equal(2, g.door);
        Assert.True(g.door_camera.ActiveSelf);
    }

    [Fact]
    public void A_second_stop_freezes_the_bus_again()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        g.OnTriggerEnter(h.Volume("start_parking"));
        h.Press("dooranimation");
        // Long enough for the door sequence to finish: door drops from 2 to 1 and the body is free
        // again. The second stop needs this state to show that it freezes the bus anew.
        h.RunFor(15.0);
        Assert.Equal(1, g.door);
        Assert.False(h.Body().IsKinematic);
        g.OnTriggerEnter(h.Volume("start_parking"));
        Assert.Equal(2, g.door);
        Assert.True(h.Body().IsKinematic);
        Assert.True(g.please_door_sound.ActiveSelf);
        Assert.True(g.drive_safe_sound.ActiveSelf);
        Assert.False(g.cam_bt.Interactable);
    }

    [Fact]
    public void The_terminal_ends_the_run_and_shows_the_completion_panel_6_s_later()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 5);
        var g = h.G();
        // Changes the view before arrival, so the later check that both rc_camera and in_camera
        // are off does not cover only the starting view.
        h.Press("switchcamera");
        g.trb.Turbo = true;
        g.b1.Pressing = true;
        g.b2.Pressing = true;
        var volume = h.Volume("arrive");
        g.OnTriggerEnter(volume);
        Assert.False(g.canvs.ActiveSelf);
        Assert.Equal(1, g.ar);
        Assert.False(g.b1.Pressing || g.b2.Pressing);
        Assert.False(g.bt.Interactable);
        Assert.False(g.time_txt.Enabled);
        Assert.Equal(1, g.sb.HeavyImpacts);
        Assert.False(g.trb.Turbo);
        Assert.False(volume.GameObject.ActiveSelf);
        Assert.True(h.Body().IsKinematic);
        Assert.True(g.arrive_sound.ActiveSelf);
        Assert.True(g.last_camera.ActiveSelf);
        Assert.False(g.rc_camera.ActiveSelf || g.in_camera.ActiveSelf);
        Assert.True(g.fire_works.ActiveSelf);

        // From now on the pedals count as released in every frame.
        g.b1.Pressing = true;
        h.Frame();
        Assert.False(g.b1.Pressing);

        // One frame has already run since arrival, so these 358 bring the total to 359. The panel
        // and the silence must both wait for frame 360.
        h.RunFrames(6 * 60 - 2);
        Assert.False(g.pk_cmpltpanel.ActiveSelf);
        Assert.Equal(1f, h.Engine.Audio.Volume);
        h.Frame();
        Assert.True(g.pk_cmpltpanel.ActiveSelf);
        Assert.True(g.canvs.ActiveSelf);
        Assert.Equal(0f, h.Engine.Audio.Volume);
        Assert.True(h.Body().IsKinematic);
        Assert.True(h.CanPress("pk_nxtlevel"));
        // The cockpit canvas is active again at this point, but its buttons must not be reachable
        // while the panel is open.
        Assert.False(h.CanPress("startbus"));
    }
}
