using Brindle.CommonToolComponents;
using Kestrow.Engine;

namespace Kestrow.Gyre;

/// <summary>Answers whether a popup window or the intro menu is open (taps on the play field wait while one is).</summary>
public sealed class UIManager : Behaviour
{
    public static UIManager? instance;

    /// <summary>The ad services of this scene, set by the scene builder.</summary>
    public Ads.AdServices? AdServices { get; set; }

    protected override void OnCreated() => instance = this;

    public bool isAnyUIShow()
    {
        if (IntroMenuManager.instance?.UI is { ActiveSelf: true }) return true;
        if (RateUsManger.instance?.UIObj is { ActiveSelf: true }) return true;
        if (TransManager.instance?.TransUI is { ActiveSelf: true }) return true;
        if (MissionManager.Instance?.UI is { ActiveSelf: true }) return true;
        if (UnlockManager.Instance?.UI is { ActiveSelf: true }) return true;
        if (PipburstPage.instance?.MainUI is { ActiveSelf: true }) return true;
        // A video or the consent form over the whole window holds taps back too.
        if (AdServices?.IsCoveringGame == true) return true;
        return false;
    }
}
