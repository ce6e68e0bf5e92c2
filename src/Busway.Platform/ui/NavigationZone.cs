using Busway.Platform.Core;

namespace Busway.Platform.Ui;

/// <summary>
/// On a panel that should be walked with the arrow keys and the d-pad while it is open, also
/// where they otherwise drive (the driving scene's pause and settings panels): it claims the UI
/// system's navigation while its object is active and gives the claim back when it goes.
/// </summary>
public sealed class NavigationZone : Component
{
    protected override void OnEnabled() => Engine.Ui.ClaimNavigation();

    protected override void OnDisabled() => Engine.Ui.ReleaseNavigation();
}
