using System.Globalization;
using Kestrow.Engine;
using Kestrow.Gyre.Ads;

namespace Brindle.CommonToolComponents;

/// <summary>
/// Keeps one rewarded video loaded. While nothing has loaded it starts a new load every 3 s, stepping
/// through the three ad units (high, middle, then all for good); it reloads after every show.
/// </summary>
public sealed class RAD : Behaviour
{
    public static RAD? RADs;
    /// <summary>The ad services of this scene, set by the scene builder.</summary>
    public AdServices AdServices { get; set; } = new();

    public string adUnitIdHigh = "";
    public string adUnitIdMiddle = "";
    public string adUnitIdAll = "";
    public string[]? IDToLoad;
    public int NextID;
    public IRewardedVideo? AdToShow;

    private const float RetrySeconds = 3.0f;

    protected override void OnCreated() => RADs = this;

    public void RADStart()
    {
        IDToLoad = new[] { adUnitIdHigh, adUnitIdMiddle, adUnitIdAll };
        NextID = 0;
        RequestAds();
    }

    /// <summary>Loads unless a showable video is already held. Also the target of the 3 s retry.</summary>
    public void RequestAds()
    {
        if (AdToShow == null || !AdToShow.IsShowable()) LoadRewardedAd();
    }

    public void LoadRewardedAd()
    {
        CancelCalls();
        if (AdToShow != null)
        {
            AdToShow.Release();
            AdToShow = null;
        }
        if (IDToLoad == null)
        {
            // Only a show request made before the units have started gets here; the start will load.
            Log.Error("Rewarded ad load skipped: the ad units have not been started yet.");
            return;
        }
        var network = AdServices.Network;
        if (network == null)
        {
            Log.Error("Rewarded ad load skipped: no ad service is available.");
            return;
        }
        var request = new AdRequest();
        var unit = IDToLoad[Math.Clamp(NextID, 0, IDToLoad.Length - 1)];
        network.RequestRewarded(unit, request, OnRewardedLoaded);
        if (NextID <= 1) NextID++;
        CallLater(nameof(RequestAds), RetrySeconds);
    }

    public void SetNextID()
    {
        if (NextID < 2) NextID++;
    }

    public bool readyToShow()
    {
        if (AdToShow != null && AdToShow.IsShowable()) return true;
        RequestAds();
        return false;
    }

    public void ShowRewardBasedVideo()
    {
        if (AdToShow != null && AdToShow.IsShowable())
        {
            AdToShow.Present(_ =>
            {
                ADManager.instance?.GetVideoReward();
                NextID = 0;
            });
        }
        else
        {
            Log.Info("Reward based video ad is not ready yet");
            RequestAds();
        }
    }

    private void OnRewardedLoaded(IRewardedVideo? ad, AdError? error)
    {
        if (IsDestroyed) { ad?.Release(); return; }
        if (ad == null || error != null)
        {
            Log.Error("Rewarded ad failed to load an ad with error : " + (error?.Message ?? ""));
            ad?.Release();
            return;
        }
        Log.Info("Rewarded ad loaded with response : " + (ad.ResponseText ?? ""));
        RegisterEventHandlers(ad);
        RegisterReloadHandler(ad);
        // A spare that was never shown is freed; one on screen finishes its own show.
        if (AdToShow != null && AdToShow != ad && AdToShow.IsShowable()) AdToShow.Release();
        AdToShow = ad;
    }

    public void RegisterEventHandlers(IRewardedVideo ad)
    {
        ad.RevenuePaid += (amount, currency) =>
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Rewarded ad paid {0} {1}.", amount, currency));
        ad.ImpressionCounted += () => Log.Info("Rewarded ad recorded an impression.");
        ad.Tapped += () => Log.Info("Rewarded ad was clicked.");
        ad.Opened += () => Log.Info("Rewarded ad full screen content opened.");
        ad.Dismissed += () =>
        {
            Log.Info("Rewarded ad full screen content closed.");
            AdToShow?.Release();
            RequestAds();
        };
        ad.OpenFailed += e =>
        {
            Log.Error("Rewarded ad failed to open full screen content with error : " + e.Message);
            AdToShow?.Release();
            RequestAds();
        };
    }

    public void RegisterReloadHandler(IRewardedVideo ad)
    {
        ad.Dismissed += () =>
        {
            Log.Info("Rewarded Ad full screen content closed.");
            RequestAds();
        };
        ad.OpenFailed += e =>
        {
            Log.Error("Rewarded ad failed to open full screen content with error : " + e.Message);
            RequestAds();
        };
    }
}
