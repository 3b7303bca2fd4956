using System.Collections;
using System.Numerics;
using Kestrow.Engine;
using Kestrow.Engine.Tweening;
using Kestrow.Engine.UI;

namespace Kestrow.Gyre;

/// <summary>The intro menu, shown and hidden behind a cover panel that sweeps across the screen.</summary>
public sealed class IntroMenuManager : MonobehaviourHelper
{
    public static IntroMenuManager? instance;
    public float hidderAnimDuration = 0.5f;
    public RectTransform? panelHidder;
    public RectTransform? container;
    public SceneObject? UI;
    public SceneObject? TitleiOS;

    protected override void OnCreated() => instance = this;

    /// <summary>True while the cover panel is moving.</summary>
    public bool IsTransitioning { get; private set; }

    private float Width => panelHidder?.Width ?? 0;

    protected override void OnStarted()
    {
        TitleiOS?.SetActive(false);
        if (panelHidder == null) return;
        var p = panelHidder;
        p.LocalPosition = Vector3.Zero;
        float w = Width;
        IsTransitioning = true;
        Tweens.LocalMoveX(p, w, hidderAnimDuration).SetEase(Ease.Linear).SetGroup(TweenGroups.Interface).OnComplete(() => { p.LocalPosition = new Vector3(w, 0, 0); IsTransitioning = false; });
    }

    public void AnimationIntroToGame(Action? callback)
    {
        container?.Owner.SetActive(true);
        if (panelHidder == null) { UI?.SetActive(false); callback?.Invoke(); return; }
        var p = panelHidder;
        p.LocalPosition = new Vector3(Width, 0, 0);
        IsTransitioning = true;
        Tweens.LocalMoveX(p, 0, hidderAnimDuration).SetEase(Ease.Linear).SetGroup(TweenGroups.Interface).OnComplete(() =>
        {
            IsTransitioning = false;
            UI?.SetActive(false);
            callback?.Invoke();
        });
    }

    public void AnimationGameToIntro(Action? callback)
    {
        if (panelHidder == null) { UI?.SetActive(true); callback?.Invoke(); return; }
        var p = panelHidder;
        p.LocalPosition = Vector3.Zero;
        UI?.SetActive(true);
        float w = Width;
        IsTransitioning = true;
        Tweens.LocalMoveX(p, w, hidderAnimDuration).SetEase(Ease.Linear).SetGroup(TweenGroups.Interface).OnComplete(() =>
        {
            IsTransitioning = false;
            p.LocalPosition = new Vector3(w, 0, 0);
            callback?.Invoke();
        });
    }

    public void DoFade(CanvasGroup c, float from, float to, float time, Action? callback)
    {
        if (!Owner.ActiveInHierarchy) return;
        StartRoutine(Fade(c, from, to, time, callback));
    }

    private IEnumerator Fade(CanvasGroup c, float from, float to, float time, Action? callback)
    {
        c.Alpha = from;
        float timer = 0;
        while (timer <= time)
        {
            timer += Time.DeltaTime;
            c.Alpha = from + Math.Clamp(time <= 0 ? 1 : timer / time, 0, 1) * (to - from);
            yield return null;
        }
        c.Alpha = to;
        callback?.Invoke();
    }
}

/// <summary>Keeps a decoration of the intro menu turning clockwise at 36° a second.</summary>
public sealed class RotateIntroButtons : Behaviour
{
    protected override void OnEnabled() => StartRoutine(Begin());

    private IEnumerator Begin()
    {
        yield return new WaitSeconds(0.1f);
        // Coming back to the menu starts a fresh turn; the old one would fight it. The turn goes a full
        // circle from where the decoration stands, so the speed stays 36° a second whatever the angle.
        Tweens.KillTarget(Transform);
        float from = ((Transform.EulerZ % 360) + 360) % 360;
        Tweens.Rotate(Transform, from - 360, 10, RotationMode.Beyond360).SetEase(Ease.Linear).SetLoops(-1, LoopMode.Incremental);
    }
}
