using System.Numerics;
using Kestrow.Engine;
using Kestrow.Engine.Rendering;
using Kestrow.Engine.UI;

namespace Kestrow.Gyre;

/// <summary>What the area builders share while the game scene is put together.</summary>
public sealed class SceneContext
{
    public SceneContext(Scene scene, ContentLibrary content, BuildConfig config, GameSetup setup)
    {
        Scene = scene;
        Content = content;
        Config = config;
        Setup = setup;
        Ui = new UiFactory(this);
    }

    public Scene Scene { get; }
    public GameHost Host => Scene.Host;
    public ContentLibrary Content { get; }
    public BuildConfig Config { get; }
    public UiFactory Ui { get; }
    /// <summary>What the running program handed to the scene: saved-files folder and service factory.</summary>
    public GameSetup Setup { get; }
    /// <summary>The player services (analytics, reminders, review, share), once the services area is built.</summary>
    public Services.PlayerServices Services { get; set; } = null!;
    /// <summary>The ad services; filled in when the ads area is built, read by whatever holds taps back.</summary>
    public Ads.AdServices Ads { get; } = new();

    /// <summary>The screen-space canvas object, named "Canvas".</summary>
    public SceneObject Canvas { get; set; } = null!;
    /// <summary>Root for manager objects that draw nothing.</summary>
    public SceneObject Managers { get; set; } = null!;
    /// <summary>A free slot in the top-left corner of the main screen (taps there never reach the play field).</summary>
    public SceneObject TopLeftSlot { get; set; } = null!;
    /// <summary>The strip at the top of the main screen holding missions, unlock and cross-promotion buttons.</summary>
    public SceneObject TopButtonsZone { get; set; } = null!;
    /// <summary>The in-game interface root, activated when the intro hands over to play.</summary>
    public SceneObject? InGameRoot { get; set; }
    /// <summary>Main-screen buttons the window builders bind or fill.</summary>
    public Dictionary<string, Button> Buttons { get; } = new(StringComparer.Ordinal);

    public Texture? Texture(string name) => Host.Resources.Load<Texture>(name);
}

/// <summary>Popup window parts made by <see cref="UiFactory.Window"/>.</summary>
public sealed record PopupParts(SceneObject Holder, SceneObject Root, Image Backdrop, SceneObject Panel, Text Title, Button Close);

/// <summary>Small helpers that make interface elements in the game's style.</summary>
public sealed class UiFactory
{
    private readonly SceneContext _ctx;
    public UiFactory(SceneContext ctx) => _ctx = ctx;

    public static readonly Vector2 Center = new(0.5f, 0.5f);

    public SceneObject Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = parent.CreateChild(name, ui: true);
        o.RectTransform!.Set(anchorMin, anchorMax, position, size, pivot);
        return o;
    }

    /// <summary>A rectangle centred on an anchor point.</summary>
    public SceneObject Rect(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Rect(parent, name, anchor, anchor, position, size);

    /// <summary>A rectangle filling its parent.</summary>
    public SceneObject Stretch(SceneObject parent, string name) =>
        Rect(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    public Image Image(SceneObject o, Color color, ImageShape shape = ImageShape.Rectangle, string? sprite = null, float corner = 24)
    {
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.Shape = shape;
        img.CornerRadius = corner;
        if (sprite != null) img.Sprite = _ctx.Texture(sprite);
        return img;
    }

    public Text Text(SceneObject parent, string name, string value, float size, Color color, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 rectSize, TextAlign align = TextAlign.MiddleCenter, bool bold = false)
    {
        var o = Rect(parent, name, anchorMin, anchorMax, position, rectSize);
        var t = o.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.Bold = bold;
        t.MinFontSize = Theme.ReadableTextSize;
        return t;
    }

    /// <summary>A rounded button with an optional icon and an optional label.</summary>
    public Button Button(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, string? icon = null, string? label = null, ImageShape shape = ImageShape.RoundedRectangle)
    {
        var o = Rect(parent, name, anchor, position, size);
        var bg = Image(o, color, shape, corner: MathF.Min(size.X, size.Y) * 0.3f);
        var b = o.AddComponent<Button>();
        b.TargetGraphic = bg;
        if (icon != null)
        {
            var io = label == null ? Stretch(o, "Icon") : Rect(o, "Icon", new Vector2(0, 0.5f), new Vector2(size.Y * 0.55f, 0), new Vector2(size.Y * 0.6f, size.Y * 0.6f));
            if (label == null) io.RectTransform!.SizeDelta = new Vector2(-size.X * 0.4f, -size.Y * 0.4f);
            var ii = Image(io, Theme.InkOn(color), ImageShape.Texture, icon);
            ii.RaycastTarget = false;
        }
        if (label != null)
        {
            var pad = icon != null ? size.Y * 0.9f : 16f;
            var t = Text(o, "Label", label, Theme.ButtonTextSize, Theme.InkOn(color), Vector2.Zero, Vector2.One, new Vector2(icon != null ? pad / 2 : 0, 0), new Vector2(-pad - 16, -8), bold: true);
            t.RaycastTarget = false;
        }
        return b;
    }

    /// <summary>
    /// A popup window: an always-active holder (where its controller lives, beside the shared open and
    /// close animation) with a full-screen root (dark backdrop, starts closed), a rounded panel, a title
    /// and a close button at the panel's top-right. The root keeps the focus in the window while it is open,
    /// and the close button is marked as the window's way back.
    /// </summary>
    public PopupParts Window(string holderName, string rootName, Vector2 panelSize, string title = "")
    {
        var holder = Stretch(_ctx.Canvas, holderName);
        var root = Stretch(holder, rootName);
        var backdrop = Image(root, new Color(0, 0, 0, 0));
        var panel = Rect(root, "Panel", Center, Vector2.Zero, panelSize);
        Image(panel, Theme.Panel, ImageShape.RoundedRectangle, corner: 36);
        var titleText = Text(panel, "Title", title, Theme.HeadingSize, Theme.TextLight, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -60), new Vector2(-160, 80), bold: true);
        var close = Button(panel, "Close", new Vector2(1, 1), new Vector2(-56, -56), new Vector2(80, 80), Theme.Button, "icons/close", shape: ImageShape.Circle);
        root.AddComponent<FocusScope>();
        close.Owner.AddComponent<BackAction>();
        var anime = holder.AddComponent<WindowAnimeManager>();
        anime.MainUI = root;
        anime.WindowUI = panel;
        root.SetActive(false);
        return new PopupParts(holder, root, backdrop, panel, titleText, close);
    }
}
