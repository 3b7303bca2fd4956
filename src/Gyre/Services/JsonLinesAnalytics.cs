using System.Globalization;
using System.Text;
using System.Text.Json;
using Kestrow.Engine;
using Kestrow.Engine.Storage;

namespace Kestrow.Gyre.Services.Desktop;

/// <summary>One line of the analytics journal.</summary>
public sealed record AnalyticsRecord(DateTime Time, string Kind, string? UserId, string Name, string? Value, double? Number);

/// <summary>
/// The desktop analytics service: every call becomes one JSON line (time, user id, what happened) appended to a
/// journal file, so a whole session can be read back. Without a file it keeps the lines in memory only.
/// Tests choose the dependency status and can make event logging fail.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";
    private const int MemoryCapacity = 10000;

    private readonly string? _path;
    private readonly JournalFile? _journal;
    private readonly MainThread? _main;
    private readonly GameLog _log;
    private readonly Func<DateTime> _now;
    private readonly List<AnalyticsRecord> _records = new();
    private bool _collecting = true;

    public JsonLinesAnalytics(string? path, MainThread? main, GameLog log, Func<DateTime>? now = null, string? sessionNote = null, IFileSystem? fs = null,
        SaveWriter? writer = null)
    {
        _path = path;
        // The journal is a convenience: a line that cannot be written is dropped (and logged), the game goes on.
        if (path != null) _journal = new JournalFile(path, log, "Analytics journal", fs, writer: writer);
        _main = main;
        _log = log;
        _now = now ?? (() => DateTime.Now);
        Record("session", sessionNote ?? "", null, null);
    }

    /// <summary>Status the dependency check reports.</summary>
    public AnalyticsDependencyStatus DependencyStatus { get; set; } = AnalyticsDependencyStatus.Available;
    /// <summary>When set, every event throws, as a broken service would.</summary>
    public bool FailEvents { get; set; }
    public string? UserId { get; private set; }
    public string? FilePath => _path;

    /// <summary>Every line recorded this run (the newest ones, in a very long run).</summary>
    public IReadOnlyList<AnalyticsRecord> Records => _records;

    /// <summary>Names of the events recorded, in order.</summary>
    public List<string> EventNames() => _records.Where(r => r.Kind == "event").Select(r => r.Name).ToList();

    public void CheckDependencies(Action<AnalyticsDependencyStatus> done)
    {
        var status = DependencyStatus;
        if (_main != null) _main.Post(() => done(status));
        else done(status);
    }

    public void SetCollectionEnabled(bool enabled)
    {
        _collecting = enabled;
        Record("collection", enabled ? "enabled" : "disabled", null, null);
    }

    public void SetUserProperty(string name, string value)
    {
        Record("user_property", name, value, null);
    }

    public void SetUserId(string userId)
    {
        UserId = userId;
        Record("user_id", userId, null, null);
    }

    public void LogEvent(string eventName, string parameterName, double parameterValue)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (FailEvents) throw new InvalidOperationException("analytics service rejected the event");
        if (!_collecting) return;
        Record("event", eventName, parameterName, parameterValue);
    }

    private void Record(string kind, string name, string? value, double? number)
    {
        var r = new AnalyticsRecord(_now(), kind, UserId, name, value, number);
        if (_records.Count >= MemoryCapacity) _records.RemoveRange(0, MemoryCapacity / 4);
        _records.Add(r);
        // Events are sent as levels are built: the line is written out on the writer's thread, not in that frame.
        _journal?.Append(() => ToJsonLine(r));
    }

    public static string ToJsonLine(AnalyticsRecord r)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", r.Time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff", CultureInfo.InvariantCulture));
            if (r.UserId == null) w.WriteNull("userId"); else w.WriteString("userId", r.UserId);
            w.WriteString("type", r.Kind);
            switch (r.Kind)
            {
                case "event":
                    w.WriteString("event", r.Name);
                    w.WriteStartObject("params");
                    w.WriteNumber(r.Value ?? r.Name, r.Number ?? 0);
                    w.WriteEndObject();
                    break;
                case "user_property":
                    w.WriteString("name", r.Name);
                    w.WriteString("value", r.Value);
                    break;
                case "user_id":
                    w.WriteString("value", r.Name);
                    break;
                default:
                    w.WriteString("value", r.Name);
                    break;
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
