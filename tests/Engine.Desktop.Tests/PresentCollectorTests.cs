using Kestrow.Engine.Desktop;
using Xunit;

namespace Engine.Desktop.Tests;

public class PresentCollectorTests
{
    private static long Committed() => GC.GetGCMemoryInfo(GCKind.Any).TotalCommittedBytes;

    /// <summary>What start-up leaves behind: many small objects that lived long enough to be promoted, now garbage.</summary>
    private static void LeaveOldGarbage()
    {
        var keep = new List<byte[]>();
        for (int i = 0; i < 6000; i++) keep.Add(new byte[8000]);
        GC.Collect();
        GC.Collect();
        GC.KeepAlive(keep);
    }

    [Fact]
    public void The_start_up_collection_hands_the_free_memory_back_and_a_plain_one_keeps_it()
    {
        using var collector = new PresentCollector();
        LeaveOldGarbage();
        collector.Begin();
        collector.End();
        long plain = Committed();

        LeaveOldGarbage();
        int full = GC.CollectionCount(2);
        collector.Begin(returnMemory: true);
        collector.End();
        long returned = Committed();

        Assert.True(GC.CollectionCount(2) > full);
        // About 48 MB of garbage: a plain collection keeps most of its memory for later use, the start-up one does not.
        Assert.True(returned < plain - 16_000_000, $"committed {plain / 1e6:F1} MB after a plain collection, {returned / 1e6:F1} MB after the start-up one");
    }
}
