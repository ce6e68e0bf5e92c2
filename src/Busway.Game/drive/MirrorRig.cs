using System.Numerics;
using Busway.Platform.Core;

namespace Busway.Drive;

/// <summary>
/// A rear-view camera that sits under its cockpit display (so it draws only while the display
/// shows) and follows a point of the bus, looking back.
/// </summary>
public sealed class MirrorRig : Component, ITickable
{
    public Transform Bus = null!;

    /// <summary>Where the mirror is, in the bus's space.</summary>
    public Vector3 Offset;

    /// <summary>Turn from straight back, degrees (positive towards the bus's right).</summary>
    public float Yaw;

    public void Tick()
    {
        Transform.Position = Bus.TransformPoint(Offset);
        Transform.Rotation = Bus.Rotation * Quaternion.CreateFromYawPitchRoll(MathUtil.Rad(180f + Yaw), MathUtil.Rad(4f), 0f);
    }
}
