using System.Globalization;
using Busway.Platform.Core;
using Busway.Platform.Ui;
using Busway.Progress;

namespace Busway.Menu;

/// <summary>
/// On a completion panel: pays 500 coins each time the panel shows (nothing records that a level
/// already paid) and shows the coin balance every frame.
/// </summary>
public sealed class reward : Component, ITickable
{
    public const int Coins = 500;

    /// <summary>The coin balance on the panel.</summary>
    public Label txt = null!;

    // The label is rewritten only when the balance changes, so a frame formats no string.
    private int _shown;
    private bool _hasShown;

    protected override void OnEnabled() => Prefs.SetInt(PrefKeys.Coins, Prefs.GetInt(PrefKeys.Coins) + Coins);

    public void Tick()
    {
        var coins = Prefs.GetInt(PrefKeys.Coins);
        if (!_hasShown || coins != _shown)
        {
            _shown = coins;
            _hasShown = true;
            txt.Text = coins.ToString(CultureInfo.InvariantCulture);
        }
        txt.Enabled = true;
    }
}
