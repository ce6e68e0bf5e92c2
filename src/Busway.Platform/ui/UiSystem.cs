using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Input;

namespace Busway.Platform.Ui;

/// <summary>
/// Hit-testing and keyboard focus for the canvases of the loaded scenes. A press goes to the
/// topmost active raycast target under the pointer; a button runs its operation when the pointer
/// goes down and comes up on it; any other target (a lock image, a panel) swallows the press.
/// Tab and the arrow keys (and a gamepad's d-pad) move a focus among the buttons that can be
/// pressed; Enter (the gamepad's South button) presses it, and the gamepad's East button works as
/// Esc. A shown button that is not interactable answers a press with its <see cref="Button.Refused"/>
/// reason, if it has one. When the focused button stops being pressable, the focus goes to the
/// first of its <see cref="Button.FocusTwins"/> that can be pressed, or is dropped.
/// <see cref="UiScale"/> enlarges every element about its anchor.
/// </summary>
public sealed class UiSystem
{
    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiElement> _scratch = new();
    private readonly List<UiElement> _scratchButtons = new();
    private readonly List<Button> _buttons = new();
    private Button? _pressed;
    private Button? _refusing;

    internal UiSystem(Engine engine) => _engine = engine;

    /// <summary>The size of the window in pixels; the host keeps it current.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>The button under the pointer that a press would reach, for hover looks.</summary>
    public Button? Hovered { get; private set; }

    /// <summary>The button that Enter would press; moved by Tab and the arrow keys.</summary>
    public Button? Focused { get; private set; }

    /// <summary>True when the focus was last moved by the keyboard, so the backend draws it.</summary>
    public bool KeyboardFocusVisible { get; private set; }

    /// <summary>The last element that took a pointer press (a button or a blocker), for tests.</summary>
    public UiElement? LastPressTarget { get; private set; }

    /// <summary>While set, presses and focus keys go nowhere.</summary>
    public bool Blocked { get; set; }

    /// <summary>
    /// While set (a full-screen advert), only elements under this object take presses, focus and
    /// hotkeys, and the game below must not read the player's driving input (see <see cref="ModalActive"/>).
    /// </summary>
    public GameObject? ModalRoot { get; set; }

    /// <summary>True while a modal overlay owns the input; game code that reads keys or the pointer checks it.</summary>
    public bool ModalActive => ModalRoot is { } m && m.ActiveInHierarchy;

    /// <summary>True when no modal overlay is up, or <paramref name="e"/> lies under it.</summary>
    private bool InModal(UiElement e)
    {
        if (!ModalActive)
        {
            return true;
        }
        for (var go = e.GameObject; go is not null; go = go.Parent)
        {
            if (ReferenceEquals(go, ModalRoot))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Reference-to-window scale at a UI scale of 1: the canvas fits the window's shorter side.</summary>
    public static float Scale(float screenW, float screenH) =>
        MathF.Min(screenW / Canvas.ReferenceWidth, screenH / Canvas.ReferenceHeight);

    /// <summary>The player's UI scale (1, 1.25, 1.5): a factor on <see cref="Scale"/> for every element.</summary>
    public float UiScale { get; set; } = 1f;

    /// <summary>Reference-to-window scale for a window of the given size at <see cref="UiScale"/>.</summary>
    public float ScaleFor(float screenW, float screenH) => Scale(screenW, screenH) * UiScale;

    /// <summary>The size of the window in reference pixels at the current UI scale: what a layout has room for.</summary>
    public Vector2 ReferenceSize => ScreenSize / ScaleFor(ScreenSize.X, ScreenSize.Y);

    /// <summary>True while the window has less room than the 1280x720 canvas at the UI scale: elements with a compact place take it.</summary>
    public bool Compact => IsCompact(ScreenSize.X, ScreenSize.Y, UiScale);

    /// <summary>Whether a window of the given size at <paramref name="uiScale"/> has less room than the reference canvas.</summary>
    public static bool IsCompact(float screenW, float screenH, float uiScale)
    {
        var s = Scale(screenW, screenH) * uiScale;
        return screenW / s < Canvas.ReferenceWidth - 0.5f || screenH / s < Canvas.ReferenceHeight - 0.5f;
    }

    /// <summary>The size of the monitor the window is on, in pixels; the host keeps it current (1920x1080 without a window).</summary>
    public Vector2 MonitorSize { get; set; } = new(1920, 1080);

    private int _navigationClaims;

    /// <summary>
    /// A panel that wants the arrow keys for its focus while it is open (the pause and settings
    /// panels of the driving scene, where the arrows otherwise steer) claims them; each claim is
    /// given back with <see cref="ReleaseNavigation"/>.
    /// </summary>
    public void ClaimNavigation() => _navigationClaims++;

    public void ReleaseNavigation() => _navigationClaims = Math.Max(0, _navigationClaims - 1);

    /// <summary>True while the arrow keys and the d-pad move the focus: in menus, and while a panel claims them.</summary>
    public bool NavigationActive => MenuNavigation || _navigationClaims > 0;

    /// <summary>Puts the focus on <paramref name="b"/>, drawn as keyboard focus (a panel that scrolled its rows under it).</summary>
    public void Focus(Button b)
    {
        Focused = b;
        KeyboardFocusVisible = true;
    }

    /// <summary>Canvases of the loaded scenes, lowest sort order first.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void AddCanvas(Canvas c)
    {
        _canvases.Add(c);
        SortCanvases();
    }

    internal void SortCanvases()
    {
        // Stable: equal orders keep the order they were created in.
        var sorted = _canvases.OrderBy(x => x.SortOrder).ToList();
        _canvases.Clear();
        _canvases.AddRange(sorted);
    }

    /// <summary>
    /// UI elements of the loaded scenes, active or not: the most that a list of the active ones
    /// can hold, so that such lists are sized once after a load rather than grown the first time a
    /// panel opens mid-drive.
    /// </summary>
    public int ElementCount { get; private set; }

    internal void Register(Component c)
    {
        if (c is UiElement)
        {
            ElementCount++;
        }
    }

    internal void Unregister(Component c)
    {
        if (c is UiElement)
        {
            ElementCount--;
        }
        if (c is Canvas canvas)
        {
            _canvases.Remove(canvas);
        }
        if (ReferenceEquals(c, _pressed))
        {
            _pressed = null;
        }
        if (ReferenceEquals(c, _refusing))
        {
            _refusing = null;
        }
        if (ReferenceEquals(c, Focused))
        {
            Focused = null;
        }
        if (ReferenceEquals(c, Hovered))
        {
            Hovered = null;
        }
    }

    /// <summary>
    /// Active elements that take input, in draw order (bottom first), written into
    /// <paramref name="into"/>. While the modal root is active, only the elements under it.
    /// </summary>
    public void CollectElements(List<UiElement> into)
    {
        into.Clear();
        into.EnsureCapacity(ElementCount);
        if (ModalActive)
        {
            Collect(ModalRoot!, into, nestedCanvases: true);
            return;
        }
        foreach (var canvas in _canvases)
        {
            if (canvas.IsActive)
            {
                Collect(canvas.GameObject, into, nestedCanvases: false);
            }
        }
    }

    /// <summary>
    /// Collects <paramref name="go"/>'s subtree. A canvas below another one is listed in its own
    /// turn (by sort order, on top of its parent at equal orders), so without
    /// <paramref name="nestedCanvases"/> its subtree is left out here rather than listed twice.
    /// </summary>
    private static void Collect(GameObject go, List<UiElement> into, bool nestedCanvases)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiElement e)
            {
                into.Add(e);
            }
        }
        var children = go.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (nestedCanvases || children[i].Get<Canvas>() is null)
            {
                Collect(children[i], into, nestedCanvases);
            }
        }
    }

    /// <summary>The topmost active raycast target under a window point, or null.</summary>
    public UiElement? HitTest(Vector2 windowPoint)
    {
        CollectElements(_scratch);
        for (var i = _scratch.Count - 1; i >= 0; i--)
        {
            var e = _scratch[i];
            if (e.RaycastTarget && e.ScreenRect(ScreenSize.X, ScreenSize.Y).Contains(windowPoint))
            {
                return e;
            }
        }
        return null;
    }

    /// <summary>
    /// The topmost button bound to <paramref name="operation"/> that can be pressed, or null. With
    /// <paramref name="orRefusing"/>, a shown button that would answer a press with its refusal
    /// reason is found when no pressable one is.
    /// </summary>
    public Button? FindButton(string operation, bool orRefusing = false)
    {
        CollectElements(_scratch);
        Button? refusing = null;
        for (var i = _scratch.Count - 1; i >= 0; i--)
        {
            if (_scratch[i] is Button b && b.Operation == operation)
            {
                if (b.CanPress)
                {
                    return b;
                }
                if (orRefusing && refusing is null && b.CanRefuse)
                {
                    refusing = b;
                }
            }
        }
        return refusing;
    }

    /// <summary>Centre of a button in window pixels.</summary>
    public Vector2 CentreOf(UiElement e) => e.ScreenRect(ScreenSize.X, ScreenSize.Y).Centre;

    /// <summary>True while the pointer is over a raycast target, so the game below ignores the pointer.</summary>
    public bool PointerOverUi { get; private set; }

    internal void ProcessInput()
    {
        var input = _engine.Input;
        if (Blocked)
        {
            _pressed = null;
            _refusing = null;
            Hovered = null;
            PointerOverUi = true;
            return;
        }
        var hit = HitTest(input.Pointer);
        PointerOverUi = hit is not null;
        Hovered = hit as Button is { CanPress: true } hb ? hb : null;
        if (input.PointerPressed)
        {
            LastPressTarget = hit;
            _pressed = hit as Button is { CanPress: true } pb ? pb : null;
            _refusing = hit as Button is { CanRefuse: true } rb ? rb : null;
            KeyboardFocusVisible = false;
        }
        if (input.PointerReleased)
        {
            var target = _pressed;
            var refusing = _refusing;
            _pressed = null;
            _refusing = null;
            if (target is not null && ReferenceEquals(hit, target) && target.CanPress)
            {
                Focused = target;
                target.Invoke();
            }
            else if (refusing is not null && ReferenceEquals(hit, refusing) && refusing.CanRefuse)
            {
                refusing.Refuse();
            }
        }
        ProcessKeys(input);
    }

    private void ProcessKeys(InputState input)
    {
        SettleFocus();
        var nav = NavigationActive;
        var tab = input.WasPressed(Key.Tab);
        Vector2? dir = null;
        if (input.WasPressed(Key.Up) || (nav && input.WasPadPressed(PadButton.DpadUp))) { dir = new Vector2(0, -1); }
        else if (input.WasPressed(Key.Down) || (nav && input.WasPadPressed(PadButton.DpadDown))) { dir = new Vector2(0, 1); }
        else if (input.WasPressed(Key.Left) || (nav && input.WasPadPressed(PadButton.DpadLeft))) { dir = new Vector2(-1, 0); }
        else if (input.WasPressed(Key.Right) || (nav && input.WasPadPressed(PadButton.DpadRight))) { dir = new Vector2(1, 0); }

        // A value button with the focus takes Left and Right for its value.
        if (dir is { Y: 0 } d && nav && !tab && Focused is { Step: { } step } stepped && KeyboardFocusVisible && Reachable(stepped))
        {
            step(d.X < 0 ? -1 : 1);
            dir = null;
        }
        else if (tab || (dir is not null && nav))
        {
            PressableButtons(_buttons);
            if (_buttons.Count > 0)
            {
                var back = tab && (input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift));
                if (Focused is null || !_buttons.Contains(Focused))
                {
                    Focused = back ? _buttons[^1] : _buttons[0];
                }
                else if (tab)
                {
                    var i = _buttons.IndexOf(Focused);
                    Focused = _buttons[(i + (back ? _buttons.Count - 1 : 1)) % _buttons.Count];
                }
                else
                {
                    Focused = Nearest(Focused, dir!.Value) ?? Focused;
                }
                KeyboardFocusVisible = true;
            }
        }
        // Keys reach a button only where a click at its centre would: a lock image, a dialog or
        // the modal root over it keeps the keyboard out as it keeps the pointer out.
        // Alt+Enter is the window's full-screen key, not a press.
        var alt = input.IsDown(Key.LeftAlt) || input.IsDown(Key.RightAlt);
        var confirm = (input.WasPressed(Key.Enter) && !alt) || (nav && input.WasPadPressed(PadButton.South));
        if (confirm && Focused is { } f && KeyboardFocusVisible && Reachable(f))
        {
            f.Invoke();
            // The press may have hidden the button (a sound toggle, a showroom arrow): its twin
            // takes the focus in this frame, so the ring never leaves the player's place.
            SettleFocus();
        }
        // The gamepad's East button is Esc wherever the focus moves (menus and their panels).
        var padBack = nav && input.WasPadPressed(PadButton.East);
        // Hotkeys of buttons that can be pressed now; the list is not the one HitTest fills.
        CollectElements(_scratchButtons);
        for (var i = _scratchButtons.Count - 1; i >= 0; i--)
        {
            if (_scratchButtons[i] is not Button b)
            {
                continue;
            }
            var hit = (b.Hotkey != Key.None && (input.WasPressed(b.Hotkey) || (padBack && b.Hotkey == Key.Escape)))
                || (b.HotAction is { } action && input.WasPressed(action));
            if (hit && Reachable(b))
            {
                b.Invoke();
                break;
            }
        }
    }

    /// <summary>
    /// Keeps the focus on a button that can be pressed: a focused button that stopped being
    /// pressable hands the focus to the first of its twins that can be pressed, or drops it; a
    /// modal overlay that came up over it drops it (nothing below the overlay takes keys).
    /// </summary>
    private void SettleFocus()
    {
        if (Focused is not { } f || (f.CanPress && InModal(f)))
        {
            return;
        }
        Focused = null;
        if (!InModal(f))
        {
            return;
        }
        foreach (var twin in f.FocusTwins)
        {
            if (InModal(twin) && Reachable(twin))
            {
                Focused = twin;
                return;
            }
        }
    }

    /// <summary>True when <paramref name="b"/> can be pressed and a press at its centre would reach it.</summary>
    private bool Reachable(Button b) => b.CanPress && ReferenceEquals(HitTest(CentreOf(b)), b);

    /// <summary>When set, arrow keys move the focus (menus); the driving scene clears it, since arrows steer there.</summary>
    public bool MenuNavigation { get; set; } = true;

    private void PressableButtons(List<Button> into)
    {
        into.Clear();
        CollectElements(_scratchButtons);
        for (var i = 0; i < _scratchButtons.Count; i++)
        {
            if (_scratchButtons[i] is Button { Focusable: true } b && Reachable(b))
            {
                into.Add(b);
            }
        }
    }

    private Button? Nearest(Button from, Vector2 dir)
    {
        var c = CentreOf(from);
        Button? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in _buttons)
        {
            if (b == from)
            {
                continue;
            }
            var d = CentreOf(b) - c;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f)
            {
                continue;
            }
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            var score = along + across * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        return best;
    }
}

/// <summary>Where a player would click to press the button of an operation, or why they could not.</summary>
public static class ClickPlanner
{
    /// <summary>
    /// Finds the topmost active, interactable button bound to <paramref name="operation"/> and
    /// checks that a press at its centre would reach it (nothing covers it there). With
    /// <paramref name="orRefusing"/>, a shown button that is not interactable but answers a press
    /// with its reason counts too: a player can click it, and sees why it does not work.
    /// </summary>
    public static bool TryPlan(UiSystem ui, string operation, out Vector2 point, out string whyNot, bool orRefusing = false)
    {
        point = default;
        var b = ui.FindButton(operation, orRefusing);
        if (b is null)
        {
            whyNot = $"no active, interactable button is bound to '{operation}'";
            return false;
        }
        point = ui.CentreOf(b);
        var hit = ui.HitTest(point);
        if (!ReferenceEquals(hit, b))
        {
            whyNot = $"the button for '{operation}' ({b.GameObject.Path}) is covered at its centre by {hit?.GameObject.Path ?? "nothing"}";
            return false;
        }
        whyNot = "";
        return true;
    }
}
