using Busway.Platform.Core;

namespace Busway.Drive;

/// <summary>While the driving canvas is up, the arrow keys steer instead of moving the menu focus.</summary>
public sealed class ArrowsSteer : Component
{
    protected override void OnEnabled() => Engine.Ui.MenuNavigation = false;

    protected override void OnDisabled() => Engine.Ui.MenuNavigation = true;
}
