using System.Diagnostics;

namespace Kestrow.Engine.Storage;

/// <summary>
/// Writes saved files off the game thread. The game hands over a file's whole new contents, or what makes them;
/// a writer thread replaces the file atomically (temporary file, flush, rename, folder sync). Contents handed over while a
/// write is under way wait, and only the newest for each file is written: a file on the disk is always one
/// whole state, and the newest state starts to be written as soon as the write in progress ends, so it is on
/// the disk at most two write times after it was handed over.
/// <para>
/// A failed write is retried after <see cref="RetryDelay"/> (or at once when newer contents come). The results
/// come back to the game thread in <see cref="DeliverResults"/>: one log line when saving stops working, one
/// when the cause changes, one when it works again, and <see cref="ProblemChanged"/> for the game to tell the
/// player. Without a thread of its own (<c>background: false</c>) every write happens inside
/// <see cref="Submit"/>, which keeps tests deterministic.
/// </para>
/// </summary>
public sealed class SaveWriter : IDisposable
{
    /// <summary>How long quit, pause and window close wait for the disk.</summary>
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(2);

    private readonly IFileSystem _fs;
    private readonly GameLog _log;
    private readonly object _gate = new();
    // A file's next contents: its bytes, a Func<byte[]> that makes them on the writer's thread, or null to remove it.
    private readonly Dictionary<string, object?> _pending = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _retry = new(StringComparer.Ordinal);
    private readonly Queue<(string Path, Exception? Error)> _results = new();
    private readonly HashSet<string> _failing = new(StringComparer.Ordinal);
    private readonly Queue<Action<GameLog>> _jobs = new();
    // What the jobs log, kept on the writer thread and passed to the game thread's log in DeliverResults.
    private readonly GameLog _jobLog = new();
    private readonly Queue<LogEntry> _jobLines = new();
    private readonly Thread? _thread;
    private long _submitted, _written;
    private long _retryAt;
    private bool _stopping;
    private readonly HeldWake _wake = new();

    public SaveWriter(GameLog log, IFileSystem? fs = null, bool background = true)
    {
        _log = log;
        _fs = fs ?? RealFileSystem.Instance;
        if (!background) return;
        _thread = new Thread(Run) { IsBackground = true, Name = "Save writer" };
        _thread.Start();
    }

    public bool Background => _thread != null;
    /// <summary>The longest the writer's thread sleeps before it looks for work that was handed over with its wake held.</summary>
    public TimeSpan HeldWakeLimit { get; init; } = TimeSpan.FromMilliseconds(250);
    /// <summary>Why saving does not work at the moment, or null while it does.</summary>
    public SaveProblem? Problem { get; private set; }
    /// <summary>Raised on the game thread when saving stops working, fails for another cause, or works again (null).</summary>
    public event Action<SaveProblem?>? ProblemChanged;
    /// <summary>
    /// Runs on the writer's thread before each write and each job: the desktop host checks there that it still
    /// holds its saved-files folder (and takes it again when the folder was removed or replaced). What it throws
    /// fails that write, which the player is told about like any other.
    /// </summary>
    public Action<GameLog>? BeforeWrite { get; set; }

    /// <summary>
    /// A save that failed outside the writer (a file that could not be read or moved aside, values that could
    /// not be written as text): reported to the player like a failed write, on the game thread's next
    /// <see cref="DeliverResults"/>; the next write of <paramref name="path"/> that works clears it.
    /// </summary>
    public void Report(string path, Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        lock (_gate) _results.Enqueue((path, error));
    }

    /// <summary>Writes that reached the disk (for tests and measurements).</summary>
    public long WritesDone { get; private set; }

    /// <summary>Hands the whole new contents of <paramref name="path"/> over; returns at once with a background thread.</summary>
    public void Submit(string path, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Queue(path, data);
    }

    /// <summary>
    /// Hands over what makes the new contents of <paramref name="path"/>, called on the writer's thread when the
    /// file is written (at once without a thread of its own), so the game's frame does not spend the time; it must
    /// only read what no other thread changes. When it throws <see cref="InvalidDataException"/> the contents
    /// cannot be made: that fails the write like any other, but it is not tried again.
    /// </summary>
    public void Submit(string path, Func<byte[]> makeContents)
    {
        ArgumentNullException.ThrowIfNull(makeContents);
        Queue(path, makeContents);
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the writer thread, after the jobs handed over before it (at once without
    /// a thread of its own); <see cref="Flush"/> waits for it like for a write. What it logs reaches the
    /// game's log on the game thread. For files that grow line by line, whose appends must all be made, in order.
    /// </summary>
    public void Run(Action<GameLog> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (_thread == null) { work(_log); return; }
        lock (_gate)
        {
            if (_stopping) throw new ObjectDisposedException(nameof(SaveWriter));
            _jobs.Enqueue(work);
            _submitted++;
            _wake.Wake(_gate);
        }
    }

    /// <summary>
    /// Until <see cref="ReleaseWakes"/>, what is handed over waits without waking the writer's thread (see
    /// <see cref="HeldWake"/>): waking a thread that sleeps costs the frame a system call and the lock handed back and
    /// forth, 15–20 µs at a level start here. <see cref="Flush"/> wakes the thread whatever is held, and the thread
    /// looks on its own every <see cref="HeldWakeLimit"/>, so a frame that stalls after a save does not keep it from the disk.
    /// </summary>
    public void HoldWakes()
    {
        if (_thread == null) return;
        lock (_gate) _wake.Hold();
    }

    /// <summary>Wakes the writer's thread if anything was handed over since <see cref="HoldWakes"/>.</summary>
    public void ReleaseWakes()
    {
        if (_thread == null) return;
        lock (_gate) _wake.Release(_gate);
    }

    /// <summary>Removes the file, in its turn with the writes handed over before.</summary>
    public void Remove(string path) => Queue(path, null);

    private void Queue(string path, object? data)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_thread == null)
        {
            lock (_gate) _retry.Remove(path);
            Write(path, data);
            return;
        }
        lock (_gate)
        {
            if (_stopping) throw new ObjectDisposedException(nameof(SaveWriter));
            _pending[path] = data;
            _retry.Remove(path);
            _submitted++;
            _wake.Wake(_gate);
        }
    }

    /// <summary>
    /// Waits until everything handed over before the call has been written (or has failed); failed writes
    /// waiting for a retry are tried again now. False when the time ran out, which is logged.
    /// </summary>
    public bool Flush(TimeSpan timeout, string? when = null)
    {
        bool done;
        if (_thread == null)
        {
            List<KeyValuePair<string, object?>> again;
            lock (_gate) { again = _retry.ToList(); _retry.Clear(); }
            foreach (var (p, d) in again) Write(p, d);
            done = true;
        }
        else
        {
            var clock = Stopwatch.StartNew();
            lock (_gate)
            {
                foreach (var (p, d) in _retry) { _pending.TryAdd(p, d); _submitted++; }
                _retry.Clear();
                long target = _submitted;
                Monitor.PulseAll(_gate);
                while (_written < target)
                {
                    var left = timeout - clock.Elapsed;
                    if (left <= TimeSpan.Zero) break;
                    Monitor.Wait(_gate, left);
                }
                done = _written >= target;
            }
        }
        DeliverResults();
        if (!done)
            _log.Error($"Saving did not finish within {timeout.TotalSeconds:0.#} s{(when != null ? " " + when : "")}; the newest changes may not be on the disk.");
        return done;
    }

    /// <summary>Game thread: takes the writes' results, logs what changed, and raises <see cref="ProblemChanged"/>.</summary>
    public void DeliverResults()
    {
        while (true)
        {
            LogEntry line;
            lock (_gate)
            {
                if (_jobLines.Count == 0) break;
                line = _jobLines.Dequeue();
            }
            _log.Write(line.Level, line.Message);
        }
        while (true)
        {
            (string Path, Exception? Error) r;
            lock (_gate)
            {
                if (_results.Count == 0) return;
                r = _results.Dequeue();
            }
            if (r.Error == null)
            {
                WritesDone++;
                if (!_failing.Remove(r.Path) || _failing.Count > 0 || Problem == null) continue;
                _log.Info($"Saving works again ({r.Path} is saved).");
                Problem = null;
                ProblemChanged?.Invoke(null);
                continue;
            }
            _failing.Add(r.Path);
            var problem = SaveProblem.From(r.Path, r.Error);
            if (Problem != null && Problem.Kind == problem.Kind && Problem.Cause == problem.Cause) continue;
            Problem = problem;
            _log.Error($"Saving failed: {Describe(problem.Kind)} ({problem.Message}). The game plays on and saves again when it can.");
            ProblemChanged?.Invoke(problem);
        }
    }

    private static string Describe(SaveProblemKind kind) => kind switch
    {
        SaveProblemKind.DiskFull => "the disk is full",
        SaveProblemKind.ReadOnly => "the saved-files folder is read-only",
        SaveProblemKind.AccessDenied => "the saved-files folder may not be written",
        _ => "a file could not be written",
    };

    private void Write(string path, object? data)
    {
        Exception? error = null;
        try
        {
            Guard();
            if (data == null) _fs.Delete(path);
            else AtomicFile.Write(_fs, path, data as byte[] ?? ((Func<byte[]>)data)());
        }
        // Nothing may escape the writer thread; whatever went wrong is the game thread's to report.
        catch (Exception e) when (e is not OutOfMemoryException) { error = e; }
        lock (_gate)
        {
            _results.Enqueue((path, error));
            // Contents that could not be made would fail the same way again; the next ones submitted replace them.
            if (error != null && error is not InvalidDataException && !_pending.ContainsKey(path))
            {
                _retry[path] = data;
                _retryAt = Environment.TickCount64 + (long)RetryDelay.TotalMilliseconds;
            }
        }
    }

    /// <summary>Runs <see cref="BeforeWrite"/>; what it logs reaches the game's log like a job's lines.</summary>
    private void Guard()
    {
        if (BeforeWrite is not { } guard) return;
        if (_thread == null) { guard(_log); return; }
        try { guard(_jobLog); }
        finally { PassJobLines(); }
    }

    private void PassJobLines()
    {
        if (_jobLog.Entries.Count == 0) return;
        lock (_gate) foreach (var e in _jobLog.Entries) _jobLines.Enqueue(e);
        _jobLog.Clear();
    }

    private void RunJob(Action<GameLog> job)
    {
        // Nothing may escape the writer thread; a job that throws is logged and the next one runs.
        // A folder that is no longer ours takes no lines; the writes' own failures tell the player.
        try { Guard(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        try { job(_jobLog); }
        catch (Exception e) when (e is not OutOfMemoryException) { _jobLog.Error($"A background save job failed ({e.GetType().Name}: {e.Message})."); }
        PassJobLines();
    }

    private void Run()
    {
        var batch = new List<KeyValuePair<string, object?>>();
        var jobs = new List<Action<GameLog>>();
        while (true)
        {
            long version;
            lock (_gate)
            {
                while (_pending.Count == 0 && _jobs.Count == 0)
                {
                    if (_stopping) return;
                    // Never asleep for longer than HeldWakeLimit: what a frame that then stalls handed over is written all the same.
                    if (_retry.Count == 0) { Monitor.Wait(_gate, HeldWakeLimit); continue; }
                    long wait = _retryAt - Environment.TickCount64;
                    if (wait > 0) { Monitor.Wait(_gate, TimeSpan.FromMilliseconds(Math.Min(wait, HeldWakeLimit.TotalMilliseconds))); continue; }
                    foreach (var (p, d) in _retry) _pending[p] = d;
                    _retry.Clear();
                }
                batch.AddRange(_pending);
                _pending.Clear();
                jobs.AddRange(_jobs);
                _jobs.Clear();
                version = _submitted;
            }
            foreach (var job in jobs) RunJob(job);
            jobs.Clear();
            foreach (var (p, d) in batch) Write(p, d);
            batch.Clear();
            lock (_gate)
            {
                _written = version;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Writes what is still waiting (bounded by <see cref="DefaultWait"/>) and stops the thread.</summary>
    public void Dispose()
    {
        if (_thread == null) { Flush(DefaultWait); return; }
        lock (_gate) { if (_stopping) return; }
        Flush(DefaultWait, "at exit");
        lock (_gate)
        {
            _stopping = true;
            _retry.Clear();
            Monitor.PulseAll(_gate);
        }
        _thread.Join(DefaultWait);
    }
}
