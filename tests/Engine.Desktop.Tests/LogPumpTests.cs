/*
 * Exercises LogPump, which takes lines through Post and hands them to a write delegate on a thread
 * of its own. Each test passes a delegate that records into a ConcurrentQueue, because the pump's
 * thread may be adding to it while the test reads. Flush is the barrier between the two sides:
 * once it returns true, the lines posted before it have been dealt with and the queue can be
 * compared. The two tests about held wakes start from AsleepWithWakesHeld, which leaves "before"
 * already written, so their counts start at one.
 */
using System.Collections.Concurrent;
using Kestrow.Engine.Desktop;
using Xunit;

namespace Engine.Desktop.Tests;

public class LogPumpTests
{
    /// <summary>
    /// An upper bound, not a delay: a wait that is satisfied returns at once, so only a failing run
    /// takes this long.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    [Fact]
    public void Lines_are_written_in_order_on_the_pumps_thread_and_at_once_after_it_is_disposed()
    {
        var written = new ConcurrentQueue<(string Line, int Thread)>();
        var pump = new LogPump(l => written.Enqueue((l, Environment.CurrentManagedThreadId)));
        for (int i = 0; i < 500; i++) pump.Post("line " + i);
        Assert.True(pump.Flush(Wait));
        Assert.Equal(Enumerable.Range(0, 500).Select(i => "line " + i), written.Select(w => w.Line));
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, written.Select(w => w.Thread));

        pump.Post("last queued");
        pump.Dispose();
        Assert.Equal("last queued", written.Last().Line);
        // With its thread gone the pump writes on the caller's thread, so this line carries the
        // test's own thread id.
        pump.Post("after");
        Assert.Equal(("after", Environment.CurrentManagedThreadId), written.Last());
    }

    [Fact]
    public void A_reader_that_stops_reading_never_holds_up_a_post_and_the_lines_dropped_are_counted()
    {
        var reading = new ManualResetEventSlim();
        var written = new ConcurrentQueue<string>();
        using var pump = new LogPump(l =>
        {
            // Bounded, so a test that fails before Set cannot leave the pump's thread stuck for
            // good.
            reading.Wait(Wait);
            written.Enqueue(l);
        });
        // The first line is taken and stuck in the write; the rest fill the queue, and what comes after is dropped.
        for (int i = 0; i < LogPump.MaxWaiting + 50; i++) pump.Post("line " + i);
        // The writer is still blocked, so the flush has to give up after its timeout and report
        // false.
        Assert.False(pump.Flush(TimeSpan.FromMilliseconds(50)));
        reading.Set();
        Assert.True(pump.Flush(Wait));
        // The line stuck in the write still counts towards the limit: of MaxWaiting + 50 posted,
        // MaxWaiting come out and 50 are dropped.
        Assert.Equal(LogPump.MaxWaiting, written.Count(l => l.StartsWith("line ", StringComparison.Ordinal)));
        // The notice may be written after Flush has returned, so it is polled for; the result is
        // ignored because the next assertion decides.
        SpinWait.SpinUntil(() => written.Any(l => l.Contains("dropped", StringComparison.Ordinal)), Wait);
        Assert.Single(written, l => l == "[warning] 50 log lines were dropped: standard error was not taking them.");
    }

    [Fact]
    public void Held_wakes_keep_lines_waiting_until_released_and_a_flush_writes_them_whatever_is_held()
    {
        var written = new ConcurrentQueue<string>();
        // The limit is far longer than the 100 ms sleep below, so it cannot let the line out by
        // itself and only ReleaseWakes can.
        using var pump = new LogPump(written.Enqueue) { HeldWakeLimit = TimeSpan.FromSeconds(10) };
        AsleepWithWakesHeld(pump);
        pump.Post("held");
        Thread.Sleep(100);
        Assert.Equal(["before"], written);
        pump.ReleaseWakes();
        Assert.True(SpinWait.SpinUntil(() => written.Count == 2, Wait));

        pump.HoldWakes();
        pump.Post("flushed");
        Assert.True(pump.Flush(TimeSpan.FromSeconds(2)));
        Assert.Equal(["before", "held", "flushed"], written);
        pump.ReleaseWakes();
    }

    [Fact]
    public void The_last_lines_before_a_frame_that_hangs_still_come_out()
    {
        var written = new ConcurrentQueue<string>();
        // Nothing here releases the wakes, so "last" can come out only because this short limit
        // runs out.
        using var pump = new LogPump(written.Enqueue) { HeldWakeLimit = TimeSpan.FromMilliseconds(50) };
        AsleepWithWakesHeld(pump);
        pump.Post("last");
        Assert.True(SpinWait.SpinUntil(() => written.Count == 2, TimeSpan.FromSeconds(5)));
    }

    /// <summary>A first line, "before", time for the pump's thread to go back to sleep (only a sleeping thread needs waking), then its wakes held.</summary>
    private static void AsleepWithWakesHeld(LogPump pump)
    {
        pump.Post("before");
        Assert.True(pump.Flush(Wait));
        Thread.Sleep(200);
        pump.HoldWakes();
    }

    [Fact]
    public void A_line_that_cannot_be_written_is_dropped_and_the_next_ones_go_on()
    {
        var written = new ConcurrentQueue<string>();
        using var pump = new LogPump(l =>
        {
            // The exception is thrown on the pump's thread; it must not end that thread, and the
            // failed line must not keep Flush waiting.
            if (l == "bad") throw new IOException("No space left on device");
            written.Enqueue(l);
        });
        pump.Post("one");
        pump.Post("bad");
        pump.Post("two");
        Assert.True(pump.Flush(Wait));
        Assert.Equal(["one", "two"], written);
    }
}
