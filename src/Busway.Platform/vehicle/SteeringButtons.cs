using Busway.Platform.Core;
using Busway.Platform.Ui;

namespace Busway.Platform.Vehicle;

/// <summary>
/// Control scheme 0: two on-screen buttons held with the pointer. <see cref="Value"/> ramps towards
/// -1 while the left one is held, 1 while the right one is, and back to 0 when neither is (in
/// scaled time, so it holds during a pause). Reads 0 while the scheme's group is inactive.
/// </summary>
public sealed class SteeringButtons : Component, ITickable
{
    public Image? Left { get; set; }

    public Image? Right { get; set; }

    /// <summary>Ramp towards a side and back to the centre, units per second.</summary>
    public float Rate { get; set; } = 2.5f;

    public float ReturnRate { get; set; } = 4f;

    public float Value { get; private set; }

    public void Tick()
    {
        var input = Engine.Input;
        var target = 0f;
        if (input.PointerHeld && !Engine.Ui.ModalActive && !Engine.Ui.Blocked)
        {
            var hit = Engine.Ui.HitTest(input.Pointer);
            if (hit is not null && ReferenceEquals(hit, Left))
            {
                target = -1f;
            }
            else if (hit is not null && ReferenceEquals(hit, Right))
            {
                target = 1f;
            }
        }
        var rate = target == 0f || (Value != 0f && MathF.Sign(target) != MathF.Sign(Value)) ? ReturnRate : Rate;
        Value = MathUtil.MoveTowards(Value, target, rate * Time.DeltaTime);
    }

    protected override void OnDisabled() => Value = 0f;
}
