/*
 * Checks that preferences survive a restart with their exact values and types, and that damaged
 * files or failing disks never cost the player the old contents. A store reads its file when it is
 * constructed, keeps changes in memory and writes them on Save, so opening a second store on the
 * same path shows what really reached the disk. Fault-injecting file systems break chosen steps,
 * and the shared log shows how often a problem was reported. The second class adds values that
 * cannot be kept or written, and the notice a SaveWriter passes on to the player.
 */
using System.Text;
using Engine.Tests.Support;
using Kestrow.Engine;

namespace Engine.Tests.Storage;

public class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly GameLog _log = new();

    public void Dispose() => _dir.Dispose();

    private string PrefsPath => _dir.File("prefs.json");

    /// <summary>
    /// Each call loads the file afresh, as a new run of the game would; without fs the store uses
    /// its default file system.
    /// </summary>
    private FilePreferenceStore Open(Kestrow.Engine.Storage.IFileSystem? fs = null) => new(PrefsPath, _log, fs);

    /// <summary>
    /// Counts over the whole log, which all stores opened in a test share, so tests compare with a
    /// running total and not with zero.
    /// </summary>
    private int Errors => _log.Entries.Count(e => e.Level == LogLevel.Error);

    [Fact]
    public void Values_read_back_by_type_and_fall_back_to_defaults()
    {
        var s = new MemoryPreferenceStore();
        s.SetInt("i", 42);
        s.SetFloat("f", 0.25f);
        s.SetString("s", "text");

        Assert.Equal(42, s.GetInt("i"));
        Assert.Equal(0.25f, s.GetFloat("f"));
        Assert.Equal("text", s.GetString("s"));
        // Missing keys and keys of another type give the caller's default.
        Assert.Equal(7, s.GetInt("missing", 7));
        Assert.Equal(7, s.GetInt("f", 7));
        Assert.Equal(7, s.GetInt("s", 7));
        Assert.Equal(1.5f, s.GetFloat("i", 1.5f));
        Assert.Equal(1.5f, s.GetFloat("s", 1.5f));
        Assert.Equal("d", s.GetString("i", "d"));
        Assert.Equal("d", s.GetString("f", "d"));
        Assert.Equal(0, s.GetInt("missing"));
        Assert.Equal("", s.GetString("missing"));

        s.SetString("i", "now a string"); // a key takes the type of its last write
        // The int 42 is gone, not hidden: a key holds one value of one type.
        Assert.Equal(-1, s.GetInt("i", -1));
        Assert.True(s.HasKey("i"));
        s.DeleteKey("i");
        Assert.False(s.HasKey("i"));
        s.DeleteAll();
        Assert.Empty(s.Keys);
    }

    [Fact]
    public void Saved_values_come_back_exactly_in_a_new_store()
    {
        var s = Open();
        s.SetInt("min", int.MinValue);
        s.SetInt("max", int.MaxValue);
        // These floats are hard to keep as text: a third needs enough digits to read back as the
        // same bits, Epsilon is the smallest value above zero, and JSON numbers have no form for
        // NaN or infinity.
        s.SetFloat("third", 1f / 3);
        s.SetFloat("tiny", float.Epsilon);
        s.SetFloat("nan", float.NaN);
        s.SetFloat("inf", float.NegativeInfinity);
        s.SetString("empty", "");
        s.SetString("tricky", "quote \" backslash \\ newline \n tab \t nul \0 emoji 🎯 arabic مرحبا");
        s.SetString("ключ with spaces", "value");
        Assert.True(s.Save());

        var back = Open();
        Assert.Equal(int.MinValue, back.GetInt("min"));
        Assert.Equal(int.MaxValue, back.GetInt("max"));
        Assert.Equal(1f / 3, back.GetFloat("third"));
        Assert.Equal(float.Epsilon, back.GetFloat("tiny"));
        Assert.True(float.IsNaN(back.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, back.GetFloat("inf"));
        // The default "x" tells a stored empty string from a missing key, which would give "x".
        Assert.Equal("", back.GetString("empty", "x"));
        Assert.Equal(s.GetString("tricky"), back.GetString("tricky"));
        Assert.Equal("value", back.GetString("ключ with spaces"));
        Assert.Equal(0, Errors);
        Assert.Equal(new[] { "prefs.json" }, _dir.Names()); // no temporary file left behind
    }

    [Fact]
    public void The_file_lists_the_keys_in_ordinal_order_and_a_second_save_writes_it_whole_again()
    {
        var s = Open();
        s.SetString("c", "x");
        s.SetFloat("b", 0.5f);
        s.SetInt("a", 1);
        s.SetInt("B", 2);
        Assert.True(s.Save());
        // Ordinal order compares character codes, so "B" comes before "a". A float is wrapped in
        // an object with its text inside, which keeps it apart from an int and from a string when
        // it is read back.
        string Expected(int a) => "{\n  \"B\": 2,\n  \"a\": " + a + ",\n  \"b\": {\n    \"float\": \"0.5\"\n  },\n  \"c\": \"x\"\n}";
        // Line endings are evened out first, so the comparison does not depend on the platform's
        // newline.
        Assert.Equal(Expected(1), File.ReadAllText(PrefsPath).ReplaceLineEndings("\n"));
        s.SetInt("a", 3);
        Assert.True(s.Save());
        Assert.Equal(Expected(3), File.ReadAllText(PrefsPath).ReplaceLineEndings("\n"));
    }

    [Fact]
    public void A_missing_file_is_a_first_run_not_an_error()
    {
        var s = Open();
        Assert.Empty(s.Keys);
        Assert.Equal(0, Errors);
        // Opening a store creates nothing; the file first appears with a save.
        Assert.Empty(_dir.Names());
    }

    /// <summary>
    /// Each row must be refused as a whole. Some are not JSON, some are JSON but not an object, and
    /// some are objects with a value that is no int, string or wrapped float, such as 99999999999,
    /// which is beyond int.MaxValue (2147483647). The 5000 nested lists must end in a logged error
    /// like the rest.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles()
    {
        var good = Encoding.UTF8.GetBytes("{\n  \"level\": 12,\n  \"name\": \"ada\",\n  \"vol\": {\n    \"float\": \"0.5\"\n  }\n}");
        var data = new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "whitespace", "  \n "u8.ToArray() },
            { "random bytes", RandomBytes(1, 300) },
            { "random text", Encoding.UTF8.GetBytes("level=12; name=ada") },
            { "invalid UTF-8 in a string", [.. "{\"a\":\""u8, 0xFF, 0xFE, .. "\"}"u8] },
            { "array", "[1, 2, 3]"u8.ToArray() },
            { "number", "42"u8.ToArray() },
            { "null", "null"u8.ToArray() },
            { "boolean value", "{\"a\": true}"u8.ToArray() },
            { "null value", "{\"a\": null}"u8.ToArray() },
            { "fraction for an int", "{\"a\": 1.5}"u8.ToArray() },
            { "int out of range", "{\"a\": 99999999999}"u8.ToArray() },
            { "float as a number", "{\"a\": {\"float\": 3}}"u8.ToArray() },
            { "float that is no number", "{\"a\": {\"float\": \"many\"}}"u8.ToArray() },
            { "list value", "{\"a\": [1]}"u8.ToArray() },
            { "trailing garbage", [.. good, .. "xyz"u8] },
            { "deep nesting", Encoding.ASCII.GetBytes("{\"a\":" + new string('[', 5000) + new string(']', 5000) + "}") },
        };
        // An object cut anywhere before its closing brace is not valid JSON. The cuts run from the
        // lone "{" up to the text that lacks only the final "}".
        foreach (var cut in new[] { 1, 2, 10, good.Length / 2, good.Length - 2, good.Length - 1 })
            data.Add($"truncated to {cut} bytes", good[..cut]);
        return data;
    }

    /// <summary>
    /// The fixed seed gives the same bytes on each run, so a failing row can be repeated.
    /// </summary>
    private static byte[] RandomBytes(int seed, int length)
    {
        var b = new byte[length];
        new Random(seed).NextBytes(b);
        return b;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_starts_from_defaults_is_kept_aside_and_logged_once(string label, byte[] bytes)
    {
        File.WriteAllBytes(PrefsPath, bytes);

        var s = Open();

        // The label serves only to name the row in the failure message.
        Assert.True(!s.Keys.Any(), label);
        Assert.Equal(5, s.GetInt("level", 5));
        Assert.Equal(1, Errors);
        Assert.Contains("corrupted", _log.Entries.Single(e => e.Level == LogLevel.Error).Message);
        // Single also proves that the file was set aside just once. What follows the prefix in the
        // name is left open, so a test must look the name up.
        var aside = _dir.Names().Single(n => n.StartsWith("prefs.json.bad-"));
        Assert.Equal(bytes, File.ReadAllBytes(_dir.File(aside)));
        // The bad file was moved, not copied, which leaves the path free for the next save.
        Assert.False(File.Exists(PrefsPath));

        // The game goes on: the next save writes a good file, which loads cleanly.
        s.SetInt("level", 3);
        Assert.True(s.Save());
        Assert.Equal(3, Open().GetInt("level"));
        // The count has not moved since the first load, so neither the save nor the reload logged
        // an error.
        Assert.Equal(1, Errors);
    }

    [Fact]
    public void Damaged_good_files_never_break_the_start()
    {
        var s = Open();
        for (int i = 0; i < 20; i++) s.SetInt("k" + i, i * 1000);
        s.SetString("name", "player one");
        s.SetFloat("volume", 0.8f);
        s.Save();
        var good = File.ReadAllBytes(PrefsPath);
        // A fixed seed makes all 300 rounds repeatable.
        var rng = new Random(7);

        for (int round = 0; round < 300; round++)
        {
            var bytes = (byte[])good.Clone();
            // Next leaves out its upper bound, so one to three bytes are replaced by any value
            // from 0 to 255. A new byte may equal the old one, and a round can therefore leave the
            // file undamaged.
            for (int flips = rng.Next(1, 4); flips > 0; flips--) bytes[rng.Next(bytes.Length)] = (byte)rng.Next(256);
            File.WriteAllBytes(PrefsPath, bytes);
            // Files set aside in earlier rounds go first, so that Single below can find only this
            // round's.
            foreach (var f in _dir.Names().Where(n => n.Contains(".bad-"))) File.Delete(_dir.File(f));
            int before = Errors;

            var loaded = Open();

            // Only two outcomes are allowed: the file loads without an error and stays in place,
            // or one error is logged, the store is empty and the damaged bytes are kept aside. A
            // half-loaded store with an error fits neither.
            if (Errors == before)
            {
                // Still a well-formed document (a digit or a letter changed): loaded, file kept.
                Assert.True(File.Exists(PrefsPath));
                Assert.NotEmpty(loaded.Keys);
            }
            else
            {
                Assert.Equal(before + 1, Errors);
                Assert.Empty(loaded.Keys);
                Assert.Equal(bytes, File.ReadAllBytes(_dir.File(_dir.Names().Single(n => n.Contains(".bad-")))));
            }
        }
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_logged_and_not_overwritten_by_the_next_save()
    {
        File.WriteAllText(PrefsPath, "{\"level\": 40}");
        var fs = new FaultyFileSystem { FailReads = true, Error = () => new UnauthorizedAccessException("no read access") };
        var s = Open(fs);
        Assert.Equal(1, Errors);
        Assert.Contains("could not be read", _log.Entries[0].Message);
        // The 40 on disk could not be read, so the store answers with the plain default.
        Assert.Equal(0, s.GetInt("level"));

        s.SetInt("level", 1);
        fs.FailAt = 0; // it cannot even be moved aside: refuse to replace it
        Assert.False(s.Save());
        Assert.Equal("{\"level\": 40}", File.ReadAllText(PrefsPath));
        // One error from the failed load and one from the refused save.
        Assert.Equal(2, Errors);

        // -1 matches no operation, so the save can now move the old file aside and then write its
        // own. Reads still fail, which shows that saving does not need them.
        fs.FailAt = -1;
        Assert.True(s.Save());
        Assert.Equal(1, Open().GetInt("level"));
        // The old contents are still there for the player to recover.
        var kept = _dir.Names().Single(n => n.StartsWith("prefs.json.bad-"));
        Assert.Equal("{\"level\": 40}", File.ReadAllText(_dir.File(kept)));
    }

    [Fact]
    public void A_failed_save_is_logged_keeps_the_values_and_a_later_save_succeeds()
    {
        // A regular file where the folder should be: every save there fails, even for a superuser.
        var blocker = _dir.File("blocked");
        File.WriteAllText(blocker, "not a folder");
        var s = new FilePreferenceStore(Path.Combine(blocker, "prefs.json"), _log);
        s.SetInt("level", 9);

        Assert.False(s.Save());
        Assert.Equal(1, Errors);
        Assert.Contains("could not be saved", _log.Entries.Single().Message);
        Assert.Equal(9, s.GetInt("level"));
        // SaveCount goes up only for saves that succeeded.
        Assert.Equal(0, s.SaveCount);

        File.Delete(blocker);
        // With the blocker gone the folder does not exist at all, so Save has to create it.
        Assert.True(s.Save());
        Assert.Equal(9, new FilePreferenceStore(Path.Combine(blocker, "prefs.json"), _log).GetInt("level"));
        Assert.Equal(1, s.SaveCount);

        // A folder that refuses writes.
        var fs = new FaultyFileSystem { FailAt = 1, Error = () => new UnauthorizedAccessException("read-only") };
        var ro = Open(fs);
        ro.SetString("k", "v");
        Assert.False(ro.Save());
        Assert.Equal(2, Errors);
        Assert.Equal("v", ro.GetString("k"));
    }

    /// <summary>
    /// Pairs each of the four steps of a save with each fault mode, so a mode added to FaultMode is
    /// covered without a change here.
    /// </summary>
    public static TheoryData<int, FaultMode> Faults()
    {
        var d = new TheoryData<int, FaultMode>();
        for (int step = 0; step < 4; step++) // make folder, write temporary file, rename, sync folder
            foreach (var m in Enum.GetValues<FaultMode>()) d.Add(step, m);
        return d;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_save_interrupted_at_any_step_leaves_the_old_or_the_new_file_whole(int step, FaultMode mode)
    {
        var first = Open();
        first.SetInt("level", 1);
        first.SetString("name", "old");
        first.Save();
        var oldBytes = File.ReadAllBytes(PrefsPath);

        var fs = new FaultyFileSystem { FailAt = step, Mode = mode };
        var s = Open(fs);
        s.SetInt("level", 2);
        s.SetString("name", new string('n', 5000)); // big enough that half a write is plainly torn
        // Taken before the save, so that the file can be compared byte for byte with what the
        // store meant to write.
        var newBytes = s.Serialize();
        // A fault in the last step, the folder sync, also counts as a failed save, although the
        // new file is already in place by then.
        Assert.False(s.Save());
        // A temporary file that the failed step left is taken away again, so no part of a save stays behind.
        bool leftOne = step == 1 && mode != FaultMode.Before || step == 2 && mode != FaultMode.After;
        // A save stops at the step that fails. With step 1 and Torn the list is mkdir, write,
        // delete; with step 3 it is mkdir, write, move, sync and no delete.
        Assert.Equal(new[] { "mkdir", "write", "move", "sync" }.Take(step + 1).Concat(leftOne ? ["delete"] : []), fs.Operations);
        Assert.DoesNotContain("prefs.json.tmp", _dir.Names());

        var onDisk = File.ReadAllBytes(PrefsPath);
        // The rename is the turning point: the old bytes stay until it has happened, and the new
        // ones are there whole afterwards.
        Assert.True(onDisk.SequenceEqual(oldBytes) || onDisk.SequenceEqual(newBytes), "mixed or partial contents");
        var reread = Open();
        Assert.Contains(reread.GetInt("level"), new[] { 1, 2 });
        Assert.Equal(1, Errors); // only the failed save

        fs.FailAt = -1;
        Assert.True(s.Save());
        Assert.Equal(newBytes, File.ReadAllBytes(PrefsPath));
        // The retry leaves no temporary or set-aside file beside the good one.
        Assert.Equal(new[] { "prefs.json" }, _dir.Names());
    }

    [Fact]
    public void Quitting_the_host_saves_the_file_with_what_quit_handlers_wrote()
    {
        var store = Open();
        // The world gets the same store that the component reaches through Prefs, so its value
        // ends up in this test's file.
        var w = new World((s, _) => s.Add(new SceneObject("Saver")).AddComponent<SaveOnQuit>(), store);
        w.Step();
        // The test never calls Save: Quit must run the quit handlers first and save after them, or
        // 77 would not be on disk.
        w.Host.Quit();
        Assert.Equal(77, Open().GetInt("at-quit"));
    }

    private sealed class SaveOnQuit : Behaviour
    {
        protected override void OnAppQuit() => Prefs.SetInt("at-quit", 77);
    }
}

/// <summary>
/// Covers what a store cannot keep or cannot write: one bad value must not block later saves for
/// good, and a lasting problem is reported once, not at each try.
/// </summary>
public class PreferenceStorePoisonTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly GameLog _log = new();

    public void Dispose() => _dir.Dispose();

    private string PrefsPath => _dir.File("prefs.json");

    [Fact]
    public void A_text_too_long_to_keep_is_dropped_on_load_and_the_next_save_works()
    {
        // One character over the limit is enough to have the text refused.
        var huge = new string('a', FilePreferenceStore.MaxTextLength + 1);
        File.WriteAllText(PrefsPath, $"{{\"LEVEL\": 7, \"note\": \"{huge}\"}}");
        var s = new FilePreferenceStore(PrefsPath, _log);
        // Only the entry that is too long is lost. A value of the wrong kind costs the whole file,
        // but here LEVEL still loads and the file stays usable.
        Assert.Equal(7, s.GetInt("LEVEL"));
        Assert.False(s.HasKey("note"));
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'note'", StringComparison.Ordinal));
        s.SetInt("LEVEL", 8);
        Assert.True(s.Save());
        Assert.Equal(8, new FilePreferenceStore(PrefsPath, new GameLog()).GetInt("LEVEL"));
    }

    [Fact]
    public void Values_the_writer_refuses_leave_the_file_as_it_was_are_logged_once_and_reach_the_player()
    {
        File.WriteAllText(PrefsPath, "{\"LEVEL\": 7}");
        // Without a background thread, Save does the work itself and can return false at once;
        // DeliverResults then passes the outcome on to the listeners.
        using var writer = new Kestrow.Engine.Storage.SaveWriter(_log, background: false);
        Kestrow.Engine.Storage.SaveProblem? told = null;
        writer.ProblemChanged += p => told = p;
        var s = new FilePreferenceStore(PrefsPath, _log, writer: writer);
        s.SetInt("LEVEL", 8);
        s.SetString("broken", "\uD800"); // half a surrogate pair: no UTF-8 for it
        Assert.False(s.Save());
        // The second failure has the same cause and must not add another log entry.
        Assert.False(s.Save());
        writer.DeliverResults();
        // The text is refused before the file is touched, so even the valid change to LEVEL does
        // not get through.
        Assert.Equal("{\"LEVEL\": 7}", File.ReadAllText(PrefsPath));
        Assert.Single(_log.Entries, e => e.Message.StartsWith("Preferences could not be saved", StringComparison.Ordinal));
        Assert.NotNull(told);
        // Once the value is gone the save works, and the player's notice is lifted.
        s.DeleteKey("broken");
        Assert.True(s.Save());
        writer.DeliverResults();
        Assert.Null(writer.Problem);
        Assert.Equal(8, new FilePreferenceStore(PrefsPath, new GameLog()).GetInt("LEVEL"));
    }

    [Fact]
    public void Values_refused_on_the_writer_thread_leave_the_file_as_it_was_and_reach_the_player()
    {
        File.WriteAllText(PrefsPath, "{\"LEVEL\": 7}");
        using var writer = new Kestrow.Engine.Storage.SaveWriter(_log);
        Kestrow.Engine.Storage.SaveProblem? told = null;
        writer.ProblemChanged += p => told = p;
        var s = new FilePreferenceStore(PrefsPath, _log, writer: writer);
        s.SetInt("LEVEL", 8);
        s.SetString("broken", "\uD800");
        Assert.True(s.Save()); // handed over; the writer finds out
        // Flush waits for the writer thread and has also delivered the result when it returns, so
        // told can be checked without a call to DeliverResults.
        Assert.True(writer.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal("{\"LEVEL\": 7}", File.ReadAllText(PrefsPath));
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("cannot be written as text", StringComparison.Ordinal));
        Assert.NotNull(told);
        s.DeleteKey("broken");
        Assert.True(s.Save());
        Assert.True(writer.Flush(TimeSpan.FromSeconds(10)));
        // Problem goes back to null with the first save that succeeds, which is what lifts the
        // notice.
        Assert.Null(writer.Problem);
        Assert.Equal(8, new FilePreferenceStore(PrefsPath, new GameLog()).GetInt("LEVEL"));
    }

    [Fact]
    public void A_file_larger_than_a_preferences_file_may_be_is_set_aside()
    {
        // SetLength makes the file one byte too large without writing that much data. The using
        // block closes it before the store opens it.
        using (var f = File.Create(PrefsPath)) f.SetLength(Kestrow.Engine.Storage.SavedFileReader.MaxBytes + 1);
        var s = new FilePreferenceStore(PrefsPath, _log);
        Assert.Empty(s.Keys);
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("larger than", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(_dir.Path, "prefs.json.bad-*"));
        // The oversized file has been moved away, so even an empty store can save to the path.
        Assert.True(s.Save());
    }

    /// <summary>A preferences file that may be neither read nor moved, as one left unreadable and immutable.</summary>
    private sealed class StuckFile : Kestrow.Engine.Storage.IFileSystem
    {
        private readonly Kestrow.Engine.Storage.IFileSystem _inner = Kestrow.Engine.Storage.RealFileSystem.Instance;
        public bool Exists(string path) => _inner.Exists(path);
        public byte[] ReadAllBytes(string path) => throw new UnauthorizedAccessException("Permission denied");
        public void WriteAndFlush(string path, byte[] data) => _inner.WriteAndFlush(path, data);
        public void Move(string from, string to, bool overwrite) => throw new UnauthorizedAccessException("Operation not permitted");
        public void Delete(string path) => _inner.Delete(path);
        public void CreateDirectory(string path) => _inner.CreateDirectory(path);
        public void SyncDirectory(string path) => _inner.SyncDirectory(path);
        public string? LinkTarget(string path) => _inner.LinkTarget(path);
        public long Length(string path) => _inner.Length(path);
        public byte[] ReadRange(string path, long offset, int count) => _inner.ReadRange(path, offset, count);
        public void Truncate(string path, long length) => _inner.Truncate(path, length);
        public void Append(string path, byte[] data) => _inner.Append(path, data);
    }

    [Fact]
    public void A_file_that_can_be_neither_read_nor_moved_aside_is_logged_once_and_reaches_the_player()
    {
        File.WriteAllText(PrefsPath, "{\"LEVEL\": 7}");
        using var writer = new Kestrow.Engine.Storage.SaveWriter(_log, background: false);
        int told = 0;
        // A null problem means that the notice was lifted, so only real problems are counted.
        writer.ProblemChanged += p => { if (p != null) told++; };
        var s = new FilePreferenceStore(PrefsPath, _log, new StuckFile(), writer);
        // Ten refused saves stand for a game that keeps trying; together they may cause one log
        // entry and one notice.
        for (int i = 0; i < 10; i++) Assert.False(s.Save());
        writer.DeliverResults();
        // The search goes by the message of a failed save, so an entry about the failed load does
        // not count here.
        Assert.Single(_log.Entries, e => e.Message.StartsWith("Preferences could not be saved", StringComparison.Ordinal));
        Assert.Equal(1, told);
        Assert.Equal("{\"LEVEL\": 7}", File.ReadAllText(PrefsPath));
    }
}
