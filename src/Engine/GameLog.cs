namespace Kestrow.Engine;

/// <summary>
/// The engine's diagnostic log. Keeps the lines in memory so tests can read them and forwards them
/// to an optional sink (the desktop host writes them to standard error).
/// </summary>
public sealed class GameLog
{
    private readonly List<LogEntry> _entries = new();
    private readonly Func<double> _clock;

    public GameLog(Func<double>? clock = null) => _clock = clock ?? (() => 0);

    /// <summary>Most lines kept; older lines are dropped so a long session cannot grow without bound.</summary>
    public int Capacity { get; set; } = 20000;

    public Action<LogEntry>? Sink { get; set; }

    public IReadOnlyList<LogEntry> Entries => _entries;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var e = new LogEntry(level, message, _clock());
        if (_entries.Count >= Capacity) _entries.RemoveRange(0, Capacity / 4);
        _entries.Add(e);
        Sink?.Invoke(e);
    }

    public bool Contains(string text) => _entries.Exists(e => e.Message.Contains(text, StringComparison.Ordinal));

    public int Count(string exact) => _entries.Count(e => e.Message == exact);

    public void Clear() => _entries.Clear();
}
