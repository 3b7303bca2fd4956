/*
 * Checks how reminders pass to the user's systemd when the game quits and are taken back at the
 * next start. Shell scripts named like the system's programs come first on the search path, and
 * each call leaves a numbered file of its arguments, which the tests read back. Start builds a
 * whole game whose scheduler uses those scripts, so two runs over one folder play the full round,
 * with the reminder file carrying the unit names from one to the next. The last test talks to the
 * real systemd and runs only where UserSystemdFact finds a user session.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brindle.CommonToolComponents;
using Kestrow.Engine;
using Kestrow.Gyre.Services.Desktop;

namespace Gyre.Tests.Services;

/// <summary>Reminders scheduled at quit go to the user's systemd as transient timers, and the next start stops exactly those.</summary>
public class ReminderHandOverTests
{
    /// <summary>Stand-ins for systemd-run, systemctl and notify-send, first on the search path, recording every call.</summary>
    private sealed class StandIns : IDisposable
    {
        private readonly TempFolder _dir = new();

        public StandIns(int systemdRunExit = 0)
        {
            Add("systemd-run", systemdRunExit);
            Add("systemctl", 0);
            Add("notify-send", 0);
        }

        private void Add(string name, int exit)
        {
            var path = _dir.File(name);
            // The script numbers a call by counting the argument files already there, so the first
            // systemd-run call leaves systemd-run.0.args. It writes under a .tmp name and renames
            // at the end, so a polling reader never meets a half-written list. Arguments are
            // stored one per line, so one holding a line break would read back as two.
            File.WriteAllText(path,
                $"#!/bin/sh\nn=$(ls '{_dir.Path}' | grep -c '^{name}\\.[0-9]*\\.args$')\n" +
                $"for a in \"$@\"; do printf '%s\\n' \"$a\"; done > \"{_dir.Path}/{name}.$n.tmp\"\nmv \"{_dir.Path}/{name}.$n.tmp\" \"{_dir.Path}/{name}.$n.args\"\nexit {exit}\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        public string Dir => _dir.Path;
        /// <summary>
        /// The folder goes before the real PATH so that the scripts win the search, while other
        /// programs can still be found behind them.
        /// </summary>
        public Executables Programs => new(_dir.Path + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH"));

        /// <summary>The argument lists of every call of <paramref name="name"/>, in call order.</summary>
        public List<string[]> Calls(string name) =>
            Enumerable.Range(0, 100).Select(i => Path.Combine(Dir, $"{name}.{i}.args")).TakeWhile(File.Exists).Select(File.ReadAllLines).ToList();

        /// <summary>
        /// Polls because a program may still be running when the frame that started it has
        /// returned. After ten seconds it returns whatever is there and leaves the failure to the
        /// caller's assertion.
        /// </summary>
        public List<string[]> WaitForCalls(string name, int count)
        {
            var sw = Stopwatch.StartNew();
            while (Calls(name).Count < count && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
            return Calls(name);
        }

        public void Dispose() => _dir.Dispose();
    }

    /// <summary>
    /// The scheduler is replaced while the services are being set up, before any frame runs. Its
    /// environment lookup answers null for every name, so the session variables of the machine
    /// running the test cannot change the arguments.
    /// </summary>
    private static ServicesRun Start(string folder, StandIns standIns, GameLog log) =>
        new(folder: folder, services: s => ((DesktopNotificationService)s.Notifications).Scheduler =
            new SystemdUserTimers(log, standIns.Programs, environment: _ => null));

    /// <summary>
    /// Fails when the option is missing or given twice, and otherwise returns what follows the
    /// prefix: "--on-active=4500s" asked for "--on-active=" gives "4500s".
    /// </summary>
    private static string Value(string[] args, string option) =>
        Assert.Single(args, a => a.StartsWith(option, StringComparison.Ordinal))[option.Length..];

    [Fact]
    public void Quitting_hands_each_reminder_to_a_user_timer_and_the_next_start_stops_exactly_those()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var folder = new TempFolder();
        using var standIns = new StandIns();
        var log = new GameLog();
        var english = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "localization", "English.json"))).RootElement;
        string[] units;
        using (var run = Start(folder.Path, standIns, log))
        {
            run.G.StepFrame();
            Assert.Empty(standIns.Calls("systemctl")); // nothing of ours was pending
            // The calls are read straight after this without waiting, so the test also requires
            // every systemd-run to have finished by the time Quit returns.
            run.G.Host.Quit();

            var calls = standIns.Calls("systemd-run");
            Assert.Equal(8, calls.Count);
            // Seconds from now in the order of the calls, not sorted by time: 259200 is three
            // days, 604800 seven days, 4500 is 75 minutes and 86400 one day. Entry i belongs to
            // entry i of the texts below.
            var delays = new[] { 259200, 604800, 4500, 86400, 150000, 300000, 40000, 20000 };
            var texts = new[] { "Notice03", "Notice04", "Notice01", "Notice02", "Notice03", "Notice04", "Notice01", "Notice02" };
            for (int i = 0; i < 8; i++)
            {
                var args = calls[i];
                Assert.Equal("--user", args[0]);
                var seconds = long.Parse(Value(args, "--on-active=").TrimEnd('s'));
                // The clock moves on between setting a reminder's time and working out its delay,
                // so a little less than the nominal value is accepted, and one second more.
                Assert.InRange(seconds, delays[i] - 2, delays[i] + 1);
                Assert.Matches($"^gyre-reminder-[0-9]{{14}}-{i + 1}$", Value(args, "--unit="));
                // The notifier and its texts follow the end of options, one argument each.
                var command = args.Skip(Array.IndexOf(args, "--") + 1).ToArray();
                Assert.Equal(Path.Combine(standIns.Dir, "notify-send"), command[0]);
                // This second "--" ends the notifier's own options, so a title or text that starts
                // with a dash is still shown as text. The first one, which ended systemd-run's
                // options, was skipped above.
                Assert.Equal(new[] { "--app-name=Gyre", "--icon=" + FreedesktopNotifier.DefaultIcon, "--", english.GetProperty("NoticeTitle").GetString()!, english.GetProperty(texts[i]).GetString()! }, command[1..]);
            }
            units = calls.Select(a => Value(a, "--unit=")).ToArray();
            Assert.Equal(units, run.Reminders.SessionUnits);
        }

        // The file remembers the units; a foreign name slipped into it is never stopped.
        var file = Path.Combine(folder.Path, DesktopNotificationService.FileName);
        var json = JsonNode.Parse(File.ReadAllText(file))!;
        Assert.Equal(units, json["sessionUnits"]!.AsArray().Select(n => n!.GetValue<string>()));
        json["sessionUnits"]!.AsArray().Add("dbus.service");
        File.WriteAllText(file, json.ToJsonString());

        using (var run = Start(folder.Path, standIns, log))
        {
            run.G.StepFrame();
            // All eight units have to be stopped by one systemctl call; a call per unit would fail
            // here.
            var stop = Assert.Single(standIns.WaitForCalls("systemctl", 1));
            Assert.Equal(new[] { "--user", "--quiet", "--no-block", "stop" }, stop[..4]);
            // Each unit name stands for a timer and the service it starts, so eight units give
            // sixteen names. Comparing the whole rest of the list also proves that the foreign
            // name was left out.
            Assert.Equal(units.SelectMany(u => new[] { u + ".timer", u + ".service" }), stop[4..]);
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'dbus.service'"));
            Assert.Empty(run.Reminders.SessionUnits);
            Assert.Null(JsonNode.Parse(File.ReadAllText(file))!["sessionUnits"]);
        }
    }

    [Fact]
    public void Without_a_user_scheduler_one_line_says_so_and_the_reminders_stay_in_the_file()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var folder = new TempFolder();
        // The script records its arguments before it exits with 1, so a refused call is still
        // counted.
        using var standIns = new StandIns(systemdRunExit: 1);
        var log = new GameLog();
        using (var run = Start(folder.Path, standIns, log))
        {
            run.G.StepFrame();
            run.G.Host.Quit();
            Assert.Single(standIns.Calls("systemd-run")); // the first refusal ends the attempt
            Assert.Equal(1, log.Entries.Count(e => e.Message.StartsWith("No user session scheduler", StringComparison.Ordinal)));
            Assert.Empty(run.Reminders.SessionUnits);
            Assert.Equal(8, run.Reminders.Pending.Count);
        }
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(folder.Path, DesktopNotificationService.FileName)))!;
        Assert.Equal(8, json["reminders"]!.AsArray().Count);
        Assert.Null(json["sessionUnits"]);
    }

    [Fact]
    public void Texts_reach_the_notifier_as_written_even_with_dollars_and_quotes()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var standIns = new StandIns();
        // Only the bus address has a value here, so exactly one --setenv is expected, which Value
        // insists on.
        var timers = new SystemdUserTimers(new GameLog(), standIns.Programs, environment: n => n == "DBUS_SESSION_BUS_ADDRESS" ? "unix:path=/run/user/1/bus" : null);
        var now = new DateTime(2026, 3, 10, 12, 0, 0);
        var units = timers.Schedule(new[] { new ScheduledReminder("my_channel", "Gyre", "Win $5 `id` 'now'; $(reboot)", now.AddMinutes(75)) }, now);
        // The name is the moment of scheduling as fourteen digits, then the reminder's position
        // counted from 1.
        Assert.Equal(new[] { "gyre-reminder-20260310120000-1" }, units);
        var args = Assert.Single(standIns.Calls("systemd-run"));
        Assert.Equal("4500s", Value(args, "--on-active="));
        Assert.Equal("DBUS_SESSION_BUS_ADDRESS=unix:path=/run/user/1/bus", Value(args, "--setenv="));
        // The service manager would expand "$5"; doubled, it reads one dollar again.
        Assert.Equal("Win $$5 `id` 'now'; $$(reboot)", args[^1]);
    }

    [UserSystemdFact]
    public void A_real_user_systemd_holds_the_timer_until_it_is_stopped()
    {
        var log = new GameLog();
        var timers = new SystemdUserTimers(log);
        var now = DateTime.Now;
        var units = timers.Schedule(new[] { new ScheduledReminder("my_channel", "Gyre", "Test reminder", now.AddHours(2)) }, now);
        Assert.True(units != null, string.Join("\n", log.Entries.Select(e => e.Message)));
        var unit = Assert.Single(units!);
        // The timer is real: without the finally, a failed assertion would leave it to fire on the
        // user's desktop two hours later.
        try
        {
            Assert.Equal(0, Systemctl("is-active", "--quiet", unit + ".timer"));
        }
        finally
        {
            timers.Cancel(units!);
        }
        // Stopping may finish after Cancel returns, so the unit's state is polled; is-active exits
        // with 0 only while the unit is active.
        var sw = Stopwatch.StartNew();
        while (Systemctl("is-active", "--quiet", unit + ".timer") == 0 && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
        Assert.NotEqual(0, Systemctl("is-active", "--quiet", unit + ".timer"));
    }

    internal static int? Systemctl(params string[] args) =>
        Executables.RunToEnd(Executables.StartInfo("systemctl", new[] { "--user" }.Concat(args)), TimeSpan.FromSeconds(10));
}

/// <summary>A test that needs the user's own systemd; skipped where the session has none (as in CI, which runs as root without a user session).</summary>
public sealed class UserSystemdFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip makes xUnit report the test as skipped instead of failed. The cheap checks come
    /// first, and a process is started only once both programs are known to exist.
    /// </summary>
    public UserSystemdFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) { Skip = "not Linux"; return; }
        if (Executables.OnPath.Find("systemd-run") == null || Executables.OnPath.Find("systemctl") == null) { Skip = "systemd is not installed"; return; }
        try
        {
            using var p = Process.Start(new ProcessStartInfo("systemctl", "--user is-system-running") { RedirectStandardOutput = true, RedirectStandardError = true })!;
            var state = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);
            // The printed word decides, not the exit code, because systemctl exits with a failure
            // code for "degraded" although such a manager still takes timers.
            if (state is not ("running" or "degraded" or "starting")) Skip = "this session has no user systemd";
        }
        catch (System.ComponentModel.Win32Exception) { Skip = "systemctl cannot be started"; }
    }
}
