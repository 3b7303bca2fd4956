namespace Kestrow.Engine.Desktop;

/// <summary>
/// Writes log lines on a thread of its own, in the order they were posted. A line logged during a frame then
/// costs that frame a place in a queue instead of a write to a terminal or a pipe, which takes a system call
/// and can wait on whoever reads the other end. Lines past <see cref="MaxWaiting"/> still waiting are dropped
/// and counted, and the count is written once the writes catch up: a reader that stopped reading cannot make
/// the game hold more and more memory.
/// </summary>
public sealed class LogPump : IDisposable
{
    public const int MaxWaiting = 10_000;

    /// <summary>The longest the pump's thread sleeps before it looks for lines posted with its wake held.</summary>
    public TimeSpan HeldWakeLimit { get; init; } = TimeSpan.FromMilliseconds(250);

    private readonly Action<string> _write;
    private readonly object _gate = new();
    private readonly Queue<string> _waiting = new();
    private readonly Thread _thread;
    private long _posted, _written;
    private int _dropped;
    private bool _stopping;
    private readonly HeldWake _wake = new();

    /// <param name="write">Writes one line (standard error in the game); what it throws is dropped with the line.</param>
    public LogPump(Action<string> write)
    {
        _write = write;
        _thread = new Thread(Run) { IsBackground = true, Name = "Log writer" };
        _thread.Start();
    }

    /// <summary>Queues <paramref name="line"/>; once the pump is disposed the line is written at once.</summary>
    public void Post(string line)
    {
        lock (_gate)
        {
            if (!_stopping)
            {
                if (_waiting.Count >= MaxWaiting) { _dropped++; return; }
                _waiting.Enqueue(line);
                _posted++;
                if (_waiting.Count == 1) _wake.Wake(_gate);
                return;
            }
        }
        Write(line);
    }

    /// <summary>
    /// Until <see cref="ReleaseWakes"/>, posted lines wait without waking the pump's thread (see <see cref="HeldWake"/>).
    /// <see cref="Flush"/> wakes the thread whatever is held, and the thread looks on its own every
    /// <see cref="HeldWakeLimit"/>, so the last lines before a frame that hangs still come out.
    /// </summary>
    public void HoldWakes()
    {
        lock (_gate) _wake.Hold();
    }

    /// <summary>Wakes the pump's thread if lines were posted since <see cref="HoldWakes"/>.</summary>
    public void ReleaseWakes()
    {
        lock (_gate) _wake.Release(_gate);
    }

    /// <summary>Waits until the lines posted before the call are written; false when <paramref name="timeout"/> ran out first.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            long target = _posted;
            _wake.WakeIfHeld(_gate);
            while (_written < target)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    private void Run()
    {
        while (true)
        {
            string? line = null;
            int dropped;
            lock (_gate)
            {
                while (_waiting.Count == 0 && _dropped == 0)
                {
                    if (_stopping) return;
                    // Never asleep for longer than HeldWakeLimit: the lines of a frame that then stalls are written all the same.
                    Monitor.Wait(_gate, HeldWakeLimit);
                }
                // The lines dropped come after every line queued before the queue filled up.
                if (_waiting.Count > 0) { line = _waiting.Peek(); dropped = 0; }
                else { dropped = _dropped; _dropped = 0; }
            }
            Write(line ?? $"[warning] {dropped} log lines were dropped: standard error was not taking them.");
            lock (_gate)
            {
                if (line != null)
                {
                    _waiting.Dequeue();
                    _written++;
                }
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void Write(string line)
    {
        try { _write(line); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    /// <summary>Writes what is waiting (for at most a second) and stops the thread; later lines are written at once.</summary>
    public void Dispose()
    {
        Flush(TimeSpan.FromSeconds(1));
        lock (_gate)
        {
            if (_stopping) return;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join(TimeSpan.FromSeconds(1));
    }
}
