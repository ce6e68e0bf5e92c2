using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Platform.Vehicle;
using Busway.Tests.Physics;

namespace Busway.Tests.Vehicle;

/// <summary>A 12 m coach on an empty ground plane at the origin, facing +z, engine running.</summary>
public sealed class BusFixture : IDisposable
{
    public static readonly Vector3 HalfSize = new(1.275f, 1.6f, 6f);

    private readonly PhysicsFixture _f;

    public BusFixture(Action<Scene>? more = null)
    {
        _f = new PhysicsFixture(s =>
        {
            var bus = new GameObject(s, "bus");
            bus.Add<RigidBody>().Mass = 12000f;
            var c = bus.Add<Collider>();
            c.HalfSize = HalfSize;
            c.Centre = new Vector3(0f, HalfSize.Y + 0.2f, 0f);
            bus.Add<ContactRecorder>();
            bus.Add<VehicleController>().EngineRunning = true;
            more?.Invoke(s);
        });
        Bus = _f.Obj("bus");
        Vehicle = Bus.Get<VehicleController>()!;
        Body = Bus.Get<RigidBody>()!;
        // The first frame starts the components.
        _f.Frames(1);
    }

    public PhysicsFixture World => _f;
    public GameObject Bus { get; }
    public VehicleController Vehicle { get; }
    public RigidBody Body { get; }
    public Vector3 Position => Bus.Transform.Position;

    public float Seconds(int frames) => frames * GameTime.FixedStep;

    public void Frames(int n) => _f.Frames(n);

    /// <summary>Runs frames until <paramref name="done"/> holds; returns the frames it took.</summary>
    public int FramesUntil(Func<bool> done, float maxSeconds, string what, Action? eachFrame = null)
    {
        var max = (int)(maxSeconds / GameTime.FixedStep);
        for (var i = 0; i < max; i++)
        {
            if (done())
            {
                return i;
            }
            eachFrame?.Invoke();
            _f.Frames(1);
        }
        throw new Xunit.Sdk.XunitException($"Gave up after {maxSeconds} s waiting for {what}.");
    }

    /// <summary>Sets the bus rolling forward at <paramref name="kmh"/>, as if it had been driven there.</summary>
    public void Roll(float kmh)
    {
        Body.Velocity = Bus.Transform.Forward * (kmh / 3.6f);
        _f.Frames(1);
    }

    /// <summary>The four corners of the bus's box in world (x, z).</summary>
    public void Corners(Span<Vector2> into) => Bus.Get<Collider>()!.WorldBox.Corners(into);

    public void Dispose() => _f.Dispose();
}
