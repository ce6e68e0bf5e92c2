/*
 * Horizontal placement of a label's text; zero is Left, though labels start at Centre.
 */
namespace Busway.Platform.Ui;

public enum TextAlign
{
    Left,
    Centre,
    Right,
}
