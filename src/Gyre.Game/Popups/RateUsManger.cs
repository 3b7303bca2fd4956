using System.Collections;
using Kestrow.Engine;
using Kestrow.Engine.UI;
using Kestrow.Gyre;
using Kestrow.Gyre.Services;

namespace Brindle.CommonToolComponents;

/// <summary>
/// The rate-the-app prompt: shows by itself once, at the first won level from 15 on; runs the store's in-app
/// review and, when that cannot start, offers the store page instead.
/// </summary>
public sealed class RateUsManger : PopupWindow
{
    public const string AutoShowRateKey = "AutoShowRate";
    public const string InAppRateKey = "InAppRate";
    public const int AutoShowLevel = 15;

    public static RateUsManger? instance;

    public SceneObject? UIObj;
    public SceneObject? NormalBtn;
    public SceneObject? CloseBtn;
    public SceneObject? NeverBtn;
    public SceneObject? AutoBtn;
    public int num;
    public string Link = "";

    public IReviewService? Review { get; set; }

    protected override void OnCreated() => instance = this;

    protected override void OnStarted()
    {
        RateUIHide();
        num = Prefs.GetInt(AutoShowRateKey, 0);
    }

    protected override SceneObject? Root => UIObj;

    public override void CloseWindow() => RateUIHide();

    public void RateUIAutoShow()
    {
        if (num != 0) return;
        if (GameManager.instance is not { } game || game.Level < AutoShowLevel) return;
        Prefs.SetInt(AutoShowRateKey, 1);
        num = 1;
        // The automatic prompt appears without the opening animation.
        ShowAtOnce();
        Layout(normal: false, close: false, never: true, auto: true);
        PreferClose(false);
    }

    public void RateUIShow()
    {
        Layout(normal: true, close: true, never: false, auto: false);
        PreferClose(false);
        ShowWithAnime();
    }

    public void RateUIHide() => HideWithAnime();

    public void BtnAuto()
    {
        RateUIHide();
        StartRoutine(IE_Review());
    }

    public void BtnNormal()
    {
        Platform.Links.Open(Link);
        Prefs.SetInt(AutoShowRateKey, 1);
        // The prompt stays open: the focus moves on to its way out, so pressing again does not go round
        // the same choice for ever.
        if (CloseBtn?.GetComponent<Button>() is { } close) Scene.FindObjectOfType<FocusNavigator>()?.FocusOn(close);
    }

    public void BtnNever()
    {
        Prefs.SetInt(AutoShowRateKey, 1);
        RateUIHide();
    }

    public void BtnClose() => RateUIHide();

    public void OpenReview() => StartRoutine(IE_Review());

    private IEnumerator IE_Review()
    {
        if (Review == null) { Log.Error("Rate prompt: no review service in this build."); yield break; }
        var manager = Review.CreateManager();
        var request = manager.RequestReviewFlow();
        yield return new WaitUntil(() => request.IsDone);
        if (request.Error != ReviewErrorCode.NoError)
        {
            Log.Info(string.Format("requestFlowOperation:{0}", request.Error));
            Prefs.SetInt(InAppRateKey, 0);
            RateUIShow();
            NeverBtn?.SetActive(true);
            // The review the player asked for did not start: the reopened prompt does not offer the same
            // button first, it starts on the way out.
            PreferClose(true);
            yield break;
        }
        var launch = manager.LaunchReviewFlow(request.Result!);
        yield return new WaitUntil(() => launch.IsDone);
        if (launch.Error == ReviewErrorCode.NoError)
        {
            Prefs.SetInt(InAppRateKey, 1);
            Log.Info("open review over !");
        }
    }

    private void PreferClose(bool preferred)
    {
        if (CloseBtn == null) return;
        var p = CloseBtn.GetComponent<PreferredFocus>() ?? CloseBtn.AddComponent<PreferredFocus>();
        p.Preferred = preferred;
    }

    private void Layout(bool normal, bool close, bool never, bool auto)
    {
        NormalBtn?.SetActive(normal);
        CloseBtn?.SetActive(close);
        NeverBtn?.SetActive(never);
        AutoBtn?.SetActive(auto);
    }
}
