using System.Numerics;
using Busway.Platform.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Busway.Raylib;

/// <summary>
/// Writes the window's mouse, touch, keyboard and gamepad into the engine's input state. Only
/// edges are written (a key going down or up, the button pressed or released, the mouse moving),
/// so that input a script or the built-in driver wrote stays as it was until the player really
/// does something.
/// </summary>
internal sealed class InputMapper
{
    private const float StickDeadZone = 0.12f;

    /// <summary>Each platform key and the raylib key that drives it.</summary>
    internal static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    /// <summary>
    /// Gamepad buttons that work as a key: the back button (Back, View or Select, raylib's middle
    /// left) is Esc, so it goes back in the menu, closes a full-screen advert once it may be
    /// closed, and pauses the drive.
    /// </summary>
    internal static readonly (GamepadButton Button, Key Key)[] PadKeyMap =
    {
        (GamepadButton.MiddleLeft, Key.Escape),
    };

    private Vector2 _lastMouse = new(float.NaN, float.NaN);
    private Vector2 _lastTouch = new(float.NaN, float.NaN);
    private bool _padWasAvailable;

    /// <summary>Reads this frame's real input into <paramref name="input"/> (after its BeginFrame).</summary>
    public void Read(InputState input)
    {
        var mouse = GetMousePosition();
        if (mouse != _lastMouse)
        {
            _lastMouse = mouse;
            input.Pointer = mouse;
        }
        if (GetTouchPointCount() > 0)
        {
            var touch = GetTouchPosition(0);
            if (touch != _lastTouch)
            {
                _lastTouch = touch;
                input.Pointer = touch;
            }
        }
        if (IsMouseButtonPressed(MouseButton.Left))
        {
            input.SetPointer(true);
        }
        if (IsMouseButtonReleased(MouseButton.Left))
        {
            input.SetPointer(false);
        }
        input.SecondaryHeld = IsMouseButtonDown(MouseButton.Right);
        input.Wheel = GetMouseWheelMove();

        var map = KeyMap;
        for (var i = 0; i < map.Length; i++)
        {
            if (IsKeyPressed(map[i].Raylib))
            {
                input.SetKey(map[i].Key, true);
            }
            else if (IsKeyReleased(map[i].Raylib))
            {
                input.SetKey(map[i].Key, false);
            }
        }

        ReadGamepad(input);
    }

    private void ReadGamepad(InputState input)
    {
        if (!IsGamepadAvailable(0))
        {
            if (_padWasAvailable)
            {
                _padWasAvailable = false;
                input.PadSteer = 0f;
                input.PadThrottle = 0f;
                input.PadBrake = 0f;
            }
            return;
        }
        _padWasAvailable = true;
        var steer = GetGamepadAxisMovement(0, GamepadAxis.LeftX);
        input.PadSteer = MathF.Abs(steer) < StickDeadZone ? 0f : Math.Clamp(steer, -1f, 1f);
        // Triggers rest at -1 and go to 1 when fully pulled.
        input.PadThrottle = Trigger(GetGamepadAxisMovement(0, GamepadAxis.RightTrigger));
        input.PadBrake = Trigger(GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger));
        var pad = PadKeyMap;
        for (var i = 0; i < pad.Length; i++)
        {
            if (IsGamepadButtonPressed(0, pad[i].Button))
            {
                input.SetKey(pad[i].Key, true);
            }
            else if (IsGamepadButtonReleased(0, pad[i].Button))
            {
                input.SetKey(pad[i].Key, false);
            }
        }
    }

    /// <summary>A trigger axis (-1 at rest, 1 fully pulled) as 0..1, with a small dead zone at rest.</summary>
    internal static float Trigger(float axis)
    {
        var v = Math.Clamp((axis + 1f) * 0.5f, 0f, 1f);
        return v < 0.02f ? 0f : v;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift), (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        };
        for (var i = 0; i < 26; i++)
        {
            list.Add((Key.A + i, KeyboardKey.A + i));
        }
        for (var i = 0; i < 10; i++)
        {
            list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }
        for (var i = 0; i < 12; i++)
        {
            list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }
        // The keypad's Enter works as Enter.
        list.Add((Key.Enter, KeyboardKey.KpEnter));
        return list.ToArray();
    }
}
