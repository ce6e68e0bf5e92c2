/*
 * Checks the menu's geometry and its showroom as they are laid out. One test measures each button
 * at the canvas's reference size, another tries the main buttons at several window shapes, and the
 * last looks at the light, cameras and materials behind the panels.
 */
using Busway.Platform.Render;
using Busway.Platform.Ui;
using Busway.Tests.Harness;

namespace Busway.Tests.Menu;

public sealed class MenuLayoutTests
{
    private static List<Button> AllButtons(GameHarness h)
    {
        var buttons = new List<Button>();
        h.Scene.Walk(go =>
        {
            if (go.Get<Button>() is { } b)
            {
                buttons.Add(b);
            }
        });
        return buttons;
    }

    [Fact]
    public void Every_button_is_big_enough_and_leaves_the_banner_corners_free()
    {
        using var h = GameHarness.Menu();
        // Each reserved corner is 330 by 60 reference pixels; the right one is placed from the
        // canvas width so that it ends at the edge.
        var topLeft = new UiRect(0, 0, 330, 60);
        var topRight = new UiRect(Canvas.ReferenceWidth - 330, 0, 330, 60);
        var buttons = AllButtons(h);
        // Guards the loop below, which would pass without checking anything if the walk found no
        // buttons.
        Assert.True(buttons.Count > 40, $"{buttons.Count} buttons");
        foreach (var b in buttons)
        {
            // At the reference size, window pixels are reference pixels.
            var r = b.ScreenRect(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
            // The settings panel is a desktop panel (mouse, keys, gamepad) whose eight rows must
            // fit a window at 150 % UI scale: its buttons are smaller, but not below 36 px.
            var settings = b.GameObject.Path.StartsWith("canvas/settings_panel/", StringComparison.Ordinal);
            Assert.True(r.H >= (settings ? 36 : 64), $"{b.GameObject.Path} is {r.H} px tall");
            Assert.False(Overlaps(r, topLeft) || Overlaps(r, topRight), $"{b.GameObject.Path} lies in a banner corner");
            // Trace lines name objects: a button is named after its operation or the field that holds it.
            Assert.True(b.GameObject.Name == b.Operation || b.GameObject.Name is "left1" or "left2" or "right1" or "right2" or "buy1" or "buy2" or "onbtn" or "offbtn",
                $"{b.GameObject.Path} is bound to '{b.Operation}'");
        }
    }

    /// <summary>
    /// Two 16:9 sizes, a narrower 4:3 and a much wider shape, so that scaling is tried on both
    /// sides of the usual proportions.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_main_menu_buttons_can_be_pressed_on_any_window_shape(int width, int height)
    {
        using var h = GameHarness.Menu();
        h.Engine.Ui.ScreenSize = new System.Numerics.Vector2(width, height);
        foreach (var op in new[] { "maintocar", "maintoexit", "Rate_Us", "PrivacyPolicy", "soundoff" })
        {
            Assert.True(h.CanPress(op), op);
        }
        h.Press("maintocar");
        Assert.True(h.CanPress("rght1"));
        Assert.True(h.CanPress("cartomode"));
    }

    [Fact]
    public void The_showroom_has_a_lit_stage_a_painted_bus_and_a_screen_camera()
    {
        using var h = GameHarness.Menu();
        h.Frame();
        var menu = MenuSteps.Controller(h);
        Assert.NotNull(h.Find<Light>());
        Assert.Equal(0f, menu.cam.Get<Camera>()!.Depth);
        Assert.NotNull(h.Engine.Render.Sky);
        Assert.NotNull(menu.bus.GetInChildren<MeshRenderer>());
        // It must be the same material object, not just an equal one: the bus is repainted by
        // changing the texture of menu.mat.
        Assert.Same(menu.mat, menu.bus.GetInChildren<MeshRenderer>()!.Material);
        Assert.NotEqual(menu.texture1, menu.texture2);
        Assert.NotEqual(menu.texture2, menu.texture3);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: a button starting
    /// at X = 330 is clear of the left corner, which ends there.
    /// </summary>
    private static bool Overlaps(UiRect a, UiRect b) => a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
}
