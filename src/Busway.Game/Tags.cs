namespace Busway;

/// <summary>
/// The tags trigger volumes and obstacles carry: the level files and layouts give them, the driving
/// controller, the props and the built-in drivers compare them. Each one is spelled here once.
/// </summary>
public static class Tags
{
    /// <summary>"turnleft": a left-turn prompt volume.</summary>
    public const string TurnLeft = "turnleft";

    /// <summary>"turnright": a right-turn prompt volume.</summary>
    public const string TurnRight = "turnright";

    /// <summary>"mcars": switches the town traffic for the motorbikes.</summary>
    public const string MCars = "mcars";

    /// <summary>"pbus": a bus stop's stopping volume.</summary>
    public const string PBus = "pbus";

    /// <summary>"arrive": the terminal.</summary>
    public const string Arrive = "arrive";

    /// <summary>"passing": the level crossing's warning volume.</summary>
    public const string Passing = "passing";

    /// <summary>"arrow": a road arrow.</summary>
    public const string Arrow = "arrow";

    /// <summary>"cityhide": hides the city.</summary>
    public const string CityHide = "cityhide";

    /// <summary>"cammcube": hides the city and shortens the far clip.</summary>
    public const string CammCube = "cammcube";

    /// <summary>"cityshow": shows the city again.</summary>
    public const string CityShow = "cityshow";

    /// <summary>"start_parking": the first parking volume.</summary>
    public const string StartParking = "start_parking";

    /// <summary>"parkingpark": the bay the bus parks in.</summary>
    public const string ParkingPark = "parkingpark";

    /// <summary>"parkingfail": an obstacle of a yard.</summary>
    public const string ParkingFail = "parkingfail";

    /// <summary>"plz": the yard's paid bay.</summary>
    public const string Plz = "plz";

    /// <summary>"cube1": tunnel portal 1: relocates the bus.</summary>
    public const string Cube1 = "cube1";

    /// <summary>"cube2": tunnel portal 2: relocates the bus.</summary>
    public const string Cube2 = "cube2";

    /// <summary>"cube3": tunnel portal 3: relocates the bus.</summary>
    public const string Cube3 = "cube3";

    /// <summary>"cube4": tunnel portal 4: relocates the bus.</summary>
    public const string Cube4 = "cube4";

    /// <summary>"cube5": tunnel portal 5: relocates the bus.</summary>
    public const string Cube5 = "cube5";

    /// <summary>"cube6": tunnel portal 6: relocates the bus.</summary>
    public const string Cube6 = "cube6";

    /// <summary>"toolcube": the toll barrier's volume.</summary>
    public const string TollCube = "toolcube";

    /// <summary>"traincube": the level crossing's volume.</summary>
    public const string TrainCube = "traincube";

    /// <summary>"backcube": the volume behind a vehicle that stops the one behind it.</summary>
    public const string BackCube = "backcube";

    /// <summary>"rock": a roadside rock.</summary>
    public const string Rock = "rock";
}

/// <summary>The build list's scene names.</summary>
public static class SceneNames
{
    /// <summary>Build index 0: the menu and showroom.</summary>
    public const string Menu = "mainmanu";

    /// <summary>Build index 1: the driving scene of both modes.</summary>
    public const string Gameplay = "gameplay";
}
