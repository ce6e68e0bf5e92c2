using Busway.Platform.Input;
using Busway.Platform.Vehicle;

namespace Busway.Settings;

/// <summary>
/// The cockpit's actions, one line each: name, what the help says, default keys and default
/// gamepad button. The help overlay, the settings' Controls section, the README's keys table (a
/// test holds them together) and the saved bindings all come from here; a new action is one more
/// line here and its button's <c>HotAction</c>.
/// </summary>
public static class GameActions
{
    public static readonly InputAction Engine = new("engine", "engine start / stop", Key.E, pad: PadButton.North);
    public static readonly InputAction SeatBelt = new("seat_belt", "seat belt", Key.B, pad: PadButton.West);
    public static readonly InputAction Door = new("door", "door (at a stop: let the passengers on)", Key.O, pad: PadButton.South);
    public static readonly InputAction GearForward = new("gear_forward", "gear selector: forward", Key.F, pad: PadButton.RightShoulder);
    public static readonly InputAction GearReverse = new("gear_reverse", "gear selector: reverse", Key.R, pad: PadButton.LeftShoulder);
    public static readonly InputAction Horn = new("horn", "horn", Key.H, pad: PadButton.East);
    public static readonly InputAction Headlights = new("headlights", "headlights", Key.L, pad: PadButton.DpadUp);
    public static readonly InputAction LeftIndicator = new("indicator_left", "left indicator", Key.Z, pad: PadButton.DpadLeft);
    public static readonly InputAction RightIndicator = new("indicator_right", "right indicator", Key.X, pad: PadButton.DpadRight);
    public static readonly InputAction Mirror = new("mirror", "mirror display (cockpit view)", Key.M, pad: PadButton.DpadDown);
    public static readonly InputAction Camera = new("camera", "camera: outside / cockpit", Key.C, pad: PadButton.RightStick);
    public static readonly InputAction ControlScheme = new("control_scheme", "on-screen control scheme", Key.K);
    public static readonly InputAction Announcement = new("announcement", "announcement", Key.N, pad: PadButton.LeftStick);
    public static readonly InputAction TopDown = new("top_down", "top-down view (parking)", Key.T);
    public static readonly InputAction Respawn = new("respawn", "respawn at the level's start", Key.Backspace);
    public static readonly InputAction BackToRoute = new("back_to_route", "back to the route, stopped (pick & drop)", Key.G);
    public static readonly InputAction Pause = new("pause", "pause / resume", Key.Escape, pad: PadButton.Start, firstKeyLocked: true);
    public static readonly InputAction Help = new("help", "this help", Key.F1, pad: PadButton.Back);

    /// <summary>The cockpit's actions in the order the help and the settings list them.</summary>
    public static readonly InputAction[] Cockpit =
    {
        Engine, SeatBelt, Door, GearForward, GearReverse, Horn, Headlights, LeftIndicator, RightIndicator,
        Mirror, Camera, ControlScheme, Announcement, TopDown, Respawn, BackToRoute, Pause, Help,
    };

    /// <summary>Every action the player can rebind: driving first, then the cockpit.</summary>
    public static readonly InputAction[] All = [.. DriveActions.All, .. Cockpit];

    /// <summary>A fresh set of bindings of every action on its defaults.</summary>
    public static ActionBindings Defaults() => new(All);

    /// <summary>
    /// The README's keys table for the default bindings: one row per action (its keys, its
    /// gamepad button or stick, what it does). A test holds the README to it.
    /// </summary>
    public static string KeysTable()
    {
        var defaults = Defaults();
        var sb = new System.Text.StringBuilder();
        sb.Append("| keys | gamepad | what |\n|---|---|---|\n");
        foreach (var a in All)
        {
            var pad = a.PadBindable ? InputNames.Of(defaults.PadOf(a)) : a.PadHint.Length > 0 ? a.PadHint : "\u2014";
            sb.Append("| ").Append(InputNames.KeysOf(defaults, a)).Append(" | ").Append(pad).Append(" | ").Append(a.What).Append(" |\n");
        }
        return sb.ToString();
    }

    /// <summary>The action of a name, or null.</summary>
    public static InputAction? Named(string id) => Array.Find(All, a => a.Id == id);
}
