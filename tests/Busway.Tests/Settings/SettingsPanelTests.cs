/*
 * Works the settings panel through simulated keys, gamepad buttons, wheel and button presses, on
 * the main menu and over a paused level. Most tests open it, move the focus or press a button by
 * its operation name, and then read the result from the panel, from the player settings or from
 * the saved file. Input takes effect as frames run, so the order of taps matters: each one starts
 * from the focus, scroll and open panels that the last one left.
 */
using Busway.Platform.Input;
using Busway.Platform.Ui;
using Busway.Progress;
using Busway.Settings;
using Busway.Tests.Drive;
using Busway.Tests.Harness;

namespace Busway.Tests.Settings;

/// <summary>The settings panel as a player works it: opened from the menu and the pause panel, walked with keys, mouse and gamepad, rebinding with conflicts refused.</summary>
public sealed class SettingsPanelTests
{
    /// <summary>
    /// The panel is looked for on the menu's canvas first and then on a settings canvas of its own,
    /// so the tests can use one helper in both scenes.
    /// </summary>
    private static SettingsPanel Panel(GameHarness h) =>
        (h.Scene.Find("canvas/settings_panel") ?? h.Scene.Find("settings_canvas/settings_panel"))!.Get<SettingsPanel>()!;

    /// <summary>
    /// Null when nothing has the focus, which makes a comparison with an operation name fail
    /// plainly.
    /// </summary>
    private static string? Focused(GameHarness h) => h.Engine.Ui.Focused?.Operation;

    /// <summary>
    /// Holds the button for one frame and leaves it up for another, so that two calls with the same
    /// button count as two presses.
    /// </summary>
    private static void Pad(GameHarness h, PadButton b)
    {
        h.Engine.Input.SetPad(b, true);
        h.Frame();
        h.Engine.Input.SetPad(b, false);
        h.Frame();
    }

    [Fact]
    public void From_the_menu_it_replaces_the_main_menu_and_esc_goes_back()
    {
        using var h = GameHarness.Menu();
        var main = h.Obj("canvas/mainmnau_panel");
        h.Press(SettingsPanel.OpenOperation);
        Assert.False(main.ActiveSelf);
        Assert.True(h.Obj("canvas/settings_panel").ActiveSelf);
        Assert.Equal(0, Panel(h).Section);
        // Each Esc goes back one step: the first closes the settings, and the next one acts on the
        // main menu.
        h.Tap(Key.Escape);
        Assert.True(main.ActiveSelf);
        Assert.False(h.Obj("canvas/settings_panel").ActiveSelf);
        // Esc on the main menu itself still opens the exit question, as before.
        h.Tap(Key.Escape);
        Assert.True(h.Obj("canvas/exit_panel").ActiveSelf);
    }

    [Fact]
    public void From_the_pause_panel_it_lies_over_it_and_the_game_stays_paused_and_silent()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        h.Press("pause");
        h.Press(SettingsPanel.OpenOperation);
        Assert.True(h.G().pausepanel.ActiveSelf);
        Assert.Equal(0f, h.Engine.Time.TimeScale);
        Assert.Equal(0f, h.Engine.Audio.Volume);
        // The arrows walk the panel here too, where they otherwise steer.
        Assert.True(h.Engine.Ui.NavigationActive);
        // The pause panel is still active underneath, but its buttons must not react while the
        // settings cover it.
        Assert.False(h.CanPress("resume"));
        h.Tap(Key.Escape);
        Assert.False(Panel(h).GameObject.ActiveSelf);
        Assert.True(h.G().pausepanel.ActiveSelf);
        // Closing the settings must not start the game again; time runs once the second Esc has
        // closed the pause panel too.
        Assert.Equal(0f, h.Engine.Time.TimeScale);
        h.Tap(Key.Escape);
        Assert.False(h.G().pausepanel.ActiveSelf);
        Assert.Equal(1f, h.Engine.Time.TimeScale);
        Assert.False(h.Engine.Ui.NavigationActive);
    }

    [Fact]
    public void The_keyboard_walks_the_tabs_and_rows_and_left_and_right_change_a_value()
    {
        using var h = GameHarness.Menu();
        h.Press(SettingsPanel.OpenOperation);
        // Tab from the first button, down the tabs to the units, Enter, and right to its value.
        h.Tap(Key.Tab);
        Assert.Equal(SettingsPanel.BackOperation, Focused(h));
        h.Tap(Key.Tab);
        Assert.Equal("settings_tab_display", Focused(h));
        // Display is section 0, so three steps down reach units, which is section 3.
        for (var i = 0; i < 3; i++)
        {
            h.Tap(Key.Down);
        }
        Assert.Equal("settings_tab_units", Focused(h));
        h.Tap(Key.Enter);
        Assert.Equal(3, Panel(h).Section);
        h.Tap(Key.Right);
        Assert.Equal("units_speed", Focused(h));
        // The first Right moved the focus from the tab to its row; on a row, Right changes the
        // value instead, here from 0 to 1. Left takes it back to 0, and Enter steps it on to 1
        // again.
        h.Tap(Key.Right);
        Assert.Equal(1, h.PlayerSettings.Current.SpeedUnit);
        Assert.Equal("units_speed", h.Engine.Ui.Focused?.Operation);
        h.Tap(Key.Left);
        Assert.Equal(0, h.PlayerSettings.Current.SpeedUnit);
        h.Tap(Key.Enter);
        Assert.Equal(1, h.PlayerSettings.Current.SpeedUnit);
        // The change is in the file while the panel is still open, so closing it is not what
        // saves.
        Assert.Contains("\"speed\": \"mph\"", h.SettingsJson());
    }

    [Fact]
    public void The_gamepad_walks_it_presses_with_south_and_goes_back_with_east()
    {
        using var h = GameHarness.Menu();
        // With nothing focused yet, the first press picks a starting button; later ones move from
        // there.
        Pad(h, PadButton.DpadDown);
        Assert.Equal("maintocar", Focused(h));
        Pad(h, PadButton.DpadDown);
        Pad(h, PadButton.DpadLeft);
        Assert.Equal(SettingsPanel.OpenOperation, Focused(h));
        Pad(h, PadButton.South);
        Assert.True(Panel(h).GameObject.ActiveSelf);
        // Opened from the gamepad, the focus starts on the first tab.
        Assert.Equal("settings_tab_display", Focused(h));
        Pad(h, PadButton.DpadRight);
        Assert.Equal("display_mode", Focused(h));
        Pad(h, PadButton.DpadDown);
        Pad(h, PadButton.DpadDown);
        Assert.Equal("display_vsync", h.Engine.Ui.Focused?.Operation);
        // Vsync starts on, so one press of South turns it off.
        Pad(h, PadButton.South);
        Assert.False(h.PlayerSettings.Current.Vsync);
        Pad(h, PadButton.East);
        Assert.False(Panel(h).GameObject.ActiveSelf);
        Assert.True(h.Obj("canvas/mainmnau_panel").ActiveSelf);
        // The focus returns to the button that opened the panel, so a gamepad player carries on
        // from the same place.
        Assert.Equal(SettingsPanel.OpenOperation, Focused(h));
    }

    [Fact]
    public void A_long_section_scrolls_with_the_focus_to_its_last_row()
    {
        using var h = GameHarness.Menu();
        h.Press(SettingsPanel.OpenOperation);
        h.Press("settings_tab_controls");
        var panel = Panel(h);
        var rows = panel.Current.Rows;
        Assert.True(rows.Count > SettingsPanel.VisibleRows);
        h.Engine.Ui.Focus(h.Engine.Ui.FindButton("controls_onscreen")!);
        // Two presses more than there are rows, to show that Down at the end stays on the last row
        // and does not wrap round.
        for (var i = 0; i < rows.Count + 2; i++)
        {
            h.Tap(Key.Down);
        }
        // Scroll is the index of the first row in view, so its largest value is the row count less
        // the rows that fit.
        Assert.Equal(rows.Count - SettingsPanel.VisibleRows, panel.Scroll);
        Assert.StartsWith("bind_help_", Focused(h));
        Assert.True(h.CanPress("bind_help_1"));
        // A row scrolled out of view cannot be pressed, although it still belongs to the section.
        Assert.False(h.CanPress("controls_onscreen"));
        // The loop stops at the first row; the bound keeps a focus that is stuck from looping for
        // ever.
        for (var i = 0; i < rows.Count * 2 && Focused(h) != "controls_onscreen"; i++)
        {
            h.Tap(Key.Up);
        }
        Assert.Equal(0, panel.Scroll);
        Assert.Equal("controls_onscreen", Focused(h));
        // From the first row, up goes to the back button.
        h.Tap(Key.Up);
        Assert.Equal(SettingsPanel.BackOperation, Focused(h));
        h.Engine.Input.Wheel = -1f;
        h.Frame();
        Assert.Equal(1, panel.Scroll);
        h.Tap(Key.PageDown);
        // A page is one row less than the view, so one row stays in sight as a landmark. From 1
        // this lands on VisibleRows, which needs a section at least twice that long.
        Assert.Equal(1 + SettingsPanel.VisibleRows - 1, panel.Scroll);
    }

    [Fact]
    public void A_key_box_takes_the_next_key_and_refuses_one_that_another_action_has()
    {
        using var h = GameHarness.Menu();
        h.Press(SettingsPanel.OpenOperation);
        h.Press("settings_tab_controls");
        var panel = Panel(h);
        var horn = GameActions.Horn;
        // The number in the name counts from 1 and the slot from 0: bind_horn_1 is slot 0,
        // bind_horn_2 is slot 1.
        ScrollTo(h, "bind_horn_1");
        h.Press("bind_horn_1");
        Assert.True(panel.Capturing);
        h.Tap(Key.J);
        Assert.False(panel.Capturing);
        Assert.Equal(Key.J, h.PlayerSettings.Current.Bindings.KeyOf(horn, 0));
        Assert.Equal("J", h.Engine.Ui.FindButton("bind_horn_1")!.Text);
        Assert.Contains("\"horn\": [", h.SettingsJson());

        // Space drives the full brake: refused, said so, nothing changes.
        h.Press("bind_horn_2");
        h.Tap(Key.Space);
        Assert.Equal(Key.None, h.PlayerSettings.Current.Bindings.KeyOf(horn, 1));
        Assert.Contains("Space", panel.Message.Text);
        Assert.Contains("full brake", panel.Message.Text);

        // Esc cancels the question and leaves the panel open; Delete clears the box.
        h.Press("bind_horn_1");
        // While a box is waiting, Esc answers the box and does not reach the panel, which would
        // otherwise close.
        h.Tap(Key.Escape);
        Assert.False(panel.Capturing);
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(Key.J, h.PlayerSettings.Current.Bindings.KeyOf(horn, 0));
        h.Press("bind_horn_1");
        h.Tap(Key.Delete);
        Assert.Equal(Key.None, h.PlayerSettings.Current.Bindings.KeyOf(horn, 0));

        // A key box waits five seconds at most.
        h.Press("bind_horn_1");
        // The extra 0.2 s carries the run past the limit, so rounding in the frame times cannot
        // decide the result.
        h.RunFor(SettingsPanel.CaptureSeconds + 0.2);
        Assert.False(panel.Capturing);
        // Waiting for a key blocks the rest of the interface; running out of time has to lift that
        // as well.
        Assert.False(h.Engine.Ui.Blocked);

        ScrollTo(h, "controls_reset");
        h.Press("controls_reset");
        // The horn's first slot was cleared above, so this shows that the reset puts back real
        // changes.
        Assert.True(h.PlayerSettings.Current.Bindings.AreDefaults());
    }

    [Fact]
    public void A_gamepad_box_takes_the_next_gamepad_button_and_refuses_a_taken_one()
    {
        using var h = GameHarness.Menu();
        h.Press(SettingsPanel.OpenOperation);
        h.Press("settings_tab_controls");
        ScrollTo(h, "bind_respawn_pad");
        h.Press("bind_respawn_pad");
        // South is the door's by default, so it is refused, and respawn still has no button.
        Pad(h, PadButton.South);
        Assert.Equal(PadButton.None, h.PlayerSettings.Current.Bindings.PadOf(GameActions.Respawn));
        Assert.Contains("door", Panel(h).Message.Text);
        // Clearing the camera's box frees the right stick; without this step respawn would be
        // refused that button as well.
        h.Press("bind_camera_pad");
        h.Tap(Key.Delete);
        h.Press("bind_respawn_pad");
        Pad(h, PadButton.RightStick);
        Assert.Equal(PadButton.RightStick, h.PlayerSettings.Current.Bindings.PadOf(GameActions.Respawn));
        // Driving takes the sticks and triggers: its gamepad boxes cannot be pressed.
        ScrollTo(h, "bind_throttle_1");
        // The row was brought into view first, so the refusal comes from the box being locked and
        // not from its being out of sight. The pause's Esc below is checked the same way.
        Assert.False(h.CanPress("bind_throttle_pad"));
        // The pause's Esc cannot move.
        ScrollTo(h, "bind_pause_2");
        Assert.False(h.CanPress("bind_pause_1"));
    }

    /// <summary>
    /// Scrolls down and then up, because the row may lie on either side of the view; a row already
    /// in view moves nothing. Each loop is bounded by the row count, and a name that is never found
    /// fails with that name as the message.
    /// </summary>
    private static void ScrollTo(GameHarness h, string operation)
    {
        var panel = Panel(h);
        for (var i = 0; i < panel.Current.Rows.Count && !h.CanPress(operation); i++)
        {
            panel.Scrolldown();
        }
        for (var i = 0; i < panel.Current.Rows.Count && !h.CanPress(operation); i++)
        {
            panel.Scrollup();
        }
        Assert.True(h.CanPress(operation), operation);
    }

    [Fact]
    public void Every_row_of_every_section_can_be_reached_and_each_change_applies_and_saves_at_once()
    {
        using var h = GameHarness.Menu();
        h.Press(SettingsPanel.OpenOperation);
        // Each entry holds a tab, the button to press once, how to read the setting, and the value
        // expected after that press: voice volume goes from 100 to 90, for example. The casts in
        // the first entry give the array its type, since the readers return numbers, text and
        // booleans.
        var ops = new[]
        {
            ("display", "display_framecap", (Func<UserSettings, object>)(s => s.FrameCap), (object)120),
            ("graphics", "graphics_quality", s => s.Quality.Name, "high"),
            ("graphics", "graphics_routeline", s => s.RouteLine, false),
            ("sound", "sound_voice_prev", s => s.VoiceVolume, 90),
            ("units", "units_speed", s => s.SpeedUnit, 1),
            ("controls", "controls_sensitivity_next", s => s.SteeringSensitivity, 110),
            ("controls", "controls_deadzone_next", s => s.DeadZone, 14),
            ("accessibility", "access_uiscale", s => s.UiScale, 125),
            ("accessibility", "access_palette", s => s.ColourBlind, true),
            ("accessibility", "access_subtitles", s => s.Subtitles, false),
            ("accessibility", "access_shake", s => s.CameraShake, false),
        };
        foreach (var (tab, op, read, wanted) in ops)
        {
            h.Press("settings_tab_" + tab);
            h.Press(op);
            Assert.Equal(wanted, read(h.PlayerSettings.Current));
            // Opening the settings anew from the data directory reads the disk, so a change held
            // in memory alone would fail here.
            Assert.Equal(wanted, read(PlayerSettings.Open(h.DataDir, _ => { }).Current));
        }
        // The last checks are on the engine itself, which takes fractions where the settings hold
        // percentages: 125 becomes 1.25 and a dead zone of 14 becomes 0.14.
        Assert.Equal(1.25f, h.Engine.Ui.UiScale);
        Assert.Same(Busway.Platform.Render.RenderQuality.High, h.Engine.Render.Quality);
        Assert.Equal(0.14f, h.Engine.Input.PadDeadZone, 3);
    }
}
