/*
 * Builds one hidden icon per listed app at start, then decides again and again whether the icon
 * area is visible. OnStarted works in order: read the lock, build the icons, take the first
 * decision. GameManager takes the later ones through RandomShowCtrl after each won or lost level,
 * and nothing changes while locked or while a shown icon still has decisions to last.
 */
using Kestrow.Engine;

namespace Brindle.CommonToolComponents;

/// <summary>
/// The cross-promotion icon area: one icon per listed app, of which one is shown now and then at random.
/// Nothing is decided while the last played level is below 30 at start.
/// </summary>
public sealed class RandomAppsManager : Behaviour
{
    public const int UnlockLevel = 30;
    public const int ShowOdds = 30;
    public const int KeepDecisions = 5;

    public static RandomAppsManager? instance;

    public Prefab? iconTemplate;
    public Transform? holder;
    public TextAsset? textAsset;
    public AppParseManager? appsInfo;
    public List<AppButton> uiList = new();
    public int keepNum;
    public bool Locked;

    protected override void OnCreated() => instance = this;

    protected override void OnStarted()
    {
        SetLock();
        appsInfo = new AppParseManager(textAsset, Platform.PackageId, Log);
        foreach (var info in appsInfo.GetAppList()) CreateAppUI(info);
        RandomShowCtrl();
    }

    public void SetLock()
    {
        Locked = Prefs.GetInt("LEVEL_PLAYED", 1) < UnlockLevel;
        Log.Info("Locked-" + Locked);
    }

    public void CreateAppUI(AppInfo info)
    {
        if (iconTemplate == null) return;
        var o = Scene.Instantiate(iconTemplate, System.Numerics.Vector3.Zero);
        var button = o.GetComponent<AppButton>();
        button?.SetInfo(info);
        if (holder != null) o.Transform.SetParent(holder, worldPositionStays: false);
        o.SetActive(false);
        if (button != null) uiList.Add(button);
    }

    public void RandomShowCtrl()
    {
        if (Locked) return;
        // Drawn before the keepNum check, so an unlocked call uses up a random number even when
        // the result is ignored. Of 0 to 29 only 0 shows an icon, a 1 in 30 chance.
        int draw = Host.Random.Next(0, ShowOdds);
        if (keepNum != 0)
        {
            keepNum--;
            return;
        }
        if (draw == 0) RandomAppsShow();
        else RandomAppsHide();
    }

    public void RandomAppsShow()
    {
        // The next five decisions only count this down to 0; the sixth can hide the area or pick
        // again.
        keepNum = KeepDecisions;
        holder?.Owner.SetActive(true);
        _showIcon(Host.Random.Next(0, uiList.Count));
    }

    public void RandomAppsHide() => holder?.Owner.SetActive(false);

    public void _showIcon(int index)
    {
        for (int i = 0; i < uiList.Count; i++) uiList[i].Owner.SetActive(i == index);
    }
}
