/*
 * Drives a bus through its on-screen pedals and steering, the keyboard and the pad, and checks
 * what reaches the vehicle. Each test builds its own Rig, a scene with a bus and the laid-out
 * controls, sets pointer, key or pad state, runs a number of frames and then reads the controls
 * and the vehicle. Input takes effect only as frames run, so the frame counts are part of each
 * expectation; they go by 60 frames a second. PedalClearer stands in for game code that writes to
 * the pedals in the same frames.
 */
using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Platform.Physics;
using Busway.Platform.Ui;
using Busway.Platform.Vehicle;
using Busway.TestKit;
using Busway.Tests.Physics;

namespace Busway.Tests.Vehicle;

/// <summary>Clears the pressing flag of the pedals every frame, as the game does after arrival.</summary>
public sealed class PedalClearer : Component, ITickable
{
    /// <summary>
    /// Empty until the rig has laid out the controls; with nothing in it, Tick does nothing.
    /// </summary>
    public List<PedalButton> Pedals { get; } = new();

    public void Tick()
    {
        foreach (var p in Pedals)
        {
            p.Pressing = false;
        }
    }
}

/// <summary>
/// Steering schemes go by number: 0 is the pair of buttons, 1 the tilt, 2 the wheel. Tests that
/// select none run on 2.
/// </summary>
public sealed class ControlsTests
{
    private sealed class Rig : IDisposable
    {
        private readonly PhysicsFixture _f;
        /// <summary>
        /// Set inside the scene callback, which runs within the PhysicsFixture constructor, so it
        /// is filled by the time a test reads Controls.
        /// </summary>
        private VehicleControls? _controls;

        /// <summary>
        /// clearerFirst only matters together with withClearer; it decides whether the clearer is
        /// created before the bus and its controls or after them.
        /// </summary>
        public Rig(bool clearerFirst = false, bool withClearer = false)
        {
            _f = new PhysicsFixture(s =>
            {
                PedalClearer? clearer = null;
                if (withClearer && clearerFirst)
                {
                    clearer = new GameObject(s, "game_first").Add<PedalClearer>();
                }
                var bus = new GameObject(s, "bus");
                bus.Add<RigidBody>();
                var c = bus.Add<Collider>();
                c.HalfSize = BusFixture.HalfSize;
                var v = bus.Add<VehicleController>();
                v.EngineRunning = true;
                var canvas = new GameObject(s, "canvas");
                canvas.Add<Canvas>();
                _controls = VehicleControlsLayout.Build(s, canvas, v);
                if (withClearer && !clearerFirst)
                {
                    clearer = new GameObject(s, "game_last").Add<PedalClearer>();
                }
                // Handed over last in either order, because the pedals exist only once the layout
                // is built.
                clearer?.Pedals.AddRange(new[] { _controls.b1, _controls.b2 });
            });
            Vehicle = _f.Obj("bus").Get<VehicleController>()!;
            // One frame runs before any input is set, so a test starts from components that have
            // already been through a frame.
            _f.Frames(1);
        }

        public VehicleControls Controls => _controls!;
        public VehicleController Vehicle { get; }
        public Engine Engine => _f.Engine;
        public GameObject Bus => _f.Obj("bus");
        public InputState Input => _f.Engine.Input;

        public Vector2 CentreOf(UiElement e) => Engine.Ui.CentreOf(e);

        /// <summary>
        /// Leaves the pointer down until Release. Calling it again moves the pressed pointer to a
        /// new place without letting go in between.
        /// </summary>
        public void Hold(Vector2 p)
        {
            Input.Pointer = p;
            Input.SetPointer(true);
        }

        public void Release() => Input.SetPointer(false);

        public void Frames(int n) => _f.Frames(n);

        public void Dispose() => _f.Dispose();
    }

    [Fact]
    public void Holding_the_gas_pedal_drives_and_releasing_it_lets_go()
    {
        using var r = new Rig();
        r.Hold(r.CentreOf(r.Controls.Gas));
        r.Frames(60);
        Assert.Equal(1f, r.Vehicle.Throttle);
        Assert.True(r.Vehicle.Speed > 1f);
        r.Release();
        // A few frames for the release to pass through the pedal to the throttle.
        r.Frames(3);
        Assert.Equal(0f, r.Vehicle.Throttle);
    }

    [Fact]
    public void A_pointer_off_the_pedal_or_a_pedal_covered_by_another_element_does_not_press_it()
    {
        using var r = new Rig();
        r.Hold(r.CentreOf(r.Controls.Gas) - new Vector2(200f, 0f));
        r.Frames(10);
        Assert.False(r.Controls.Gas.Pressing);
        // Added under the controls' root after the pedal, with the pedal's own rect and anchor, so
        // it covers the pedal exactly.
        var cover = new GameObject(r.Engine.Scenes.Active!, "cover", r.Controls.Root).Add<Image>();
        cover.Rect = r.Controls.Gas.Rect;
        cover.Anchor = r.Controls.Gas.Anchor;
        r.Hold(r.CentreOf(r.Controls.Gas));
        r.Frames(10);
        Assert.False(r.Controls.Gas.Pressing);
        Assert.Equal(0f, r.Vehicle.Throttle);
    }

    /// <summary>
    /// Both orders are tried because the result must not depend on whether the clearer or the
    /// controls come first within a frame.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_game_that_clears_the_pedals_every_frame_keeps_them_released_in_every_frame(bool clearerTicksFirst)
    {
        using var r = new Rig(clearerTicksFirst, withClearer: true);
        r.Hold(r.CentreOf(r.Controls.Gas));
        for (var i = 0; i < 60; i++)
        {
            r.Frames(1);
            // Checked after each single frame, so a throttle that flickered on for just one frame
            // would fail too.
            Assert.Equal(0f, r.Vehicle.Throttle);
            Assert.False(r.Controls.Gas.Held);
        }
        // Exact equality: even one frame of drive would have shifted the bus.
        Assert.Equal(Vector3.Zero, r.Bus.Transform.Position);
    }

    [Fact]
    public void A_held_brake_pedal_brakes_as_a_held_brake_key_does()
    {
        using var r = new Rig();
        var input = r.Controls.Input;
        r.Hold(r.CentreOf(r.Controls.Brake));
        // The pedal is held from the frame after the press.
        for (var i = 0; i < 5 && r.Vehicle.BrakeInput == 0f; i++)
        {
            r.Frames(1);
        }
        // The first frame with any braking counts as zero seconds on the key's curve, and the
        // times below run from it.
        Assert.Equal(input.KeyBrakeAfter(0f), r.Vehicle.BrakeInput, 2);
        // Gentle as it goes down, firm (not harsh) from 0.6 s for as long as a stop takes, full only when held on.
        foreach (var (frames, seconds) in new[] { (9, 0.15f), (39, 0.8f), (240, 4.8f), (90, 6.3f), (60, 7.3f) })
        {
            // Frames add up from that first braking frame: 9 make 0.15 s, 9 + 39 = 48 make 0.8 s,
            // and so on to 438 at 7.3 s.
            r.Frames(frames);
            Assert.Equal(input.KeyBrakeAfter(seconds), r.Vehicle.BrakeInput, 2);
        }
        Assert.Equal(1f, r.Vehicle.BrakeInput);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Selecting_a_scheme_shows_its_group_alone(int scheme)
    {
        using var r = new Rig();
        r.Controls.Selector.SelectScheme(scheme);
        Assert.Equal(scheme, r.Controls.Selector.Scheme);
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(i == scheme, r.Controls.Groups[i].ActiveSelf);
        }
    }

    [Fact]
    public void The_layout_starts_on_the_wheel_and_an_unknown_scheme_changes_nothing()
    {
        using var r = new Rig();
        Assert.Equal(2, r.Controls.Selector.Scheme);
        Assert.True(r.Controls.Groups[2].ActiveInHierarchy);
        // There are four groups, 0 to 3, so 7 names none of them and the wheel must stay selected
        // and shown.
        r.Controls.Selector.SelectScheme(7);
        Assert.Equal(2, r.Controls.Selector.Scheme);
        Assert.True(r.Controls.Groups[2].ActiveInHierarchy);
        Assert.False(r.Controls.Groups[0].ActiveInHierarchy);
    }

    [Fact]
    public void The_steering_buttons_ramp_the_steering_while_held()
    {
        using var r = new Rig();
        r.Controls.Selector.SelectScheme(0);
        r.Hold(r.CentreOf(r.Controls.Buttons.Right!));
        r.Frames(4);
        // Four frames at 40 degrees a second turn the wheels 2.7 degrees at most, about 0.05 of
        // the lock.
        Assert.InRange(r.Vehicle.Steer, 0.01f, 0.5f);
        // The buttons ramp in 0.4 s; standing, the wheels turn at 40 degrees a second to their 50 of lock.
        r.Frames(80);
        Assert.Equal(1f, r.Vehicle.Steer);
        r.Hold(r.CentreOf(r.Controls.Buttons.Left!));
        // From full right to full left is 100 degrees, 2.5 s or 150 frames; the other five leave a
        // margin.
        r.Frames(155);
        Assert.Equal(-1f, r.Vehicle.Steer);
        r.Release();
        r.Frames(80);
        Assert.Equal(0f, r.Vehicle.Steer);
    }

    [Theory]
    [InlineData(0.4f, 1f)]
    [InlineData(0.2f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(-0.2f, -0.5f)]
    [InlineData(-0.5f, -1f)]
    public void Tilt_steers_by_the_pointers_offset_from_the_screen_centre(float offsetOfWidth, float steer)
    {
        using var r = new Rig();
        r.Controls.Selector.SelectScheme(1);
        // The screen is 1280 wide with its centre at 640. An offset of 0.2 puts the pointer at 896
        // and gives half steering; full steering comes at 0.4, and beyond that it stays at 1.
        r.Input.Pointer = new Vector2(640f + offsetOfWidth * 1280f, 200f);
        // Standing, the wheels turn at 40 degrees a second to their 50 of lock.
        r.Frames(80);
        Assert.Equal(steer, r.Vehicle.Steer, 3);
    }

    [Fact]
    public void Tilt_does_nothing_while_another_scheme_is_selected()
    {
        using var r = new Rig();
        // 560 right of the centre, 0.44 of the width, would be full steering under tilt; even two
        // frames of it would show.
        r.Input.Pointer = new Vector2(1200f, 200f);
        r.Frames(2);
        Assert.Equal(0f, r.Vehicle.Steer);
    }

    [Fact]
    public void The_wheel_turns_as_it_is_dragged_round_and_springs_back_when_released()
    {
        using var r = new Rig();
        var wheel = r.Controls.Wheel;
        var c = r.CentreOf(wheel.Wheel!);
        r.Hold(c + new Vector2(90f, 0f));
        // The grab gets a frame of its own at the right of the wheel, so the turn is measured from
        // there.
        r.Frames(1);
        // A quarter turn clockwise, from the right of the wheel round to its bottom.
        for (var a = 10; a <= 90; a += 10)
        {
            // Screen y grows downwards, so a rising angle carries the pointer clockwise.
            r.Input.Pointer = c + 90f * new Vector2(MathF.Cos(MathUtil.Rad(a)), MathF.Sin(MathUtil.Rad(a)));
            r.Frames(1);
        }
        Assert.Equal(90f, wheel.Angle, 1);
        Assert.Equal(90f, wheel.Wheel!.Rotation, 1);
        // Held there while the front wheels turn to it at 40 degrees a second.
        r.Frames(20);
        // 90 degrees of the wheel's 450 is 0.2 of the lock, 10 degrees at the front wheels, which
        // takes 15 frames.
        Assert.Equal(0.2f, r.Vehicle.Steer, 2);

        // On round, past the stop at one and a quarter turns.
        for (var a = 100; a <= 900; a += 10)
        {
            // At 900 degrees the pointer lies where it did at 180, so the angle has to be added up
            // from frame to frame; the pointer's place alone cannot give it.
            r.Input.Pointer = c + 90f * new Vector2(MathF.Cos(MathUtil.Rad(a)), MathF.Sin(MathUtil.Rad(a)));
            r.Frames(1);
        }
        Assert.Equal(SteeringWheelControl.MaxAngle, wheel.Angle);
        r.Frames(60);
        Assert.Equal(1f, r.Vehicle.Steer);

        // Let go, it springs back, and the image shows the front wheels following it.
        r.Release();
        r.Frames(20);
        // The control's own angle returns faster than the front wheels can, so the shown angle
        // lags behind it.
        Assert.True(wheel.Angle < wheel.ShownAngle, $"{wheel.Angle} against {wheel.ShownAngle}");
        Assert.Equal(r.Vehicle.SteerShare * SteeringWheelControl.MaxAngle, wheel.Wheel!.Rotation, 1);
        // With the 20 before, 90 frames or 1.5 s, longer than the 1.25 s the front wheels need
        // from full lock to straight.
        r.Frames(70);
        Assert.Equal(0f, wheel.Angle);
        Assert.Equal(0f, r.Vehicle.Steer);
        Assert.Equal(0f, wheel.Wheel!.Rotation);
    }

    [Fact]
    public void Keyboard_and_pad_drive_too_and_combine_with_the_screen()
    {
        using var r = new Rig();
        Assert.False(r.Engine.Ui.MenuNavigation); // the arrows steer rather than move the UI focus
        r.Input.SetKey(Key.W, true);
        r.Frames(2);
        Assert.Equal(1f, r.Vehicle.Throttle);
        r.Input.SetKey(Key.W, false);
        r.Input.SetKey(Key.S, true);
        r.Frames(2);
        Assert.Equal(0f, r.Vehicle.Throttle);
        Assert.InRange(r.Vehicle.BrakeInput * 7f, 1.4f, 1.7f); // the brake key starts gently
        // S is still down; the space bar overrides its gentle start with full braking at once.
        r.Input.SetKey(Key.Space, true);
        r.Frames(1);
        Assert.Equal(1f, r.Vehicle.BrakeInput);
        r.Input.SetKey(Key.S, false);
        r.Input.SetKey(Key.Space, false);

        r.Input.SetKey(Key.D, true);
        r.Frames(2);
        Assert.InRange(r.Vehicle.Steer, 0.01f, 0.2f); // the key's steering ramps
        r.Frames(90);
        Assert.Equal(1f, r.Vehicle.Steer);
        // D is still held, so the two add up: 1 - 0.5 = 0.5. Turning back those 25 degrees takes
        // 38 frames.
        r.Input.PadSteer = -0.5f;
        r.Frames(45);
        Assert.Equal(0.5f, r.Vehicle.Steer, 3);
        r.Input.SetKey(Key.D, false);
        r.Input.PadSteer = 0f;
        r.Input.PadThrottle = 0.4f;
        r.Frames(60);
        Assert.Equal(0.4f, r.Vehicle.Throttle, 3);
        Assert.Equal(0f, r.Vehicle.Steer);
    }

    [Fact]
    public void Driving_frames_with_the_controls_allocate_nothing()
    {
        using var r = new Rig();
        r.Input.SetKey(Key.D, true);
        r.Hold(r.CentreOf(r.Controls.Wheel.Wheel!) + new Vector2(90f, 0f));
        r.Input.SetKey(Key.W, true);
        // Frames run before counting begins, so that work done only once at the start is not
        // measured.
        r.Frames(120);
        var before = Allocations.Begin();
        for (var i = 0; i < 120; i++)
        {
            // Keeps the held wheel turning, so the dragging path is measured as well as the keys.
            r.Input.Pointer += new Vector2(0f, 0.5f);
            r.Frames(1);
        }
        Assert.Equal(0, Allocations.Since(before));
        Assert.True(r.Vehicle.Speed > 5f);
    }

    [Fact]
    public void Input_is_ignored_under_a_modal_overlay_and_while_the_time_scale_is_0()
    {
        using var r = new Rig();
        var modal = new GameObject(r.Engine.Scenes.Active!, "advert");
        r.Engine.Ui.ModalRoot = modal;
        r.Input.SetKey(Key.W, true);
        r.Hold(r.CentreOf(r.Controls.Gas));
        r.Frames(10);
        Assert.Equal(0f, r.Vehicle.Throttle);
        // The overlay is still set as ModalRoot; being inactive is enough to let input through.
        // The key and pointer held all along then act without a new press.
        modal.SetActive(false);
        r.Frames(3);
        Assert.Equal(1f, r.Vehicle.Throttle);
        r.Engine.Time.TimeScale = 0f;
        // One frame is enough to drop the throttle, though key and pointer are both still held.
        r.Frames(1);
        Assert.Equal(0f, r.Vehicle.Throttle);
    }
}
