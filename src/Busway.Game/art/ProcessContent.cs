using Busway.Platform.Render;

namespace Busway.Art;

/// <summary>
/// The owner of the meshes that the game makes once per process, keeps in static caches and draws
/// in the driving scene: the bus model (the showroom shows it too), the traffic models and the
/// effects' parts. It is never released; the set is fixed by the code (no more meshes however
/// many scenes load), so the drawing backend uploads each once and keeps it for every load. The
/// showroom's own meshes are not in it: only the menu draws them, and its GPU copies go with it.
/// </summary>
internal static class ProcessContent
{
    public static readonly ResourceOwner Owner = new("made once per process");
}
