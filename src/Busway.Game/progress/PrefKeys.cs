using Busway.Platform.Prefs;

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

    /// <summary>
    /// The cockpit's switches, which every start of a drive sets back to 0: they reach the file
    /// with the next save of lasting progress or at the end of the run, not on every press.
    /// </summary>
    public static readonly string[] CockpitSwitches = { Engine, ControlScheme, Headlights, Mirror, LeftIndicator, RightIndicator, Camera };

    /// <summary>The game's saved progress in <paramref name="dataDir"/>, with the cockpit's switches saved along with it (see <see cref="PreferenceStore.Open(string, Action{string}, Action{string}?)"/>).</summary>
    public static PreferenceStore OpenProgress(string dataDir, Action<string> log, Action<string>? warn = null)
    {
        var prefs = PreferenceStore.Open(dataDir, log, warn);
        prefs.SaveAlongWithOthers(CockpitSwitches);
        return prefs;
    }
}

/// <summary>The values of the mode choice.</summary>
public enum GameMode
{
    PickDrop = 1,
    Parking = 2,
}
