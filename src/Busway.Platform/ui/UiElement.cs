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

    /// <summary>
    /// Where the element goes instead while the window has less room than the 1280x720 canvas
    /// at the UI scale (<see cref="UiSystem.Compact"/>): a tighter arrangement laid out for the
    /// smallest room a UI scale leaves (853x480 at 150 % on a 16:9 window). Null keeps
    /// <see cref="Rect"/> and <see cref="Anchor"/> everywhere.
    /// </summary>
    public UiPlacement? Compact { get; set; }

    /// <summary>The element's rectangle in window pixels for a window of the given size, at the UI system's scale.</summary>
    public UiRect ScreenRect(float screenW, float screenH)
    {
        var ui = IsAttached ? Engine.Ui : null;
        var scale = UiSystem.Scale(screenW, screenH) * (ui?.UiScale ?? 1f);
        var rect = Rect;
        var anchor = Anchor;
        if (Compact is { } c && ui is not null && UiSystem.IsCompact(screenW, screenH, ui.UiScale))
        {
            rect = c.Rect;
            anchor = c.Anchor;
        }
        var ax = anchor.X * Canvas.ReferenceWidth;
        var ay = anchor.Y * Canvas.ReferenceHeight;
        return new UiRect(
            anchor.X * screenW + (rect.X - ax) * scale,
            anchor.Y * screenH + (rect.Y - ay) * scale,
            rect.W * scale,
            rect.H * scale);
    }
}
