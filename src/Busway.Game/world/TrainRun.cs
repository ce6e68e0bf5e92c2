using System.Numerics;
using Busway.Platform.Core;

namespace Busway.World;

/// <summary>Runs the train along the railway while it is shown, from its start point northwards.</summary>
public sealed class TrainRun : Component, ITickable, ICopyable
{
    public Vector3 Start { get; set; }

    /// <summary>Metres per second of scaled time.</summary>
    public float Speed { get; set; } = 20f;

    protected override void OnEnabled() => Transform.Position = Start;

    public void Tick() => Transform.Position += new Vector3(0, 0, Speed * Time.DeltaTime);

    Component ICopyable.CopyFor(TemplateCopy copies) => new TrainRun { Start = Start, Speed = Speed };
}
