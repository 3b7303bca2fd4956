/*
 * Runs every saved file through the same hostile conditions: planted links, damaged bytes, a
 * leading byte order mark and refused reads. Kinds pairs each file with a delegate that loads and
 * then saves it, and the theories look a kind up by name, so one test body covers them all. Link
 * and permission tests need the real disk and use temporary folders, while the rest work on a file
 * system in memory. The second half damages WAV, PNG and font files at their size fields and runs
 * each decoder under a time limit, since a bad size can make a reader loop forever.
 */
using System.Diagnostics;
using System.Text;
using CsCheck;
using Kestrow.Engine;
using Kestrow.Engine.Audio;
using Kestrow.Engine.Desktop;
using Kestrow.Engine.Desktop.Rendering;
using Kestrow.Engine.Storage;
using Kestrow.Gyre.Ads.Desktop;
using Kestrow.Gyre.Services;
using Kestrow.Gyre.Services.Desktop;
using Kestrow.Gyre.Testing;

namespace Gyre.Tests.Stress;

/// <summary>
/// Every saved file against what a hostile folder can hold: links to places outside it, damaged bytes of any
/// kind, files that may not be read. And the game's sounds and pictures damaged.
/// </summary>
public class SavedFileAttackTests
{
    /// <summary>One saved file: how the game reads it and how it writes it, over a folder and a file system.</summary>
    public sealed record Kind(string Name, string File, Action<string, GameLog, IFileSystem> LoadAndSave)
    {
        /// <summary>
        /// Replaces the record's default text, which would list all members, the delegate included.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The constructor reads the file, so by the time Save runs the store has already met whatever
    /// was planted there.
    /// </summary>
    private static void Prefs(string d, GameLog log, IFileSystem fs)
    {
        var s = new FilePreferenceStore(Path.Combine(d, SavedFiles.PreferencesFile), log, fs);
        s.SetInt("LEVEL", 5);
        Assert.True(s.Save());
    }

    /// <summary>
    /// There is no separate save step: Schedule itself has to write the file, which Good relies on
    /// to find its bytes.
    /// </summary>
    private static void Reminders(string d, GameLog log, IFileSystem fs)
    {
        var s = new DesktopNotificationService(Path.Combine(d, DesktopNotificationService.FileName), new RecordingNotifier(), log, fs);
        s.RegisterChannel(new ReminderChannel("c", "C", "", ReminderImportance.Default));
        s.Schedule(new Reminder("t", "x", new DateTime(2030, 1, 1)), "c");
    }

    /// <summary>
    /// A new saved file is covered by adding it here. Names must be unique because the tests look
    /// them up with Single, and "analytics" is compared by name where the journal behaves
    /// differently.
    /// </summary>
    public static readonly Kind[] Kinds =
    [
        new("preferences", SavedFiles.PreferencesFile, Prefs),
        new("window size", SavedFiles.WindowFile, (d, log, fs) =>
        {
            // The loaded size is ignored; the call is there so that the damage is met before the
            // save.
            var p = Path.Combine(d, SavedFiles.WindowFile);
            WindowSettings.Load(p, log, fs);
            new WindowSettings(600, 900).Save(p, log, fs);
        }),
        new("device id", DeviceId.FileName, (d, log, fs) => DeviceId.LoadOrCreate(Path.Combine(d, DeviceId.FileName), log, fs)),
        new("reminders", DesktopNotificationService.FileName, Reminders),
        new("consent", ConsentChoiceStore.FileName, (d, log, fs) => new ConsentChoiceStore(d, log, fs).Save(ConsentChoiceStore.Consented, "FR")),
        new("analytics", JsonLinesAnalytics.FileName, (d, log, fs) =>
            new JsonLinesAnalytics(Path.Combine(d, JsonLinesAnalytics.FileName), null, log, fs: fs).LogEvent("start1", "start1", 1)),
    ];

    /// <summary>
    /// Six kinds, two places for the link and three targets would make 36 cases; the journal's
    /// three temporary ones drop out, leaving 33. Only names are passed on, which xUnit can show
    /// and serialize, unlike a delegate.
    /// </summary>
    public static TheoryData<string, bool, string> LinkCases()
    {
        var data = new TheoryData<string, bool, string>();
        foreach (var k in Kinds)
            foreach (var temporary in new[] { false, true })
            {
                if (temporary && k.Name == "analytics") continue; // appended in place, no temporary
                foreach (var link in new[] { "outside file", "dangling", "directory" }) data.Add(k.Name, temporary, link);
            }
        return data;
    }

    [Theory]
    [MemberData(nameof(LinkCases))]
    public void No_write_follows_a_link_out_of_the_folder(string kind, bool temporary, string link)
    {
        var k = Kinds.Single(x => x.Name == kind);
        var root = Directory.CreateTempSubdirectory("gyre-links-").FullName;
        try
        {
            var folder = Directory.CreateDirectory(Path.Combine(root, "saved")).FullName;
            var outside = Directory.CreateDirectory(Path.Combine(root, "outside")).FullName;
            var victim = Path.Combine(outside, "victim");
            File.WriteAllText(victim, "outside, keep me");
            // The dangling target does not exist yet, so a write that followed the link would
            // create it, and the listing of the outside folder below would show it.
            var target = link switch { "outside file" => victim, "dangling" => Path.Combine(outside, "made-through-link"), _ => outside };
            // The link sits either on the saved file's own name or on the ".tmp" name beside it,
            // through which a careless write would reach the target just as well.
            var planted = Path.Combine(folder, k.File + (temporary ? ".tmp" : ""));
            File.CreateSymbolicLink(planted, target);

            var log = new GameLog();
            k.LoadAndSave(folder, log, RealFileSystem.Instance);

            Assert.Equal("outside, keep me", File.ReadAllText(victim));
            Assert.Equal(new[] { "victim" }, Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));
            var saved = Path.Combine(folder, k.File);
            // File.Exists follows links, so it is true for a link to a real file as well; the
            // missing link target is what proves an ordinary file.
            Assert.True(File.Exists(saved) && new FileInfo(saved).LinkTarget == null, $"{k.File} is not a file of its own");
            // Both tests are needed: File.Exists is false for a dangling link, which only
            // LinkTarget reveals.
            Assert.False(File.Exists(saved + ".tmp") || new FileInfo(saved + ".tmp").LinkTarget != null, "a temporary is left");
            // A link where the saved file belongs is named in the log and kept aside (as the link, not its target).
            if (!temporary)
            {
                Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(saved, StringComparison.Ordinal) && e.Message.Contains("link", StringComparison.Ordinal));
                var aside = Assert.Single(Directory.GetFileSystemEntries(folder, k.File + ".link-*"));
                Assert.Equal(target, new FileInfo(aside).LinkTarget);
            }
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    // ---- damaged saved files --------------------------------------------------------------------

    /// <summary>The good bytes of each file, as the game writes them.</summary>
    private static byte[] Good(Kind k)
    {
        // Starting from an empty file system, the kind's own save produces the sample, so the
        // damage always begins from the format in use.
        var fs = new MemoryFileSystem();
        k.LoadAndSave("/p", new GameLog(), fs);
        return fs.Files["/p/" + k.File];
    }

    /// <summary>The real bytes with byte-level damage (invalid UTF-8 included), or plain noise.</summary>
    private static Gen<byte[]> Damaged(byte[] real) =>
        Gen.Frequency(
            (1, Gen.Byte.Array[0, 300]),
            (4, Gen.Select(Gen.UInt, Gen.Int[1, 6]).Select((seed, edits) =>
            {
                var r = new Random((int)seed);
                var b = new List<byte>(real);
                // A cut at position 0 leaves no bytes to index, so the remaining edits are
                // dropped.
                for (int e = 0; e < edits && b.Count > 0; e++)
                {
                    int at = r.Next(b.Count);
                    switch (r.Next(5))
                    {
                        case 0: b[at] = (byte)r.Next(256); break;
                        // Drops 1 to 11 bytes, fewer near the end, which can also split a
                        // character of several bytes.
                        case 1: b.RemoveRange(at, Math.Min(b.Count - at, r.Next(1, 12))); break;
                        case 2: b.InsertRange(at, new byte[] { 0xff, 0xfe }); break;           // never UTF-8
                        case 3: b.RemoveRange(at, b.Count - at); break;                        // cut short
                        default: b.InsertRange(at, new byte[] { 0xc3 }); break;                 // half a character
                    }
                }
                return b.ToArray();
            })));

    public static TheoryData<string> KindNames()
    {
        var d = new TheoryData<string>();
        foreach (var k in Kinds) d.Add(k.Name);
        return d;
    }

    [Theory]
    [MemberData(nameof(KindNames))]
    public void Any_damage_to_a_saved_file_gives_one_line_naming_it_keeps_it_aside_and_the_next_save_works(string kind)
    {
        var k = Kinds.Single(x => x.Name == kind);
        var path = "/p/" + k.File;
        Damaged(Good(k)).Sample(bytes =>
        {
            var fs = new MemoryFileSystem();
            fs.Files[path] = bytes;
            var log = new GameLog();
            k.LoadAndSave("/p", log, fs);
            // Warnings count as well as errors, so a reader cannot report the same damage once at
            // each level.
            var problems = log.Entries.Where(e => e.Level != LogLevel.Info).ToList();
            // Latin-1 maps every byte to one character, so the last byte can be checked even when
            // the journal is not valid UTF-8.
            if (k.Name == "analytics")
            {
                // The journal is only added to: a torn end is cut, the rest is left as it was.
                Assert.EndsWith("\n", Encoding.Latin1.GetString(fs.Files[path]), StringComparison.Ordinal);
                return;
            }
            if (problems.Count == 0) return; // still a file the game understands
            var line = Assert.Single(problems);
            Assert.Contains(path, line.Message, StringComparison.Ordinal);
            var aside = Assert.Single(fs.Files, f => f.Key.StartsWith(path + ".bad-", StringComparison.Ordinal));
            // Compared byte for byte, so a copy that had been decoded and written again would fail
            // on invalid UTF-8.
            Assert.Equal(bytes, aside.Value);
            Assert.True(fs.Files.ContainsKey(path), "the save after the damage did not go through");
        }, iter: 300, threads: 1);
    }

    /// <summary>A file the process may not read, as a file system layer says; root reads anything, so CI cannot make one for real.</summary>
    private sealed class UnreadableFileSystem(string unreadable) : MemoryFileSystem
    {
        /// <summary>
        /// Only reads of this one path are refused. Writing and moving come from the base class, so
        /// the file can still be set aside and a new one saved.
        /// </summary>
        public override byte[] ReadAllBytes(string path) =>
            path == unreadable ? throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.") : base.ReadAllBytes(path);
        /// <summary>
        /// Reading a part has to be refused as well, or a reader that fetches only a range of the
        /// file would get past the test.
        /// </summary>
        public override byte[] ReadRange(string path, long offset, int count) =>
            path == unreadable ? throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.") : base.ReadRange(path, offset, count);
    }

    [Theory]
    [MemberData(nameof(KindNames))]
    public void A_byte_order_mark_before_a_good_file_is_read_as_the_file(string kind)
    {
        var k = Kinds.Single(x => x.Name == kind);
        var fs = new MemoryFileSystem();
        // EF BB BF is the UTF-8 byte order mark, which some editors put before a text when saving
        // it.
        fs.Files["/p/" + k.File] = [0xEF, 0xBB, 0xBF, .. Good(k)];
        var log = new GameLog();
        k.LoadAndSave("/p", log, fs);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        Assert.DoesNotContain(fs.Files.Keys, f => f.Contains(".bad-", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(KindNames))]
    public void A_saved_file_that_may_not_be_read_is_named_once_kept_aside_and_never_overwritten(string kind)
    {
        var k = Kinds.Single(x => x.Name == kind);
        var path = "/p/" + k.File;
        var original = Good(k);
        var fs = new UnreadableFileSystem(path);
        fs.Files[path] = original;
        var log = new GameLog();
        k.LoadAndSave("/p", log, fs);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(path, StringComparison.Ordinal));
        var aside = Assert.Single(fs.Files, f => f.Key.StartsWith(path + ".bad-", StringComparison.Ordinal));
        // Taken from the dictionary directly, which the refusal of reads does not touch.
        Assert.Equal(original, aside.Value);
        Assert.True(fs.Files.ContainsKey(path));
    }

    [Fact]
    public void Real_permissions_are_honoured_where_the_process_is_not_root()
    {
        if (!OperatingSystem.IsLinux()) return;
        var root = Directory.CreateTempSubdirectory("gyre-perm-").FullName;
        try
        {
            var path = Path.Combine(root, DesktopNotificationService.FileName);
            // The content is valid, so a complaint can come only from the file's mode.
            File.WriteAllText(path, "{\"reminders\": []}");
            File.SetUnixFileMode(path, UnixFileMode.None);
            // Root reads a file whatever its mode; the fault layer above covers that case.
            bool readable;
            // Tries the read instead of asking for the user, so any process that can read the file
            // regardless of its mode ends the test here.
            try { File.ReadAllBytes(path); readable = true; } catch (UnauthorizedAccessException) { readable = false; }
            if (readable) return;
            var log = new GameLog();
            Reminders(root, log, RealFileSystem.Instance);
            Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(path, StringComparison.Ordinal));
            // Renaming needs rights on the folder and not on the file, so even a file without any
            // permissions can be set aside.
            Assert.Single(Directory.GetFiles(root, DesktopNotificationService.FileName + ".bad-*"));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    // ---- damaged sounds and pictures -------------------------------------------------------------

    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Real content bytes with hostile edits: sizes set to −8, −9 or huge, the end cut, random bytes.</summary>
    private static Gen<byte[]> Hostile(byte[] real, int[] sizeFields) =>
        Gen.Frequency(
            (1, Gen.Byte.Array[0, 200]),
            (4, Gen.Select(Gen.UInt, Gen.Int[1, 5]).Select((seed, edits) =>
            {
                var r = new Random((int)seed);
                // Works on a copy, because the same real bytes serve every sample, and those may
                // run in parallel.
                var b = real.ToArray();
                for (int e = 0; e < edits; e++)
                {
                    switch (r.Next(4))
                    {
                        case 0:
                            int at = sizeFields[r.Next(sizeFields.Length)];
                            // With a chunk header of 8 bytes, a size of -8 makes a step of 0 and
                            // the walk stands still, while -9 steps back by one. The large values
                            // aim at overflow and at reading past the end.
                            int value = new[] { -8, -9, -1, int.MaxValue, 0, 1 << 30 }[r.Next(6)];
                            // An earlier cut may have removed the field; then this edit does
                            // nothing.
                            if (at + 4 <= b.Length) BitConverter.GetBytes(value).CopyTo(b, at);
                            break;
                        case 1: if (b.Length > 0) b[r.Next(b.Length)] = (byte)r.Next(256); break;
                        // The upper bound is one past the length, so the result can be anything
                        // from empty to untouched.
                        case 2: b = b[..r.Next(b.Length + 1)]; break;
                        default:
                            if (b.Length == 0) break;
                            int from = r.Next(b.Length);
                            // Overwrites up to sixteen bytes with one value, fewer when the end is
                            // nearer.
                            Array.Fill(b, (byte)r.Next(256), from, Math.Min(16, b.Length - from));
                            break;
                    }
                }
                return b;
            })));

    /// <summary>Runs <paramref name="check"/> and fails when it takes longer than a damaged file may.</summary>
    private static void Bounded(Action check)
    {
        // The check runs as a task so that the test can stop waiting for it. Nothing cancels a
        // hung one, which goes on in the background; an assertion failing inside comes out of Wait
        // wrapped in an AggregateException.
        var task = Task.Run(check);
        Assert.True(task.Wait(TimeSpan.FromSeconds(5)), "a damaged file took more than 5 s (a loop that never ends?)");
    }

    [Fact]
    public void Damaged_sounds_end_the_chunk_walk_and_are_refused_or_played_never_hung()
    {
        var real = File.ReadAllBytes(Path.Combine(Content, "sounds", "shot.wav"));
        // Hostile chunk sizes where the walk reads them: the first chunk's and a few further on.
        int[] sizes = [4, 16, 36, 40, 44, 48];
        // The two sizes that can trap the walk are tried for certain, not left to chance, and both
        // must be reported as a problem.
        foreach (var minus in new[] { -8, -9 })
        {
            var b = real.ToArray();
            BitConverter.GetBytes(minus).CopyTo(b, 16);
            Bounded(() => Assert.NotNull(WavFile.Inspect(b, out _)));
        }
        // In a WAV file offset 4 holds the size of the whole and 16 that of the first chunk; the
        // later offsets fall where further chunks may begin.
        Hostile(real, sizes).Sample(bytes => Bounded(() =>
        {
            var problem = WavFile.Inspect(bytes, out var seconds);
            // A loose bound, at most one second per byte, which still catches negative, infinite
            // or absurd lengths.
            if (problem == null) Assert.InRange(seconds, 0, bytes.Length);
            // Samples run in parallel and each needs a file of its own, hence the random part of
            // the name.
            var path = Path.Combine(Path.GetTempPath(), $"gyre-wav-{Environment.CurrentManagedThreadId}-{Guid.NewGuid():N}.wav");
            File.WriteAllBytes(path, bytes);
            try
            {
                Assert.InRange(Kestrow.Gyre.ContentLibrary.WavLength(path), 0, bytes.Length);
                // The audio device and Inspect must agree on which files are refused, or a file
                // passed by one would fail in the other.
                Assert.Equal(problem != null, Kestrow.Engine.Desktop.Audio.RaylibAudioDevice.Damage(path) != null);
            }
            finally { File.Delete(path); }
        }), iter: 400);
    }

    [Fact]
    public void Damaged_pictures_are_refused_or_decoded_never_hung_or_crashed()
    {
        // The order GetFiles returns is not fixed, so sorting by ordinal makes every machine
        // damage the same picture.
        var real = File.ReadAllBytes(Directory.GetFiles(Path.Combine(Content, "icons"), "*.png").Order(StringComparer.Ordinal).First());
        // The header's width and height, and the first chunks' lengths.
        int[] sizes = [8, 16, 20, 33, 37];
        // After the 8-byte signature come the header's length at 8, width at 16 and height at 20,
        // with the next chunk's length at 33. PNG numbers are big-endian, so -8 stored
        // little-endian as F8 FF FF FF is read as 0xF8FFFFFF, still far too large.
        Hostile(real, sizes).Sample(bytes => Bounded(() =>
        {
            var image = TextureStore.DecodePng(bytes, out var problem);
            // Exactly one outcome is allowed: an image without a problem, or no image and a
            // reason.
            if (image is { } img)
            {
                Assert.Null(problem);
                Assert.InRange(img.Width, 1, Kestrow.Engine.Rendering.PngFile.MaxSide);
                // The pixels are native memory that the garbage collector does not free, and
                // hundreds of samples would pile up.
                Raylib_cs.Raylib.UnloadImage(img);
            }
            else Assert.False(string.IsNullOrEmpty(problem));
        }), iter: 400, threads: 1);
    }

    [Fact]
    public void Damaged_fonts_leave_a_gap_never_a_hang_or_a_crash()
    {
        // The Latin face draws nearly every text and the Arabic one is shaped by the text library: damage each.
        foreach (var file in new[] { "NotoSans-Regular.ttf", "NotoSansArabic-Regular.ttf" })
        {
            var real = File.ReadAllBytes(Path.Combine(Content, "fonts", file));
            // The table directory: the table count, then the first tables' offsets and lengths.
            int[] sizes = [4, 20, 24, 36, 40, 52, 56];
            // Table records are 16 bytes each and start at 12, with the offset 8 bytes in and the
            // length 12, which gives 20 and 24, then 36 and 40, then 52 and 56.
            Hostile(real, sizes).Sample(bytes => Bounded(() =>
            {
                // Each sample gets a new folder holding nothing but the damaged face, so no whole
                // font lies beside it there.
                var dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "gyre-font-" + Guid.NewGuid().ToString("N"))).FullName;
                try
                {
                    File.WriteAllBytes(Path.Combine(dir, file), bytes);
                    var log = new GameLog();
                    // Disposed at the end of the try, before the finally removes the folder with
                    // the font file in it.
                    using var text = new Kestrow.Engine.Desktop.Text.TextRasterizer(dir, log);
                    // Whatever the face, the text draws (from another face when this one is unreadable).
                    text.Render(new Kestrow.Engine.Desktop.Text.TextRequest("Gyre 0123 \u0645\u0631\u062d\u0628\u0627", 24));
                    // The first text mixes Latin, digits and Arabic, so it calls on both scripts
                    // whichever face is damaged; this one adds the bold style.
                    text.Render(new Kestrow.Engine.Desktop.Text.TextRequest("Gyre", 24, Bold: true));
                }
                finally { Directory.Delete(dir, recursive: true); }
            }), iter: 60, threads: 1);
        }
    }
}
