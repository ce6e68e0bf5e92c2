/*
 * Exercises the parking HUD through its distance and angle hint, its direction arrow and its
 * top-down view, all built on a small scene. Each test makes its own Fixture, sets the bus with
 * Place relative to the one shown bay, and then lets the HUD update before reading it back. Most
 * tests update by running a harness frame or a key tap; the allocation tests call Tick directly so
 * that only the component under test is measured. On-screen positions are checked with
 * TopViewProjection, which projects ground boxes to window pixels apart from the HUD's own
 * framing.
 */
using Busway.TestKit;
using System.Numerics;
using Busway.Drive.Parking;
using Busway.Layout.Parking;
using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Platform.Physics;
using Busway.Platform.Render;
using Busway.Platform.Ui;
using Busway.Tests.Harness;
using Busway.Tests.World;

namespace Busway.Tests.Parking;

public sealed class ParkingHudTests
{
    /// <summary>Two levels' bays (one shown), a bus, the hud on a canvas and an end camera object.</summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// The bus, both bays and the end camera must exist before ParkingHud.Build, which takes
        /// them as arguments. The properties are filled from inside the load callback, hence their
        /// null! initialisers.
        /// </summary>
        public Fixture()
        {
            H = WorldFixture.Load(s =>
            {
                // Level 1 starts inactive, so its bay is a candidate the HUD has to pass over in
                // favour of level 2's.
                var level1 = new GameObject(s, "pr_level1", active: false);
                var level2 = new GameObject(s, "pr_level2");
                var other = new GameObject(s, "bay", level1).Add<BayCheck>();
                var bayGo = new GameObject(s, "bay", level2);
                // Well away from the origin, so a distance taken from the wrong point shows up:
                // with the bus 7.4 m behind the bay, the origin is about 109 m off.
                bayGo.Transform.Position = new Vector3(100f, 0f, 50f);
                Bay = bayGo.Add<BayCheck>();
                Bus = new GameObject(s, "bus");
                EndCamera = new GameObject(s, "last_camera", active: false);
                var canvas = new GameObject(s, "canvs");
                canvas.Add<Canvas>();
                Hud = ParkingHud.Build(s, canvas, null, Bus.Transform, new[] { other, Bay }, yieldTo: new[] { EndCamera });
            });
        }

        public GameHarness H { get; }
        public BayCheck Bay { get; private set; } = null!;
        public GameObject Bus { get; private set; } = null!;
        public GameObject EndCamera { get; private set; } = null!;
        public ParkingHudParts Hud { get; private set; } = null!;

        public Label Text => Hud.Panel.Find("hint_text")!.Get<Label>()!;

        /// <summary>Puts the bus <paramref name="behind"/> metres back from the bay along its axis, turned by <paramref name="yaw"/>.</summary>
        public void Place(float behind, float aside, float yaw)
        {
            // The bay is never turned, so its axis is world +Z and "behind" is subtracted from Z:
            // 7.4 puts the bus at z = 42.6. A positive aside moves it towards +X, and at yaw 0 the
            // bus faces straight into the bay.
            Bus.Transform.Position = Bay.Transform.Position + new Vector3(aside, 0f, -behind);
            Bus.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        }

        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// The angle is unsigned and folded into 0 to 90 degrees, because either way along the bay's
    /// axis counts as aligned: -12 reads 12, 180 reads 0, and 100 reads 180 - 100 = 80. The
    /// distance ignores direction too, so 3 m to the side reads 3.0.
    /// </summary>
    [Theory]
    [InlineData(7.4f, 0f, 12f, "Bay 7.4 m  ·  angle 12°")]
    [InlineData(7.4f, 0f, -12f, "Bay 7.4 m  ·  angle 12°")]
    [InlineData(20f, 0f, 180f, "Bay 20.0 m  ·  angle 0°")] // facing away: the axis has no direction
    [InlineData(0f, 3f, 100f, "Bay 3.0 m  ·  angle 80°")]
    public void The_hint_reads_the_distance_and_the_angle_to_the_bay(float behind, float aside, float yaw, string text)
    {
        using var fx = new Fixture();
        fx.Place(behind, aside, yaw);
        fx.H.Frame();
        Assert.True(fx.Hud.Panel.ActiveSelf);
        Assert.Equal(text, fx.Text.Text);
    }

    [Fact]
    public void Driving_up_to_the_bay_the_hints_rewrite_their_text_without_allocating()
    {
        using var fx = new Fixture();
        var hints = fx.Hud.HintsComponent;
        void Approach(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                // A new tenth of a metre and a new degree every frame: the text changes each time.
                fx.Place(30f - i * 0.1f, 0f, i % 60);
                // Ticked directly rather than through a frame, which would add the rest of the
                // engine's work to the count.
                hints.Tick();
            }
        }
        fx.H.Frame();
        Approach(100); // once unmeasured, so that the runtime has settled its compiled code
        // Only the second approach lies between the two readings; the assertions and their message
        // strings come after the count is taken.
        var before = Allocations.Begin();
        Approach(250);
        var allocated = Allocations.Since(before);
        Assert.True(allocated == 0, $"{allocated} bytes allocated in 250 frames");
        // The last pass has i = 249: 30 - 24.9 = 5.1 m, and 249 % 60 = 9 degrees. This proves the
        // ticks really rewrote the text.
        Assert.Equal("Bay 5.1 m  ·  angle 9°", fx.Text.Text);
    }

    [Fact]
    public void The_text_is_made_again_only_when_its_rounded_values_change()
    {
        using var fx = new Fixture();
        fx.Place(7.4f, 0f, 12f);
        fx.H.Frame();
        var shown = fx.Text.Text;
        // 7.42 and 12.2 still round to 7.4 and 12, so the label must hold the very same string
        // object, not merely an equal one. 7.46 then rounds to 7.5, and the distance alone forces
        // new text.
        fx.Place(7.42f, 0f, 12.2f);
        fx.H.Frame();
        Assert.Same(shown, fx.Text.Text);
        fx.Place(7.46f, 0f, 12.2f);
        fx.H.Frame();
        Assert.Equal("Bay 7.5 m  ·  angle 12°", fx.Text.Text);
    }

    [Theory]
    [InlineData(0f, 0f, -1f)] // bay ahead: the tip is above the pivot
    [InlineData(90f, -1f, 0f)] // bus turned right: the bay is on its left
    [InlineData(180f, 0f, 1f)] // bay behind
    public void The_arrow_points_at_the_bay_as_the_driver_sees_it(float yaw, float dx, float dy)
    {
        using var fx = new Fixture();
        fx.Place(10f, 0f, yaw);
        fx.H.Frame();
        // The last dot is the arrow's tip. Window Y grows downwards, so a bay straight ahead gives
        // (0, -1). Normalising drops the arrow's length, and 0.05 on each component allows roughly
        // 3 degrees of error.
        var tip = fx.Hud.HintsComponent.ArrowDots![^1].Rect.Centre - fx.Hud.HintsComponent.ArrowCentre;
        var dir = Vector2.Normalize(tip);
        Assert.InRange(dir.X, dx - 0.05f, dx + 0.05f);
        Assert.InRange(dir.Y, dy - 0.05f, dy + 0.05f);
    }

    [Fact]
    public void The_hints_hide_when_no_parking_level_is_shown()
    {
        using var fx = new Fixture();
        fx.Place(5f, 0f, 0f);
        fx.H.Frame();
        Assert.True(fx.Hud.Panel.ActiveSelf);
        // With level 2 hidden as well, neither bay is in an active level.
        fx.Bay.GameObject.Parent!.SetActive(false);
        fx.H.Frame();
        Assert.False(fx.Hud.Panel.ActiveSelf);
    }

    [Theory]
    [InlineData(60f, 0f, 0f)] // far behind the bay, facing it: the whole way in, taller than wide
    [InlineData(30f, -40f, 90f)] // off to the side, turned across: wider than tall
    [InlineData(12f, 1f, 5f)] // nearly there
    [InlineData(0f, 0f, 0f)] // in the bay: the view holds no more than the bay and its margin
    public void The_top_view_looks_down_north_up_with_the_bus_and_the_bay_filling_its_frame(float behind, float aside, float yaw)
    {
        using var fx = new Fixture();
        fx.Place(behind, aside, yaw);
        fx.H.Tap(Key.T);
        Assert.True(fx.Hud.TopDownView.ActiveSelf);
        var view = fx.Hud.TopDownView.Transform;
        // Looking straight down with +Z at the top of the picture, whatever the bus's yaw; the
        // 0.999 limits allow about 2.5 degrees.
        Assert.True(Vector3.Dot(view.Forward, -Vector3.UnitY) > 0.999f, $"forward {view.Forward}");
        Assert.True(Vector3.Dot(view.Up, Vector3.UnitZ) > 0.999f, $"up {view.Up}");
        var cam = fx.Hud.TopDownView.Get<Camera>()!;
        var screen = fx.H.Engine.Ui.ScreenSize;
        var frame = fx.Hud.TopDownFrame.ScreenRect(screen.X, screen.Y);
        var bus = TopViewProjection.Bounds(cam, screen, GroundBox.Of(fx.Bus.Transform.Position, fx.Bus.Transform.Rotation, fx.Bay.FootprintCentre, fx.Bay.FootprintHalfSize));
        var bay = TopViewProjection.Bounds(cam, screen, fx.Bay.Box);
        Assert.True(TopViewProjection.Inside(bus, frame), $"the bus at {TopViewProjection.Show(bus)} is not inside the frame {TopViewProjection.Show(frame)}");
        Assert.True(TopViewProjection.Inside(bay, frame), $"the bay at {TopViewProjection.Show(bay)} is not inside the frame {TopViewProjection.Show(frame)}");
        // Both, with the margin round them, fill the frame one way: nothing is shown smaller than it must be.
        var bothX = MathF.Max(bus.X + bus.W, bay.X + bay.W) - MathF.Min(bus.X, bay.X);
        var bothY = MathF.Max(bus.Y + bus.H, bay.Y + bay.H) - MathF.Min(bus.Y, bay.Y);
        // Window pixels per metre on the ground: half the window's height divided by the
        // half-height of ground seen from the camera. FieldOfView is the full vertical angle in
        // degrees, so PI / 360 gives half of it in radians. The camera's Y serves as its height
        // because the ground is at 0.
        var perMetre = screen.Y / 2f / (view.Position.Y * MathF.Tan(cam.FieldOfView * MathF.PI / 360f));
        var fillX = (bothX + 2f * fx.Hud.TopDown.Margin * perMetre) / frame.W;
        var fillY = (bothY + 2f * fx.Hud.TopDown.Margin * perMetre) / frame.H;
        // Only the tighter direction has to reach 1, since the frame and the contents seldom share
        // a shape. Above 1 the margin would be cut into; below it the camera would be higher than
        // needed.
        Assert.InRange(MathF.Max(fillX, fillY), 0.99f, 1.01f);
        // The camera looks straight down, so the ground's depth equals the camera's height.
        Assert.True(cam.FarClip > view.Position.Y, $"the far clip {cam.FarClip} does not reach the ground {view.Position.Y} m below");
    }

    [Fact]
    public void The_top_view_comes_down_as_the_bus_nears_the_bay_and_follows_it()
    {
        using var fx = new Fixture();
        fx.Place(80f, 0f, 0f);
        fx.H.Tap(Key.T);
        var far = fx.Hud.TopDown.Height;
        fx.Place(20f, 0f, 0f);
        fx.H.Frame();
        var near = fx.Hud.TopDown.Height;
        Assert.True(near < far * 0.5f, $"{near:F0} m above the ground near the bay, {far:F0} m far from it");
        Assert.True(near >= fx.Hud.TopDown.MinHeight);
        // With no yard shown it frames the bus alone, from its lowest.
        fx.Bay.GameObject.Parent!.SetActive(false);
        // No bay is active now, so the height must fall to its lower limit, compared to three
        // decimals.
        fx.H.Frame();
        Assert.Equal(fx.Hud.TopDown.MinHeight, fx.Hud.TopDown.Height, 3);
        Assert.True(Vector3.Distance(fx.Bus.Transform.Position + new Vector3(0f, fx.Hud.TopDown.MinHeight, 0f), fx.Hud.TopDownView.Transform.Position) < 30f);
        fx.Bay.GameObject.Parent!.SetActive(true);
        fx.H.Frame();
        // The view has been on since the tap of T, so this one toggle, called by its method name,
        // turns it off.
        fx.H.Press(nameof(TopDownCamera.ToggleTopDown));
        Assert.False(fx.Hud.TopDownView.ActiveSelf);
    }

    [Fact]
    public void Framing_the_top_view_as_the_bus_moves_allocates_nothing()
    {
        using var fx = new Fixture();
        fx.H.Tap(Key.T);
        var top = fx.Hud.TopDown;
        void Drive(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                // Position and yaw change on each pass, so the framing has new input each time:
                // over 400 passes the bus goes from 60 to 20.1 m behind and drifts about 8 m
                // aside.
                fx.Place(60f - i * 0.1f, i * 0.02f, i % 90);
                top.Tick();
            }
        }
        Drive(100); // once unmeasured, so that the runtime has settled its compiled code
        var before = Allocations.Begin();
        Drive(400);
        var allocated = Allocations.Since(before);
        Assert.True(allocated == 0, $"{allocated} bytes allocated in 400 frames");
    }

    [Fact]
    public void The_top_view_gives_way_to_the_end_camera()
    {
        using var fx = new Fixture();
        fx.H.Tap(Key.T);
        Assert.True(fx.Hud.TopDownView.ActiveSelf);
        fx.EndCamera.SetActive(true);
        fx.H.Frame();
        Assert.False(fx.Hud.TopDownView.ActiveSelf);
        // On records the driver's choice and stays true while the view itself is hidden, so the
        // two must not be treated as one flag.
        Assert.True(fx.Hud.TopDown.On);
    }
}
