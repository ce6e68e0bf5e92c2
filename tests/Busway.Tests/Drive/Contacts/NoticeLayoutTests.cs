using Busway.Drive.Contacts;
using Busway.Layout;
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Platform.Ui;
using Busway.Progress;
using Busway.Tests.Harness;
using Busway.World;

namespace Busway.Tests.Drive.Contacts;

/// <summary>Where the notices sit: on the screen and clear of every control and display the player reads while driving, on every window shape and UI scale.</summary>
public sealed class NoticeLayoutTests
{
    private static bool Overlaps(UiRect a, UiRect b) => a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    public static TheoryData<GameMode, int, int, int> Shapes()
    {
        var d = new TheoryData<GameMode, int, int, int>();
        foreach (var mode in new[] { GameMode.PickDrop, GameMode.Parking })
        {
            foreach (var row in Settings.UiScaleAuditTests.Shapes())
            {
                d.Add(mode, (int)row[0], (int)row[1], (int)row[2]);
            }
        }
        return d;
    }

    /// <summary>The displays a driver reads, by the names the layout gives them: the level strip, the speedometer, the guidance, a yard's task and hints, the subtitles.</summary>
    private static readonly string[] Displays = { "dash_strip", "speedometer", "minimap", "guide_panel", "headlight_reminder", "parking_m", "hints_panel", "subtitle_bg" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_notices_cover_no_control_no_display_and_no_guidance_and_stay_on_the_screen(GameMode mode, int w, int h, int scale)
    {
        using var game = DriveFixture.Level(mode, 1);
        game.PlayerSettings.Update(s => s with { UiScale = scale });
        game.Engine.Ui.ScreenSize = new System.Numerics.Vector2(w, h);
        var notices = game.Notices();
        var stuck = game.Stuck();
        var ours = new List<(GameObject Card, UiRect Rect)> { (stuck.Card, Rect(stuck.Card, w, h)) };
        ours.AddRange(notices.Cards.Select(c => (c, Rect(c, w, h))));
        foreach (var (card, r) in ours)
        {
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= w && r.Y + r.H <= h, $"{card.Path} {r} leaves the {w}x{h} screen at {scale} %");
        }
        var compact = game.Engine.Ui.Compact;
        var routeNotice = Rect(game.Obj("canvs/route_notice"), w, h);
        var stuckRect = ours[0].Rect;
        var route = mode == GameMode.PickDrop;
        for (var i = 1; i < ours.Count; i++)
        {
            Assert.False(route && Overlaps(ours[i].Rect, routeNotice), $"{ours[i].Card.Path} covers the route's notice on {w}x{h} at {scale} %");
            // The rows share the stuck notice's place only in a compact yard, where they make room for it.
            Assert.True(!Overlaps(ours[i].Rect, stuckRect) || (compact && mode == GameMode.Parking), $"{ours[i].Card.Path} and the stuck notice overlap on {w}x{h} at {scale} %");
            Assert.False(i > 1 && Overlaps(ours[i].Rect, ours[i - 1].Rect), $"the contact rows overlap on {w}x{h} at {scale} %");
        }
        // In a compact layout on a route the stuck notice stands on the route's own notice, which it stands for while it shows.
        Assert.True(!route || !Overlaps(stuckRect, routeNotice) || compact, $"the stuck notice covers the route's notice on {w}x{h} at {scale} %");
        if (route && compact)
        {
            Assert.Equal(routeNotice, stuckRect);
        }

        // The panels and overlays that lie over the whole cockpit while they are open, and what the other mode shows alone.
        var panels = new List<GameObject> { game.G().pausepanel, game.G().pk_cmpltpanel, game.G().pr_cmpltpanel, game.G().pr_failpanel, game.Obj("canvs/help"), game.Obj("settings_canvas") };
        panels.AddRange((route ? new[] { "canvs/parking_m", "canvs/chance_img", "canvs/parking_hints" } : new[] { "canvs/minimap", "canvs/guide_panel", "canvs/headlight_reminder" })
            .Select(game.Obj));
        panels.Add(game.Obj("canvs/route_notice"));
        var checkedControls = 0;
        game.Scene.Walk(go =>
        {
            if (panels.Exists(p => go == p || go.Path.StartsWith(p.Path + "/", StringComparison.Ordinal))
                || go.Path.Contains("/drive_notices", StringComparison.Ordinal))
            {
                return;
            }
            foreach (var c in go.Components)
            {
                if (c is UiElement e && (e.RaycastTarget || e is Image { Target: not null } || Array.IndexOf(Displays, go.Name) >= 0))
                {
                    checkedControls++;
                    var r = e.ScreenRect(w, h);
                    foreach (var (card, ourRect) in ours)
                    {
                        Assert.False(Overlaps(r, ourRect), $"{card.Path} {ourRect} covers {go.Path} {r} on a {w}x{h} screen at {scale} %");
                    }
                }
            }
        });
        Assert.True(checkedControls > 20, $"only {checkedControls} controls were checked");
    }

    private static UiRect Rect(GameObject o, int w, int h) => o.Get<UiElement>()!.ScreenRect(w, h);

    /// <summary>The solid things of the driving scene by the names the layouts give them, and what the notices call them.</summary>
    [Theory]
    // The city's buildings and the cars parked in its lay-bys.
    [InlineData("building_", ContactKind.Building)]
    [InlineData("parked_car", ContactKind.ParkedCar)]
    // The closed strip of the road works.
    [InlineData("works_block", ContactKind.RoadWorks)]
    // A parking yard's pieces (no yard lays out its plastic barriers now).
    [InlineData("cone_", ContactKind.Cone)]
    [InlineData("wall_", ContactKind.Wall)]
    [InlineData("kerb_", ContactKind.Kerb)]
    [InlineData("pillar_", ContactKind.Pillar)]
    [InlineData("parked_bus_", ContactKind.ParkedBus)]
    [InlineData("plz_attendant_", ContactKind.Attendant)]
    [InlineData("plz_sign_", ContactKind.Sign)]
    public void Every_solid_thing_the_bus_can_touch_is_named_for_the_notices(string namePrefix, ContactKind kind)
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var found = 0;
        h.Scene.Walk(go =>
        {
            if (go.Name.StartsWith(namePrefix, StringComparison.Ordinal) && go.Get<Collider>() is { IsTrigger: false })
            {
                found++;
                Assert.Equal(kind, go.Get<ObstacleName>()?.Kind);
            }
        });
        Assert.True(found > 0, $"no solid {namePrefix}* in the driving scene");
    }

    [Fact]
    public void No_solid_thing_of_the_driving_scene_goes_unnamed_and_the_traffic_is_named_by_its_kind()
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        var bus = h.G().myplayer;
        var unnamed = new List<string>();
        var traffic = new HashSet<ContactKind>();
        h.Scene.Walk(go =>
        {
            if (go.Get<Collider>() is not { IsTrigger: false } c)
            {
                return;
            }
            var party = c.AttachedBody?.GameObject ?? go;
            if (party == bus)
            {
                return;
            }
            if (party.Get<ObstacleName>() is not { } name)
            {
                unnamed.Add(party.Path);
            }
            else if (ContactWords.IsTraffic(party))
            {
                traffic.Add(name.Kind);
            }
        });
        Assert.Empty(unnamed);
        Assert.Superset(new HashSet<ContactKind> { ContactKind.Car, ContactKind.Van, ContactKind.Taxi, ContactKind.Pickup, ContactKind.Motorbike }, traffic);
        Assert.Contains(ContactKind.Motorbike, traffic);
        Assert.Contains(ContactKind.Van, traffic);
    }
}
