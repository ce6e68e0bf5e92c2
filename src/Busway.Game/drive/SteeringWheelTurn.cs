using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Vehicle;

namespace Busway.Drive;

/// <summary>
/// Turns the cockpit's steering wheels with the bus's front wheels, 1.25 turns each way at full
/// lock: <see cref="VehicleController.SteerShare"/>, so the wheel shows where the wheels stand,
/// whichever control turned them.
/// </summary>
public sealed class SteeringWheelTurn : Component, ITickable
{
    public VehicleController Vehicle = null!;
    public GameObject[] Wheels = Array.Empty<GameObject>();

    private Quaternion[] _rest = Array.Empty<Quaternion>();

    protected override void OnCreated()
    {
        _rest = new Quaternion[Wheels.Length];
        for (var i = 0; i < Wheels.Length; i++)
        {
            _rest[i] = Wheels[i].Transform.LocalRotation;
        }
    }

    public void Tick()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathUtil.Rad(-SteeringWheelControl.MaxAngle * Vehicle.SteerShare));
        for (var i = 0; i < Wheels.Length; i++)
        {
            if (Wheels[i].ActiveInHierarchy)
            {
                Wheels[i].Transform.LocalRotation = _rest[i] * turn;
            }
        }
    }
}
