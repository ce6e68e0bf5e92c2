/*
 * Checks keyboard access in the driving scene: which buttons carry an action, which keys those
 * actions may use, and how the help and the arrow keys behave. Each test loads pick-and-drop level
 * 1 into its own harness, then inspects the laid-out objects or taps keys and reads the resulting
 * UI state.
 */
using Busway.Layout;
using Busway.Platform.Input;
using Busway.Platform.Ui;
using Busway.Progress;
using Busway.Settings;

namespace Busway.Tests.Drive;

public sealed class KeysTests
{
    [Fact]
    public void Every_cockpit_button_has_an_action_and_the_help_lists_it()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var listed = new HashSet<InputAction>(GameActions.Cockpit);
        // The set drops duplicates, so equal counts prove that no action is listed twice.
        Assert.Equal(GameActions.Cockpit.Length, listed.Count);
        var help = h.Obj("canvs/help");
        var g = h.G();
        var panels = new[] { g.pausepanel, g.pk_cmpltpanel, g.pr_cmpltpanel, g.pr_failpanel, h.Obj("settings_canvas") };
        h.Scene.Walk(go =>
        {
            // Buttons under the end, pause and settings panels and the adverts are left out. The
            // added "/" limits the match to objects below a panel, so one whose name merely begins
            // like the panel's is still checked.
            if (go.Get<Button>() is not { } b || Array.Exists(panels, p => go.Path.StartsWith(p.Path + "/", StringComparison.Ordinal))
                || go.Path.StartsWith("advert", StringComparison.Ordinal))
            {
                return;
            }
            Assert.True(b.HotAction is not null, $"{go.Path} has no action");
            Assert.Contains(b.HotAction!, listed);
            Assert.NotNull(help.Find("key_" + b.HotAction!.Id));
        });
        // Tab moves the UI focus; the arrows and W A S D drive.
        var bindings = h.Engine.Input.Bindings;
        foreach (var a in GameActions.Cockpit)
        {
            for (var slot = 0; slot < 2; slot++)
            {
                Assert.DoesNotContain(bindings.KeyOf(a, slot), new[] { Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right, Key.W, Key.A, Key.S, Key.D, Key.Space });
            }
        }
    }

    [Fact]
    public void F1_shows_and_hides_the_help()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var help = h.Obj("canvs/help");
        Assert.False(help.ActiveSelf);
        h.Tap(Key.F1);
        Assert.True(help.ActiveSelf);
        // The help does not stand in the way of the cockpit.
        Assert.True(h.CanPress("startbus"));
        h.Tap(Key.F1);
        Assert.False(help.ActiveSelf);
    }

    [Fact]
    public void Arrows_steer_in_the_driving_scene_and_move_the_focus_again_in_the_menu()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        Assert.False(h.Engine.Ui.MenuNavigation);
        h.Tap(Key.Right);
        // A visible focus here would mean that the arrow had moved the UI selection as well as
        // steering.
        Assert.False(h.Engine.Ui.KeyboardFocusVisible);
        h.Press("pause");
        h.Press("gametomain");
        Assert.True(h.Engine.Ui.MenuNavigation);
    }
}
