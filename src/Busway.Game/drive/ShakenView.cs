using System.Numerics;
using Busway.Platform.Core;

namespace Busway.Drive;

/// <summary>
/// Sits on a driving camera's own object and stands it off its laid-out place by the
/// <see cref="CameraShake"/>'s offset; still, it stands where it was laid out.
/// </summary>
public sealed class ShakenView : Component, ITickable
{
    public CameraShake Shake = null!;

    private Vector3 _rest;
    private bool _off;

    protected override void OnCreated() => _rest = Transform.LocalPosition;

    public void Tick()
    {
        var offset = Shake.Offset;
        if (offset == Vector3.Zero && !_off)
        {
            return;
        }
        Transform.LocalPosition = _rest + offset;
        _off = offset != Vector3.Zero;
    }
}
