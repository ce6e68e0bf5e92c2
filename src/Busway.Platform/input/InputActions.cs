namespace Busway.Platform.Input;

/// <summary>
/// Something the player does with a key: throttle, horn, pause. Each action is one static field,
/// made once with its name, what the help says of it and its default keys; the player's
/// <see cref="ActionBindings"/> say which keys drive it now. Actions are compared by identity.
/// </summary>
public sealed class InputAction
{
    private static int _count;

    /// <param name="id">The name the settings file and the input scripts use ("horn"); lower case, no blanks.</param>
    /// <param name="what">What the action does, as the help overlay and the settings show it.</param>
    /// <param name="key1">The first default key.</param>
    /// <param name="key2">The second default key, or none.</param>
    /// <param name="pad">The default gamepad button, or none.</param>
    /// <param name="padBindable">Whether a gamepad button may drive it (the cockpit's actions; driving takes the sticks and triggers).</param>
    /// <param name="firstKeyLocked">The first key stays as given and cannot be rebound (Esc always pauses).</param>
    public InputAction(string id, string what, Key key1, Key key2 = Key.None, PadButton pad = PadButton.None, bool padBindable = true, bool firstKeyLocked = false)
    {
        Id = id;
        What = what;
        DefaultKey1 = key1;
        DefaultKey2 = key2;
        DefaultPad = pad;
        PadBindable = padBindable;
        FirstKeyLocked = firstKeyLocked;
        Index = Interlocked.Increment(ref _count) - 1;
    }

    public string Id { get; }

    public string What { get; }

    public Key DefaultKey1 { get; }

    public Key DefaultKey2 { get; }

    public PadButton DefaultPad { get; }

    public bool PadBindable { get; }

    public bool FirstKeyLocked { get; }

    /// <summary>What drives it on a gamepad when no button can (a stick, a trigger), for the help and the README; empty for nothing.</summary>
    public string PadHint { get; init; } = "";

    /// <summary>A number of its own, for array lookups that allocate nothing.</summary>
    internal int Index { get; }

    /// <summary>How many actions exist in this process.</summary>
    internal static int Count => Volatile.Read(ref _count);

    public Key DefaultKey(int slot) => slot == 0 ? DefaultKey1 : DefaultKey2;

    public override string ToString() => Id;
}

/// <summary>Why a rebinding was refused, or that it was made.</summary>
public enum BindOutcome
{
    Bound,

    /// <summary>The key or button already drives another action; <see cref="BindResult.Other"/> names it.</summary>
    TakenByOther,

    /// <summary>The key is kept for the game itself (Esc, Tab, Enter, F11).</summary>
    Reserved,

    /// <summary>The slot cannot change (the pause action's Esc), or the action takes no gamepad button.</summary>
    Locked,
}

/// <summary>What <see cref="ActionBindings.TryBindKey"/> or <see cref="ActionBindings.TryBindPad"/> did.</summary>
public readonly record struct BindResult(BindOutcome Outcome, InputAction? Other = null)
{
    public bool Bound => Outcome == BindOutcome.Bound;
}

/// <summary>
/// The keys (two per action) and the gamepad button (one per action) that drive each of a fixed
/// list of actions. No key and no button drives two actions: a rebinding that would do so is
/// refused and names the action that has it. Lookups allocate nothing.
/// </summary>
public sealed class ActionBindings
{
    /// <summary>Keys that no action may take: the game's own back, focus, press and fullscreen keys.</summary>
    public static readonly Key[] ReservedKeys = { Key.Escape, Key.Tab, Key.Enter, Key.F11 };

    private readonly List<InputAction> _actions = new();
    private Key[] _keys = Array.Empty<Key>();
    private PadButton[] _pads = Array.Empty<PadButton>();

    /// <summary>An empty set: nothing is bound.</summary>
    public ActionBindings()
    {
    }

    /// <summary>A set for <paramref name="actions"/>, each on its default keys and button.</summary>
    public ActionBindings(IEnumerable<InputAction> actions)
    {
        foreach (var a in actions)
        {
            Add(a);
        }
    }

    /// <summary>The actions this set binds, in the order they were added.</summary>
    public IReadOnlyList<InputAction> Actions => _actions;

    /// <summary>Adds an action on its defaults; an action already in the set is left as it is.</summary>
    public void Add(InputAction action)
    {
        if (Contains(action))
        {
            return;
        }
        Grow(InputAction.Count);
        _actions.Add(action);
        SetDefaults(action);
    }

    public bool Contains(InputAction action) => _actions.Contains(action);

    /// <summary>The key in <paramref name="slot"/> (0 or 1) of the action, or none; an action not in the set has none.</summary>
    public Key KeyOf(InputAction action, int slot)
    {
        var i = action.Index * 2 + slot;
        return (uint)i < (uint)_keys.Length ? _keys[i] : Key.None;
    }

    public PadButton PadOf(InputAction action) =>
        (uint)action.Index < (uint)_pads.Length ? _pads[action.Index] : PadButton.None;

    /// <summary>The action that <paramref name="key"/> drives, or null.</summary>
    public InputAction? ActionOf(Key key)
    {
        if (key == Key.None)
        {
            return null;
        }
        foreach (var a in _actions)
        {
            if (KeyOf(a, 0) == key || KeyOf(a, 1) == key)
            {
                return a;
            }
        }
        return null;
    }

    /// <summary>The action that <paramref name="button"/> drives, or null.</summary>
    public InputAction? ActionOf(PadButton button)
    {
        if (button == PadButton.None)
        {
            return null;
        }
        foreach (var a in _actions)
        {
            if (PadOf(a) == button)
            {
                return a;
            }
        }
        return null;
    }

    public static bool IsReserved(Key key) => Array.IndexOf(ReservedKeys, key) >= 0;

    /// <summary>
    /// Puts <paramref name="key"/> into <paramref name="slot"/> of <paramref name="action"/>, or
    /// clears the slot when <paramref name="key"/> is none. Refused, changing nothing, when the key
    /// is reserved, drives another action, or the slot is locked. A key already in the action's
    /// other slot moves to this one.
    /// </summary>
    public BindResult TryBindKey(InputAction action, int slot, Key key)
    {
        if (slot is < 0 or > 1)
        {
            throw new ArgumentOutOfRangeException(nameof(slot), slot, "An action has key slots 0 and 1.");
        }
        RequireAction(action);
        if (slot == 0 && action.FirstKeyLocked)
        {
            return new BindResult(BindOutcome.Locked);
        }
        if (key != Key.None)
        {
            if (IsReserved(key))
            {
                return new BindResult(BindOutcome.Reserved);
            }
            if (ActionOf(key) is { } other && !ReferenceEquals(other, action))
            {
                return new BindResult(BindOutcome.TakenByOther, other);
            }
            var otherSlot = 1 - slot;
            if (KeyOf(action, otherSlot) == key)
            {
                if (otherSlot == 0 && action.FirstKeyLocked)
                {
                    return new BindResult(BindOutcome.Locked);
                }
                _keys[action.Index * 2 + otherSlot] = Key.None;
            }
        }
        _keys[action.Index * 2 + slot] = key;
        return new BindResult(BindOutcome.Bound);
    }

    /// <summary>Puts <paramref name="button"/> on the action (none clears it); refused when another action has it or the action takes none.</summary>
    public BindResult TryBindPad(InputAction action, PadButton button)
    {
        RequireAction(action);
        if (!action.PadBindable)
        {
            return new BindResult(BindOutcome.Locked);
        }
        if (ActionOf(button) is { } other && !ReferenceEquals(other, action))
        {
            return new BindResult(BindOutcome.TakenByOther, other);
        }
        _pads[action.Index] = button;
        return new BindResult(BindOutcome.Bound);
    }

    /// <summary>Every action back on its default keys and button.</summary>
    public void ResetToDefaults()
    {
        foreach (var a in _actions)
        {
            SetDefaults(a);
        }
    }

    /// <summary>True when every action is on its default keys and button.</summary>
    public bool AreDefaults()
    {
        foreach (var a in _actions)
        {
            if (KeyOf(a, 0) != a.DefaultKey1 || KeyOf(a, 1) != a.DefaultKey2 || PadOf(a) != (a.PadBindable ? a.DefaultPad : PadButton.None))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>A copy with the same actions and bindings.</summary>
    public ActionBindings Clone()
    {
        var c = new ActionBindings();
        foreach (var a in _actions)
        {
            c.Add(a);
            c._keys[a.Index * 2] = KeyOf(a, 0);
            c._keys[a.Index * 2 + 1] = KeyOf(a, 1);
            c._pads[a.Index] = PadOf(a);
        }
        return c;
    }

    private void SetDefaults(InputAction a)
    {
        _keys[a.Index * 2] = a.DefaultKey1;
        _keys[a.Index * 2 + 1] = a.DefaultKey2;
        _pads[a.Index] = a.PadBindable ? a.DefaultPad : PadButton.None;
    }

    private void RequireAction(InputAction action)
    {
        if (!Contains(action))
        {
            throw new ArgumentException($"The action '{action.Id}' is not in this set of bindings; add it first.", nameof(action));
        }
    }

    private void Grow(int actions)
    {
        if (_pads.Length >= actions)
        {
            return;
        }
        Array.Resize(ref _keys, actions * 2);
        Array.Resize(ref _pads, actions);
    }
}

/// <summary>The names keys and gamepad buttons are shown by: "W", "Up", "Space", "Esc", "A".</summary>
public static class InputNames
{
    public static string Of(Key key) => key switch
    {
        Key.None => "\u2014",
        Key.Escape => "Esc",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        >= Key.Kp0 and <= Key.Kp9 => "Keypad " + (char)('0' + (key - Key.Kp0)),
        Key.KpDecimal => "Keypad .",
        Key.KpDivide => "Keypad /",
        Key.KpMultiply => "Keypad *",
        Key.KpSubtract => "Keypad -",
        Key.KpAdd => "Keypad +",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Grave => "`",
        _ => key.ToString(),
    };

    /// <summary>A gamepad button by the usual face letters (South is A, East B, West X, North Y).</summary>
    public static string Of(PadButton button) => button switch
    {
        PadButton.None => "\u2014",
        PadButton.South => "A",
        PadButton.East => "B",
        PadButton.West => "X",
        PadButton.North => "Y",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.Back => "Back",
        PadButton.Start => "Start",
        PadButton.DpadUp => "D-pad up",
        PadButton.DpadDown => "D-pad down",
        PadButton.DpadLeft => "D-pad left",
        PadButton.DpadRight => "D-pad right",
        PadButton.LeftStick => "LS click",
        PadButton.RightStick => "RS click",
        _ => button.ToString(),
    };

    /// <summary>An action's keys as the help lists them: "W / Up", "Space", a dash for none.</summary>
    public static string KeysOf(ActionBindings bindings, InputAction action)
    {
        var k1 = bindings.KeyOf(action, 0);
        var k2 = bindings.KeyOf(action, 1);
        if (k1 == Key.None)
        {
            return Of(k2);
        }
        return k2 == Key.None ? Of(k1) : Of(k1) + " / " + Of(k2);
    }
}
