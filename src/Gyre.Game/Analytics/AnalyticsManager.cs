using Kestrow.Engine;
using Kestrow.Gyre.Services;

namespace Brindle.CommonToolComponents;

/// <summary>Starts the analytics service when the game starts and declares the event queue ready.</summary>
public sealed class AnalyticsManager : Behaviour
{
    public const string SignUpMethodProperty = "sign_up_method";
    public const string SignUpMethod = "Google";

    private static Func<string>? s_deviceIdReader;

    public IAnalyticsService? Analytics { get; set; }

    /// <summary>Replaces how the device identifier is read (tests make it fail).</summary>
    public static Func<string>? DeviceIdReader { get => s_deviceIdReader; set => s_deviceIdReader = value; }

    protected override void OnCreated()
    {
        var platform = Platform;
        s_deviceIdReader ??= () => platform.DeviceId;
    }

    protected override void OnStarted()
    {
        var analytics = Analytics;
        if (analytics == null) { Log.Error("Analytics: no analytics service in this build."); return; }
        var log = Log;
        analytics.CheckDependencies(status =>
        {
            if (status == AnalyticsDependencyStatus.Available) InitializeAnalytics(analytics);
            else log.Error($"Could not resolve all analytics dependencies: {status}");
        });
    }

    private static void InitializeAnalytics(IAnalyticsService analytics)
    {
        analytics.SetCollectionEnabled(true);
        analytics.SetUserProperty(SignUpMethodProperty, SignUpMethod);
        analytics.SetUserId(GetDeviceID());
        if (DataManager.instance is { } dm) dm.isReady = true;
    }

    /// <summary>The device's unique identifier; a failed read is tried once more.</summary>
    public static string GetDeviceID()
    {
        var read = s_deviceIdReader ?? throw new InvalidOperationException("No device identifier source.");
        try { return read(); }
        catch (Exception) { return read(); }
    }

    internal static void ResetStatics() => s_deviceIdReader = null;
}
