using Busway.Platform.Core;
using Busway.Platform.Ui;

namespace Busway.Platform.Vehicle;

/// <summary>
/// Control scheme 1, tilt: on the desktop the pointer's horizontal offset from the screen centre
/// stands for the tilt of the device. <see cref="Value"/> is -1 at 40% of the width left of the
/// centre, 1 at 40% right, linear between; 0 while the scheme's group is inactive or a modal
/// overlay owns the input. <see cref="Indicator"/>, if set, shows the value as a bar.
/// </summary>
public sealed class TiltSteering : Component, ITickable
{
    /// <summary>Offset from the centre, as a fraction of the width, that gives full lock.</summary>
    public const float FullTilt = 0.4f;

    public Image? Indicator { get; set; }

    public float Value { get; private set; }

    public void Tick()
    {
        var w = Engine.Ui.ScreenSize.X;
        if (Engine.Ui.ModalActive || w <= 0f)
        {
            Value = 0f;
        }
        else
        {
            Value = Math.Clamp((Engine.Input.Pointer.X - w * 0.5f) / (w * FullTilt), -1f, 1f);
        }
        if (Indicator is { } i)
        {
            i.Fill = (Value + 1f) * 0.5f;
        }
    }

    protected override void OnDisabled() => Value = 0f;
}
