/*
 * Turns the active UI into raylib draw calls, one frame per call to Draw. Draw first flattens the
 * canvases' object trees into a list, in which a later entry covers an earlier one, then sends
 * each element to the method for its kind. Buttons reuse the image drawing for their face and add
 * hover, icon, text and focus ring on top. The shape helpers at the end choose the raylib
 * primitive and corner size for a rectangle. The list and the modal flag are shared by Draw,
 * CollectAll and Collect, so one instance cannot serve two overlapping Draw calls.
 */
using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Image = Busway.Platform.Ui.Image;

namespace Busway.Raylib;

/// <summary>
/// Draws the UI canvases over the 3D view: every active element of every active canvas, canvases
/// by sort order and elements in hierarchy order (later on top). Images, buttons (hover, focus
/// ring, dimmed when not interactable) and labels; sizes in reference pixels are scaled to the
/// window. A modal overlay takes the input, not the view: what lies beneath it is still drawn.
/// </summary>
internal sealed class UiRenderer
{
    private static readonly Color FocusRing = new(255, 214, 64, 255);

    /// <summary>
    /// Draw list in painting order, refilled on each Draw; keeping the same list between frames
    /// avoids allocating a new one.
    /// </summary>
    private readonly List<UiElement> _elements = new();
    private readonly FontSet _fonts;
    private readonly SceneRenderer _scene;
    /// <summary>
    /// Set by Collect when its walk takes in the modal root, so that CollectAll does not add that
    /// subtree a second time.
    /// </summary>
    private bool _modalSeen;

    public UiRenderer(FontSet fonts, SceneRenderer scene)
    {
        _fonts = fonts;
        _scene = scene;
    }

    /// <summary>Draws the UI for a window of <paramref name="w"/> x <paramref name="h"/> pixels.</summary>
    public void Draw(Engine engine, int w, int h)
    {
        var ui = engine.Ui;
        CollectAll(ui);
        var scale = ui.ScaleFor(w, h);
        for (var i = 0; i < _elements.Count; i++)
        {
            var e = _elements[i];
            var r = e.ScreenRect(w, h);
            // A turned image (a needle, a steering wheel) turns about its centre, clockwise on screen.
            var turned = e is Image { Rotation: not 0f };
            if (turned)
            {
                var c = r.Centre;
                // Flushing before the matrix changes, and again before it is popped, keeps the
                // turned element's vertices apart from those of its neighbours.
                Rlgl.DrawRenderBatchActive();
                Rlgl.PushMatrix();
                // The call nearest the vertices acts first: the centre moves to the origin, the
                // turn is made there, then the centre moves back. Without the two translations the
                // element would swing around the window's top left corner.
                Rlgl.Translatef(c.X, c.Y, 0f);
                Rlgl.Rotatef(((Image)e).Rotation, 0f, 0f, 1f);
                Rlgl.Translatef(-c.X, -c.Y, 0f);
            }
            // Button must be tested before Image, because a button is also an Image and would
            // otherwise lose its text, hover and focus ring.
            switch (e)
            {
                case Button b:
                    DrawButton(ui, b, r, scale);
                    break;
                case Image img:
                    DrawImage(img, r, scale, img.Color);
                    break;
                case Label l:
                    DrawLabel(l, r, scale);
                    break;
                case MapView m:
                    MapRenderer.Draw(m, r, scale, _fonts);
                    break;
            }
            if (turned)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.PopMatrix();
            }
        }
        // Drops the references, so that removed elements are not kept alive until the next frame.
        _elements.Clear();
    }

    private void CollectAll(UiSystem ui)
    {
        _elements.Clear();
        _elements.EnsureCapacity(ui.ElementCount);
        _modalSeen = false;
        var canvases = ui.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].IsActive)
            {
                Collect(canvases[i].GameObject, ui.ModalRoot, root: true);
            }
        }
        // A modal root outside every canvas still draws, on top.
        if (ui.ModalActive && !_modalSeen)
        {
            Collect(ui.ModalRoot!, ui.ModalRoot, root: true);
        }
    }

    private void Collect(GameObject go, GameObject? modal, bool root)
    {
        // An inactive object cuts off its whole subtree, not only its own elements.
        if (!go.ActiveInHierarchy)
        {
            return;
        }
        var comps = go.Components;
        // The starting object is exempt: a canvas's own object carries a Canvas, and the test
        // would end the walk at once.
        if (!root)
        {
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Canvas)
                {
                    return; // a canvas inside a canvas draws in its own sort order
                }
            }
        }
        // Comes after the two early returns, so the modal counts as seen only if its elements
        // really enter the list.
        if (ReferenceEquals(go, modal))
        {
            _modalSeen = true;
        }
        // An object's own elements go in before its children's, so children are painted over their
        // parent.
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiElement e)
            {
                _elements.Add(e);
            }
        }
        var children = go.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], modal, root: false);
        }
    }

    private void DrawButton(UiSystem ui, Button b, UiRect r, float scale)
    {
        var face = b.Color;
        if (!b.Interactable)
        {
            face = face.Disabled();
        }
        // With both an icon and a text, the icon sits at the left and the text centres in the rest.
        var iconAndText = b.Icon.Length > 0 && b.Text.Length > 0;
        // DrawImage would centre the icon, so it is held back here when the text needs that space.
        DrawImage(b, r, scale, face, drawIcon: !iconAndText);
        if (b.Interactable && ReferenceEquals(ui.Hovered, b))
        {
            FillShape(b.Shape, r, scale, new Color(255, 255, 255, 40));
        }
        var textRect = r;
        if (iconAndText)
        {
            // For a button 200 x 50 at x = 0, the icon has side 31 and its centre at x = 25, and
            // the text gets the 160 pixels from x = 40.
            var side = r.H * 0.62f;
            var iconColor = SceneRenderer.ToColor(b.Interactable ? b.IconColor : b.IconColor.DisabledText());
            Icons.Draw(b.Icon, new Vector2(r.X + r.H * 0.5f, r.Y + r.H * 0.5f), side, iconColor);
            textRect = new UiRect(r.X + r.H * 0.8f, r.Y, r.W - r.H * 0.8f, r.H);
        }
        if (b.Text.Length > 0)
        {
            var size = b.FontSize * scale;
            var m = _fonts.Measure(b.Text, size, bold: true);
            var room = textRect.W - 8f * scale;
            // Text 190 wide in a room of 152 is drawn at 0.8 of its size. The m.X > 0 test
            // prevents a division by zero when the room is negative and the text has no width.
            if (b.ShrinkToFit && m.X > room && m.X > 0f)
            {
                size *= room / m.X;
                // Measured again because the centring below needs the width and height of the
                // reduced text.
                m = _fonts.Measure(b.Text, size, bold: true);
            }
            var pos = new Vector2(textRect.X + (textRect.W - m.X) / 2f, textRect.Y + (textRect.H - m.Y) / 2f);
            var text = SceneRenderer.ToColor(b.Interactable ? b.TextColor : b.TextColor.DisabledText());
            // The shadow goes first, under the text, at a third of its alpha (255 gives 85), so it
            // fades along with the text.
            _fonts.Draw(b.Text, pos + new Vector2(0, MathF.Max(1f, 2f * scale)), size, true, new Color(0, 0, 0, text.A / 3));
            _fonts.Draw(b.Text, pos, size, true, text);
        }
        if (ui.KeyboardFocusVisible && ReferenceEquals(ui.Focused, b))
        {
            var pad = 4f * scale;
            var ring = new UiRect(r.X - pad, r.Y - pad, r.W + 2 * pad, r.H + 2 * pad);
            OutlineShape(b.Shape, ring, scale, FocusRing, MathF.Max(2f, 4f * scale));
        }
    }

    private void DrawImage(Image img, UiRect r, float scale, UiColor color, bool drawIcon = true)
    {
        // A texture wins over a render target, and the flat shape comes last; it also stands in
        // when the target cannot be found.
        if (img.Texture is { } tex)
        {
            var t = _scene.TextureOf(tex, img.GameObject.Scene.Resources);
            DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), Rect(r), Vector2.Zero, 0f, SceneRenderer.ToColor(color));
        }
        else if (img.Target is { } target && _scene.TryGetTarget(target, out var rt))
        {
            // Render textures are stored bottom-up.
            DrawTexturePro(rt, new Rectangle(0, 0, rt.Width, -rt.Height), Rect(r), Vector2.Zero, 0f, SceneRenderer.ToColor(color));
        }
        else if (color.A > 0)
        {
            FillShape(img.Shape, r, scale, SceneRenderer.ToColor(color));
        }
        // A negative Fill means no bar at all; 0.25 on an image 200 wide gives a bar of 50 from
        // the left edge.
        if (img.Fill >= 0f)
        {
            var f = Math.Clamp(img.Fill, 0f, 1f);
            if (f > 0f)
            {
                var fill = new UiRect(r.X, r.Y, r.W * f, r.H);
                // A circle takes its radius from the short side, so a bar 10 x 40 would shrink to
                // a dot of radius 5; the rounded shape keeps the bar's full extent.
                FillShape(img.Shape == Shape.Circle ? Shape.Rounded : img.Shape, fill, scale, SceneRenderer.ToColor(img.FillColor));
            }
        }
        if (img.Outline.A > 0)
        {
            OutlineShape(img.Shape, r, scale, SceneRenderer.ToColor(img.Outline), MathF.Max(1f, 3f * scale));
        }
        if (drawIcon && img.Icon.Length > 0)
        {
            var side = MathF.Min(r.W, r.H) * 0.8f;
            Icons.Draw(img.Icon, r.Centre, side, SceneRenderer.ToColor(img.IconColor));
        }
    }

    private void DrawLabel(Label l, UiRect r, float scale)
    {
        var text = l.Chars;
        if (!l.Enabled || text.IsEmpty)
        {
            return;
        }
        var size = l.FontSize * scale;
        var m = _fonts.Measure(text, size, bold: false);
        if (l.ShrinkToFit && m.X > r.W && m.X > 0f)
        {
            size *= r.W / m.X;
            m = _fonts.Measure(text, size, bold: false);
        }
        var x = l.Align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.W - m.X,
            _ => r.X + (r.W - m.X) / 2f,
        };
        var pos = new Vector2(x, r.Y + (r.H - m.Y) / 2f);
        var color = SceneRenderer.ToColor(l.Color);
        if (l.Shadow)
        {
            var off = MathF.Max(1f, 2f * scale);
            // Two thirds of the text's alpha, multiplied before dividing as integers: 255 gives
            // 170.
            _fonts.Draw(text, pos + new Vector2(off, off), size, false, new Color(0, 0, 0, color.A * 2 / 3));
        }
        _fonts.Draw(text, pos, size, false, color);
    }

    private static void FillShape(Shape shape, UiRect r, float scale, Color c)
    {
        switch (shape)
        {
            case Shape.Rectangle:
                DrawRectangleRec(Rect(r), c);
                break;
            case Shape.Circle:
                Segments.FillCircle(r.Centre, MathF.Min(r.W, r.H) / 2f, c);
                break;
            default:
                DrawRectangleRounded(Rect(r), Roundness(r, scale), Segments.Corner(CornerRadius(r, scale)), c);
                break;
        }
    }

    private static void OutlineShape(Shape shape, UiRect r, float scale, Color c, float thick)
    {
        switch (shape)
        {
            case Shape.Rectangle:
                DrawRectangleLinesEx(Rect(r), thick, c);
                break;
            case Shape.Circle:
                var radius = MathF.Min(r.W, r.H) / 2f;
                // The ring grows inwards from the radius, so a circle's outline stays within its
                // rectangle.
                DrawRing(r.Centre, radius - thick, radius, 0f, 360f, Segments.Arc(radius, 360f), c);
                break;
            default:
                DrawRectangleRoundedLinesEx(Rect(r), Roundness(r, scale), Segments.Corner(CornerRadius(r, scale)), thick, c);
                break;
        }
    }

    /// <summary>Corners of about 14 reference pixels, never more than half the short side.</summary>
    private static float Roundness(UiRect r, float scale)
    {
        // Raylib takes roundness as the corner radius over half the short side. At scale 1, a 200
        // x 56 shape has radius 14 and roundness 0.5; at 200 x 20 the radius is held to 10 and
        // roundness is 1. The floor of 1 avoids dividing by zero on an empty rectangle.
        var shortSide = MathF.Max(1f, MathF.Min(r.W, r.H));
        return Math.Clamp(2f * CornerRadius(r, scale) / shortSide, 0f, 1f);
    }

    /// <summary>The corner radius in pixels of a rounded shape.</summary>
    private static float CornerRadius(UiRect r, float scale) =>
        MathF.Min(14f * scale, MathF.Max(1f, MathF.Min(r.W, r.H)) / 2f);

    private static Rectangle Rect(UiRect r) => new(r.X, r.Y, r.W, r.H);
}
