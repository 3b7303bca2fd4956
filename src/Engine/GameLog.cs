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

    /// <summary>
    /// The text with terminal control characters written out as \u escapes, so a line quoting outside input
    /// (a script line, a file name, a damaged file's text) cannot move the cursor or change the terminal.
    /// Line breaks and tabs stay.
    /// </summary>
    public static string EscapeControl(string text)
    {
        int i = 0;
        while (i < text.Length && !IsControl(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new System.Text.StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    private static bool IsControl(char c) => c is (< ' ' and not '\n' and not '\t') or (>= '\u007f' and <= '\u009f');
}
