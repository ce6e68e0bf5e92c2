using System.Numerics;
using Busway.Platform.Core;

namespace Busway.World.Effects;

/// <summary>A stop's kerb as its passengers use it: the kerb's edge level with the front door of a bus standing at the stop, and the road's direction there (the bus's forward).</summary>
public readonly record struct StopKerb(Vector3 Kerb, Vector3 Along);

/// <summary>
/// Passengers at a stop, shown while the door sequence runs: on each enable this object takes the
/// bus's pose, the boarders wait on the pavement in front of the stop's shelter and walk along it
/// to the kerb beside the front door and in, one after another, each hidden as it steps in; the
/// alighters step out of the rear door from 2 s on (when the doors have opened), up onto the
/// pavement and away along it. The stop is the one of <see cref="Stops"/> whose kerb lies within
/// <see cref="StopReach"/> of the front door; with none there the passengers keep to the bus's
/// right side at <see cref="KerbDistance"/>. All of it moves with scaled time and ends within
/// <see cref="LastBoardingSeconds"/>; the per-frame path allocates nothing.
/// </summary>
/// <remarks>
/// Positions are in the bus's space: +X to the bus's right (the kerb side in right-hand traffic),
/// +Z forward, origin on the ground at the bus's centre. The door positions are on the outside
/// of the body's right side; the layout sets them from the bus model.
/// </remarks>
public sealed class BoardingPassengers : Component, ITickable
{
    /// <summary>Metres per second of a walking passenger.</summary>
    public const float WalkSpeed = 1.35f;

    /// <summary>Every boarder is in the bus by this many seconds after the enable.</summary>
    public const float LastBoardingSeconds = 11f;

    private const float Stride = 1.15f;
    private const float TurnRate = 9f;

    /// <summary>The bus whose pose the passengers take on each enable; none keeps the laid-out pose.</summary>
    [LayoutOptional]
    public Transform? Bus;

    /// <summary>The front (boarding) door, in the bus's space.</summary>
    public Vector3 FrontDoor = new(1.35f, 0f, 4.5f);

    /// <summary>The rear (alighting) door, in the bus's space.</summary>
    public Vector3 RearDoor = new(1.35f, 0f, -1.5f);

    /// <summary>Away from a stop: how far right of the front door the boarders wait, the nearest at this distance, the farthest 1.6 m beyond it.</summary>
    public float KerbDistance = 3.2f;

    /// <summary>The kerbs of the stops the bus may stand at.</summary>
    public StopKerb[] Stops = Array.Empty<StopKerb>();

    /// <summary>A stop's kerb counts when it lies this close to the bus's front door, metres.</summary>
    public float StopReach = 6f;

    /// <summary>The first boarder sets off this long after the enable; each next one <see cref="BoardInterval"/> later.</summary>
    public float FirstBoarding = 0.8f;

    public float BoardInterval = 1.6f;

    /// <summary>The first alighter steps out this long after the enable (the doors take 2 s to open).</summary>
    public float FirstAlighting = 2.2f;

    public float AlightInterval = 2.4f;

    /// <summary>The walkers, children of this object: boarders first, then alighters.</summary>
    public GameObject[] Walkers = Array.Empty<GameObject>();

    public int Boarders;

    /// <summary>Per walker: the left and right leg and arm pivots, swung while walking.</summary>
    public Transform[] LeftLegs = Array.Empty<Transform>();

    public Transform[] RightLegs = Array.Empty<Transform>();
    public Transform[] LeftArms = Array.Empty<Transform>();
    public Transform[] RightArms = Array.Empty<Transform>();

    private const int MaxPoints = 4;

    /// <summary>Where the boarders wait away from a stop: metres beyond <see cref="KerbDistance"/> and along the bus.</summary>
    private static readonly Vector2[] WaitSpots = { new(0f, 0.3f), new(0.5f, -0.8f), new(1.1f, 0.9f), new(1.6f, -0.2f), new(0.9f, -1.5f) };

    /// <summary>Where the boarders wait at a stop, in front of its shelter: metres in from the kerb's edge and along from the front door.</summary>
    private static readonly Vector2[] KerbWaitSpots = { new(0.55f, -0.5f), new(0.85f, -1.7f), new(0.5f, -2.9f), new(0.9f, -3.9f), new(0.6f, 0.7f) };

    /// <summary>How far in from the kerb's edge the passengers step up onto the pavement or off it.</summary>
    private const float KerbStep = 0.35f;

    private struct Walk
    {
        public float Start;
        public int Points;
        public int Next;
        public Vector3 Position;
        public float Heading;
        public float Phase;
        public bool Boards;
        public bool Done;
    }

    private Walk[] _walks = Array.Empty<Walk>();
    private Vector3[] _points = Array.Empty<Vector3>();
    private float _clock;

    /// <summary>Boarders that have stepped in since the last enable.</summary>
    public int Boarded { get; private set; }

    protected override void OnCreated()
    {
        _walks = new Walk[Walkers.Length];
        _points = new Vector3[Walkers.Length * MaxPoints];
    }

    protected override void OnEnabled()
    {
        if (_walks.Length != Walkers.Length)
        {
            // Wired after creation (added to a live scene): size the state now.
            OnCreated();
        }
        if (Bus is { } bus)
        {
            Transform.Position = bus.Position;
            Transform.Rotation = bus.Rotation;
        }
        _clock = 0f;
        Boarded = 0;
        var alighter = 0;
        var atStop = NearestStop(out var stop);
        var rearAlong = atStop ? Vector3.Dot(Transform.TransformPoint(RearDoor) - stop.Kerb, stop.Along) : 0f;
        for (var i = 0; i < Walkers.Length; i++)
        {
            ref var w = ref _walks[i];
            w = default;
            var p = i * MaxPoints;
            if (i < Boarders && atStop)
            {
                // A loose group in front of the shelter; each walks along the pavement to the kerb
                // beside the door, steps down and in.
                var spot = KerbWaitSpots[i % KerbWaitSpots.Length];
                _points[p] = OnStop(stop, spot.X, spot.Y);
                _points[p + 1] = OnStop(stop, KerbStep, 0f);
                _points[p + 2] = FrontDoor + new Vector3(0.3f, 0f, 0f);
                _points[p + 3] = FrontDoor + new Vector3(-0.3f, 0f, 0f);
                w.Points = 4;
                w.Start = FirstBoarding + i * BoardInterval;
                w.Boards = true;
                w.Heading = -90f;
            }
            else if (i < Boarders)
            {
                // A loose group on the kerb; each walks to the door, then steps in.
                var wait = FrontDoor + new Vector3(KerbDistance + WaitSpots[i % WaitSpots.Length].X, 0f, WaitSpots[i % WaitSpots.Length].Y);
                _points[p] = wait;
                _points[p + 1] = FrontDoor + new Vector3(0.9f, 0f, 0f);
                _points[p + 2] = FrontDoor + new Vector3(-0.3f, 0f, 0f);
                w.Points = 3;
                w.Start = FirstBoarding + i * BoardInterval;
                w.Boards = true;
                w.Heading = -90f;
            }
            else if (atStop)
            {
                // Out of the rear door, up onto the pavement beside it, then away along it.
                var j = alighter++;
                _points[p] = RearDoor + new Vector3(-0.3f, 0f, 0f);
                _points[p + 1] = RearDoor + new Vector3(0.4f, 0f, 0f);
                _points[p + 2] = OnStop(stop, KerbStep + 0.1f, rearAlong);
                _points[p + 3] = OnStop(stop, 1.2f + 0.5f * j, rearAlong - 2.4f - 2f * j);
                w.Points = 4;
                w.Start = FirstAlighting + j * AlightInterval;
                w.Heading = 90f;
            }
            else
            {
                // Out of the rear door, across the kerb, then away along the pavement.
                var j = alighter++;
                _points[p] = RearDoor + new Vector3(-0.3f, 0f, 0f);
                _points[p + 1] = RearDoor + new Vector3(1.2f, 0f, 0f);
                _points[p + 2] = RearDoor + new Vector3(3.3f + 0.6f * j, 0f, -1f - 0.6f * j);
                _points[p + 3] = RearDoor + new Vector3(3.6f + 0.6f * j, 0f, -11f - 2.5f * j);
                w.Points = 4;
                w.Start = FirstAlighting + j * AlightInterval;
                w.Heading = 90f;
            }
            w.Position = _points[p];
            w.Next = 1;
            Pose(i, ref w, 0f);
            Walkers[i].SetActive(w.Boards);
        }
    }

    /// <summary>The stop whose kerb lies nearest the front door, within <see cref="StopReach"/>.</summary>
    private bool NearestStop(out StopKerb stop)
    {
        stop = default;
        var door = Transform.TransformPoint(FrontDoor);
        var best = StopReach * StopReach;
        var found = false;
        for (var i = 0; i < Stops.Length; i++)
        {
            var d = Stops[i].Kerb - door;
            var d2 = d.X * d.X + d.Z * d.Z;
            if (d2 <= best)
            {
                best = d2;
                stop = Stops[i];
                found = true;
            }
        }
        return found;
    }

    /// <summary>A point of the stop, <paramref name="across"/> metres in from the kerb's edge and <paramref name="along"/> ahead of the front door, in this object's space.</summary>
    private Vector3 OnStop(in StopKerb stop, float across, float along)
    {
        var outward = new Vector3(stop.Along.Z, 0f, -stop.Along.X);
        var world = stop.Kerb + outward * across + stop.Along * along;
        var local = Transform.InverseTransformPoint(world);
        return new Vector3(local.X, 0f, local.Z);
    }

    public void Tick()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }
        _clock += dt;
        for (var i = 0; i < _walks.Length; i++)
        {
            ref var w = ref _walks[i];
            if (w.Done || _clock < w.Start)
            {
                continue;
            }
            if (!w.Boards && !Walkers[i].ActiveSelf)
            {
                Walkers[i].SetActive(true);
            }
            var moving = StepAlong(i, ref w, dt);
            if (w.Done && w.Boards)
            {
                Walkers[i].SetActive(false);
                Boarded++;
                continue;
            }
            Pose(i, ref w, moving ? 1f : 0f);
        }
    }

    /// <summary>Walks one frame's distance along the path; false when standing (at its end).</summary>
    private bool StepAlong(int i, ref Walk w, float dt)
    {
        var budget = WalkSpeed * dt;
        var moved = false;
        while (budget > 0f && w.Next < w.Points)
        {
            var target = _points[i * MaxPoints + w.Next];
            var d = target - w.Position;
            var len = d.Length();
            if (len <= budget)
            {
                w.Position = target;
                budget -= len;
                w.Next++;
                moved = moved || len > 0f;
                w.Phase += len / Stride * MathF.PI;
                continue;
            }
            var dir = d / len;
            w.Position += dir * budget;
            w.Phase += budget / Stride * MathF.PI;
            w.Heading = TurnTowards(w.Heading, MathUtil.Heading(dir), TurnRate * 60f * dt);
            budget = 0f;
            moved = true;
        }
        if (w.Next >= w.Points)
        {
            // A boarder is at the door; an alighter stands at the end of its pavement walk.
            w.Done = true;
            if (!w.Boards)
            {
                Pose(i, ref w, 0f);
            }
            return false;
        }
        return moved;
    }

    private void Pose(int i, ref Walk w, float walking)
    {
        var swing = walking * MathF.Sin(w.Phase);
        var bob = walking * MathF.Abs(MathF.Sin(w.Phase)) * 0.05f;
        var root = Walkers[i].Transform;
        root.LocalPosition = w.Position + new Vector3(0f, bob, 0f);
        root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(w.Heading));
        if (i < LeftLegs.Length)
        {
            LeftLegs[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathUtil.Rad(28f * swing));
            RightLegs[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathUtil.Rad(-28f * swing));
            LeftArms[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathUtil.Rad(-22f * swing));
            RightArms[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathUtil.Rad(22f * swing));
        }
    }

    private static float TurnTowards(float current, float target, float maxDegrees)
    {
        var delta = ((target - current) % 360f + 540f) % 360f - 180f;
        return MathF.Abs(delta) <= maxDegrees ? target : current + MathF.Sign(delta) * maxDegrees;
    }
}
