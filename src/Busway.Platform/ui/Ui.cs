using System.Numerics;
using Busway.Platform.Core;

namespace Busway.Platform.Ui;

/// <summary>A rectangle in reference pixels of the 1280x720 canvas, or in window pixels.</summary>
public readonly record struct UiRect(float X, float Y, float W, float H)
{
    public Vector2 Centre => new(X + W / 2f, Y + H / 2f);

    public bool Contains(Vector2 p) => p.X >= X && p.X < X + W && p.Y >= Y && p.Y < Y + H;
}

/// <summary>
/// The root of a screen-space UI laid out for a 1280x720 landscape screen. Its elements are the
/// UI components on its object and below; they draw in hierarchy order (later on top).
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    private int _sortOrder;

    /// <summary>Canvases with a higher order draw on top and are hit first; a change takes effect at once.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value)
            {
                return;
            }
            _sortOrder = value;
            if (Created && !GameObject.Destroyed)
            {
                Engine.Ui.SortCanvases();
            }
        }
    }

    protected override void OnCreated() => Engine.Ui.AddCanvas(this);
}

public enum TextAlign
{
    Left,
    Centre,
    Right,
}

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

/// <summary>How the backend draws an image or a button's face.</summary>
public enum Shape
{
    Rectangle,
    Rounded,
    Circle,
}

/// <summary>A coloured panel, picture or icon. As a raycast target it blocks presses (lock images).</summary>
public class Image : UiElement
{
    public UiColor Color { get; set; } = UiColor.White;

    public Shape Shape { get; set; } = Shape.Rounded;

    /// <summary>A named icon drawn on top (e.g. "lock", "arrow-left"); empty for none.</summary>
    public string Icon { get; set; } = "";

    public UiColor IconColor { get; set; } = UiColor.White;

    /// <summary>A generated picture drawn to fill the rectangle, or null.</summary>
    public Render.Texture? Texture { get; set; }

    /// <summary>A camera's render target shown in the rectangle when <see cref="Texture"/> is null (mirrors).</summary>
    public Render.RenderTarget? Target { get; set; }

    /// <summary>An outline colour; transparent for none.</summary>
    public UiColor Outline { get; set; } = UiColor.Transparent;

    /// <summary>Fraction (0..1) of the width filled with <see cref="FillColor"/>, for bars; negative for none.</summary>
    public float Fill { get; set; } = -1f;

    public UiColor FillColor { get; set; } = UiColor.White;

    /// <summary>Turn of the image about its centre in degrees, clockwise on screen (a steering wheel); 0 upright.</summary>
    public float Rotation { get; set; }
}

/// <summary>A text label. Its text and its enabled flag are what the game sets.</summary>
public sealed class Label : UiElement
{
    private string _text = "";
    private char[] _chars = Array.Empty<char>();
    private int _charCount;

    /// <summary>Whether the text came from <see cref="SetText"/> and its string is not made yet.</summary>
    private bool _stringStale;

    public Label() => RaycastTarget = false;

    /// <summary>The text. Reading it after <see cref="SetText"/> makes its string once.</summary>
    public string Text
    {
        get
        {
            if (_stringStale)
            {
                _text = new string(_chars, 0, _charCount);
                _stringStale = false;
            }
            return _text;
        }
        set
        {
            if (!_stringStale && string.Equals(_text, value, StringComparison.Ordinal))
            {
                return;
            }
            _text = value;
            _stringStale = false;
            if (Created)
            {
                Engine.Trace.LabelText(GameObject, value);
            }
        }
    }

    /// <summary>The text as drawn, without making a string.</summary>
    public ReadOnlySpan<char> Chars => _stringStale ? _chars.AsSpan(0, _charCount) : _text.AsSpan();

    /// <summary>
    /// Sets the text from characters (a clock formatted into a buffer) into a buffer of the
    /// label's own, so that a text that changes every second costs no string; the same text again
    /// does nothing. A recording trace still gets the text as a string.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(Chars))
        {
            return;
        }
        if (_chars.Length < text.Length)
        {
            _chars = new char[Math.Max(text.Length, 16)];
        }
        text.CopyTo(_chars);
        _charCount = text.Length;
        _stringStale = true;
        if (Created && Engine.Trace.Enabled)
        {
            Engine.Trace.LabelText(GameObject, Text);
        }
    }

    /// <summary>A disabled label draws nothing.</summary>
    public bool Enabled { get; set; } = true;

    public float FontSize { get; set; } = 28f;

    public UiColor Color { get; set; } = UiColor.White;

    public TextAlign Align { get; set; } = TextAlign.Centre;

    public bool Shadow { get; set; } = true;
}

/// <summary>
/// A button: one no-argument operation, called when the pointer goes down and up on it while it
/// is the topmost element under the pointer, active and interactable.
/// </summary>
public sealed class Button : Image
{
    private bool _interactable = true;
    private Action? _action;

    /// <summary>The operation's name, as input scripts and the trace name it.</summary>
    public string Operation { get; private set; } = "";

    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 28f;

    public UiColor TextColor { get; set; } = UiColor.White;

    /// <summary>A key that presses the button while it can be pressed, or none.</summary>
    public Input.Key Hotkey { get; set; }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
            {
                return;
            }
            _interactable = value;
            if (Created)
            {
                Engine.Trace.ButtonInteractable(GameObject, value);
            }
        }
    }

    /// <summary>Number of presses that reached the operation.</summary>
    public int Clicks { get; private set; }

    /// <summary>
    /// What a press does while the button is shown but not interactable (why it cannot be used
    /// now), or null: then such a press does nothing, as on any disabled button. It gets the same
    /// hit test as a press (pointer down and up on it, nothing covering it) and never runs the
    /// operation.
    /// </summary>
    public Action? Refused { get; set; }

    /// <summary>Number of presses answered by <see cref="Refused"/>.</summary>
    public int Refusals { get; private set; }

    /// <summary>
    /// Buttons that take over the keyboard focus when this one stops being pressable while it has
    /// it (it hid itself and a twin took its place): the first of them that can be pressed then
    /// gets the focus, so Enter, Enter toggles back. Empty: the focus is simply dropped.
    /// </summary>
    public Button[] FocusTwins { get; set; } = Array.Empty<Button>();

    /// <summary>Binds the button to an operation; <paramref name="name"/> is how scripts name it.</summary>
    public Button Bind(string name, Action action)
    {
        Operation = name;
        _action = action;
        return this;
    }

    /// <summary>Runs the operation as a press would; the UI system calls it after its own checks.</summary>
    internal void Invoke()
    {
        Clicks++;
        Engine.Trace.Event(TraceKinds.Button, Operation);
        _action?.Invoke();
    }

    /// <summary>Answers a press made while it is not interactable; the UI system calls it after its own checks.</summary>
    internal void Refuse()
    {
        Refusals++;
        Engine.Trace.Event(TraceKinds.Refused, Operation);
        Refused?.Invoke();
    }

    /// <summary>True while a press on it would reach the operation.</summary>
    public bool CanPress => IsActive && Interactable && !GameObject.Destroyed;

    /// <summary>True while a press on it would be answered by <see cref="Refused"/>.</summary>
    public bool CanRefuse => IsActive && !Interactable && Refused is not null && !GameObject.Destroyed;
}

/// <summary>An sRGB colour with alpha, 0..255 per channel.</summary>
public readonly record struct UiColor(byte R, byte G, byte B, byte A = 255)
{
    public static readonly UiColor White = new(255, 255, 255);
    public static readonly UiColor Black = new(0, 0, 0);
    public static readonly UiColor Transparent = new(0, 0, 0, 0);

    public UiColor WithAlpha(byte a) => new(R, G, B, a);

    /// <summary>From 0xRRGGBB.</summary>
    public static UiColor Hex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);

    public UiColor Scale(float f) => new(
        (byte)Math.Clamp(R * f, 0f, 255f),
        (byte)Math.Clamp(G * f, 0f, 255f),
        (byte)Math.Clamp(B * f, 0f, 255f),
        A);
}
