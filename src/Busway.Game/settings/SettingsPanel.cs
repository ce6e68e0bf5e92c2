using Busway.Platform.Audio;
using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Platform.Ui;

namespace Busway.Settings;

/// <summary>One line of a settings section: its elements, the buttons the focus moves between, and how it shows the settings.</summary>
public sealed class SettingsRow
{
    private readonly List<(UiElement Element, UiRect Rect)> _elements = new();

    public SettingsRow(GameObject root) => Root = root;

    public GameObject Root { get; }

    /// <summary>The row's buttons that take the focus, left to right.</summary>
    public List<Button> Focusables { get; } = new();

    /// <summary>Writes the row's texts and values from the settings in force.</summary>
    public Action<UserSettings>? Refresh { get; set; }

    /// <summary>Keeps an element with its rectangle as laid out for the first visible line.</summary>
    public T Keep<T>(T element) where T : UiElement
    {
        _elements.Add((element, element.Rect));
        return element;
    }

    /// <summary>Moves the row down by <paramref name="dy"/> reference pixels from the first visible line.</summary>
    internal void Place(float dy)
    {
        foreach (var (e, r) in _elements)
        {
            e.Rect = r with { Y = r.Y + dy };
        }
    }
}

/// <summary>A tab of the settings panel and its rows.</summary>
public sealed class SettingsSection
{
    public SettingsSection(string title, GameObject root)
    {
        Title = title;
        Root = root;
    }

    public string Title { get; }

    public GameObject Root { get; }

    public List<SettingsRow> Rows { get; } = new();
}

/// <summary>
/// The settings panel of the menu and of the pause panel: sections chosen by tabs, each a list of
/// rows that scrolls when it is longer than the panel (mouse wheel, Page Up and Down, the arrows
/// beside it, or the focus running off its first or last line). Every change goes to
/// <see cref="PlayerSettings"/> at once, which saves it. A key or gamepad button of the Controls
/// section is rebound by pressing its box and then the new key or button; Esc cancels, Delete
/// clears, a key another action has is refused and the message says which; five seconds without
/// a key cancel too. Esc (the gamepad's East button) goes back to the panel it was opened from.
/// </summary>
public sealed class SettingsPanel : Component, ITickable
{
    /// <summary>Operation names of the buttons that open and close it.</summary>
    public const string OpenOperation = "settings";
    public const string BackOperation = "settingsback";

    public const int VisibleRows = 8;
    public const float RowPitch = 50f;
    public const float CaptureSeconds = 5f;

    public PlayerSettings Settings = null!;

    /// <summary>The panel it opens over and goes back to: closed while this is open (the menu), or null to lie over it (the pause panel).</summary>
    [LayoutOptional]
    public GameObject? Opener;

    /// <summary>The click of its buttons, or null.</summary>
    [LayoutOptional]
    public AudioSource? Click;

    public Button[] Tabs = [];

    public SettingsSection[] Sections = [];

    public Label Message = null!;

    public Button ScrollUp = null!;

    public Button ScrollDown = null!;

    /// <summary>The scroll bar's thumb, over a track from <see cref="trackTop"/> of <see cref="trackHeight"/>.</summary>
    public Image Thumb = null!;

    public float TrackTop;

    public float TrackHeight;

    /// <summary>The colours of a tab: chosen, and the others.</summary>
    public UiColor TabOn;

    public UiColor TabOff;

    public UiColor TabTextOn;

    public UiColor TabTextOff;

    /// <summary>The scroll bar's track, shown with the thumb.</summary>
    public Image Track = null!;

    private int _section;
    private int _scroll;
    private Button? _lastFocus;
    private Button? _returnFocus;
    private Action<UserSettings, UserSettings>? _onChanged;

    // A key or gamepad button being asked for.
    private InputAction? _capture;
    private int _captureSlot;
    private bool _capturePad;
    private Button? _captureButton;
    private long _captureFrame;
    private double _captureSince;

    public int Section => _section;

    public int Scroll => _scroll;

    /// <summary>True while the panel waits for a key or gamepad button to bind.</summary>
    public bool Capturing => _capture is not null;

    public SettingsSection Current => Sections[_section];

    // ---- operations bound to buttons -------------------------------------------------------

    /// <summary>
    /// Opens the panel on its first section, over (or instead of) its opener. Opened from the
    /// keyboard or a gamepad, the focus goes to the first tab, and back to where it was after.
    /// </summary>
    public void Open()
    {
        var ui = Engine.Ui;
        _returnFocus = ui.KeyboardFocusVisible ? ui.Focused : null;
        Click?.Play();
        GameObject.SetActive(true);
        Opener?.SetActive(false);
        if (_returnFocus is not null)
        {
            ui.Focus(Tabs[0]);
        }
    }

    /// <summary>Back to the panel it was opened from.</summary>
    public void Back()
    {
        if (Capturing)
        {
            EndCapture(null);
            return;
        }
        Click?.Play();
        Opener?.SetActive(true);
        GameObject.SetActive(false);
        if (_returnFocus is { CanPress: true } f)
        {
            Engine.Ui.Focus(f);
        }
        _returnFocus = null;
    }

    /// <summary>Shows the section of index <paramref name="index"/> (a tab's press).</summary>
    public void ShowSection(int index)
    {
        if (index < 0 || index >= Sections.Length)
        {
            return;
        }
        Click?.Play();
        Select(index);
    }

    private void Select(int index)
    {
        EndCapture(null);
        _section = index;
        _scroll = 0;
        for (var i = 0; i < Sections.Length; i++)
        {
            Sections[i].Root.SetActive(i == index);
            Tabs[i].Color = i == index ? TabOn : TabOff;
            Tabs[i].TextColor = i == index ? TabTextOn : TabTextOff;
        }
        Message.Text = "";
        Layout();
    }

    public void Scrollup() => ScrollBy(-1);

    public void Scrolldown() => ScrollBy(1);

    /// <summary>Asks for the key to put into <paramref name="slot"/> of <paramref name="action"/>.</summary>
    public void CaptureKey(InputAction action, int slot, Button from) => BeginCapture(action, slot, pad: false, from);

    /// <summary>Asks for the gamepad button to put on <paramref name="action"/>.</summary>
    public void CapturePad(InputAction action, Button from) => BeginCapture(action, 0, pad: true, from);

    /// <summary>Shows <paramref name="text"/> in the panel's message line.</summary>
    public void Say(string text) => Message.Text = text;

    // ---- life -------------------------------------------------------------------------------

    protected override void OnCreated()
    {
        if (Tabs.Length != Sections.Length || Sections.Length == 0)
        {
            throw new InvalidOperationException("Layout error: the settings panel needs one tab per section.");
        }
    }

    protected override void OnEnabled()
    {
        _onChanged ??= (_, after) => RefreshRows(after);
        Settings.Changed += _onChanged;
        Select(0);
        RefreshRows(Settings.Current);
    }

    protected override void OnDisabled()
    {
        Settings.Changed -= _onChanged;
        EndCapture(null);
    }

    public void Tick()
    {
        var input = Engine.Input;
        if (Capturing)
        {
            TickCapture(input);
            return;
        }
        if (input.Wheel != 0f)
        {
            ScrollBy(input.Wheel > 0f ? -1 : 1);
        }
        if (input.WasPressed(Key.PageDown))
        {
            ScrollBy(VisibleRows - 1);
        }
        else if (input.WasPressed(Key.PageUp))
        {
            ScrollBy(-(VisibleRows - 1));
        }
        FollowFocus(input);
        _lastFocus = Engine.Ui.Focused;
    }

    /// <summary>
    /// Up or Down from the first or last line shown (the focus stayed, or went off to a tab or
    /// the back button) scrolls one line and puts the focus on the next row's button in the same
    /// column, while there are rows beyond.
    /// </summary>
    private void FollowFocus(InputState input)
    {
        var up = input.WasPressed(Key.Up) || input.WasPadPressed(PadButton.DpadUp);
        var down = input.WasPressed(Key.Down) || input.WasPadPressed(PadButton.DpadDown);
        if ((!up && !down) || _lastFocus is null)
        {
            return;
        }
        var rows = Current.Rows;
        var (row, column) = Locate(_lastFocus);
        if (row < 0)
        {
            return;
        }
        var step = down ? 1 : -1;
        var next = row + step;
        while (next >= 0 && next < rows.Count && rows[next].Focusables.Count == 0)
        {
            next += step;
        }
        if (next < 0 || next >= rows.Count || (next >= _scroll && next < _scroll + VisibleRows))
        {
            return;
        }
        ScrollTo(next < _scroll ? next : next - VisibleRows + 1);
        var target = rows[next].Focusables;
        Engine.Ui.Focus(target[Math.Min(column, target.Count - 1)]);
    }

    private (int Row, int Column) Locate(Button b)
    {
        var rows = Current.Rows;
        for (var r = 0; r < rows.Count; r++)
        {
            var i = rows[r].Focusables.IndexOf(b);
            if (i >= 0)
            {
                return (r, i);
            }
        }
        return (-1, -1);
    }

    private void ScrollBy(int rows) => ScrollTo(_scroll + rows);

    private void ScrollTo(int first)
    {
        var max = Math.Max(0, Current.Rows.Count - VisibleRows);
        var s = Math.Clamp(first, 0, max);
        if (s == _scroll)
        {
            return;
        }
        _scroll = s;
        Layout();
    }

    /// <summary>Shows the rows of the current section from the scroll position on, and the scroll bar.</summary>
    private void Layout()
    {
        var rows = Current.Rows;
        for (var i = 0; i < rows.Count; i++)
        {
            var slot = i - _scroll;
            var shown = slot >= 0 && slot < VisibleRows;
            rows[i].Root.SetActive(shown);
            if (shown)
            {
                rows[i].Place(slot * RowPitch);
            }
        }
        var scrolls = rows.Count > VisibleRows;
        ScrollUp.GameObject.SetActive(scrolls);
        ScrollDown.GameObject.SetActive(scrolls);
        Thumb.GameObject.SetActive(scrolls);
        Track.GameObject.SetActive(scrolls);
        if (scrolls)
        {
            ScrollUp.Interactable = _scroll > 0;
            ScrollDown.Interactable = _scroll < rows.Count - VisibleRows;
            var h = TrackHeight * VisibleRows / rows.Count;
            var y = TrackTop + (TrackHeight - h) * _scroll / (rows.Count - VisibleRows);
            Thumb.Rect = Thumb.Rect with { Y = y, H = h };
        }
    }

    private void RefreshRows(UserSettings s)
    {
        foreach (var section in Sections)
        {
            foreach (var row in section.Rows)
            {
                row.Refresh?.Invoke(s);
            }
        }
    }

    // ---- rebinding --------------------------------------------------------------------------

    private void BeginCapture(InputAction action, int slot, bool pad, Button from)
    {
        _capture = action;
        _captureSlot = slot;
        _capturePad = pad;
        _captureButton = from;
        _captureFrame = Time.FrameCount;
        _captureSince = Time.UnscaledTime;
        from.Text = "\u2026";
        Engine.Ui.Blocked = true;
        Say(pad
            ? $"Press a gamepad button for \u201c{action.What}\u201d (Esc: cancel, Delete: clear)"
            : $"Press a key for \u201c{action.What}\u201d (Esc: cancel, Delete: clear)");
    }

    private void TickCapture(InputState input)
    {
        // The press that asked for the key is no answer.
        if (Time.FrameCount == _captureFrame)
        {
            return;
        }
        var action = _capture!;
        if (input.WasPressed(Key.Escape) || input.PointerPressed || Time.UnscaledTime - _captureSince > CaptureSeconds)
        {
            EndCapture("");
            return;
        }
        if (input.WasPressed(Key.Delete))
        {
            var cleared = _capturePad ? Settings.RebindPad(action, PadButton.None) : Settings.RebindKey(action, _captureSlot, Key.None);
            EndCapture(cleared.Bound ? $"\u201c{action.What}\u201d: cleared" : Refusal(cleared, "that"));
            return;
        }
        if (_capturePad)
        {
            var button = input.FirstPressedPadButton();
            if (button == PadButton.None)
            {
                return;
            }
            var r = Settings.RebindPad(action, button);
            EndCapture(r.Bound ? $"\u201c{action.What}\u201d: {InputNames.Of(button)}" : Refusal(r, InputNames.Of(button)));
            return;
        }
        var key = input.FirstPressedKey();
        if (key == Key.None || DesktopKeys.IsFullscreenToggle(input))
        {
            return;
        }
        var result = Settings.RebindKey(action, _captureSlot, key);
        EndCapture(result.Bound ? $"\u201c{action.What}\u201d: {InputNames.Of(key)}" : Refusal(result, InputNames.Of(key)));
    }

    /// <summary>Why a rebinding was refused, in a line for the player.</summary>
    public static string Refusal(BindResult r, string name) => r.Outcome switch
    {
        BindOutcome.TakenByOther => $"{name} is already \u201c{r.Other!.What}\u201d: free it there first",
        BindOutcome.Reserved => $"{name} is kept for the game (back, focus, press, full screen)",
        _ => "That key stays as it is",
    };

    private void EndCapture(string? say)
    {
        if (_capture is null)
        {
            return;
        }
        _capture = null;
        _captureButton = null;
        Engine.Ui.Blocked = false;
        if (say is not null)
        {
            Say(say);
        }
        RefreshRows(Settings.Current);
    }
}
