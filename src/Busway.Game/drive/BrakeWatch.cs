using Busway.Platform.Core;
using Busway.Platform.Vehicle;

namespace Busway.Drive;

/// <summary>Calls the brake operation when the brake is pressed: the on-screen pedal, a key or the pad.</summary>
public sealed class BrakeWatch : Component, ITickable
{
    public gameplay Controller = null!;
    public VehicleController Vehicle = null!;
    public PedalButton Pedal = null!;

    private bool _was;

    public void Tick()
    {
        var pressed = Pedal.Pressing || Vehicle.BrakeInput > 0.5f;
        if (pressed && !_was)
        {
            Controller.breek();
        }
        _was = pressed;
    }
}
