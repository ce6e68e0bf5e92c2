/*
 * Checks the level card that StartPicture.Build creates and that a starr component, holding it in
 * start_pic, hides after two seconds. One test builds a bare scene with a rival canvas, one plays
 * a real level through pause and resume, and one tries a forbidden parent. Labels walks down the
 * object tree to gather texts, IsUnder walks up it to find an ancestor.
 */
using Busway.Layout.World;
using Busway.Platform.Core;
using Busway.Platform.Ui;
using Busway.World;
using static Busway.Tests.World.WorldFixture;

namespace Busway.Tests.World.Effects;

public sealed class StartPictureTests
{
    [Fact]
    public void The_card_shows_the_level_over_every_other_canvas_for_two_seconds_and_takes_no_press()
    {
        GameObject pic = null!;
        using var h = Load(s =>
        {
            Obj(s, "controls").Add<Canvas>().SortOrder = 10;
            pic = StartPicture.Build(s, null, "Old Town to the Fields", "PICK & DROP - LEVEL 1");
            Obj(s, "starter").Add<starr>().start_pic = pic;
        });
        // The last canvas in the list counts as the topmost, so the card has to come after the
        // controls with sort order 10.
        Assert.Same(pic, h.Engine.Ui.Canvases[^1].GameObject);
        var texts = Labels(pic).Select(l => l.Text).ToList();
        Assert.Contains("Old Town to the Fields", texts);
        Assert.Contains("PICK & DROP - LEVEL 1", texts);
        Assert.Contains("Drive safely!", texts);
        var elements = new List<UiElement>();
        h.Engine.Ui.CollectElements(elements);
        Assert.DoesNotContain(elements, e => e.RaycastTarget && IsUnder(e.GameObject, pic));

        h.RunFor(1.95);
        Assert.True(pic.ActiveSelf);
        h.RunFor(0.05);
        Assert.False(pic.ActiveSelf);
    }

    [Fact]
    public void The_card_is_never_drawn_over_the_pause_panel_and_shows_again_on_resume()
    {
        using var h = global::Busway.Tests.Harness.GameHarness.Level(global::Busway.Progress.GameMode.PickDrop, 1, noAds: true);
        var g = h.Find<global::Busway.Drive.gameplay>();
        var pic = h.Find<starr>().start_pic!;
        var card = pic.Find("card")!;
        h.RunFor(0.5);
        Assert.True(card.ActiveInHierarchy);
        h.Press("pause");
        Assert.True(g.pausepanel.ActiveInHierarchy);
        // Pausing hides only the inner card. The root stays active, so the card can return on
        // resume.
        Assert.True(pic.ActiveSelf, "the start picture waits out the pause");
        Assert.False(card.ActiveInHierarchy, "the card is drawn over the pause panel");
        // Longer than the two seconds of display, so the card could not come back if paused time
        // were counted.
        h.RunFor(3.0);
        Assert.False(card.ActiveInHierarchy);
        h.Press("resume");
        Assert.True(card.ActiveInHierarchy);
        // 0.5 s before the pause and 2.0 s after it exceed the two seconds of display.
        h.RunFor(2.0);
        Assert.False(pic.ActiveSelf);
    }

    [Fact]
    public void The_card_needs_a_canvas_of_its_own()
    {
        using var h = Load(_ => { });
        var canvas = Obj(h.Scene, "canvas");
        canvas.Add<Canvas>();
        // The canvas sits on the parent's own parent, so looking at the direct parent alone would
        // miss it.
        var inside = Obj(h.Scene, "panel", parent: canvas);
        var e = Assert.Throws<ArgumentException>(() => StartPicture.Build(h.Scene, inside, "t", "s"));
        Assert.Contains("canvas", e.Message);
    }

    private static IEnumerable<Label> Labels(GameObject g) =>
        g.Components.OfType<Label>().Concat(g.Children.SelectMany(Labels));

    private static bool IsUnder(GameObject g, GameObject root)
    {
        for (var p = g; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, root))
            {
                return true;
            }
        }
        return false;
    }
}
