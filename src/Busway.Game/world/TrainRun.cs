using System.Numerics;
using Busway.Platform.Core;

namespace Busway.World;

/// <summary>
/// Runs the train along the railway while it is shown, from its start point northwards, and
/// tells when it reaches a place on the line and when it has gone by.
/// </summary>
public sealed class TrainRun : Component, ITickable, ICopyable
{
    public Vector3 Start { get; set; }

    /// <summary>Metres per second of scaled time.</summary>
    public float Speed { get; set; } = 20f;

    /// <summary>Metres from the train's origin forward to its nose.</summary>
    public float Nose { get; set; }

    /// <summary>Metres from the train's origin back to the end of its last car.</summary>
    public float Tail { get; set; }

    /// <summary>Seconds of scaled time since the train was last shown.</summary>
    public float ShownSeconds { get; private set; }

    protected override void OnEnabled()
    {
        Transform.Position = Start;
        ShownSeconds = 0f;
    }

    public void Tick()
    {
        Transform.Position += new Vector3(0, 0, Speed * Time.DeltaTime);
        ShownSeconds += Time.DeltaTime;
    }

    /// <summary>Seconds until the nose reaches <paramref name="z"/> on the line; 0 or less once it has.</summary>
    public float SecondsToReach(float z) => (z - (Transform.Position.Z + Nose)) / Speed;

    /// <summary>Seconds until the end of the last car has passed <paramref name="z"/>; 0 or less once it has.</summary>
    public float SecondsToClear(float z) => (z - (Transform.Position.Z - Tail)) / Speed;

    Component ICopyable.CopyFor(TemplateCopy copies) => new TrainRun { Start = Start, Speed = Speed, Nose = Nose, Tail = Tail };
}
