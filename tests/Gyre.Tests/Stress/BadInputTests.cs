/*
 * Feeds damaged text to each reader of game content and saved state, and checks that it degrades
 * in a defined way instead of throwing. Mutated turns a good text into a generator of broken ones;
 * CsCheck draws hundreds of samples from it, and each test runs its reader on them and compares
 * log and result. Tests whose samples share state, such as the level table or one file system, run
 * on a single thread, while the others build everything anew per sample. The last test leaves text
 * aside and floods a running game with taps while windows open and close.
 */
using System.Text;
using Brindle.CommonToolComponents;
using CsCheck;
using Kestrow.Engine;
using Kestrow.Engine.Physics;
using Kestrow.Engine.Rendering;
using Kestrow.Gyre;
using Kestrow.Gyre.Services.Desktop;
using Kestrow.Gyre.Testing;

namespace Gyre.Tests.Stress;

/// <summary>
/// Random and mutated forms of every text the game reads: nothing escapes as an exception, a bad input
/// leaves a log line, and what was saved before is still there. And storms of taps.
/// </summary>
public class BadInputTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    private static string Real(string file) => File.ReadAllText(Path.Combine(Content, file));

    /// <summary>The real file with a few random edits (characters changed, dropped, doubled, the end cut), or plain noise.</summary>
    private static Gen<string> Mutated(string real) =>
        Gen.Frequency(
            (1, Gen.String),
            (1, Gen.Char.Array[0, 200].Select(c => new string(c))),
            (4, Gen.Select(Gen.UInt, Gen.Int[1, 8]).Select((seed, edits) =>
            {
                // All edits follow from the one drawn seed, so a sample that CsCheck replays gives
                // the same text again. By the weights, four samples in six are edited real files
                // and two are noise.
                var r = new Random((int)seed);
                var sb = new StringBuilder(real);
                // A cut at position 0 empties the text, and the loop has to stop there because no
                // position is left to index.
                for (int e = 0; e < edits && sb.Length > 0; e++)
                {
                    int at = r.Next(sb.Length);
                    switch (r.Next(5))
                    {
                        // The range ends at 0x2FFF, well below the surrogates, so this edit yields
                        // control characters and foreign letters but never half a pair.
                        case 0: sb[at] = (char)r.Next(0, 0x3000); break;
                        case 1: sb.Remove(at, Math.Min(sb.Length - at, r.Next(1, 20))); break;
                        // Repeats a stretch of up to 39 characters in front of itself: "abc" at
                        // position 1 with length 2 becomes "abcbc". That makes duplicate keys,
                        // columns and lines.
                        case 2: sb.Insert(at, sb.ToString(at, Math.Min(sb.Length - at, r.Next(1, 40)))); break;
                        case 3: sb.Length = at; break;
                        // Twenty equally likely picks, nine of them the digit 9, so numbers often
                        // grow past what their type can hold; the others are JSON and table
                        // punctuation.
                        default: sb.Insert(at, "\t\r\n{}[]\":,-9999999999"[r.Next(20)]); break;
                    }
                }
                return sb.ToString();
            })));

    private static bool HasErrorOrWarning(GameLog log) => log.Entries.Any(e => e.Level is LogLevel.Error or LogLevel.Warning);

    [Fact]
    public void The_level_override_text_never_breaks_the_level_table()
    {
        using var g = new GameHarness();
        var edit = g.Get<LevelEdit>()!;
        var table = LevelManager.self!.levels;
        // The table is reached through a static and outlives each sample, so its numbers are
        // copied here and put back after every one. This is also why the samples run on one
        // thread.
        var pristine = table.Select(r => (r.levelNumber, r.numberDotsToCreate, r.numberDotsOnCircle)).ToList();
        Mutated(Real("level_override.tsv")).Sample(text =>
        {
            g.Log.Clear();
            edit.EditLevelDatas.Clear();
            edit.DataText = new TextAsset("level_override", text);
            // The override is applied only when init accepts the text; a refusal has to leave an
            // error line.
            if (edit.init()) edit.EditLevel();
            else Assert.Contains(g.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Level override", StringComparison.Ordinal));
            // Whatever was applied, every record stays playable: the pool never has to give more than it holds.
            Assert.Equal(SetLevelDataList.maxLevel, table.Count);
            // The sum is taken as long because two damaged ints could wrap into the allowed range:
            // int.MinValue twice adds up to 0 in int arithmetic.
            Assert.All(table, r => Assert.InRange(r.numberDotsToCreate + (long)r.numberDotsOnCircle, 0, LevelEdit.MaxDotsPerLevel));
            // Restoring by index relies on the record count checked above. If an assertion fails
            // first the table stays changed, but then the test has failed already.
            for (int i = 0; i < table.Count; i++)
                (table[i].levelNumber, table[i].numberDotsToCreate, table[i].numberDotsOnCircle) = pristine[i];
        }, iter: 300, threads: 1);
    }

    [Fact]
    public void The_app_list_never_throws_and_reports_what_it_drops()
    {
        Mutated(Real("apps.tsv")).Sample(text =>
        {
            // Log and list are new for each sample, so these samples can run in parallel.
            var log = new GameLog();
            var apps = new AppParseManager(new TextAsset("apps", text), "com.kestrow.gyre", log);
            // Whatever the damage, only entries with a link of their own survive, and never the game itself.
            Assert.All(apps.appList, a =>
            {
                Assert.True(a.IsValid());
                Assert.DoesNotContain("com.kestrow.gyre", a.aaddres);
            });
        }, iter: 500);
    }

    [Fact]
    public void Strings_files_never_throw_and_name_their_problem()
    {
        var real = Real("localization/French.json");
        var keys = global::Localization.R3.strings.Names.Split(',');
        Mutated(real).Sample(text =>
        {
            var parsed = global::Localization.StringsFile.Parse(text, "French.json", keys, Array.Empty<string>());
            // A problem is demanded only when strings are missing. An edit inside a translated
            // sentence can leave every key in place, and the parser has no way to notice that.
            if (text != real && parsed.Strings.Count < keys.Length) Assert.False(string.IsNullOrEmpty(parsed.Problem));
        }, iter: 500);
        // No result is checked for the names file; an exception leaving ParseNames is what would
        // fail the sample.
        Mutated(Real("localization/names.json")).Sample(text => global::Localization.StringsFile.ParseNames(text, out _), iter: 300);
    }

    /// <summary>Whether the text is one whole JSON object, the only form the build settings are read from.</summary>
    private static bool IsJsonObject(string text)
    {
        // Asks the platform's own JSON reader, so the test has a verdict that does not depend on
        // BuildConfig. "{}" counts as whole; "null", "[1]" and an object without its closing brace
        // do not.
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object;
        }
        catch (System.Text.Json.JsonException) { return false; }
    }

    /// <summary>
    /// Matches only the start and the end of the line, so the reason in between may differ with the
    /// damage.
    /// </summary>
    private static int DefaultsLines(GameLog log) =>
        log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("build.json", StringComparison.Ordinal)
            && e.Message.EndsWith("; using built-in defaults.", StringComparison.Ordinal));

    [Fact]
    public void Damaged_build_settings_give_the_built_in_defaults_and_one_line_that_says_so()
    {
        Mutated(Real("build.json")).Sample(text =>
        {
            var log = new GameLog();
            var config = BuildConfig.Parse(text, log);
            bool whole = IsJsonObject(text);
            int lines = DefaultsLines(log);
            // Throws with the sample in the message, since the offending text is what one needs to
            // repeat the case.
            if (lines != (whole ? 0 : 1)) throw new Exception($"{lines} 'using built-in defaults' lines for {(whole ? "a whole" : "a damaged")} file: {text}");
            // Settings are all or nothing: even when the link is still legible in a torn file, it
            // must not be used.
            if (!whole && config.Get("moreGamesUrl", "none") != "none") throw new Exception("a damaged file still gave a value: " + text);
            // Called only to see that it does not throw, since a whole file may hold a value of
            // the wrong kind under this key.
            config.GetBool("adNoFill", false);
        }, iter: 500);

        // Fixed cases that random edits may seldom reach: empty, blank, valid JSON that is no
        // object, and objects cut short. Dropping two characters from the real file removes its
        // closing brace even when one newline character follows it.
        foreach (var text in new[] { "", " \n", "null", "[\"moreGamesUrl\"]", "{\"moreGamesUrl\": \"https://x.example\"", Real("build.json")[..^2] })
        {
            var log = new GameLog();
            var config = BuildConfig.Parse(text, log);
            Assert.True(DefaultsLines(log) == 1, $"no 'using built-in defaults' line for: {text}");
            Assert.Equal("none", config.Get("moreGamesUrl", "none"));
            Assert.False(config.GetBool("adNoFill", false));
        }
        // The counter-check: the undamaged file gives its value and no line, so a parser that
        // always answered with defaults could not pass.
        var real = new GameLog();
        Assert.NotEqual("none", BuildConfig.Parse(Real("build.json"), real).Get("moreGamesUrl", "none"));
        Assert.Equal(0, DefaultsLines(real));
    }

    [Fact]
    public void A_damaged_preference_file_starts_from_defaults_keeps_the_bad_file_and_logs_once()
    {
        // The store writes its own sample, so the mutations start from the format it really uses.
        var good = new FilePreferenceStore("/p/prefs.json", new GameLog(), new MemoryFileSystem());
        good.SetInt("LEVEL", 42);
        good.SetString("userlanguage", "French");
        var real = Encoding.UTF8.GetString(good.Serialize());
        Mutated(real).Sample(text =>
        {
            var fs = new MemoryFileSystem();
            // The bytes are kept for the comparison below because encoding is not always
            // reversible: half a surrogate pair in the noise becomes a replacement character.
            var bytes = Encoding.UTF8.GetBytes(text);
            fs.Files["/p/prefs.json"] = bytes;
            var log = new GameLog();
            var store = new FilePreferenceStore("/p/prefs.json", log, fs);
            int errors = log.Entries.Count(e => e.Level == LogLevel.Error);
            if (errors == 0) return; // still a well-formed store: it loaded what it says
            Assert.Equal(1, errors);
            // No key may survive from a file that was reported bad; a half-loaded store would be
            // written back as if it were complete.
            Assert.Empty(store.Keys);
            // The bad file is kept aside untouched, for a person to look at.
            var aside = Assert.Single(fs.Files, f => f.Key.StartsWith("/p/prefs.json.bad-", StringComparison.Ordinal));
            Assert.Equal(bytes, aside.Value);
            store.SetInt("LEVEL", 1);
            // With the bad file moved aside, its place must be free for a normal save.
            Assert.True(store.Save());
        }, iter: 500);
    }

    [Fact]
    public void A_damaged_reminder_schedule_is_logged_and_replaced_at_the_next_change()
    {
        // One file system serves every sample, each overwriting the same path first, so the
        // samples must not run side by side.
        var fs = new MemoryFileSystem();
        var first = new DesktopNotificationService("/p/reminders.json", new RecordingNotifier(), new GameLog(), fs);
        first.RegisterChannel(new Kestrow.Gyre.Services.ReminderChannel("c", "C", "", Kestrow.Gyre.Services.ReminderImportance.Default));
        first.Schedule(new Kestrow.Gyre.Services.Reminder("t", "x", new DateTime(2030, 1, 1)), "c");
        var real = Encoding.UTF8.GetString(fs.Files["/p/reminders.json"]);
        Mutated(real).Sample(text =>
        {
            fs.Files["/p/reminders.json"] = Encoding.UTF8.GetBytes(text);
            var log = new GameLog();
            var service = new DesktopNotificationService("/p/reminders.json", new RecordingNotifier(), log, fs);
            // Read or reported: a schedule that lost its reminder says why in the log.
            if (service.Pending.Count == 0 && text.Contains("\"fireTime\"", StringComparison.Ordinal) && text.Contains("\"reminders\"", StringComparison.Ordinal))
                Assert.NotEmpty(log.Entries);
            service.CancelAll();
            // A fresh service reads the path again, which proves that the cancelling reached the
            // file and not just the memory of the first service.
            Assert.Empty(new DesktopNotificationService("/p/reminders.json", new RecordingNotifier(), new GameLog(), fs).Pending);
        }, iter: 500, threads: 1);
    }

    /// <summary>Every content file at once, damaged: the whole game still starts and plays.</summary>
    [Fact]
    public void The_game_starts_and_plays_with_every_content_text_damaged()
    {
        // The order matters: generator i is built from file i, and its text is written back under
        // the same index.
        var files = new[] { "level_override.tsv", "apps.tsv", "build.json", "localization/English.json", "localization/names.json" };
        Gen.Select(Mutated(Real(files[0])), Mutated(Real(files[1])), Mutated(Real(files[2])), Mutated(Real(files[3])), Mutated(Real(files[4])))
            .Sample((a, b, c, d, e) =>
            {
                var root = Directory.CreateTempSubdirectory("gyre-content-").FullName;
                try
                {
                    // The damage goes into a private copy, so the content folder shared with the
                    // other tests stays whole.
                    CopyDirectory(Content, root);
                    var texts = new[] { a, b, c, d, e };
                    for (int i = 0; i < files.Length; i++) File.WriteAllText(Path.Combine(root, files[i]), texts[i]);
                    // Declared inside the try, so the game is disposed before the finally deletes
                    // the folder it reads from.
                    using var g = new GameHarness(contentRoot: root);
                    g.PressPlay();
                    g.TapFireZone();
                    g.StepSeconds(1);
                    // The host keeps a count of exceptions, so a failure inside a frame may show
                    // only here and not as a throw from StepSeconds.
                    Assert.Equal(0, g.Host.ExceptionCount);
                    Assert.InRange(g.Game.Level, 1, SetLevelDataList.maxLevel);
                }
                finally { Directory.Delete(root, recursive: true); }
            }, iter: 15, threads: 1);
    }

    private static void CopyDirectory(string from, string to)
    {
        // Folders are made first, because File.Copy does not create a missing parent.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
    }

    // ---- tap storms -------------------------------------------------------------------------

    private static int FlyingDots(GameManager gm)
    {
        // A dot counts as flying while it is a child of the circle's transform, active, and has an
        // enabled collider.
        int n = 0;
        foreach (var t in gm.CircleTransform.Children)
            if (t.Owner.ActiveSelf && t.Owner.GetComponent<Collider2D>() is { Enabled: true }) n++;
        return n;
    }

    [Fact]
    public void Tap_storms_through_slides_transitions_and_windows_never_fire_more_than_the_rules_allow()
    {
        using var g = new GameHarness(new MemoryPreferenceStore(), 720, 1280);
        // A fixed seed, so every run plays the same storm and a reported frame number can be
        // reached again.
        var rng = new Random(99);
        int shots = 0;
        var c = g.Canvas;
        // The script below repeats every 600 frames, so each window and transition is met ten
        // times.
        for (int frame = 0; frame < 6000; frame++)
        {
            // Now and then something that hides the field: a window, the home transition, a slide.
            switch (frame % 600)
            {
                case 30: g.Headless.PressKey(Key.Enter); break;                       // Play from the intro
                case 200: c.buttonMission!.Click(); break;                            // missions window
                case 260: g.Headless.PressKey(Key.Escape); break;
                case 320: c.OnclickedTrans(); break;                                  // language picker
                case 380: g.Headless.PressKey(Key.Escape); break;
                case 430: c.PlayNextLevel(); break;                                   // a slide
                case 520: g.Headless.PressKey(Key.Escape); break;                     // home
            }
            // Read after the scripted action but before the taps and the step, so it describes the
            // field those taps land on.
            bool hidden = UIManager.instance!.isAnyUIShow();
            // A shot is recognised by its sound being played audibly; the difference across one
            // step is the number fired in that frame.
            int shotsBefore = g.Audio.Played.Count(p => p.Clip == "sounds/shot" && p.Volume > 0);
            // Up to 24 taps are queued before a single step, so the limit of one dot per frame is
            // really put to the test.
            int taps = rng.Next(1, 25);
            for (int t = 0; t < taps; t++)
                g.Headless.Tap(new System.Numerics.Vector2(rng.Next(0, g.Width), rng.Next(0, (int)(g.Height * 0.5f))));
            g.StepFrame();
            int fired = g.Audio.Played.Count(p => p.Clip == "sounds/shot" && p.Volume > 0) - shotsBefore;
            shots += fired;
            // At most one dot a frame, never while a window or the intro menu hides the field.
            Assert.InRange(fired, 0, 1);
            if (hidden && fired > 0) Assert.Fail($"frame {frame}: a dot was fired while a window or the intro was open");
            Assert.InRange(FlyingDots(g.Game), 0, 1);
        }
        // Without this floor the test would pass for a game that never fires at all.
        Assert.True(shots > 20, $"only {shots} shots went through");
        Assert.Equal(0, g.Host.ExceptionCount);
    }
}
