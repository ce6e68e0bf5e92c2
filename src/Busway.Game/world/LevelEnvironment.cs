using Busway.Progress;

namespace Busway.World;

/// <summary>
/// What the chosen level looks like: the ambient light intensity, whether the scene light is on,
/// the sky (an index into <see cref="spoin.skybox1"/>) and the time of day those make. One table
/// for <see cref="spoin"/>, which sets the first three when the driving scene starts, and for the
/// layout, which hands the time of day to what dresses the world for it (<see cref="NightLook"/>).
/// </summary>
public readonly record struct LevelEnvironment(float AmbientIntensity, bool SceneLight, int Sky, TimeOfDay TimeOfDay)
{
    /// <summary>
    /// The first rule that matches, in this order: pick-and-drop levels 1, 3, 7, 9 and 10 by day,
    /// 2, 5 and 8 at night, then parking mode (by day, under its own sky), then levels 4 and 6 in
    /// the evening; null when none does (a level number outside 1..10 outside parking mode), and
    /// then the scene keeps the sky and light it has.
    /// </summary>
    public static LevelEnvironment? For(int formode, int pk_levelno)
    {
        if (pk_levelno is 1 or 3 or 7 or 9 or 10)
        {
            return new LevelEnvironment(2.3f, true, 1, TimeOfDay.Day);
        }
        if (pk_levelno is 2 or 5 or 8)
        {
            return new LevelEnvironment(0.4f, false, 0, TimeOfDay.Night);
        }
        if (formode == (int)GameMode.Parking)
        {
            return new LevelEnvironment(2.3f, true, 2, TimeOfDay.Day);
        }
        if (pk_levelno is 4 or 6)
        {
            return new LevelEnvironment(2.3f, true, 3, TimeOfDay.Evening);
        }
        return null;
    }
}
