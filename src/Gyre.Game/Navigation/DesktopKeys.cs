using System.Numerics;
using Kestrow.Engine;

namespace Kestrow.Gyre;

/// <summary>
/// Keyboard habits on the desktop: Space or Enter presses Play on the intro menu and fires in play;
/// Esc closes the open window, or goes home from play. With a <see cref="FocusNavigator"/> beside it,
/// the navigator decides what Space and Enter press and calls <see cref="Fire"/> itself.
/// </summary>
public sealed class DesktopKeys : MonobehaviourHelper
{
    /// <summary>Where a key press taps: the lower middle of the screen, clear of the banner strip.</summary>
    public Vector2 FireZone => new(Screen.Width * 0.5f, Screen.Height * 0.3f);

    protected override void OnUpdate()
    {
        bool fire = Input.KeyDown(Key.Space) || Input.KeyDown(Key.Enter);
        if (Input.KeyDown(Key.Escape)) Back();
        if (fire && GetComponent<FocusNavigator>() is not { Enabled: true }) Fire();
    }

    /// <summary>Presses Play on the intro menu, or fires in play as a tap on the field does.</summary>
    public void Fire()
    {
        var intro = introMenu;
        var cm = CanvasManager.instance;
        if (intro?.UI is { ActiveSelf: true })
        {
            if (!intro.IsTransitioning && OpenWindow() == null && cm?.moreWindow is not { ActiveSelf: true }) cm?.buttonPlayIntro?.Click();
            return;
        }
        if (UIManager.instance?.isAnyUIShow() == true) return;
        Input.InjectPointerMove(FireZone);
        InputTouch.RaiseTap(FireZone);
    }

    private PopupWindow? OpenWindow()
    {
        PopupWindow? open = null;
        foreach (var w in Scene.FindObjectsOfType<PopupWindow>()) if (w.IsWindowOpen) open = w;
        return open;
    }

    /// <summary>Closes the open window, or goes home from play.</summary>
    public void Back()
    {
        // A notice goes first: Esc only takes it away.
        if (Scene.FindObjectOfType<Brindle.CommonToolComponents.ScreenNotice>() is { IsShowing: true } notice) { notice.Dismiss(); return; }
        var w = OpenWindow();
        if (w != null) { w.CloseWindow(); return; }
        var cm = CanvasManager.instance;
        if (cm?.moreWindow is { ActiveSelf: true }) { cm.WindowHide(); return; }
        var intro = introMenu;
        if (intro?.UI is not { ActiveSelf: false } || intro.IsTransitioning) return;
        // Something without a close of its own (the consent form waits for its choice) still covers
        // the level: the press is its, and the level behind stays as it was.
        if (UIManager.instance?.isAnyUIShow() == true) return;
        // The home button folds the settings column it sits in; with the column folded (the button
        // hidden) that fold would open it instead, so go home without it.
        if (cm?.buttonHome is { Owner.ActiveSelf: true } home) home.OnClick.Invoke();
        else intro.AnimationGameToIntro(null);
    }
}
