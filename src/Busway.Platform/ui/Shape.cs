namespace Busway.Platform.Ui;

/// <summary>How the backend draws an image or a button's face.</summary>
public enum Shape
{
    Rectangle,
    Rounded,
    Circle,
}
