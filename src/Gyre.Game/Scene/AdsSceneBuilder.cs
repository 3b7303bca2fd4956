using System.Numerics;
using Brindle.CommonToolComponents;
using Kestrow.Engine;
using Kestrow.Engine.UI;
using Kestrow.Gyre.Ads;

namespace Kestrow.Gyre;

/// <summary>
/// Builds the advertising area: the ad coordinator, the rewarded unit, the banner strip, the consent
/// controllers and button, the unlock window, and the desktop ad and consent services behind them.
/// </summary>
public static class AdsSceneBuilder
{
    public static void Build(SceneContext ctx)
    {
        var cfg = ctx.Config;
        var log = ctx.Host.Log;

        ctx.Setup.Services.CreateAdServices(ctx, ctx.Ads);

        var ads = ctx.Managers.CreateChild("Ads");
        ads.CreateChild("UmpManager").AddComponent<UmpManager>().AdServices = ctx.Ads;
        var settings = ads.CreateChild("SettingManager").AddComponent<SettingManager>();
        settings.AdServices = ctx.Ads;
        ads.CreateChild("IDFA").AddComponent<IDFA>();
        ads.CreateChild("ADManager").AddComponent<ADManager>();
        var rad = ads.CreateChild("RAD").AddComponent<RAD>();
        rad.AdServices = ctx.Ads;
        rad.adUnitIdHigh = UnitId(cfg, log, "adUnitIdHigh", "house-rewarded-high");
        rad.adUnitIdMiddle = UnitId(cfg, log, "adUnitIdMiddle", "house-rewarded-middle");
        rad.adUnitIdAll = UnitId(cfg, log, "adUnitIdAll", "house-rewarded-all");

        // The banner strip: laid out at the bottom centre; hidden when the ad units start, yet its
        // rectangle still tells the play field where taps are ignored.
        var bad = ads.CreateChild("BAD").AddComponent<BAD>();
        var strip = ctx.Ui.Rect(ctx.Canvas, "BannerPlaceholder", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(640, 100));
        var stripImage = ctx.Ui.Image(strip, Theme.Panel.WithAlpha(0.35f), ImageShape.RoundedRectangle, corner: 12);
        stripImage.RaycastTarget = false;
        bad.bannerImg = strip;

        // The privacy button: shown for players in the consent region once the ad service has started.
        var btnUmp = ctx.Ui.Button(ctx.TopLeftSlot, "BtnUmp", UiFactory.Center, Vector2.Zero, new Vector2(64, 64), Theme.Button, "icons/privacy", shape: ImageShape.Circle);
        btnUmp.OnClick.AddListener(settings.OpenUmp);
        settings.BtnUmp = btnUmp.Owner;
        btnUmp.Owner.SetActive(false);

        BuildUnlockWindow(ctx);
    }

    private static void BuildUnlockWindow(SceneContext ctx)
    {
        var ui = ctx.Ui;
        var parts = ui.Window("UnlockWindow", "UnlockUI", new Vector2(600, 620));
        var unlock = parts.Holder.AddComponent<UnlockManager>();
        unlock.UI = parts.Root;
        parts.Close.OnClick.AddListener(unlock.UIHide);

        var icon = ui.Rect(parts.Panel, "Icon", new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(130, 130));
        ui.Image(icon, Theme.Success, ImageShape.Circle);
        var glyph = ui.Stretch(icon, "Glyph");
        glyph.RectTransform!.SizeDelta = new Vector2(-44, -44);
        ui.Image(glyph, Theme.TextLight, ImageShape.Texture, "icons/unlock").RaycastTarget = false;

        var detail = ui.Text(parts.Panel, "TxtUnlcokDetail", "Stuck? Watch a short video to unlock the next level.", Theme.BodySize, Theme.TextLight,
            new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 10), new Vector2(-80, 160));
        detail.Wrap = true;
        Localization.LocalizedString.Attach(detail, "TxtUnlcokDetail");

        var watch = ui.Button(parts.Panel, "BtnWatch", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(400, 100), Theme.Accent, "icons/video", "Yes!");
        watch.OnClick.AddListener(unlock.WatchRewardVedio);
        if (watch.Owner.Transform.Find("Label")?.Owner.GetComponent<Text>() is { } label) Localization.LocalizedString.Attach(label, "BtnYes");
    }

    private static string UnitId(BuildConfig cfg, GameLog log, string key, string fallback)
    {
        var id = cfg.Get(key, "").Trim();
        if (id.Length > 0) return id;
        log.Error($"build.json: '{key}' is missing; using '{fallback}'.");
        return fallback;
    }
}
