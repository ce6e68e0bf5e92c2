/*
 * Enabling sets a start angle from the target's heading; each tick advances it and places the
 * camera around the target's current position.
 */
using System.Numerics;
using Busway.Platform.Core;

namespace Busway.Drive;

/// <summary>The view at a level's end: circles the bus slowly, looking at it.</summary>
public sealed class OrbitCamera : Component, ITickable
{
    public Transform Target = null!;
    public float Radius = 18f;
    public float Height = 6f;
    public float DegreesPerSecond = 18f;

    private float _angle;

    /// <summary>
    /// 180 would be straight behind, so the circle starts 30 degrees off the tail.
    /// </summary>
    protected override void OnEnabled() => _angle = MathUtil.Heading(Target.Forward) + 150f;

    public void Tick()
    {
        _angle += DegreesPerSecond * Time.UnscaledDeltaTime;
        var a = MathUtil.Rad(_angle);
        var centre = Target.Position + new Vector3(0f, 1.5f, 0f);
        // Height adds to the centre's 1.5, so 6 puts the camera 7.5 above the target.
        Transform.Position = centre + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
        Transform.LookAt(centre);
    }
}
