using System.Numerics;
using Kestrow.Engine;
using Kestrow.Engine.UI;
using Localization;

namespace Kestrow.Gyre;

/// <summary>
/// The game's side of controller and keyboard play: the intro menu is the menu beneath the windows, the play
/// field can hold the focus while nothing covers it, presses go through <see cref="DesktopKeys"/>, start
/// folds the settings column in play, switch access follows the player's setting, and the focus shows as a
/// ring with the controller's button pictures beside it.
/// </summary>
public sealed class FocusNavigator : FocusNavigation
{
    /// <summary>The ring, in canvas units: its gap to the control and its stroke.</summary>
    public const float RingMargin = 7, RingWidth = 5;

    private DesktopKeys? _keys;
    private AccessSettings? _access;
    private IntroMenuManager? _intro;

    private SceneObject? _overlay;
    private Image? _ring;
    private SceneObject? _south, _east, _backHint;

    public bool RingShown => _ring is { Owner.ActiveSelf: true } && _overlay is { ActiveSelf: true };
    /// <summary>Where the ring is drawn, in screen pixels (bottom-left origin), while it shows.</summary>
    public (Vector2 Min, Vector2 Max) RingRect => _ring?.RectTransform is { } rt ? rt.WorldRect() : default;
    public bool SouthHintShown => _overlay is { ActiveSelf: true } && _south is { ActiveSelf: true };
    public bool EastHintShown => _overlay is { ActiveSelf: true } && (_east is { ActiveSelf: true } || _backHint is { ActiveSelf: true });

    public override bool Scanning => (_access ??= AccessSettings.Of(Scene))?.SwitchAccess == true;

    protected override void OnCreated() => _keys = GetComponent<DesktopKeys>();

    protected override SceneObject? MenuLayer
    {
        get
        {
            if (_intro == null || _intro.IsDestroyed) _intro = Scene.FindObjectOfType<IntroMenuManager>();
            return _intro?.UI;
        }
    }

    protected override bool RightToLeft => VoxLocalization.ReadsRightToLeft;

    protected override bool FieldAvailable => UIManager.instance?.isAnyUIShow() != true;

    protected override void Fire() => _keys?.Fire();

    protected override void Back() => _keys?.Back();

    // Start is Play on the intro menu and folds the settings column in play.
    protected override void StartPressed()
    {
        if (OnMenu) { Fire(); return; }
        if (!OnPage) return;
        var gear = CanvasManager.instance?.buttonSetting;
        if (gear == null || !gear.IsInteractableNow() || !gear.Owner.ActiveInHierarchy) return;
        gear.Click();
        SetFocus(gear);
    }

    protected override void ShowFocus(bool shown)
    {
        if (shown) PlaceOverlay();
        else _overlay?.SetActive(false);
    }

    private void BuildOverlay()
    {
        _overlay = Owner.CreateChild("FocusOverlay", ui: true);
        _overlay.RectTransform!.Set(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var ring = _overlay.CreateChild("FocusRing", ui: true);
        ring.RectTransform!.Set(UiFactory.Center, UiFactory.Center, Vector2.Zero, new Vector2(100, 100));
        _ring = ring.AddComponent<Image>();
        _ring.Shape = ImageShape.RoundedOutline;
        _ring.OutlineWidth = RingWidth;
        _ring.Color = Theme.Accent;
        _ring.RaycastTarget = false;
        _south = PadGlyph.Build(_overlay, "SouthHint", PadButton.South);
        _east = PadGlyph.Build(_overlay, "EastHint", PadButton.East);
        // Back, in play: east goes home.
        _backHint = _overlay.CreateChild("BackHint", ui: true);
        _backHint.RectTransform!.Set(Vector2.Zero, Vector2.Zero, new Vector2(48, 150), new Vector2(PadGlyph.Size, PadGlyph.Size));
        var glyph = PadGlyph.Build(_backHint, "Glyph", PadButton.East);
        var home = _backHint.CreateChild("Home", ui: true);
        home.RectTransform!.Set(UiFactory.Center, UiFactory.Center, new Vector2(PadGlyph.Size, 0), new Vector2(34, 34));
        var homeImage = home.AddComponent<Image>();
        homeImage.Shape = ImageShape.Texture;
        homeImage.Sprite = Host.Resources.Load<Kestrow.Engine.Rendering.Texture>("icons/home");
        homeImage.Color = Theme.TextDim;
        homeImage.RaycastTarget = false;
        glyph.RectTransform!.AnchoredPosition = Vector2.Zero;
    }

    private void PlaceOverlay()
    {
        if (_overlay == null) BuildOverlay();
        var overlay = _overlay!;
        overlay.SetActive(true);
        // Windows made later (the consent form, a video) put themselves last; the ring stays above them.
        var siblings = Owner.Transform.Children;
        if (siblings.Count > 0 && siblings[^1] != overlay.Transform) overlay.Transform.SetAsLastSibling();

        float scale = Owner.GetComponent<Canvas>()?.ScaleFactor ?? 1;
        var screenCentre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        bool ring = FocusShown;
        _ring!.Owner.SetActive(ring);
        bool pad = LastDevice == InputDevice.Pad;
        _south!.SetActive(false);
        if (ring)
        {
            var b = Focus!;
            var rt = b.RectTransform;
            var ls = rt.LossyScale;
            var size = new Vector2(rt.Width * MathF.Abs(ls.X), rt.Height * MathF.Abs(ls.Y)) / scale;
            var centre = (Centre(b) - screenCentre) / scale;
            const float margin = RingMargin;
            var ringSize = size + new Vector2(2 * margin, 2 * margin);
            var rr = _ring.RectTransform;
            rr.AnchoredPosition = centre;
            rr.SizeDelta = ringSize;
            _ring.CornerRadius = CornerOf(b, size) + margin;
            if (pad)
            {
                _south.SetActive(true);
                _south.RectTransform!.AnchoredPosition = OnScreen(centre + new Vector2(ringSize.X / 2, -ringSize.Y / 2) + new Vector2(-6, 6), scale);
            }
        }
        var close = pad ? BackControl : null;
        _east!.SetActive(close != null);
        if (close != null)
        {
            var rt = close.RectTransform;
            float w = rt.Width * MathF.Abs(rt.LossyScale.X) / scale, h = rt.Height * MathF.Abs(rt.LossyScale.Y) / scale;
            var at = (Centre(close) - screenCentre) / scale;
            float gap = PadGlyph.Size / 2 + RingMargin + 8;
            var left = OnScreen(at - new Vector2(w / 2 + gap, 0), scale);
            // Left of the close button, unless another control sits there (the video's "Learn more"): then below it.
            _east.RectTransform!.AnchoredPosition = HintCovers(left, close, scale, screenCentre) ? OnScreen(at - new Vector2(0, h / 2 + gap), scale) : left;
        }
        _backHint!.SetActive(pad && OnPage && !InWindow && MenuLayer is not { ActiveSelf: true });
    }

    /// <summary>Whether a hint at this spot (canvas units from the centre) would lie over a reachable control other than the one it names.</summary>
    private bool HintCovers(Vector2 at, Button beside, float scale, Vector2 screenCentre)
    {
        var c = screenCentre + at * scale;
        float half = PadGlyph.Size / 2 * scale;
        // Indexed: this runs every frame a hint shows, and the list's enumerator would be boxed.
        var reachable = Reachable;
        for (int i = 0; i < reachable.Count; i++)
        {
            var b = reachable[i];
            if (b == beside) continue;
            var (min, max) = b.RectTransform.WorldRect();
            if (c.X + half > min.X && c.X - half < max.X && c.Y + half > min.Y && c.Y - half < max.Y) return true;
        }
        return false;
    }

    /// <summary>Keeps a hint (canvas units from the centre) whole on the screen, beside a control at its edge.</summary>
    private Vector2 OnScreen(Vector2 at, float scale)
    {
        var half = new Vector2(Screen.Width, Screen.Height) / (2 * scale) - new Vector2(PadGlyph.Size / 2 + 2);
        return Vector2.Clamp(at, -Vector2.Max(half, Vector2.Zero), Vector2.Max(half, Vector2.Zero));
    }

    private static float CornerOf(Button b, Vector2 canvasSize)
    {
        if (b.TargetGraphic is not Image img) return 0;
        return img.Shape switch
        {
            ImageShape.Circle or ImageShape.Ring => MathF.Min(canvasSize.X, canvasSize.Y) / 2,
            ImageShape.RoundedRectangle => img.CornerRadius * canvasSize.X / MathF.Max(1, b.RectTransform.Width),
            _ => 0,
        };
    }
}
