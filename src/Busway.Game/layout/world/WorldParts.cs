using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Render;

namespace Busway.Layout.World;

/// <summary>What the world builder made that the layout wires to components.</summary>
public sealed class WorldParts
{
    public required GameObject Floor { get; init; }
    public required GameObject City { get; init; }
    public required GameObject Mountains { get; init; }
    public required GameObject Countryside { get; init; }
    public required GameObject Roads { get; init; }
    public required GameObject Railway { get; init; }
    public required GameObject TollPlaza { get; init; }
    /// <summary>Barrier arm animators of toll lanes 1..9 (index 0 is lane 1).</summary>
    public required IReadOnlyList<Animator> TollBarriers { get; init; }
    public required GameObject Cash { get; init; }
    public required Animator CrossingBarrier1 { get; init; }
    public required Animator CrossingBarrier2 { get; init; }
    public required GameObject Train { get; init; }
    public required GameObject RedLight { get; init; }
    public required GameObject GreenLight { get; init; }
    public required IReadOnlyList<GameObject> Props { get; init; }

    /// <summary>The mountain road's guard rails, piece by piece, as (x, z) end points.</summary>
    public required IReadOnlyList<(Vector2 A, Vector2 B)> GuardRails { get; init; }
}
