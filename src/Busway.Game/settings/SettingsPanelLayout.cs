/*
 * Builds the whole settings panel in code: Build creates an inactive tree of objects, wires it to
 * a SettingsPanel and lets the nested Builder fill six sections with rows. A row that shows a
 * setting gets a Refresh delegate, which copies a UserSettings into its widgets, while its buttons
 * go the other way and change the setting through PlayerSettings.Update with a changed copy.
 * Builder keeps the section being filled in a field, so Begin has to run before any row is made,
 * and the sections are built one after another. Rectangles are absolute reference coordinates
 * rather than offsets from the card, and the small helpers at the end turn values into text, step
 * round lists and create the elements.
 */
using System.Globalization;
using System.Numerics;
using Busway.Art;
using Busway.Platform.Adverts;
using Busway.Platform.Audio;
using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Platform.Render;
using Busway.Platform.Ui;

namespace Busway.Settings;

/// <summary>
/// Lays out the settings panel under a canvas: a centred card of 840x468 reference pixels, which
/// fits the window at every UI scale (at 150 % a 16:9 window has 853x480 to give), with six tabs
/// down its left side, the rows of the chosen section beside them and a scroll bar at the right.
/// Each row's buttons are named after the setting, so that input scripts and tests press them.
/// </summary>
public static class SettingsPanelLayout
{
    /// <summary>
    /// The centre is (220 + 420, 126 + 234) = (640, 360). The rectangles below use the same
    /// coordinates, so moving the card alone leaves its contents behind.
    /// </summary>
    public static readonly UiRect CardRect = new(220, 126, 840, 468);

    /// <summary>
    /// Shared top edge of the tabs, the rows and the scroll bar; changing it moves all three
    /// together.
    /// </summary>
    private const float ContentTop = 186f;
    private const float RowHeight = 44f;
    private const float LabelX = 412f;
    /// <summary>
    /// Only Note computes with this. The other rows reach the same edge by literals (964 + 36, 756
    /// + 244, 716 + 284, 878 + 122), so a new value here must be carried over to them.
    /// </summary>
    private const float ContentRight = 1000f;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly UiColor CardColour = UiColor.Hex(0x0d1b36, 245);
    private static readonly UiColor Face = UiColor.Hex(0x2a3d66, 235);
    private static readonly UiColor FaceOn = UiColor.Hex(0xf5a623);
    private static readonly UiColor Amber = UiColor.Hex(0xf5a623);
    private static readonly UiColor Mist = UiColor.Hex(0xc9d6ee);
    private static readonly UiColor Fill = UiColor.Hex(0x4f8fd8, 230);

    /// <summary>The standard window sizes offered, where they fit on the monitor.</summary>
    public static readonly (int W, int H)[] StandardSizes =
    {
        (1024, 576), (1024, 768), (1152, 648), (1280, 720), (1280, 800), (1280, 1024), (1366, 768), (1440, 900),
        (1600, 900), (1680, 1050), (1920, 1080), (1920, 1200), (2560, 1080), (2560, 1440), (3440, 1440), (3840, 2160),
    };

    /// <summary>
    /// Builds the panel, inactive, under <paramref name="parent"/>. <paramref name="opener"/> is the
    /// panel it replaces while open (the main menu), or null to lie over what is open (the pause panel).
    /// </summary>
    public static SettingsPanel Build(Scene scene, GameObject parent, PlayerSettings settings, GameAssets assets, GameObject? opener, AudioSource? click)
    {
        var root = new GameObject(scene, "settings_panel", parent, active: false);
        root.Add<NavigationZone>();
        // Twice 1280x720 each way and centred on (640, 360) like the card, so it reaches well past
        // the card on all sides. As a raycast target it takes the presses that miss the card,
        // which matters when the panel lies over another one.
        var dim = Img(root, "dim", new UiRect(-640, -360, 2560, 1440), UiColor.Black.WithAlpha(160));
        dim.RaycastTarget = true;
        dim.Shape = Shape.Rectangle;
        var card = Img(root, "card", CardRect, CardColour);
        card.Outline = Amber;
        card.RaycastTarget = true;
        Text(root, "title", new UiRect(240, 132, 180, 40), "SETTINGS", 28f, UiColor.White, TextAlign.Left);
        var message = Text(root, "message", new UiRect(420, 132, 510, 40), "", 16f, Mist, TextAlign.Left);
        message.ShrinkToFit = true;

        var panel = root.Add<SettingsPanel>();
        panel.Settings = settings;
        panel.Opener = opener;
        panel.Click = click;
        panel.Message = message;
        panel.TabOn = FaceOn;
        panel.TabOff = Face;
        panel.TabTextOn = UiColor.Hex(0x2a1a00);
        panel.TabTextOff = UiColor.White;

        // The button and the Escape hotkey share one operation, so both leave through panel.Back.
        var back = Btn(root, SettingsPanel.BackOperation, new UiRect(940, 132, 104, 40), "BACK", 20f, panel.Back);
        back.Hotkey = Key.Escape;

        // The preview sources hang under the panel and not under a section, so a section's active
        // state does not govern them, and one source can serve several sliders.
        var previews = new GameObject(scene, "previews", root);
        AudioSource Preview(string name, SoundClip clip)
        {
            var s = new GameObject(scene, name, previews).Add<AudioSource>();
            s.Clip = clip;
            return s;
        }
        var b = new Builder(scene, root, panel, settings)
        {
            EffectsPreview = Preview("preview_effects", assets.Sound("horn")),
            EngineSoundPreview = Preview("preview_engine", assets.Sound("engine_start")),
            VoicePreview = Preview("preview_voice", assets.Sound("turnleft")),
            AdvertPreview = Preview("preview_advert", HouseAdArt.Jingle),
        };
        // The tabs first, so that Tab goes from them to the rows.
        var names = new[] { ("display", "DISPLAY"), ("graphics", "GRAPHICS"), ("sound", "SOUND"), ("units", "UNITS"), ("controls", "CONTROLS"), ("accessibility", "ACCESSIBILITY") };
        // Tabs and Sections are matched by index: tab i opens Sections[i].
        panel.Tabs = new Button[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            // A for loop has one variable for all its closures. Without this copy every tab would
            // call ShowSection(6), the value of i after the loop.
            var index = i;
            // Tabs are 52 high at a pitch of 60, leaving 8 between them; the sixth ends at 186 +
            // 300 + 52 = 538, inside the card's bottom edge at 594.
            var tab = Btn(root, "settings_tab_" + names[i].Item1, new UiRect(236, ContentTop + i * 60, 160, 52), names[i].Item2, 19f, () => panel.ShowSection(index));
            tab.ShrinkToFit = true;
            panel.Tabs[i] = tab;
        }
        // The order must be that of names. Each call replaces the Builder's current section, and
        // the initialiser runs them from left to right, so one is complete before the next begins.
        panel.Sections = new[] { b.Display(), b.Graphics(), b.Sound(), b.Units(), b.Controls(), b.Accessibility() };
        for (var i = 0; i < names.Length; i++)
        {
            // Catches a new or moved section that was changed in only one of the two lists. With
            // Sound and Units swapped above, index 2 would throw, because the tab 'sound' would
            // show the section 'units'.
            if (panel.Sections[i].Root.Name != names[i].Item1)
            {
                throw new InvalidOperationException($"Layout error: the settings tab '{names[i].Item1}' shows the section '{panel.Sections[i].Root.Name}'.");
            }
        }

        panel.ScrollUp = Btn(root, "scrollup", new UiRect(1012, ContentTop, 36, 36), "\u2191", 20f, panel.Scrollup);
        // The scroll buttons stay out of the focus order, so keyboard and gamepad focus does not
        // stop on them between the tabs and the rows.
        panel.ScrollUp.Focusable = false;
        panel.ScrollDown = Btn(root, "scrolldown", new UiRect(1012, ContentTop + SettingsPanel.VisibleRows * SettingsPanel.RowPitch - 42, 36, 36), "\u2193", 20f, panel.Scrolldown);
        panel.ScrollDown.Focusable = false;
        panel.TrackTop = ContentTop + 44;
        // The up button ends 36 below ContentTop and the track starts at 44, a gap of 8. The down
        // button starts at the rows' height less 42 and the track ends at that height less 50,
        // again a gap of 8; change the three formulas together.
        panel.TrackHeight = SettingsPanel.VisibleRows * SettingsPanel.RowPitch - 6 - 44 - 44;
        var track = panel.Track = Img(root, "track", new UiRect(1027, panel.TrackTop, 6, panel.TrackHeight), UiColor.Hex(0x000000, 90));
        track.Shape = Shape.Rectangle;
        // Track, thumb and scroll buttons are all centred on x = 1030. The thumb is created at the
        // top of the track with a provisional height of 40.
        panel.Thumb = Img(root, "thumb", new UiRect(1024, panel.TrackTop, 12, 40), Mist);
        return panel;
    }

    // ---- the sections -----------------------------------------------------------------------

    private sealed class Builder(Scene scene, GameObject root, SettingsPanel panel, PlayerSettings settings)
    {
        public required AudioSource EffectsPreview { get; init; }
        public required AudioSource EngineSoundPreview { get; init; }
        public required AudioSource VoicePreview { get; init; }
        public required AudioSource AdvertPreview { get; init; }

        /// <summary>
        /// Null until Begin has run; Row reads it without a check, so a row made before the first
        /// Begin would throw.
        /// </summary>
        private SettingsSection _section = null!;

        /// <summary>
        /// The name becomes the name of the section's object, which Build compares with the tab's
        /// name. Sections start inactive.
        /// </summary>
        private SettingsSection Begin(string name, string title)
        {
            _section = new SettingsSection(title, new GameObject(scene, name, root, active: false));
            return _section;
        }

        /// <summary>
        /// Indexed by the number of the WindowMode value, so the texts must keep the enum's order.
        /// The step below wraps at 3, the length of this array.
        /// </summary>
        private static readonly string[] ModeTexts = { "Window", "Full screen", "Borderless" };

        public SettingsSection Display()
        {
            var s = Begin("display", "DISPLAY");
            Choice("display_mode", "Window mode", c => ModeTexts[(int)c.WindowMode],
                d => settings.Update(c => c with { WindowMode = (WindowMode)Wrap((int)c.WindowMode + d, 3) }));
            // Full screen and borderless take the monitor's own size; the size is the window's.
            var size = Choice("display_size", "Window size", c => c.WindowMode != WindowMode.Window ? SizeText(Monitor()) + " (monitor)" : SizeText((c.WindowWidth, c.WindowHeight)),
                d => settings.Update(c =>
                {
                    // The list is made afresh on each step, from the monitor as it is now. It
                    // contains the current size by construction, so IndexOf finds it. On a
                    // 1920x1080 monitor 1920x1080 is entry 10 of 11, and a step on gives Wrap(11,
                    // 11) = 0, which is 1024x576.
                    var sizes = Sizes(Monitor(), (c.WindowWidth, c.WindowHeight));
                    var i = sizes.IndexOf((c.WindowWidth, c.WindowHeight));
                    var next = sizes[Wrap(i + d, sizes.Count)];
                    return c with { WindowWidth = next.W, WindowHeight = next.H };
                }));
            // Get gives nothing for the label, and OfType drops the nulls, which leaves the two
            // arrows and the value button.
            var sizeButtons = size.Root.Children.Select(ch => ch.Get<Button>()).OfType<Button>().ToArray();
            // Added to the delegate that Choice has already set; a plain assignment would lose the
            // refresh of the text. The buttons work only in window mode, since in the other modes
            // the row shows the monitor's size.
            size.Refresh += c =>
            {
                foreach (var b in sizeButtons)
                {
                    b.Interactable = c.WindowMode == WindowMode.Window;
                }
            };
            Toggle("display_vsync", "Vertical sync", c => c.Vsync, (c, v) => c with { Vsync = v });
            // A cap of 0 means no cap. Should the value be missing from the list, IndexOf gives
            // -1, so a step on lands on the first entry and a step back on the last but one; the
            // quality and UI scale rows step in the same way.
            Choice("display_framecap", "Frame-rate cap", c => c.FrameCap == 0 ? "None" : c.FrameCap.ToString(CultureInfo.InvariantCulture) + " fps",
                d => settings.Update(c => c with { FrameCap = UserSettings.FrameCaps[Wrap(Array.IndexOf(UserSettings.FrameCaps, c.FrameCap) + d, UserSettings.FrameCaps.Length)] }));
            Note("F11 or Alt+Enter switches between the window and full screen anywhere.");
            return s;
        }

        public SettingsSection Graphics()
        {
            var s = Begin("graphics", "GRAPHICS");
            Choice("graphics_quality", "Quality", c => Title(c.Quality.Name),
                d => settings.Update(c => c with { Quality = RenderQuality.Presets[Wrap(Array.IndexOf(RenderQuality.Presets, c.Quality) + d, RenderQuality.Presets.Length)] }));
            Info("Anti-aliasing (MSAA)", c => (c.Quality.Msaa4x ? "4x" : "Off") + " \u2014 from the next start");
            Info("Mirrors and rear camera", c =>
            {
                // Asks the chosen preset what it makes of a 320x180 target, so the text follows
                // the preset instead of repeating its numbers.
                var (w, h) = c.Quality.TargetSize(320, 180);
                return w.ToString(CultureInfo.InvariantCulture) + " x " + h.ToString(CultureInfo.InvariantCulture) + " pixels";
            });
            Info("Props beyond 60 m", c => Share(c.Quality.PropDensity));
            Info("Traffic beyond 60 m", c => Share(c.Quality.TrafficDensity));
            Toggle("graphics_routeline", "Route line on the road", c => c.RouteLine, (c, v) => c with { RouteLine = v });
            Note("Medium is the picture the game was made for. Far views keep each level's own distances.");
            return s;
        }

        public SettingsSection Sound()
        {
            var s = Begin("sound", "SOUND");
            // The master slider has no sample of its own and borrows the one for effects.
            Slider("sound_master", "Master volume", c => c.MasterVolume, (c, v) => c with { MasterVolume = v }, 0, 100, 10, EffectsPreview);
            Slider("sound_engine", "Engine", c => c.EngineVolume, (c, v) => c with { EngineVolume = v }, 0, 100, 10, EngineSoundPreview);
            Slider("sound_effects", "Effects", c => c.EffectsVolume, (c, v) => c with { EffectsVolume = v }, 0, 100, 10, EffectsPreview);
            Slider("sound_voice", "Voice prompts", c => c.VoiceVolume, (c, v) => c with { VoiceVolume = v }, 0, 100, 10, VoicePreview);
            Slider("sound_advert", "Adverts", c => c.AdvertVolume, (c, v) => c with { AdvertVolume = v }, 0, 100, 10, AdvertPreview);
            Note("These scale the sound under the game's own rules: silent while paused,");
            Note("on the end panels, and while the sound is off in the menu.");
            return s;
        }

        public SettingsSection Units()
        {
            var s = Begin("units", "UNITS");
            // SpeedUnit is 0 or 1, so with two values both arrows lead to the other one.
            Choice("units_speed", "Speed and distance", c => c.MilesPerHour ? "mph, feet" : "km/h, metres",
                d => settings.Update(c => c with { SpeedUnit = Wrap(c.SpeedUnit + d, 2) }));
            Note("The speedometer, its dial and every speed and distance on screen follow it.");
            return s;
        }

        public SettingsSection Controls()
        {
            var s = Begin("controls", "CONTROLS");
            Toggle("controls_onscreen", "On-screen driving controls", c => c.ShowOnScreenControls, (c, v) => c with { ShowOnScreenControls = v });
            // No preview is given, so moving this slider is silent.
            Slider("controls_deadzone", "Gamepad dead zone", c => c.DeadZone, (c, v) => c with { DeadZone = v }, UserSettings.MinDeadZone, UserSettings.MaxDeadZone, 2, null);
            Slider("controls_sensitivity", "Steering sensitivity", c => c.SteeringSensitivity, (c, v) => c with { SteeringSensitivity = v }, UserSettings.MinSensitivity, UserSettings.MaxSensitivity, 10, null);
            Command("controls_reset", "Keys and buttons", "RESET ALL", () =>
            {
                settings.ResetBindings();
                panel.Say("Every key and gamepad button is back on its default.");
            });
            // The header is an ordinary row of the section, so it counts in the row numbering and
            // takes up a row's place.
            Header("DRIVING", "KEY 1", "KEY 2", "GAMEPAD");
            foreach (var a in DriveActions())
            {
                KeyRow(a);
            }
            Header("COCKPIT", "KEY 1", "KEY 2", "GAMEPAD");
            foreach (var a in GameActions.Cockpit)
            {
                KeyRow(a);
            }
            return s;
        }

        /// <summary>
        /// Inside this class the bare name DriveActions means this method, and the type's namespace
        /// is not imported, so the type is reached by its path.
        /// </summary>
        private static InputAction[] DriveActions() => Platform.Vehicle.DriveActions.All;

        public SettingsSection Accessibility()
        {
            var s = Begin("accessibility", "ACCESSIBILITY");
            Toggle("access_subtitles", "Subtitles", c => c.Subtitles, (c, v) => c with { Subtitles = v });
            Choice("access_uiscale", "UI scale", c => c.UiScale.ToString(CultureInfo.InvariantCulture) + " %",
                d => settings.Update(c => c with { UiScale = UserSettings.UiScales[Wrap(Array.IndexOf(UserSettings.UiScales, c.UiScale) + d, UserSettings.UiScales.Length)] }));
            Toggle("access_palette", "Colour-blind-safe signals", c => c.ColourBlind, (c, v) => c with { ColourBlind = v });
            // Placed straight after the palette toggle, so that the effect of the switch shows
            // next to it.
            Swatches();
            Toggle("access_shake", "Camera shake on hits", c => c.CameraShake, (c, v) => c with { CameraShake = v });
            Note("Subtitles show every voice prompt and announcement.");
            Note("With camera shake off, the views stand still when the bus touches something.");
            return s;
        }

        // ---- rows -------------------------------------------------------------------------------

        private SettingsRow Row(string name)
        {
            // Rows without a setting of their own (notes, headers) are numbered, so every row has a path of its own.
            if (name is "info" or "note" or "header")
            {
                // The number is the row's index in its section, taken before the row is added: the
                // note in Display follows four rows and is called note_4.
                name += "_" + _section.Rows.Count.ToString(CultureInfo.InvariantCulture);
            }
            var row = new SettingsRow(new GameObject(scene, name, _section.Root, active: false));
            _section.Rows.Add(row);
            return row;
        }

        /// <summary>
        /// The same for every row: rows are built on top of one another at the top of the content,
        /// and nothing here moves them by index. Placing them is left to the user of the rows,
        /// which is why widgets are registered with row.Keep.
        /// </summary>
        private float Y => ContentTop;

        /// <summary>
        /// The default width ends at 712, just short of the left arrow at 716. KeyRow passes 230,
        /// ending at 642, because its first slot starts at 646.
        /// </summary>
        private Label RowLabel(SettingsRow row, string text, float width = 300f, float size = 18f)
        {
            var l = row.Keep(Text(row.Root, "label", new UiRect(LabelX, Y, width, RowHeight), text, size, UiColor.White, TextAlign.Left));
            l.ShrinkToFit = true;
            return l;
        }

        /// <summary>A value with arrows either side: Left and Right (or the arrows) step it, a press steps it on.</summary>
        private SettingsRow Choice(string id, string label, Func<UserSettings, string> text, Action<int> step)
        {
            var row = Row(id);
            RowLabel(row, label);
            var prev = row.Keep(Btn(row.Root, id + "_prev", new UiRect(716, Y + 4, 36, 36), "\u2190", 18f, () => step(-1)));
            // Only the value button takes focus, so a row is one stop and not three; its Step does
            // the work of the arrows.
            prev.Focusable = false;
            var value = row.Keep(Btn(row.Root, id, new UiRect(756, Y, 204, RowHeight), "", 18f, () => step(1)));
            value.Step = step;
            value.ShrinkToFit = true;
            var next = row.Keep(Btn(row.Root, id + "_next", new UiRect(964, Y + 4, 36, 36), "\u2192", 18f, () => step(1)));
            next.Focusable = false;
            row.Focusables.Add(value);
            // The button is created with empty text and shows a value only once Refresh has run.
            // This assignment replaces any earlier handler, so extra ones must be added after
            // Choice returns.
            row.Refresh = c => value.Text = text(c);
            return row;
        }

        /// <summary>
        /// Ignores the direction, so either arrow, or a press, flips the value. The old value is
        /// read from the settings Update passes in, not from a copy taken when the row was built.
        /// </summary>
        private void Toggle(string id, string label, Func<UserSettings, bool> get, Func<UserSettings, bool, UserSettings> set) =>
            Choice(id, label, c => get(c) ? "On" : "Off", _ => settings.Update(c => set(c, !get(c))));

        /// <summary>A bar from <paramref name="min"/> to <paramref name="max"/>: Left and Right step it, a click sets it where it lands.</summary>
        private void Slider(string id, string label, Func<UserSettings, int> get, Func<UserSettings, int, UserSettings> set, int min, int max, int stepSize, AudioSource? preview)
        {
            var row = Row(id);
            RowLabel(row, label);
            // Declared before it is created because its own press handler refers to it; the
            // handler runs only on a press, when the variable is set.
            Button value = null!;
            void SetTo(int v)
            {
                // Clamped here for all callers, so a step past an end stops there. The setting is
                // changed first, so that the preview is not started ahead of the new volume.
                settings.Update(c => set(c, Math.Clamp(v, min, max)));
                preview?.Play();
            }
            // Steps from the present value, not from a grid: 55 goes to 65, and 95 goes to 105,
            // which is clamped to 100.
            void Step(int d) => SetTo(get(settings.Current) + d * stepSize);
            var prev = row.Keep(Btn(row.Root, id + "_prev", new UiRect(716, Y + 4, 36, 36), "\u2190", 18f, () => Step(-1)));
            prev.Focusable = false;
            value = row.Keep(Btn(row.Root, id, new UiRect(756, Y, 204, RowHeight), "", 18f, () =>
            {
                var input = value.Engine.Input;
                // The same action runs for a click and for a press from keyboard or gamepad; only
                // a click has a position on the bar to read.
                if (input.PointerReleased)
                {
                    // A click sets the value where it lands on the bar.
                    var r = value.ScreenRect(value.Engine.Ui.ScreenSize.X, value.Engine.Ui.ScreenSize.Y);
                    // The share of the bar left of the pointer, from 0 to 1. The lower bound on
                    // the width avoids a division by zero.
                    var t = Math.Clamp((input.Pointer.X - r.X) / Math.Max(1f, r.W), 0f, 1f);
                    // Snaps to whole steps counted from min. For 0 to 100 by 10, t = 0.47 gives
                    // 4.7, rounded to 5, so 50. An exact half goes to the even step: t = 0.25
                    // gives 2.5, then 2, so 20.
                    SetTo(min + (int)MathF.Round(t * (max - min) / stepSize) * stepSize);
                }
                else
                {
                    var v = get(settings.Current) + stepSize;
                    // A press has no direction, so past the top it starts again at min: 100 + 10
                    // is over 100 and gives 0. The arrows, through Step, stop at the ends instead.
                    SetTo(v > max ? min : v);
                }
            }));
            value.Step = Step;
            value.FillColor = Fill;
            var next = row.Keep(Btn(row.Root, id + "_next", new UiRect(964, Y + 4, 36, 36), "\u2192", 18f, () => Step(1)));
            next.Focusable = false;
            row.Focusables.Add(value);
            row.Refresh = c =>
            {
                var v = get(c);
                value.Text = v.ToString(CultureInfo.InvariantCulture) + " %";
                // The cast comes before the division; in whole numbers the bar would stay empty
                // until the maximum. max must differ from min.
                value.Fill = (v - min) / (float)(max - min);
            };
        }

        /// <summary>
        /// A row with a fixed caption: it shows no setting, so it sets no Refresh.
        /// </summary>
        private void Command(string id, string label, string buttonText, Action act)
        {
            var row = Row(id);
            RowLabel(row, label);
            var b = row.Keep(Btn(row.Root, id, new UiRect(756, Y, 244, RowHeight), buttonText, 18f, act));
            row.Focusables.Add(b);
        }

        /// <summary>
        /// Read-only: the text is renewed by Refresh, but nothing is added to Focusables, so focus
        /// has no stop here.
        /// </summary>
        private void Info(string label, Func<UserSettings, string> text)
        {
            var row = Row("info");
            RowLabel(row, label);
            var value = row.Keep(Text(row.Root, "value", new UiRect(716, Y, 284, RowHeight), "", 17f, Mist, TextAlign.Left));
            value.ShrinkToFit = true;
            row.Refresh = c => value.Text = text(c);
        }

        private void Note(string text)
        {
            var row = Row("note");
            var l = row.Keep(Text(row.Root, "text", new UiRect(LabelX, Y, ContentRight - LabelX, RowHeight), text, 15f, Mist, TextAlign.Left));
            l.ShrinkToFit = true;
        }

        /// <summary>
        /// The column positions and widths repeat those of the slots in KeyRow and must change with
        /// them.
        /// </summary>
        private void Header(string title, string c1, string c2, string c3)
        {
            var row = Row("header");
            row.Keep(Text(row.Root, "title", new UiRect(LabelX, Y, 230, RowHeight), title, 16f, Amber, TextAlign.Left));
            row.Keep(Text(row.Root, "key1", new UiRect(646, Y, 112, RowHeight), c1, 14f, Amber, TextAlign.Centre));
            row.Keep(Text(row.Root, "key2", new UiRect(762, Y, 112, RowHeight), c2, 14f, Amber, TextAlign.Centre));
            row.Keep(Text(row.Root, "pad", new UiRect(878, Y, 122, RowHeight), c3, 14f, Amber, TextAlign.Centre));
        }

        private void KeyRow(InputAction a)
        {
            var row = Row("keys_" + a.Id);
            RowLabel(row, a.What, 230f, 16f);
            Button Slot(string suffix, float x, float w)
            {
                // Made with an empty action, because the real one has to hand this very button to
                // the capture and can be bound only once it exists.
                var b = row.Keep(Btn(row.Root, "bind_" + a.Id + "_" + suffix, new UiRect(x, Y, w, RowHeight), "", 16f, () => { }));
                b.ShrinkToFit = true;
                row.Focusables.Add(b);
                return b;
            }
            var k1 = Slot("1", 646, 112);
            var k2 = Slot("2", 762, 112);
            var pad = Slot("pad", 878, 122);
            // Binding again under the button's own Operation keeps the name bind_<id>_1 that
            // scripts press, and replaces only the action.
            k1.Bind(k1.Operation, () => panel.CaptureKey(a, 0, k1));
            k2.Bind(k2.Operation, () => panel.CaptureKey(a, 1, k2));
            pad.Bind(pad.Operation, () => panel.CapturePad(a, pad));
            // A locked first key cannot be captured anew, though its name is still shown; the
            // second slot stays open.
            k1.Interactable = !a.FirstKeyLocked;
            pad.Interactable = a.PadBindable;
            row.Refresh = c =>
            {
                k1.Text = InputNames.Of(c.Bindings.KeyOf(a, 0));
                k2.Text = InputNames.Of(c.Bindings.KeyOf(a, 1));
                pad.Text = a.PadBindable ? InputNames.Of(c.Bindings.PadOf(a)) : "sticks";
            };
        }

        /// <summary>The palette's go and stop lamps and the guidance colour, as they show now.</summary>
        private void Swatches()
        {
            // The lamps are created white and take their colours in Refresh, from the palette of
            // the settings passed in.
            var row = Row("swatches");
            RowLabel(row, "Signals now");
            Image Lamp(string name, float x)
            {
                var i = row.Keep(Img(row.Root, name, new UiRect(x, Y + 6, 32, 32), UiColor.White));
                i.Shape = Shape.Circle;
                return i;
            }
            var go = Lamp("go", 716);
            row.Keep(Text(row.Root, "go_text", new UiRect(752, Y, 60, RowHeight), "go", 16f, Mist, TextAlign.Left));
            var stop = Lamp("stop", 812);
            row.Keep(Text(row.Root, "stop_text", new UiRect(848, Y, 60, RowHeight), "stop", 16f, Mist, TextAlign.Left));
            var guide = Lamp("guide", 910);
            row.Keep(Text(row.Root, "guide_text", new UiRect(946, Y, 60, RowHeight), "route", 16f, Mist, TextAlign.Left));
            row.Refresh = c =>
            {
                go.Color = c.Palette.Go;
                stop.Color = c.Palette.Stop;
                guide.Color = c.Palette.Guide;
            };
        }

        private (int W, int H) Monitor()
        {
            // Read from the engine at each call, so a change of monitor is followed; fractions are
            // cut off.
            var m = root.Engine.Ui.MonitorSize;
            return ((int)m.X, (int)m.Y);
        }
    }

    /// <summary>The window sizes offered on a monitor: the standard ones that fit, the monitor's own, and the size in use.</summary>
    public static List<(int W, int H)> Sizes((int W, int H) monitor, (int W, int H) current)
    {
        var list = new List<(int W, int H)>();
        foreach (var s in StandardSizes)
        {
            // Both sides must fit: a 1366x768 monitor gets 1280x720 but not 1280x800.
            if (s.W <= monitor.W && s.H <= monitor.H)
            {
                list.Add(s);
            }
        }
        if (!list.Contains(monitor))
        {
            list.Add(monitor);
        }
        // The size in use is added even if it is larger than the monitor or not a standard one,
        // because the window size row looks it up here to step from it.
        if (!list.Contains(current))
        {
            list.Add(current);
        }
        // Width decides, then height, so 1280x720 comes before 1280x800 and stepping moves through
        // the sizes in a steady order.
        list.Sort((a, b) => a.W != b.W ? a.W.CompareTo(b.W) : a.H.CompareTo(b.H));
        return list;
    }

    private static string SizeText((int W, int H) s) => s.W.ToString(CultureInfo.InvariantCulture) + " x " + s.H.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A density of 0.5 gives "50 %"; from 0.999 up it reads "All", which allows for a float just
    /// under 1.
    /// </summary>
    private static string Share(float density) => density >= 0.999f ? "All" : ((int)MathF.Round(density * 100f)).ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// The empty name is returned as it is, since name[0] would throw on it.
    /// </summary>
    private static string Title(string name) => name.Length == 0 ? name : char.ToUpperInvariant(name[0]) + name[1..];

    /// <summary>
    /// In C# the remainder takes the sign of the left side, so -1 % 3 is -1; adding n and taking
    /// the remainder again gives 2. n must be above zero, so an empty list would throw.
    /// </summary>
    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    // ---- elements -----------------------------------------------------------------------------

    private static Image Img(GameObject parent, string name, UiRect rect, UiColor colour) =>
        Layout.UiParts.Image(parent, name, rect, Centre, colour);

    private static Label Text(GameObject parent, string name, UiRect rect, string text, float size, UiColor colour, TextAlign align) =>
        Layout.UiParts.Label(parent, name, rect, Centre, text, size, colour, align);

    private static Button Btn(GameObject parent, string op, UiRect rect, string text, float size, Action action)
    {
        // The object's name and the operation are the same string, so a button is found in the
        // tree and pressed by one name.
        var b = new GameObject(parent.Scene, op, parent).Add<Button>();
        b.Rect = rect;
        b.Anchor = Centre;
        b.Text = text;
        b.FontSize = size;
        b.Color = Face;
        b.Bind(op, action);
        return b;
    }
}
