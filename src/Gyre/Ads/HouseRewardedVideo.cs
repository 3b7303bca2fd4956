/*
 * Tracks one loaded house ad from ready through showing to finished and raises the events of the
 * rewarded-video interface. Present either refuses with OpenFailed or claims the network's single
 * Showing slot and opens a HouseAdPlayer. That player then calls the Notify methods, which raise
 * the events, pay the reward and free the slot on closing.
 */
namespace Kestrow.Gyre.Ads.Desktop;

/// <summary>A loaded house video. It can be shown once; the countdown player drives its events.</summary>
public sealed class HouseRewardedVideo : IRewardedVideo
{
    private enum Phase { Ready, Showing, Finished }

    private readonly HouseAdNetwork _network;
    private readonly double _loadedAt;
    private Phase _phase = Phase.Ready;
    private Action<AdReward>? _onEarned;

    internal HouseRewardedVideo(HouseAdNetwork network, string adUnitId, HouseCreative creative)
    {
        _network = network;
        AdUnitId = adUnitId;
        Creative = creative;
        _loadedAt = network.Host.Clock.RealTimeSinceStartup;
    }

    public string AdUnitId { get; }
    public HouseCreative Creative { get; }
    public bool IsReleased { get; private set; }
    public bool RewardEarned { get; private set; }
    /// <summary>The countdown player while this video is on screen.</summary>
    public HouseAdPlayer? Player { get; private set; }

    public string? ResponseText => $"house ads, unit {AdUnitId}, creative {Creative.Id}";

    public event Action<long, string>? RevenuePaid;
    public event Action? ImpressionCounted;
    public event Action? Tapped;
    public event Action? Opened;
    public event Action? Dismissed;
    public event Action<AdError>? OpenFailed;

    /// <summary>
    /// The age limit is exclusive and read at each call: loaded at 100 seconds with a limit of
    /// 3600, the video is showable until just before 3700, and a changed limit affects videos
    /// already loaded.
    /// </summary>
    public bool IsShowable() =>
        !IsReleased && _phase == Phase.Ready &&
        _network.Host.Clock.RealTimeSinceStartup - _loadedAt < _network.ExpirySeconds;

    public void Present(Action<AdReward> onRewardEarned)
    {
        string? failure = null;
        // The drill is used up by one call and leaves the phase at Ready, so the same video can be
        // presented again.
        if (_network.FailNextShow is { } drill) { failure = drill; _network.FailNextShow = null; }
        else if (!IsShowable()) failure = "The ad was already shown, released or has expired.";
        else if (_network.Showing != null) failure = "Another ad is already on screen.";
        if (failure != null)
        {
            var error = new AdError(1, failure);
            _network.Deliver(0, () => OpenFailed?.Invoke(error));
            return;
        }

        // Phase and slot are claimed now, not when the overlay opens, so a second Present made in
        // between is refused. Player stays null until the delivery runs.
        _phase = Phase.Showing;
        _onEarned = onRewardEarned;
        _network.Showing = this;
        _network.ShowCount++;
        _network.Deliver(0, () =>
        {
            Player = HouseAdPlayer.Open(_network.Context, this, _network.VideoSeconds);
            Opened?.Invoke();
        });
    }

    /// <summary>Frees the video. One on screen plays on until the player closes it.</summary>
    public void Release() => IsReleased = true;

    internal void NotifyImpression()
    {
        ImpressionCounted?.Invoke();
        RevenuePaid?.Invoke(0, "USD"); // a house ad earns nothing
    }

    internal void NotifyRewardEarned()
    {
        // Keeps the reward to one per video, however often the player reports it.
        if (RewardEarned) return;
        RewardEarned = true;
        _onEarned?.Invoke(new AdReward("unlock", 1));
    }

    internal void NotifyClicked()
    {
        Tapped?.Invoke();
        if (!string.IsNullOrEmpty(_network.LearnMoreUrl)) _network.Host.Platform.Links.Open(_network.LearnMoreUrl);
    }

    internal void NotifyClosed()
    {
        if (_phase != Phase.Showing) return;
        _phase = Phase.Finished;
        Player = null;
        // The slot is freed and the frame marked before Dismissed is raised, so a handler can
        // present the next video straight away. The comparison leaves the slot alone if another
        // video holds it.
        if (_network.Showing == this) _network.Showing = null;
        _network.MarkClosed();
        Dismissed?.Invoke();
    }
}
