namespace Kestrow.Gyre.Ads;

/// <summary>
/// The ad service as the game uses it: start it once, then ask it for rewarded videos by ad unit.
/// Every callback and event is delivered on the main thread.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Whether the app is held while a full-screen ad is on screen (only some platforms honour it).</summary>
    bool PauseGameDuringAds { get; set; }

    /// <summary>Starts the service; <paramref name="onReady"/> runs once it is ready to load ads.</summary>
    void Start(Action<AdNetworkStatus> onReady);

    /// <summary>Loads one rewarded video for an ad unit; the callback receives the video or an error.</summary>
    void RequestRewarded(string adUnitId, AdRequest request, Action<IRewardedVideo?, AdError?> onLoaded);

    /// <summary>True while a full-screen ad covers the game.</summary>
    bool IsPresenting { get; }
}

/// <summary>A loaded rewarded video. Its events fire on the main thread, in the order the handlers were added.</summary>
public interface IRewardedVideo
{
    /// <summary>Text describing where the video came from, for the log.</summary>
    string? ResponseText { get; }

    /// <summary>False once the video has been shown, released or has expired.</summary>
    bool IsShowable();

    /// <summary>Puts the video on screen; <paramref name="onRewardEarned"/> runs when the player has earned the reward.</summary>
    void Present(Action<AdReward> onRewardEarned);

    /// <summary>Frees the video. Safe to call more than once.</summary>
    void Release();

    /// <summary>Revenue reported for the impression: amount in millionths of the currency, currency code.</summary>
    event Action<long, string>? RevenuePaid;
    event Action? ImpressionCounted;
    event Action? Tapped;
    event Action? Opened;
    event Action? Dismissed;
    event Action<AdError>? OpenFailed;
}

/// <summary>One ad request; the game sends no options with it.</summary>
public sealed class AdRequest
{
}

public sealed record AdError(int Code, string Message)
{
    public override string ToString() => Message;
}

public sealed record AdReward(string Kind, double Amount);

/// <summary>What the service says when it has started; the game does not inspect it.</summary>
public sealed record AdNetworkStatus(string Description);
