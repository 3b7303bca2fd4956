using System.Globalization;
using System.Numerics;
using Kestrow.Engine;
using Kestrow.Engine.Rendering;
using Kestrow.Engine.UI;
using Localization;

namespace Kestrow.Gyre.Ads.Desktop;

/// <summary>
/// Plays a house video: a full-window overlay, drawn last so it sits on top of everything, with an
/// animated ring, the advertised game and a countdown. The reward is earned when the countdown ends;
/// closing earlier earns nothing. Runs in real time so a slowed or frozen game clock cannot stall it.
/// </summary>
public sealed class HouseAdPlayer : PopupWindow
{
    private const int OrbitDots = 6;
    private const int Bubbles = 9;

    private HouseRewardedVideo _video = null!;
    private float _duration;
    private double _elapsed;
    private bool _impressionSent;
    private bool _closed;
    private bool _appPaused;
    private int _shownSeconds = int.MinValue;

    private Text _countdown = null!;
    private Text _centre = null!;
    private Text _status = null!;
    private Slider _progress = null!;
    private Image _ring = null!;
    private readonly RectTransform[] _dots = new RectTransform[OrbitDots];
    private readonly RectTransform[] _bubbles = new RectTransform[Bubbles];
    private RectTransform _icon = null!;

    public Button CloseButton { get; private set; } = null!;
    public Button LearnMoreButton { get; private set; } = null!;
    public float Duration => _duration;
    public double Elapsed => _elapsed;
    // The root goes with the video when it closes.
    protected override SceneObject? Root => _closed ? null : Owner;

    private static readonly Color[] Palette =
    {
        Color.FromHex("#FFB547"), Color.FromHex("#2DBE7A"), Color.FromHex("#4FA3FF"),
        Color.FromHex("#E5484D"), Color.FromHex("#B07CFF"), Color.FromHex("#F4F6FA"),
    };

    internal static HouseAdPlayer Open(SceneContext ctx, HouseRewardedVideo video, float seconds)
    {
        var ui = ctx.Ui;
        var root = ui.Stretch(ctx.Canvas, "HouseAdOverlay");
        root.Transform.SetAsLastSibling();
        root.AddComponent<FocusScope>();
        // Opaque, and a raycast target, so nothing underneath can be clicked while the video plays.
        ui.Image(root, Theme.Background);

        var player = new HouseAdPlayer { _video = video, _duration = Math.Max(0, seconds) };
        var art = ui.Stretch(root, "Art");

        for (int i = 0; i < Bubbles; i++)
        {
            var b = ui.Rect(art, "Bubble" + i, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40 + 14 * (i % 4), 40 + 14 * (i % 4)));
            var img = ui.Image(b, Palette[i % Palette.Length].WithAlpha(0.22f), ImageShape.Circle);
            img.RaycastTarget = false;
            player._bubbles[i] = b.RectTransform!;
        }

        var ringObj = ui.Rect(art, "Ring", UiFactory.Center, new Vector2(0, 170), new Vector2(420, 420));
        player._ring = ui.Image(ringObj, Theme.Accent, ImageShape.Ring);
        player._ring.RaycastTarget = false;
        for (int i = 0; i < OrbitDots; i++)
        {
            var d = ui.Rect(art, "OrbitDot" + i, UiFactory.Center, Vector2.Zero, new Vector2(46, 46));
            ui.Image(d, Palette[i % Palette.Length], ImageShape.Circle).RaycastTarget = false;
            player._dots[i] = d.RectTransform!;
        }
        var disc = ui.Rect(art, "Centre", UiFactory.Center, new Vector2(0, 170), new Vector2(230, 230));
        ui.Image(disc, Theme.PanelLight, ImageShape.Circle).RaycastTarget = false;
        player._centre = ui.Text(disc, "Count", "", 110, Theme.TextLight, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, bold: true);

        var icon = ui.Rect(art, "AppIcon", UiFactory.Center, new Vector2(0, -200), new Vector2(170, 170));
        ui.Image(icon, Color.White, ImageShape.Texture, video.Creative.Icon, corner: 36).RaycastTarget = false;
        player._icon = icon.RectTransform!;
        ui.Text(art, "AppTitle", video.Creative.Title, Theme.TitleSize * 0.6f, Theme.TextLight,
            UiFactory.Center, UiFactory.Center, new Vector2(0, -340), new Vector2(640, 80), bold: true);
        // Two lines tall, so a long tagline wraps rather than shrinks.
        ui.Text(art, "AppTagline", VoxLocalization.GetValueOf(video.Creative.TaglineKey) ?? "", Theme.BodySize, Theme.TextDim,
            UiFactory.Center, UiFactory.Center, new Vector2(0, -430), new Vector2(640, 100));

        // The controls sit in the top strip of the window, where taps never reach the play field.
        var pill = ui.Rect(root, "CountdownPill", new Vector2(0, 1), new Vector2(150, -70), new Vector2(260, 70));
        ui.Image(pill, Theme.Panel, ImageShape.RoundedRectangle, corner: 35).RaycastTarget = false;
        player._countdown = ui.Text(pill, "Label", "", 28, Theme.TextLight, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-20, 0), bold: true);

        player.LearnMoreButton = ui.Button(root, "LearnMore", new Vector2(1, 1), new Vector2(-270, -70), new Vector2(230, 70), Theme.Accent, label: R3.strings.AdLearnMore);
        player.LearnMoreButton.OnClick.AddListener(video.NotifyClicked);
        player.CloseButton = ui.Button(root, "Close", new Vector2(1, 1), new Vector2(-70, -70), new Vector2(84, 84), Theme.Button, "icons/close", shape: ImageShape.Circle);
        player.CloseButton.OnClick.AddListener(player.Close);
        player.CloseButton.Owner.AddComponent<PreferredFocus>();
        player.CloseButton.Owner.AddComponent<BackAction>();

        var bar = ui.Rect(root, "Progress", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(640, 14));
        ui.Image(bar, Theme.PanelLight, ImageShape.RoundedRectangle, corner: 7).RaycastTarget = false;
        var fill = ui.Stretch(bar, "Fill");
        ui.Image(fill, Theme.Accent, ImageShape.RoundedRectangle, corner: 7).RaycastTarget = false;
        player._progress = bar.AddComponent<Slider>();
        player._progress.FillRect = fill.RectTransform;
        // The countdown runs the way the captions read.
        player._progress.FromRight = VoxLocalization.IsInitialized && VoxLocalization.CurrentLanguage.IsRightToLeft();
        // Room for two lines between the bar and the tagline: the longer translations wrap rather than shrink.
        player._status = ui.Text(root, "Caption", R3.strings.AdCaption, 24, Theme.TextDim,
            new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 122), new Vector2(640, 72));

        player.Refresh();
        root.AddComponent(player);
        return player;
    }

    protected override void OnUpdate()
    {
        if (_closed) return;
        if (!_impressionSent)
        {
            _impressionSent = true;
            _video.NotifyImpression();
        }
        // Like a real video, the countdown stops while the application is in the background.
        if (!_appPaused) _elapsed += Time.UnscaledDeltaTime;
        if (!_video.RewardEarned && _elapsed + 1e-6 >= _duration)
        {
            _elapsed = Math.Max(_elapsed, _duration);
            Refresh();
            _video.NotifyRewardEarned();
            return;
        }
        Refresh();
    }

    private void Refresh()
    {
        float t = (float)_elapsed;
        int left = (int)Math.Ceiling(Math.Max(0, _duration - _elapsed) - 1e-6);
        bool done = _video.RewardEarned || left <= 0;
        // The texts change once a second at most; they are looked up in the player's language only then.
        int shown = done ? -1 : left;
        if (shown != _shownSeconds)
        {
            _shownSeconds = shown;
            _countdown.Value = done ? R3.strings.AdRewardEarned : R3.strings.AdRewardIn.Format(left) ?? left.ToString(CultureInfo.InvariantCulture);
            // The win's teal is too dark for small text on the pill; the signal green reads on it.
            _countdown.Color = done ? Theme.SignalGreen : Theme.TextLight;
            _centre.Value = done ? R3.strings.AdDone : left.ToString(CultureInfo.InvariantCulture);
            _status.Value = done ? R3.strings.AdCloseToContinue : R3.strings.AdNoRewardYet;
            if (CloseButton.TargetGraphic is { } closeBg) closeBg.Color = done ? Theme.Success : Theme.Button;
        }
        _progress.Value = _duration <= 0 ? 1 : (float)Math.Min(1, _elapsed / _duration);

        // The animation: dots orbit the ring, the ring's colour breathes, bubbles drift upwards.
        var centre = new Vector2(0, 170);
        for (int i = 0; i < OrbitDots; i++)
        {
            float a = t * 1.6f + i * MathF.Tau / OrbitDots;
            _dots[i].AnchoredPosition = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 210;
        }
        _ring.Color = Color.Lerp(Theme.Accent, Theme.Success, 0.5f + 0.5f * MathF.Sin(t * 2f));
        for (int i = 0; i < Bubbles; i++)
        {
            float speed = 60 + 25 * (i % 3);
            float y = ((t * speed + i * 157) % 1500) - 750;
            float x = -300 + i * 75 + 20 * MathF.Sin(t * 1.3f + i);
            _bubbles[i].AnchoredPosition = new Vector2(x, y);
        }
        _icon.AnchoredPosition = new Vector2(0, -200 + 8 * MathF.Sin(t * 3f));
    }

    protected override void OnAppPause(bool paused) => _appPaused = paused;

    /// <summary>Closes the video; before the countdown has ended this forfeits the reward.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        Scene.Destroy(Owner);
        _video.NotifyClosed();
    }

    public override void CloseWindow() => Close();
}
