using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Busway.Art;
using Busway.Platform.App;
using Busway.Platform.Audio;
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Platform.Prefs;

namespace Busway.Cli;

/// <summary>
/// The benchmark's timed pieces beside the drive, each with its limit, one line of the report
/// each: <c>bench: NAME=..ms limit=..ms (what was timed)</c>, with <c>OVER</c> at the end when it
/// took longer than its limit. They run after the drive, so that their garbage cannot touch the
/// frame figures.
/// </summary>
public static class BenchChecks
{
    /// <summary>Milliseconds that making every sound of the game may take: they are made while the game starts.</summary>
    public const double SoundsLimitMs = 600;

    /// <summary>Milliseconds that <see cref="PhysicsSteps"/> fixed steps of the busy world may take.</summary>
    public const double PhysicsLimitMs = 300;

    public const int PhysicsSteps = 300;

    /// <summary>The report's lines.</summary>
    public static IEnumerable<string> Report()
    {
        yield return Line("sounds", TimeSounds(), SoundsLimitMs, $"{GameAssets.SoundNames.Length} sounds");
        var (ms, colliders) = TimePhysics();
        yield return Line("physics", ms, PhysicsLimitMs, $"{PhysicsSteps} steps, {colliders} colliders");
    }

    /// <summary>
    /// Makes every sound of the game once, as a start of the game does, and returns the
    /// milliseconds it took; the first sound is made once before the clock starts, so that loading
    /// the code is not counted.
    /// </summary>
    public static double TimeSounds()
    {
        _ = SoundBank.Make(GameAssets.SoundNames[0]);
        var start = Stopwatch.GetTimestamp();
        foreach (var name in GameAssets.SoundNames)
        {
            _ = SoundBank.Make(name);
        }
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>
    /// A world of 400 boxes on a 6 m grid (a third of them triggers) with eight cars driving
    /// through it (half of them kinematic): after 200 steps to settle, the milliseconds of the next
    /// <see cref="PhysicsSteps"/>, and the number of colliders.
    /// </summary>
    public static (double Ms, int Colliders) TimePhysics()
    {
        var engine = new Engine(PreferenceStore.InMemory(), new AppServices(new GameLog(null, echoToConsole: false), openLinks: false), new SilentAudio());
        var cars = new List<(Transform Car, RigidBody Body)>();
        engine.Scenes.Register("bench-physics", s =>
        {
            for (var i = 0; i < 20; i++)
            {
                for (var j = 0; j < 20; j++)
                {
                    Box(s, new Vector3(i * 6f, 0f, j * 6f), new Vector3(0.5f, 1f, 0.5f), trigger: (i + j) % 3 == 0);
                }
            }
            for (var k = 0; k < 8; k++)
            {
                var car = Box(s, new Vector3(3f + k * 12f, 0f, -5f), new Vector3(0.5f, 0.5f, 0.5f), trigger: false);
                var body = car.Add<RigidBody>();
                body.IsKinematic = k % 2 == 0;
                cars.Add((car.Transform, body));
            }
        });
        engine.LoadFirstScene(0);
        void Move()
        {
            foreach (var (car, body) in cars)
            {
                if (body.IsKinematic)
                {
                    car.Position += new Vector3(0f, 0f, 0.2f);
                }
                else
                {
                    body.Velocity = new Vector3(0.3f, 0f, 10f);
                }
            }
        }
        for (var i = 0; i < 200; i++)
        {
            Move();
            engine.Physics.Step(GameTime.FixedStep);
        }
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < PhysicsSteps; i++)
        {
            Move();
            engine.Physics.Step(GameTime.FixedStep);
        }
        return (Stopwatch.GetElapsedTime(start).TotalMilliseconds, 400 + cars.Count);
    }

    private static GameObject Box(Scene s, Vector3 position, Vector3 half, bool trigger)
    {
        var go = new GameObject(s, "box");
        go.Transform.Position = position;
        var c = go.Add<Collider>();
        c.HalfSize = half;
        c.Centre = new Vector3(0f, half.Y, 0f);
        c.IsTrigger = trigger;
        return go;
    }

    private static string Line(string name, double ms, double limitMs, string what) => string.Format(CultureInfo.InvariantCulture,
        "bench: {0}={1:F0}ms limit={2:F0}ms ({3}){4}", name, ms, limitMs, what, ms > limitMs ? " OVER" : "");
}
