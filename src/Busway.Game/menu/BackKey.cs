using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Platform.Ui;

namespace Busway.Menu;

/// <summary>
/// Esc goes back: it presses the back button of whichever panel is open. Each back button
/// answers to Esc through the UI system's own key path, so Esc reaches only a button that a
/// player could press now (its panel open, no full-screen advert over it), counts as a press of
/// it, and does nothing on a panel without one (the loading screen).
/// </summary>
public sealed class BackKey : Component
{
    /// <summary>The back button of each panel; at most one of them is on an open panel at a time.</summary>
    public Button[] Backs = [];

    protected override void OnCreated()
    {
        foreach (var b in Backs)
        {
            b.Hotkey = Key.Escape;
        }
    }
}
