using Busway.Drive;
using Busway.Drive.Contacts;
using Busway.Platform.Audio;
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Platform.Ui;

namespace Busway.Layout;

public static partial class GameplayLayout
{
    /// <summary>
    /// Where the stuck notice sits on the 1280x720 canvas: in the middle, below the route's
    /// notice and the yard's cockpit mirror display, clear of the controls either side.
    /// </summary>
    public static readonly UiRect StuckRect = new(390, 330, 500, 64);

    /// <summary>The contact notices' rows, the top one first: below the stuck notice, above the subtitles and the speedometer.</summary>
    public static readonly UiRect[] ContactRects = { new(490, 402, 300, 34), new(490, 440, 300, 34) };

    // Compact places (a window with less room than the canvas at the UI scale). On a route the
    // contact rows go to the top of the screen between the guidance panel and the level strip
    // (anchored at the top left, like the panel), and the stuck notice over the route's own
    // notice, which it stands for while it shows (it offers the way back to the route). In a
    // yard, whose top the hints hold, the rows and the stuck notice share the place below the
    // cockpit mirror display, between the left buttons and the door (anchored at the top): the
    // rows make room while the stuck notice shows.

    // A property: the route notice's place is a field of another file, set in an order of its own.
    public static UiRect StuckCompactRoute => NoticeCompact;

    public static readonly UiRect[] ContactCompactRoute = { new(314, 2, 166, 28), new(314, 32, 166, 28) };

    public static readonly UiRect StuckCompactYard = new(510, 256, 260, 50);

    public static readonly UiRect[] ContactCompactYard = { new(510, 256, 260, 24), new(510, 282, 260, 24) };

    /// <summary>The contact notices, the stuck notice, the camera shake and their sounds.</summary>
    private sealed partial class Builder
    {
        private static readonly UiColor ContactCard = UiColor.Hex(0x5d1010, 225);
        private static readonly UiColor ContactEdge = UiColor.Hex(0xff8a80);
        private static readonly UiColor StuckCard = UiColor.Hex(0x3a2c00, 230);

        private sealed record NoticeHud(GameObject Stuck, Label StuckTitle, Label StuckAdvice, GameObject[] Cards, Label[] Texts);

        /// <summary>The notices' cards on the cockpit canvas, all hidden; under the panels laid out after them.</summary>
        private NoticeHud NoticesHud(GameObject canvs)
        {
            var route = _guideRoute is not null;
            var holder = new GameObject(_scene, "drive_notices", canvs);
            var rowsAnchor = route ? TopLeft : Top;

            var stuck = new GameObject(_scene, "stuck_notice", holder, active: false);
            var stuckCompact = route ? StuckCompactRoute : StuckCompactYard;
            Tight(stuck.AddComponent(new Image { Rect = StuckRect, Anchor = Top, Color = StuckCard, Outline = Amber, RaycastTarget = false }), stuckCompact);
            var title = Text(stuck, "stuck_title", default, Top, "", 21f);
            title.ShrinkToFit = true;
            title.Color = Amber;
            var advice = Text(stuck, "stuck_advice", default, Top, "", 17f);
            advice.ShrinkToFit = true;
            // The first line over the second, each the card's width less a margin.
            static (UiRect Title, UiRect Advice) Lines(UiRect r)
            {
                var top = r.H * 0.5f;
                return (new UiRect(r.X + 8, r.Y + 2, r.W - 16, top - 2), new UiRect(r.X + 8, r.Y + top, r.W - 16, r.H - top - 2));
            }
            var (t, a) = Lines(StuckRect);
            title.Rect = t;
            advice.Rect = a;
            var (tc, ac) = Lines(stuckCompact);
            Tight(title, tc);
            Tight(advice, ac);

            var compactRows = route ? ContactCompactRoute : ContactCompactYard;
            var cards = new GameObject[ContactNotices.Rows];
            var texts = new Label[ContactNotices.Rows];
            for (var i = 0; i < cards.Length; i++)
            {
                var name = "contact_notice_" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                cards[i] = new GameObject(_scene, name, holder, active: false);
                var r = ContactRects[i];
                Tight(cards[i].AddComponent(new Image { Rect = r, Anchor = Top, Color = ContactCard, Outline = ContactEdge, RaycastTarget = false }), compactRows[i], rowsAnchor);
                texts[i] = Text(cards[i], "contact_text", new UiRect(r.X + 6, r.Y, r.W - 12, r.H), Top, "", 19f);
                texts[i].ShrinkToFit = true;
                var c = compactRows[i];
                Tight(texts[i], new UiRect(c.X + 4, c.Y, c.W - 8, c.H), rowsAnchor);
            }
            return new NoticeHud(stuck, title, advice, cards, texts);
        }

        private void WireNotices(NoticeHud hud)
        {
            var shake = _bus.Add<CameraShake>();
            shake.Settings = _config.PlayerSettings;
            shake.Haptics = _g.sb;
            // The outside and the cockpit view shake; the door and the end views stand still.
            _g.camm.Add<ShakenView>().Shake = shake;
            _g.cammm.Add<ShakenView>().Shake = shake;

            var sounds = _scene.Find("sounds")!;
            AudioSource Src(string name, string clip)
            {
                var s = new GameObject(_scene, name, sounds).Add<AudioSource>();
                s.Clip = _assets.Sound(clip);
                return s;
            }

            var stuck = _bus.Add<StuckNotice>();
            stuck.Vehicle = _vehicle;
            stuck.Body = _bus.Get<RigidBody>()!;
            stuck.Controller = _g;
            stuck.Guidance = _guidance;
            stuck.Card = hud.Stuck;
            stuck.Title = hud.StuckTitle;
            stuck.Advice = hud.StuckAdvice;

            var notices = _bus.Add<ContactNotices>();
            notices.Controller = _g;
            notices.Shake = shake;
            notices.Thud = Src("hit_sound", "hit");
            notices.Scrape = Src("scrape_sound", "scrape");
            notices.Cards = hud.Cards;
            notices.Texts = hud.Texts;
            notices.Stuck = stuck;
            notices.SharesCompactPlace = _guideRoute is null;
            _judge.Notices = notices;
        }
    }
}
