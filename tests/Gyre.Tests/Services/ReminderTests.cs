/*
 * Follows the reminders through the game's life: scheduled on going to the background or quitting,
 * cancelled on coming back and at the start, shown when they fall due while the player is away.
 * Start builds the real scene around a clock that moves only by hand, and Background switches
 * between away and back. The tests then look at the pending list in memory or, through
 * ReadSchedule, at the schedule file. Tests that span two runs give both the same folder, since
 * the file is what carries reminders from one to the next.
 */
using System.Text.Json;
using Brindle.CommonToolComponents;
using Kestrow.Engine;
using Kestrow.Gyre.Services;
using Kestrow.Gyre.Services.Desktop;

namespace Gyre.Tests.Services;

public class ReminderTests
{
    private static readonly DateTime Noon = new(2026, 3, 10, 12, 0, 0);

    /// <summary>A clock the test moves by hand.</summary>
    private sealed class Clock
    {
        public DateTime Now = Noon;
    }

    /// <summary>
    /// The clock is read again at every call of LocalNow, so setting clock.Now later moves the time
    /// of a game already running. The first frame lets the scene start, including the cancel that a
    /// start performs.
    /// </summary>
    private static ServicesRun Start(Clock clock, PreferenceStore? store = null, string? folder = null)
    {
        var run = new ServicesRun(store, services: s => s.LocalNow = () => clock.Now, folder: folder);
        run.G.StepFrame();
        return run;
    }

    /// <summary>
    /// The frame after the change gives the scene its turn, so callers can check the result at
    /// once.
    /// </summary>
    private static void Background(ServicesRun run, bool away)
    {
        run.G.Host.SetPaused(away);
        run.G.StepFrame();
    }

    [Fact]
    public void Going_to_the_background_at_noon_schedules_the_eight_reminders_in_order()
    {
        var clock = new Clock();
        using var run = Start(clock);
        Background(run, true);

        // Times are noon plus a fixed delay, listed in the order of scheduling. The fifth, for
        // example, is 150000 seconds or 41 h 40 min later, which is 05:40 on the 12th. The
        // earliest, 13:15, stands third, so the list must not be sorted by time.
        var expected = new (string Time, string Key)[]
        {
            ("2026-03-13 12:00:00", "Notice03"), ("2026-03-17 12:00:00", "Notice04"),
            ("2026-03-10 13:15:00", "Notice01"), ("2026-03-11 12:00:00", "Notice02"),
            ("2026-03-12 05:40:00", "Notice03"), ("2026-03-13 23:20:00", "Notice04"),
            ("2026-03-10 23:06:40", "Notice01"), ("2026-03-10 17:33:20", "Notice02"),
        };
        var english = JsonDocument.Parse(File.ReadAllText(run.G.Content.PathOf("localization/English.json"))).RootElement;
        var pending = run.Reminders.Pending;
        Assert.Equal(expected.Length, pending.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Time, pending[i].FireTime.ToString("yyyy-MM-dd HH:mm:ss"));
            Assert.Equal(english.GetProperty(expected[i].Key).GetString(), pending[i].Text);
            Assert.Equal(english.GetProperty("NoticeTitle").GetString(), pending[i].Title);
            Assert.Equal(Notification.CHANNEL_ID, pending[i].Channel);
        }
        var channel = run.Reminders.Channels[Notification.CHANNEL_ID];
        Assert.Equal(new ReminderChannel("my_channel", "My Channel", "My Channel Description", ReminderImportance.High), channel);
    }

    [Fact]
    public void Coming_back_cancels_and_only_the_last_background_stays_pending()
    {
        var clock = new Clock();
        using var run = Start(clock);
        Background(run, true);
        Background(run, false);
        Assert.Empty(run.Reminders.Pending);

        // Moving the clock tells the two sets apart: the third reminder now fires at 14:00 plus
        // 4500 seconds, 15:15, where a leftover of the first set would say 13:15 and raise the
        // count above eight.
        clock.Now = Noon.AddHours(2);
        Background(run, true);
        Assert.Equal(8, run.Reminders.Pending.Count);
        Assert.Equal(Noon.AddHours(2).AddSeconds(4500), run.Reminders.Pending[2].FireTime);

        run.G.Host.Quit(); // quitting while away schedules the set afresh: still eight
        Assert.Equal(8, run.Reminders.Pending.Count);
    }

    [Fact]
    public void With_Notice_at_0_the_start_still_cancels_and_nothing_is_scheduled()
    {
        using var folder = new TempFolder();
        var clock = new Clock();
        // The first run has no Notice setting, so it schedules as usual and leaves eight reminders
        // in the file for the second run to find.
        using (var first = Start(clock, folder: folder.Path))
        {
            Background(first, true);
            first.G.Host.Quit();
        }
        Assert.Equal(8, ReadSchedule(folder).Count);

        using var run = Start(clock, ServicesRun.Store(("Notice", 0)), folder.Path);
        // Checked before any change to the background, so the start alone must have emptied the
        // list.
        Assert.Empty(ReadSchedule(folder));
        Background(run, true);
        Background(run, false);
        Background(run, true);
        run.G.Host.Quit();
        Assert.Empty(ReadSchedule(folder));
    }

    [Fact]
    public void The_texts_are_those_of_the_first_background_of_the_run()
    {
        var clock = new Clock();
        using var run = Start(clock);
        Background(run, true);
        var first = run.Reminders.Pending.Select(p => p.Text).ToList();
        Background(run, false);

        Assert.True(global::Localization.VoxLocalization.ChangeLanguage(global::Localization.Language.French));
        // Makes sure the French text really differs; if it did not, the comparison below would
        // prove nothing about the language.
        Assert.NotEqual(first[0], (string)global::Localization.R3.strings.Notice03);
        Background(run, true);
        Assert.Equal(first, run.Reminders.Pending.Select(p => p.Text));
        // Index 2 is the 75-minute reminder, whose text must still be the one held in
        // NotificationConfig.
        Assert.Equal(NotificationConfig.lift_full, first[2]);
    }

    [Fact]
    public void The_schedule_file_lists_each_reminder_and_a_cancel_empties_it()
    {
        using var folder = new TempFolder();
        var clock = new Clock();
        using var run = Start(clock, folder: folder.Path);
        Background(run, true);
        var reminders = ReadSchedule(folder);
        Assert.Equal(8, reminders.Count);
        Assert.Equal("my_channel", reminders[0].GetProperty("channel").GetString());
        // The time is written in ISO form without a zone, as local time.
        Assert.Equal("2026-03-13T12:00:00", reminders[0].GetProperty("fireTime").GetString());
        Assert.False(string.IsNullOrEmpty(reminders[0].GetProperty("title").GetString()));
        Assert.Equal(run.Reminders.Pending[7].Text, reminders[7].GetProperty("text").GetString());

        Background(run, false);
        Assert.Empty(ReadSchedule(folder));
    }

    [Fact]
    public void A_garbled_schedule_file_is_reported_and_replaced()
    {
        using var folder = new TempFolder();
        // The text breaks off inside the first entry, so it cannot be parsed at all. The start has
        // to log that and go on, and the next background writes a complete file over it.
        File.WriteAllText(folder.File(DesktopNotificationService.FileName), "{\"reminders\": [ {\"channel\": 3 ");
        var clock = new Clock();
        using var run = Start(clock, folder: folder.Path);
        Assert.Contains(run.G.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("is damaged"));
        Background(run, true);
        Assert.Equal(8, ReadSchedule(folder).Count);
    }

    [Fact]
    public void Due_reminders_are_shown_while_away_when_a_notifier_is_there_and_otherwise_stay_with_one_line()
    {
        var clock = new Clock();
        using (var run = Start(clock))
        {
            var shown = (RecordingNotifier)run.Reminders.Notifier;
            Background(run, true);
            clock.Now = Noon.AddHours(6); // past 13:15 and 17:33:20
            // A little over one second of play must be enough for the due reminders to be noticed.
            run.G.StepSeconds(1.1);
            Assert.Equal(2, shown.Shown.Count);
            // A shown reminder leaves the pending list: eight less the two that were due.
            Assert.Equal(6, run.Reminders.Pending.Count);
            Assert.Equal(2, run.G.Log.Entries.Count(e => e.Message.StartsWith("Reminder shown: ", StringComparison.Ordinal)));
            // The hand-moved clock stands still while frames run, so nothing new falls due, and a
            // third entry could only be a repeat.
            run.G.StepSeconds(3);
            Assert.Equal(2, shown.Shown.Count);
        }

        clock.Now = Noon;
        using (var run = Start(clock))
        {
            ((RecordingNotifier)run.Reminders.Notifier).IsAvailable = false;
            Background(run, true);
            // The latest reminder is due after seven days, so after eight all of them are overdue.
            // Without a notifier they must all stay pending, and five seconds of further checks
            // may add only the one line.
            clock.Now = Noon.AddDays(8);
            run.G.StepSeconds(5);
            Assert.Equal(8, run.Reminders.Pending.Count);
            Assert.Equal(1, run.G.Log.Entries.Count(e => e.Message.StartsWith("No desktop notification service is reachable", StringComparison.Ordinal)));
        }
    }

    /// <summary>
    /// A missing "reminders" property throws here, so an empty result means that the file holds an
    /// empty list. The elements are cloned because they would be unusable once the document is
    /// disposed on return.
    /// </summary>
    private static List<JsonElement> ReadSchedule(TempFolder folder)
    {
        var path = folder.File(DesktopNotificationService.FileName);
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("reminders").EnumerateArray().Select(e => e.Clone()).ToList();
    }
}
