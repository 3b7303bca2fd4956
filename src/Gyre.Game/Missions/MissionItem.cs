using System.Globalization;
using Kestrow.Engine;
using Kestrow.Engine.Rendering;
using Kestrow.Engine.UI;

namespace Brindle.CommonToolComponents;

/// <summary>One row of the missions window: description, count, progress bar towards the current goal, and an icon that grows with the goals reached.</summary>
public sealed class MissionItem : Behaviour
{
    public Image? missionIcon;
    public Texture? icon1;
    public Texture? icon2;
    public Texture? icon3;
    /// <summary>Carries the progress slider (0 to 1).</summary>
    public SceneObject? Bar;
    public Text? gemNumTxt;
    public Text? missionLable;
    public Text? missionNumLable;
    public int MID;
    public int Mlv;
    public int MRlv;
    public int MGemNum;
    public int MNum;
    /// <summary>The current goal.</summary>
    public int MTag;
    public int MMax;
    public int[] missionInts = new int[5];
    public bool ShowReward;

    public void SetMissionID(int i)
    {
        MID = i;
        SetInts();
        updateMissionitem(i);
    }

    private bool _refreshed;

    public void SetInts() => missionInts = MissionData.Goals(MID);

    /// <summary>Reads the counters and shows them; a reached goal moves the mission on by one goal (shown at the next refresh).</summary>
    public void updateMissionitem(int i)
    {
        Mlv = MissionData.GetLevel(i);
        MRlv = MissionData.GetRewardLevel(i);
        MNum = MissionData.GetBalance(i);
        // A reward level outside the table can only come from a damaged save; show the nearest goal.
        MTag = missionInts[Math.Clamp(MRlv, 0, missionInts.Length - 1)];
        _refreshed = true;
        ShowDescription();
        if (missionNumLable != null) missionNumLable.Value = MNum.ToString(CultureInfo.InvariantCulture);
        SetIcon();
        SetBar(MNum, MTag);
    }

    /// <summary>Writes the description with the goal shown at the last refresh; the counters are left alone.</summary>
    public void ShowDescription()
    {
        if (!_refreshed || missionLable == null || MID < 0 || MID >= MissionData.Count) return;
        var goal = MTag.ToString(CultureInfo.InvariantCulture);
        missionLable.Value = (MissionData.missionText[MID] ?? "").Replace("{0}", goal, StringComparison.Ordinal);
    }

    /// <summary>0 and 1 goals: icon1; 2: icon2; 5: icon3; 3 and 4 keep whatever the row shows.</summary>
    public void SetIcon()
    {
        if (missionIcon == null) return;
        if (Mlv >= 5) missionIcon.Sprite = icon3;
        else if (Mlv <= 2)
        {
            missionIcon.Sprite = icon2;
            if (Mlv <= 1) missionIcon.Sprite = icon1;
        }
    }

    public void SetBar(int Num, int Max)
    {
        if (Max <= 0 || Num / Max <= 0)
        {
            if (Bar?.GetComponent<Slider>() is { } slider) slider.Value = Max <= 0 ? 0 : Num / (float)Max;
            return;
        }
        if (MRlv < 4) MissionData.CreditRewardLevel(MID, 1);
        if (Mlv <= 4) MissionData.CreditLevel(MID, 1);
        MissionManager.Instance?.pointAni?.SetActive(MRlv < 4);
    }
}
