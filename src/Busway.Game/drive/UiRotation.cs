using Busway.Platform.Core;
using Busway.Platform.Ui;

namespace Busway.Drive;

/// <summary>Draws a UI image turned as its object's z angle (the speedometer needle, the moving-lamp wheel).</summary>
public sealed class UiRotation : Component, ITickable
{
    public Image Image = null!;

    /// <summary>The image's turn at z angle 0, degrees counter-clockwise.</summary>
    public float Rest;

    // Image.Rotation turns clockwise on screen; a z angle turns counter-clockwise.
    public void Tick() => Image.Rotation = -(Rest + Transform.LocalEulerAngles.Z);
}
