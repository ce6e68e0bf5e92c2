using System.Numerics;
using Busway.Platform.Core;

namespace Busway.Menu;

/// <summary>
/// Circles its object (a camera) around the point where <see cref="target"/> stood when the
/// component started, about the world's vertical axis, at 20 × speedMod degrees per second of
/// scaled time; position and orientation turn together, so the camera keeps facing the point.
/// </summary>
public sealed class CameraaaRotatee : Component, ITickable
{
    /// <summary>The object whose position is the centre of the orbit; read once, at start.</summary>
    public Transform target = null!;

    private float speedMod = 0.6f;
    private Vector3 point;

    protected override void OnStarted()
    {
        point = target.Position;
        Transform.LookAt(point);
    }

    public void Tick() => Transform.RotateAround(point, Vector3.UnitY, Time.DeltaTime * 20f * speedMod);
}
