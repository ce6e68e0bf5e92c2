using Busway.Platform.Core;
using Busway.Platform.Haptics;
using Busway.Platform.Movers;
using Busway.Platform.Physics;
using Busway.Platform.Render;
using Busway.Platform.Ui;
using Busway.Platform.Vehicle;
using AudioSource = Busway.Platform.Audio.AudioSource;

namespace Busway.Drive;

/// <summary>
/// The driving controller on the bus: its set-up and dashboard, the cockpit operations, the route
/// events of pick-and-drop, the parking run and the level's exits live in the files of this
/// partial class. Every reference below is wired by the driving layout; a missing one is a layout
/// error, reported when the scene loads.
/// </summary>
public sealed partial class gameplay : Component, ITickable, ITriggerListener, ICollisionListener
{
    // The bus's one vehicle controller, under the name of each use.
    public VehicleController strt = null!;
    public VehicleController geaar = null!;
    public VehicleController carspeed = null!;
    public VehicleController pitch_high = null!;
    public VehicleController pitch_low = null!;
    public VehicleController sound_high = null!;
    public VehicleController sound_low = null!;
    public VehicleController rr = null!;
    public VehicleController torq = null!;
    public VehicleController trb = null!;

    public PedalButton b1 = null!;
    public PedalButton b2 = null!;
    public GameObject canGroup = null!;
    public AgentMover stp = null!;
    public HapticsManager sb = null!;

    // Sounds played and stopped directly.
    public AudioSource busstart = null!;
    public AudioSource turnleft_sound = null!;
    public AudioSource turnright_sound = null!;
    public AudioSource beep_sound = null!;
    public AudioSource button_click = null!;
    public AudioSource anu = null!;
    public AudioSource horn_sound = null!;
    public AudioSource please = null!;
    public AudioSource chair_sound = null!;
    public AudioSource brake = null!;

    // Sound objects: they sound while active.
    public GameObject door_sound = null!;
    public GameObject gear_sound = null!;
    public GameObject arrive_sound = null!;
    public GameObject ind_sound = null!;
    public GameObject reverse_sound = null!;
    public GameObject seat_belt_sound = null!;
    public GameObject drive_safe_sound = null!;
    public GameObject please_door_sound = null!;
    public GameObject alarm_sound = null!;
    public GameObject parkingend_sound = null!;

    // Cockpit objects and controls.
    public GameObject start_button = null!;
    public GameObject start_button2 = null!;
    public GameObject arrow_start = null!;
    public GameObject arrow_door = null!;
    public GameObject seat_belt_button = null!;
    public GameObject mirror_button = null!;
    public GameObject door_button = null!;
    public Button Door_Buttonnn = null!;
    public Button bt = null!;
    public Button cam_bt = null!;
    public Button born_bt = null!;
    public GameObject up_ring = null!;
    public GameObject down_ring = null!;
    public GameObject left_ind_light = null!;
    public GameObject lft_ind_light = null!;
    public GameObject right_ind_light = null!;
    public GameObject rght_ind_light = null!;
    public GameObject head_light = null!;
    public GameObject video_cube = null!;
    public GameObject cam_cube = null!;
    public GameObject steering1 = null!;
    public GameObject steering2 = null!;
    public GameObject steering3 = null!;
    public GameObject green = null!;
    public Animator flip = null!;
    public Animator anim = null!;
    public GameObject chance_img = null!;
    public GameObject parking_m = null!;
    public GameObject canvs = null!;

    // Labels.
    public Label levelno_txt = null!;
    public Label time_txt = null!;
    public Label fail_txt = null!;
    /// <summary>The clock text last formatted; its string is made when it is read.</summary>
    public string time => _timeString ??= new string(_clockChars, 0, _clockLength);

    // Panels.
    public GameObject pausepanel = null!;
    public GameObject pk_cmpltpanel = null!;
    public GameObject pr_cmpltpanel = null!;
    public GameObject pr_failpanel = null!;

    // Level groups.
    public GameObject pk_level1 = null!, pk_level2 = null!, pk_level3 = null!, pk_level4 = null!, pk_level5 = null!;
    public GameObject pk_level6 = null!, pk_level7 = null!, pk_level8 = null!, pk_level9 = null!, pk_level10 = null!;
    public GameObject pr_level1 = null!, pr_level2 = null!, pr_level3 = null!, pr_level4 = null!, pr_level5 = null!;
    public GameObject pr_level6 = null!, pr_level7 = null!, pr_level8 = null!, pr_level9 = null!, pr_level10 = null!;

    // Scenery and traffic groups.
    public GameObject city = null!;
    public GameObject m_env = null!;
    public GameObject new_env = null!;
    public GameObject car2 = null!;
    public GameObject motor_cars = null!;
    public GameObject motor_cars2 = null!;
    public GameObject floor_cube = null!;
    public GameObject mountain_trafic = null!;
    public GameObject stooop = null!;
    public GameObject way_p = null!;
    public GameObject particals = null!;
    public GameObject fire_works = null!;

    // Cameras.
    public GameObject rc_camera = null!;
    public GameObject in_camera = null!;
    public GameObject door_camera = null!;
    public GameObject last_camera = null!;
    public GameObject camm = null!;
    public GameObject cammm = null!;
    private Camera f = null!;
    private Camera ff = null!;

    // Materials and textures.
    public Material mat = null!;
    public Texture texture1 = null!, texture2 = null!, texture3 = null!;
    public Material floor_mat = null!;
    public Texture ftexture1 = null!, ftexture2 = null!, ftexture3 = null!, ftexture4 = null!;

    // Placement.
    public GameObject myplayer = null!;
    public GameObject re = null!;
    public GameObject sp1 = null!, sp2 = null!, sp3 = null!, sp4 = null!, sp5 = null!, sp6 = null!;
    public GameObject sp7 = null!, sp8 = null!, sp9 = null!, sp10 = null!, sp11 = null!, sp12 = null!;

    // Counters; the start routine gives them their starting values.
    public int door;
    public int belt_count;
    public int ar;
    public int fail_count;

    private RigidBody _body = null!;

    protected override void OnCreated()
    {
        // The gear sound's delayed step starts every frame in gear 1: room for a second of them.
        ReserveSequences(Engine.PooledSequences);
        _body = GameObject.Get<RigidBody>()
            ?? throw new InvalidOperationException($"gameplay on '{GameObject.Path}' needs a RigidBody on the same object (the bus).");
    }

    /// <summary>Freezes the bus: physics stops moving it, triggers still meet it.</summary>
    private void Freeze() => _body.IsKinematic = true;

    private void SetFarClip(float metres)
    {
        f.FarClip = metres;
        ff.FarClip = metres;
    }
}
