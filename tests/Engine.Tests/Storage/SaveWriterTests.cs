/*
 * Runs SaveWriter against real files in a temporary folder, through a file system whose writes can
 * be slowed, held or made to throw. A test hands over contents with Submit and then usually calls
 * Flush, which waits for the writer's thread and brings its results back, so that files, log and
 * problem notices can be checked on the next line. Where a test is about the thread acting by
 * itself, it polls the file instead, because a Flush would do the work under test. The later tests
 * reach the same writer through a preference store, a game host and a journal file.
 */
using System.Text;
using Engine.Tests.Support;
using Kestrow.Engine;
using Kestrow.Engine.Storage;
using Kestrow.Engine.Testing;

namespace Engine.Tests.Storage;

/// <summary>The real file system, with writes that fail while <see cref="Failure"/> says so.</summary>
internal sealed class SwitchableFileSystem : IFileSystem
{
    private readonly IFileSystem _inner = RealFileSystem.Instance;
    public Func<Exception>? Failure { get; set; }
    /// <summary>
    /// A field rather than a property because Interlocked.Increment needs a ref to it. It counts
    /// writes that got past Failure, Hold and the delay; appends are not counted.
    /// </summary>
    public int Writes;
    /// <summary>Each write takes this long, as on a slow disk.</summary>
    public int WriteMilliseconds { get; set; }
    /// <summary>When set, a write waits until it is.</summary>
    public ManualResetEventSlim? Hold { get; set; }
    /// <summary>Set by a write that has begun.</summary>
    public ManualResetEventSlim Writing { get; } = new();

    public bool Exists(string path) => _inner.Exists(path);
    public byte[] ReadAllBytes(string path) => _inner.ReadAllBytes(path);
    public void WriteAndFlush(string path, byte[] data)
    {
        // Failure is copied once into f, so a test that clears it from its own thread cannot turn
        // it null between the check and the call. The throw comes first, so a refused write
        // neither sets Writing nor counts.
        if (Failure is { } f) throw f();
        // Signalled before the wait on Hold, otherwise a test could not learn that a write is
        // under way while it keeps that write blocked.
        Writing.Set();
        // The wait is bounded, so a test that fails before setting Hold does not leave the writing
        // thread blocked for good.
        Hold?.Wait(TimeSpan.FromSeconds(10));
        Thread.Sleep(WriteMilliseconds);
        Interlocked.Increment(ref Writes);
        _inner.WriteAndFlush(path, data);
    }
    public void Move(string from, string to, bool overwrite) => _inner.Move(from, to, overwrite);
    public void Delete(string path) => _inner.Delete(path);
    public void CreateDirectory(string path) => _inner.CreateDirectory(path);
    public void SyncDirectory(string path) => _inner.SyncDirectory(path);
    public string? LinkTarget(string path) => _inner.LinkTarget(path);
    public long Length(string path) => _inner.Length(path);
    public byte[] ReadRange(string path, long offset, int count) => _inner.ReadRange(path, offset, count);
    public void Truncate(string path, long length) => _inner.Truncate(path, length);
    public void Append(string path, byte[] data)
    {
        // Appends obey Failure only: the delay, the hold and the count belong to whole-file
        // writes.
        if (Failure is { } f) throw f();
        _inner.Append(path, data);
    }
}

public class SaveWriterTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly GameLog _log = new();

    /// <summary>
    /// xUnit makes a new instance for each test and calls this after the test method has ended. A
    /// writer declared with using is disposed by then, so the folder goes last.
    /// </summary>
    public void Dispose() => _dir.Dispose();

    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void Saves_handed_over_during_a_write_are_coalesced_and_the_newest_reaches_the_disk()
    {
        var fs = new SwitchableFileSystem { WriteMilliseconds = 20 };
        using var writer = new SaveWriter(_log, fs);
        var a = _dir.File("a.json");
        var b = _dir.File("b.json");
        for (int i = 0; i <= 50; i++)
        {
            writer.Submit(a, Bytes("a" + i));
            // File b is handed over at i = 0, 10, 20, 30, 40 and 50, so its newest contents are
            // "b50". Two files in turn show that coalescing is per path: a newer "a" must not push
            // out a waiting "b", and at least two writes are needed.
            if (i % 10 == 0) writer.Submit(b, Bytes("b" + i));
        }
        Assert.True(writer.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal("a50", File.ReadAllText(a));
        Assert.Equal("b50", File.ReadAllText(b));
        // 51 + 6 states were handed over while writes of 20 ms went on: most were never written.
        Assert.InRange(fs.Writes, 2, 10);
        // Listing the whole folder also catches any extra file left beside the two targets.
        Assert.Equal(new[] { "a.json", "b.json" }, _dir.Names());
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Submit_returns_without_waiting_for_the_disk()
    {
        var fs = new SwitchableFileSystem { WriteMilliseconds = 300 };
        using var writer = new SaveWriter(_log, fs);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        writer.Submit(_dir.File("a.json"), Bytes("1"));
        writer.Submit(_dir.File("a.json"), Bytes("2"));
        // One write takes at least 300 ms, so a Submit that waited for even one of them would
        // break the 250 ms limit.
        Assert.True(clock.ElapsedMilliseconds < 250, $"Submit took {clock.ElapsedMilliseconds} ms");
        Assert.True(writer.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal("2", File.ReadAllText(_dir.File("a.json")));
    }

    [Fact]
    public void Held_wakes_keep_a_hand_over_waiting_until_released_and_a_flush_writes_it_whatever_is_held()
    {
        // The limit is far longer than the 100 ms pause below, so the held contents cannot get
        // through merely because the hold ran out.
        using var writer = new SaveWriter(_log, new SwitchableFileSystem()) { HeldWakeLimit = TimeSpan.FromSeconds(10) };
        var a = _dir.File("a.json");
        AsleepWithWakesHeld(writer, a);
        writer.Submit(a, Bytes("1"));
        // Other work is handed over as well: if Run woke the thread despite the hold, the waiting
        // "1" could be written and the next check would fail.
        writer.Run(_ => { });
        Thread.Sleep(100);
        Assert.Equal("0", File.ReadAllText(a));
        writer.ReleaseWakes();
        // Releasing the wakes only lets the thread start, so the file has to be polled until the
        // write has happened.
        Assert.True(SpinWait.SpinUntil(() => File.ReadAllText(a) == "1", TimeSpan.FromSeconds(10)));

        writer.HoldWakes();
        writer.Submit(a, Bytes("2"));
        // Two seconds is well under the ten of HeldWakeLimit, so success shows that the flush got
        // past the hold and did not just outlast it.
        Assert.True(writer.Flush(TimeSpan.FromSeconds(2)));
        Assert.Equal("2", File.ReadAllText(a));
        writer.ReleaseWakes();
    }

    [Fact]
    public void A_hand_over_whose_wake_is_never_released_still_reaches_the_disk()
    {
        // As when the frame that saved then hangs.
        using var writer = new SaveWriter(_log, new SwitchableFileSystem()) { HeldWakeLimit = TimeSpan.FromMilliseconds(50) };
        var a = _dir.File("a.json");
        AsleepWithWakesHeld(writer, a);
        writer.Submit(a, Bytes("1"));
        // Neither ReleaseWakes nor Flush is called after the hand-over, so the write depends on
        // the 50 ms HeldWakeLimit running out.
        Assert.True(SpinWait.SpinUntil(() => File.ReadAllText(a) == "1", TimeSpan.FromSeconds(5)));
    }

    /// <summary>A first write of "0", time for the writer's thread to go back to sleep (only a sleeping thread needs waking), then its wakes held.</summary>
    private static void AsleepWithWakesHeld(SaveWriter writer, string path)
    {
        writer.Submit(path, Bytes("0"));
        Assert.True(writer.Flush(TimeSpan.FromSeconds(10)));
        // A thread still awake would pick up the caller's next Submit without any wake, and the
        // hold would seem to have no effect.
        Thread.Sleep(200);
        writer.HoldWakes();
    }

    [Fact]
    public void A_flush_that_runs_out_of_time_says_so()
    {
        var fs = new SwitchableFileSystem { WriteMilliseconds = 1500 };
        using var writer = new SaveWriter(_log, fs);
        writer.Submit(_dir.File("a.json"), Bytes("1"));
        // The write needs 1500 ms and the flush allows 100, so it must return false. Its second
        // argument has to turn up in the logged error, which tells the reader which flush gave up.
        Assert.False(writer.Flush(TimeSpan.FromMilliseconds(100), "at quit"));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("did not finish", StringComparison.Ordinal) && e.Message.Contains("at quit", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each value goes to the SaveWriter constructor as its background argument; both must give the
    /// same notices, log entries and files.
    /// </summary>
    public static TheoryData<bool> Modes() => new() { false, true };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Failures_are_told_once_per_cause_and_saving_resumes_once_it_can(bool background)
    {
        var fs = new SwitchableFileSystem();
        using var writer = new SaveWriter(_log, fs, background);
        var told = new List<SaveProblem?>();
        writer.ProblemChanged += told.Add;
        var path = _dir.File("prefs.json");
        // No host steps in this test, so the Flush is what delivers ProblemChanged and the log
        // entries before the next line checks them.
        void Save(string v) { writer.Submit(path, Bytes(v)); writer.Flush(TimeSpan.FromSeconds(10)); }

        Save("1");
        fs.Failure = () => new IOException("No space left on device", 28);
        Save("2");
        Save("3");
        writer.Submit(_dir.File("window.json"), Bytes("w"));
        writer.Flush(TimeSpan.FromSeconds(10));
        // The same cause for another file and another try is not news.
        Assert.Equal(SaveProblemKind.DiskFull, Assert.Single(told)!.Kind);
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        // The refused "2" and "3" must leave the last good contents untouched.
        Assert.Equal("1", File.ReadAllText(path));

        fs.Failure = () => new UnauthorizedAccessException("Access denied");
        Save("4");
        // A different cause is news even though saving was already failing, so it brings a second
        // notice and a second error entry.
        Assert.Equal(SaveProblemKind.AccessDenied, told[^1]!.Kind);
        Assert.Equal(2, _log.Entries.Count(e => e.Level == LogLevel.Error));

        // Room again: the failed window size is retried without being handed over again.
        fs.Failure = null;
        Save("5");
        Assert.Equal("5", File.ReadAllText(path));
        Assert.Equal("w", File.ReadAllText(_dir.File("window.json")));
        // Recovery is announced through the same event, with null in place of a problem.
        Assert.Null(told[^1]);
        Assert.Null(writer.Problem);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Info && e.Message.Contains("works again", StringComparison.Ordinal));
        // Six hand-overs gave three notices: DiskFull, AccessDenied and null.
        Assert.Equal(3, told.Count);
    }

    [Fact]
    public void The_writer_thread_retries_a_failed_write_on_its_own()
    {
        var fs = new SwitchableFileSystem { Failure = () => new IOException("No space left on device", 28) };
        using var writer = new SaveWriter(_log, fs);
        var path = _dir.File("prefs.json");
        writer.Submit(path, Bytes("1"));
        // Makes the first attempt fail before Failure is cleared; without it the write might
        // succeed at once and no retry would be tested.
        writer.Flush(TimeSpan.FromSeconds(10));
        Assert.False(File.Exists(path));
        fs.Failure = null;
        // The retry may not be due until RetryDelay has passed, so the deadline is counted from
        // there. The loop only looks at the file, since another Flush would itself retry the
        // write.
        var until = DateTime.UtcNow + SaveWriter.RetryDelay + TimeSpan.FromSeconds(10);
        while (!File.Exists(path) && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.Equal("1", File.ReadAllText(path));
    }

    [Fact]
    public void Contents_made_on_the_writer_thread_that_cannot_be_made_fail_once_and_are_not_tried_again()
    {
        var fs = new SwitchableFileSystem();
        using var writer = new SaveWriter(_log, fs);
        SaveProblem? told = null;
        writer.ProblemChanged += p => told = p;
        var path = _dir.File("prefs.json");
        // madeOn starts as the game thread's id, so the NotEqual check also fails if the callback
        // never ran.
        int game = Environment.CurrentManagedThreadId, madeOn = game, tries = 0;
        writer.Submit(path, () => { madeOn = Environment.CurrentManagedThreadId; return Bytes("1"); });
        Assert.True(writer.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal("1", File.ReadAllText(path));
        Assert.NotEqual(game, madeOn);

        writer.Submit(path, () => { tries++; throw new InvalidDataException("the values cannot be written as text"); });
        // The flush succeeds although the contents could not be made: they are given up, so
        // nothing is left waiting.
        Assert.True(writer.Flush(TimeSpan.FromSeconds(10)));
        // A flush tries a failed write again at once; these contents are not among them.
        Assert.True(writer.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(1, tries);
        Assert.Equal("1", File.ReadAllText(path));
        Assert.NotNull(told);
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("cannot be written as text", StringComparison.Ordinal));

        // Giving up one set of contents must not block the path; the next good hand-over is
        // written and clears the problem.
        writer.Submit(path, () => Bytes("2"));
        Assert.True(writer.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal("2", File.ReadAllText(path));
        Assert.Null(writer.Problem);
    }

    [Fact]
    public void A_store_saved_through_the_writer_thread_writes_the_values_as_they_were_at_the_save()
    {
        var hold = new ManualResetEventSlim();
        var fs = new SwitchableFileSystem { Hold = hold };
        using var writer = new SaveWriter(_log, fs);
        var path = _dir.File("prefs.json");
        var store = new FilePreferenceStore(path, _log, fs, writer);
        store.SetInt("level", 1);
        // The write is still held here, so true means that the values were handed over, not that
        // they are on disk.
        Assert.True(store.Save());
        // The first write is under way; the second save's values wait for it while the game changes them again.
        Assert.True(fs.Writing.Wait(TimeSpan.FromSeconds(10)));
        store.SetInt("level", 2);
        store.SetString("name", "saved");
        Assert.True(store.Save());
        // If the writer read the store's live values when it came to make the text, the file would
        // hold 3 and "not saved".
        store.SetInt("level", 3);
        store.SetString("name", "not saved");
        hold.Set();
        Assert.True(writer.Flush(TimeSpan.FromSeconds(10)));
        // A second store reads the file itself, so the check does not see the first store's values
        // in memory.
        var read = new FilePreferenceStore(path, new GameLog());
        Assert.Equal(2, read.GetInt("level"));
        Assert.Equal("saved", read.GetString("name"));
    }

    [Fact]
    public void A_removal_takes_its_turn_after_the_writes_before_it()
    {
        using var writer = new SaveWriter(_log);
        var path = _dir.File("consent.json");
        writer.Submit(path, Bytes("x"));
        writer.Remove(path);
        writer.Flush(TimeSpan.FromSeconds(10));
        Assert.False(File.Exists(path));
        // The file is already gone at this point; removing it again must not stop the write that
        // follows.
        writer.Remove(path);
        writer.Submit(path, Bytes("y"));
        writer.Flush(TimeSpan.FromSeconds(10));
        Assert.Equal("y", File.ReadAllText(path));
    }

    [Fact]
    public void The_host_delivers_results_each_frame_and_quit_waits_for_the_writer()
    {
        var fs = new SwitchableFileSystem { WriteMilliseconds = 200 };
        var writer = new SaveWriter(_log, fs);
        var path = _dir.File("prefs.json");
        var host = TestHosts.Game(new FilePreferenceStore(path, _log, fs, writer));
        host.Saves = writer;
        host.Prefs.SetInt("level", 3);
        Assert.True(host.Prefs.Save());
        // The first save is either already past the Failure check or is refused too; in both cases
        // a failure is there to be told.
        fs.Failure = () => new IOException("Read-only file system", 30);
        host.Prefs.Save();
        SaveProblem? told = null;
        // Subscribing after the failing save is early enough only because notices are delivered on
        // this thread by host.Step, not by the writer's thread.
        writer.ProblemChanged += p => told = p;
        var until = DateTime.UtcNow.AddSeconds(10);
        while (told == null && DateTime.UtcNow < until) { host.Step(1 / 60.0); Thread.Sleep(10); }
        Assert.Equal(SaveProblemKind.ReadOnly, told?.Kind);
        fs.Failure = null;
        host.Prefs.SetInt("level", 4);
        host.Quit();
        // Read straight after Quit: with writes taking 200 ms, the value 4 would not be there yet
        // if Quit did not wait.
        Assert.Equal(4, new FilePreferenceStore(path, new GameLog()).GetInt("level"));
        writer.Dispose();
    }

    [Fact]
    public void Journal_appends_on_the_writer_thread_stay_whole_in_order_and_log_on_the_game_thread()
    {
        var fs = new SwitchableFileSystem();
        var path = _dir.File("events.jsonl");
        File.WriteAllText(path, "old 1\nold 2\ntorn");
        var gameThread = Environment.CurrentManagedThreadId;
        var loggedOn = new HashSet<int>();
        _log.Sink = _ => loggedOn.Add(Environment.CurrentManagedThreadId);
        using var writer = new SaveWriter(_log, fs);
        var journal = new JournalFile(path, _log, "Events", fs, writer: writer);
        for (int i = 0; i < 300; i++)
        {
            // The disk refuses writes for a stretch in the middle: those lines are dropped whole.
            if (i == 100) { writer.Flush(TimeSpan.FromSeconds(10)); fs.Failure = () => new IOException("No space left on device", 28); }
            if (i == 200) { writer.Flush(TimeSpan.FromSeconds(10)); fs.Failure = null; }
            // Append returns true for refused lines too, because the failure happens later, on the
            // writer's thread.
            Assert.True(journal.Append("line " + i));
        }
        Assert.True(writer.Flush(TimeSpan.FromSeconds(10)));

        var expected = new[] { "old 1", "old 2" }
            .Concat(Enumerable.Range(0, 300).Where(i => i < 100 || i >= 200).Select(i => "line " + i));
        // Split leaves an empty piece after the final newline, which [..^1] drops. What remains is
        // 2 old lines and 200 new ones.
        Assert.Equal(expected, File.ReadAllText(path).Split('\n')[..^1]);
        Assert.EndsWith("\n", File.ReadAllText(path));
        Assert.Equal(1, _log.Entries.Count(e => e.Message.Contains("torn line", StringComparison.Ordinal)));
        Assert.Equal(1, _log.Entries.Count(e => e.Message.Contains("could not be written", StringComparison.Ordinal)));
        Assert.Equal(1, _log.Entries.Count(e => e.Message.Contains("is written again", StringComparison.Ordinal)));
        // The set holds each thread id once, so equality with a single id shows that no entry
        // reached the sink from the writer's thread.
        Assert.Equal(new[] { gameThread }, loggedOn);
    }

    [Fact]
    public void A_collection_asked_for_is_left_to_a_presenting_host_and_runs_at_once_otherwise()
    {
        var host = TestHosts.Game();
        int before = GC.CollectionCount(2);
        host.CollectGarbage();
        // A higher generation 2 count right after the call shows that a full collection ran inside
        // it and was not put off.
        Assert.True(GC.CollectionCount(2) > before);
        Assert.False(host.CollectionPending);

        host.PresentsFrames = true;
        host.CollectGarbage();
        Assert.True(host.TakePendingCollection());
        // Taking the request clears it, so one request leads to one collection.
        Assert.False(host.TakePendingCollection());
    }
}
