using System.Numerics;
using Busway.Drive;
using Busway.Drive.Contacts;
using Busway.Platform.Core;
using Busway.Platform.Movers;
using Busway.Platform.Physics;
using Busway.Tests.Harness;
using Busway.World;

namespace Busway.Tests.Drive.Contacts;

/// <summary>Reaches the contact notices, the stuck notice and the shake of a loaded level, and puts things in the bus's way.</summary>
internal static class ContactSteps
{
    public static ContactNotices Notices(this GameHarness h) => h.Find<ContactNotices>();

    public static StuckNotice Stuck(this GameHarness h) => h.Find<StuckNotice>();

    public static CameraShake Shake(this GameHarness h) => h.Find<CameraShake>();

    /// <summary>The contact notices on screen, the top one first.</summary>
    public static string[] Shown(this GameHarness h)
    {
        var n = h.Notices();
        return Enumerable.Range(0, ContactNotices.Rows).Where(i => n.Cards[i].ActiveInHierarchy).Select(i => n.Texts[i].Text).ToArray();
    }

    /// <summary>The stuck notice's two lines as one ("Blocked by a wall ahead: Select reverse (R)"), or null while it is not on screen.</summary>
    public static string? StuckText(this GameHarness h)
    {
        var s = h.Stuck();
        return s.Card.ActiveInHierarchy ? s.Title.Text + ": " + s.Advice.Text : null;
    }

    /// <summary>
    /// A solid thing named <paramref name="kind"/> (none: no name of its own) standing at
    /// <paramref name="at"/>, <paramref name="half"/> its half size, turned <paramref name="yaw"/>
    /// degrees; a vehicle of the traffic (a kinematic body with a waiting mover) if asked.
    /// </summary>
    public static GameObject Thing(this GameHarness h, ContactKind? kind, Vector3 at, Vector3 half, float yaw = 0f, bool traffic = false, string tag = "")
    {
        var go = new GameObject(h.Scene, "fixture_" + (kind?.ToString() ?? "thing")) { Tag = tag };
        go.Transform.Position = at;
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(yaw));
        if (traffic)
        {
            go.Add<RigidBody>().IsKinematic = true;
            go.Add<AgentMover>().Waiting = true;
        }
        var c = go.Add<Collider>();
        c.HalfSize = half;
        c.Centre = new Vector3(0f, half.Y, 0f);
        if (kind is { } k)
        {
            go.Add<ObstacleName>().Kind = k;
        }
        return go;
    }

    /// <summary>A car-sized thing <paramref name="metres"/> ahead of the bus, across its way.</summary>
    public static GameObject Ahead(this GameHarness h, ContactKind? kind, float metres, bool traffic = false, string tag = "")
    {
        var bus = h.G().myplayer.Transform;
        return h.Thing(kind, bus.Position + bus.Forward * metres, new Vector3(2.2f, 0.8f, 1f), MathUtil.Heading(bus.Forward), traffic, tag);
    }

    /// <summary>Holds the throttle (the gamepad's trigger) for <paramref name="seconds"/>, then lets go for a frame.</summary>
    public static void Throttle(this GameHarness h, double seconds)
    {
        h.Engine.Input.PadThrottle = 1f;
        h.RunFor(seconds);
        h.Engine.Input.PadThrottle = 0f;
        h.Frame();
    }

    /// <summary>Runs a check at the end of every frame's ticks (it ticks after every component the layout made).</summary>
    internal sealed class FrameWatch : Component, ITickable
    {
        public Action Check = () => { };

        public void Tick() => Check();
    }

    public static FrameWatch Watch(this GameHarness h, Action check)
    {
        var w = new GameObject(h.Scene, "fixture_watch").Add<FrameWatch>();
        w.Check = check;
        return w;
    }

    /// <summary>Records the "notice" trace lines.</summary>
    internal sealed class NoticeTrace : EventTrace
    {
        public List<string> Lines { get; } = new();

        public override bool Enabled => true;

        public override void Event(string kind, string detail)
        {
            if (kind == TraceKinds.Notice)
            {
                Lines.Add(detail);
            }
        }
    }

    public static NoticeTrace RecordNotices(this GameHarness h)
    {
        var t = new NoticeTrace();
        h.Engine.Trace = t;
        return t;
    }
}
