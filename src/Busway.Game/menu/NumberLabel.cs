using System.Globalization;
using Busway.Platform.Ui;

namespace Busway.Menu;

/// <summary>
/// Shows an integer in a label every frame: the text is rewritten only when the value changed,
/// so a frame formats no string; the label is enabled each time.
/// </summary>
internal struct NumberLabel
{
    private int _shown;
    private bool _hasShown;

    public void Show(Label label, int value)
    {
        if (!_hasShown || value != _shown)
        {
            _shown = value;
            _hasShown = true;
            label.Text = value.ToString(CultureInfo.InvariantCulture);
        }
        label.Enabled = true;
    }
}
