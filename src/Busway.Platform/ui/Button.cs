using Busway.Platform.Core;

namespace Busway.Platform.Ui;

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

    /// <summary>A text wider than the face is drawn smaller until it fits.</summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>A key that presses the button while it can be pressed, or none.</summary>
    public Input.Key Hotkey { get; set; }

    /// <summary>
    /// An action whose bound keys and gamepad button press the button while it can be pressed
    /// (the cockpit's buttons), or null. It works beside <see cref="Hotkey"/>.
    /// </summary>
    public Input.InputAction? HotAction { get; set; }

    /// <summary>
    /// For a button that shows a value (a setting): while it has the focus, Left and Right (and
    /// the gamepad's d-pad) call this with -1 or +1 instead of moving the focus. Null for none.
    /// </summary>
    public Action<int>? Step { get; set; }

    /// <summary>Whether Tab and the arrow keys may put the focus on it; small mouse helpers (the arrows beside a value) say no.</summary>
    public bool Focusable { get; set; } = true;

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
