using System.Globalization;
using System.Numerics;
using Busway.Ads;
using Busway.Drive;
using Busway.Drive.Judge;
using Busway.Drive.Guidance;
using Busway.Layout.Parking;
using Busway.Menu;
using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Platform.Render;
using Busway.Platform.Ui;
using Busway.Platform.Vehicle;
using Busway.Settings;

namespace Busway.Layout;

public static partial class GameplayLayout
{
    /// <summary>The cockpit canvas: dashboard, controls, pedals, help and the panels.</summary>
    private sealed partial class Builder
    {
        // ---------- the cockpit canvas ----------

        private static readonly Vector2 TopLeft = new(0f, 0f);
        private static readonly Vector2 TopRight = new(1f, 0f);
        private static readonly Vector2 Top = new(0.5f, 0f);
        private static readonly Vector2 BottomLeft = new(0f, 1f);
        private static readonly Vector2 BottomRight = new(1f, 1f);
        private static readonly Vector2 Bottom = new(0.5f, 1f);
        private static readonly Vector2 Centre = new(0.5f, 0.5f);

        private static readonly UiColor Face = UiColor.Hex(0x263238, 220);
        private static readonly UiColor Lit = UiColor.Hex(0x43a047, 230);
        private static readonly UiColor Warn = UiColor.Hex(0xe53935, 230);

        private void Cockpit()
        {
            var canvs = new GameObject(_scene, "canvs");
            canvs.Add<Canvas>();
            _g.canvs = canvs;

            Dashboard(canvs);
            _judge.LeftLamp = _g.left_ind_light;
            _judge.RightLamp = _g.right_ind_light;
            var guide = GuidanceHud(canvs);
            var notices = NoticesHud(canvs);
            Controls(canvs);
            var (_, throttle, brake) = VehicleControls(canvs);
            _g.b1 = throttle;
            _g.b2 = brake;
            var watch = _bus.Add<BrakeWatch>();
            watch.Controller = _g;
            watch.Input = _vehicle.GameObject.Get<VehicleInput>()!;
            // The parking hints and the top view's toggle sit on the cockpit canvas, under the help
            // overlay and the panels, which lie over them (and take the presses) when they show.
            ParkingHud.Build(_scene, canvs, _scene.Find("parking_yards"), _bus.Transform, _parking.Bays, yieldTo: new[] { _g.last_camera });
            Help(canvs);
            SubtitleStrip(canvs);
            Panels(canvs);
            WireGuidance(guide);
            WireNotices(notices);
            // On a canvas of its own over the start picture, which may still show when the player pauses.
            var settingsCanvas = new GameObject(_scene, "settings_canvas");
            settingsCanvas.Add<Canvas>().SortOrder = SettingsCanvasOrder;
            var settingsPanel = SettingsPanelLayout.Build(_scene, settingsCanvas, _config.PlayerSettings, _assets, opener: null, click: null);
            _pauseSettings.Bind(SettingsPanel.OpenOperation, settingsPanel.Open);
            FollowSettings(canvs);
            // A root of its own, so that F11 works while the cockpit's canvas is hidden at a level's end.
            new GameObject(_scene, "desktop_keys").Add<DesktopKeys>().Settings = _config.PlayerSettings;
        }

        /// <summary>The settings' canvas: over the cockpit and the start picture, under the adverts.</summary>
        public const int SettingsCanvasOrder = 950;

        private Button _pauseSettings = null!;
        private readonly List<(Image Image, Func<SignalPalette, UiColor> Colour)> _signalImages = new();

        /// <summary>The settings that the driving scene shows at once: unit, steering, on-screen controls, palette.</summary>
        private void FollowSettings(GameObject canvs)
        {
            var follower = canvs.Add<SettingsFollower>();
            follower.Settings = _config.PlayerSettings;
            var units = _bus.Get<VehicleSettings>()!;
            var input = _vehicle.GameObject.Get<VehicleInput>()!;
            var onScreen = _g.canGroup;
            var mats = _mats;
            var images = _signalImages;
            follower.Steps.Add(s => units.SpeedUnit = s.SpeedUnit);
            follower.Steps.Add(s => input.SteerSensitivity = s.SteeringSensitivity / 100f);
            follower.Steps.Add(s => onScreen.SetActive(s.ShowOnScreenControls));
            var doorLook = _doorLook;
            follower.Steps.Add(s =>
            {
                mats.UsePalette(s.Palette);
                doorLook.Palette = s.Palette;
                foreach (var (image, colour) in images)
                {
                    image.Color = colour(s.Palette).WithAlpha(image.Color.A);
                }
            });
        }

        /// <summary>An image whose colour is a signal of the palette (go, stop, indicator), kept in step with the settings.</summary>
        private void Signal(Image image, Func<SignalPalette, UiColor> colour) => _signalImages.Add((image, colour));

        /// <summary>Subtitles of the voice prompts, in a strip over the dashboard.</summary>
        private void SubtitleStrip(GameObject canvs)
        {
            var holder = new GameObject(_scene, "subtitles", canvs);
            var strip = new GameObject(_scene, "subtitle_strip", holder, active: false);
            var bg = Img(strip, "subtitle_bg", new UiRect(330, 494, 620, 44), Bottom, UiColor.Hex(0x000000, 190));
            bg.RaycastTarget = false;
            var text = Text(strip, "subtitle_text", new UiRect(340, 494, 600, 44), Bottom, "", 22f);
            text.ShrinkToFit = true;
            // Compact: with a route, under the level strip's place at the top right, right of the
            // guidance; in a parking yard, under the bay hints, between the left buttons and the door.
            var compact = _guideRoute is not null ? new UiRect(532, 62, 386, 40) : new UiRect(504, 140, 272, 40);
            Tight(bg, compact, Top);
            Tight(text, new UiRect(compact.X + 8, compact.Y, compact.W - 16, compact.H), Top);
            var subs = holder.Add<Subtitles>();
            subs.Settings = _config.PlayerSettings;
            subs.Strip = strip;
            subs.Text = text;
        }

        private void Dashboard(GameObject canvs)
        {
            // Top strip, between the two corners that the banners use.
            var strip = Img(canvs, "dash_strip", new UiRect(400, 6, 480, 50), Top, UiColor.Hex(0x101418, 170));
            strip.RaycastTarget = false;
            var caption = Text(canvs, "level_caption", new UiRect(410, 12, 80, 38), Top, "LEVEL", 18f);
            _g.levelno_txt = Text(canvs, "levelno_txt", new UiRect(486, 10, 60, 40), Top, "", 30f);
            _g.time_txt = Text(canvs, "time_txt", new UiRect(560, 10, 190, 40), Top, "", 26f);
            _g.time_txt.Enabled = false;
            if (_guideRoute is not null)
            {
                // Compact, with a route: the guidance takes the top left, so the strip (the level and
                // the cockpit view's clock; the lives are a parking yard's) goes to the top right, above
                // the seat belt's place.
                Tight(strip, new UiRect(912, 6, 360, 50), TopRight);
                Tight(caption, new UiRect(922, 12, 80, 38), TopRight);
                Tight(_g.levelno_txt, new UiRect(998, 10, 60, 40), TopRight);
                Tight(_g.time_txt, new UiRect(1072, 10, 190, 40), TopRight);
            }

            var chance = new GameObject(_scene, "chance_img", canvs, active: false);
            var ci = chance.Add<Image>();
            ci.Rect = new UiRect(760, 12, 110, 38);
            ci.Anchor = Top;
            ci.Color = UiColor.Hex(0x8e2430, 220);
            ci.Icon = "heart";
            ci.RaycastTarget = false;
            Text(chance, "chances_caption", new UiRect(764, 12, 64, 38), Top, "LIVES", 16f);
            _g.fail_txt = Text(chance, "fail_txt", new UiRect(826, 10, 40, 40), Top, "", 30f);
            _g.chance_img = chance;

            // Under the bay hints at the top, on a strip of its own so it reads over any yard, clear
            // of the ground the top view shows round the bus.
            var parkingM = new GameObject(_scene, "parking_m", canvs);
            var strip2 = parkingM.AddComponent(new Image { Rect = new UiRect(330, 140, 620, 30), Anchor = Top, Color = UiColor.Hex(0x101418, 170), RaycastTarget = false });
            strip2.Shape = Shape.Rounded;
            // Compact: between the level strip and the bay hints, as wide as the level strip.
            Tight(strip2, new UiRect(400, 58, 480, 26));
            var yard = _parking.Levels[Math.Clamp(mainmanu.pr_levelno, 1, _parking.Levels.Count) - 1];
            var pmGo = new GameObject(_scene, "parking_task", parkingM);
            var pm = pmGo.AddComponent(new Label { Text = ParkingTask.Text(yard.Obstacles), FontSize = 19f, Align = TextAlign.Centre });
            pm.Rect = new UiRect(330, 140, 620, 30);
            pm.Anchor = Top;
            pm.ShrinkToFit = true;
            Tight(pm, new UiRect(410, 58, 460, 26));
            _g.parking_m = parkingM;

            // Speedometer: a dial with the needle pointing lower left at 0 and turning clockwise.
            var dial = Img(canvs, "speedometer", new UiRect(560, 548, 160, 160), Bottom, UiColor.Hex(0x15191d, 230));
            dial.Shape = Shape.Circle;
            dial.Outline = UiColor.Hex(0xb0bec5);
            dial.RaycastTarget = false;
            // The numbers follow the speed unit (SpeedDialFace), placed by the needle's own rule.
            var marks = new Label[5];
            for (var i = 0; i < marks.Length; i++)
            {
                marks[i] = Text(dial.GameObject, "mark" + i, new UiRect(0, 0, 28, 18), Bottom, "", 14f);
            }
            var dots = new Image[3];
            for (var i = 0; i < dots.Length; i++)
            {
                dots[i] = Img(dial.GameObject, "dot" + i, new UiRect(0, 0, 5, 5), Bottom, UiColor.Hex(0xb0bec5));
                dots[i].Shape = Shape.Circle;
                dots[i].RaycastTarget = false;
            }
            var unitLabel = Text(dial.GameObject, "unit", new UiRect(610, 660, 60, 20), Bottom, "", 14f);
            var face = dial.GameObject.Add<SpeedDialFace>();
            face.U = _bus.Get<VehicleSettings>()!;
            face.Marks = marks;
            face.Dots = dots;
            face.Unit = unitLabel;
            face.Centre = new Vector2(640f, 628f);
            var needleGo = new GameObject(_scene, "KMHNeedle", dial.GameObject);
            var needle = needleGo.Add<Image>();
            needle.Rect = new UiRect(576, 625, 128, 6);
            needle.Anchor = Bottom;
            needle.Shape = Shape.Rectangle;
            needle.Color = UiColor.Transparent;
            needle.Fill = 0.5f;
            needle.FillColor = UiColor.Hex(0xff3d00);
            needle.RaycastTarget = false;
            var needleTurn = needleGo.Add<UiRotation>();
            needleTurn.Image = needle;
            needleTurn.Rest = 45f;
            var speedo = dial.GameObject.Add<spd>();
            speedo.KMHNeedle = needleGo;
            speedo.u = _bus.Get<VehicleSettings>()!;
            speedo.activePlayerVehicle = _vehicle;
            WheelGauge(dial.GameObject);

            SpeedLimit(canvs);

            var green = new GameObject(_scene, "green", canvs, active: false);
            var gi = green.Add<Image>();
            gi.Rect = new UiRect(728, 560, 26, 26);
            gi.Anchor = Bottom;
            gi.Shape = Shape.Circle;
            gi.Color = UiColor.Hex(0x00e676);
            gi.RaycastTarget = false;
            Signal(gi, p => p.Go);
            _g.green = green;

            var flipGo = new GameObject(_scene, "flip", canvs);
            var fi = flipGo.Add<Image>();
            fi.Rect = new UiRect(724, 600, 34, 34);
            fi.Anchor = Bottom;
            fi.Shape = Shape.Circle;
            fi.Icon = "wheel";
            fi.Color = UiColor.Hex(0x37474f);
            fi.RaycastTarget = false;
            var flip = flipGo.Add<Animator>();
            flip.Loop = true;
            flip.Length = 1f;
            flip.Clip = static (t, time) => t.LocalEulerAngles = new Vector3(0f, 0f, -360f * time);
            var flipTurn = flipGo.Add<UiRotation>();
            flipTurn.Image = fi;
            _g.flip = flip;

            // Dashboard arrows of the indicators, either side of the dial.
            _g.left_ind_light = DashArrow(canvs, "left_ind_light", new UiRect(470, 640, 64, 40), "arrow-left");
            _g.right_ind_light = DashArrow(canvs, "right_ind_light", new UiRect(746, 640, 64, 40), "arrow-right");
            Tight(_g.left_ind_light.Get<Image>()!, new UiRect(468, 614, 52, 36));
            Tight(_g.right_ind_light.Get<Image>()!, new UiRect(760, 614, 52, 36));
        }

        /// <summary>How far the front wheels are turned, on a small track in the dial under its unit.</summary>
        private void WheelGauge(GameObject dial)
        {
            var holder = new GameObject(_scene, "wheel_gauge", dial);
            var track = new UiRect(600, 684, 80, 8);
            var bed = Img(holder, "wheel_gauge_track", track, Bottom, UiColor.Hex(0x37474f));
            bed.Shape = Shape.Rectangle;
            bed.RaycastTarget = false;
            var middle = Img(holder, "wheel_gauge_middle", new UiRect(639, 681, 2, 14), Bottom, UiColor.Hex(0xb0bec5));
            middle.Shape = Shape.Rectangle;
            middle.RaycastTarget = false;
            var bar = Img(holder, "wheel_gauge_bar", new UiRect(640, 684, 0, 8), Bottom, UiColor.Hex(0xffb300));
            bar.Shape = Shape.Rectangle;
            bar.RaycastTarget = false;
            var mark = Img(holder, "wheel_gauge_mark", new UiRect(637, 680, 6, 16), Bottom, UiColor.Hex(0xffffff));
            mark.Shape = Shape.Rectangle;
            mark.RaycastTarget = false;
            var gauge = holder.Add<WheelAngleGauge>();
            gauge.Vehicle = _vehicle;
            gauge.Bar = bar;
            gauge.Mark = mark;
            gauge.Track = track;
        }

        /// <summary>The road's limit on a round sign left of the speedometer, from the driving judge.</summary>
        private void SpeedLimit(GameObject canvs)
        {
            var holder = new GameObject(_scene, "speed_limit", canvs);
            var sign = new GameObject(_scene, "speed_limit_sign", holder, active: false);
            var face = sign.Add<Image>();
            face.Rect = new UiRect(494, 566, 58, 58);
            face.Anchor = Bottom;
            face.Shape = Shape.Circle;
            face.Color = UiColor.Hex(0xf4f4f0, 235);
            face.Outline = UiColor.Hex(0xd32f2f);
            face.RaycastTarget = false;
            var number = Text(sign, "speed_limit_txt", new UiRect(494, 576, 58, 38), Bottom, "", 24f);
            number.Color = UiColor.Hex(0x15191d);
            number.Shadow = false;
            var limit = holder.Add<SpeedLimitSign>();
            limit.Judge = _judge;
            limit.Sign = sign;
            limit.Number = number;
            limit.Units = _bus.Get<VehicleSettings>()!;
        }

        /// <summary>Gives <paramref name="e"/> a compact place at its own anchor (or <paramref name="anchor"/>).</summary>
        private static T Tight<T>(T e, UiRect rect, Vector2? anchor = null) where T : UiElement
        {
            e.Compact = new UiPlacement(rect, anchor ?? e.Anchor);
            return e;
        }

        private static UiRect Grow(UiRect r, float by) => new(r.X - by, r.Y - by, r.W + 2 * by, r.H + 2 * by);

        private GameObject DashArrow(GameObject canvs, string name, UiRect rect, string icon)
        {
            var go = new GameObject(_scene, name, canvs, active: false);
            var img = go.AddComponent(new Image { Rect = rect, Anchor = Bottom, Color = UiColor.Hex(0x00e676), Icon = icon, Shape = Shape.Rectangle });
            img.RaycastTarget = false;
            go.Add<Blinker>().Image = img;
            Signal(img, p => p.Indicator);
            return go;
        }

        /// <summary>Where the left column's buttons go, and their compact places (see <see cref="LeftColumn"/>).</summary>
        private readonly record struct LeftPlaces(UiRect Pause, UiRect Help, UiRect[] Buttons, UiRect PauseCompact, UiRect HelpCompact, UiRect[] ButtonsCompact);

        /// <summary>
        /// The left column: pause and help, then the view and control buttons (camera, lights,
        /// horn, control scheme, reset, mirror), clear of the steering wheel. With a route the
        /// minimap holds the corner (a banner's place in the menus, free while driving) and the
        /// column starts below it; in a parking yard the column takes the corner. Compact places (a
        /// window with less room than the canvas at the UI scale): with a route, the six buttons in
        /// two rows of three between the minimap and the steering wheel; in a parking yard, in
        /// columns of two from the corner, left of the bay hints.
        /// </summary>
        private LeftPlaces LeftColumn()
        {
            // Buttons in the order camera, lights, horn, control scheme, reset, mirror.
            static UiRect[] Rows(float x, float y, float w, float h, float pitchX, float pitchY) =>
            [
                new(x, y, w, h), new(x + pitchX, y, w, h), new(x + 2 * pitchX, y, w, h),
                new(x, y + pitchY, w, h), new(x + pitchX, y + pitchY, w, h), new(x + 2 * pitchX, y + pitchY, w, h),
            ];
            // Camera over control scheme over reset; lights over horn over mirror.
            static UiRect[] Columns(float y, float h, float pitchY) =>
            [
                new(16, y, 84, h), new(108, y, 84, h), new(108, y + pitchY, 84, h),
                new(16, y + pitchY, 84, h), new(16, y + 2 * pitchY, 84, h), new(108, y + 2 * pitchY, 84, h),
            ];
            if (_guideRoute is not null)
            {
                return new LeftPlaces(new UiRect(16, 180, 64, 56), new UiRect(88, 180, 56, 56), Columns(246, 64, 74),
                    new UiRect(8, 120, 52, 46), new UiRect(66, 120, 52, 46), Rows(8, 172, 84, 56, 90, 62));
            }
            return new LeftPlaces(new UiRect(16, 16, 64, 56), new UiRect(88, 16, 56, 56), Columns(82, 64, 74),
                new UiRect(16, 10, 64, 52), new UiRect(88, 10, 56, 52), Columns(90, 58, 64));
        }

        private void Controls(GameObject canvs)
        {
            var left = LeftColumn();
            Tight(Btn(canvs, "pause", left.Pause, TopLeft, "II", nameof(gameplay.pause), _g.pause, GameActions.Pause), left.PauseCompact);
            _g.cam_bt = Tight(Btn(canvs, "cam_bt", left.Buttons[0], TopLeft, "CAM", nameof(gameplay.switchcamera), _g.switchcamera, GameActions.Camera), left.ButtonsCompact[0]);
            Tight(Btn(canvs, "headlights", left.Buttons[1], TopLeft, "LIGHTS", nameof(gameplay.headlights), _g.headlights, GameActions.Headlights), left.ButtonsCompact[1]);
            Tight(Btn(canvs, "horn", left.Buttons[2], TopLeft, "HORN", nameof(gameplay.horn), _g.horn, GameActions.Horn), left.ButtonsCompact[2]);
            Tight(Btn(canvs, "controlchange", left.Buttons[3], TopLeft, "CTRL", nameof(gameplay.controlchange), _g.controlchange, GameActions.ControlScheme), left.ButtonsCompact[3]);
            _g.born_bt = Tight(Btn(canvs, "born_bt", left.Buttons[4], TopLeft, "RESET", nameof(gameplay.re_born), _g.re_born, GameActions.Respawn), left.ButtonsCompact[4]);
            var mirror = Tight(Btn(canvs, "mirror_button", left.Buttons[5], TopLeft, "MIRROR", nameof(gameplay.mirror), _g.mirror, GameActions.Mirror), left.ButtonsCompact[5]);
            mirror.GameObject.SetActive(false);
            _g.mirror_button = mirror.GameObject;
            _helpPlace = (left.Help, left.HelpCompact);

            // Indicators, beside the dashboard arrows.
            Tight(Btn(canvs, "leftind", new UiRect(380, 636, 80, 60), Bottom, "<", nameof(gameplay.leftind), _g.leftind, GameActions.LeftIndicator), new UiRect(468, 660, 52, 48));
            Tight(Btn(canvs, "rightind", new UiRect(820, 636, 80, 60), Bottom, ">", nameof(gameplay.rightind), _g.rightind, GameActions.RightIndicator), new UiRect(760, 660, 52, 48));

            // Right: belt, door, gear selector, announcement and the engine button; compact, door
            // and gears in one row and the announcement beside the engine, above shorter pedals.
            var belt = Tight(Btn(canvs, "seat_belt_button", new UiRect(1090, 72, 174, 60), TopRight, "FASTEN BELT", nameof(gameplay.seat), _g.seat, GameActions.SeatBelt), new UiRect(1140, 72, 124, 60));
            belt.Color = Warn;
            belt.GameObject.SetActive(false);
            _g.seat_belt_button = belt.GameObject;

            var doorGo = new GameObject(_scene, "door_button", canvs);
            var doorRect = new UiRect(1180, 150, 84, 72);
            var doorCompact = new UiRect(996, 140, 84, 72);
            _g.Door_Buttonnn = Tight(Btn(doorGo, "Door_Buttonnn", doorRect, TopRight, "DOOR", nameof(gameplay.dooranimation), _g.dooranimation, GameActions.Door), doorCompact);
            _g.door_button = doorGo;
            DoorLooks(canvs, doorRect, doorCompact);
            _g.arrow_door = Arrow(canvs, "arrow_door", new UiRect(1100, 162, 72, 48), TopRight);
            Tight(_g.arrow_door.Get<Image>()!, new UiRect(916, 152, 72, 48));

            var upp = Tight(Btn(canvs, "upp", new UiRect(1090, 230, 84, 64), TopRight, "D", nameof(gameplay.upp), _g.upp, GameActions.GearForward), new UiRect(1088, 140, 84, 64));
            var downn = Tight(Btn(canvs, "downn", new UiRect(1180, 230, 84, 64), TopRight, "R", nameof(gameplay.downn), _g.downn, GameActions.GearReverse), new UiRect(1180, 140, 84, 64));
            _g.up_ring = Ring(upp.GameObject, "up_ring", upp.Rect, TopRight, true);
            _g.down_ring = Ring(downn.GameObject, "down_ring", downn.Rect, TopRight, false);
            Tight(_g.up_ring.Get<Image>()!, Grow(upp.Compact!.Value.Rect, 4));
            Tight(_g.down_ring.Get<Image>()!, Grow(downn.Compact!.Value.Rect, 4));

            _g.bt = Tight(Btn(canvs, "bt", new UiRect(1090, 304, 174, 56), TopRight, "ANNOUNCE", nameof(gameplay.annucement), _g.annucement, GameActions.Announcement), new UiRect(996, 230, 90, 56));
            _g.bt.ShrinkToFit = true;

            var start = Tight(Btn(canvs, "start_button", new UiRect(1160, 372, 104, 104), TopRight, "ENGINE", nameof(gameplay.startbus), _g.startbus, GameActions.Engine), new UiRect(1180, 222, 84, 84));
            start.ShrinkToFit = true;
            start.Shape = Shape.Circle;
            start.Color = Warn;
            Signal(start, p => p.Stop);
            var start2 = Tight(Btn(canvs, "start_button2", new UiRect(1160, 372, 104, 104), TopRight, "STOP", nameof(gameplay.startbus), _g.startbus, GameActions.Engine), new UiRect(1180, 222, 84, 84));
            start2.Shape = Shape.Circle;
            start2.Color = Lit;
            Signal(start2, p => p.Go);
            start2.GameObject.SetActive(false);
            _g.start_button = start.GameObject;
            _g.start_button2 = start2.GameObject;
            _g.arrow_start = Arrow(canvs, "arrow_start", new UiRect(1080, 400, 72, 48), TopRight);
            Tight(_g.arrow_start.Get<Image>()!, new UiRect(1100, 240, 72, 48));
        }

        private DoorButtonLook _doorLook = null!;

        /// <summary>
        /// The door button's looks: idle, press now, and, while the door sequence hides the button,
        /// a stand-in in its place whose bar fills over the sequence and counts its seconds down.
        /// </summary>
        private void DoorLooks(GameObject canvs, UiRect rect, UiRect compact)
        {
            var working = new GameObject(_scene, "door_working", canvs, active: false);
            var face = Tight(working.AddComponent(new Image { Rect = rect, Anchor = TopRight, Color = Face, RaycastTarget = false }), compact);
            var caption = Tight(Text(working, "door_working_text", new UiRect(rect.X, rect.Y + 6, rect.W, 30), TopRight, "DOOR", 18f),
                new UiRect(compact.X, compact.Y + 6, compact.W, 30));
            caption.Color = UiColor.White;
            var seconds = Tight(Text(working, "door_seconds", new UiRect(rect.X, rect.Y + 36, rect.W, 30), TopRight, "", 22f),
                new UiRect(compact.X, compact.Y + 36, compact.W, 30));
            // Its buffer made now, so that the first count mid-drive allocates nothing.
            seconds.SetText("15 s");
            var look = _bus.Add<DoorButtonLook>();
            look.Controller = _g;
            look.Door = _g.Door_Buttonnn;
            look.IdleFace = _g.Door_Buttonnn.Color;
            look.Working = working;
            look.WorkingFace = face;
            look.SecondsLeft = seconds;
            _doorLook = look;
        }

        /// <summary>The on-screen pedals and steering schemes of the vehicle package; returns what the driving controller needs.</summary>
        private (MobileControlSelector Selector, PedalButton Throttle, PedalButton Brake) VehicleControls(GameObject canvs)
        {
            var controls = VehicleControlsLayout.Build(_scene, canvs, _vehicle);
            _g.canGroup = controls.Root;
            return (controls.Selector, controls.Gas, controls.Brake);
        }

        /// <summary>
        /// The help overlay (F1): every action with the keys bound to it now, in two columns, with
        /// the gamepad and the mouse below, on the card of <see cref="HelpRect"/>, which fits the
        /// window at every UI scale; long key names shrink to their box.
        /// </summary>
        private void Help(GameObject canvs)
        {
            var panel = new GameObject(_scene, "help", canvs, active: false);
            var bg = Img(panel, "help_bg", HelpRect, Centre, UiColor.Hex(0x0d1114, 225));
            bg.RaycastTarget = false;
            Text(panel, "help_title", new UiRect(HelpRect.X, HelpRect.Y + 6, HelpRect.W, 36), Centre, "KEYS", 24f);
            var actions = GameActions.All;
            var perColumn = (actions.Length + 1) / 2;
            var keys = new Label[actions.Length];
            for (var i = 0; i < actions.Length; i++)
            {
                var column = i / perColumn;
                var x = HelpRect.X + 20 + column * (HelpRect.W - 40) / 2;
                var y = HelpRect.Y + 46 + (i % perColumn) * HelpRowPitch;
                var k = Text(panel, "key_" + actions[i].Id, new UiRect(x, y, 126, HelpRowPitch), Centre, "", 15f);
                k.Align = TextAlign.Left;
                k.Color = UiColor.Hex(0xffd54f);
                k.ShrinkToFit = true;
                keys[i] = k;
                var w = Text(panel, "what_" + actions[i].Id, new UiRect(x + 132, y, (HelpRect.W - 40) / 2 - 140, HelpRowPitch), Centre, actions[i].What, 15f);
                w.Align = TextAlign.Left;
                w.ShrinkToFit = true;
            }
            var footerY = HelpRect.Y + 46 + perColumn * HelpRowPitch + 4;
            var pad = Text(panel, "pad_keys", new UiRect(HelpRect.X + 20, footerY, HelpRect.W - 40, 22), Centre,
                "Gamepad: left stick steers, right trigger throttle, left trigger brake; its buttons are in Settings", 14f);
            pad.Align = TextAlign.Left;
            pad.ShrinkToFit = true;
            var mouse = Text(panel, "mouse_keys", new UiRect(HelpRect.X + 20, footerY + 22, HelpRect.W - 40, 22), Centre,
                "Mouse: drag on the view (or hold the right button) to look around, the wheel zooms", 14f);
            mouse.Align = TextAlign.Left;
            mouse.ShrinkToFit = true;
            var help = panel.Add<KeyHelp>();
            help.Actions = actions;
            help.Keys = keys;
            Tight(Btn(canvs, "help_bt", _helpPlace.Rect, TopLeft, "?", "help", () => panel.SetActive(!panel.ActiveSelf), GameActions.Help), _helpPlace.Compact);
        }

        /// <summary>The help button's place beside pause, and its compact place (<see cref="LeftColumn"/>).</summary>
        private (UiRect Rect, UiRect Compact) _helpPlace;

        private const float HelpRowPitch = 26f;

        /// <summary>
        /// The help overlay's card, in reference pixels about the centre: as tall as its rows of
        /// actions, the two footer lines and the margins, with its foot just above the speedometer
        /// (whose top is at 548). Grown about the centre at 150 %, it stays inside the 720 of the
        /// canvas while it is no taller than 424 (12 rows of actions leave it 414).
        /// </summary>
        public static readonly UiRect HelpRect = HelpCard((GameActions.All.Length + 1) / 2);

        private static UiRect HelpCard(int rows)
        {
            var height = 46 + rows * HelpRowPitch + 4 + 2 * 22 + 8;
            return new UiRect(240, 544 - height, 800, height);
        }

        // ---------- panels ----------

        private void Panels(GameObject canvs)
        {
            _g.pk_cmpltpanel = CompletionPanel(canvs, "pk_cmpltpanel", nameof(gameplay.pk_nxtlevel), _g.pk_nxtlevel);
            _g.pr_cmpltpanel = CompletionPanel(canvs, "pr_cmpltpanel", nameof(gameplay.pr_nxtlevel), _g.pr_nxtlevel);

            var fail = Panel(canvs, "pr_failpanel", "OUT OF CHANCES", ads: true);
            Btn(fail, "restart", new UiRect(490, 330, 300, 66), Centre, "TRY AGAIN", nameof(gameplay.restart), _g.restart);
            Btn(fail, "gametomain", new UiRect(490, 412, 300, 66), Centre, "MENU", nameof(gameplay.gametomain), _g.gametomain);
            _g.pr_failpanel = fail;

            // Last, so that it lies over an end panel when the player pauses there. Its buttons
            // stand in a column, one row each, on a card as tall as its rows: with a route to
            // follow, back to the route comes second, the way on for a lost player. Every level
            // lays that button out (the scene holds the same objects whichever is played); without
            // a route it stays hidden and takes no row.
            var rows = _guideRoute is not null ? 5 : 4;
            var pause = Panel(canvs, "pausepanel", "PAUSED", ads: false, card: PauseCard(rows));
            pause.Add<NavigationZone>();
            var resume = Btn(pause, "resume", PauseRow(rows, 0), Centre, "RESUME", nameof(gameplay.resume), _g.resume, GameActions.Pause);
            resume.Hotkey = Key.Escape;
            var row = 1;
            var back = Btn(pause, RouteGuidance.BackOperation, PauseRow(rows, row), Centre, "BACK TO ROUTE", RouteGuidance.BackOperation,
                () => _guidance?.BackToRouteFromPause(), GameActions.BackToRoute);
            if (_guideRoute is not null)
            {
                _backButton = back;
                row++;
            }
            else
            {
                back.GameObject.SetActive(false);
            }
            _pauseSettings = Btn(pause, SettingsPanel.OpenOperation, PauseRow(rows, row++), Centre, "SETTINGS", SettingsPanel.OpenOperation, () => { });
            Btn(pause, "restart", PauseRow(rows, row++), Centre, "RESTART", nameof(gameplay.restart), _g.restart);
            Btn(pause, "gametomain", PauseRow(rows, row), Centre, "MENU", nameof(gameplay.gametomain), _g.gametomain);
            _g.pausepanel = pause;
        }

        private const float PauseHead = 86f;
        private const float PausePitch = 68f;
        private const float PauseButtonHeight = 58f;
        private const float PauseFoot = 24f;

        /// <summary>
        /// The pause panel's card for <paramref name="rows"/> buttons, in reference pixels about the
        /// centre: the title, the rows and a narrow foot below the last, with no empty place left
        /// over; centred where the other panels' cards are (five rows fill 150..590).
        /// </summary>
        public static UiRect PauseCard(int rows)
        {
            var height = PauseHead + (rows - 1) * PausePitch + PauseButtonHeight + PauseFoot;
            return new UiRect(420, 370f - height / 2f, 440, height);
        }

        /// <summary>The place of the pause panel's button in row <paramref name="i"/> (0 at the top) of a card of <paramref name="rows"/>.</summary>
        public static UiRect PauseRow(int rows, int i) => new(490, PauseCard(rows).Y + PauseHead + i * PausePitch, 300, PauseButtonHeight);

        /// <summary>
        /// A completion panel: the level lock, the reward with the coin balance and the three ways
        /// on in the left half of a wide card, the driving judge's report in the right half.
        /// </summary>
        private GameObject CompletionPanel(GameObject canvs, string name, string next, Action nextOp)
        {
            var panel = Panel(canvs, name, "LEVEL COMPLETE", ads: true, card: new UiRect(220, 150, 840, 450));
            new GameObject(_scene, "levellock", panel).Add<levellock>();
            var rewardGo = new GameObject(_scene, "reward", panel);
            var reward = rewardGo.Add<reward>();
            Text(rewardGo, "reward_caption", new UiRect(260, 232, 340, 30), Centre, "+500 COINS", 22f);
            reward.txt = Text(rewardGo, "txt", new UiRect(260, 264, 340, 36), Centre, "", 28f);
            Btn(panel, next, new UiRect(280, 330, 300, 66), Centre, "NEXT LEVEL", next, nextOp);
            Btn(panel, "restart", new UiRect(280, 412, 300, 66), Centre, "RESTART", nameof(gameplay.restart), _g.restart);
            Btn(panel, "gametomain", new UiRect(280, 494, 300, 66), Centre, "MENU", nameof(gameplay.gametomain), _g.gametomain);
            ReportOn(panel);
            return panel;
        }

        /// <summary>The judge's report on a completion panel: stars, time against par, the dearest costs and whether it is a new best.</summary>
        private void ReportOn(GameObject panel)
        {
            var body = new GameObject(_scene, "report", panel, active: false);
            var line = Img(body, "report_rule", new UiRect(636, 236, 2, 340), Centre, UiColor.Hex(0x37474f));
            line.RaycastTarget = false;
            var stars = new Image[3];
            for (var i = 0; i < 3; i++)
            {
                var star = Img(body, "star" + (i + 1), new UiRect(780 + (i - 1) * 78, 226, 64, 64), Centre, UiColor.Transparent);
                star.Icon = "star";
                star.IconColor = ReportPanel.StarDim;
                star.RaycastTarget = false;
                stars[i] = star;
            }
            var time = Text(body, "report_time", new UiRect(660, 300, 380, 32), Centre, "", 24f);
            var costs = new Label[DriveReport.ShownCosts];
            for (var i = 0; i < costs.Length; i++)
            {
                costs[i] = Text(body, "report_cost" + (i + 1), new UiRect(672, 348 + i * 36, 372, 30), Centre, "", 20f);
                costs[i].Align = TextAlign.Left;
            }
            var best = Text(body, "report_best", new UiRect(660, 494, 380, 30), Centre, "", 20f);
            best.Color = ReportPanel.StarLit;
            var view = panel.Add<ReportPanel>();
            view.Judge = _judge;
            view.Records = _config.Records;
            view.Body = body;
            view.Stars = stars;
            view.TimeLine = time;
            view.Costs = costs;
            view.Best = best;
        }

        /// <summary>A full-screen panel, inactive as laid out; its backdrop swallows presses to the cockpit below.</summary>
        private GameObject Panel(GameObject canvs, string name, string title, bool ads, UiRect? card = null)
        {
            var panel = new GameObject(_scene, name, canvs, active: false);
            var bg = panel.AddComponent(new Image { Rect = new UiRect(0, 0, 1280, 720), Anchor = Centre, Color = UiColor.Hex(0x000000, 170), Shape = Shape.Rectangle });
            bg.RaycastTarget = true;
            var c = card ?? new UiRect(420, 150, 440, 440);
            Img(panel, "card", c, Centre, UiColor.Hex(0x1c2329, 240)).RaycastTarget = false;
            Text(panel, "title", new UiRect(c.X, c.Y + 20, c.W, 50), Centre, title, 36f);
            if (ads)
            {
                panel.Add<AdOnOff>();
            }
            return panel;
        }
    }
}
