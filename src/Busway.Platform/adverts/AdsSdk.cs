using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Render;
using Busway.Platform.Ui;

namespace Busway.Platform.Adverts;

/// <summary>
/// The mobile advertising SDK of the local house-advert service. Calls return at once; loads
/// complete later (see <see cref="AdSurface"/>), and whether one is done is read by polling.
/// </summary>
public sealed class AdsSdk
{
    private readonly AdSurface _surface;
    private RewardBasedVideoAd? _rewarded;

    internal AdsSdk(AdSurface surface) => _surface = surface;

    /// <summary>Creates a hidden, unloaded banner view of <paramref name="size"/> at <paramref name="position"/>.</summary>
    public BannerView CreateBannerView(string unitId, AdSize size, AdPosition position)
    {
        var view = _surface.AddBanner(unitId, size, position);
        _surface.Record(AdCalls.BannerCreate, view.Handle, unitId, 0, size.Name + " " + position);
        return view;
    }

    /// <summary>Creates an interstitial that is not loaded.</summary>
    public InterstitialAd CreateInterstitial(string unitId)
    {
        var ad = new InterstitialAd(_surface, _surface.NextHandle(), unitId);
        _surface.Record(AdCalls.InterstitialCreate, ad.Handle, unitId);
        return ad;
    }

    /// <summary>The SDK's one rewarded-video object; the same object on every call.</summary>
    public RewardBasedVideoAd GetRewardBasedVideoAd()
    {
        _rewarded ??= new RewardBasedVideoAd(_surface.NextHandle());
        _surface.Record(AdCalls.RewardedGet, _rewarded.Handle, "");
        return _rewarded;
    }
}

/// <summary>The SDK's rewarded-video object. This game obtains it and uses nothing of it.</summary>
public sealed class RewardBasedVideoAd
{
    internal RewardBasedVideoAd(int handle) => Handle = handle;

    public int Handle { get; }
}

/// <summary>
/// A full-screen advert handle. It can be shown once, after its load completed; a handle that
/// was not loaded, failed, or was shown already shows nothing. While the service holds
/// full-screen adverts back (their spacing, or nothing left to promote) it reads as not loaded.
/// </summary>
public sealed class InterstitialAd
{
    private readonly AdSurface _surface;
    private bool _requested;
    private double _readyAt;
    private bool _fails;

    internal InterstitialAd(AdSurface surface, int handle, string unitId)
    {
        _surface = surface;
        Handle = handle;
        UnitId = unitId;
    }

    public int Handle { get; }

    public string UnitId { get; }

    /// <summary>True once a load completed, until the advert is shown; false while the service holds full-screen adverts back.</summary>
    public bool IsLoaded => LoadDone && _surface.CardAvailable;

    /// <summary>The load completed with an advert that was not shown yet, whatever the service's spacing says.</summary>
    private bool LoadDone => _requested && !_fails && !WasShown && _surface.Now + 1e-9 >= _readyAt;

    /// <summary>True once the load finished without an advert.</summary>
    public bool LoadFailed => _requested && _fails && _surface.Now + 1e-9 >= _readyAt;

    /// <summary>True once it went on screen.</summary>
    public bool WasShown { get; private set; }

    /// <summary>Starts loading; a second load starts over.</summary>
    public void Load(AdRequest request)
    {
        (_readyAt, _fails) = _surface.BeginLoad();
        _requested = true;
        _surface.Record(AdCalls.InterstitialLoad, Handle, UnitId, request.Id);
    }

    /// <summary>Puts the advert on screen if it is loaded and no other full-screen advert is up.</summary>
    public void Show()
    {
        string outcome;
        if (!IsLoaded)
        {
            outcome = WasShown ? "already shown" : LoadDone ? "not loaded: " + _surface.CardUnavailableReason : "not loaded";
        }
        else if (_surface.Card.Present(FullScreenAdKind.Interstitial))
        {
            WasShown = true;
            outcome = "shown";
        }
        else
        {
            outcome = "another advert is on screen";
        }
        _surface.Record(AdCalls.InterstitialShow, Handle, UnitId, 0, outcome);
    }
}

/// <summary>
/// A banner view: a house-advert card at a fixed place of the screen. It is on screen while it
/// is shown, its load has completed and some promotion makes sense for the player; a shown
/// banner whose load failed shows nothing. Show and hide do not count: the last one wins. The
/// whole card is one button: a press records the click and, where the game can take the player
/// there from this screen, does what the card says; elsewhere the card takes no presses.
/// </summary>
public sealed class BannerView
{
    private readonly AdSurface _surface;
    private readonly Image _card;
    private readonly Image _badge;
    private readonly Label _badgeText;
    private readonly Label _headline;
    private readonly Label _body;
    private readonly Image _action;
    private readonly Label _actionText;
    private readonly Button _button;
    private readonly int _firstPromo;
    private int _promo = -1;
    private bool _requested;
    private double _readyAt;
    private bool _fails;

    internal BannerView(AdSurface surface, int handle, string unitId, AdSize size, AdPosition position, GameObject layer, int firstPromo)
    {
        _surface = surface;
        _firstPromo = firstPromo;
        Handle = handle;
        UnitId = unitId;
        Size = size;
        Position = position;
        Anchor = AnchorOf(position);
        Operation = OperationOf(size, position);

        var scene = layer.Scene;
        Object = new GameObject(scene, "banner-" + handle, layer, active: false);
        _card = Object.Add<Image>();
        _card.Shape = Shape.Rectangle;
        _card.Color = UiColor.White;

        var badge = new GameObject(scene, "badge", Object);
        _badge = badge.Add<Image>();
        _badge.Color = HouseAdArt.BadgeColor;
        _badge.RaycastTarget = false;
        _badgeText = new GameObject(scene, "text", badge).Add<Label>();
        _badgeText.Text = "AD";
        _badgeText.Color = HouseAdArt.BadgeText;
        _badgeText.Shadow = false;

        _headline = new GameObject(scene, "headline", Object).Add<Label>();
        _body = new GameObject(scene, "body", Object).Add<Label>();
        _body.Color = UiColor.Hex(0xe8eef8);

        var action = new GameObject(scene, "action", Object);
        _action = action.Add<Image>();
        _action.RaycastTarget = false;
        _actionText = new GameObject(scene, "text", action).Add<Label>();
        _actionText.Color = UiColor.Hex(0x202020);
        _actionText.Shadow = false;

        // Last, so it lies over the card and its texts: the press goes to it. It draws nothing of
        // its own but the hover light and the focus ring.
        _button = new GameObject(scene, Operation, Object).Add<Button>();
        _button.Color = UiColor.Transparent;
        _button.Shape = Shape.Rectangle;
        _button.Bind(Operation, () => _surface.Clicked(_promo, follow: true));
        _button.Refused = () => _surface.Clicked(_promo, follow: false);

        foreach (var e in new UiElement[] { _card, _badge, _badgeText, _headline, _body, _action, _actionText, _button })
        {
            e.Anchor = Anchor;
        }
        ShowPromo(firstPromo);
    }

    public int Handle { get; }

    public string UnitId { get; }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    /// <summary>The screen point the card is pinned to.</summary>
    public Vector2 Anchor { get; }

    /// <summary>The card's object under the advert canvas; active while the banner is on screen.</summary>
    public GameObject Object { get; }

    /// <summary>The card: its rectangle in reference pixels is the banner's place and size.</summary>
    public Image Card => _card;

    /// <summary>The promotion's headline as the card shows it.</summary>
    public string Headline => _headline.Text;

    /// <summary>The promotion on the card (the last one, while it is off screen).</summary>
    public HousePromo Promo => _surface.Source.Promos[_promo];

    /// <summary>The button over the whole card.</summary>
    public Button Button => _button;

    /// <summary>The operation name of the card's button, e.g. "AdTopLeft", "AdTopLeftLarge", "AdTop" (input scripts press it).</summary>
    public string Operation { get; }

    /// <summary>True from <see cref="Show"/> until <see cref="Hide"/>.</summary>
    public bool IsShown { get; private set; }

    /// <summary>True once a load completed with an advert.</summary>
    public bool IsLoaded => _requested && !_fails && _surface.Now + 1e-9 >= _readyAt;

    /// <summary>True once a load finished without an advert.</summary>
    public bool LoadFailed => _requested && _fails && _surface.Now + 1e-9 >= _readyAt;

    /// <summary>On screen: shown and loaded.</summary>
    public bool IsVisible => Object.ActiveSelf;

    /// <summary>Starts loading; the banner appears when the load completes if it is shown by then.</summary>
    public void Load(AdRequest request)
    {
        (_readyAt, _fails) = _surface.BeginLoad();
        _requested = true;
        _surface.Record(AdCalls.BannerLoad, Handle, UnitId, request.Id);
    }

    public void Show()
    {
        IsShown = true;
        _surface.Record(AdCalls.BannerShow, Handle, UnitId);
        SyncVisible();
    }

    public void Hide()
    {
        IsShown = false;
        _surface.Record(AdCalls.BannerHide, Handle, UnitId);
        SyncVisible();
    }

    internal void SyncVisible()
    {
        var visible = IsShown && IsLoaded;
        if (visible)
        {
            // A promotion that stopped making sense (the player bought the bus) gives way to the
            // next one that does; with none left the banner has nothing to show.
            var p = _surface.Source.IsRelevant(Promo) ? _promo : _surface.NextRelevant(_firstPromo);
            if (p < 0)
            {
                visible = false;
            }
            else
            {
                if (p != _promo)
                {
                    ShowPromo(p);
                }
                _button.Interactable = _surface.Source.CanFollow(Promo);
            }
        }
        if (Object.ActiveSelf != visible)
        {
            Object.SetActive(visible);
        }
    }

    private void ShowPromo(int index)
    {
        _promo = index;
        var promo = Promo;
        _card.Texture = _surface.BannerTexture(index);
        _card.Outline = promo.Accent;
        _body.Text = promo.Body;
        _action.Color = promo.Accent;
        _actionText.Text = promo.Action;
        _headline.Text = _card.Rect.W >= 600 || _card.Rect.H >= 200 ? promo.Headline : promo.Short;
    }

    private static string OperationOf(AdSize size, AdPosition position) =>
        "Ad" + position + (size == AdSize.MediumRectangle ? "Large" : "");

    /// <summary>The card's rectangle in reference pixels, for a screen <paramref name="fullWidth"/> reference pixels wide.</summary>
    public static UiRect Place(AdSize size, AdPosition position, float fullWidth)
    {
        var w = size.IsFullWidth ? fullWidth : size.Width;
        float h = size.Height;
        const float cw = Canvas.ReferenceWidth;
        const float ch = Canvas.ReferenceHeight;
        return position switch
        {
            AdPosition.Top => new UiRect(cw / 2f - w / 2f, 0f, w, h),
            AdPosition.TopLeft => new UiRect(0f, 0f, w, h),
            AdPosition.TopRight => new UiRect(cw - w, 0f, w, h),
            AdPosition.BottomLeft => new UiRect(0f, ch - h, w, h),
            AdPosition.BottomRight => new UiRect(cw - w, ch - h, w, h),
            _ => throw new ArgumentOutOfRangeException(nameof(position), position, "No such banner position."),
        };
    }

    private static Vector2 AnchorOf(AdPosition position) => position switch
    {
        AdPosition.Top => new Vector2(0.5f, 0f),
        AdPosition.TopLeft => new Vector2(0f, 0f),
        AdPosition.TopRight => new Vector2(1f, 0f),
        AdPosition.BottomLeft => new Vector2(0f, 1f),
        AdPosition.BottomRight => new Vector2(1f, 1f),
        _ => throw new ArgumentOutOfRangeException(nameof(position), position, "No such banner position."),
    };

    /// <summary>Places the card and its contents; a strip for the short sizes, a tile for the medium rectangle.</summary>
    internal void Layout(float fullWidth)
    {
        var r = Place(Size, Position, fullWidth);
        _card.Rect = r;
        _button.Rect = r;
        var promo = Promo;
        if (r.H >= 200f)
        {
            _badge.Rect = new UiRect(r.X + 10, r.Y + 10, 36, 20);
            _badgeText.FontSize = 14;
            _headline.Text = promo.Headline;
            _headline.Rect = new UiRect(r.X + 14, r.Y + 38, r.W - 28, 78);
            _headline.FontSize = 26;
            _body.Enabled = true;
            _body.Rect = new UiRect(r.X + 14, r.Y + 116, r.W - 28, 66);
            _body.FontSize = 17;
            _action.Rect = new UiRect(r.X + r.W / 2 - 80, r.Y + r.H - 58, 160, 44);
            _actionText.FontSize = 22;
        }
        else
        {
            var wide = r.W >= 600;
            var actionW = wide ? 110f : 56f;
            _badge.Rect = new UiRect(r.X + 6, r.Y + (r.H - 18) / 2, 28, 18);
            _badgeText.FontSize = 12;
            _headline.Text = wide ? promo.Headline : promo.Short;
            _headline.Rect = new UiRect(r.X + 40, r.Y + 4, r.W - 40 - actionW - 14, r.H - 8);
            _headline.FontSize = wide ? 22 : 13;
            _headline.Align = TextAlign.Left;
            _body.Enabled = false;
            _body.Rect = new UiRect(r.X, r.Y, 0, 0);
            _action.Rect = new UiRect(r.X + r.W - actionW - 8, r.Y + (r.H - 32) / 2, actionW, 32);
            _actionText.FontSize = wide ? 18 : 13;
        }
        _badgeText.Rect = _badge.Rect;
        _actionText.Rect = _action.Rect;
    }
}
