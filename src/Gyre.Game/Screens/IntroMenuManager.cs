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
        Slide(w, () => p.LocalPosition = new Vector3(Width, 0, 0));
    }

    public void AnimationIntroToGame(Action? callback)
    {
        container?.Owner.SetActive(true);
        if (panelHidder == null) { UI?.SetActive(false); callback?.Invoke(); return; }
        var p = panelHidder;
        p.LocalPosition = new Vector3(Width, 0, 0);
        Slide(0, () =>
        {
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
        Slide(w, () =>
        {
            p.LocalPosition = new Vector3(Width, 0, 0);
            callback?.Invoke();
        });
    }

    private Tween? _slide;
    private Action? _slideDone;
    private bool _slideUncovers;
    private float _widthSeen;

    /// <summary>Slides the cover to local x <paramref name="end"/> (0 covers, the width uncovers), linearly.</summary>
    private void Slide(float end, Action done, float? duration = null)
    {
        var p = panelHidder!;
        _slideUncovers = end != 0;
        _slideDone = done;
        _widthSeen = Width;
        IsTransitioning = true;
        _slide = Tweens.LocalMoveX(p, end, duration ?? hidderAnimDuration).SetEase(Ease.Linear).SetGroup(TweenGroups.Interface).OnComplete(() =>
        {
            IsTransitioning = false;
            _slide = null;
            done();
        });
    }

    // The canvas is as wide as the window: when the window changes shape the cover keeps its share of the
    // width, at rest (still out of sight to the right) and in a slide (which goes on to the new edge in
    // the time it had left). The first frame's width can also change once the canvas fit is decided.
    protected override void OnUpdate()
    {
        var p = panelHidder;
        float w = Width;
        if (p == null || w <= 0 || w == _widthSeen) return;
        float old = _widthSeen;
        _widthSeen = w;
        if (old <= 0) return;
        float x = p.LocalPosition.X * w / old;
        p.LocalPosition = new Vector3(x, 0, 0);
        if (_slide is { IsActive: true } slide && _slideDone is { } done)
        {
            slide.Kill();
            float end = _slideUncovers ? w : 0;
            float left = hidderAnimDuration * Math.Clamp(MathF.Abs(end - x) / w, 0, 1);
            Slide(end, done, left);
        }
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
