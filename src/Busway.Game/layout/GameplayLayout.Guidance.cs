using System.Numerics;
using Busway.Drive.Guidance;
using Busway.Layout.Levels;
using Busway.Layout.World;
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Platform.Ui;

namespace Busway.Layout;

public static partial class GameplayLayout
{
    /// <summary>Where the guidance sits on the 1280x720 canvas: the top-left corner, which no control uses while driving.</summary>
    public static readonly UiRect MinimapRect = new(12, 10, 160, 160);

    public static readonly UiRect GuidePanelRect = new(182, 10, 212, 96);

    public static readonly UiRect ReminderRect = new(182, 112, 212, 40);

    /// <summary>The wrong-way and off-route notice: high in the middle, below the cockpit's mirror display.</summary>
    public static readonly UiRect NoticeRect = new(430, 222, 420, 84);

    /// <summary>The route guidance: panel, minimap, notice and headlight reminder of the level being played.</summary>
    private sealed partial class Builder
    {
        private GuideRoute? _guideRoute;
        private readonly Dictionary<RouteEvent, GameObject> _guideVolumes = new(ReferenceEqualityComparer.Instance);
        private Button? _backButton;
        private RouteGuidance? _guidance;

        private static readonly UiColor Card = UiColor.Hex(0x101820, 215);
        private static readonly UiColor CardEdge = UiColor.Hex(0x90a4ae, 170);
        private static readonly UiColor Amber = UiColor.Hex(0xffd54f);

        private sealed record GuideHud(GameObject Panel, Image Icon, Label Distance, Label What, GameObject Reminder,
            GameObject MapObject, MapView Map, GameObject Notice, Label NoticeText, Image NoticeArrow);

        /// <summary>The played level's route, and its volumes by the events they stand for (the order the route builder made them in).</summary>
        private void PlayedRoute(LevelFile file, RouteBuilder.LevelObjects objects)
        {
            _guideRoute = GuideRoute.Build(file);
            var i = 0;
            foreach (var leg in file.Legs)
            {
                foreach (var e in leg.Events)
                {
                    _guideVolumes[e] = objects.Volumes[i++];
                }
            }
        }

        private GuideHud GuidanceHud(GameObject canvs)
        {
            var mapGo = new GameObject(_scene, "minimap", canvs);
            var map = mapGo.AddComponent(new MapView { Rect = MinimapRect, Anchor = TopLeft, RangeMetres = 150f });
            map.Strokes = RoadStrokes();

            var panel = new GameObject(_scene, "guide_panel", canvs);
            panel.AddComponent(new Image { Rect = GuidePanelRect, Anchor = TopLeft, Color = Card, Outline = CardEdge, RaycastTarget = false });
            var r = GuidePanelRect;
            var icon = new GameObject(_scene, "guide_icon", panel).AddComponent(new Image
            {
                Rect = new UiRect(r.X + 6, r.Y + 4, 60, 60), Anchor = TopLeft, Color = UiColor.Transparent, IconColor = Amber,
                Shape = Shape.Rectangle, RaycastTarget = false,
            });
            var distance = Text(panel, "guide_distance", new UiRect(r.X + 70, r.Y + 6, r.W - 78, 56), TopLeft, "", 32f);
            distance.Align = TextAlign.Left;
            var what = Text(panel, "guide_text", new UiRect(r.X + 8, r.Y + 64, r.W - 16, 28), TopLeft, "", 18f);
            what.Align = TextAlign.Left;

            var reminder = new GameObject(_scene, "headlight_reminder", canvs, active: false);
            var rr = ReminderRect;
            reminder.AddComponent(new Image { Rect = rr, Anchor = TopLeft, Color = UiColor.Hex(0x3a2c00, 225), Outline = Amber, RaycastTarget = false });
            reminder.AddComponent(new Image
            {
                Rect = new UiRect(rr.X + 6, rr.Y + 4, 32, 32), Anchor = TopLeft, Color = UiColor.Transparent, Icon = "headlight",
                IconColor = Amber, Shape = Shape.Rectangle, RaycastTarget = false,
            });
            var remind = Text(reminder, "reminder_text", new UiRect(rr.X + 42, rr.Y, rr.W - 46, rr.H), TopLeft, RouteGuidance.HeadlightsText, 15f);
            remind.Align = TextAlign.Left;

            var notice = new GameObject(_scene, "route_notice", canvs, active: false);
            var n = NoticeRect;
            notice.AddComponent(new Image { Rect = n, Anchor = Top, Color = UiColor.Hex(0xb71c1c, 230), Outline = UiColor.White, RaycastTarget = false });
            var arrow = new GameObject(_scene, "notice_arrow", notice).AddComponent(new Image
            {
                Rect = new UiRect(n.X + 10, n.Y + 8, 68, 68), Anchor = Top, Color = UiColor.Transparent, Icon = "arrow-up",
                IconColor = UiColor.White, Shape = Shape.Rectangle, RaycastTarget = false,
            });
            var noticeText = Text(notice, "notice_text", new UiRect(n.X + 84, n.Y, n.W - 92, n.H), Top, "", 24f);
            noticeText.Align = TextAlign.Left;

            return new GuideHud(panel, icon, distance, what, reminder, mapGo, map, notice, noticeText, arrow);
        }

        private static readonly UiColor StreetGrey = UiColor.Hex(0x6b7b8c);
        private static readonly UiColor CountryGrey = UiColor.Hex(0x5e6e5a);

        /// <summary>The world's roads for the minimap, once: the city's streets, the country road, the mountain road.</summary>
        private static List<MapStroke> RoadStrokes()
        {
            var strokes = new List<MapStroke>();
            var edge = WorldMap.CityEdge;
            foreach (var s in WorldMap.Streets)
            {
                strokes.Add(new MapStroke(new[] { new Vector2(s, -edge), new Vector2(s, edge) }, WorldMap.StreetWidth, StreetGrey));
                strokes.Add(new MapStroke(new[] { new Vector2(-edge, s), new Vector2(edge, s) }, WorldMap.StreetWidth, StreetGrey));
            }
            strokes.Add(new MapStroke(WorldMap.CountryRoad.Select(p => new Vector2(p.X, p.Z)).ToArray(), WorldMap.CountryRoadWidth, CountryGrey));
            strokes.Add(new MapStroke(WorldMap.MountainRoad.Select(p => new Vector2(p.X, p.Z)).ToArray(), WorldMap.MountainRoadWidth, CountryGrey));
            return strokes;
        }

        private void WireGuidance(GuideHud hud)
        {
            var g = _bus.Add<RouteGuidance>();
            g.Route = _guideRoute;
            g.Volumes = _guideVolumes;
            g.Controller = _g;
            g.Bus = _bus.Transform;
            g.Vehicle = _vehicle;
            g.Body = _bus.Get<RigidBody>()!;
            g.Sun = _scene.Find("d_light")!;
            g.CrossingRed = _worldParts.RedLight;
            g.Panel = hud.Panel;
            g.Icon = hud.Icon;
            g.Distance = hud.Distance;
            g.What = hud.What;
            g.Reminder = hud.Reminder;
            g.MapObject = hud.MapObject;
            g.Map = hud.Map;
            g.Notice = hud.Notice;
            g.NoticeText = hud.NoticeText;
            g.NoticeArrow = hud.NoticeArrow;
            g.BackButton = _backButton;
            _guidance = g;
        }
    }
}
