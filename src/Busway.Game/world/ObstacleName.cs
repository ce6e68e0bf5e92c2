using Busway.Platform.Core;

namespace Busway.World;

/// <summary>
/// Sits on a solid thing of the world (the object a collision reports: its rigid body's, else its
/// collider's) and says what it is, so that a contact notice can say "Parked car" rather than
/// "obstacle". It changes nothing the physics or the judge does.
/// </summary>
public sealed class ObstacleName : Component, ICopyable
{
    public ContactKind Kind;

    Component ICopyable.CopyFor(TemplateCopy copies) => new ObstacleName { Kind = Kind };
}
