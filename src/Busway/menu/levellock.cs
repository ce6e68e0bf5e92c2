using Busway.Platform.Core;

namespace Busway.Menu;

/// <summary>On a completion panel: raises the saved progress of the mode when the panel shows.</summary>
public sealed class levellock : Component
{
}
