using Brindle.CommonToolComponents;
using Kestrow.Engine;

namespace Kestrow.Gyre;

/// <summary>
/// The unlock-next-level window: a player stuck on a level watches a rewarded video, and when the
/// reward comes the window closes and the level counts as won.
/// </summary>
public sealed class UnlockManager : PopupWindow
{
    public static UnlockManager? Instance;

    /// <summary>The window's root; the window counts as open while it is active.</summary>
    public SceneObject? UI;

    protected override void OnCreated() => Instance = this;

    protected override SceneObject? Root => UI;

    public void UIShow() => ShowWithAnime();

    public void UIHide() => HideWithAnime();

    public override void CloseWindow() => UIHide();

    public void WatchRewardVedio()
    {
        if (ADManager.instance != null) ADManager.instance.PlayMode0Video();
        else Log.Error("Rewarded video not requested: there is no ad coordinator in the scene.");
    }

    public void UnlockNextLevel()
    {
        UIHide();
        // Does nothing by itself when no level is running (the game controller checks its game-over flag).
        GameManager.instance?.AnimationCameraSuccess();
        MissionManager.Instance?.AddMissionNum(5);
    }
}
