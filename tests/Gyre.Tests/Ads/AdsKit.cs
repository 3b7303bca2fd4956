using Brindle.CommonToolComponents;
using Kestrow.Engine;
using Kestrow.Engine.UI;
using Kestrow.Gyre;
using Kestrow.Gyre.Ads;
using Kestrow.Gyre.Ads.Desktop;
using Kestrow.Gyre.Testing;

namespace Gyre.Tests.Ads;

/// <summary>Shared set-up for the advertising tests: the real scene with the desktop ad and consent services.</summary>
internal static class AdsKit
{
    public const string High = "house-rewarded-high";
    public const string Middle = "house-rewarded-middle";
    public const string All = "house-rewarded-all";
    public const double Frame = 1.0 / 60;

    public static HouseAdNetwork Net => (HouseAdNetwork)GameHarness.Current!.AdServices.Network!;
    public static LocalConsentService Consent => (LocalConsentService)GameHarness.Current!.AdServices.Consent!;
    public static RecordingKeyValueAdapter KeyValue => (RecordingKeyValueAdapter)GameHarness.Current!.AdServices.KeyValueAdapter!;
    public static RecordingFlagAdapter Flags => (RecordingFlagAdapter)GameHarness.Current!.AdServices.FlagAdapter!;
    public static RAD Rad => RAD.RADs!;
    /// <summary>Folder for the consent choice file of the games <see cref="Start"/> makes; null keeps it in memory.</summary>
    public static string? SavedFilesFolder { get; set; }
    public static ADManager Coordinator => ADManager.instance!;

    /// <summary>
    /// The game scene before its first frame, in <paramref name="region"/>. <paramref name="network"/>
    /// adjusts the house ad service before anything has been asked of it.
    /// </summary>
    public static GameHarness Start(string region = "US", PreferenceStore? store = null, Action<HouseAdNetwork>? network = null)
    {
        var setup = new GameSetup { Services = new DesktopServices(), SavedFilesFolder = SavedFilesFolder };
        var g = new GameHarness(store, configure: h => h.Platform.RegionCode = region, setup: setup);
        network?.Invoke(Net);
        return g;
    }

    /// <summary>Analytics events the desktop analytics service has received so far.</summary>
    public static List<string> Events() =>
        ((Kestrow.Gyre.Services.Desktop.JsonLinesAnalytics)GameHarness.Current!.Services.Analytics).EventNames();

    /// <summary>The advertising events (reward kinds and reward counts), in the order sent.</summary>
    public static List<string> AdEvents() =>
        Events().Where(e => e.StartsWith("RewardVideo-", StringComparison.Ordinal) || (e.StartsWith("Ads", StringComparison.Ordinal) && e.Length > 3 && char.IsDigit(e[3]))).ToList();

    public static List<string> RequestedUnits() => Net.Requests.Select(r => r.AdUnitId).ToList();

    public static int ErrorCount(GameHarness g, string prefix) =>
        g.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Lets the intro uncover itself, then presses Play.</summary>
    public static void Play(GameHarness g)
    {
        g.StepSeconds(1.0);
        g.PressPlay();
    }

    /// <summary>Two dots fired while the ring stands still during the line pulse land on the same spot.</summary>
    public static void LoseLevel(GameHarness g)
    {
        g.TapFireZone();
        g.StepSeconds(0.2);
        g.TapFireZone();
        g.StepSeconds(0.2);
        g.StepSeconds(1.0);
    }

    public static Button WatchButton(GameHarness g) => g.FindAny("BtnWatch")!.GetComponent<Button>()!;

    /// <summary>Opens the unlock window from the main screen's button and presses its watch button.</summary>
    public static void OpenWindowAndWatch(GameHarness g)
    {
        g.Click(g.Canvas.buttonUnlock!);
        g.StepSeconds(0.4);
        Assert.True(UnlockManager.Instance!.IsWindowOpen);
        g.Click(WatchButton(g));
        g.StepFrames(2);
    }

    /// <summary>Plays the video on screen to its end, then closes it with its close button.</summary>
    public static void WatchToEndAndClose(GameHarness g)
    {
        var player = Net.Showing!.Player!;
        g.StepSeconds(player.Duration + 0.1);
        g.Click(player.CloseButton);
    }
}

internal static class AdsKitExtensions
{
    /// <summary>Steps until a showable video is held (at most <paramref name="seconds"/>).</summary>
    public static void WaitForAd(this GameHarness g, double seconds = 10)
    {
        for (int i = 0; i < seconds * 60 && !(RAD.RADs!.AdToShow?.IsShowable() ?? false); i++) g.StepFrame();
        Assert.True(RAD.RADs!.AdToShow?.IsShowable(), "no rewarded video loaded");
    }

    /// <summary>Asks for a video of the given kind and watches it to the end and closes it.</summary>
    public static void EarnReward(this GameHarness g, int kind)
    {
        g.WaitForAd();
        var ads = ADManager.instance!;
        switch (kind)
        {
            case 0: ads.PlayMode0Video(); break;
            case 1: ads.PlayMode1Video(); break;
            case 2: ads.PlayMode2Video(); break;
            default: ads.PlayMode3Video(); break;
        }
        g.StepFrames(2);
        AdsKit.WatchToEndAndClose(g);
    }
}
