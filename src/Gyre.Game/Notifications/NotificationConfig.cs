using Localization;

namespace Brindle.CommonToolComponents;

/// <summary>
/// The reminder texts and delays. The texts are taken in the current language the first time the reminders are
/// built in a run and kept for the rest of the run.
/// </summary>
public static class NotificationConfig
{
    public static string NoticeTitle = "";
    public static readonly int life_full_time = 4500;
    public static string lift_full = "";
    public static readonly int next_day_time = 86400;
    public static string next_day_text = "";
    public static readonly int day3_time = 259200;
    public static string day3_text = "";
    public static readonly int day7_time = 604800;
    public static string day7_text = "";

    public static bool IsFilled { get; private set; }

    /// <summary>Fills the texts once per run; later calls keep what the first one found.</summary>
    public static void Fill()
    {
        if (IsFilled) return;
        IsFilled = true;
        NoticeTitle = R3.strings.NoticeTitle;
        lift_full = R3.strings.Notice01;
        next_day_text = R3.strings.Notice02;
        day3_text = R3.strings.Notice03;
        day7_text = R3.strings.Notice04;
    }

    /// <summary>Forgets the texts, as a new run would.</summary>
    public static void Reset()
    {
        IsFilled = false;
        NoticeTitle = lift_full = next_day_text = day3_text = day7_text = "";
    }
}
