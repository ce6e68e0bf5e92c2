/*
 * Plays levels of the game frame by frame, without a window, and checks what the player is shown:
 * where the chase camera stands, which camera draws the screen, when the mirror cameras run and
 * how the door moves. Each test builds its own level and disposes of it at the end. Positions are
 * read only after the frames that produce them have run, and cameras are judged relative to the
 * bus, so the checks do not depend on where in the level it stands.
 */
using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Render;
using Busway.Progress;

namespace Busway.Tests.Drive;

public sealed class ViewTests
{
    [Fact]
    public void The_chase_camera_settles_behind_and_above_the_bus_and_the_wheel_zooms()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        var bus = g.myplayer.Transform;
        h.RunFor(1.0);
        var cam = g.rc_camera.Transform.Position;
        var offset = cam - bus.Position;
        // The dot product with the bus's forward direction is the signed distance along its
        // heading, negative behind it: -12 would be 12 units back.
        Assert.True(Vector3.Dot(offset, bus.Forward) < -10f, $"camera at {offset} from the bus");
        Assert.True(offset.Y > 3f);
        var far = offset.Length();
        h.Engine.Input.Wheel = 3f;
        h.Frame();
        h.RunFor(1.0);
        Assert.True((g.rc_camera.Transform.Position - bus.Position).Length() < far - 3f);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void After_the_tunnel_relocation_the_chase_camera_is_behind_the_bus_in_the_same_frame(int level)
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, level);
        var g = h.G();
        var bus = g.myplayer.Transform;
        var file = h.Config.Levels.For(level);
        var tunnel = file.Events.First(e => e.Tag == "cube1");
        // Up to the tunnel's volume along the route, a little each frame, as if driven there.
        var landing = g.sp1.Transform.Position;
        // The landing point depends on the level: sp1 for level 3, sp7 for the other one tested,
        // level 5.
        if (level != 3)
        {
            landing = g.sp7.Transform.Position;
        }
        var relocated = false;
        // Some 100 steps of 0.3, from 25 before the event to 5 past it. The loop must stop in the
        // frame that relocates the bus, since another pass would put it back on the route.
        for (var d = -25f; d < 5f && !relocated; d += 0.3f)
        {
            var (p, heading) = file.PointAt(tunnel.At + d);
            bus.Position = p.ToWorld();
            bus.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(heading));
            h.Frame();
            relocated = Vector3.Distance(bus.Position, landing) < 1f;
        }
        Assert.True(relocated, "the bus never reached the tunnel's volume");
        // Taken with no further frame, so a camera still travelling from the old place would show
        // up as a large offset.
        var first = g.rc_camera.Transform.Position - bus.Position;
        h.RunFor(2.0);
        var settled = g.rc_camera.Transform.Position - bus.Position;
        // Offsets are compared, not positions, so that any distance the bus covers in the two
        // seconds cancels out.
        Assert.True(Vector3.Distance(first, settled) < 0.5f, $"a frame after the relocation the camera is at {first} from the bus; it settles at {settled}");
        Assert.True(Vector3.Dot(first, bus.Forward) < -10f, $"camera at {first} from the bus");
    }

    [Fact]
    public void A_heavy_haptic_shakes_the_chase_camera_briefly()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        h.RunFor(1.0);
        // The camera itself shakes, under the follow that places it.
        var rest = g.camm.Transform.Position;
        g.sb.HeavyImpact();
        var moved = 0f;
        for (var i = 0; i < 10; i++)
        {
            h.Frame();
            // The largest distance over ten frames is kept, because a shake can pass near its rest
            // point in any single frame.
            moved = MathF.Max(moved, Vector3.Distance(rest, g.camm.Transform.Position));
        }
        Assert.True(moved > 0.05f);
        h.RunFor(1.0);
        Assert.True(Vector3.Distance(rest, g.camm.Transform.Position) < 0.01f);
    }

    [Fact]
    public void Mirror_cameras_draw_only_while_their_display_shows_in_the_cockpit()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        var mirror = g.video_cube.GetInChildren<Camera>()!;
        var rear = g.cam_cube.GetInChildren<Camera>()!;
        Assert.NotNull(mirror.Target);
        Assert.Equal((320, 180), (mirror.Target!.Width, mirror.Target.Height));
        Assert.True(mirror.Mirrored && mirror.FarClip <= 120f);
        // In the chase view neither display shows, so neither camera may be active.
        Assert.False(mirror.GameObject.ActiveInHierarchy || rear.GameObject.ActiveInHierarchy);
        h.Press("switchcamera");
        Assert.True(mirror.GameObject.ActiveInHierarchy);
        Assert.False(rear.GameObject.ActiveInHierarchy);
        h.Press("mirror");
        Assert.False(mirror.GameObject.ActiveInHierarchy);
        Assert.True(rear.GameObject.ActiveInHierarchy);
        h.Frame();
        // The rear camera sits behind the bus and looks back.
        var bus = g.myplayer.Transform;
        Assert.True(Vector3.Dot(rear.Transform.Position - bus.Position, bus.Forward) < -5f);
        // For unit vectors, a dot product below -0.9 means within about 26 degrees of straight
        // back.
        Assert.True(Vector3.Dot(rear.Transform.Forward, bus.Forward) < -0.9f);
    }

    [Fact]
    public void The_door_opens_with_its_animation_and_closes_after_the_sequence()
    {
        using var h = DriveFixture.Level(GameMode.Parking, 1);
        var g = h.G();
        var leaf = g.anim.Transform;
        // Taken before the press, in local space, so that only the leaf's own movement counts.
        var rest = leaf.LocalPosition;
        h.Press("dooranimation");
        h.RunFor(1.0);
        Assert.True(Vector3.Distance(rest, leaf.LocalPosition) > 0.5f);
        // 3.5 seconds after the press in all, by when the leaf must be back in place.
        h.RunFor(2.5);
        Assert.True(Vector3.Distance(rest, leaf.LocalPosition) < 1e-3f);
    }

    [Fact]
    public void The_active_screen_camera_follows_each_view()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var g = h.G();
        // Finds the active camera of greatest depth that draws to no texture, which leaves out the
        // mirrors. On equal depths the first one walked wins; with none active the result is null.
        Camera? Screen()
        {
            Camera? best = null;
            h.Scene.Walk(go =>
            {
                if (go.ActiveInHierarchy && go.Get<Camera>() is { Target: null } c && (best is null || c.Depth > best.Depth))
                {
                    best = c;
                }
            });
            return best;
        }
        Assert.Same(g.camm.Get<Camera>(), Screen());
        h.Press("switchcamera");
        Assert.Same(g.cammm.Get<Camera>(), Screen());
        // The trigger is called directly and no frame follows, so the view must change within the
        // call itself.
        g.OnTriggerEnter(h.Volume("start_parking"));
        Assert.Same(g.door_camera.Get<Camera>(), Screen());
        g.OnTriggerEnter(h.Volume("arrive"));
        Assert.Same(g.last_camera.Get<Camera>(), Screen());
    }
}
