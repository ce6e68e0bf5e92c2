using Busway.Platform.Core;

namespace Busway.Platform.Movers;

/// <summary>Follows a list of waypoints; while <see cref="Waiting"/> is set it does not go on to its next waypoint.</summary>
public sealed class AgentMover : Component
{
    public bool Waiting { get; set; }

    /// <summary>Travel speed in metres per second.</summary>
    public float Speed { get; private set; } = 8f;

    public void ChangeSpeed(float metresPerSecond) => Speed = metresPerSecond;
}

/// <summary>Follows a spline path; can be paused (0 seconds: until resumed) and resumed.</summary>
public sealed class PathMover : Component
{
    public bool Paused { get; private set; }

    public void Pause(float seconds) => Paused = true;

    public void Resume() => Paused = false;
}
