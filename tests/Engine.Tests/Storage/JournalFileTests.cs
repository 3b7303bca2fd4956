/*
 * Checks that JournalFile keeps a file of whole lines, each ended by "\n", through torn writes, a
 * full disk, rotation and links in its place. Tests append through a journal on a real temporary
 * folder, some with a file system that fails on demand, and compare the file's exact text and the
 * log. With a SaveWriter, lines are written on its thread, so a test must flush before it looks;
 * without one, Append has written by the time it returns.
 */
using System.Text;
using Engine.Tests.Support;
using Kestrow.Engine;
using Kestrow.Engine.Storage;

namespace Engine.Tests.Storage;

public class JournalFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each data row, so the folder and the log start
    /// empty every time.
    /// </summary>
    private readonly TempFolder _dir = new();
    private readonly GameLog _log = new();

    public void Dispose() => _dir.Dispose();

    private string Path => _dir.File("journal.jsonl");

    [Theory]
    [InlineData("line 1\nline 2\nhalf a li", "line 1\nline 2\n")]
    [InlineData("no newline at all", "")]
    [InlineData("line 1\n", "line 1\n")]
    public void A_torn_last_line_is_cut_off_at_the_first_write(string before, string kept)
    {
        File.WriteAllText(Path, before);
        var journal = new JournalFile(Path, _log, "Journal");
        Assert.True(journal.Append("next"));
        Assert.Equal(kept + "next\n", File.ReadAllText(Path));
        // The warning appears only if something was cut: the third row already ends in a newline
        // and must log nothing.
        Assert.Equal(before == kept ? 0 : 1, _log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("torn", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The first two sizes, 65535 and 65537 bytes, lie on either side of 64 KiB, and 204800 is
    /// several times that. The row without a line before has no newline at all, so the search must
    /// go back to the start of the file.
    /// </summary>
    [Theory]
    [InlineData(true, (64 << 10) - 1)]
    [InlineData(true, (64 << 10) + 1)]
    [InlineData(true, 200 << 10)]
    [InlineData(false, 200 << 10)]
    public void A_torn_line_longer_than_the_window_read_back_is_cut_whole(bool lineBefore, int tornBytes)
    {
        var before = lineBefore ? "line 1\n" : "";
        File.WriteAllText(Path, before + new string('x', tornBytes));
        var journal = new JournalFile(Path, _log, "Journal");
        Assert.True(journal.Append("next"));
        Assert.Equal(before + "next\n", File.ReadAllText(Path));
        // The logged size is that of the whole torn line; it equals the character count because
        // 'x' is one byte.
        Assert.Contains(_log.Entries, e => e.Message.Contains($"torn line ({tornBytes} bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void A_full_disk_drops_whole_lines_and_the_journal_goes_on_once_there_is_room()
    {
        var fs = new SwitchableFileSystem();
        var journal = new JournalFile(Path, _log, "Journal", fs);
        Assert.True(journal.Append("a"));
        fs.Failure = () => new IOException("No space left on device", 28);
        Assert.False(journal.Append("b"));
        Assert.False(journal.Append("c"));
        fs.Failure = null;
        Assert.True(journal.Append("d"));
        // Lines refused while the disk was full are dropped, not queued, so "d" follows "a"
        // directly. Two failures in a row log one error, and the return to working order is logged
        // as well.
        Assert.Equal("a\nd\n", File.ReadAllText(Path));
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(_log.Entries, e => e.Message.Contains("written again", StringComparison.Ordinal));
    }

    [Fact]
    public void A_write_torn_by_the_disk_is_cut_off_by_the_next_run()
    {
        // The fault layer leaves a half line behind, as a crash in the middle of the write would.
        var fs = new FaultyFileSystem { Mode = FaultMode.Torn };
        var first = new JournalFile(Path, _log, "Journal", fs);
        first.Append("one");
        // Operations counts what has been done so far, so its count is the index of the next
        // operation, the one that writes "two".
        fs.FailAt = fs.Operations.Count;
        Assert.False(first.Append("two"));
        Assert.Equal("one\ntorn", File.ReadAllText(Path));
        // A second journal on the same path stands for the next run: the torn end is cut at an
        // instance's first append.
        var next = new JournalFile(Path, _log, "Journal");
        next.Append("three");
        Assert.Equal("one\nthree\n", File.ReadAllText(Path));
    }

    [Fact]
    public void The_journal_rotates_at_its_size_and_keeps_a_bounded_number_of_old_files()
    {
        var journal = new JournalFile(Path, _log, "Journal", rotateBytes: 100, keep: 2);
        // Each line is 9 + 10 characters and a newline, 20 bytes, so at most five fit into 100
        // bytes.
        for (int i = 0; i < 100; i++) Assert.True(journal.Append($"line {i:D3} " + new string('x', 10)));
        Assert.Equal(new[] { "journal.jsonl", "journal.jsonl.1", "journal.jsonl.2" }, _dir.Names());
        // The highest number is the oldest file, so reading .2, .1 and then the journal gives the
        // lines in the order they were written.
        var all = new[] { Path + ".2", Path + ".1", Path }.SelectMany(p =>
        {
            var text = File.ReadAllText(p);
            Assert.InRange(new FileInfo(p).Length, 1, 100);
            Assert.EndsWith("\n", text, StringComparison.Ordinal);
            return text.TrimEnd('\n').Split('\n');
        }).ToList();
        // The newest lines, whole and in order, across the files kept.
        Assert.Equal("line 099 xxxxxxxxxx", all[^1]);
        // Numbers padded to three digits sort as text in number order; the strict comparison also
        // rules out a line kept twice.
        for (int i = 1; i < all.Count; i++) Assert.True(string.CompareOrdinal(all[i - 1], all[i]) < 0);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Lines_made_later_are_made_on_the_writer_thread_in_order_and_one_that_fails_is_dropped_alone()
    {
        using var writer = new SaveWriter(_log);
        var journal = new JournalFile(Path, _log, "Journal", writer: writer);
        int game = Environment.CurrentManagedThreadId;
        var madeOn = new List<int>();
        Assert.True(journal.Append("one"));
        Assert.True(journal.Append(() => { madeOn.Add(Environment.CurrentManagedThreadId); return "two"; }));
        // Append returns true because the line is only handed over; the exception comes later, on
        // the writer thread, and shows up in the log.
        Assert.True(journal.Append(() => throw new ArgumentException("text it cannot hold")));
        Assert.True(journal.Append(() => { madeOn.Add(Environment.CurrentManagedThreadId); return "three"; }));
        // Flush must come before the checks: madeOn is filled on the writer thread without a lock,
        // and the file may not be complete until then.
        Assert.True(writer.Flush(SaveWriter.DefaultWait));
        Assert.Equal("one\ntwo\nthree\n", File.ReadAllText(Path));
        Assert.Equal(2, madeOn.Count);
        Assert.DoesNotContain(game, madeOn);
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("text it cannot hold", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_background_writer_a_line_made_later_is_made_and_written_at_once()
    {
        var journal = new JournalFile(Path, _log, "Journal");
        Assert.True(journal.Append(() => "now"));
        Assert.Equal("now\n", File.ReadAllText(Path));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("dangling")]
    [InlineData("directory")]
    public void A_link_in_place_of_the_journal_is_set_aside_and_never_written_through(string kind)
    {
        var outside = new TempFolder();
        try
        {
            // "dangling" names a path where nothing exists, and "directory" links to the outside
            // folder itself.
            var target = kind switch { "file" => outside.File("victim"), "dangling" => outside.File("nothing"), _ => outside.Path };
            if (kind == "file") File.WriteAllText(target, "keep me");
            File.CreateSymbolicLink(Path, target);
            var journal = new JournalFile(Path, _log, "Journal");
            Assert.True(journal.Append("line"));
            Assert.Null(new FileInfo(Path).LinkTarget);
            Assert.Equal("line\n", File.ReadAllText(Path));
            if (kind == "file") Assert.Equal("keep me", File.ReadAllText(target));
            // Writing through the dangling link would have created "nothing" in the outside
            // folder, so the list of names must stay as it was.
            Assert.Equal(kind == "file" ? new[] { "victim" } : [], outside.Names());
            Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("is a link", StringComparison.Ordinal));
        }
        finally { outside.Dispose(); }
    }
}
