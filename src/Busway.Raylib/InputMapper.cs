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
    /// <summary>Each platform key and the raylib key that drives it.</summary>
    internal static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    /// <summary>Each gamepad button by place and raylib's name for it.</summary>
    internal static readonly (PadButton Pad, GamepadButton Raylib)[] PadMap =
    {
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
    };

    /// <summary>The platform key of each raylib key code (<see cref="Key.None"/> for a key the game does not read).</summary>
    private static readonly Key[] ByCode = BuildByCode();

    private static Key[] BuildByCode()
    {
        var byCode = new Key[(int)KeyMap.Max(k => k.Raylib) + 1];
        foreach (var (key, raylib) in KeyMap)
        {
            byCode[(int)raylib] = key;
        }
        return byCode;
    }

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
        // A key pressed and let go between two frames is down in neither, but raylib queues every
        // press: such a tap still presses (and lets go). At the frame rate of a small machine a
        // quick tap fits inside one frame.
        for (var code = GetKeyPressed(); code != 0; code = GetKeyPressed())
        {
            if (code > 0 && code < ByCode.Length && ByCode[code] is var key and not Key.None && !IsKeyDown((KeyboardKey)code))
            {
                input.SetKey(key, true);
                input.SetKey(key, false);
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
                foreach (var (pad, _) in PadMap)
                {
                    input.SetPad(pad, false);
                }
            }
            return;
        }
        _padWasAvailable = true;
        input.PadSteer = Stick(GetGamepadAxisMovement(0, GamepadAxis.LeftX), input.PadDeadZone);
        // Triggers rest at -1 and go to 1 when fully pulled.
        input.PadThrottle = Trigger(GetGamepadAxisMovement(0, GamepadAxis.RightTrigger));
        input.PadBrake = Trigger(GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger));
        var pads = PadMap;
        for (var i = 0; i < pads.Length; i++)
        {
            if (IsGamepadButtonPressed(0, pads[i].Raylib))
            {
                input.SetPad(pads[i].Pad, true);
            }
            else if (IsGamepadButtonReleased(0, pads[i].Raylib))
            {
                input.SetPad(pads[i].Pad, false);
            }
        }
    }

    /// <summary>A stick axis (-1..1) with a dead zone around rest: inside it reads 0, beyond it the rest of the travel stretches to the full range.</summary>
    internal static float Stick(float axis, float deadZone)
    {
        var dz = Math.Clamp(deadZone, 0f, 0.9f);
        var a = Math.Clamp(axis, -1f, 1f);
        var m = MathF.Abs(a);
        return m <= dz ? 0f : MathF.Sign(a) * (m - dz) / (1f - dz);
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
        list.AddRange(new[]
        {
            (Key.Insert, KeyboardKey.Insert), (Key.Delete, KeyboardKey.Delete), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
            (Key.Semicolon, KeyboardKey.Semicolon), (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.Minus, KeyboardKey.Minus),
            (Key.Equal, KeyboardKey.Equal), (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
            (Key.KpDecimal, KeyboardKey.KpDecimal), (Key.KpDivide, KeyboardKey.KpDivide), (Key.KpMultiply, KeyboardKey.KpMultiply),
            (Key.KpSubtract, KeyboardKey.KpSubtract), (Key.KpAdd, KeyboardKey.KpAdd),
        });
        for (var i = 0; i < 10; i++)
        {
            list.Add((Key.Kp0 + i, KeyboardKey.Kp0 + i));
        }
        // The keypad's Enter works as Enter.
        list.Add((Key.Enter, KeyboardKey.KpEnter));
        return list.ToArray();
    }
}
