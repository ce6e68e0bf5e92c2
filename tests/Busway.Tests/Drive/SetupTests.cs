/*
 * Covers the state a driving scene is in right after loading, as decided by the stored choices of
 * mode, level, bus variant and sound. DriveFixture.Level loads a regular mode and level, while
 * DriveFixture.Choices sets the raw numbers and so also reaches combinations that do not fit
 * together or lie out of range. The tests then read the controller's fields and the scene objects
 * without driving. A second class loads deliberately incomplete scenes and checks that loading
 * stops with a message that names the mistake.
 */
using Busway.Drive;
using Busway.Menu;
using Busway.Platform.Vehicle;
using Busway.Progress;
using Busway.Tests.Harness;

namespace Busway.Tests.Drive;

public sealed class SetupTests
{
    /// <summary>
    /// Variants 1 to 3 each have a wheel and paint of their own. The rows with 0 and 4 lie just
    /// outside that range and expect no wheel at all.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    [InlineData(4, 0)]
    public void The_bus_variant_picks_its_steering_wheel_and_paint(int forbus, int expected)
    {
        using var h = DriveFixture.Choices(formode: 1, pk: 3, pr: 0, forbus: forbus);
        var g = h.G();
        var wheels = new[] { g.steering1, g.steering2, g.steering3 };
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(expected == i + 1, wheels[i].ActiveSelf);
        }
        // An unknown variant still gets a paint, namely the first one from the assets, so the bus
        // is never left with the texture of an earlier choice.
        var paint = expected switch { 1 => g.texture1, 2 => g.texture2, 3 => g.texture3, _ => h.Config.Assets.BusPaint(1) };
        Assert.Same(paint, g.mat.MainTexture);
    }

    /// <summary>
    /// Each row lists only the groups that the level is checked for. A group missing from both
    /// lists, such as mountain_trafic on level 4, is not tested there.
    /// </summary>
    public static TheoryData<int, string, string, float> PickDropRows => new()
    {
        // level, groups active after set-up, groups inactive, far clip of both route cameras (0: as laid out)
        { 1, "city floor_cube car2", "m_env new_env motor_cars2 mountain_trafic", 0f },
        { 2, "new_env city car2", "m_env motor_cars2 mountain_trafic", 0f },
        { 3, "m_env city car2 floor_cube", "new_env motor_cars2 mountain_trafic", 0f },
        { 4, "new_env city", "m_env car2 motor_cars2", 0f },
        { 5, "city car2", "m_env new_env", 0f },
        { 6, "motor_cars2 new_env city", "m_env car2", 150f },
        { 7, "city car2", "m_env new_env", 0f },
        { 8, "m_env floor_cube", "city new_env", 90f },
        { 9, "m_env city floor_cube", "new_env mountain_trafic", 0f },
        { 10, "mountain_trafic m_env", "city floor_cube", 90f },
    };

    [Theory]
    [MemberData(nameof(PickDropRows))]
    public void A_pick_and_drop_level_sets_up_its_scenery_and_view_distance(int level, string active, string inactive, float farClip)
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, level);
        var g = h.G();
        foreach (var name in active.Split(' '))
        {
            Assert.True(Group(g, name).ActiveSelf, $"{name} should be active on level {level}");
        }
        foreach (var name in inactive.Split(' '))
        {
            Assert.False(Group(g, name).ActiveSelf, $"{name} should be inactive on level {level}");
        }
        // The far clip that the layout gives both route cameras. A row with 0 expects it
        // unchanged, while level 6 expects 150 and levels 8 and 10 expect 90.
        var laidOut = 320f;
        Assert.Equal(farClip > 0 ? farClip : laidOut, DriveFixture.Cam(g.camm).FarClip);
        Assert.Equal(farClip > 0 ? farClip : laidOut, DriveFixture.Cam(g.cammm).FarClip);
        // Exactly one pick-and-drop group may be on and no parking group at all, since the groups
        // of both modes are in the same scene.
        for (var n = 1; n <= 10; n++)
        {
            Assert.Equal(n == level, h.Obj("pk_level" + n).ActiveSelf);
            Assert.False(h.Obj("pr_level" + n).ActiveSelf);
        }
        Assert.False(g.chance_img.ActiveSelf);
        Assert.False(g.parking_m.ActiveSelf);
        Assert.Equal(level.ToString(), g.levelno_txt.Text);
        Assert.False(g.Door_Buttonnn.Interactable);
    }

    /// <summary>
    /// The four ground textures repeat in order: the number is (level - 1) % 4 + 1, so level 6
    /// gives 5 % 4 + 1 = 2 and level 9 starts again at 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(5, 1)]
    [InlineData(6, 2)]
    [InlineData(7, 3)]
    [InlineData(8, 4)]
    [InlineData(9, 1)]
    [InlineData(10, 2)]
    public void A_parking_level_gets_its_ground_texture_group_and_chances(int level, int texture)
    {
        using var h = DriveFixture.Level(GameMode.Parking, level);
        var g = h.G();
        var expected = texture switch { 1 => g.ftexture1, 2 => g.ftexture2, 3 => g.ftexture3, _ => g.ftexture4 };
        Assert.Same(expected, g.floor_mat.MainTexture);
        for (var n = 1; n <= 10; n++)
        {
            Assert.Equal(n == level, h.Obj("pr_level" + n).ActiveSelf);
            Assert.False(h.Obj("pk_level" + n).ActiveSelf);
        }
        Assert.True(g.chance_img.ActiveSelf);
        // Parking levels are expected to run with this engine torque, set on top of the scenery
        // and the chances.
        Assert.Equal(2000f, g.torq.EngineTorque);
        Assert.Equal(3, g.fail_count);
        Assert.Equal("3", g.fail_txt.Text);
        Assert.Equal(level.ToString(), g.levelno_txt.Text);
        Assert.True(g.parking_m.ActiveSelf);
        Assert.True(g.Door_Buttonnn.Interactable);
    }

    [Fact]
    public void The_level_numbers_choose_the_set_up_not_the_mode()
    {
        // A mixed choice: the mode says pick and drop, but only the parking level number is set.
        // Scenery and ground follow that number, while the level label shows the pick-and-drop
        // number, 0.
        using var h = DriveFixture.Choices(formode: 1, pk: 0, pr: 4);
        var g = h.G();
        Assert.True(g.pr_level4.ActiveSelf);
        Assert.Same(g.ftexture4, g.floor_mat.MainTexture);
        // The mode still decides the dashboard: no chances, the pick-and-drop label.
        Assert.False(g.chance_img.ActiveSelf);
        Assert.Equal("0", g.levelno_txt.Text);
        Assert.Equal("", g.fail_txt.Text);
    }

    [Fact]
    public void Out_of_range_choices_set_up_nothing_and_touch_no_label()
    {
        // Level 11 is one above the range, -1 is below it, and mode 0 is neither mode. No group is
        // switched on, and the parking object and the door button keep the active state that a
        // pick-and-drop level would take away.
        using var h = DriveFixture.Choices(formode: 0, pk: 11, pr: -1, forbus: 0);
        var g = h.G();
        for (var n = 1; n <= 10; n++)
        {
            Assert.False(h.Obj("pk_level" + n).ActiveSelf);
            Assert.False(h.Obj("pr_level" + n).ActiveSelf);
        }
        Assert.Equal("", g.levelno_txt.Text);
        Assert.True(g.parking_m.ActiveSelf);
        Assert.True(g.Door_Buttonnn.Interactable);
    }

    [Fact]
    public void Every_run_starts_with_all_seven_cockpit_toggles_at_zero()
    {
        // The switches are stored with values other than 0, so a 0 found later proves a reset and
        // not just a missing entry. The coins are there to show that the reset leaves other values
        // alone.
        var stored = new Dictionary<string, int>
        {
            [PrefKeys.Engine] = 1, [PrefKeys.ControlScheme] = 2, [PrefKeys.Headlights] = 1, [PrefKeys.Mirror] = 1,
            [PrefKeys.LeftIndicator] = 1, [PrefKeys.RightIndicator] = 1, [PrefKeys.Camera] = 1, [PrefKeys.Coins] = 700,
        };
        using var h = DriveFixture.Level(GameMode.PickDrop, 1, stored);
        // The switches reach the file with the next lasting save or at the end of the run.
        Assert.True(h.Prefs.SaveNow());
        // Reads the file afresh, so the checks below cover what was saved as well as what is held
        // in memory.
        var saved = h.ReopenPrefs();
        foreach (var key in PrefKeys.CockpitSwitches)
        {
            // The key is part of both tuples only so that a failing comparison tells which switch
            // was wrong.
            Assert.Equal((key, 0), (key, h.Prefs.GetInt(key)));
            Assert.Equal((key, 0), (key, saved.GetInt(key)));
        }
        Assert.Equal(700, saved.GetInt(PrefKeys.Coins));
        var g = h.G();
        // The selector is at 2, the number stored for the control scheme before loading, although
        // the switches checked above read 0.
        Assert.Equal(2, g.canGroup.Get<MobileControlSelector>()!.Scheme);
        Assert.True(g.arrow_start.ActiveSelf);
        Assert.Equal((0, 0, 0), (g.door, g.belt_count, g.ar));
        // The laid-out states that the toggles at 0 stand for.
        Assert.True(g.start_button.ActiveSelf);
        Assert.False(g.start_button2.ActiveSelf);
        Assert.False(g.head_light.ActiveSelf);
        Assert.True(g.video_cube.ActiveSelf);
        Assert.False(g.cam_cube.ActiveSelf);
        Assert.True(g.rc_camera.ActiveSelf);
        Assert.False(g.in_camera.ActiveSelf);
        Assert.False(g.time_txt.Enabled);
        Assert.False(g.pk_cmpltpanel.ActiveSelf || g.pr_cmpltpanel.ActiveSelf || g.pr_failpanel.ActiveSelf || g.pausepanel.ActiveSelf);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void The_global_volume_follows_the_mute_choice_at_start(bool muted, float volume)
    {
        // The volume is first set to the opposite of the expected one, for example 1 when muted,
        // so the right value can only come from loading the scene.
        using var h = DriveFixture.Choices(formode: 1, pk: 2, pr: 0, forsound: muted, beforeLoad: x => x.Engine.Audio.Volume = 1f - volume);
        Assert.Equal(volume, h.Engine.Audio.Volume);
    }

    /// <summary>
    /// Maps the names used in the level rows to the controller's fields. An unknown name throws, so
    /// a misspelt row fails instead of passing unnoticed.
    /// </summary>
    private static global::Busway.Platform.Core.GameObject Group(gameplay g, string name) => name switch
    {
        "city" => g.city, "m_env" => g.m_env, "new_env" => g.new_env, "car2" => g.car2,
        "motor_cars" => g.motor_cars, "motor_cars2" => g.motor_cars2, "floor_cube" => g.floor_cube,
        "mountain_trafic" => g.mountain_trafic,
        _ => throw new ArgumentException(name),
    };
}

/// <summary>
/// Layout mistakes must surface while the scene loads, as an exception that says what is missing,
/// and not later as a null reference during play.
/// </summary>
public sealed class LayoutErrorTests
{
    [Fact]
    public void A_driving_controller_with_unwired_references_names_them_at_load()
    {
        using var h = GameHarness.Create();
        h.Engine.Scenes.Register("broken", s =>
        {
            var bus = new global::Busway.Platform.Core.GameObject(s, "bus");
            bus.Add<global::Busway.Platform.Physics.RigidBody>();
            // The component is added without any of its references set. The body is present, so
            // the error is about the unwired fields.
            bus.Add<gameplay>();
        });
        var e = Assert.Throws<InvalidOperationException>(() => h.Engine.LoadFirstScene(h.Engine.Scenes.BuildIndexOf("broken")));
        Assert.Contains("strt", e.Message);
        Assert.Contains("pk_level10", e.Message);
        Assert.DoesNotContain(" f,", e.Message);
    }

    [Fact]
    public void A_sky_list_shorter_than_four_is_a_layout_error()
    {
        using var h = GameHarness.Create();
        h.Engine.Scenes.Register("broken", s =>
        {
            var go = new global::Busway.Platform.Core.GameObject(s, "spoin");
            var sp = go.Add<global::Busway.World.spoin>();
            var any = new global::Busway.Platform.Core.GameObject(s, "any");
            // Fills every public GameObject field with one dummy object, so that loading gets past
            // the missing references and reaches the check of the sky list.
            foreach (var field in typeof(global::Busway.World.spoin).GetFields())
            {
                if (field.FieldType == typeof(global::Busway.Platform.Core.GameObject))
                {
                    field.SetValue(sp, any);
                }
            }
            // One material where four are required. The list is neither null nor empty, so it is
            // the length that is being tested.
            sp.skybox1 = new[] { new global::Busway.Platform.Render.Material("a") };
        });
        var e = Assert.Throws<InvalidOperationException>(() => h.Engine.LoadFirstScene(h.Engine.Scenes.BuildIndexOf("broken")));
        Assert.Contains("four sky materials", e.Message);
    }
}
