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
}

/// <summary>
/// What the player did this frame: pointer (mouse or touch) in window pixels, keys, gamepad. The
/// host writes it before each frame; tests and input scripts write it the same way.
/// </summary>
public sealed class InputState
{
    public const int KeyCount = (int)Key.End + 1;

    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];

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

    public bool IsDown(Key k) => _down[(int)k];

    public bool WasPressed(Key k) => _pressed[(int)k];

    public bool WasReleased(Key k) => _released[(int)k];

    /// <summary>Clears the one-frame edges; the host calls it before writing a new frame's input.</summary>
    public void BeginFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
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
