using System.Numerics;
using Busway.Drive;
using Busway.Menu;
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Platform.Render;
using Busway.Platform.Vehicle;
using Busway.Progress;
using Busway.Tests.Harness;

namespace Busway.Tests.Drive;

/// <summary>Starts the driving scene on the real layout and reaches into it the way the tests need.</summary>
internal static class DriveFixture
{
    /// <summary>A level as the menu would start it, after its first frame (the start routines ran).</summary>
    public static GameHarness Level(GameMode mode, int level, IReadOnlyDictionary<string, int>? prefs = null)
    {
        var h = GameHarness.Level(mode, level, prefs);
        h.Frame();
        return h;
    }

    /// <summary>The driving scene with player choices the menu may never produce.</summary>
    public static GameHarness Choices(int formode, int pk, int pr, int forbus = 1, bool forsound = false,
        IReadOnlyDictionary<string, int>? prefs = null, Action<GameHarness>? beforeLoad = null)
    {
        var h = GameHarness.Create(prefs);
        mainmanu.formode = formode;
        mainmanu.pk_levelno = pk;
        mainmanu.pr_levelno = pr;
        mainmanu.forbus = forbus;
        mainmanu.forsound = forsound;
        beforeLoad?.Invoke(h);
        h.Engine.LoadFirstScene(1);
        h.Frame();
        return h;
    }

    public static gameplay G(this GameHarness h) => h.Find<gameplay>();

    public static VehicleController Vehicle(this GameHarness h) => h.G().strt;

    public static RigidBody Body(this GameHarness h) => h.G().GameObject.Get<RigidBody>()!;

    public static Camera Cam(GameObject go) => go.Get<Camera>()!;

    /// <summary>A trigger volume with <paramref name="tag"/>, placed far from the bus so that only the test's own calls reach the handler.</summary>
    public static Collider Volume(this GameHarness h, string tag)
    {
        var go = new GameObject(h.Scene, "fixture_" + tag) { Tag = tag };
        go.Transform.Position = new Vector3(5000f, 0f, 5000f);
        var c = go.Add<Collider>();
        c.IsTrigger = true;
        return c;
    }

    /// <summary>An obstacle with <paramref name="tag"/> and the collision the bus would report on touching it.</summary>
    public static Collision Obstacle(this GameHarness h, string tag)
    {
        var go = new GameObject(h.Scene, "fixture_" + tag) { Tag = tag };
        go.Transform.Position = new Vector3(-5000f, 0f, -5000f);
        return new Collision(go.Add<Collider>(), Vector3.Zero, Vector3.UnitX, 3f);
    }

    /// <summary>Every object's own active flag, for "nothing changed" checks.</summary>
    public static string ActiveSnapshot(this GameHarness h)
    {
        var sb = new System.Text.StringBuilder();
        h.Scene.Walk(go => sb.Append(go.Path).Append(go.ActiveSelf ? '+' : '-').Append('\n'));
        return sb.ToString();
    }
}
