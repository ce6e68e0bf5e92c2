namespace Busway.Progress;

/// <summary>
/// Which level the driving scene plays, read from the player's choices the way the level set-up
/// reads them: the pick-and-drop number first, the parking number only when that names no
/// pick-and-drop level (so a stale pick-and-drop number wins, and the mode plays no part). The
/// layout and the game's own components ask this; the components that the game's rules name
/// read <c>mainmanu</c>'s fields themselves. It reads the choices afresh on every question, so it
/// follows a change (the next level) at once, and allocates nothing.
/// </summary>
public sealed class LevelChoice
{
    public const int Levels = 10;

    private readonly PlayerChoices _choices;

    public LevelChoice(PlayerChoices choices) => _choices = choices;

    /// <summary>The pick-and-drop route being driven, 1..10; 0 when the level is none.</summary>
    public int Route => _choices.PickDropLevel is >= 1 and <= Levels ? _choices.PickDropLevel : 0;

    /// <summary>The parking yard being played, 1..10; 0 when a route is chosen or the level is none.</summary>
    public int Yard => Route == 0 && _choices.ParkingLevel is >= 1 and <= Levels ? _choices.ParkingLevel : 0;

    /// <summary>The route that names a pick-and-drop level on screen: the route being driven, else the one nearest the number chosen.</summary>
    public int TitleRoute => Math.Clamp(_choices.PickDropLevel, 1, Levels);
}
