using System.Globalization;
using System.Numerics;
using Busway.Ads;
using Busway.Drive;
using Busway.Menu;
using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Platform.Render;
using Busway.Platform.Ui;
using Busway.Platform.Vehicle;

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
            Controls(canvs);
            var (_, throttle, brake) = VehicleControls(canvs);
            _g.b1 = throttle;
            _g.b2 = brake;
            var watch = _bus.Add<BrakeWatch>();
            watch.Controller = _g;
            watch.Vehicle = _vehicle;
            watch.Pedal = brake;
            Help(canvs);
            Panels(canvs);
        }

        private void Dashboard(GameObject canvs)
        {
            // Top strip, between the two corners that the banners use.
            var strip = Img(canvs, "dash_strip", new UiRect(400, 6, 480, 50), Top, UiColor.Hex(0x101418, 170));
            strip.RaycastTarget = false;
            Text(canvs, "level_caption", new UiRect(410, 12, 80, 38), Top, "LEVEL", 18f);
            _g.levelno_txt = Text(canvs, "levelno_txt", new UiRect(486, 10, 60, 40), Top, "", 30f);
            _g.time_txt = Text(canvs, "time_txt", new UiRect(560, 10, 190, 40), Top, "", 26f);
            _g.time_txt.Enabled = false;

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

            var parkingM = new GameObject(_scene, "parking_m", canvs);
            var pm = parkingM.AddComponent(new Label { Text = "Park in the marked bay without touching the cones", FontSize = 20f });
            pm.Rect = new UiRect(390, 470, 500, 30);
            pm.Anchor = Bottom;
            _g.parking_m = parkingM;

            // Speedometer: a dial with the needle pointing lower left at 0 and turning clockwise.
            var dial = Img(canvs, "speedometer", new UiRect(560, 548, 160, 160), Bottom, UiColor.Hex(0x15191d, 230));
            dial.Shape = Shape.Circle;
            dial.Outline = UiColor.Hex(0xb0bec5);
            dial.RaycastTarget = false;
            var unit = _config.Settings.MilesPerHour;
            for (var v = 0; v <= 80; v += 20)
            {
                // The needle's angle on screen: 225 degrees counter-clockwise from the right at 0, 3 degrees less per km/h.
                var kmh = unit ? v * 1.609f : v;
                var a = MathUtil.Rad(225f - (unit ? 0.62f : 3f) * kmh);
                var c = new Vector2(640f + MathF.Cos(a) * 60f, 628f - MathF.Sin(a) * 60f);
                Text(dial.GameObject, "mark" + v, new UiRect(c.X - 16, c.Y - 10, 32, 20), Bottom, v.ToString(CultureInfo.InvariantCulture), 14f);
            }
            Text(dial.GameObject, "unit", new UiRect(610, 660, 60, 20), Bottom, unit ? "mph" : "km/h", 14f);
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

            var green = new GameObject(_scene, "green", canvs, active: false);
            var gi = green.Add<Image>();
            gi.Rect = new UiRect(728, 560, 26, 26);
            gi.Anchor = Bottom;
            gi.Shape = Shape.Circle;
            gi.Color = UiColor.Hex(0x00e676);
            gi.RaycastTarget = false;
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
        }

        private GameObject DashArrow(GameObject canvs, string name, UiRect rect, string icon)
        {
            var go = new GameObject(_scene, name, canvs, active: false);
            var img = go.AddComponent(new Image { Rect = rect, Anchor = Bottom, Color = UiColor.Hex(0x00e676), Icon = icon, Shape = Shape.Rectangle });
            img.RaycastTarget = false;
            go.Add<Blinker>().Image = img;
            return go;
        }

        private void Controls(GameObject canvs)
        {
            // Left: pause and help next to the banner corner (never inside it), view and control buttons below.
            Btn(canvs, "pause", new UiRect(16, 72, 64, 56), TopLeft, "II", nameof(gameplay.pause), _g.pause, Key.Escape);
            _g.cam_bt = Btn(canvs, "cam_bt", new UiRect(16, 150, 84, 64), TopLeft, "CAM", nameof(gameplay.switchcamera), _g.switchcamera, Key.C);
            Btn(canvs, "controlchange", new UiRect(16, 224, 84, 64), TopLeft, "CTRL", nameof(gameplay.controlchange), _g.controlchange, Key.K);
            _g.born_bt = Btn(canvs, "born_bt", new UiRect(16, 298, 84, 64), TopLeft, "RESET", nameof(gameplay.re_born), _g.re_born, Key.Backspace);
            Btn(canvs, "headlights", new UiRect(108, 150, 84, 64), TopLeft, "LIGHTS", nameof(gameplay.headlights), _g.headlights, Key.L);
            Btn(canvs, "horn", new UiRect(108, 224, 84, 64), TopLeft, "HORN", nameof(gameplay.horn), _g.horn, Key.H);
            var mirror = Btn(canvs, "mirror_button", new UiRect(108, 298, 84, 64), TopLeft, "MIRROR", nameof(gameplay.mirror), _g.mirror, Key.M);
            mirror.GameObject.SetActive(false);
            _g.mirror_button = mirror.GameObject;

            // Indicators, beside the dashboard arrows.
            Btn(canvs, "leftind", new UiRect(380, 636, 80, 60), Bottom, "<", nameof(gameplay.leftind), _g.leftind, Key.Z);
            Btn(canvs, "rightind", new UiRect(820, 636, 80, 60), Bottom, ">", nameof(gameplay.rightind), _g.rightind, Key.X);

            // Right: belt, door, gear selector, announcement and the engine button.
            var belt = Btn(canvs, "seat_belt_button", new UiRect(1090, 72, 174, 60), TopRight, "FASTEN BELT", nameof(gameplay.seat), _g.seat, Key.B);
            belt.Color = Warn;
            belt.GameObject.SetActive(false);
            _g.seat_belt_button = belt.GameObject;

            var doorGo = new GameObject(_scene, "door_button", canvs);
            _g.Door_Buttonnn = Btn(doorGo, "Door_Buttonnn", new UiRect(1180, 150, 84, 72), TopRight, "DOOR", nameof(gameplay.dooranimation), _g.dooranimation, Key.O);
            _g.door_button = doorGo;
            _g.arrow_door = Arrow(canvs, "arrow_door", new UiRect(1100, 162, 72, 48), TopRight);

            var upp = Btn(canvs, "upp", new UiRect(1090, 230, 84, 64), TopRight, "D", nameof(gameplay.upp), _g.upp, Key.F);
            var downn = Btn(canvs, "downn", new UiRect(1180, 230, 84, 64), TopRight, "R", nameof(gameplay.downn), _g.downn, Key.R);
            _g.up_ring = Ring(upp.GameObject, "up_ring", upp.Rect, TopRight, true);
            _g.down_ring = Ring(downn.GameObject, "down_ring", downn.Rect, TopRight, false);

            _g.bt = Btn(canvs, "bt", new UiRect(1090, 304, 174, 56), TopRight, "ANNOUNCE", nameof(gameplay.annucement), _g.annucement, Key.N);

            var start = Btn(canvs, "start_button", new UiRect(1160, 372, 104, 104), TopRight, "ENGINE", nameof(gameplay.startbus), _g.startbus, Key.E);
            start.Shape = Shape.Circle;
            start.Color = Warn;
            var start2 = Btn(canvs, "start_button2", new UiRect(1160, 372, 104, 104), TopRight, "STOP", nameof(gameplay.startbus), _g.startbus, Key.E);
            start2.Shape = Shape.Circle;
            start2.Color = Lit;
            start2.GameObject.SetActive(false);
            _g.start_button = start.GameObject;
            _g.start_button2 = start2.GameObject;
            _g.arrow_start = Arrow(canvs, "arrow_start", new UiRect(1080, 400, 72, 48), TopRight);
        }

        /// <summary>The on-screen pedals and steering schemes of the vehicle package; returns what the driving controller needs.</summary>
        private (MobileControlSelector Selector, PedalButton Throttle, PedalButton Brake) VehicleControls(GameObject canvs)
        {
            var controls = VehicleControlsLayout.Build(_scene, canvs, _vehicle);
            _g.canGroup = controls.Root;
            return (controls.Selector, controls.Gas, controls.Brake);
        }

        private void Help(GameObject canvs)
        {
            var panel = new GameObject(_scene, "help", canvs, active: false);
            var bg = Img(panel, "help_bg", new UiRect(340, 110, 600, 500), Centre, UiColor.Hex(0x0d1114, 225));
            bg.RaycastTarget = false;
            Text(panel, "help_title", new UiRect(340, 118, 600, 40), Centre, "KEYS", 26f);
            var y = 160f;
            foreach (var (key, what) in CockpitKeys)
            {
                var k = Text(panel, "key_" + key, new UiRect(370, y, 150, 26), Centre, key.ToString(), 18f);
                k.Align = TextAlign.Left;
                var w = Text(panel, "what_" + key, new UiRect(520, y, 400, 26), Centre, what, 18f);
                w.Align = TextAlign.Left;
                y += 26f;
            }
            var drive = Text(panel, "drive_keys", new UiRect(370, y + 6, 560, 26), Centre, "Drive: arrows or W A S D, gamepad; drag to look around", 16f);
            drive.Align = TextAlign.Left;
            Btn(canvs, "help_bt", new UiRect(88, 72, 56, 56), TopLeft, "?", "help", () => panel.SetActive(!panel.ActiveSelf), Key.F1);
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

            // Last, so that it lies over an end panel when the player pauses there.
            var pause = Panel(canvs, "pausepanel", "PAUSED", ads: false);
            Btn(pause, "resume", new UiRect(490, 290, 300, 66), Centre, "RESUME", nameof(gameplay.resume), _g.resume, Key.Escape);
            Btn(pause, "restart", new UiRect(490, 372, 300, 66), Centre, "RESTART", nameof(gameplay.restart), _g.restart);
            Btn(pause, "gametomain", new UiRect(490, 454, 300, 66), Centre, "MENU", nameof(gameplay.gametomain), _g.gametomain);
            _g.pausepanel = pause;
        }

        private GameObject CompletionPanel(GameObject canvs, string name, string next, Action nextOp)
        {
            var panel = Panel(canvs, name, "LEVEL COMPLETE", ads: true);
            new GameObject(_scene, "levellock", panel).Add<levellock>();
            var rewardGo = new GameObject(_scene, "reward", panel);
            var reward = rewardGo.Add<reward>();
            Text(rewardGo, "reward_caption", new UiRect(440, 230, 400, 30), Centre, "+500 COINS", 22f);
            reward.txt = Text(rewardGo, "txt", new UiRect(440, 262, 400, 36), Centre, "", 28f);
            Btn(panel, next, new UiRect(490, 330, 300, 66), Centre, "NEXT LEVEL", next, nextOp);
            Btn(panel, "restart", new UiRect(490, 412, 300, 66), Centre, "RESTART", nameof(gameplay.restart), _g.restart);
            Btn(panel, "gametomain", new UiRect(490, 494, 300, 66), Centre, "MENU", nameof(gameplay.gametomain), _g.gametomain);
            return panel;
        }

        /// <summary>A full-screen panel, inactive as laid out; its backdrop swallows presses to the cockpit below.</summary>
        private GameObject Panel(GameObject canvs, string name, string title, bool ads)
        {
            var panel = new GameObject(_scene, name, canvs, active: false);
            var bg = panel.AddComponent(new Image { Rect = new UiRect(0, 0, 1280, 720), Anchor = Centre, Color = UiColor.Hex(0x000000, 170), Shape = Shape.Rectangle });
            bg.RaycastTarget = true;
            Img(panel, "card", new UiRect(420, 150, 440, 440), Centre, UiColor.Hex(0x1c2329, 240)).RaycastTarget = false;
            Text(panel, "title", new UiRect(420, 170, 440, 50), Centre, title, 36f);
            if (ads)
            {
                panel.Add<AdOnOff>();
            }
            return panel;
        }
    }
}
