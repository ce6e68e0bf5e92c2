using System.Numerics;
using Busway.Platform.Core;

namespace Busway.Drive;

/// <summary>
/// The exterior view: follows the bus smoothly from behind and above. Dragging with the right
/// mouse button, or with the left one on empty screen, orbits it; the wheel zooms. Its camera, a
/// child object, is shaken by the <see cref="CameraShake"/> through a <see cref="ShakenView"/>, so
/// that the shake never feeds the follow. When the bus jumps (a relocation through a tunnel, a respawn:
/// more than <see cref="CutDistance"/> since the last frame) the view cuts to its place behind
/// the bus in the same frame instead of flying there.
/// </summary>
public sealed class ChaseCamera : Component, ITickable
{
    public Transform Target = null!;

    public float Distance = 16f;
    public float MinDistance = 8f;
    public float MaxDistance = 40f;
    public float Height = 5.5f;

    /// <summary>A move of the bus longer than this within one frame is a jump, metres.</summary>
    public float CutDistance = 8f;

    private float _yaw;
    private float _pitch;
    private Vector2 _lastPointer;
    private bool _dragging;
    private bool _placed;
    private Vector3 _lastTarget;

    protected override void OnEnabled() => _placed = false;

    public void Tick()
    {
        var dt = Time.UnscaledDeltaTime;
        ReadOrbit();

        var heading = MathUtil.Heading(Target.Forward);
        var rot = Quaternion.CreateFromYawPitchRoll(MathUtil.Rad(heading + _yaw), MathUtil.Rad(_pitch), 0f);
        var back = Vector3.Transform(new Vector3(0f, 0f, -Distance), rot);
        var lookAt = Target.Position + new Vector3(0f, 1.8f, 0f);
        var want = lookAt + back + new Vector3(0f, Height * Distance / 16f, 0f);
        if (Vector3.DistanceSquared(Target.Position, _lastTarget) > CutDistance * CutDistance)
        {
            _placed = false;
        }
        _lastTarget = Target.Position;
        var pos = _placed ? Vector3.Lerp(Transform.Position, want, 1f - MathF.Exp(-6f * dt)) : want;
        _placed = true;
        Transform.Position = pos;
        Transform.LookAt(lookAt);
    }

    private void ReadOrbit()
    {
        var input = Engine.Input;
        if (Engine.Ui.ModalActive)
        {
            _dragging = false;
            return;
        }
        if (input.Wheel != 0f)
        {
            Distance = Math.Clamp(Distance - input.Wheel * 2f, MinDistance, MaxDistance);
        }
        var held = input.SecondaryHeld || (input.PointerHeld && (_dragging || !Engine.Ui.PointerOverUi));
        if (held && _dragging)
        {
            var d = input.Pointer - _lastPointer;
            _yaw += d.X * 0.3f;
            _pitch = Math.Clamp(_pitch + d.Y * 0.2f, -10f, 35f);
        }
        _dragging = held;
        _lastPointer = input.Pointer;
        if (!held)
        {
            // Let go: the view swings back behind the bus.
            _yaw = MathUtil.MoveTowards(_yaw, 0f, 40f * Time.UnscaledDeltaTime);
        }
    }
}
