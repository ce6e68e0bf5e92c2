/*
 * Runs the CameraaaRotatee component in a bare scene and checks the circle it moves the camera on.
 * Orbit lays out a target and a camera at given places, and each test then steps frames of 1/60 s
 * and measures the camera's position against the centre. The first frame matters in each test,
 * because it is then that the component takes its centre.
 */
using System.Numerics;
using Busway.Menu;
using Busway.Platform.Core;

namespace Busway.Tests.Menu;

public sealed class CameraOrbitTests
{
    private static (ComponentFixture Fixture, GameObject Camera, GameObject Target) Orbit(Vector3 cameraAt, Vector3 targetAt)
    {
        GameObject? cam = null, target = null;
        var f = new ComponentFixture(scene =>
        {
            // The target is made first, since the camera's component is given its transform.
            target = new GameObject(scene, "target");
            target.Transform.Position = targetAt;
            cam = new GameObject(scene, "cam");
            cam.Transform.Position = cameraAt;
            cam.Add<CameraaaRotatee>().target = target.Transform;
        });
        return (f, cam!, target!);
    }

    private static float Heading(Vector3 from, Vector3 to) => MathUtil.Wrap(MathUtil.Heading(to - from));

    [Fact]
    public void The_camera_circles_a_target_at_its_height_at_12_degrees_a_second()
    {
        var centre = new Vector3(3, 2, -4);
        var (f, cam, _) = Orbit(centre + new Vector3(10, 0, 0), centre);
        // A variable from a deconstruction cannot itself be declared with using, so this second
        // name is what disposes the fixture.
        using var _f = f;
        f.RunFrames(1); // the start step takes the centre and faces it, then the first tick turns 1/60 s worth
        Assert.Equal(90.2f, Heading(centre, cam.Transform.Position), 0.01f);

        // 60 frames are one second, or 12 degrees: 90.2 + 12 = 102.2.
        f.RunFrames(60);
        Assert.Equal(102.2f, Heading(centre, cam.Transform.Position), 0.01f);

        // 1800 frames are 30 s, and 30 x 12 = 360 degrees. Radius and height are checked on each
        // frame so that a slow drift cannot hide behind a correct end position.
        for (var i = 0; i < 30 * 60; i++)
        {
            f.RunFrames(1);
            var p = cam.Transform.Position;
            Assert.Equal(10f, Vector3.Distance(p, centre), 0.001f);
            Assert.Equal(2f, p.Y, 0.001f);
            if (i % 120 == 0)
            {
                Assert.True(Vector3.Dot(Vector3.Normalize(centre - p), cam.Transform.Forward) > 0.9999f, $"facing the centre after {i} frames");
            }
        }
        // 30 s later a full turn has brought it back.
        Assert.Equal(102.2f, Heading(centre, cam.Transform.Position), 0.05f);
    }

    [Fact]
    public void The_orbit_keeps_its_first_centre_when_the_target_moves()
    {
        var (f, cam, target) = Orbit(new Vector3(0, 5, -8), Vector3.Zero);
        using var _f = f;
        f.RunFrames(1);
        var radius = Vector3.Distance(cam.Transform.Position, Vector3.Zero);
        // The target moves only after the first frame has fixed the centre. In the 300 frames that
        // follow the camera turns 60 degrees, and following the target would change its distance
        // from the origin.
        target.Transform.Position = new Vector3(50, 0, 50);
        f.RunFrames(300);
        Assert.Equal(radius, Vector3.Distance(cam.Transform.Position, Vector3.Zero), 0.001f);
        Assert.Equal(5f, cam.Transform.Position.Y, 0.001f);
    }

    [Fact]
    public void A_time_scale_of_0_holds_the_camera()
    {
        var (f, cam, _) = Orbit(new Vector3(6, 1, 0), Vector3.Zero);
        using var _f = f;
        f.RunFrames(1);
        var before = cam.Transform.Position;
        f.Engine.Time.TimeScale = 0f;
        // At normal speed these 120 frames would turn the camera 24 degrees; here the position
        // must be exactly unchanged.
        f.RunFrames(120);
        Assert.Equal(before, cam.Transform.Position);
    }
}
