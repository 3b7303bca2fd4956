using System.Numerics;
using Kestrow.Engine;
using Kestrow.Engine.UI;

namespace Kestrow.Gyre;

/// <summary>The shared popup animation: the backdrop fades in while the panel slides in from the left; closing mirrors it to the right.</summary>
public sealed class WindowAnimeManager : Behaviour
{
    public SceneObject? MainUI;
    public SceneObject? WindowUI;
    public float AnimeDuration = 0.35f;

    /// <summary>How dark the backdrop is behind an open window.</summary>
    private static readonly Color Backdrop = new(0, 0, 0, 0.5f);

    public void ShowWindowAnime()
    {
        MainUI?.SetActive(true);
        if (WindowUI?.RectTransform is { } rt)
        {
            Tweens.KillTarget(rt);
            rt.AnchoredPosition = new Vector2(-SlideDistance(rt), rt.AnchoredPosition.Y);
            Tweens.AnchorPosX(rt, 0, AnimeDuration).SetGroup(TweenGroups.Interface);
        }
        if (MainUI?.GetComponent<Image>() is { } img)
        {
            Tweens.KillTarget(img);
            img.Color = new Color(0, 0, 0, 0);
            Tweens.Color(img, Backdrop, AnimeDuration).SetGroup(TweenGroups.Interface);
        }
    }

    public void HideWindowAnime()
    {
        if (WindowUI?.RectTransform is { } rt)
        {
            Tweens.KillTarget(rt);
            Tweens.AnchorPosX(rt, SlideDistance(rt), AnimeDuration).SetGroup(TweenGroups.Interface);
        }
        if (MainUI?.GetComponent<Image>() is { } img)
        {
            Tweens.KillTarget(img);
            Tweens.Color(img, new Color(0, 0, 0, 0), AnimeDuration).SetGroup(TweenGroups.Interface).OnComplete(HideMainUI);
        }
        else HideMainUI();
    }

    /// <summary>
    /// Puts the panel and the backdrop where an opened window has them, without the animation (a closed
    /// window leaves its panel off screen).
    /// </summary>
    public void PlaceOpen()
    {
        if (WindowUI?.RectTransform is { } rt)
        {
            Tweens.KillTarget(rt);
            rt.AnchoredPosition = new Vector2(0, rt.AnchoredPosition.Y);
        }
        if (MainUI?.GetComponent<Image>() is { } img)
        {
            Tweens.KillTarget(img);
            img.Color = Backdrop;
        }
    }

    public void HideMainUI() => MainUI?.SetActive(false);

    /// <summary>
    /// How far beside its place the panel starts and ends: 700 canvas units, which clears the reference
    /// canvas, or more on a canvas wider than that (a landscape window), so the panel still comes from off screen.
    /// </summary>
    public static float SlideDistance(RectTransform panel)
    {
        float canvas = 0;
        for (var t = panel.Parent; t != null; t = t.Parent)
            if (t is RectTransform r) canvas = r.Width;
        return MathF.Max(700, (canvas + panel.Width) / 2 + 10);
    }
}
