using Busway.Platform.Core;
using Busway.Platform.Vehicle;

namespace Busway.Drive;

/// <summary>Calls the brake operation when the brake is pressed: the on-screen pedal, a key or the pad.</summary>
public sealed class BrakeWatch : Component, ITickable
{
    public gameplay controller = null!;
    public VehicleController vehicle = null!;
    public PedalButton pedal = null!;

    private bool _was;

    protected override void OnCreated() => LayoutCheck.RequireFields(this);

    public void Tick()
    {
        var pressed = pedal.Pressing || vehicle.BrakeInput > 0.5f;
        if (pressed && !_was)
        {
            controller.breek();
        }
        _was = pressed;
    }
}
