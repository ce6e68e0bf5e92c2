namespace Busway.Progress;

/// <summary>The saved keys of the game; every value is an integer and a missing key reads 0.</summary>
public static class PrefKeys
{
    public const string Coins = "coins";
    public const string Bus2 = "cars";
    public const string Bus3 = "carss";
    public const string PickDropLevels = "levels";
    public const string ParkingLevels = "levelss";
    public const string Engine = "Control";
    public const string ControlScheme = "Controled";
    public const string Headlights = "Controlhead";
    public const string Mirror = "Controlmirror";
    public const string LeftIndicator = "Controlleft";
    public const string RightIndicator = "Controlright";
    public const string Camera = "Controlcam";
}

/// <summary>The values of the mode choice.</summary>
public enum GameMode
{
    PickDrop = 1,
    Parking = 2,
}
