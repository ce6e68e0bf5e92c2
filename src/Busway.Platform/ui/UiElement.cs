using System.Numerics;
using Busway.Platform.Core;

namespace Busway.Platform.Ui;

/// <summary>
/// A UI element: a rectangle in reference pixels, pinned to the screen at <see cref="Anchor"/>
/// (0,0 top-left to 1,1 bottom-right) so that it keeps its place by that edge or corner on other
/// window shapes. Elements that are raycast targets take presses and hide what lies beneath.
/// </summary>
public abstract class UiElement : Component
{
    public UiRect Rect { get; set; }

    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>Takes presses (and swallows them when it is not a button).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The element's rectangle in window pixels for a window of the given size.</summary>
    public UiRect ScreenRect(float screenW, float screenH)
    {
        var scale = UiSystem.Scale(screenW, screenH);
        var ax = Anchor.X * Canvas.ReferenceWidth;
        var ay = Anchor.Y * Canvas.ReferenceHeight;
        return new UiRect(
            Anchor.X * screenW + (Rect.X - ax) * scale,
            Anchor.Y * screenH + (Rect.Y - ay) * scale,
            Rect.W * scale,
            Rect.H * scale);
    }
}
