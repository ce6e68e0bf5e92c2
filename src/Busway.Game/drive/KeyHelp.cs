using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Platform.Ui;

namespace Busway.Drive;

/// <summary>
/// The help overlay's list (F1): each action with the keys bound to it now, written each time
/// the overlay opens, so a rebinding in the settings shows the next time it is opened.
/// </summary>
public sealed class KeyHelp : Component
{
    /// <summary>The actions, in the order of the rows.</summary>
    public InputAction[] Actions = [];

    /// <summary>The key label of each row.</summary>
    public Label[] Keys = [];

    protected override void OnEnabled() => Refresh();

    public void Refresh()
    {
        var b = Engine.Input.Bindings;
        for (var i = 0; i < Actions.Length && i < Keys.Length; i++)
        {
            Keys[i].Text = InputNames.KeysOf(b, Actions[i]);
        }
    }
}
