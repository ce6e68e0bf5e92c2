using Busway.Drive.Guidance;
using Busway.Layout;
using Busway.Platform.Core;
using Busway.Platform.Ui;
using Busway.Progress;

namespace Busway.Tests.Drive.Guidance;

/// <summary>Where the guidance sits: clear of every control, in both views; and absent where there is no route.</summary>
public sealed class GuidanceLayoutTests
{
    private static bool Overlaps(UiRect a, UiRect b) => a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    public static TheoryData<int, int, int> Shapes() => Settings.UiScaleAuditTests.Shapes();

    /// <summary>On every window shape and at every UI scale (the compact places at 125 and 150 %).</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_guidance_covers_no_control_and_no_cockpit_display_and_stays_on_the_screen(int w, int h, int scale)
    {
        using var game = GuidanceFixture.Level(1);
        game.PlayerSettings.Update(s => s with { UiScale = scale });
        var g = game.Guidance();
        var g2 = game.G();
        // The panels and overlays that lie over the whole cockpit while they are open.
        var panels = new[] { g2.pausepanel, g2.pk_cmpltpanel, g2.pr_cmpltpanel, g2.pr_failpanel, game.Obj("canvs/help"), game.Obj("settings_canvas") };
        var guide = new[] { g.MapObject, g.Panel, g.Reminder, g.Notice };
        var ours = guide.Select(o => Rect(o, w, h)).ToList();
        foreach (var r in ours)
        {
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= w && r.Y + r.H <= h, $"{r} leaves the {w}x{h} screen at {scale} %");
        }
        var checkedControls = 0;
        // Everything that takes a press, in every control scheme, the mirror displays of the cockpit
        // view, the level strip and the speedometer.
        game.Scene.Walk(go =>
        {
            if (Array.Exists(panels, p => go == p || go.Path.StartsWith(p.Path + "/", StringComparison.Ordinal))
                || Array.Exists(guide, o => go == o || go.Path.StartsWith(o.Path + "/", StringComparison.Ordinal)))
            {
                return;
            }
            foreach (var c in go.Components)
            {
                if (c is UiElement e && (e.RaycastTarget || e is Image { Target: not null } || go.Name is "dash_strip" or "speedometer"))
                {
                    checkedControls++;
                    var r = e.ScreenRect(w, h);
                    for (var i = 0; i < ours.Count; i++)
                    {
                        Assert.False(Overlaps(r, ours[i]), $"{guide[i].Path} {ours[i]} covers {go.Path} {r} on a {w}x{h} screen at {scale} %");
                    }
                }
            }
        });
        Assert.True(checkedControls > 20, $"only {checkedControls} controls were checked");
    }

    private static UiRect Rect(GameObject o, int w, int h) => o.Get<UiElement>()!.ScreenRect(w, h);

    [Fact]
    public void In_parking_there_is_no_guidance_and_no_back_to_route()
    {
        using var h = DriveFixture.Level(GameMode.Parking, 2);
        var g = h.Guidance();
        Assert.Null(g.Route);
        h.RunFrames(5);
        Assert.False(g.Panel.ActiveSelf || g.MapObject.ActiveSelf || g.Notice.ActiveSelf || g.Reminder.ActiveSelf);
        h.Press("pause");
        Assert.False(h.CanPress(RouteGuidance.BackOperation));
        // The pause panel keeps its three buttons where they were.
        Assert.True(h.CanPress("resume") && h.CanPress("restart") && h.CanPress("gametomain"));
    }

    [Fact]
    public void After_the_terminal_the_guidance_leaves_the_screen_to_the_end_panels()
    {
        using var h = GuidanceFixture.Level(1);
        var g = h.Guidance();
        Assert.True(g.Panel.ActiveSelf && g.MapObject.ActiveSelf);
        h.G().OnTriggerEnter(h.Volume("arrive"));
        h.RunGameSeconds(7.0);
        Assert.True(h.G().pk_cmpltpanel.ActiveSelf);
        Assert.False(g.Panel.ActiveSelf || g.MapObject.ActiveSelf || g.Notice.ActiveSelf);
    }
}
