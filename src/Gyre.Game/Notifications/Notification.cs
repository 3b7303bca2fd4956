using Kestrow.Engine;
using Kestrow.Gyre.Services;

namespace Brindle.CommonToolComponents;

/// <summary>
/// Reminder notifications: eight reminders are scheduled whenever the game goes to the background or quits, and
/// all of them are cancelled when it starts or comes back. "Notice" set to 0 turns this off (the start still cancels).
/// </summary>
public sealed class Notification : Behaviour
{
    public const string CHANNEL_ID = "my_channel";
    public const string CHANNEL_NAME = "My Channel";
    public const string CHANNEL_DESCRIPTION = "My Channel Description";
    public const string NoticeKey = "Notice";
    /// <summary>How often due reminders are looked for while in the background, in real seconds.</summary>
    public const float DeliveryCheckSeconds = 1f;

    public static Notification? instance;

    public INotificationService? Service { get; set; }
    public Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    private double _nextDeliveryCheck;

    protected override void OnCreated() => instance = this;

    protected override void OnStarted() => CleanNotification();

    private bool RemindersOn => Prefs.GetInt(NoticeKey, 1) != 0;

    protected override void OnAppPause(bool paused)
    {
        if (!RemindersOn) return;
        if (paused) SendNotification();
        else CleanNotification();
    }

    protected override void OnAppQuit()
    {
        if (!RemindersOn) return;
        SendNotification();
        (Service as IReminderHandOver)?.HandOverAtQuit();
    }

    protected override void OnUpdate()
    {
        // Reminders only fall due while the game is away; the desktop shows them if it runs in the background.
        if (Service is not IDueReminderDelivery delivery || !Host.IsPaused) return;
        var now = Time.RealTimeSinceStartup;
        if (now < _nextDeliveryCheck) return;
        _nextDeliveryCheck = now + DeliveryCheckSeconds;
        delivery.DeliverDue(LocalNow());
    }

    public void CleanNotification() => Service?.CancelAll();

    private void SendNotification()
    {
        CleanNotification();
        NotificationConfig.Fill();
        var title = NotificationConfig.NoticeTitle;
        Send(NotificationConfig.day3_time, title, NotificationConfig.day3_text);
        Send(NotificationConfig.day7_time, title, NotificationConfig.day7_text);
        Send(NotificationConfig.life_full_time, title, NotificationConfig.lift_full);
        Send(NotificationConfig.next_day_time, title, NotificationConfig.next_day_text);
        Send(150000, title, NotificationConfig.day3_text);
        Send(300000, title, NotificationConfig.day7_text);
        Send(40000, title, NotificationConfig.lift_full);
        Send(20000, title, NotificationConfig.next_day_text);
    }

    /// <summary>Schedules one reminder <paramref name="delay"/> seconds from now.</summary>
    public void Send(double delay, string title, string message)
    {
        if (Service == null) return;
        Service.RegisterChannel(new ReminderChannel(CHANNEL_ID, CHANNEL_NAME, CHANNEL_DESCRIPTION, ReminderImportance.High));
        var reminder = new Reminder(title, message, LocalNow().AddSeconds(delay), SmallIcon: null, LargeIcon: "");
        Service.Schedule(reminder, CHANNEL_ID);
    }
}
