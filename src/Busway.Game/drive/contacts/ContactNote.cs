using Busway.Drive.Judge;
using Busway.World;

namespace Busway.Drive.Contacts;

/// <summary>
/// One contact as the driving judge noted it: the fault, what was touched, the points the judge
/// took for it, how fast the bus met it (m/s along the contact's normal for a solid thing, the
/// bus's speed for a kerb or a rock), whether it cost one of a parking yard's chances, and
/// whether it is a scrape going on (the same thing touched again at once: no points, no new touch).
/// </summary>
public readonly record struct ContactNote(Fault Fault, ContactKind Kind, int Points, float MetresPerSecond, bool CostsChance, bool Continues = false);
