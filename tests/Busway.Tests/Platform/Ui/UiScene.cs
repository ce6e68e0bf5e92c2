using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Ui;

namespace Busway.Tests.Platform.Ui;

/// <summary>Builds small canvases of buttons and images for the UI tests.</summary>
internal static class UiScene
{
    public static GameObject Canvas(Scene s, string name = "canvas", int sortOrder = 0, bool active = true)
    {
        var go = new GameObject(s, name, active: active);
        go.Add<Canvas>().SortOrder = sortOrder;
        return go;
    }

    /// <summary>A button bound to an operation that counts its presses in <paramref name="pressed"/>.</summary>
    public static Button Button(GameObject parent, string op, UiRect rect, List<string>? pressed = null, bool active = true)
    {
        var b = new GameObject(parent.Scene, op, parent, active).Add<Button>();
        b.Rect = rect;
        b.Bind(op, () => pressed?.Add(op));
        return b;
    }

    public static Image Image(GameObject parent, string name, UiRect rect, bool active = true)
    {
        var i = new GameObject(parent.Scene, name, parent, active).Add<Image>();
        i.Rect = rect;
        return i;
    }

    public static Vector2 Centre(EngineFixture f, UiElement e) => f.Engine.Ui.CentreOf(e);
}
