using System.Text.Json;
using Brindle.CommonToolComponents;
using Kestrow.Engine;
using Kestrow.Engine.Storage;
using Kestrow.Gyre.Testing;

namespace Gyre.Tests.Services;

public class SaveNoticeTests
{
    /// <summary>Files in memory whose writes fail with <see cref="Failure"/> while it is set.</summary>
    private sealed class FailingDisk : MemoryFileSystem
    {
        public Func<Exception>? Failure;
        public override void WriteAndFlush(string path, byte[] data)
        {
            if (Failure is { } f) throw f();
            base.WriteAndFlush(path, data);
        }
    }

    [Fact]
    public void The_player_is_told_once_per_cause_when_saving_fails_and_the_game_saves_again_once_it_can()
    {
        var disk = new FailingDisk();
        var log = new GameLog();
        using var writer = new SaveWriter(log, disk, background: false);
        var store = new FilePreferenceStore("/p/preferences.json", log, disk, writer);
        using var g = new GameHarness(store, configure: h => h.Saves = writer);
        var notice = g.Get<ScreenNotice>()!;
        var english = JsonDocument.Parse(File.ReadAllText(g.Content.PathOf("localization/English.json"))).RootElement.GetProperty("SaveFailed").GetString();
        int shown = 0;
        string? last = null;
        void Watch() { if (notice.IsShowing && notice.Message != last) shown++; last = notice.IsShowing ? notice.Message : null; }

        // The disk fills once play has started: a click (Play) takes a notice away, as any click does.
        g.PressPlay();
        disk.Failure = () => new IOException("No space left on device", 28);
        for (int i = 0; i < 3; i++) { store.Save(); g.StepFrame(); Watch(); }
        Assert.Equal(english, notice.Message);
        Assert.Equal(1, shown);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("the disk is full", StringComparison.Ordinal));
        Assert.Equal(0, g.Host.ExceptionCount);

        // Room again: the next save goes through, and a later failure of another kind is told again.
        disk.Failure = null;
        store.SetInt("LEVEL", 7);
        store.Save();
        g.StepSeconds(SaveNotice.Seconds + 1);
        Watch();
        Assert.Equal(7, new FilePreferenceStore("/p/preferences.json", new GameLog(), disk).GetInt("LEVEL"));
        Assert.Contains(log.Entries, e => e.Message.Contains("Saving works again", StringComparison.Ordinal));
        disk.Failure = () => new IOException("Read-only file system", 30);
        store.Save();
        g.StepFrame();
        Watch();
        Assert.Equal(2, shown);
    }
}
