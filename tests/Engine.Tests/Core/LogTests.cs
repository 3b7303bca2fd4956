/*
 * Checks GameLog from two sides: through a stepped World, where entries take the clock's time and
 * also go to the sink, and standalone, where a small capacity forces old lines out.
 */
using Engine.Tests.Support;
using Kestrow.Engine;

namespace Engine.Tests.Core;

public class LogTests
{
    [Fact]
    public void Entries_keep_level_text_and_host_time_and_reach_the_sink()
    {
        var w = new World();
        var sunk = new List<LogEntry>();
        w.Host.Log.Sink = sunk.Add;
        w.Host.Log.Info("first");
        // Thirty frames at 60 per second bring the clock to 0.5, the time expected on both later
        // entries.
        w.Step(30);
        w.Host.Log.Warning("second");
        w.Host.Log.Error("third");

        Assert.Equal(new[] { (LogLevel.Info, "first", 0.0), (LogLevel.Warning, "second", 0.5), (LogLevel.Error, "third", 0.5) },
            w.Host.Log.Entries.Select(e => (e.Level, e.Message, Math.Round(e.Time, 6))));
        Assert.Equal(w.Host.Log.Entries, sunk);
        Assert.True(w.Host.Log.Contains("seco"));
        // Count matches the whole message, so "thir" gives 0, while Contains accepts a fragment.
        Assert.Equal(1, w.Host.Log.Count("third"));
        Assert.Equal(0, w.Host.Log.Count("thir"));
    }

    [Fact]
    public void A_long_session_drops_the_oldest_lines_only()
    {
        var log = new GameLog { Capacity = 100 };
        for (int i = 0; i < 1000; i++) log.Info("line " + i);
        Assert.InRange(log.Entries.Count, 75, 100);
        Assert.Equal("line 999", log.Entries[^1].Message);
        var numbers = log.Entries.Select(e => int.Parse(e.Message[5..])).ToArray();
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers); // contiguous, newest kept

        log.Clear();
        Assert.Empty(log.Entries);
    }
}
