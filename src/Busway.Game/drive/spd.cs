using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Vehicle;

namespace Busway.Drive;

/// <summary>The speedometer: turns the needle about its z axis with the bus's speed, every frame.</summary>
public sealed class spd : Component, ITickable
{
    /// <summary>The needle; a missing or destroyed one is skipped.</summary>
    [LayoutOptional]
    public GameObject? KMHNeedle;

    private float KMHNeedleRotation;

    public VehicleSettings u = null!;

    internal float KMH;

    public VehicleController activePlayerVehicle = null!;

    public void Tick()
    {
        KMH = activePlayerVehicle.Speed;
        if (!GameObject.IsAlive(KMHNeedle))
        {
            return;
        }
        // 3 degrees per km/h; in miles per hour 0.62 degrees per km/h, about one per mile per hour.
        var factor = u.SpeedUnit != 0 ? 0.62f : 3f;
        KMHNeedleRotation = factor * activePlayerVehicle.Speed;
        var t = KMHNeedle!.Transform;
        var e = t.EulerAngles;
        t.EulerAngles = new Vector3(e.X, e.Y, -KMHNeedleRotation);
    }
}
