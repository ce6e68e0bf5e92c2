using System.Numerics;
using Busway.Platform.Core;

namespace Busway.Drive.Parking;

/// <summary>
/// A desktop aid that changes nothing of the parking rules: a camera high above the bus looking
/// straight down, following it with the bus's forward at the top of the screen. It stands
/// <see cref="LookBehind"/> behind the bus, so the bus shows in the upper half of the screen and
/// the ground behind it, where a reversing bus goes, in the middle, clear of the cockpit's
/// controls along the bottom edge. It sits on an
/// always-active rig; <see cref="toggletopdown"/> (a button with a key) switches the camera's
/// object <see cref="View"/> on and off. While any of <see cref="YieldTo"/> is active (the end
/// camera) the view stays off, so the level's own cameras show.
/// </summary>
public sealed class TopDownCamera : Component, ITickable
{
    public Transform? Bus { get; set; }

    /// <summary>The object carrying the camera; inactive while the view is off.</summary>
    public GameObject? View { get; set; }

    /// <summary>Metres above the bus.</summary>
    public float Height { get; set; } = 50f;

    /// <summary>Metres behind the bus's middle that the camera stands over.</summary>
    public float LookBehind { get; set; } = 5f;

    /// <summary>Objects whose activity turns the view off.</summary>
    public IReadOnlyList<GameObject>? YieldTo { get; set; }

    /// <summary>The player asked for the top view.</summary>
    public bool On { get; private set; }

    /// <summary>Switches the top view on or off.</summary>
    public void ToggleTopDown()
    {
        On = !On;
        Apply();
    }

    public void Tick() => Apply();

    private void Apply()
    {
        if (View is null)
        {
            return;
        }
        var show = On && Bus is not null && !Yielding();
        View.SetActive(show);
        if (!show)
        {
            return;
        }
        var f = Bus!.Forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        if (flat.LengthSquared() < 1e-6f)
        {
            flat = Vector3.UnitZ;
        }
        flat = Vector3.Normalize(flat);
        View.Transform.Position = Bus.Position - flat * LookBehind + new Vector3(0f, Height, 0f);
        View.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, flat);
    }

    private bool Yielding()
    {
        if (YieldTo is null)
        {
            return false;
        }
        for (var i = 0; i < YieldTo.Count; i++)
        {
            if (YieldTo[i].ActiveInHierarchy)
            {
                return true;
            }
        }
        return false;
    }
}
