using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kestrow.Engine;
using Kestrow.Engine.Desktop;
using Kestrow.Engine.Storage;
using Kestrow.Gyre.Ads.Desktop;
using Kestrow.Gyre.Services;
using Kestrow.Gyre.Services.Desktop;
using Kestrow.Gyre.Testing;

namespace Gyre.ProgramTests.ChildProcesses;

public enum SaveStep { Write, Flush, Rename, FolderSync }

/// <summary>Fails the next save right after one of its steps, leaving the disk as that step left it.</summary>
public sealed class FaultyFileSystem : MemoryFileSystem
{
    public SaveStep? FailAfter { get; set; }
    public int Failures { get; private set; }

    private void Fail(SaveStep step)
    {
        FailAfter = null;
        Failures++;
        throw new IOException("injected failure after the " + step + " step");
    }

    public override void WriteAndFlush(string path, byte[] data)
    {
        switch (FailAfter)
        {
            case SaveStep.Write:
                // Written but never flushed: only a part of it reached the disk.
                Files[path] = data.Take(data.Length / 2).ToArray();
                Fail(SaveStep.Write);
                break;
            case SaveStep.Flush:
                base.WriteAndFlush(path, data);
                Fail(SaveStep.Flush);
                break;
            default:
                base.WriteAndFlush(path, data);
                break;
        }
    }

    public override void Move(string from, string to, bool overwrite)
    {
        base.Move(from, to, overwrite);
        if (FailAfter == SaveStep.Rename) Fail(SaveStep.Rename);
    }

    public override void SyncDirectory(string path)
    {
        if (FailAfter == SaveStep.FolderSync) Fail(SaveStep.FolderSync);
    }
}

public class CrashSafetyTests
{
    private const string Folder = "/saved";

    /// <summary>One kind of saved file: write a version of it, and read back which version is on the disk.</summary>
    private sealed record SavedFile(string Name, Action<IFileSystem, GameLog, int> Save, Func<IFileSystem, GameLog, int?> Load)
    {
        public override string ToString() => Name;
    }

    private static readonly SavedFile Prefs = new("preferences",
        (fs, log, v) =>
        {
            var s = new FilePreferenceStore(Folder + "/prefs.json", log, fs);
            for (int k = 0; k < 30; k++) s.SetInt("k" + k, v);
            s.SetString("name", new string('n', v));
            s.Save();
        },
        (fs, log) =>
        {
            var s = new FilePreferenceStore(Folder + "/prefs.json", log, fs);
            if (!s.HasKey("k0")) return null;
            int v = s.GetInt("k0");
            for (int k = 0; k < 30; k++) Assert.Equal(v, s.GetInt("k" + k));
            Assert.Equal(new string('n', v), s.GetString("name"));
            return v;
        });

    private static readonly SavedFile Consent = new("consent",
        (fs, log, v) => new ConsentChoiceStore(Folder, log, fs).Save(v % 2 == 0 ? ConsentChoiceStore.Consented : ConsentChoiceStore.Declined, "R" + v),
        (fs, log) =>
        {
            var s = new ConsentChoiceStore(Folder, log, fs);
            if (s.Choice == null) return null;
            int v = int.Parse(s.Region!.AsSpan(1), CultureInfo.InvariantCulture);
            Assert.Equal(v % 2 == 0 ? ConsentChoiceStore.Consented : ConsentChoiceStore.Declined, s.Choice);
            return v;
        });

    private static readonly SavedFile Reminders = new("reminders",
        (fs, log, v) =>
        {
            var s = new DesktopNotificationService(Folder + "/reminders.json", new RecordingNotifier(), log, fs);
            s.RegisterChannel(new ReminderChannel("c", "C", "", ReminderImportance.Default));
            // One schedule change writes the whole schedule: the two reminders of a version come and go together.
            s.Schedule(new Reminder("v" + v, "a", new DateTime(2030, 1, 1).AddMinutes(v)), "c");
        },
        (fs, log) =>
        {
            var s = new DesktopNotificationService(Folder + "/reminders.json", new RecordingNotifier(), log, fs);
            if (s.Pending.Count == 0) return null;
            return int.Parse(s.Pending[^1].Title.AsSpan(1), CultureInfo.InvariantCulture);
        });

    // The size is the only thing the file holds, so the version is written into it.
    private static readonly SavedFile Window = new("window size",
        (fs, log, v) => new WindowSettings(WindowSettings.MinWidth + v, WindowSettings.MinHeight + v).Save(Folder + "/window.json", log, fs),
        (fs, log) =>
        {
            if (!fs.Exists(Folder + "/window.json")) return null;
            var s = WindowSettings.Load(Folder + "/window.json", log, fs);
            Assert.Equal(s.Width - WindowSettings.MinWidth, s.Height - WindowSettings.MinHeight);
            return s.Width - WindowSettings.MinWidth;
        });

    private static readonly SavedFile[] Kinds = [Prefs, Consent, Reminders, Window];

    public static TheoryData<string, SaveStep> Cases()
    {
        var data = new TheoryData<string, SaveStep>();
        foreach (var f in Kinds)
            foreach (var step in Enum.GetValues<SaveStep>()) data.Add(f.Name, step);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_save_that_fails_after_any_of_its_steps_leaves_the_old_or_the_new_file_whole(string file, SaveStep step)
    {
        var kind = Kinds.Single(f => f.Name == file);
        var fs = new FaultyFileSystem();
        var log = new GameLog();
        kind.Save(fs, log, 7);
        Assert.Equal(7, kind.Load(fs, log));

        fs.FailAfter = step;
        kind.Save(fs, log, 8);
        Assert.Equal(1, fs.Failures);
        // Losing the window size is only a warning; losing anything else is an error.
        Assert.Contains(log.Entries, e => e.Level != LogLevel.Info && e.Message.Contains("injected failure", StringComparison.Ordinal));

        // The next run reads whichever version the steps left complete on the disk, never defaults.
        var reload = new GameLog();
        int? seen = kind.Load(fs, reload);
        int expected = step is SaveStep.Write or SaveStep.Flush ? 7 : 8;
        Assert.Equal(expected, seen);
        Assert.DoesNotContain(reload.Entries, e => e.Level != LogLevel.Info);

        // And the save after the fault goes through.
        kind.Save(fs, log, 9);
        Assert.Equal(9, kind.Load(fs, new GameLog()));
    }

    [Fact]
    public void Killing_the_game_while_it_saves_never_leaves_a_half_written_file()
    {
        var folder = Directory.CreateTempSubdirectory("gyre-kill-").FullName;
        var random = new Random(20261223);
        int kills = 0, lastSaved = 0;
        long journalChecked = 0;
        int journalGen = 0;
        try
        {
            for (int round = 0; round < 200; round++)
            {
                using var child = Process.Start(ChildProcess.StartInfo(SaveLoop.Command, folder))!;
                int saved = -1;
                var firstLine = child.StandardOutput.ReadLine();
                if (firstLine == null || !firstLine.StartsWith("saved ", StringComparison.Ordinal))
                    Assert.Fail($"round {round}: the child did not start saving: {firstLine} {child.StandardOutput.ReadToEnd()}");
                saved = int.Parse(firstLine.AsSpan(6), CultureInfo.InvariantCulture);
                Assert.True(saved == lastSaved + 1 || saved == lastSaved + 2, $"round {round}: the run started at {saved} after {lastSaved}");
                // Let it run a random while, then kill it outright; what it reported before dying is
                // still in the pipe.
                Thread.Sleep(random.Next(0, 30));
                child.Kill(); // SIGKILL on Linux
                Assert.True(child.WaitForExit(10000), $"round {round}: the child outlived its kill");
                foreach (var line in child.StandardOutput.ReadToEnd().Split('\n'))
                    if (line.StartsWith("saved ", StringComparison.Ordinal)) saved = int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture);
                kills++;
                lastSaved = saved;
                CheckFolder(folder, lastSaved, round, ref journalChecked, ref journalGen);
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
        Assert.Equal(200, kills);
    }

    /// <summary>
    /// The real game binary, playing by itself, killed outright at random moments from start-up to deep in play,
    /// on four folders at once: every file it keeps loads whole after each kill, and progress never goes back.
    /// </summary>
    [Fact]
    public void Killing_the_real_game_during_play_never_leaves_a_mixed_file_or_loses_progress()
    {
        const int folders = 4, killsEach = 75;
        var root = Directory.CreateTempSubdirectory("gyre-kill-game-").FullName;
        try
        {
            var levels = new int[folders];
            Parallel.For(0, folders, new ParallelOptions { MaxDegreeOfParallelism = folders }, f =>
            {
                var folder = Path.Combine(root, "f" + f);
                var random = new Random(20261224 + f);
                int level = 1;
                string? deviceId = null;
                for (int round = 0; round < killsEach; round++)
                {
                    var psi = new ProcessStartInfo(ChildProcess.Dotnet) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                    psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Gyre.dll"));
                    foreach (var a in new[] { "--prefs", folder, "--autoplay", "--headless-frames", "100000000" }) psi.ArgumentList.Add(a);
                    psi.Environment["DOTNET_EnableDiagnostics"] = "0";
                    psi.Environment.Remove("DISPLAY");
                    using (var game = Process.Start(psi)!)
                    {
                        game.ErrorDataReceived += (_, _) => { };
                        game.OutputDataReceived += (_, _) => { };
                        game.BeginErrorReadLine();
                        game.BeginOutputReadLine();
                        // Most kills land in play; some in the start-up, while the files are first read and written.
                        Thread.Sleep(random.Next(0, 10) == 0 ? random.Next(0, 150) : random.Next(150, 700));
                        game.Kill();
                        Assert.True(game.WaitForExit(10000), "the game outlived its kill");
                    }
                    CheckGameFolder(folder, round, ref level, ref deviceId);
                }
                levels[f] = level;
            });
            // The kills came during play: every folder got well past the first level.
            Assert.All(levels, l => Assert.True(l > 5, $"only level {l} was reached"));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    private static void CheckGameFolder(string folder, int round, ref int level, ref string? deviceId)
    {
        var log = new GameLog();
        var prefsPath = Path.Combine(folder, SavedFiles.PreferencesFile);
        if (!File.Exists(prefsPath)) { Assert.Equal(1, level); return; } // killed before its first save
        var prefs = new FilePreferenceStore(prefsPath, log);
        int now = prefs.GetInt("LEVEL", 1);
        Assert.True(now >= level, $"round {round}: LEVEL went back from {level} to {now}");
        Assert.InRange(prefs.GetInt("LEVEL_PLAYED", 1), 1, now);
        level = now;
        new ConsentChoiceStore(folder, log);
        new DesktopNotificationService(Path.Combine(folder, DesktopNotificationService.FileName), new RecordingNotifier(), log);
        var idPath = Path.Combine(folder, DeviceId.FileName);
        if (File.Exists(idPath))
        {
            var id = DeviceId.LoadOrCreate(idPath, log);
            Assert.True(deviceId == null || deviceId == id, $"round {round}: the device identifier changed");
            deviceId = id;
        }
        var journal = File.ReadAllText(Path.Combine(folder, JsonLinesAnalytics.FileName));
        var lines = journal.Split('\n');
        // Every line but a torn last one (cut off by the next run) is a whole record.
        foreach (var line in lines[..^1]) JsonDocument.Parse(line).Dispose();
        Assert.True(log.Entries.Count == 0, $"round {round}: " + string.Join(" | ", log.Entries.Select(e => e.Message)));
        Assert.Empty(Directory.GetFiles(folder, "*.bad-*"));
    }

    /// <summary>Every file holds the last version reported saved, or the one after it, complete.</summary>
    private static void CheckFolder(string folder, int saved, int round, ref long journalChecked, ref int lastGen)
    {
        var log = new GameLog();
        var prefs = new FilePreferenceStore(SaveLoop.PrefsPath(folder), log);
        int p = prefs.GetInt("k0");
        for (int k = 0; k < SaveLoop.Keys; k++) Assert.Equal(p, prefs.GetInt("k" + k));
        Assert.Equal(new string('x', p % 500), prefs.GetString("text"));
        Assert.InRange(p, saved, saved + 1);

        var consent = new ConsentChoiceStore(folder, log);
        int c = int.Parse(consent.Region!.AsSpan(1), CultureInfo.InvariantCulture);
        Assert.InRange(c, saved, saved + 1);

        var reminders = new DesktopNotificationService(SaveLoop.RemindersPath(folder), new RecordingNotifier(), log);
        // Between the cancel and the new schedule the file is briefly empty, which is a whole file too.
        Assert.InRange(reminders.Pending.Count, 0, 1);
        if (reminders.Pending.Count == 1)
            Assert.InRange(int.Parse(reminders.Pending[0].Title.AsSpan(4), CultureInfo.InvariantCulture), saved, saved + 1);

        // The journal only grows: every line but a torn last one is a whole record, in order. Only
        // what was added since the last round is read again.
        using (var f = File.OpenRead(SaveLoop.AnalyticsPath(folder)))
        {
            f.Position = journalChecked;
            var added = new StreamReader(f, Encoding.UTF8).ReadToEnd();
            int end = added.LastIndexOf('\n');
            foreach (var line in end < 0 ? Array.Empty<string>() : added[..end].Split('\n'))
            {
                using var doc = JsonDocument.Parse(line);
                if (doc.RootElement.GetProperty("type").GetString() != "event") continue;
                int g = (int)doc.RootElement.GetProperty("params").GetProperty("n").GetDouble();
                Assert.True(g > lastGen, $"round {round}: the journal goes back from {lastGen} to {g}");
                lastGen = g;
            }
            journalChecked += Encoding.UTF8.GetByteCount(added.AsSpan(0, end + 1));
        }
        Assert.InRange(lastGen, saved, saved + 1);

        var window = WindowSettings.Load(SaveLoop.WindowPath(folder), log);
        int wv = window.Width - WindowSettings.MinWidth;
        Assert.Equal(wv, window.Height - WindowSettings.MinHeight);
        Assert.True(wv == SaveLoop.WindowVersion(saved) || wv == SaveLoop.WindowVersion(saved + 1), $"round {round}: window size {window} after {saved}");
        Assert.True(log.Entries.Count == 0, $"round {round}: " + string.Join(" | ", log.Entries.Select(e => e.Message)));
    }
}
