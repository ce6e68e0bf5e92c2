/*
 * Starts levels or the menu through the game harness, changes player settings while they run and
 * checks what the scene then shows. Settings go in through PlayerSettings.Update; some checks
 * follow directly, others after a frame in which the display catches up. Expected values come from
 * the displays' own rules, such as needle angles, label texts and palette colours, and layouts are
 * measured as screen rectangles. The subtitle placement tests share one Check method, called for a
 * route and for a yard from two classes. Window shapes and scales come from UiScaleAuditTests, so
 * the layout tests cover the same set.
 */
using System.Numerics;
using Busway.Drive;
using Busway.Drive.Parking;
using Busway.Layout;
using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Platform.Ui;
using Busway.Platform.Vehicle;
using Busway.Progress;
using Busway.Settings;
using Busway.Tests.Drive;
using Busway.Tests.Harness;

namespace Busway.Tests.Settings;

/// <summary>The settings the driving scene shows at once: units, subtitles, the on-screen controls, the help, the signal palette and the full-screen keys.</summary>
public sealed class DrivingSettingsTests
{
    /// <summary>
    /// A settings file already in mph, for starting the game in that unit instead of switching
    /// during play.
    /// </summary>
    private static readonly string MphFile = """{"version": 1, "units": {"speed": "mph"}}""";

    // ---- units -------------------------------------------------------------------------------

    [Theory]
    [InlineData(0, 60f, -180f)]
    [InlineData(1, 60f, -37.2f)]
    [InlineData(1, 96.56f, -59.87f)]
    public void The_unit_switch_turns_the_needle_by_its_rule_at_once(int unit, float kmh, float z)
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        h.PlayerSettings.Update(s => s with { SpeedUnit = unit });
        var s = h.Find<spd>();
        Assert.Equal(unit, s.u.SpeedUnit);
        // Speed is set and Tick called by hand, so no physics frame comes between to change the
        // speed. In km/h the needle turns 3° per km/h: 60 gives -180°. In mph it turns 0.62° per
        // km/h, about 1° per mph: 60 gives -37.2°.
        s.activePlayerVehicle.Speed = kmh;
        s.Tick();
        // Wrap puts the negative expected angle in the same range as the Euler angle read back.
        Assert.Equal(MathUtil.Wrap(z), s.KMHNeedle!.Transform.EulerAngles.Z, 0.05f);
    }

    [Fact]
    public void In_mph_the_dial_shows_mph_numbers_where_the_needle_points_at_them()
    {
        using var h = GameHarness.Create(settingsJson: MphFile);
        BuswayGame.Start(h.Engine, GameMode.PickDrop, 1);
        h.RunFrames(2);
        var face = h.Find<SpeedDialFace>();
        // The face holds marks for more than one unit, so the inactive ones are left out before
        // reading the numbers.
        var shown = face.Marks.Where(m => m.GameObject.ActiveSelf).ToList();
        Assert.Equal(new[] { "0", "20", "40", "60" }, shown.Select(m => m.Text));
        Assert.Equal("mph", face.Unit.Text);
        // The needle at 40 mph points at the "40".
        var s = h.Find<spd>();
        s.activePlayerVehicle.Speed = 40f * SpeedDialFace.KmPerMile;
        s.Tick();
        // The needle turns clockwise as Z falls; the minus sign makes this a clockwise turn from
        // rest.
        var turn = -s.KMHNeedle!.Transform.EulerAngles.Z;
        var forty = shown[2].Rect.Centre;
        // Screen Y grows downwards, so the mark's Y is taken from the centre's to get the usual
        // angle, counter-clockwise from the right, in degrees.
        var angle = MathF.Atan2(face.Centre.Y - forty.Y, forty.X - face.Centre.X) * 180f / MathF.PI;
        // A clockwise turn lowers the angle, so rest minus turn must be the mark's own angle. At
        // 40 mph, about 64.4 km/h, the turn is 64.4 × 0.62 = 39.9°, within the half degree
        // allowed.
        Assert.Equal(MathUtil.Wrap(face.RestAngle - MathUtil.Wrap(turn)), MathUtil.Wrap(angle), 0.5f);

        // Back to km/h: the km/h face.
        h.PlayerSettings.Update(c => c with { SpeedUnit = 0 });
        h.Frame();
        Assert.Equal(new[] { "0", "20", "40", "60", "80" }, face.Marks.Where(m => m.GameObject.ActiveSelf).Select(m => m.Text));
        Assert.Equal("km/h", face.Unit.Text);
        // The dots belong to the mph face and must go with it.
        Assert.All(face.Dots, d => Assert.False(d.GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData(0, 7.4f, 12, "Bay 7.4 m  \u00b7  angle 12\u00b0")]
    [InlineData(1, 74, 12, "Bay 74 ft  \u00b7  angle 12\u00b0")]
    [InlineData(0, 0.3f, 0, "Bay 0.3 m  \u00b7  angle 0\u00b0")]
    public void The_parking_hint_gives_its_distance_in_the_unit(int unit, float distance, int degrees, string text)
    {
        // Format takes tenths of a metre in metric but whole feet otherwise: 7.4 m is passed as 74
        // and shown as "7.4 m", while 74 ft is passed as 74 and shown as "74 ft".
        var tenths = unit == 0 ? (int)MathF.Round(distance * 10f) : (int)distance;
        Assert.Equal(text, ParkingHints.Format(new char[48], tenths, degrees, unit).ToString());
    }

    [Fact]
    public void The_parking_hint_follows_a_unit_switch_at_once()
    {
        using var h = DriveFixture.Level(GameMode.Parking, 1);
        h.Frame();
        var text = h.Under("canvs", "hint_text").Get<Label>()!;
        Assert.EndsWith("°", text.Text);
        Assert.Contains(" m ", text.Text);
        h.PlayerSettings.Update(s => s with { SpeedUnit = 1 });
        h.Frame();
        Assert.Contains(" ft ", text.Text);
        // Split at spaces, "Bay 74 ft" has its number at index 1; parsing it as an int also shows
        // that feet come without decimals.
        var feet = int.Parse(text.Text.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(feet, 1, 1000);
    }

    // ---- subtitles ---------------------------------------------------------------------------

    [Fact]
    public void A_voice_prompt_shows_its_words_while_it_plays()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var subs = h.Find<Subtitles>();
        Assert.Null(subs.Showing);
        h.Tap(Key.N);
        Assert.Equal("Next stop. Please hold on.", subs.Showing);
        // Runs a tenth of a second past the clip's length, so the prompt has surely ended.
        h.RunFor(h.G().anu.Clip!.Seconds + 0.1);
        Assert.Null(subs.Showing);

        // A turn prompt, played by its route event, and a sound object (the stop's request).
        h.G().turnleft_sound.Play();
        // The sound was started directly, so a frame has to run before the subtitles pick it up.
        h.Frame();
        Assert.Equal("Turn left.", subs.Showing);
        // This prompt starts by switching its object on, and its words take the place of "Turn
        // left."
        h.G().please_door_sound.SetActive(true);
        h.Frame();
        Assert.Equal("Please open the door for the passengers.", subs.Showing);

        // Off in the settings: nothing shows.
        h.PlayerSettings.Update(s => s with { Subtitles = false });
        h.Frame();
        Assert.Null(subs.Showing);
        // A prompt started while subtitles are off must stay without words too, not just the one
        // cut short above.
        h.Tap(Key.N);
        Assert.Null(subs.Showing);
    }

    [Fact]
    public void Sounds_without_words_show_no_subtitle()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        h.Tap(Key.H);
        Assert.Null(h.Find<Subtitles>().Showing);
        // Proves the horn did sound, so the missing subtitle is not merely a missing sound.
        Assert.True(h.G().horn_sound.IsPlaying);
    }

    // ---- on-screen controls ------------------------------------------------------------------

    [Fact]
    public void Hidden_on_screen_controls_stay_hidden_through_a_restart_a_level_change_and_a_new_run()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        Assert.True(g.canGroup.ActiveInHierarchy);
        h.PlayerSettings.Update(s => s with { ShowOnScreenControls = false });
        // ActiveSelf shows that the group itself is switched off; ActiveInHierarchy would also be
        // false if just a parent were hidden.
        Assert.False(h.G().canGroup.ActiveSelf);
        // The cockpit's buttons stay, and the keyboard still drives.
        Assert.True(h.CanPress("startbus"));
        Assert.True(h.CanPress("controlchange"));
        // Changing the control type must not bring the hidden group back.
        h.Press("controlchange");
        Assert.False(h.G().canGroup.ActiveInHierarchy);
        h.Engine.Input.SetKey(Key.W, true);
        h.RunFrames(5);
        Assert.Equal(1f, h.Vehicle().Throttle);
        // W is let go so that a held throttle is not carried into the restart.
        h.Engine.Input.SetKey(Key.W, false);

        h.Press("pause");
        h.Press("restart");
        h.RunFrames(2);
        Assert.False(h.G().canGroup.ActiveSelf);
        h.G().pk_nxtlevel();
        h.RunFrames(2);
        // Makes sure the level really changed before the group is checked again.
        Assert.Equal(2, Busway.Menu.mainmanu.pk_levelno);
        Assert.False(h.G().canGroup.ActiveSelf);

        // A second harness fed with the first one's saved settings stands for a new run of the
        // game, so the choice has to come from the file.
        using var next = GameHarness.Create(settingsJson: h.SettingsJson());
        BuswayGame.Start(next.Engine, GameMode.Parking, 3);
        next.RunFrames(2);
        Assert.False(next.G().canGroup.ActiveSelf);
        next.PlayerSettings.Update(s => s with { ShowOnScreenControls = true });
        Assert.True(next.G().canGroup.ActiveInHierarchy);
    }

    // ---- help --------------------------------------------------------------------------------

    [Fact]
    public void The_help_lists_every_action_with_its_keys_as_bound_now()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var help = h.Obj("canvs/help");
        h.Tap(Key.F1);
        // The help's labels are named after the action's id: full_brake has its keys in
        // key_full_brake and its words in what_full_brake.
        string KeysOf(InputAction a) => help.Find("key_" + a.Id)!.Get<Label>()!.Text;
        Assert.Equal("Space", KeysOf(DriveActions.FullBrake));
        Assert.Equal("full brake", help.Find("what_full_brake")!.Get<Label>()!.Text);
        Assert.Equal("W / Up", KeysOf(DriveActions.Throttle));
        Assert.Equal("Esc", KeysOf(GameActions.Pause));
        foreach (var a in GameActions.All)
        {
            Assert.Equal(InputNames.KeysOf(h.Engine.Input.Bindings, a), KeysOf(a));
        }
        // Help is closed before the rebinding, so the F2 tap below opens it instead of closing it.
        h.Tap(Key.F1);

        h.PlayerSettings.RebindKey(GameActions.Horn, 0, Key.J);
        // Slot 1 adds a second key and leaves F1 in slot 0, hence "F1 / F2"; the horn's slot 0 is
        // replaced, hence "J" first.
        h.PlayerSettings.RebindKey(GameActions.Help, 1, Key.F2);
        h.Tap(Key.F2);
        Assert.True(help.ActiveSelf);
        Assert.Equal("J", KeysOf(GameActions.Horn));
        Assert.Equal("F1 / F2", KeysOf(GameActions.Help));
    }

    public static TheoryData<int, int, int> Shapes() => UiScaleAuditTests.Shapes();

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_help_fits_inside_its_panel_and_the_panel_on_the_screen(int w, int ht, int scale)
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        h.Engine.Ui.ScreenSize = new Vector2(w, ht);
        h.PlayerSettings.Update(s => s with { UiScale = scale });
        h.Tap(Key.F1);
        var help = h.Obj("canvs/help");
        var panel = help.Find("help_bg")!.Get<Image>()!.ScreenRect(w, ht);
        Assert.True(panel.X >= 0 && panel.Y >= 0 && panel.X + panel.W <= w && panel.Y + panel.H <= ht, $"the help panel {panel} leaves the {w}x{ht} window");
        var texts = new List<UiElement>();
        h.Scene.Walk(go =>
        {
            // The slash after the help's path keeps out objects whose own names merely begin with
            // "help".
            if (go.Get<Label>() is { } l && go.Path.StartsWith(help.Path + "/", StringComparison.Ordinal))
            {
                texts.Add(l);
            }
        });
        // Two labels per action, keys and words, plus at least three more; without this count an
        // empty list would pass the loop below.
        Assert.True(texts.Count >= 2 * GameActions.All.Length + 3);
        foreach (var t in texts)
        {
            var r = t.ScreenRect(w, ht);
            Assert.True(r.X >= panel.X && r.Y >= panel.Y && r.X + r.W <= panel.X + panel.W + 0.01f && r.Y + r.H <= panel.Y + panel.H + 0.01f,
                $"{t.GameObject.Name} at {r} spills out of the help panel {panel}");
            var l = (Label)t;
            // The rectangles show where the boxes lie, not how wide the text is, so a label other
            // than the title must also shrink its text to its box.
            Assert.True(l.ShrinkToFit || l.GameObject.Name == "help_title", $"{l.GameObject.Name} may grow wider than its box");
        }
        // At 100 % the help leaves the speedometer free; larger, it may lie over the dial while it is open.
        var dial = h.Obj("canvs/speedometer").Get<Image>()!.ScreenRect(w, ht);
        Assert.True(scale > 100 || panel.Y + panel.H <= dial.Y + 0.01f, $"the help panel {panel} covers the speedometer {dial}");
    }

    // ---- palette -----------------------------------------------------------------------------

    [Fact]
    public void The_colour_blind_palette_recolours_the_go_and_stop_signals_at_once()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        // The materials and controls are fetched once, before the switch, so the later checks show
        // that the same objects were recoloured without rebuilding the level.
        var red = h.Under("world", "red_light").Find("lamp")!.Get<Busway.Platform.Render.MeshRenderer>()!.Material!;
        var green = h.Under("world", "green_light").Find("lamp")!.Get<Busway.Platform.Render.MeshRenderer>()!.Material!;
        var engine = h.Obj("canvs/start_button").Get<Button>()!;
        var running = h.Under("canvs", "start_button2").Get<Button>()!;
        var arrow = h.Under("canvs", "left_ind_light").Get<Image>()!;
        var standard = SignalPalette.Standard;
        Assert.Equal(standard.Stop, red.Tint);
        Assert.Equal(standard.Go, green.Tint);

        h.PlayerSettings.Update(s => s with { ColourBlind = true });
        var safe = SignalPalette.ColourBlindSafe;
        Assert.Equal(safe.Stop, red.Tint);
        Assert.Equal(safe.Go, green.Tint);
        // The palette sets the hue and the control keeps its own transparency, so the expected
        // colour borrows the alpha now on it.
        Assert.Equal(safe.Stop.WithAlpha(engine.Color.A), engine.Color);
        Assert.Equal(safe.Go.WithAlpha(running.Color.A), running.Color);
        Assert.Equal(safe.Indicator.WithAlpha(arrow.Color.A), arrow.Color);
        Assert.Same(safe, h.PlayerSettings.Current.Palette);

        // Switching back must restore the standard colours, not leave the safe ones in place.
        h.PlayerSettings.Update(s => s with { ColourBlind = false });
        Assert.Equal(standard.Stop, red.Tint);
        Assert.Equal(standard.Go.WithAlpha(running.Color.A), running.Color);
    }

    [Theory]
    [InlineData(0.29275f, 0.70725f, -0.02234f)] // deuteranopia
    [InlineData(0.11238f, 0.88762f, 0.00401f)]  // protanopia
    public void The_safe_palette_keeps_go_and_stop_apart_for_red_green_colour_blindness(float fromRed, float fromGreen, float blueShift)
    {
        // Seen with the red-green axis gone (the simplified Vienot-Brettel-Mollon projection),
        // colours lie between blue and yellow: the safe go and stop fall either side, the
        // standard red and green both on the yellow side, told apart by lightness alone.
        static float Lin(byte v) => MathF.Pow(v / 255f, 2.2f);
        // Compares what is left of the colour on the blue-yellow axis. Pure blue gives yellow 0
        // and blue 1, so it is bluish; pure red in the first row gives yellow 0.293 and blue
        // -0.022, so it is not.
        bool Bluish(UiColor c)
        {
            var (r, g, b) = (Lin(c.R), Lin(c.G), Lin(c.B));
            var yellow = fromRed * r + fromGreen * g;
            var blue = blueShift * (r - g) + b;
            return blue > yellow;
        }
        var safe = SignalPalette.ColourBlindSafe;
        // Which of the two is the bluish one does not matter, just that they fall on opposite
        // sides.
        Assert.NotEqual(Bluish(safe.Go), Bluish(safe.Stop));
        Assert.Equal(Bluish(SignalPalette.Standard.Go), Bluish(SignalPalette.Standard.Stop));
    }

    // ---- the desktop's keys ------------------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void F11_and_alt_enter_switch_full_screen_in_the_menu_and_in_a_level_and_keep_it(bool driving)
    {
        using var h = driving ? DriveFixture.Level(GameMode.PickDrop, 1) : GameHarness.Menu();
        h.Frame();
        h.Tap(Key.F11);
        Assert.Equal(WindowMode.Fullscreen, h.PlayerSettings.Current.WindowMode);
        // The choice also has to be in the settings as saved, or the next start would lose it.
        Assert.Contains("\"mode\": \"fullscreen\"", h.SettingsJson());
        // Alt stays down across the whole Enter tap, as the pair counts as one shortcut.
        h.Engine.Input.SetKey(Key.LeftAlt, true);
        h.Tap(Key.Enter);
        h.Engine.Input.SetKey(Key.LeftAlt, false);
        Assert.Equal(WindowMode.Window, h.PlayerSettings.Current.WindowMode);
        // Alt+Enter pressed nothing it had the focus on.
        Assert.False(h.Obj(driving ? "canvs/pausepanel" : "canvas/exit_panel").ActiveSelf);

        // Borderless, once chosen, is what F11 goes back to.
        h.PlayerSettings.Update(s => s with { WindowMode = WindowMode.Borderless });
        // Leaving borderless goes to a plain window, and the second F11 returns to borderless, so
        // the full-screen kind last used is remembered instead of falling back to Fullscreen.
        h.Tap(Key.F11);
        Assert.Equal(WindowMode.Window, h.PlayerSettings.Current.WindowMode);
        h.Tap(Key.F11);
        Assert.Equal(WindowMode.Borderless, h.PlayerSettings.Current.WindowMode);
    }
}

/// <summary>
/// On a route and in a yard, at every size and scale: the subtitles show on the screen, over no
/// control and none of the displays shown with them. A class for each mode, run side by side.
/// </summary>
public sealed class SubtitlePlacementTests
{
    public static TheoryData<int, int, int> Shapes() => UiScaleAuditTests.Shapes();

    [Theory]
    [MemberData(nameof(Shapes))]
    public void On_a_route_the_subtitles_lie_on_the_screen_clear_of_the_controls_and_the_displays(int w, int ht, int scale) =>
        Check(GameMode.PickDrop, w, ht, scale);

    /// <summary>
    /// Shared with the yard class. It runs level 1 of the mode at the given size and scale, brings
    /// up a subtitle and compares its strip with the window, the controls and the visible displays.
    /// </summary>
    internal static void Check(GameMode mode, int w, int ht, int scale)
    {
        using var h = DriveFixture.Level(mode, 1);
        h.Engine.Ui.ScreenSize = new Vector2(w, ht);
        h.PlayerSettings.Update(s => s with { UiScale = scale });
        h.Tap(Key.N);
        // Without a prompt showing, the strip's rectangle would say nothing about what a player
        // sees.
        Assert.NotNull(h.Find<Subtitles>().Showing);
        var strip = h.Obj("canvs/subtitles/subtitle_strip/subtitle_bg").Get<Image>()!.ScreenRect(w, ht);
        Assert.True(strip.X >= 0 && strip.Y >= 0 && strip.X + strip.W <= w && strip.Y + strip.H <= ht, $"the subtitles {strip} leave the {w}x{ht} window");
        // Half a pixel of overlap is forgiven, so boxes that just touch do not count: a strip
        // ending at 100 and a control starting at 99.6 are clear, because 99.6 is not below 99.5.
        static bool Overlap(UiRect a, UiRect b) =>
            a.X < b.X + b.W - 0.5f && b.X < a.X + a.W - 0.5f && a.Y < b.Y + b.H - 0.5f && b.Y < a.Y + a.H - 0.5f;
        foreach (var (e, r) in UiScaleAuditTests.Controls(h.Engine))
        {
            Assert.False(Overlap(strip, r), $"the subtitles {strip} cover {e.GameObject.Path} {r}");
        }
        var g = h.G();
        // Displays of both modes in one list; those that the running mode does not show are
        // inactive and drop out in the loop.
        var displays = new[]
        {
            h.Obj("canvs/dash_strip"), h.Obj("canvs/speedometer"), h.Obj("canvs/minimap"), h.Obj("canvs/guide_panel"),
            g.parking_m, h.Find<ParkingHints>().Panel!,
        };
        var shown = 0;
        foreach (var d in displays.Where(d => d.ActiveInHierarchy))
        {
            shown++;
            var r = d.Get<UiElement>()!.ScreenRect(w, ht);
            Assert.False(Overlap(strip, r), $"the subtitles {strip} cover {d.Path} {r}");
        }
        // Four displays must be up in either mode; if one were missing, its overlap would go
        // unchecked while the test still passed.
        Assert.Equal(4, shown);
    }
}

/// <summary>
/// The yard half of the placement check, in a class of its own because xUnit runs the cases of one
/// class in turn but separate classes in parallel.
/// </summary>
public sealed class SubtitlePlacementInAYardTests
{
    public static TheoryData<int, int, int> Shapes() => UiScaleAuditTests.Shapes();

    [Theory]
    [MemberData(nameof(Shapes))]
    public void In_a_yard_the_subtitles_lie_on_the_screen_clear_of_the_controls_and_the_displays(int w, int ht, int scale) =>
        SubtitlePlacementTests.Check(GameMode.Parking, w, ht, scale);
}
