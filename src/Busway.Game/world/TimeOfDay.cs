namespace Busway.World;

/// <summary>The light a level is driven in, as its environment sets it (<see cref="LevelEnvironment"/>).</summary>
public enum TimeOfDay
{
    Day,
    Evening,
    Night,
}
