using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Ui;

namespace Busway.Layout;

/// <summary>The plain UI pieces every layout makes: an image and a label on a new object under a parent.</summary>
internal static class UiParts
{
    /// <summary>An image of one colour; it takes presses only when <paramref name="raycast"/> says so.</summary>
    public static Image Image(GameObject parent, string name, UiRect rect, Vector2 anchor, UiColor color, bool raycast = false)
    {
        var image = new GameObject(parent.Scene, name, parent).Add<Image>();
        image.Rect = rect;
        image.Anchor = anchor;
        image.Color = color;
        image.RaycastTarget = raycast;
        return image;
    }

    public static Label Label(GameObject parent, string name, UiRect rect, Vector2 anchor, string text, float fontSize, UiColor color, TextAlign align = TextAlign.Centre)
    {
        var label = new GameObject(parent.Scene, name, parent).Add<Label>();
        label.Rect = rect;
        label.Anchor = anchor;
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Align = align;
        return label;
    }
}
