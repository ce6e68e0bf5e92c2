using System.Numerics;

namespace Busway.Platform.Ui;

/// <summary>A rectangle in reference pixels of the 1280x720 canvas, or in window pixels.</summary>
public readonly record struct UiRect(float X, float Y, float W, float H)
{
    public Vector2 Centre => new(X + W / 2f, Y + H / 2f);

    public bool Contains(Vector2 p) => p.X >= X && p.X < X + W && p.Y >= Y && p.Y < Y + H;
}
