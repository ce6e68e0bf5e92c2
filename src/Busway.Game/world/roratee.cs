using System.Numerics;
using Busway.Platform.Core;

namespace Busway.World;

/// <summary>
/// Turns its object about one of its own axes by <see cref="rotateSpeed"/> degrees every frame:
/// per frame, not per second, so it follows the frame rate and keeps turning while paused.
/// </summary>
public sealed class roratee : Component, ITickable, ICopyable
{
    public float rotateSpeed = 2f;
    public bool rotateX;
    public bool rotateY;
    public bool rotateZ;

    public void Tick() => rotateMethod();

    Component ICopyable.CopyFor(TemplateCopy copies) => new roratee
    {
        rotateSpeed = rotateSpeed,
        rotateX = rotateX,
        rotateY = rotateY,
        rotateZ = rotateZ,
    };

    private void rotateMethod()
    {
        if (rotateX)
        {
            Transform.Rotate(Vector3.UnitX, rotateSpeed);
        }
        else if (rotateY)
        {
            Transform.Rotate(Vector3.UnitY, rotateSpeed);
        }
        else if (rotateZ)
        {
            Transform.Rotate(Vector3.UnitZ, rotateSpeed);
        }
    }
}
