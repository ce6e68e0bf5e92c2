using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Vehicle;

namespace Busway.Drive.Parking;

/// <summary>
/// Keeps a parking bay's "parkingpark" volume active only while the bus stands inside the bay's
/// lines. It sits on the bay object: the object's position and rotation are the bay's centre and
/// axis, <see cref="BayHalfSize"/> its painted rectangle. Every tick it tests whether the bus's
/// footprint lies wholly inside the rectangle (grown by <see cref="Tolerance"/>) and the bus is
/// slower than <see cref="MaxSpeedKmh"/>; the volume is active exactly then. A volume that
/// becomes active around the standing bus gives it a new trigger enter, so the bus reaches the
/// bay when, and only when, it stands inside the lines.
/// </summary>
public sealed class BayCheck : Component, ITickable, ICopyable
{
    /// <summary>The bus whose footprint is tested.</summary>
    public Transform? Bus { get; set; }

    /// <summary>The bus's drive controller, whose speed is read; without one the speed is measured from the bus's motion.</summary>
    public VehicleController? Vehicle { get; set; }

    /// <summary>The footprint's centre in the bus's space.</summary>
    public Vector3 FootprintCentre { get; set; }

    /// <summary>Half the footprint: X across (half the width), Y along (half the length), metres.</summary>
    public Vector2 FootprintHalfSize { get; set; } = new(BusGeometry.Width / 2f, BusGeometry.Length / 2f);

    /// <summary>Half the bay's painted rectangle: X across, Y along the bay's axis, metres.</summary>
    public Vector2 BayHalfSize { get; set; } = new(2f, 7.5f);

    /// <summary>How far a footprint corner may reach past the lines, metres.</summary>
    public float Tolerance { get; set; } = 0.15f;

    /// <summary>The bus counts as standing below this speed.</summary>
    public float MaxSpeedKmh { get; set; } = 1.5f;

    /// <summary>The "parkingpark" volume switched by this check.</summary>
    public GameObject? Trigger { get; set; }

    /// <summary>The footprint lies inside the lines (whatever the speed), as of the last tick.</summary>
    public bool BusInside { get; private set; }

    /// <summary>The bus's speed in km/h as of the last tick.</summary>
    public float BusSpeedKmh { get; private set; }

    private Vector3 _lastPos;
    private bool _havePos;

    /// <summary>The bay's rectangle on the ground.</summary>
    public GroundBox Box => GroundBox.Of(Transform.Position, Transform.Rotation, Vector3.Zero, BayHalfSize);

    /// <summary>The bus's footprint on the ground, or null without a bus.</summary>
    public GroundBox? Footprint => Bus is { } b ? GroundBox.Of(b.Position, b.Rotation, FootprintCentre, FootprintHalfSize) : null;

    Component ICopyable.CopyFor(TemplateCopy copies) => new BayCheck
    {
        Bus = Bus,
        Vehicle = Vehicle,
        FootprintCentre = FootprintCentre,
        FootprintHalfSize = FootprintHalfSize,
        BayHalfSize = BayHalfSize,
        Tolerance = Tolerance,
        MaxSpeedKmh = MaxSpeedKmh,
        Trigger = copies.OfOrNull(Trigger),
    };

    protected override void OnEnabled()
    {
        _havePos = false;
        BusInside = false;
        // The volume waits for a bus standing inside the lines.
        Trigger?.SetActive(false);
    }

    public void Tick()
    {
        if (Bus is null || Trigger is null)
        {
            return;
        }
        var pos = Bus.Position;
        if (Vehicle is not null)
        {
            BusSpeedKmh = Vehicle.Speed;
        }
        else if (Time.DeltaTime > 0f)
        {
            // Until a second position is seen the speed is unknown: count it as moving.
            BusSpeedKmh = _havePos ? Vector3.Distance(pos, _lastPos) / Time.DeltaTime * 3.6f : float.MaxValue;
        }
        _lastPos = pos;
        _havePos = true;
        BusInside = Box.Contains(GroundBox.Of(pos, Bus.Rotation, FootprintCentre, FootprintHalfSize), Tolerance);
        Trigger.SetActive(BusInside && BusSpeedKmh < MaxSpeedKmh);
    }
}
