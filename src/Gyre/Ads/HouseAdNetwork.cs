using Kestrow.Engine;
using Localization;

namespace Kestrow.Gyre.Ads.Desktop;

/// <summary>One load request as the house network saw it.</summary>
public readonly record struct AdLoadRecord(string AdUnitId, double RealTime);

/// <summary>
/// The desktop ad service: house ads for the studio's own games. A load answers after a set latency
/// (or with no fill); a shown video covers the window with a countdown, and the reward is earned when
/// the countdown ends. Everything is delivered from the frame loop, so callbacks are on the main thread.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    private readonly SceneContext _ctx;
    private int _nextCreative;

    public HouseAdNetwork(SceneContext ctx) => _ctx = ctx;

    public GameHost Host => _ctx.Host;
    internal SceneContext Context => _ctx;

    public float StartLatencySeconds { get; set; }
    public float LoadLatencySeconds { get; set; } = 1f;
    public bool NoFill { get; set; }
    public float VideoSeconds { get; set; } = 5f;
    /// <summary>How long a loaded video stays showable.</summary>
    public float ExpirySeconds { get; set; } = 3600f;
    /// <summary>Page opened by the video's "Learn more" button.</summary>
    public string LearnMoreUrl { get; set; } = "";
    /// <summary>When set, the next show fails to open with this message (for failure drills).</summary>
    public string? FailNextShow { get; set; }

    public bool PauseGameDuringAds { get; set; }
    public bool IsStarted { get; private set; }
    public List<AdLoadRecord> Requests { get; } = new();
    /// <summary>The video on screen, if any.</summary>
    public HouseRewardedVideo? Showing { get; internal set; }
    // The frame in which a video was closed still counts as covered, so the tap that closed it
    // cannot also reach the play field later in that frame.
    private long _closedInFrame = -1;
    public bool IsPresenting => Showing != null || _closedInFrame == Host.Clock.FrameCount;
    internal void MarkClosed() => _closedInFrame = Host.Clock.FrameCount;
    public int ShowCount { get; internal set; }

    public void Start(Action<AdNetworkStatus> onReady)
    {
        Deliver(StartLatencySeconds, () =>
        {
            if (!IsStarted) Host.Log.Info("House ads: service started.");
            IsStarted = true;
            onReady(new AdNetworkStatus("house ads ready"));
        });
    }

    public void RequestRewarded(string adUnitId, AdRequest request, Action<IRewardedVideo?, AdError?> onLoaded)
    {
        Requests.Add(new AdLoadRecord(adUnitId, Host.Clock.RealTimeSinceStartup));
        var creative = HouseCreative.All[_nextCreative++ % HouseCreative.All.Length];
        Deliver(LoadLatencySeconds, () =>
        {
            if (NoFill) onLoaded(null, new AdError(3, "No fill"));
            else onLoaded(new HouseRewardedVideo(this, adUnitId, creative), null);
        });
    }

    /// <summary>Runs an action from the frame loop once <paramref name="seconds"/> of real time have passed.</summary>
    internal void Deliver(float seconds, Action action)
    {
        var clock = Host.Clock;
        var due = clock.RealTimeSinceStartup + Math.Max(0, seconds);
        Host.Scheduler.RunWhen(() => clock.RealTimeSinceStartup + 1e-6 >= due, action);
    }
}

/// <summary>What a house video advertises.</summary>
/// <param name="TaglineKey">Key of the tagline in the strings files; the title is a name and stays as it is.</param>
public sealed record HouseCreative(string Id, string Title, string TaglineKey, string Icon)
{
    public static readonly HouseCreative[] All =
    {
        new("pipburst", "Pipburst", nameof(R3.strings.AdPipburst), "apps/app_pipburst"),
        new("tilefall", "Tilefall", nameof(R3.strings.AdTilefall), "apps/app_tilefall"),
        new("orbitron", "Orbitron", nameof(R3.strings.AdOrbitron), "apps/app_orbitron"),
        new("wordmoss", "Wordmoss", nameof(R3.strings.AdWordmoss), "apps/app_wordmoss"),
    };
}
