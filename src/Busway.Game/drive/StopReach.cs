using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Platform.Vehicle;

namespace Busway.Drive;

/// <summary>
/// Lets a stop take a bus that comes to rest just short of it. A stop's volume takes the bus when
/// the bus's box first overlaps it, and nobody creeps a 12 m bus on by a few centimetres: a bus
/// braked to a stand with its front a little short of the volume's near end would wait there for
/// ever. So once the bus has stood still for <see cref="RestSeconds"/> of game time (not held by
/// the game), facing along an active stop (within <see cref="FacingDegrees"/>), across from it
/// and with its front less than <see cref="ReachMetres"/> short of the near end, this moves that
/// volume back along the road until its near end overlaps the bus's front by
/// <see cref="OverlapMetres"/>. The next physics step then reports the entry to every listener on
/// the bus (the judge, the driving controller) exactly as a drive into the volume would, and the
/// volume switches itself off on arrival, its marking with it: one way in for every arrival. A bus
/// still rolling is left alone until it meets the volume or comes to rest.
/// </summary>
/// <remarks>
/// "Across from it" is as the physics sees an overlap: the bus's box and the volume's overlap
/// across the volume's axis. <see cref="Reaches"/> answers the same question for a bus in
/// motion, for the guidance panel's "now".
/// </remarks>
public sealed class StopReach : Component, ITickable
{
    /// <summary>A bus at rest with its front less than this short of a stop's near end is taken by the stop, metres.</summary>
    public const float ReachMetres = 1.5f;

    /// <summary>How long the bus stands still before a stop within reach takes it, seconds of game time.</summary>
    public const float RestSeconds = 0.5f;

    /// <summary>The bus faces along a stop when its heading is within this of the volume's, degrees.</summary>
    public const float FacingDegrees = 45f;

    /// <summary>How far the moved volume's near end lies behind the bus's front, metres: a real overlap for the physics.</summary>
    public const float OverlapMetres = 0.05f;

    private static readonly float FacingCosine = MathF.Cos(FacingDegrees * MathF.PI / 180f);

    /// <summary>The bus's solid box, the one the physics meets the volumes with.</summary>
    public Collider BusBox = null!;

    public VehicleController Vehicle = null!;

    /// <summary>The bus's body: while it is kinematic the game holds the bus (a stop, the terminal).</summary>
    public RigidBody Body = null!;

    /// <summary>The played route's stop volumes ("start_parking"); none in a parking yard.</summary>
    public Collider[] Stops = Array.Empty<Collider>();

    private float _restFor;

    /// <summary>Game seconds the bus has stood still, free to move; 0 while it rolls or is held.</summary>
    public float RestedFor => _restFor;

    /// <summary>Times a stop was moved to a bus at rest.</summary>
    public int Moves { get; private set; }

    public void Tick()
    {
        // The vehicle reads exactly 0 while the bus stands.
        if (Body.IsKinematic || Vehicle.Speed > 0f)
        {
            _restFor = 0f;
            return;
        }
        _restFor += Time.DeltaTime;
        // A small allowance: 30 frames of 1/60 s add up to a hair under 0.5 s in floats.
        if (_restFor < RestSeconds - 1e-4f)
        {
            return;
        }
        for (var i = 0; i < Stops.Length; i++)
        {
            var stop = Stops[i];
            if (stop.IsActive && ShortOf(stop) is { } shortfall && shortfall >= 0f && shortfall < ReachMetres)
            {
                var along = stop.Transform.Forward;
                stop.Transform.Position -= new Vector3(along.X, 0f, along.Z) * (shortfall + OverlapMetres);
                Moves++;
                return;
            }
        }
    }

    /// <summary>
    /// True when the stop of <paramref name="volume"/> would take the bus if it came to rest where
    /// it is (or is taking it, its front in the volume): the volume is one of <see cref="Stops"/>
    /// and active, and the bus faces along it, across from it, with its front less than
    /// <see cref="ReachMetres"/> short of its near end and its rear not past its far end.
    /// </summary>
    public bool Reaches(GameObject volume)
    {
        for (var i = 0; i < Stops.Length; i++)
        {
            var stop = Stops[i];
            if (ReferenceEquals(stop.GameObject, volume))
            {
                return stop.IsActive && ShortOf(stop) is { } shortfall && shortfall < ReachMetres;
            }
        }
        return false;
    }

    /// <summary>
    /// How far the bus's front is short of the stop's near end, along the stop, metres (negative:
    /// the front is in the volume); null when the bus does not face along the stop, lies beside it
    /// or is past it.
    /// </summary>
    private float? ShortOf(Collider stop)
    {
        var st = stop.Transform;
        var bt = BusBox.Transform;
        var volume = GroundBox.Of(st.Position, st.Rotation, stop.Centre, new Vector2(stop.HalfSize.X, stop.HalfSize.Z));
        var bus = GroundBox.Of(bt.Position, bt.Rotation, BusBox.Centre, new Vector2(BusBox.HalfSize.X, BusBox.HalfSize.Z));
        if (Vector2.Dot(bus.V, volume.V) < FacingCosine)
        {
            return null;
        }
        // The bus's box measured on the volume's axes: how far it reaches along and across them.
        var d = bus.Centre - volume.Centre;
        var along = Vector2.Dot(d, volume.V);
        var across = Vector2.Dot(d, volume.U);
        var reachAlong = bus.HalfU * MathF.Abs(Vector2.Dot(bus.U, volume.V)) + bus.HalfV * MathF.Abs(Vector2.Dot(bus.V, volume.V));
        var reachAcross = bus.HalfU * MathF.Abs(Vector2.Dot(bus.U, volume.U)) + bus.HalfV * MathF.Abs(Vector2.Dot(bus.V, volume.U));
        if (MathF.Abs(across) >= volume.HalfU + reachAcross || along - reachAlong >= volume.HalfV)
        {
            return null;
        }
        return -volume.HalfV - (along + reachAlong);
    }
}
