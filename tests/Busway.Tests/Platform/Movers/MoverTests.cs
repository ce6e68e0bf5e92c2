/*
 * Drives one kinematic car round a 20 m square to check the waypoint mover and the spline mover:
 * order and looping, smooth changes of speed, pauses, and being held by a trigger. Each test
 * builds its scene through World, which gives the car its body and collider before the test's
 * set-up adds a mover, then advances the fixed clock with Frames and reads the mover and the car's
 * position. Frame counts are therefore times: 60 frames are one second at time scale 1.
 * BackcubeHold links the two worlds, turning a trigger overlap into a hold and its end into a
 * release.
 */
using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Movers;
using Busway.Platform.Physics;
using Busway.Tests.Physics;

namespace Busway.Tests.Movers;

/// <summary>Holds the mover of its object while it overlaps a "backcube", as the traffic's hold components do.</summary>
public sealed class BackcubeHold : Component, ITriggerListener
{
    public List<string> Events { get; } = new();

    public void OnTriggerEnter(Collider other)
    {
        // The tag is read from the object that holds the other collider. A box with another tag,
        // such as "lamp", leaves no event and does not touch the mover.
        if (!other.GameObject.CompareTag("backcube"))
        {
            return;
        }
        Events.Add("enter");
        // The car carries one kind of mover or the other, so both are looked up and the missing
        // one is skipped.
        if (GameObject.Get<AgentMover>() is { } a)
        {
            a.Waiting = true;
            a.ChangeSpeed(0f);
        }
        // A pause of 0 has no end of its own: the mover stands until OnTriggerExit calls Resume.
        GameObject.Get<PathMover>()?.Pause(0f);
    }

    public void OnTriggerExit(Collider other)
    {
        if (!other.GameObject.CompareTag("backcube"))
        {
            return;
        }
        Events.Add("exit");
        if (GameObject.Get<AgentMover>() is { } a)
        {
            a.Waiting = false;
            // The earlier speed is not remembered, so an agent set up with 12 m/s goes on at 5 m/s
            // after its release.
            a.ChangeSpeed(5f);
        }
        GameObject.Get<PathMover>()?.Resume();
    }
}

public sealed class MoverTests
{
    /// <summary>
    /// Corners in driving order, 20 m apart. The side from the last corner back to the first
    /// belongs only to a looping route and brings a lap to 80 m.
    /// </summary>
    private static readonly Vector3[] Square =
    {
        new(0f, 0f, 20f), new(20f, 0f, 20f), new(20f, 0f, 0f), new(0f, 0f, 0f),
    };

    private static PhysicsFixture World(Action<GameObject> setUp, Action<Scene>? more = null) => new(s =>
    {
        var car = new GameObject(s, "car");
        car.Add<RigidBody>().IsKinematic = true;
        var c = car.Add<Collider>();
        c.HalfSize = new Vector3(0.9f, 0.7f, 2f);
        // Raised by its half height, so that the box stands on the ground instead of reaching 0.7
        // m below it.
        c.Centre = new Vector3(0f, 0.7f, 0f);
        setUp(car);
        more?.Invoke(s);
    });

    private static AgentMover Agent(GameObject car, float speed = 8f, bool loop = true)
    {
        var m = car.Add<AgentMover>();
        m.Waypoints.AddRange(Square);
        m.Loop = loop;
        m.ChangeSpeed(speed);
        return m;
    }

    [Fact]
    public void An_agent_visits_its_waypoints_in_order_and_loops()
    {
        using var f = World(car => Agent(car));
        var car = f.Obj("car");
        var m = car.Get<AgentMover>()!;
        var visited = new List<int>();
        var closest = new float[Square.Length];
        Array.Fill(closest, float.MaxValue);
        var last = m.NextWaypoint;
        // 25 s at 8 m/s is up to 200 m, two and a half laps, which leaves ample time for the five
        // arrivals checked below.
        for (var i = 0; i < 60 * 25; i++)
        {
            f.Frames(1);
            for (var k = 0; k < Square.Length; k++)
            {
                closest[k] = MathF.Min(closest[k], Vector3.Distance(car.Transform.Position, Square[k]));
            }
            // The target moves on when a waypoint counts as reached, so the index noted is the one
            // just left behind, not the new one.
            if (m.NextWaypoint != last)
            {
                visited.Add(last);
                last = m.NextWaypoint;
            }
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 0 }, visited.Take(5));
        Assert.All(closest, d => Assert.True(d < 2.5f, $"came no closer than {d} m to a waypoint"));
        Assert.True(m.CurrentSpeed > 7.9f);
    }

    [Fact]
    public void A_line_stops_at_its_last_waypoint()
    {
        using var f = World(car => Agent(car, loop: false));
        // The three sides and the way to the first corner take about 10 s at 8 m/s; the rest is
        // margin for pulling away and stopping.
        f.Frames(60 * 20);
        var m = f.Obj("car").Get<AgentMover>()!;
        Assert.True(m.Finished);
        Assert.True(Vector3.Distance(f.Obj("car").Transform.Position, Square[^1]) < 2f);
        var at = f.Obj("car").Transform.Position;
        f.Frames(30);
        Assert.Equal(at, f.Obj("car").Transform.Position);
    }

    [Fact]
    public void While_waiting_an_agent_stands_where_it_is_and_pulls_away_when_released()
    {
        using var f = World(car => Agent(car));
        var car = f.Obj("car");
        var m = car.Get<AgentMover>()!;
        f.Frames(120);
        var next = m.NextWaypoint;
        m.Waiting = true;
        // The hold is given one frame to take effect before the position is noted; from then on
        // the car may not move at all.
        f.Frames(1);
        var at = car.Transform.Position;
        f.Frames(180);
        Assert.Equal(at, car.Transform.Position);
        Assert.Equal(next, m.NextWaypoint);
        Assert.Equal(0f, m.CurrentSpeed);
        m.Waiting = false;
        f.Frames(1);
        Assert.InRange(m.CurrentSpeed, 0.01f, 0.2f); // smoothly, from rest
        // At 3 m/s² the 8 m/s are reached after 2.7 s, so 3 s are enough for an exact match.
        f.Frames(180);
        Assert.Equal(m.Speed, m.CurrentSpeed);
    }

    [Fact]
    public void A_change_of_speed_is_reached_smoothly()
    {
        using var f = World(car => Agent(car, speed: 5f));
        var m = f.Obj("car").Get<AgentMover>()!;
        f.Frames(120);
        Assert.Equal(5f, m.CurrentSpeed);
        m.ChangeSpeed(12f);
        f.Frames(30);
        Assert.InRange(m.CurrentSpeed, 6f, 7f); // 3 m/s² for half a second
        // From 6.5 m/s the missing 5.5 m/s take 1.83 s, or 110 frames, at 3 m/s².
        f.Frames(120);
        Assert.Equal(12f, m.CurrentSpeed);
        m.ChangeSpeed(0f);
        // Losing 12 m/s within 2.5 s needs at least 4.8 m/s², so braking has to be harder than
        // pulling away.
        f.Frames(150);
        Assert.Equal(0f, m.CurrentSpeed);
    }

    [Fact]
    public void A_path_mover_follows_its_spline_and_loops()
    {
        using var f = World(car =>
        {
            var p = car.Add<PathMover>();
            p.SetPath(Square);
            p.Speed = 10f;
        });
        var p = f.Obj("car").Get<PathMover>()!;
        var length = p.Length;
        Assert.InRange(length, 70f, 90f); // a rounded square of 80 m of sides
        foreach (var c in Square)
        {
            Assert.True(Vector3.Distance(p.Evaluate(DistanceNear(p, c)).Position, c) < 0.3f, "the spline passes through its points");
        }
        // 12 s at 10 m/s is 120 m, more than the longest length accepted above, so the distance
        // must have wrapped to stay in range.
        f.Frames(60 * 12);
        Assert.InRange(p.Distance, 0f, length);
        Assert.True(f.Obj("car").Transform.Position.Length() < 40f);
    }

    /// <summary>
    /// Finds the path distance whose point lies closest to the given one by trying the whole path
    /// in steps of 0.1 m. The result is at most about 0.05 m of path off, well within the 0.3 m its
    /// caller allows; of equal candidates the first wins.
    /// </summary>
    private static float DistanceNear(PathMover p, Vector3 point)
    {
        var best = 0f;
        var bestD = float.MaxValue;
        for (var s = 0f; s < p.Length; s += 0.1f)
        {
            var d = Vector3.Distance(p.Evaluate(s).Position, point);
            if (d < bestD)
            {
                bestD = d;
                best = s;
            }
        }
        return best;
    }

    [Fact]
    public void A_path_pause_of_0_holds_until_resumed_and_resumes_where_it_stopped()
    {
        using var f = World(car =>
        {
            var p = car.Add<PathMover>();
            p.SetPath(Square);
        });
        var car = f.Obj("car");
        var p = car.Get<PathMover>()!;
        f.Frames(60);
        p.Pause(0f);
        // Noted with no frame in between: unlike the agent's test, this one allows no further
        // movement once Pause has returned.
        var at = car.Transform.Position;
        var dist = p.Distance;
        f.Frames(600);
        Assert.True(p.Paused);
        Assert.Equal(at, car.Transform.Position);
        p.Resume();
        f.Frames(1);
        // 0.05 m in one frame is 3 m/s, so a mover that made up for the 10 s it stood still would
        // fail here.
        Assert.InRange(p.Distance - dist, 0f, 0.05f);
        f.Frames(60);
        Assert.True(p.Distance > dist + 1f);
    }

    [Fact]
    public void A_timed_path_pause_ends_by_itself_after_its_duration()
    {
        using var f = World(car =>
        {
            var p = car.Add<PathMover>();
            p.SetPath(Square);
        });
        var p = f.Obj("car").Get<PathMover>()!;
        f.Frames(30);
        p.Pause(2f);
        f.Frames(119);
        Assert.True(p.Paused, "not yet, one step before 2 s");
        f.Frames(1);
        Assert.False(p.Paused);
        var d = p.Distance;
        f.Frames(10);
        Assert.True(p.Distance > d);
    }

    [Fact]
    public void A_timed_pause_does_not_run_out_while_the_time_scale_is_0()
    {
        using var f = World(car =>
        {
            var p = car.Add<PathMover>();
            p.SetPath(Square);
        });
        var p = f.Obj("car").Get<PathMover>()!;
        f.Frames(2);
        p.Pause(1f);
        f.Engine.Time.TimeScale = 0f;
        // Two seconds of frames, twice the length of the pause, pass without using up any of it.
        f.Frames(120);
        Assert.True(p.Paused);
        f.Engine.Time.TimeScale = 1f;
        f.Frames(60);
        Assert.False(p.Paused);
    }

    [Theory]
    [InlineData("agent")]
    [InlineData("path")]
    public void A_mover_meets_a_backcube_trigger_and_is_held_until_the_overlap_ends(string kind)
    {
        using var f = World(car =>
        {
            if (kind == "agent")
            {
                Agent(car, speed: 12f);
            }
            else
            {
                car.Add<PathMover>().SetPath(Square);
            }
            car.Add<BackcubeHold>();
        },
        s =>
        {
            // A yielding zone on the first leg, carried by a crossing that moves away later.
            PhysicsFixture.Box(s, "zone", new Vector3(10f, 0f, 20f), new Vector3(1f, 1f, 4f), trigger: true, tag: "backcube");
            // Lies on the same leg before the zone, so the car crosses it first; the single
            // "enter" expected below shows that its tag was ignored.
            PhysicsFixture.Box(s, "lamp", new Vector3(5f, 0f, 20f), new Vector3(0.5f, 1f, 4f), trigger: true, tag: "lamp");
        });
        var car = f.Obj("car");
        var hold = car.Get<BackcubeHold>()!;
        f.Frames(60 * 6);
        Assert.Equal(new[] { "enter" }, hold.Events);
        var at = car.Transform.Position;
        f.Frames(120);
        Assert.Equal(at, car.Transform.Position);

        // Moving the zone away ends the overlap with an exit. Deactivating it would send none, and
        // the car would stay held.
        f.Obj("zone").Transform.Position += new Vector3(30f, 0f, 0f);
        f.Frames(2);
        Assert.Equal(new[] { "enter", "exit" }, hold.Events);
        f.Frames(60);
        Assert.True(Vector3.Distance(at, car.Transform.Position) > 1f, "released, it drives on");
        if (kind == "agent")
        {
            // With the 60 frames above this makes 3 s, enough to reach the 5 m/s that the hold
            // sets on release in place of the original 12.
            f.Frames(120);
            Assert.Equal(5f, car.Get<AgentMover>()!.CurrentSpeed);
        }
    }
}
