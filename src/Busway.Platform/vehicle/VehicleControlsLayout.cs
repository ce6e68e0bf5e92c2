using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Ui;

namespace Busway.Platform.Vehicle;

/// <summary>What <see cref="VehicleControlsLayout.Build"/> laid out.</summary>
public sealed class VehicleControls
{
    public required GameObject Root { get; init; }
    public required MobileControlSelector Selector { get; init; }
    public required PedalButton Gas { get; init; }
    public required PedalButton Brake { get; init; }

    /// <summary>The pedals the game clears: <c>b1</c> is the gas pedal, <c>b2</c> the brake pedal.</summary>
    public PedalButton b1 => Gas;
    public PedalButton b2 => Brake;

    /// <summary>The groups of schemes 0 (buttons), 1 (tilt), 2 (wheel) and 3 (joystick, empty).</summary>
    public required GameObject[] Groups { get; init; }
    public required SteeringButtons Buttons { get; init; }
    public required TiltSteering Tilt { get; init; }
    public required SteeringWheelControl Wheel { get; init; }
    public required VehicleInput Input { get; init; }
}

/// <summary>Lays out the on-screen driving controls on the 1280x720 reference canvas.</summary>
public static class VehicleControlsLayout
{
    private static readonly UiColor Face = UiColor.Hex(0x1d2430, 150);
    private static readonly UiColor Edge = UiColor.Hex(0xffffff, 90);

    /// <summary>
    /// Builds the controls under <paramref name="canvasParent"/> (an object under a canvas):
    /// brake and gas pedals at the bottom right; scheme 0, two arrow buttons at the bottom left;
    /// scheme 1, a small tilt bar; scheme 2, a 220 px steering wheel at the bottom left; scheme 3,
    /// an empty joystick group. Scheme 2 starts active. A <see cref="VehicleInput"/> is added to
    /// the vehicle's object, so the keyboard and pad drive even while the canvas is hidden.
    /// </summary>
    public static VehicleControls Build(Scene scene, GameObject canvasParent, VehicleController vehicle)
    {
        var root = new GameObject(scene, "vehicle_controls", canvasParent);
        var selector = root.Add<MobileControlSelector>();

        // Compact places (a window with less room than the canvas at the UI scale): smaller
        // pedals and steering, so that the cockpit's buttons fit above and beside them.
        var brake = Pedal(scene, root, "brake_pedal", PedalKind.Brake, new UiRect(1000, 530, 110, 160), "pedal-brake");
        brake.Compact = new UiPlacement(new UiRect(1030, 568, 104, 122), brake.Anchor);
        var gas = Pedal(scene, root, "gas_pedal", PedalKind.Gas, new UiRect(1130, 500, 120, 190), "pedal-gas");
        gas.Compact = new UiPlacement(new UiRect(1150, 552, 110, 138), gas.Anchor);

        var g0 = new GameObject(scene, "scheme_buttons", root, active: false);
        var buttons = g0.Add<SteeringButtons>();
        buttons.Left = Icon(scene, g0, "steer_left", new UiRect(40, 560, 130, 130), "arrow-left", Shape.Rounded);
        buttons.Left.Compact = new UiPlacement(new UiRect(24, 590, 105, 100), buttons.Left.Anchor);
        buttons.Right = Icon(scene, g0, "steer_right", new UiRect(190, 560, 130, 130), "arrow-right", Shape.Rounded);
        buttons.Right.Compact = new UiPlacement(new UiRect(139, 590, 105, 100), buttons.Right.Anchor);

        var g1 = new GameObject(scene, "scheme_tilt", root, active: false);
        var tilt = g1.Add<TiltSteering>();
        var bar = Icon(scene, g1, "tilt_indicator", new UiRect(40, 650, 200, 30), "", Shape.Rounded);
        bar.RaycastTarget = false;
        bar.Fill = 0.5f;
        bar.FillColor = UiColor.Hex(0x7fd1ff, 200);
        tilt.Indicator = bar;
        var tiltLabel = new GameObject(scene, "tilt_label", g1).Add<Label>();
        tiltLabel.Rect = new UiRect(40, 615, 200, 30);
        tiltLabel.Anchor = new Vector2(0f, 1f);
        tiltLabel.Text = "tilt";
        tiltLabel.FontSize = 22f;

        var g2 = new GameObject(scene, "scheme_wheel", root, active: true);
        var wheel = g2.Add<SteeringWheelControl>();
        wheel.Vehicle = vehicle;
        wheel.Wheel = Icon(scene, g2, "steering_wheel", new UiRect(40, 470, 220, 220), "wheel", Shape.Circle);
        wheel.Wheel.Compact = new UiPlacement(new UiRect(24, 540, 160, 160), wheel.Wheel.Anchor);

        var g3 = new GameObject(scene, "scheme_joystick", root, active: false);

        selector.Scheme0 = g0;
        selector.Scheme1 = g1;
        selector.Scheme2 = g2;
        selector.Scheme3 = g3;

        var input = vehicle.GameObject.Add<VehicleInput>();
        input.Vehicle = vehicle;
        input.Gas = gas;
        input.Brake = brake;
        input.Buttons = buttons;
        input.Tilt = tilt;
        input.Wheel = wheel;

        return new VehicleControls
        {
            Root = root,
            Selector = selector,
            Gas = gas,
            Brake = brake,
            Groups = new[] { g0, g1, g2, g3 },
            Buttons = buttons,
            Tilt = tilt,
            Wheel = wheel,
            Input = input,
        };
    }

    private static PedalButton Pedal(Scene scene, GameObject parent, string name, PedalKind kind, UiRect rect, string icon)
    {
        var p = new GameObject(scene, name, parent).Add<PedalButton>();
        p.Kind = kind;
        p.Rect = rect;
        p.Anchor = new Vector2(1f, 1f);
        p.Color = Face;
        p.Outline = Edge;
        p.Icon = icon;
        return p;
    }

    private static Image Icon(Scene scene, GameObject parent, string name, UiRect rect, string icon, Shape shape)
    {
        var i = new GameObject(scene, name, parent).Add<Image>();
        i.Rect = rect;
        i.Anchor = new Vector2(0f, 1f);
        i.Color = Face;
        i.Outline = Edge;
        i.Icon = icon;
        i.Shape = shape;
        return i;
    }
}
