using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Platform.Render;

namespace Busway.World.Traffic;

/// <summary>
/// The booth of one toll lane: traffic slows on the way in, stops at the zone short of the arm,
/// pays for <see cref="PaySeconds"/>, the arm rises, the traffic goes through, and once the lane
/// at the arm is clear the arm comes down again. A bus that comes into the lane at the booth is
/// served the same way: <see cref="toool.RaiseDelaySeconds"/> after it came in (as the bus's own
/// toll raises its barrier) the barrier sound plays and the arm rises, and it stays up until the
/// bus is through. The arm's pose is its animation clip (up at clip time 2 s, down at 0 and 4 s),
/// set here directly; its animator stays disabled. The lane whose arm is the bus's barrier in the
/// level being played is never moved here (the bus's toll drives it): its traffic waits until
/// that arm stands open.
/// </summary>
public sealed class TollGate : Component, IFixedStep
{
    /// <summary>Clip time of the arm standing open.</summary>
    public const float UpTime = 2f;

    /// <summary>Clip time of the arm closed again after rising and lowering.</summary>
    public const float DownTime = 4f;

    public Animator? Arm;

    /// <summary>Per traffic lane through the booth: the hold zone short of the arm.</summary>
    public HoldZone?[] Zones = Array.Empty<HoldZone?>();

    /// <summary>The lane from the zones through the arm and a car's length beyond it.</summary>
    public TrafficSensor? Passage;

    /// <summary>The bus: its toll component tells which arm is the level's.</summary>
    public GameObject? Bus;

    /// <summary>The lane at the booth, from a little before its island to the arm: the bus inside it, going the lane's way, is served.</summary>
    public BusSensor? BusAtBooth;

    /// <summary>The way the lane is driven: +1 east, -1 west. A bus facing the other way (over the middle island, say) is not served.</summary>
    public int Way = 1;

    private toool? _toll;
    private float _clock;
    private float _pose;
    private float _busWaited;

    public enum Phase
    {
        Closed,
        Paying,
        Rising,
        Open,
        Lowering,
    }

    public Phase State { get; private set; }

    /// <summary>Seconds a vehicle stands at the booth before the arm rises.</summary>
    public float PaySeconds { get; set; } = 1.5f;

    /// <summary>Seconds the lane at the arm must be clear before the arm comes down.</summary>
    public float ClearSeconds { get; set; } = 0.5f;

    /// <summary>Whether this lane's arm is the bus's barrier in the level being played.</summary>
    public bool IsBusLane => _toll is not null && Arm is not null && ReferenceEquals(_toll.LevelBarrier, Arm);

    protected override void OnStarted() => _toll = Bus?.Get<toool>();

    public void FixedStep(float dt)
    {
        if (Arm is null)
        {
            return;
        }
        if (IsBusLane)
        {
            // Read only: the bus's toll moves this arm; traffic goes while it stands (nearly) open.
            SetZones(MathF.Abs(Arm.ClipTime - UpTime) > 0.4f);
            return;
        }
        var bus = BusAtBooth is { Inside: true } && Bus is not null && Bus.Transform.Forward.X * Way > 0.5f;
        // The bus's time in the lane counts from its coming in while the arm is down.
        _busWaited = bus && State is Phase.Closed or Phase.Paying ? _busWaited + dt : 0f;
        switch (State)
        {
            case Phase.Closed:
                SetZones(true);
                if (Waiting())
                {
                    State = Phase.Paying;
                    _clock = 0f;
                }
                else if (BusServed())
                {
                    Raise();
                }
                break;
            case Phase.Paying:
                _clock += dt;
                if (_clock >= PaySeconds - 1e-4f)
                {
                    State = Phase.Rising;
                }
                else if (BusServed())
                {
                    Raise();
                }
                break;
            case Phase.Rising:
                Pose(MathF.Min(UpTime, _pose + dt));
                if (_pose >= UpTime)
                {
                    State = Phase.Open;
                    _clock = 0f;
                    SetZones(false);
                }
                break;
            case Phase.Open:
                _clock = Passage is { Count: > 0 } || bus ? 0f : _clock + dt;
                if (_clock >= ClearSeconds - 1e-4f)
                {
                    // The lane at the arm is clear: nothing the zones catch now stands under it.
                    State = Phase.Lowering;
                    SetZones(true);
                }
                break;
            case Phase.Lowering:
                Pose(MathF.Min(DownTime, _pose + dt));
                if (_pose >= DownTime)
                {
                    Pose(0f);
                    State = Phase.Closed;
                }
                break;
        }
    }

    /// <summary>The bus has been in the lane at the booth as long as the bus's own toll waits before its barrier rises.</summary>
    private bool BusServed() => _busWaited >= toool.RaiseDelaySeconds - 1e-4f;

    /// <summary>The arm rises for the bus, with the sound of the bus's own barrier.</summary>
    private void Raise()
    {
        State = Phase.Rising;
        _toll?.door_sound?.Play();
    }

    private void Pose(float clipTime)
    {
        _pose = clipTime;
        Arm!.ClipTime = clipTime;
        Arm.Clip?.Invoke(Arm.Transform, clipTime);
    }

    private bool Waiting()
    {
        for (var i = 0; i < Zones.Length; i++)
        {
            if (Zones[i] is { Overlapping: > 0 })
            {
                return true;
            }
        }
        return false;
    }

    private void SetZones(bool on)
    {
        for (var i = 0; i < Zones.Length; i++)
        {
            if (Zones[i] is { } z)
            {
                z.On = on;
            }
        }
    }
}
