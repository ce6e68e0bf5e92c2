namespace Busway.Platform.Ui;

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
            // Room for twice the text: a hint that grows by a digit or two mid-drive ("9.5 m" to
            // "10.5 m") allocates nothing.
            _chars = new char[Math.Max(text.Length * 2, 32)];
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

    /// <summary>A text wider than the rectangle is drawn smaller until it fits (key names, translated captions).</summary>
    public bool ShrinkToFit { get; set; }
}
