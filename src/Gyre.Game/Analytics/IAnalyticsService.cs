namespace Kestrow.Gyre.Services;

/// <summary>Outcome of the analytics service's own dependency check; only the first value lets it start.</summary>
public enum AnalyticsDependencyStatus
{
    Available = 0,
    Missing,
    Outdated,
    Disabled,
    Failed,
}

/// <summary>The calls the game makes of its analytics service.</summary>
public interface IAnalyticsService
{
    /// <summary>Checks (and where it can, repairs) what the service needs; <paramref name="done"/> gets the status later.</summary>
    void CheckDependencies(Action<AnalyticsDependencyStatus> done);
    void SetCollectionEnabled(bool enabled);
    void SetUserProperty(string name, string value);
    void SetUserId(string userId);
    /// <summary>Records one event with one numeric parameter. Throws when the service cannot take it.</summary>
    void LogEvent(string eventName, string parameterName, double parameterValue);
}
