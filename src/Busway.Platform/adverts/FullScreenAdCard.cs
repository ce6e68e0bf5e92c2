using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Platform.Render;
using Busway.Platform.Ui;

namespace Busway.Platform.Adverts;

/// <summary>Which service put the full-screen card up.</summary>
public enum FullScreenAdKind
{
    Interstitial,
    Engine,
}

/// <summary>
/// The full-screen advert: a dim backdrop and a big house-advert card with a close button that
/// counts down and can be pressed once <see cref="AdsOptions.CloseDelaySeconds"/> of real time
/// have passed (the game may stand at time scale 0), and an action button that does what the
/// promotion says. Both come alive when the countdown ends; then Esc (and the gamepad's back
/// button, which the backend reads as Esc) closes the card too. The action button closes the
/// card and, where the game can take the player there from this screen, follows the promotion;
/// elsewhere (the driving scene) it just closes the card. While it is up it is the UI's modal
/// root, so the game below gets no presses, focus or hotkeys, and the game's sound is held;
/// closing puts both back as they were. It lives under the advert canvas and so stays up across
/// scene loads until it is closed.
/// </summary>
public sealed class FullScreenAdCard : Component, ITickable, ITextureSet
{
    /// <summary>The operation name of the close button.</summary>
    public const string CloseOperation = "CloseAd";

    /// <summary>The operation name of the action button ("SEE IT", "PLAY", ...).</summary>
    public const string ActionOperation = "FollowAd";

    private AdSurface _surface = null!;
    private Image _backdrop = null!;
    private Image _card = null!;
    private Label _badge = null!;
    private Label _headline = null!;
    private Label _body = null!;
    private Button _action = null!;
    private Image _progress = null!;
    private Button _close = null!;
    private Texture[] _textures = Array.Empty<Texture>();

    /// <summary>One picture per promotion; the card shows them in turn.</summary>
    IReadOnlyList<Texture> ITextureSet.Textures => _textures;
    private string[] _closeTexts = Array.Empty<string>();
    private int _nextPromo;
    private int _promo;
    private double _shownAt;
    private int _secondsShown;
    private GameObject? _previousModal;
    private bool _previousHeld;

    /// <summary>True from a presentation until the card is closed.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>What is on the card now (or was last).</summary>
    public FullScreenAdKind Kind { get; private set; }

    /// <summary>Number of presentations so far.</summary>
    public int Presented { get; private set; }

    /// <summary>The close button; interactable once the countdown ran out.</summary>
    public Button CloseButton => _close;

    /// <summary>The action button; interactable once the countdown ran out, like the close button.</summary>
    public Button ActionButton => _action;

    public string Headline => _headline.Text;

    /// <summary>The promotion on the card now (or last).</summary>
    public HousePromo Promo => _surface.Source.Promos[_promo];

    internal static FullScreenAdCard Build(GameObject parent, AdSurface surface)
    {
        var scene = parent.Scene;
        var go = new GameObject(scene, "fullscreen", parent, active: false);
        var card = go.Add<FullScreenAdCard>();
        card._surface = surface;
        var delay = surface.Options.CloseDelaySeconds;
        card._closeTexts = new string[delay + 1];
        card._closeTexts[0] = "Close";
        for (var i = 1; i <= delay; i++)
        {
            card._closeTexts[i] = "Close in " + i + "\u2026";
        }
        var promos = surface.Source.Promos;
        card._textures = new Texture[promos.Count];
        for (var i = 0; i < promos.Count; i++)
        {
            var p = promos[i];
            card._textures[i] = HouseAdArt.Gradient("house-card-" + i, 200, 125, p.Top, p.Bottom);
        }

        var centre = new Vector2(0.5f, 0.5f);
        T Make<T>(string name, GameObject under, UiRect rect) where T : UiElement, new()
        {
            var e = new GameObject(scene, name, under).Add<T>();
            e.Anchor = centre;
            e.Rect = rect;
            return e;
        }

        card._backdrop = Make<Image>("backdrop", go, new UiRect(0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight));
        card._backdrop.Shape = Shape.Rectangle;
        card._backdrop.Color = HouseAdArt.Backdrop;

        card._card = Make<Image>("card", go, new UiRect(240, 100, 800, 520));
        card._card.Shape = Shape.Rounded;
        var cardGo = card._card.GameObject;

        var badge = Make<Image>("badge", cardGo, new UiRect(264, 120, 54, 26));
        badge.Color = HouseAdArt.BadgeColor;
        card._badge = Make<Label>("badge-text", cardGo, badge.Rect);
        card._badge.Text = "AD";
        card._badge.FontSize = 18;
        card._badge.Color = HouseAdArt.BadgeText;
        card._badge.Shadow = false;

        card._headline = Make<Label>("headline", cardGo, new UiRect(270, 200, 740, 90));
        card._headline.FontSize = 46;
        card._body = Make<Label>("body", cardGo, new UiRect(290, 300, 700, 80));
        card._body.FontSize = 26;
        card._body.Color = UiColor.Hex(0xe8eef8);

        card._action = Make<Button>("action", cardGo, new UiRect(490, 430, 300, 70));
        card._action.Bind(ActionOperation, card.FollowPromo);
        card._action.FontSize = 30;
        card._action.TextColor = UiColor.Hex(0x202020);

        card._progress = Make<Image>("progress", cardGo, new UiRect(280, 560, 720, 10));
        card._progress.Shape = Shape.Rectangle;
        card._progress.Color = UiColor.Hex(0x000000, 120);
        card._progress.FillColor = UiColor.White;
        card._progress.RaycastTarget = false;

        card._close = Make<Button>("close", cardGo, new UiRect(850, 116, 170, 46));
        card._close.Bind(CloseOperation, card.Close);
        card._close.Hotkey = Key.Escape;
        card._close.FontSize = 20;
        card._close.Color = UiColor.Hex(0x000000, 170);
        card._close.Text = card._closeTexts[delay];
        return card;
    }

    /// <summary>Puts the card up; false (and nothing changes) while it is up already.</summary>
    internal bool Present(FullScreenAdKind kind)
    {
        if (IsShowing || GameObject.Destroyed)
        {
            return false;
        }
        // The promotions take turns, skipping those that offer what the player already has.
        var index = _surface.NextRelevant(_nextPromo);
        if (index < 0)
        {
            return false;
        }
        _nextPromo = index + 1;
        _promo = index;
        var promo = Promo;
        _card.Texture = _textures[index];
        _card.Outline = promo.Accent;
        _headline.Text = promo.Headline;
        _body.Text = promo.Body;
        _action.Text = promo.Action;
        _action.Color = promo.Accent;
        _badge.Text = kind == FullScreenAdKind.Engine ? "VIDEO" : "AD";
        _progress.GameObject.SetActive(kind == FullScreenAdKind.Engine);
        _progress.Fill = 0f;

        Kind = kind;
        _shownAt = _surface.Now;
        _secondsShown = _closeTexts.Length - 1;
        _close.Text = _closeTexts[_secondsShown];
        _close.Interactable = _secondsShown == 0;
        _action.Interactable = _secondsShown == 0;

        _previousModal = Engine.Ui.ModalRoot;
        _previousHeld = Audio.Held;
        IsShowing = true;
        Presented++;
        GameObject.SetActive(true);
        Engine.Ui.ModalRoot = GameObject;
        Audio.Held = true;
        Engine.Trace.Event(TraceKinds.Advert, kind == FullScreenAdKind.Engine ? AdServiceDetails.CardUpEngine : AdServiceDetails.CardUpInterstitial);
        return true;
    }

    /// <summary>The close button's operation: takes the card down once the countdown ran out.</summary>
    public void Close()
    {
        if (!IsShowing || _secondsShown > 0)
        {
            return;
        }
        GameObject.SetActive(false);
    }

    /// <summary>
    /// The action button's operation, once the countdown ran out: records the click, closes the
    /// card, then has the game follow the promotion where it can from this screen.
    /// </summary>
    public void FollowPromo()
    {
        if (!IsShowing || _secondsShown > 0)
        {
            return;
        }
        var promo = _promo;
        _surface.RecordClick(promo);
        GameObject.SetActive(false);
        _surface.Follow(promo);
    }

    public void Tick()
    {
        if (!IsShowing)
        {
            return;
        }
        var delay = _closeTexts.Length - 1;
        var elapsed = _surface.Now - _shownAt;
        var remaining = delay - elapsed;
        var seconds = remaining <= 1e-6 ? 0 : Math.Min(delay, (int)Math.Ceiling(remaining - 1e-6));
        if (seconds != _secondsShown)
        {
            _secondsShown = seconds;
            _close.Text = _closeTexts[seconds];
            _close.Interactable = seconds == 0;
            _action.Interactable = seconds == 0;
        }
        if (Kind == FullScreenAdKind.Engine)
        {
            _progress.Fill = delay == 0 ? 1f : (float)Math.Clamp(elapsed / delay, 0.0, 1.0);
        }
    }

    /// <summary>Covers the whole window with the backdrop, whatever its shape.</summary>
    internal void Layout(float fullWidth, float fullHeight)
    {
        _backdrop.Rect = new UiRect(
            Canvas.ReferenceWidth / 2f - fullWidth / 2f,
            Canvas.ReferenceHeight / 2f - fullHeight / 2f,
            fullWidth,
            fullHeight);
    }

    protected override void OnDisabled()
    {
        if (!IsShowing)
        {
            return;
        }
        IsShowing = false;
        if (ReferenceEquals(Engine.Ui.ModalRoot, GameObject))
        {
            Engine.Ui.ModalRoot = _previousModal;
        }
        Audio.Held = _previousHeld;
        _previousModal = null;
        _surface.CardClosed();
        Engine.Trace.Event(TraceKinds.Advert, AdServiceDetails.CardClosed);
    }
}
