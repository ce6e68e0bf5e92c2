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

    private NumberLabel _coins;

    protected override void OnEnabled() => Prefs.SetInt(PrefKeys.Coins, Prefs.GetInt(PrefKeys.Coins) + Coins);

    public void Tick() => _coins.Show(txt, Prefs.GetInt(PrefKeys.Coins));
}
