using Kestrow.Engine;
using Localization;

namespace Brindle.CommonToolComponents;

/// <summary>
/// The six missions' counters in the preference store and their goal tables. Per mission i: the balance
/// under "missionNum"+i, the reward level (index of the current goal) under "missionRLv"+i and the level
/// (goals reached, which picks the icon) under "missionLv"+i.
/// </summary>
public static class MissionData
{
    public const int Count = 6;
    public const string BalanceKey = "missionNum";
    public const string RewardLevelKey = "missionRLv";
    public const string LevelKey = "missionLv";

    public static readonly int[] missionNum = new int[Count];
    public static readonly int[] missionLv = new int[Count];

    public static readonly int[] mission1 = [10, 25, 50, 75, 90];
    public static readonly int[] mission2 = [100, 250, 500, 750, 900];
    // The third goal really is 30000: the ladder waits there long before 4000 and 5000 follow.
    public static readonly int[] mission3 = [1000, 2000, 30000, 4000, 5000];
    public static readonly int[] mission4 = [50, 100, 500, 1000, 2000];
    public static readonly int[] mission5 = [100, 500, 1000, 2000, 3500];
    public static readonly int[] mission6 = [10, 25, 50, 75, 90];

    private static readonly string[] DescriptionKeys = ["Mission01", "Mission02", "Mission03", "Mission04", "Mission05", "Mission06"];

    private static string[]? _missionText;
    private static PreferenceStore? _prefs;
    private static readonly PreferenceStore Fallback = new MemoryPreferenceStore();

    /// <summary>The store the counters live in; the mission manager sets it to its host's store.</summary>
    public static PreferenceStore Prefs
    {
        get => _prefs ?? Fallback;
        set => _prefs = value;
    }

    /// <summary>
    /// The six descriptions, looked up once and again after each language change (the missions window
    /// forgets them then). A text the store cannot give is empty.
    /// </summary>
    public static string[] missionText
    {
        get
        {
            if (_missionText == null)
            {
                var texts = new string[Count];
                for (int k = 0; k < Count; k++) texts[k] = VoxLocalization.GetValueOf(DescriptionKeys[k]) ?? "";
                _missionText = texts;
            }
            return _missionText;
        }
        set => _missionText = value;
    }

    /// <summary>Forgets the descriptions, so the next use looks them up in the language current then.</summary>
    public static void ForgetDescriptions() => _missionText = null;

    /// <summary>Forgets the descriptions and the store, so the next scene's run starts afresh.</summary>
    public static void ResetStatics()
    {
        _missionText = null;
        _prefs = null;
    }

    /// <summary>The goal table of mission <paramref name="index"/> (0 to 5).</summary>
    public static int[] Goals(int index) => index switch
    {
        0 => mission1,
        1 => mission2,
        2 => mission3,
        3 => mission4,
        4 => mission5,
        5 => mission6,
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, "There are six missions, 0 to 5."),
    };

    public static bool IsMission(int index) => index is >= 0 and < Count;

    public static int GetBalance(int index) { Touch(); return Prefs.GetInt(Key(BalanceKey, index), missionNum[index]); }

    /// <summary>Balances are saved at once.</summary>
    public static void SetBalance(int index, int value)
    {
        Touch();
        Prefs.SetInt(Key(BalanceKey, index), value);
        Prefs.Save();
    }

    public static int GetRewardLevel(int index) { Touch(); return Prefs.GetInt(Key(RewardLevelKey, index), 0); }
    public static void SetRewardLevel(int index, int value) { Touch(); Prefs.SetInt(Key(RewardLevelKey, index), value); }
    public static int GetLevel(int index) { Touch(); return Prefs.GetInt(Key(LevelKey, index), 0); }
    public static void SetLevel(int index, int value) { Touch(); Prefs.SetInt(Key(LevelKey, index), value); }

    /// <summary>balance += value (held at the largest integer rather than wrapping).</summary>
    public static void CreditBalance(int index, int value) => SetBalance(index, Add(GetBalance(index), value));

    /// <summary>balance := value, only when the balance is lower.</summary>
    public static void SetNewBalance(int index, int value)
    {
        if (GetBalance(index) < value) SetBalance(index, value);
    }

    public static void CreditLevel(int index, int value) => SetLevel(index, Add(GetLevel(index), value));

    /// <summary>reward level := level + value (it reads the level counter, not the reward level).</summary>
    public static void CreditRewardLevel(int index, int value) => SetRewardLevel(index, Add(GetLevel(index), value));

    private static string Key(string prefix, int index) => prefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    // Any use of the class in a run fixes the descriptions, in the language current at that moment.
    private static void Touch() => _ = missionText;
}
