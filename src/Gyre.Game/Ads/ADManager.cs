using Kestrow.Engine;
using Kestrow.Gyre;

namespace Brindle.CommonToolComponents;

/// <summary>
/// The one place the game asks for rewarded videos. Remembers which reward the next video pays,
/// grants it when the rewarded unit reports it, and counts every earned reward for analytics.
/// </summary>
public sealed class ADManager : Behaviour
{
    public static ADManager? instance;

    public const string RAdstimesKey = "RAdstimes";

    public int RAdstimes;
    /// <summary>0 unlocks the next level; 1 to 3 are entry points that only count.</summary>
    public int rewardVideoType;
    public bool isAdReady;

    protected override void OnCreated() => instance = this;

    protected override void OnStarted() => InitAdsSetting();

    public void InitAdsSetting()
    {
        isAdReady = false;
        RAdstimes = Prefs.GetInt(RAdstimesKey, 0);
        if (UmpManager.instance != null) UmpManager.instance.InitUmp();
        else Log.Error("Ads not started: there is no consent controller in the scene.");
    }

    public void SetAdReady() => isAdReady = true;

    public bool isRADReady()
    {
        if (!isAdReady) return false;
        return RAD.RADs != null && RAD.RADs.readyToShow();
    }

    public void PlayMode0Video() { rewardVideoType = 0; PlayVideo(); }
    public void PlayMode1Video() { rewardVideoType = 1; PlayVideo(); }
    public void PlayMode2Video() { rewardVideoType = 2; PlayVideo(); }
    public void PlayMode3Video() { rewardVideoType = 3; PlayVideo(); }

    private void PlayVideo()
    {
        if (RAD.RADs != null) RAD.RADs.ShowRewardBasedVideo();
        else Log.Error("Rewarded video not shown: there is no rewarded ad unit in the scene.");
    }

    public void GetVideoReward()
    {
        if (rewardVideoType == 0)
        {
            if (UnlockManager.Instance != null) UnlockManager.Instance.UnlockNextLevel();
            else Log.Error("Level unlock reward not granted: there is no unlock window in the scene.");
        }
        DataManager.DataUpload("RewardVideo-" + rewardVideoType.ToString(System.Globalization.CultureInfo.InvariantCulture));
        NewEvent();
    }

    public void NewEvent()
    {
        if (RAdstimes < int.MaxValue) RAdstimes++;
        DataManager.DataUpload("Ads" + RAdstimes.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Prefs.SetInt(RAdstimesKey, RAdstimes);
        Prefs.Save();
    }
}
