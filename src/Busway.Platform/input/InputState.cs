using System.Numerics;

namespace Busway.Platform.Input;

/// <summary>Keys the game reads. The window backend maps its own key codes onto these.</summary>
public enum Key
{
    None,
    Escape, Enter, Space, Tab, Backspace,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    PageUp, PageDown, Home, End,
    Insert, Delete, RightControl, LeftAlt, RightAlt,
    Comma, Period, Slash, Semicolon, Apostrophe, Minus, Equal, LeftBracket, RightBracket, Backslash, Grave,
    Kp0, Kp1, Kp2, Kp3, Kp4, Kp5, Kp6, Kp7, Kp8, Kp9, KpDecimal, KpDivide, KpMultiply, KpSubtract, KpAdd,
}

/// <summary>
/// Buttons of a gamepad, by place: South is the bottom face button (A on one maker's pads,
/// cross on another's), East the right one, and so on.
/// </summary>
public enum PadButton
{
    None,
    South, East, West, North,
    LeftShoulder, RightShoulder,
    Back, Start,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftStick, RightStick,
}

/// <summary>
/// What the player did this frame: pointer (mouse or touch) in window pixels, keys, gamepad. The
/// host writes it before each frame; tests and input scripts write it the same way.
/// </summary>
public sealed class InputState
{
    public const int KeyCount = (int)Key.KpAdd + 1;

    public const int PadButtonCount = (int)PadButton.RightStick + 1;

    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];
    private readonly bool[] _padDown = new bool[PadButtonCount];
    private readonly bool[] _padPressed = new bool[PadButtonCount];

    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 Pointer { get; set; }

    /// <summary>The primary pointer button (left mouse, a touch) is held.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The primary pointer went down this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The primary pointer went up this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>The secondary (right) mouse button is held.</summary>
    public bool SecondaryHeld { get; set; }

    /// <summary>Mouse wheel movement this frame, in notches.</summary>
    public float Wheel { get; set; }

    /// <summary>Gamepad steering, -1 (left) to 1 (right).</summary>
    public float PadSteer { get; set; }

    /// <summary>Gamepad throttle, 0 to 1.</summary>
    public float PadThrottle { get; set; }

    /// <summary>Gamepad brake, 0 to 1.</summary>
    public float PadBrake { get; set; }

    /// <summary>
    /// Gamepad stick travel (0..1) that reads as rest: the backend maps what lies inside it to 0
    /// and stretches the rest to the full range. The player's settings choose it.
    /// </summary>
    public float PadDeadZone { get; set; } = DefaultPadDeadZone;

    public const float DefaultPadDeadZone = 0.12f;

    /// <summary>Which keys and gamepad buttons drive each action; the player's settings rebind them.</summary>
    public ActionBindings Bindings { get; set; } = new();

    public bool IsDown(Key k) => _down[(int)k];

    public bool WasPressed(Key k) => _pressed[(int)k];

    public bool WasReleased(Key k) => _released[(int)k];

    public bool IsPadDown(PadButton b) => _padDown[(int)b];

    /// <summary>The gamepad button went down this frame.</summary>
    public bool WasPadPressed(PadButton b) => _padPressed[(int)b];

    /// <summary>True while one of the action's keys is held (its gamepad button too, where it has one).</summary>
    public bool IsDown(InputAction action)
    {
        var b = Bindings;
        return Held(b.KeyOf(action, 0)) || Held(b.KeyOf(action, 1)) || (b.PadOf(action) is var p && p != PadButton.None && _padDown[(int)p]);
    }

    /// <summary>True when one of the action's keys or its gamepad button went down this frame.</summary>
    public bool WasPressed(InputAction action)
    {
        var b = Bindings;
        return Pressed(b.KeyOf(action, 0)) || Pressed(b.KeyOf(action, 1)) || (b.PadOf(action) is var p && p != PadButton.None && _padPressed[(int)p]);
    }

    private bool Held(Key k) => k != Key.None && _down[(int)k];

    private bool Pressed(Key k) => k != Key.None && _pressed[(int)k];

    /// <summary>The first key that went down this frame (in the order of <see cref="Key"/>), or none.</summary>
    public Key FirstPressedKey()
    {
        for (var i = 1; i < KeyCount; i++)
        {
            if (_pressed[i])
            {
                return (Key)i;
            }
        }
        return Key.None;
    }

    /// <summary>The first gamepad button that went down this frame, or none.</summary>
    public PadButton FirstPressedPadButton()
    {
        for (var i = 1; i < PadButtonCount; i++)
        {
            if (_padPressed[i])
            {
                return (PadButton)i;
            }
        }
        return PadButton.None;
    }

    /// <summary>Clears the one-frame edges; the host calls it before writing a new frame's input.</summary>
    public void BeginFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        Array.Clear(_padPressed);
        PointerPressed = false;
        PointerReleased = false;
        Wheel = 0f;
    }

    public void SetKey(Key k, bool down)
    {
        var i = (int)k;
        if (_down[i] == down)
        {
            return;
        }
        _down[i] = down;
        if (down)
        {
            _pressed[i] = true;
        }
        else
        {
            _released[i] = true;
        }
    }

    /// <summary>A gamepad button goes down or up; the backend and scripts call it.</summary>
    public void SetPad(PadButton b, bool down)
    {
        var i = (int)b;
        if (b == PadButton.None || _padDown[i] == down)
        {
            return;
        }
        _padDown[i] = down;
        if (down)
        {
            _padPressed[i] = true;
        }
    }

    public void SetPointer(bool held)
    {
        if (PointerHeld == held)
        {
            return;
        }
        PointerHeld = held;
        if (held)
        {
            PointerPressed = true;
        }
        else
        {
            PointerReleased = true;
        }
    }
}
