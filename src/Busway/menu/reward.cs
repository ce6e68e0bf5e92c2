using Busway.Platform.Core;
using Busway.Platform.Ui;

namespace Busway.Menu;

/// <summary>On a completion panel: pays 500 coins when the panel shows and shows the balance.</summary>
public sealed class reward : Component
{
    public Label? txt;
}
