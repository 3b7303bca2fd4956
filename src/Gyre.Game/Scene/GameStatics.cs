using Brindle.CommonToolComponents;
using Localization;

namespace Kestrow.Gyre;

/// <summary>
/// The game's only mutable statics: the controllers' published instances, the outcome and create-game
/// events, the localization registries and the few class-level caches the game's classes keep. A new
/// scene, and a test harness when it is done, clear them all here, so nothing leaks from one run to the next.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        // Play field and main screen.
        GameManager.ResetStatics();
        CanvasManager.ResetStatics();
        InputTouch.ResetStatics();
        ArrowPoolingManager.Reset();
        LevelManager.self = null;
        IntroMenuManager.instance = null;
        UIManager.instance = null;

        // Localization and missions.
        TransManager.instance = null;
        VoxLocalization.ResetStatics();
        LocalizedString.LocalizedStrings = null;
        LocalizedSprite.LocalizedSprites = null;
        MissionManager.Instance = null;
        MissionData.ResetStatics();

        // Player services.
        DataManager.instance = null;
        RateUsManger.instance = null;
        RandomAppsManager.instance = null;
        PipburstPage.instance = null;
        Notification.instance = null;
        Pipburst.instance = null;
        NotificationConfig.Reset();
        AnalyticsManager.ResetStatics();

        // Ads.
        ADManager.instance = null;
        RAD.RADs = null;
        BAD.BADs = null;
        UmpManager.instance = null;
        SettingManager.instance = null;
        UnlockManager.Instance = null;
    }
}
