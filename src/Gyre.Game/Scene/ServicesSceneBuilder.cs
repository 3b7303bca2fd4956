/*
 * Creates the player services and connects them to the components that use them, then builds the
 * rate prompt, the promoted-apps area and the Pipburst page. Build runs in a fixed order: the
 * on-screen notice comes first because the service factory takes it, and the setup hook may change
 * the services before their members are copied into components. The canvas, the managers root and
 * the main-screen and intro buttons must already exist in the context; a missing button is logged
 * and skipped. Each window's controller sits on the window's holder and is given the root to work
 * on.
 */
using System.Numerics;
using Brindle.CommonToolComponents;
using Kestrow.Engine;
using Kestrow.Engine.Rendering;
using Kestrow.Engine.UI;
using Kestrow.Gyre.Services;
using Localization;

namespace Kestrow.Gyre;

/// <summary>
/// Player services of the game scene: analytics, reminders, the rate prompt, sharing, the screen and canvas
/// utilities, the cross-promotion icon area and the other game's page, with the desktop forms of their services.
/// </summary>
public static class ServicesSceneBuilder
{
    /// <summary>
    /// Requires ctx.Canvas and ctx.Managers. The share button of the intro is found only if
    /// MainScreenBuilder.BuildIntro has run before.
    /// </summary>
    public static void Build(SceneContext ctx)
    {
        var notice = BuildScreenNotice(ctx);
        var services = ctx.Setup.Services.CreatePlayerServices(ctx, notice);
        // The hook gets the same object and can swap its members, since they are settable. It has
        // to run before the wiring below, which copies single members: a service replaced later
        // would not reach components that already hold the old one.
        ctx.Setup.ConfigureServices?.Invoke(services);
        ctx.Services = services;

        var managers = ctx.Managers.CreateChild("Services");
        managers.AddComponent<DataManager>().Analytics = services.Analytics;
        managers.AddComponent<AnalyticsManager>().Analytics = services.Analytics;
        var reminders = managers.AddComponent<Notification>();
        reminders.Service = services.Notifications;
        // This passes the function, not a time, so the clock is read when the function is called,
        // and a substituted clock works too.
        reminders.LocalNow = services.LocalNow;
        // ScreenSleep is optional, so the component may be given null here.
        managers.AddComponent<KeepScreenAwake>().Sleep = services.ScreenSleep;
        managers.AddComponent<SaveNotice>().Notice = notice;

        var share = managers.AddComponent<ShareManager>();
        share.Sheet = services.Share;
        share.Gurl = ctx.Config.Get("shareGoogleUrl");
        share.GAppID = ctx.Config.Get("shareGoogleAppId");
        share.Aurl = ctx.Config.Get("shareAppleUrl");
        share.AAppID = ctx.Config.Get("shareAppleAppId");
        // The pattern rejects both null and an empty string, so leaving out the picture is a valid
        // setting and logs nothing. A name that doesn't load is logged as an error, and building
        // goes on with a null image.
        if (ctx.Config.Get("shareImage") is { Length: > 0 } picture)
        {
            share.image = ctx.Texture(picture);
            if (share.image == null) ctx.Host.Log.Error($"build.json: share picture '{picture}' not found; the share text is used.");
        }
        // These names must equal the keys given to Add in MainScreenBuilder. Each is checked
        // separately, so one missing button doesn't stop the other from being bound.
        foreach (var name in new[] { "buttonShare", "buttonShareIntro" })
        {
            if (ctx.Buttons.TryGetValue(name, out var b)) b.OnClick.AddListener(share.ShareImg);
            else ctx.Host.Log.Warning($"Services: main-screen button '{name}' not found; sharing is not bound to it.");
        }

        ctx.Canvas.AddComponent<CanvasFit>();

        BuildRatePrompt(ctx, services);
        BuildAppsArea(ctx, managers);
        BuildPipburst(ctx);
    }

    private static ScreenNotice BuildScreenNotice(SceneContext ctx)
    {
        var ui = ctx.Ui;
        var holder = ui.Stretch(ctx.Canvas, "ScreenNotice");
        // A small pill in the bottom strip (the banner's place): the play field's taps never land there, and
        // every window leaves it free. It catches a click on itself, so that click fires no dot. As wide as the
        // banner strip and tall enough for two lines, so a long message wraps rather than shrinks.
        var panel = ui.Rect(holder, "Notice", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(640, 88));
        ui.Image(panel, Theme.PanelLight.WithAlpha(0.95f), ImageShape.RoundedRectangle, corner: 30);
        // The negative size insets the text to 604 by 76 inside the 640 by 88 pill, enough for two
        // lines at size 26.
        var label = ui.Text(panel, "Text", "", 26, Theme.TextLight, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-36, -12));
        // Only the panel is hidden. The ScreenNotice component goes on the holder, which stays
        // active and can bring the panel back.
        panel.SetActive(false);
        var notice = holder.AddComponent<ScreenNotice>();
        notice.Panel = panel;
        notice.Label = label;
        return notice;
    }

    private static void BuildRatePrompt(SceneContext ctx, PlayerServices services)
    {
        var ui = ctx.Ui;
        // Window returns with its root already inactive, so everything added to the panel from
        // here on is built while hidden.
        var w = ui.Window("RateUs", "RateUsUI", new Vector2(620, 560));
        Localize(w.Title, "Title");
        var star = ui.Rect(w.Panel, "Star", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(110, 110));
        ui.Image(star, Theme.Accent, ImageShape.Texture, "icons/star").RaycastTarget = false;
        var body = ui.Text(w.Panel, "Text", "", Theme.BodySize, Theme.TextLight, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, -20), new Vector2(-80, 140));
        Localize(body, "RateUsTxt");

        // The label is passed as an empty string rather than null because UiFactory.Button creates
        // a text child only for a non-null label; with null, Localize would find nothing to fill.
        var normal = ui.Button(w.Panel, "NormalBtn", new Vector2(0.5f, 0), new Vector2(140, 90), new Vector2(250, 90), Theme.Accent, label: "");
        // Has the same place, size and label key as NormalBtn and differs in its handler, BtnAuto
        // instead of BtnNormal. It is created later, so it covers NormalBtn while both are active;
        // the RateUsManger receives both objects.
        var auto = ui.Button(w.Panel, "AutoBtn", new Vector2(0.5f, 0), new Vector2(140, 90), new Vector2(250, 90), Theme.Accent, label: "");
        var never = ui.Button(w.Panel, "NeverBtn", new Vector2(0.5f, 0), new Vector2(-140, 90), new Vector2(250, 90), Theme.Button, label: "");
        Localize(normal, "BtnNow");
        Localize(auto, "BtnNow");
        Localize(never, "BtnNever");

        var rate = w.Holder.AddComponent<RateUsManger>();
        rate.UIObj = w.Root;
        // The button objects are handed over rather than their Button components, so the
        // controller can switch a whole button on or off.
        rate.NormalBtn = normal.Owner;
        rate.CloseBtn = w.Close.Owner;
        rate.NeverBtn = never.Owner;
        rate.AutoBtn = auto.Owner;
        rate.Link = ctx.Config.Get("rateLink");
        rate.Review = services.Review;
        normal.OnClick.AddListener(rate.BtnNormal);
        w.Close.OnClick.AddListener(rate.BtnClose);
        never.OnClick.AddListener(rate.BtnNever);
        auto.OnClick.AddListener(rate.BtnAuto);
    }

    private static void BuildAppsArea(SceneContext ctx, SceneObject managers)
    {
        var ui = ctx.Ui;
        // Bottom-left, above the banner strip and clear of the play field in the middle; small, since taps in
        // the lower half of the screen fire dots.
        var holder = ui.Rect(ctx.Canvas, "AppsHolder", Vector2.Zero, Vector2.Zero, new Vector2(78, 200), new Vector2(120, 150));
        // Hidden from the start. RandomAppsManager sits under the managers object instead of on
        // this holder, so hiding the holder doesn't disable it.
        holder.SetActive(false);

        var apps = managers.AddComponent<RandomAppsManager>();
        apps.holder = holder.Transform;
        apps.textAsset = ctx.Host.Resources.Load<TextAsset>("apps");
        // A missing list is reported but doesn't stop the scene; the manager then holds a null
        // textAsset.
        if (apps.textAsset == null) ctx.Host.Log.Error("App list 'apps' not found; no apps are promoted.");
        var host = ctx.Host;
        // The factory function builds a fresh icon for each instance, so every icon has its own
        // AppButton and click binding.
        apps.iconTemplate = new Prefab("AppIcon", () => BuildAppIcon(host));
    }

    /// <summary>
    /// Builds the object by hand because the UiFactory helpers need a parent, and a template's root
    /// has none yet.
    /// </summary>
    private static SceneObject BuildAppIcon(GameHost host)
    {
        var o = new SceneObject("AppIcon", ui: true);
        // Stretches over whatever it is placed in; in AppsHolder that is 120 by 150. The picture
        // then takes 6 to 98 from the top and the name 4 to 40 from the bottom, leaving 12 units
        // between them.
        o.RectTransform!.Set(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var bg = o.AddComponent<Image>();
        bg.Color = Theme.Panel.WithAlpha(0.85f);
        bg.Shape = ImageShape.RoundedRectangle;
        bg.CornerRadius = 22;
        var button = o.AddComponent<Button>();
        button.TargetGraphic = bg;

        var icon = o.CreateChild("Icon", ui: true);
        icon.RectTransform!.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -52), new Vector2(92, 92));
        var raw = icon.AddComponent<RawImage>();
        // The picture lets clicks through, so they land on the background, which is the button's
        // target.
        raw.RaycastTarget = false;

        var caption = o.CreateChild("Name", ui: true);
        caption.RectTransform!.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 22), new Vector2(-8, 36));
        var text = caption.AddComponent<Text>();
        text.FontSize = 22;
        text.Color = Theme.TextLight;
        text.Wrap = false;
        text.MinFontSize = Theme.ReadableTextSize;

        var app = o.AddComponent<AppButton>();
        // Picture and caption start empty; AppButton gets references to both so they can be filled
        // for each app.
        app.img = raw;
        app.text = text;
        button.OnClick.AddListener(app.OnClick);
        return o;
    }

    private static void BuildPipburst(SceneContext ctx)
    {
        var ui = ctx.Ui;
        // The badge merely gains its pulse here; no click is bound to it. The page below is built
        // even when the badge is missing.
        if (ctx.Buttons.TryGetValue("buttonPipburst", out var badge)) badge.Owner.AddComponent<Pipburst>();
        else ctx.Host.Log.Warning("Services: main-screen button 'buttonPipburst' not found; the badge does not pulse.");

        // The title is passed as fixed text and gets no localization key, unlike the rate window's
        // title.
        var w = ui.Window("PipburstPage", "PipburstUI", new Vector2(620, 800), "Pipburst");
        var pic = ui.Rect(w.Panel, "Icon", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -290), new Vector2(280, 280));
        ui.Image(pic, Color.White, ImageShape.Texture, "apps/app_pipburst").RaycastTarget = false;
        // Measured from the lower edge of the 800-unit panel, the text spans 175 to 325, between
        // the button, which ends at 145, and the picture, which starts at 370.
        var body = ui.Text(w.Panel, "Text", "", Theme.BodySize, Theme.TextLight, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 250), new Vector2(-80, 150));
        Localize(body, "PipburstTxt");
        var download = ui.Button(w.Panel, "Download", new Vector2(0.5f, 0), new Vector2(0, 95), new Vector2(340, 100), Theme.Accent, label: "");
        Localize(download, "BtnDownload");

        var page = w.Holder.AddComponent<PipburstPage>();
        page.MainUI = w.Root;
        page.Link = ctx.Config.Get("pipburstLink");
        download.OnClick.AddListener(page.OpenUrl);
        w.Close.OnClick.AddListener(page.PipburstUIHide);
    }

    private static void Localize(Text label, string key) => LocalizedString.Attach(label, key);

    /// <summary>
    /// Finds the text child that UiFactory.Button made for the label. Inactive objects have to be
    /// included because the windows are already closed when their buttons are added. A button
    /// without a text child is skipped silently.
    /// </summary>
    private static void Localize(Button button, string key)
    {
        var label = button.Owner.GetComponentInChildren<Text>(includeInactive: true);
        if (label != null) Localize(label, key);
    }
}
