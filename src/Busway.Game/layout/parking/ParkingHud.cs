using System.Numerics;
using Busway.Drive.Parking;
using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Platform.Render;
using Busway.Platform.Ui;

namespace Busway.Layout.Parking;

/// <summary>What <see cref="ParkingHud.Build"/> made.</summary>
public sealed class ParkingHudParts
{
    /// <summary>"parking_hints", carrying <see cref="ParkingHints"/>; always active.</summary>
    public required GameObject Hints { get; init; }

    /// <summary>"hints_panel": the text, the arrow and the toggle, shown while a parking level's bay is.</summary>
    public required GameObject Panel { get; init; }

    public required ParkingHints HintsComponent { get; init; }

    /// <summary>The always-active rig carrying <see cref="TopDownCamera"/>.</summary>
    public required GameObject TopDownRig { get; init; }

    public required TopDownCamera TopDown { get; init; }

    /// <summary>The camera's object, inactive while the top view is off.</summary>
    public required GameObject TopDownView { get; init; }

    /// <summary>The on-screen toggle of the top view, bound to `toggletopdown`, pressed by its key too.</summary>
    public required Button Toggle { get; init; }

    /// <summary>"topdown_frame": where on the screen the top view keeps the bus and the bay; it draws nothing.</summary>
    public required Image TopDownFrame { get; init; }
}

/// <summary>
/// Lays out the parking aids of the desktop: the distance and angle hints with their arrow on the
/// canvas, and the top-down camera with its toggle button (key T unless rebound). Neither changes the parking rules.
/// </summary>
public static class ParkingHud
{
    /// <summary>
    /// Where the top view keeps the bus and the bay, about the screen's centre in reference pixels:
    /// between the left column's buttons and the right column's (and the steering wheel below
    /// them), from under the task strip at the top to over the subtitles at the bottom, so that no
    /// panel of the parking cockpit lies over it.
    /// </summary>
    public static readonly UiRect TopDownFrame = new(268, 178, 804, 312);

    /// <summary>
    /// The same on a window with less room than the canvas (the compact cockpit), laid out for the
    /// smallest room, 853x480 about the centre: between the left column and the door's and the
    /// announcement's buttons, from under the bay hints to over the speedometer and the wheel.
    /// </summary>
    public static readonly UiRect TopDownFrameCompact = new(410, 258, 368, 166);

    /// <param name="canvasParent">A canvas (or an object under one) for the hints and the toggle.</param>
    /// <param name="worldParent">Where the camera rig goes; null for a root object.</param>
    /// <param name="bus">The bus the hints measure and the camera follows.</param>
    /// <param name="bays">Every level's bay check (<see cref="ParkingParts.Bays"/>).</param>
    /// <param name="cameraDepth">The top view's camera depth: above the driving cameras.</param>
    /// <param name="yieldTo">Objects (the end camera) whose activity turns the top view off.</param>
    public static ParkingHudParts Build(Scene scene, GameObject canvasParent, GameObject? worldParent, Transform bus, IReadOnlyList<BayCheck> bays,
        float cameraDepth = 20f, IReadOnlyList<GameObject>? yieldTo = null, InputAction? toggleKey = null)
    {
        // The hints: a dark strip at the top centre, the arrow's ring at its left end.
        var top = new Vector2(0.5f, 0f);
        var holder = new GameObject(scene, "parking_hints", canvasParent);
        // The panel is switched by the hints component, which stays on its own object to keep ticking.
        var panelGo = new GameObject(scene, "hints_panel", holder, active: false);
        var panel = panelGo.Add<Image>();
        panel.Rect = new UiRect(450, 86, 380, 48);
        panel.Anchor = top;
        panel.Color = UiColor.Hex(0x101418, 170);
        panel.RaycastTarget = false;
        var textGo = new GameObject(scene, "hint_text", panelGo);
        var text = textGo.Add<Label>();
        text.Rect = new UiRect(500, 86, 330, 48);
        text.Anchor = top;
        text.FontSize = 24;
        text.Align = TextAlign.Centre;
        var ringGo = new GameObject(scene, "hint_arrow", panelGo);
        var ring = ringGo.Add<Image>();
        ring.Rect = new UiRect(456, 88, 44, 44);
        ring.Anchor = top;
        ring.Shape = Shape.Circle;
        ring.Color = UiColor.Hex(0x000000, 0);
        ring.Outline = UiColor.Hex(0xf2c230);
        ring.RaycastTarget = false;
        var dots = new List<Image>();
        float[] sizes = { 5f, 6f, 7f, 10f };
        for (var i = 0; i < sizes.Length; i++)
        {
            var dot = new GameObject(scene, "dot" + (i + 1), ringGo).Add<Image>();
            dot.Rect = new UiRect(0, 0, sizes[i], sizes[i]);
            dot.Anchor = top;
            dot.Shape = Shape.Circle;
            dot.Color = UiColor.Hex(0xf2c230);
            dot.RaycastTarget = false;
            dots.Add(dot);
        }
        var hints = holder.Add<ParkingHints>();
        hints.Bus = bus;
        hints.Bays = bays;
        hints.Text = text;
        hints.Units = bus.GameObject.Get<Platform.Vehicle.VehicleSettings>();
        hints.Panel = panelGo;
        hints.ArrowDots = dots;
        hints.ArrowCentre = ring.Rect.Centre;
        hints.ArrowLength = 17f;

        // The top view, and the screen rectangle it keeps the bus and the bay in: an element that
        // draws nothing, placed as the cockpit's panels are.
        var frame = new GameObject(scene, "topdown_frame", holder, active: false).Add<Image>();
        frame.Rect = TopDownFrame;
        frame.Compact = new UiPlacement(TopDownFrameCompact, frame.Anchor);
        frame.Color = UiColor.Transparent;
        frame.RaycastTarget = false;
        var rig = new GameObject(scene, "topdown_rig", worldParent);
        var view = new GameObject(scene, "topdown_camera", rig, active: false);
        var cam = view.Add<Camera>();
        cam.Depth = cameraDepth;
        cam.FieldOfView = 60f;
        // From the height that shows a whole yard, the driving view's fog would grey it out.
        cam.Fog = false;
        var topDown = rig.Add<TopDownCamera>();
        topDown.Bus = bus;
        topDown.View = view;
        topDown.Bays = bays;
        topDown.Frame = frame;
        topDown.YieldTo = yieldTo;
        // The toggle rides on the hints panel's object so it hides with the hints outside parking levels.
        var toggle = new GameObject(scene, "topdown_button", panelGo).Add<Button>();
        toggle.Rect = new UiRect(838, 86, 48, 48);
        toggle.Anchor = top;
        toggle.Icon = "camera";
        toggle.Color = UiColor.Hex(0x1f5fa8);
        toggle.Shape = Shape.Rounded;
        toggle.HotAction = toggleKey ?? Settings.GameActions.TopDown;
        toggle.Bind(nameof(TopDownCamera.ToggleTopDown), topDown.ToggleTopDown);
        return new ParkingHudParts { Hints = holder, Panel = panelGo, HintsComponent = hints, TopDownRig = rig, TopDown = topDown, TopDownView = view, Toggle = toggle, TopDownFrame = frame };
    }
}
