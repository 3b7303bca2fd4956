using System.Numerics;
using Kestrow.Engine;
using Kestrow.Gyre;
using Localization;

namespace Brindle.CommonToolComponents;

/// <summary>
/// The missions window and the entry points the game calls when a level is won, lost or unlocked.
/// The six rows are made from <see cref="MissionCellPrefab"/> when the manager starts.
/// </summary>
public sealed class MissionManager : PopupWindow
{
    public static MissionManager? Instance;

    /// <summary>The window's root, inactive while closed.</summary>
    public SceneObject? UI;
    /// <summary>The attention marker, lit when a goal is reached.</summary>
    public SceneObject? pointAni;
    public Prefab? MissionCellPrefab;
    public SceneObject? MissionListObj;
    public List<MissionItem> MissionList = new();

    protected override void OnCreated()
    {
        Instance = this;
        MissionData.Prefs = Prefs;
    }

    protected override void OnEnabled() => VoxLocalization.onLanguageChanged += OnLanguageChanged;
    protected override void OnDisabled() => VoxLocalization.onLanguageChanged -= OnLanguageChanged;

    // A player who picks another language expects the missions in it at once, not after a restart: the
    // descriptions are looked up again and the rows rewritten (their counters are not touched).
    private void OnLanguageChanged()
    {
        MissionData.ForgetDescriptions();
        foreach (var row in MissionList) row.ShowDescription();
    }

    protected override void OnStarted()
    {
        pointAni?.SetActive(false);
        if (MissionCellPrefab == null || MissionListObj == null)
        {
            Log.Error("MissionManager has no row template or list; the missions window stays empty.");
            return;
        }
        for (int i = 0; i < MissionData.Count; i++)
        {
            var row = Scene.Instantiate(MissionCellPrefab, Vector3.Zero, 0, MissionListObj.Transform);
            row.Name = MissionCellPrefab.Name;
            row.Transform.LocalScale = Vector3.One;
            var item = row.GetComponent<MissionItem>();
            if (item != null) MissionList.Add(item);
        }
    }

    /// <summary>One more for mission <paramref name="i"/> (a win, a loss, an unlock).</summary>
    public void AddMissionNum(int i)
    {
        if (!Check(i)) return;
        MissionData.CreditBalance(i, 1);
        Refresh(i);
    }

    /// <summary>Raises mission <paramref name="i"/> to <paramref name="level"/> when it is lower.</summary>
    public void SetMissionNum(int i, int level)
    {
        if (!Check(i)) return;
        MissionData.SetNewBalance(i, level);
        Refresh(i);
    }

    public void UIShow()
    {
        for (int index = 0; index < MissionData.Count; index++) Refresh(index);
        ShowWithAnime();
    }

    public void UIHide()
    {
        pointAni?.SetActive(false);
        HideWithAnime();
    }

    protected override SceneObject? Root => UI;

    public override void CloseWindow() => UIHide();

    private void Refresh(int i)
    {
        if (i >= MissionList.Count) return; // rows not made yet: the count is kept, the row shows it when made
        var row = MissionList[i];
        row.MID = i;
        row.SetInts();
        row.updateMissionitem(i);
    }

    private bool Check(int i)
    {
        if (MissionData.IsMission(i)) return true;
        Log.Error($"Mission {i} does not exist; only 0 to {MissionData.Count - 1} do.");
        return false;
    }
}
