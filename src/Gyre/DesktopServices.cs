/*
 * Builds the player-facing services and fills in the ad services from the scene context. The
 * saved-files folder decides most choices in CreatePlayerServices: null selects in-memory or
 * absent parts, anything else the ones that reach the system. Settings from build.json are checked
 * here, and a bad value is logged and replaced by a default instead of stopping the start.
 */
using Kestrow.Engine;
using Kestrow.Gyre.Ads;
using Kestrow.Gyre.Ads.Desktop;
using Kestrow.Gyre.Services;
using Kestrow.Gyre.Services.Desktop;
using Localization;

namespace Kestrow.Gyre;

/// <summary>
/// The desktop forms of the game's outside services. With a saved-files folder they keep their files there
/// and reach the real system (notifications, clipboard, pictures folder); without one they keep everything
/// in memory, as the tests want.
/// </summary>
public sealed class DesktopServices : IGameServiceFactory
{
    public PlayerServices CreatePlayerServices(SceneContext ctx, IScreenNotice notice)
    {
        var host = ctx.Host;
        var folder = ctx.Setup.SavedFilesFolder;
        var main = new MainThread(host);
        Func<DateTime> now = () => DateTime.Now;
        // A null path is how the services below learn that there is no file to keep.
        string? InFolder(string file) => folder == null ? null : Path.Combine(folder, file);

        var analytics = new JsonLinesAnalytics(InFolder(JsonLinesAnalytics.FileName), main, host.Log, now, "session start, package " + host.Platform.PackageId,
            writer: host.Saves);
        var status = ctx.Config.Get("analyticsDependencyStatus", nameof(AnalyticsDependencyStatus.Available));
        // TryParse also accepts numbers, so "99" would parse; IsDefined turns away those that name
        // no status. Case matters too: "available" ends in the error branch, which leaves
        // DependencyStatus untouched.
        if (Enum.TryParse<AnalyticsDependencyStatus>(status, ignoreCase: false, out var s) && Enum.IsDefined(s)) analytics.DependencyStatus = s;
        else host.Log.Error($"build.json: analyticsDependencyStatus '{status}' is not a known status; the service reports Available.");

        IDesktopNotifier notifier = folder == null ? new RecordingNotifier() : new FreedesktopNotifier();
        var notifications = new DesktopNotificationService(InFolder(DesktopNotificationService.FileName), notifier, host.Log, writer: host.Saves,
            scheduler: folder == null ? null : new SystemdUserTimers(host.Log), now: now);
        var review = new DesktopReviewService(main);
        // The window's own clipboard first; the helper programs only where the window could not take the text.
        IClipboard clipboard = folder == null ? new MemoryClipboard()
            : new FallbackClipboard(new WindowClipboard(host.Platform), new SystemClipboard(host.Scheduler.RunWhen));
        // The conditional binds last: without a folder this is null, otherwise the configured
        // folder wins and the default is asked for only when that is null. An empty result then
        // falls back to the saved-files folder.
        var pictures = folder == null ? null : ctx.Setup.PicturesFolder ?? DesktopShareSheet.DefaultPicturesFolder();
        if (pictures == "") pictures = folder;
        var share = new DesktopShareSheet(clipboard, notice, host.Log, pictures, now);
        // Only a SafeLinkOpener has this hook; with another opener no notice is wired up.
        if (host.Platform.Links is SafeLinkOpener links) links.Failed = () => notice.Show(R3.strings.LinkNotOpened, DesktopShareSheet.NoticeSeconds + 1);
        var sleep = folder == null ? null : ScreenSleep.ForThisSystem(Program.Game.Title, host.Log, host.Scheduler.RunWhen);
        return new PlayerServices(analytics, notifications, review, share, now) { Clipboard = clipboard, ScreenSleep = sleep };
    }

    public void CreateAdServices(SceneContext ctx, AdServices ads)
    {
        var cfg = ctx.Config;
        var log = ctx.Host.Log;
        ads.Network = new HouseAdNetwork(ctx)
        {
            LoadLatencySeconds = Seconds(cfg, log, "adLoadLatencySeconds", 1f),
            NoFill = cfg.GetBool("adNoFill", false),
            VideoSeconds = Seconds(cfg, log, "adVideoSeconds", 5f),
            LearnMoreUrl = cfg.Get("moreGamesUrl"),
        };
        ads.Consent = new LocalConsentService(ctx, new ConsentChoiceStore(ctx.Setup.SavedFilesFolder, log, writer: ctx.Host.Saves));
        ads.KeyValueAdapter = new RecordingKeyValueAdapter(log);
        ads.FlagAdapter = new RecordingFlagAdapter(log);
    }

    /// <summary>
    /// A missing or empty key gives the fallback silently; text that is present but unusable gives
    /// it with a logged error. For adVideoSeconds, "0" and "600" are accepted, while "601" logs and
    /// returns 5.
    /// </summary>
    private static float Seconds(BuildConfig cfg, GameLog log, string key, float fallback)
    {
        var text = cfg.Get(key, "");
        if (text.Length == 0) return fallback;
        // NaN as the default fails the IsFinite test below, so unreadable text can't pass for a
        // real number.
        var v = cfg.GetFloat(key, float.NaN);
        if (float.IsFinite(v) && v >= 0 && v <= 600) return v;
        log.Error($"build.json: '{key}' must be a number of seconds from 0 to 600 (found '{text}'); using {fallback}.");
        return fallback;
    }
}
