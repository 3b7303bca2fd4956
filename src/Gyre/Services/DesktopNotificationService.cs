/*
 * Keeps the scheduled reminders in a list, mirrors that list to a JSON file and shows reminders
 * that have fallen due. The constructor loads the file, and each later change writes the whole
 * schedule again through Save. DeliverDue has to be called repeatedly: one call starts popups and
 * a later one collects their results, because a reminder leaves the list only after its popup
 * reports success. HandOverAtQuit gives the waiting reminders to the session scheduler and records
 * the unit names that CancelAll later uses to withdraw them. The lists are not locked, so calls
 * must not overlap.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kestrow.Engine;
using Kestrow.Engine.Storage;

namespace Kestrow.Gyre.Services.Desktop;

/// <summary>A reminder as it sits in the schedule.</summary>
public sealed record ScheduledReminder(string Channel, string Title, string Text, DateTime FireTime);

/// <summary>
/// The desktop reminder service. The schedule (channel, title, text, fire time) lives in a small JSON file so it
/// can be read while the game is away; reminders that fall due while the game runs in the background are shown
/// as desktop notifications where the session offers them, and otherwise stay in the file. Those scheduled at
/// quit are handed to the user's session scheduler where there is one (their unit names are kept in the file, and
/// exactly those are cancelled at the next start). Without a file the schedule is kept in memory.
/// </summary>
public sealed class DesktopNotificationService : INotificationService, IDueReminderDelivery, IReminderHandOver
{
    public const string FileName = "reminders.json";
    public const string AppName = "Gyre";

    private readonly string? _path;
    private readonly IDesktopNotifier _notifier;
    private readonly GameLog _log;
    private readonly IFileSystem _fs;
    private readonly SaveWriter? _writer;
    private readonly List<ScheduledReminder> _pending = new();
    private readonly Dictionary<string, ReminderChannel> _channels = new(StringComparer.Ordinal);
    /// <summary>
    /// Popups started but not yet answered. Their reminders also stay in _pending, so a popup that
    /// fails loses nothing.
    /// </summary>
    private readonly List<(ScheduledReminder Reminder, IPendingPopup Popup)> _showing = new();
    private readonly List<string> _sessionUnits = new();
    private readonly Func<DateTime> _now;
    private bool _unreachableReported;
    /// <summary>
    /// Once set it stays set for the life of this object: DeliverDue still collects open popups but
    /// starts no new ones.
    /// </summary>
    private bool _unreachable;

    public DesktopNotificationService(string? path, IDesktopNotifier notifier, GameLog log, IFileSystem? fs = null, SaveWriter? writer = null,
        ISessionScheduler? scheduler = null, Func<DateTime>? now = null)
    {
        _path = path;
        _notifier = notifier;
        _log = log;
        _fs = fs ?? RealFileSystem.Instance;
        _writer = writer;
        Scheduler = scheduler;
        _now = now ?? (() => DateTime.Now);
        // Must come last, since loading uses the path, log and file system assigned above.
        Load();
    }

    /// <summary>The session scheduler that takes the reminders of a quit; null keeps them in the file only.</summary>
    public ISessionScheduler? Scheduler { get; set; }
    /// <summary>Units of the session scheduler holding reminders of an earlier quit, until cancelled.</summary>
    public IReadOnlyList<string> SessionUnits => _sessionUnits;

    public string? FilePath => _path;
    public IDesktopNotifier Notifier => _notifier;
    /// <summary>The reminders waiting, in the order they were scheduled.</summary>
    public IReadOnlyList<ScheduledReminder> Pending => _pending;
    public IReadOnlyDictionary<string, ReminderChannel> Channels => _channels;
    /// <summary>Reminders shown as desktop notifications this run.</summary>
    public List<ScheduledReminder> Shown { get; } = new();

    public void RegisterChannel(ReminderChannel channel)
    {
        // A second registration with the same id replaces the first. Load does not read channels
        // back, so they have to be registered again in each run.
        _channels[channel.Id] = channel;
    }

    public void Schedule(Reminder reminder, string channelId)
    {
        // An unknown channel only causes a warning; the reminder is still queued and saved.
        if (!_channels.ContainsKey(channelId))
            _log.Warning($"Reminder scheduled on channel '{channelId}', which was never registered.");
        _pending.Add(new ScheduledReminder(channelId, reminder.Title, reminder.Text, reminder.FireTime));
        Save();
    }

    public void CancelAll()
    {
        if (_sessionUnits.Count > 0)
        {
            // The scheduler gets a copy because the list is cleared right afterwards.
            if (Scheduler != null) Scheduler.Cancel(_sessionUnits.ToList());
            else _log.Info($"Reminders handed to the session scheduler ({_sessionUnits.Count}) cannot be cancelled here: no scheduler in this run.");
            _sessionUnits.Clear();
        }
        _pending.Clear();
        // This only stops tracking the popups. One already started is not closed, and its reminder
        // will not be added to Shown.
        _showing.Clear();
        Save();
    }

    public void HandOverAtQuit()
    {
        if (Scheduler == null || _pending.Count == 0) return;
        // The reminders stay in _pending and in the file after the hand-over. A null answer leaves
        // the file untouched; otherwise the new names join those already held, so earlier units
        // can still be cancelled.
        var units = Scheduler.Schedule(_pending.ToList(), _now());
        if (units == null) return;
        _sessionUnits.AddRange(units);
        Save();
    }

    public void DeliverDue(DateTime now)
    {
        // Runs before the check below, so a failure discovered here already prevents new popups in
        // this same call.
        FinishShowing();
        if (_unreachable) return;
        foreach (var r in _pending)
        {
            // Records compare by value, so two reminders with the same channel, title, text and
            // time are equal; comparing references still gives each its own popup.
            if (r.FireTime > now || _showing.Exists(s => ReferenceEquals(s.Reminder, r))) continue;
            var popup = _notifier.Show(AppName, r.Title, r.Text);
            if (popup == null) { Unreachable(); return; }
            _showing.Add((r, popup));
        }
        // Picks up popups that already have a result. It has to wait until the loop is over,
        // because it removes from _pending and changing a list during foreach throws.
        FinishShowing();
    }

    private void FinishShowing()
    {
        bool changed = false;
        for (int i = 0; i < _showing.Count; i++)
        {
            var (r, popup) = _showing[i];
            var result = popup.Result;
            if (result == null) continue;
            // Stepping back keeps the next entry from being skipped: after removing index 0 of
            // two, the other moves to 0, i becomes -1 and the loop raises it to 0 again.
            _showing.RemoveAt(i--);
            if (result == true)
            {
                _pending.Remove(r);
                Shown.Add(r);
                changed = true;
                _log.Info($"Reminder shown: {r.Title} - {r.Text}");
            }
            else Unreachable();
        }
        if (changed) Save();
    }

    private void Unreachable()
    {
        _unreachable = true;
        if (_unreachableReported) return;
        _unreachableReported = true;
        _log.Info($"No desktop notification service is reachable; due reminders stay in {(_path ?? "the in-memory schedule")}.");
    }

    private const string What = "Reminder schedule";

    private void Load()
    {
        if (_path == null) return;
        const string consequence = "it is replaced at the next schedule change";
        switch (SavedFileReader.TryRead(_fs, _path, _log, What, consequence, out var data))
        {
            case ReadOutcome.Missing: return;
            case ReadOutcome.Unreadable: SavedFileReader.KeepUnreadable(_fs, _path, _log, What); return;
        }
        try
        {
            using var doc = JsonDocument.Parse(data);
            foreach (var e in doc.RootElement.GetProperty("reminders").EnumerateArray())
            {
                var fire = DateTime.ParseExact(e.GetProperty("fireTime").GetString()!, TimeFormat, CultureInfo.InvariantCulture);
                _pending.Add(new ScheduledReminder(e.GetProperty("channel").GetString()!, e.GetProperty("title").GetString()!, e.GetProperty("text").GetString()!, fire));
            }
            // ToJson omits this array when there are no units, so its absence is normal. A missing
            // "reminders" array throws instead and counts as damage.
            if (doc.RootElement.TryGetProperty("sessionUnits", out var units))
                foreach (var u in units.EnumerateArray()) _sessionUnits.Add(u.GetString()!);
        }
        // Invalid UTF-8 in a string surfaces as InvalidOperationException when the text is read.
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException or NullReferenceException or DecoderFallbackException)
        {
            // Drops whatever was read before the error: if the third reminder is malformed, the
            // first two go as well, so a damaged file yields an empty schedule, not a partial one.
            _pending.Clear();
            _sessionUnits.Clear();
            SavedFileReader.Damaged(_fs, _path, _log, What, "unreadable: " + e.Message, consequence);
        }
    }

    /// <summary>
    /// Writing and ParseExact share this format, so changing it makes existing files count as
    /// damaged. Fractions of a second are lost: 08:30:00.7 comes back as 08:30:00.
    /// </summary>
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss";

    public string ToJson()
    {
        using var ms = new MemoryStream();
        // The writer buffers its output, so it is disposed at the end of this block, before the
        // stream is read; otherwise the JSON could be cut short.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteStartArray("channels");
            foreach (var c in _channels.Values)
            {
                w.WriteStartObject();
                w.WriteString("id", c.Id);
                w.WriteString("name", c.Name);
                w.WriteString("description", c.Description);
                w.WriteString("importance", c.Importance.ToString());
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("reminders");
            foreach (var r in _pending)
            {
                w.WriteStartObject();
                w.WriteString("channel", r.Channel);
                w.WriteString("title", r.Title);
                w.WriteString("text", r.Text);
                w.WriteString("fireTime", r.FireTime.ToString(TimeFormat, CultureInfo.InvariantCulture));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            if (_sessionUnits.Count > 0)
            {
                w.WriteStartArray("sessionUnits");
                foreach (var u in _sessionUnits) w.WriteStringValue(u);
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private void Save()
    {
        if (_path == null) return;
        try
        {
            var data = Encoding.UTF8.GetBytes(ToJson());
            if (_writer != null) _writer.Submit(_path, data);
            else AtomicFile.Write(_fs, _path, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The list in memory is unaffected, and the next Save writes it whole, so a later
            // successful write makes up for this one.
            _log.Error($"Reminder schedule {_path} could not be written ({e.Message}).");
        }
    }
}
