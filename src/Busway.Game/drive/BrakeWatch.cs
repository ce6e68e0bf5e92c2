using Busway.Platform.Core;
using Busway.Platform.Vehicle;

namespace Busway.Drive;

/// <summary>
/// Calls the brake operation as a brake goes down: a brake key, the full-brake key, the on-screen
/// pedal or the pad's trigger (<see cref="VehicleInput.BrakePressed"/>), at the press itself and
/// whatever the brake's ramp has reached; the operation decides by the speed whether it sounds.
/// </summary>
public sealed class BrakeWatch : Component, ITickable
{
    public gameplay Controller = null!;
    public VehicleInput Input = null!;

    private bool _was;

    public void Tick()
    {
        var pressed = Input.BrakePressed;
        if (pressed && !_was)
        {
            Controller.breek();
        }
        _was = pressed;
    }
}
