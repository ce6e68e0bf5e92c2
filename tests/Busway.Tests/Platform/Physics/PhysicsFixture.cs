using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Tests.Harness;

namespace Busway.Tests.Physics;

/// <summary>
/// A small scene of boxes laid out by the test, loaded into a fresh game on the harness's fixed
/// 1/60 s clock (one physics step per frame).
/// </summary>
public sealed class PhysicsFixture : IDisposable
{
    public const string SceneName = "physics-fixture";

    public PhysicsFixture(Action<Scene> layout)
    {
        H = GameHarness.Create();
        H.Engine.Scenes.Register(SceneName, s => layout(s));
        H.Engine.LoadFirstScene(H.Engine.Scenes.BuildIndexOf(SceneName));
    }

    public GameHarness H { get; }

    public Engine Engine => H.Engine;

    public Scene Scene => H.Scene;

    public GameObject Obj(string path) => H.Obj(path);

    public void Frames(int n) => H.RunFrames(n);

    public void Dispose() => H.Dispose();

    /// <summary>A static box (no body) standing on the ground: <paramref name="half"/> are half extents, y from 0 up.</summary>
    public static GameObject Box(Scene s, string name, Vector3 position, Vector3 half, bool trigger = false, float yaw = 0f, string tag = "")
    {
        var go = new GameObject(s, name) { Tag = tag };
        go.Transform.Position = position;
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(yaw));
        var c = go.Add<Collider>();
        c.HalfSize = half;
        c.Centre = new Vector3(0f, half.Y, 0f);
        c.IsTrigger = trigger;
        return go;
    }

    /// <summary>A box with a rigid body.</summary>
    public static RigidBody Body(Scene s, string name, Vector3 position, Vector3 half, bool kinematic = false, bool trigger = false)
    {
        var go = new GameObject(s, name);
        go.Transform.Position = position;
        var rb = go.Add<RigidBody>();
        rb.IsKinematic = kinematic;
        var c = go.Add<Collider>();
        c.HalfSize = half;
        c.Centre = new Vector3(0f, half.Y, 0f);
        c.IsTrigger = trigger;
        return rb;
    }
}

/// <summary>Writes down every contact event its object hears, as "enter:other", "exit:other", "hit:other".</summary>
public sealed class ContactRecorder : Component, ITriggerListener, ICollisionListener
{
    public List<string> Events { get; } = new();

    public List<Collision> Hits { get; } = new();

    /// <summary>Called after each event is written down, with the event.</summary>
    public Action<string>? React { get; set; }

    public void OnTriggerEnter(Collider other) => Note("enter:" + Party(other));

    public void OnTriggerExit(Collider other) => Note("exit:" + Party(other));

    public void OnCollisionEnter(Collision collision)
    {
        Hits.Add(collision);
        Note("hit:" + collision.GameObject.Name);
    }

    public int Count(string e) => Events.Count(x => x == e);

    private static string Party(Collider c) => (c.AttachedBody?.GameObject ?? c.GameObject).Name;

    private void Note(string e)
    {
        Events.Add(e);
        React?.Invoke(e);
    }
}
