using System.Numerics;
using Busway.Art;
using Busway.Layout.World;
using Busway.Drive;
using Busway.Drive.Judge;
using Busway.Platform.Audio;
using Busway.Platform.Core;
using Busway.Platform.Haptics;
using Busway.Platform.Physics;
using Busway.Platform.Render;
using Busway.Platform.Ui;
using Busway.Platform.Vehicle;
using Busway.World;

namespace Busway.Layout;

public static partial class GameplayLayout
{
    /// <summary>The bus with its model, lamps and door; the cameras; the sounds.</summary>
    private sealed partial class Builder
    {
        private StopReach _stopReach = null!;

        // ---------- the bus ----------

        private void Bus(spoin sp)
        {
            _bus = new GameObject(_scene, "myplayer");
            // Laid out on the first route's start; the level-start component moves it to the level's.
            var (start, rotation) = RouteBuilder.StartOf(_config.Levels.For(1));
            _bus.Transform.Position = start;
            _bus.Transform.Rotation = rotation;
            _bus.Add<RigidBody>().Mass = 12000f;
            var body = _bus.Add<Collider>();
            body.HalfSize = new Vector3(BusDimensions.Width / 2f, (BusDimensions.Height + 0.3f) / 2f, BusDimensions.Length / 2f);
            // From just above the road (kerbs and cones reach it) to the roof.
            body.Centre = new Vector3(0f, 0.1f + (BusDimensions.Height + 0.3f) / 2f, BusModel.BodyCentreZ);
            _vehicle = _bus.Add<VehicleController>();
            _bus.Add<VehicleSettings>().SpeedUnit = _config.PlayerSettings.Current.SpeedUnit;
            // Before the driving controller: the judge sees each volume before the controller switches it off.
            _judge = _bus.Add<DriveJudge>();
            _judge.Vehicle = _vehicle;
            _judge.Levels = _config.Levels;
            _judge.Par = _config.ParTimes;
            _judge.Bays = _parking.Bays;
            _judge.TollArms = _worldParts.TollBarriers;
            _judge.CrossingGreen = _worldParts.GreenLight;
            _bus.AddComponent(_g);
            // A stop takes a bus that comes to rest just short of it, through the same entry as a drive in.
            _stopReach = _bus.Add<StopReach>();
            _stopReach.BusBox = body;
            _stopReach.Vehicle = _vehicle;
            _stopReach.Body = _bus.Get<RigidBody>()!;
            _stopReach.Stops = _stopVolumes.ToArray();
            _bus.Add<ArrowsSteer>();

            _g.mat = new Material("mat") { MainTexture = _assets.BusPaint(1) };
            _g.texture1 = _assets.BusPaint(1);
            _g.texture2 = _assets.BusPaint(2);
            _g.texture3 = _assets.BusPaint(3);
            _parts = BusModel.Build(_scene, _bus, "bus_model", _g.mat);

            _g.myplayer = _bus;
            sp.myplayer = _bus;
            _g.strt = _g.geaar = _g.carspeed = _g.pitch_high = _g.pitch_low = _vehicle;
            _g.sound_high = _g.sound_low = _g.rr = _g.torq = _g.trb = _vehicle;
            // Only the chosen variant's wheel shows; the start routine activates it.
            foreach (var w in _parts.SteeringWheels)
            {
                w.SetActive(false);
            }
            _g.steering1 = _parts.SteeringWheels[0];
            _g.steering2 = _parts.SteeringWheels[1];
            _g.steering3 = _parts.SteeringWheels[2];
            var turn = _bus.Add<SteeringWheelTurn>();
            turn.Vehicle = _vehicle;
            turn.Wheels = _parts.SteeringWheels.ToArray();

            // Headlights: off as laid out (toggle 0), two lamps whose beams light the road ahead in a
            // cone, dipped a little, from just ahead of the bus's nose, so the bus itself stays unlit.
            _g.head_light = _parts.HeadLights;
            _parts.HeadLights.SetActive(false);
            var beams = new List<PointLight>();
            foreach (var side in new[] { -1f, 1f })
            {
                var lamp = new GameObject(_scene, side < 0 ? "head_lamp_left" : "head_lamp_right", _parts.HeadLights);
                lamp.Transform.LocalPosition = new Vector3(side * 0.9f, 0.9f, BusDimensions.Length / 2f - 0.2f);
                var glow = lamp.Add<MeshRenderer>();
                glow.Material = _glow;
                glow.Mesh = MeshSink.Single("head-lamp", new Vector3(0f, 0f, 0.05f), new Vector3(0.4f, 0.22f, 0.05f), UiColor.Hex(0xfff6d8));
                var beam = new GameObject(_scene, "beam", lamp);
                beam.Transform.LocalPosition = new Vector3(0f, 0f, 0.4f);
                beam.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(side * 4f))
                    * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathUtil.Rad(7f));
                var pl = beam.Add<PointLight>();
                pl.Range = 50f;
                pl.ConeAngle = 50f;
                beams.Add(pl);
            }
            _parts.HeadLights.Add<HeadlampBeams>().Beams = beams.ToArray();

            // Indicator lamps of the bus: one group per side, blinking the model's front and rear lamp.
            _g.lft_ind_light = IndicatorGroup("lft_ind_light", _parts.LeftIndicatorFront, _parts.LeftIndicatorRear);
            _g.rght_ind_light = IndicatorGroup("rght_ind_light", _parts.RightIndicatorFront, _parts.RightIndicatorRear);

            // The front door: the animator opens it, the leaf closes it after the sequence.
            var door = _parts.FrontDoor;
            var rest = door.Transform.LocalPosition;
            var anim = door.Add<Animator>();
            anim.Length = 1f;
            anim.Clip = (t, time) =>
            {
                var k = Math.Clamp(time / 1f, 0f, 1f);
                t.LocalPosition = rest + new Vector3(0.18f * MathF.Min(1f, k * 3f), 0f, 0.95f * k);
            };
            _g.anim = anim;
            _judge.Door = anim;
            _judge.FrontDoor = door.Transform;
        }

        private GameObject IndicatorGroup(string name, GameObject front, GameObject rear)
        {
            var group = new GameObject(_scene, name, _parts.Root, active: false);
            front.SetActive(false);
            rear.SetActive(false);
            group.Add<Blinker>().Lamps = new[] { front, rear };
            return group;
        }

        // ---------- cameras ----------

        private void Cameras()
        {
            var sbGo = new GameObject(_scene, "sb");
            _g.sb = sbGo.Add<HapticsManager>();

            var rc = new GameObject(_scene, "rc_camera");
            var chase = rc.Add<ChaseCamera>();
            chase.Target = _bus.Transform;
            var camm = new GameObject(_scene, "camm", rc);
            var c0 = camm.Add<Camera>();
            c0.FarClip = 320f;
            c0.Depth = 0f;
            _g.rc_camera = rc;
            _g.camm = camm;

            var inCam = new GameObject(_scene, "in_camera", _bus, active: false);
            inCam.Transform.LocalPosition = _parts.DriverEye;
            inCam.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathUtil.Rad(6f));
            var cammm = new GameObject(_scene, "cammm", inCam);
            var c1 = cammm.Add<Camera>();
            c1.FarClip = 320f;
            c1.NearClip = 0.05f;
            c1.FieldOfView = 70f;
            c1.Depth = 1f;
            _g.in_camera = inCam;
            _g.cammm = cammm;
            CockpitDisplays(inCam);

            var doorCam = new GameObject(_scene, "door_camera", _bus, active: false);
            // Above the pavement ahead of the bus, looking back along the kerb at the front door and
            // the passengers walking to it from the shelter behind it.
            doorCam.Transform.LocalPosition = new Vector3(BusDimensions.Width / 2f + 2.7f, 3f, BusDimensions.Length / 2f + 5.5f);
            doorCam.Transform.LookAt(_bus.Transform.TransformPoint(new Vector3(BusDimensions.Width / 2f + 1.1f, 1.2f, BusModel.FrontDoorZ - 1.5f)));
            var c2 = doorCam.Add<Camera>();
            c2.FieldOfView = 55f;
            c2.FarClip = 200f;
            c2.Depth = 2f;
            _g.door_camera = doorCam;

            var last = new GameObject(_scene, "last_camera", active: false);
            last.Add<OrbitCamera>().Target = _bus.Transform;
            var c3 = last.Add<Camera>();
            c3.FarClip = 320f;
            c3.Depth = 3f;
            _g.last_camera = last;
        }

        /// <summary>How far the mirror and the rear camera see, metres: a small picture, so a short view (traffic and props go at the quality preset's mirror detail distance).</summary>
        internal const float MirrorFarClip = 80f;

        /// <summary>
        /// The two mirror displays live on a canvas of the cockpit view, and each mirror camera under
        /// its display: a mirror draws only while its display can be seen.
        /// </summary>
        private void CockpitDisplays(GameObject inCam)
        {
            var canvasGo = new GameObject(_scene, "cockpit_canvas", inCam);
            canvasGo.Add<Canvas>().SortOrder = -1;
            // High in the middle, over the road far ahead, under the level strip; in a parking yard
            // under the bay hints and the task, which hold the top. Compact (a window with less room
            // than the canvas at the UI scale): smaller, with a route under the subtitles' place,
            // in a yard under the bay hints.
            var (place, compact) = _guideRoute is not null
                ? (new UiRect(528, 66, 224, 126), new UiRect(544, 104, 192, 108))
                : (new UiRect(528, 178, 224, 126), new UiRect(551, 138, 178, 100));
            GameObject Display(string name, string camName, Vector3 offset, float yaw, bool active, string caption)
            {
                var go = new GameObject(_scene, name, canvasGo, active);
                var rt = new RenderTarget(name, 320, 180);
                var img = go.Add<Image>();
                img.Rect = place;
                img.Anchor = new Vector2(0.5f, 0f);
                img.Compact = new UiPlacement(compact, img.Anchor);
                img.Shape = Shape.Rectangle;
                img.Outline = UiColor.Hex(0x202020);
                img.Target = rt;
                img.RaycastTarget = false;
                var label = new GameObject(_scene, "caption", go).Add<Label>();
                label.Rect = new UiRect(place.X, place.Y + place.H, place.W, 20);
                label.Anchor = new Vector2(0.5f, 0f);
                label.Compact = new UiPlacement(new UiRect(compact.X, compact.Y + compact.H, compact.W, 16), label.Anchor);
                label.FontSize = 14f;
                label.Text = caption;
                var cam = new GameObject(_scene, camName, go);
                var c = cam.Add<Camera>();
                c.Target = rt;
                c.FarClip = MirrorFarClip;
                c.Mirrored = true;
                c.DrawUi = false;
                c.FieldOfView = 50f;
                var rig = cam.Add<MirrorRig>();
                rig.Bus = _bus.Transform;
                rig.Offset = offset;
                rig.Yaw = yaw;
                return go;
            }
            _g.video_cube = Display("video_cube", "mirror_camera", new Vector3(-1.5f, 2.3f, BusDimensions.Length / 2f - 0.6f), -6f, true, "LEFT MIRROR");
            _g.cam_cube = Display("cam_cube", "rear_camera", new Vector3(0f, 2.9f, -BusDimensions.Length / 2f - 0.7f), 0f, false, "REAR CAMERA");
        }

        // ---------- sounds ----------

        private void Sounds()
        {
            var root = new GameObject(_scene, "sounds");
            AudioSource Src(string name, string clip, bool loop = false)
            {
                var s = new GameObject(_scene, name, root).Add<AudioSource>();
                s.Clip = _assets.Sound(clip);
                s.Loop = loop;
                return s;
            }
            GameObject Obj(string name, string clip, bool loop = false)
            {
                var go = new GameObject(_scene, name, root, active: false);
                var s = go.Add<AudioSource>();
                s.Clip = _assets.Sound(clip);
                s.Loop = loop;
                s.PlayWhileActive = true;
                return go;
            }
            _g.busstart = Src("busstart", "engine_start");
            _g.turnleft_sound = Src("turnleft_sound", "turnleft");
            _g.turnright_sound = Src("turnright_sound", "turnright");
            _g.beep_sound = Src("beep_sound", "beep", loop: true);
            _g.button_click = Src("button_click", "click");
            _g.anu = Src("anu", "announcement");
            _g.horn_sound = Src("horn_sound", "horn");
            _g.please = Src("please", "please");
            _g.chair_sound = Src("chair_sound", "seat");
            _g.brake = Src("brake", "brake");

            _g.door_sound = Obj("door_sound", "door");
            _g.gear_sound = Obj("gear_sound", "gear");
            _g.arrive_sound = Obj("arrive_sound", "arrive");
            _g.ind_sound = Obj("ind_sound", "indicator", loop: true);
            _g.reverse_sound = Obj("reverse_sound", "reverse", loop: true);
            _g.seat_belt_sound = Obj("seat_belt_sound", "belt_warning", loop: true);
            _g.drive_safe_sound = Obj("drive_safe_sound", "drive_safe");
            _g.please_door_sound = Obj("please_door_sound", "please_door");
            _g.alarm_sound = Obj("alarm_sound", "alarm", loop: true);
            _g.parkingend_sound = Obj("parkingend_sound", "parking_end");

            var door = _parts.FrontDoor.Add<DoorLeaf>();
            door.Anim = _g.anim;
            door.DoorSound = _g.door_sound;
        }
    }
}
