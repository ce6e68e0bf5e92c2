using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Ui;

namespace Busway.Layout.World;

/// <summary>The start picture that `starr` shows for the first 2 s of a level: a card over everything.</summary>
public static class StartPicture
{
    /// <summary>Above the driving controls, the panels and the adverts' own canvases.</summary>
    public const int SortOrder = 900;

    public const string Motto = "Drive safely!";

    private static readonly UiColor Navy = UiColor.Hex(0x0d1b36, 225);
    private static readonly UiColor Amber = UiColor.Hex(0xf5a623);
    private static readonly UiColor Mist = UiColor.Hex(0xc9d6ee);

    /// <summary>
    /// Builds the card on a canvas of its own under <paramref name="canvasParent"/> (a root when
    /// null) and returns the canvas's object, laid out active, for `start_pic`.
    /// <paramref name="title"/> is the level's name, <paramref name="subtitle"/> its mode and
    /// number (e.g. "PICK & DROP - LEVEL 3"). The card takes no presses, so the cockpit can be
    /// used while it shows. While any of <paramref name="yieldTo"/> is open (the pause panel) the
    /// card is not drawn, so that it never covers it. A canvas must not lie under another canvas
    /// (its elements would be drawn twice), so <paramref name="canvasParent"/> may not be or lie
    /// under one.
    /// </summary>
    public static GameObject Build(Scene scene, GameObject? canvasParent, string title, string subtitle, IReadOnlyList<GameObject>? yieldTo = null)
    {
        for (var p = canvasParent; p is not null; p = p.Parent)
        {
            if (p.Get<Canvas>() is not null)
            {
                throw new ArgumentException($"The start picture needs a canvas of its own; '{p.Path}' already is one. Give a parent outside every canvas.", nameof(canvasParent));
            }
        }
        var start = new GameObject(scene, "start_pic", canvasParent);
        start.Add<Canvas>().SortOrder = SortOrder;
        var root = new GameObject(scene, "card", start);
        var yielding = start.Add<Busway.World.Effects.YieldToPanels>();
        yielding.Card = root;
        yielding.Panels = yieldTo ?? Array.Empty<GameObject>();
        var centre = new Vector2(0.5f, 0.5f);
        Image(root, "shade", new UiRect(-640, 220, 2560, 280), centre, UiColor.Black.WithAlpha(90), Shape.Rectangle);
        var card = Image(root, "card", new UiRect(330, 236, 620, 248), centre, Navy, Shape.Rounded);
        card.Outline = Amber;
        var badge = Image(root, "badge", new UiRect(598, 208, 84, 84), centre, Amber, Shape.Circle);
        badge.Icon = "wheel";
        badge.IconColor = UiColor.Hex(0x2a1a00);
        Label(root, "subtitle", new UiRect(350, 298, 580, 40), centre, subtitle, 28, Amber);
        Label(root, "title", new UiRect(350, 338, 580, 70), centre, title, title.Length > 22 ? 40 : 50, UiColor.White);
        Image(root, "rule", new UiRect(520, 414, 240, 3), centre, Amber.WithAlpha(180), Shape.Rectangle);
        Label(root, "motto", new UiRect(350, 424, 580, 46), centre, Motto, 32, Mist);
        return start;
    }

    private static Image Image(GameObject parent, string name, UiRect rect, Vector2 anchor, UiColor color, Shape shape)
    {
        var image = UiParts.Image(parent, name, rect, anchor, color);
        image.Shape = shape;
        return image;
    }

    private static Label Label(GameObject parent, string name, UiRect rect, Vector2 anchor, string text, float size, UiColor color) =>
        UiParts.Label(parent, name, rect, anchor, text, size, color);
}
