using System.Globalization;
using Kestrow.Engine;
using Kestrow.Engine.Desktop;
using Kestrow.Engine.Storage;
using Kestrow.Gyre.Ads.Desktop;
using Kestrow.Gyre.Services;
using Kestrow.Gyre.Services.Desktop;

namespace Gyre.ProgramTests.ChildProcesses;

/// <summary>
/// Saves every file the game keeps, over and over, each save stamped with a generation number, and
/// prints the generation once all of its files are saved. The crash test kills it at random moments.
/// </summary>
public static class SaveLoop
{
    public const string Command = "save-loop";
    public const int Keys = 40;
    public const string Channel = "reminders";

    public static string PrefsPath(string folder) => Path.Combine(folder, "prefs.json");
    public static string RemindersPath(string folder) => Path.Combine(folder, DesktopNotificationService.FileName);
    public static string AnalyticsPath(string folder) => Path.Combine(folder, JsonLinesAnalytics.FileName);
    public static string WindowPath(string folder) => Path.Combine(folder, SavedFiles.WindowFile);
    /// <summary>The generation as a window size holds it (sizes stay within what a screen can be).</summary>
    public static int WindowVersion(int gen) => gen % 10000;

    public static int Run(string folder)
    {
        var log = new GameLog(() => 0);
        // The game's own writer thread does the writing; a generation is reported once the writer says it is on the disk.
        using var writer = new SaveWriter(log);
        var prefs = new FilePreferenceStore(PrefsPath(folder), log, writer: writer);
        var consent = new ConsentChoiceStore(folder, log, writer: writer);
        var reminders = new DesktopNotificationService(RemindersPath(folder), new RecordingNotifier(), log, writer: writer);
        reminders.RegisterChannel(new ReminderChannel(Channel, "Reminders", "", ReminderImportance.Default));
        var analytics = new JsonLinesAnalytics(AnalyticsPath(folder), null, log);
        if (log.Entries.Count > 0)
        {
            // What was left by the killed run did not load: say so and stop, the test reads it.
            foreach (var e in log.Entries) Console.WriteLine("log " + e.Message);
            return 3;
        }
        var first = new DateTime(2030, 1, 1, 12, 0, 0);
        for (int gen = prefs.GetInt("k0") + 1; ; gen++)
        {
            for (int k = 0; k < Keys; k++) prefs.SetInt("k" + k.ToString(CultureInfo.InvariantCulture), gen);
            prefs.SetString("text", new string('x', gen % 500));
            prefs.Save();
            // The journal is appended at once, on this thread; the generation it records must not get ahead of
            // the saved one, or a run killed here would record the same generation again after the restart.
            writer.Flush(SaveWriter.DefaultWait);
            consent.Save(gen % 2 == 0 ? ConsentChoiceStore.Consented : ConsentChoiceStore.Declined, "R" + gen.ToString(CultureInfo.InvariantCulture));
            reminders.CancelAll();
            reminders.Schedule(new Reminder("gen " + gen.ToString(CultureInfo.InvariantCulture), "text", first.AddMinutes(gen)), Channel);
            analytics.LogEvent("gen", "n", gen);
            int w = WindowVersion(gen);
            new WindowSettings(WindowSettings.MinWidth + w, WindowSettings.MinHeight + w).Save(WindowPath(folder), log, writer: writer);
            writer.Flush(SaveWriter.DefaultWait);
            Console.WriteLine("saved " + gen.ToString(CultureInfo.InvariantCulture));
        }
    }
}
