using Kestrow.Engine;

namespace Engine.Tests.Core;

public class SafeConsoleTests
{
    [Fact]
    public void No_other_thread_writes_after_the_last_line()
    {
        var text = new StringWriter();
        var w = new SafeConsole.Synchronized(text);
        w.WriteLine("before");

        // As when the window cannot be opened: one thread writes why and goes on to end the process.
        using var written = new ManualResetEventSlim();
        new Thread(() =>
        {
            w.WriteLastLine("last");
            written.Set();
            Thread.Sleep(Timeout.Infinite);
        }) { IsBackground = true }.Start();
        Assert.True(written.Wait(TimeSpan.FromSeconds(10)));

        // A thread still getting the run ready logs just then.
        var late = new Thread(() => w.WriteLine("late")) { IsBackground = true };
        late.Start();
        Assert.False(late.Join(300), "a line was written after the last one");
        Assert.Equal($"before{Environment.NewLine}last{Environment.NewLine}", text.ToString());
    }
}
