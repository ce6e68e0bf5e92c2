using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Ui;

namespace Busway.Platform.Vehicle;

/// <summary>
/// Control scheme 2: an on-screen steering wheel turned by dragging it round with the pointer.
/// A press on the wheel grabs it; while held, the change of the pointer's angle about the wheel's
/// centre turns it, up to <see cref="MaxAngle"/> either way; released, it springs back to the
/// centre. <see cref="Value"/> = <see cref="Angle"/> / <see cref="MaxAngle"/>. The wheel image is
/// drawn turned (clockwise, to the right, positive) by <see cref="Angle"/> while it is dragged,
/// and otherwise by where the <see cref="Vehicle"/>'s front wheels stand, whichever control turned
/// them (the keys, a pad, this wheel springing back): <see cref="VehicleController.SteerShare"/>
/// of <see cref="MaxAngle"/>. Without a vehicle it shows <see cref="Angle"/> throughout.
/// </summary>
public sealed class SteeringWheelControl : Component, ITickable
{
    public const float MaxAngle = 450f;

    private bool _dragging;
    private float _lastPointerAngle;

    public Image? Wheel { get; set; }

    /// <summary>The bus whose front wheels the image shows while it is not dragged, or null.</summary>
    public VehicleController? Vehicle { get; set; }

    /// <summary>The image's turn, degrees: <see cref="Angle"/> while dragged, else the front wheels' (see the class notes).</summary>
    public float ShownAngle => _dragging || Vehicle is null ? Angle : Vehicle.SteerShare * MaxAngle;

    /// <summary>Spring-back rate when released, degrees per second of scaled time.</summary>
    public float ReturnRate { get; set; } = 600f;

    /// <summary>The wheel's turn in degrees, -450 (left) to 450 (right).</summary>
    public float Angle { get; private set; }

    public float Value => Angle / MaxAngle;

    public bool Dragging => _dragging;

    public void Tick()
    {
        var input = Engine.Input;
        if (Wheel is null || Engine.Ui.ModalActive || Engine.Ui.Blocked || !input.PointerHeld)
        {
            _dragging = false;
        }
        else if (input.PointerPressed && ReferenceEquals(Engine.Ui.HitTest(input.Pointer), Wheel))
        {
            _dragging = true;
            _lastPointerAngle = PointerAngle(input.Pointer);
        }
        else if (_dragging)
        {
            var a = PointerAngle(input.Pointer);
            var delta = a - _lastPointerAngle;
            // The shortest way round: a drag across the top goes on past ±180°.
            delta -= 360f * MathF.Round(delta / 360f);
            _lastPointerAngle = a;
            Angle = Math.Clamp(Angle + delta, -MaxAngle, MaxAngle);
        }
        if (!_dragging)
        {
            Angle = MathUtil.MoveTowards(Angle, 0f, ReturnRate * Time.DeltaTime);
        }
        if (Wheel is not null)
        {
            Wheel.Rotation = ShownAngle;
        }
    }

    protected override void OnDisabled()
    {
        _dragging = false;
        Angle = 0f;
        if (Wheel is not null)
        {
            Wheel.Rotation = 0f;
        }
    }

    private float PointerAngle(Vector2 p)
    {
        var c = Engine.Ui.CentreOf(Wheel!);
        // Screen y grows downwards, so this angle grows clockwise.
        return MathUtil.Deg(MathF.Atan2(p.Y - c.Y, p.X - c.X));
    }
}
