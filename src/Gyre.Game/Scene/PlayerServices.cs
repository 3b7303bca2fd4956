namespace Kestrow.Gyre.Services;

/// <summary>The outside services of one game scene, created by the services builder and handed to its components.</summary>
public sealed class PlayerServices
{
    public PlayerServices(IAnalyticsService analytics, INotificationService notifications, IReviewService review, IShareSheet share, Func<DateTime> localNow)
    {
        Analytics = analytics;
        Notifications = notifications;
        Review = review;
        Share = share;
        LocalNow = localNow;
    }

    public IAnalyticsService Analytics { get; set; }
    public INotificationService Notifications { get; set; }
    public IReviewService Review { get; set; }
    public IShareSheet Share { get; set; }
    /// <summary>The local date and time (reminder fire times, journal stamps).</summary>
    public Func<DateTime> LocalNow { get; set; }
    /// <summary>The clipboard behind the share sheet, when the builder made one.</summary>
    public IClipboard? Clipboard { get; set; }
    /// <summary>The system's screen sleep, when the builder made one.</summary>
    public IScreenSleep? ScreenSleep { get; set; }
}
