using System.Numerics;
using Busway.Drive.Guidance;
using Busway.Layout.Levels;
using Busway.Layout.World;
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Platform.Render;
using Busway.Platform.Ui;
using Busway.World;
using Busway.Platform.Vehicle;
using Busway.Settings;

namespace Busway.Layout;

public static partial class GameplayLayout
{
    /// <summary>Where the guidance sits on the 1280x720 canvas: the top-left corner, which no control uses while driving.</summary>
    public static readonly UiRect MinimapRect = new(12, 10, 160, 160);

    public static readonly UiRect GuidePanelRect = new(182, 10, 212, 96);

    public static readonly UiRect ReminderRect = new(182, 112, 212, 40);

    /// <summary>The wrong-way and off-route notice: high in the middle, below the cockpit's mirror display.</summary>
    public static readonly UiRect NoticeRect = new(430, 222, 420, 84);

    // Compact places (a window with less room than the canvas at the UI scale, laid out for the
    // 853x480 that 150 % leaves on a 16:9 window): a smaller map in the corner and the panel
    // beside it, left of the cockpit's mirror display; the level strip moves to the top right to
    // make room. The notice goes between the left buttons and the right ones, below the mirror
    // display's compact place.

    public static readonly UiRect MinimapCompact = new(8, 8, 104, 104);

    public static readonly UiRect GuidePanelCompact = new(118, 8, 192, 72);

    public static readonly UiRect ReminderCompact = new(118, 86, 192, 30);

    /// <summary>Anchored at the top centre like <see cref="NoticeRect"/>.</summary>
    public static readonly UiRect NoticeCompact = new(508, 228, 264, 70);

    /// <summary>The route guidance: panel, minimap, notice and headlight reminder of the level being played.</summary>
    private sealed partial class Builder
    {
        private GuideRoute? _guideRoute;
        private readonly Dictionary<RouteEvent, GameObject> _guideVolumes = new(ReferenceEqualityComparer.Instance);

        /// <summary>The played route's stop volumes, in the route's order.</summary>
        private readonly List<Collider> _stopVolumes = new();
        private Button? _backButton;
        private RouteGuidance? _guidance;

        private static readonly UiColor Card = UiColor.Hex(0x101820, 215);
        private static readonly UiColor CardEdge = UiColor.Hex(0x90a4ae, 170);
        private static readonly UiColor Amber = UiColor.Hex(0xffd54f);

        private sealed record GuideHud(GameObject Panel, Image Icon, Label Distance, Label What, GameObject Reminder, Label ReminderText,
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
                    var volume = objects.Volumes[i++];
                    _guideVolumes[e] = volume;
                    if (e.Tag == Tags.StartParking)
                    {
                        _stopVolumes.Add(volume.Get<Collider>()!);
                    }
                }
            }
        }

        private GuideHud GuidanceHud(GameObject canvs)
        {
            var mapGo = new GameObject(_scene, "minimap", canvs);
            var map = mapGo.AddComponent(new MapView { Rect = MinimapRect, Anchor = TopLeft, RangeMetres = 150f });
            Tight(map, MinimapCompact);
            map.Strokes = RoadStrokes();

            var panel = new GameObject(_scene, "guide_panel", canvs);
            Tight(panel.AddComponent(new Image { Rect = GuidePanelRect, Anchor = TopLeft, Color = Card, Outline = CardEdge, RaycastTarget = false }), GuidePanelCompact);
            var icon = new GameObject(_scene, "guide_icon", panel).AddComponent(new Image
            {
                Anchor = TopLeft, Color = UiColor.Transparent, IconColor = Amber, Shape = Shape.Rectangle, RaycastTarget = false,
            });
            var distance = Text(panel, "guide_distance", default, TopLeft, "", 32f);
            distance.Align = TextAlign.Left;
            distance.ShrinkToFit = true;
            var what = Text(panel, "guide_text", default, TopLeft, "", 18f);
            what.Align = TextAlign.Left;
            what.ShrinkToFit = true;
            // The icon as high as the distance beside it, the words along the bottom.
            void PanelParts(UiRect r, float iconSize, bool compact)
            {
                Place(icon, new UiRect(r.X + 6, r.Y + 4, iconSize, iconSize), compact);
                Place(distance, new UiRect(r.X + iconSize + 10, r.Y + 4, r.W - iconSize - 18, iconSize), compact);
                Place(what, new UiRect(r.X + 8, r.Y + iconSize + 4, r.W - 16, r.H - iconSize - 8), compact);
            }
            PanelParts(GuidePanelRect, 60, compact: false);
            PanelParts(GuidePanelCompact, 44, compact: true);

            var reminder = new GameObject(_scene, "headlight_reminder", canvs, active: false);
            Tight(reminder.AddComponent(new Image { Rect = ReminderRect, Anchor = TopLeft, Color = UiColor.Hex(0x3a2c00, 225), Outline = Amber, RaycastTarget = false }), ReminderCompact);
            var bulb = reminder.AddComponent(new Image
            {
                Anchor = TopLeft, Color = UiColor.Transparent, Icon = "headlight", IconColor = Amber, Shape = Shape.Rectangle, RaycastTarget = false,
            });
            var remind = Text(reminder, "reminder_text", default, TopLeft, RouteGuidance.HeadlightsText(_config.PlayerSettings.Current.Bindings), 15f);
            remind.Align = TextAlign.Left;
            remind.ShrinkToFit = true;
            void ReminderParts(UiRect r, bool compact)
            {
                var size = r.H - 8;
                Place(bulb, new UiRect(r.X + 6, r.Y + 4, size, size), compact);
                Place(remind, new UiRect(r.X + size + 10, r.Y, r.W - size - 14, r.H), compact);
            }
            ReminderParts(ReminderRect, compact: false);
            ReminderParts(ReminderCompact, compact: true);

            var notice = new GameObject(_scene, "route_notice", canvs, active: false);
            Tight(notice.AddComponent(new Image { Rect = NoticeRect, Anchor = Top, Color = UiColor.Hex(0xb71c1c, 230), Outline = UiColor.White, RaycastTarget = false }), NoticeCompact);
            var arrow = new GameObject(_scene, "notice_arrow", notice).AddComponent(new Image
            {
                Anchor = Top, Color = UiColor.Transparent, Icon = "arrow-up", IconColor = UiColor.White, Shape = Shape.Rectangle, RaycastTarget = false,
            });
            var noticeText = Text(notice, "notice_text", default, Top, "", 24f);
            noticeText.Align = TextAlign.Left;
            noticeText.ShrinkToFit = true;
            void NoticeParts(UiRect r, bool compact)
            {
                var size = r.H - 16;
                Place(arrow, new UiRect(r.X + 10, r.Y + 8, size, size), compact);
                Place(noticeText, new UiRect(r.X + size + 16, r.Y, r.W - size - 24, r.H), compact);
            }
            NoticeParts(NoticeRect, compact: false);
            NoticeParts(NoticeCompact, compact: true);

            return new GuideHud(panel, icon, distance, what, reminder, remind, mapGo, map, notice, noticeText, arrow);
        }

        /// <summary>Puts <paramref name="e"/> at <paramref name="r"/>: its place, or its compact place at its own anchor.</summary>
        private static void Place(UiElement e, UiRect r, bool compact)
        {
            if (compact)
            {
                Tight(e, r);
            }
            else
            {
                e.Rect = r;
            }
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
            g.Units = _bus.Get<VehicleSettings>()!;
            g.Body = _bus.Get<RigidBody>()!;
            g.Reach = _stopReach;
            g.Sun = _scene.Find("d_light")!;
            g.CrossingTrain = _worldParts.Train.Get<TrainRun>()!;
            g.Panel = hud.Panel;
            g.Icon = hud.Icon;
            g.Distance = hud.Distance;
            g.What = hud.What;
            g.Reminder = hud.Reminder;
            g.ReminderText = hud.ReminderText;
            g.MapObject = hud.MapObject;
            g.Map = hud.Map;
            g.Notice = hud.Notice;
            g.NoticeText = hud.NoticeText;
            g.NoticeArrow = hud.NoticeArrow;
            g.BackButton = _backButton;
            _guidance = g;
            RouteLineOnRoad(g, _guideRoute);
        }

        /// <summary>How see-through the route line is at its strongest, of 255.</summary>
        private const byte RouteLineAlpha = 190;

        /// <summary>
        /// The route line on the road of the level being played, in the guidance colour of the
        /// player's palette, shown as the settings say. A parking level lays it out too, with no
        /// route to show, so that every level's scene holds the same.
        /// </summary>
        private void RouteLineOnRoad(RouteGuidance guidance, GuideRoute? route)
        {
            var go = new GameObject(_scene, "route_line");
            var material = new Material("route_line") { Unlit = true, Tint = SignalPalette.Standard.Guide.WithAlpha(RouteLineAlpha) };
            var mesh = RouteLineShape.NewMesh("route_line");
            var renderer = go.Add<MeshRenderer>();
            renderer.Material = material;
            renderer.Mesh = mesh;
            // Only the driver's own view: the mirrors look back, where the line has been.
            renderer.SkipInMirrors = true;
            var ribbon = go.Add<RouteLineRibbon>();
            ribbon.Guidance = guidance;
            ribbon.Controller = _g;
            ribbon.Renderer = renderer;
            ribbon.Shape = route is null ? null : RouteLineShape.Of(route.Level);
            ribbon.Mesh = mesh;
            ribbon.Volumes = _guideVolumes;
            ribbon.StopVolumes = _guideVolumes.Where(v => v.Key.Tag == Tags.StartParking).Select(v => v.Value).ToArray();
            var follower = go.Add<SettingsFollower>();
            follower.Settings = _config.PlayerSettings;
            follower.Steps.Add(s =>
            {
                ribbon.Shown = s.RouteLine;
                material.Tint = s.Palette.Guide.WithAlpha(RouteLineAlpha);
            });
        }
    }
}
