namespace Kestrow.Gyre.Services;

public enum ReminderImportance { None = 0, Low = 1, Default = 2, High = 3 }

/// <summary>A channel reminders are posted to, with how loudly the system may present them.</summary>
public sealed record ReminderChannel(
    string Id,
    string Name,
    string Description,
    ReminderImportance Importance,
    string? Group = null,
    bool ShowsBadge = false,
    bool Lights = false,
    bool Vibrates = false,
    long[]? VibrationPattern = null,
    bool BypassesDoNotDisturb = false,
    int LockScreenVisibility = 0);

/// <summary>One reminder: its texts and the local date and time at which it is due.</summary>
public sealed record Reminder(string Title, string Text, DateTime FireTime, string? SmallIcon = null, string LargeIcon = "");

/// <summary>The calls the game makes of the system's local-notification service.</summary>
public interface INotificationService
{
    void RegisterChannel(ReminderChannel channel);
    void Schedule(Reminder reminder, string channelId);
    /// <summary>Cancels every reminder of the application that has not been shown.</summary>
    void CancelAll();
}

/// <summary>A reminder service that can hand what is pending to the system's own scheduler, so reminders still come after the game has quit.</summary>
public interface IReminderHandOver
{
    /// <summary>Called once the reminders of a quit are scheduled, while the game is still there to hand them over.</summary>
    void HandOverAtQuit();
}

/// <summary>A reminder service that can only show due reminders while the game runs (a desktop has no system scheduler for them).</summary>
public interface IDueReminderDelivery
{
    /// <summary>Shows what has fallen due; called now and then while the game is in the background.</summary>
    void DeliverDue(DateTime now);
}
