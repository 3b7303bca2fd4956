using System.Diagnostics;
using System.Globalization;
using Kestrow.Engine;

namespace Kestrow.Gyre.Services.Desktop;

/// <summary>The user's session scheduler, which shows reminders after the game has quit.</summary>
public interface ISessionScheduler
{
    /// <summary>
    /// Hands each reminder to the scheduler; the names of the units made, in order, or null when the session has
    /// no scheduler (nothing was made then).
    /// </summary>
    IReadOnlyList<string>? Schedule(IReadOnlyList<ScheduledReminder> reminders, DateTime now);
    /// <summary>Cancels the named units (made by an earlier run); never waits for the scheduler.</summary>
    void Cancel(IReadOnlyList<string> units);
}

/// <summary>
/// Transient timers of the user's systemd: one <c>systemd-run --user --on-active=…</c> per reminder, each
/// starting the desktop notifier with its texts as separate arguments (no shell sees them), under a unit name of
/// the game's own so that exactly those can be stopped at the next start.
/// </summary>
public sealed class SystemdUserTimers : ISessionScheduler
{
    public const string UnitPrefix = "gyre-reminder-";

    private readonly Executables _programs;
    private readonly FreedesktopNotifier _notifier;
    private readonly GameLog _log;
    private readonly Func<string, string?> _env;
    private readonly Func<ProcessStartInfo, int?> _run;
    private readonly Func<ProcessStartInfo, bool> _startAndForget;

    public SystemdUserTimers(GameLog log, Executables? programs = null, FreedesktopNotifier? notifier = null, Func<string, string?>? environment = null,
        Func<ProcessStartInfo, int?>? run = null, Func<ProcessStartInfo, bool>? startAndForget = null)
    {
        _log = log;
        _programs = programs ?? Executables.OnPath;
        _env = environment ?? Environment.GetEnvironmentVariable;
        _notifier = notifier ?? new FreedesktopNotifier(_programs, _env);
        _run = run ?? (psi => Executables.RunToEnd(psi, TimeSpan.FromSeconds(3)));
        _startAndForget = startAndForget ?? Executables.StartAndForget;
    }

    public IReadOnlyList<string>? Schedule(IReadOnlyList<ScheduledReminder> reminders, DateTime now)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return NoScheduler("this system has no systemd");
        var systemdRun = _programs.Find("systemd-run");
        if (systemdRun == null || _programs.Find("systemctl") == null) return NoScheduler("systemd-run or systemctl is not installed");

        // A name of this quit's own: a unit left from an earlier run can never clash with it.
        var stamp = now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var made = new List<string>();
        for (int i = 0; i < reminders.Count; i++)
        {
            var r = reminders[i];
            var notify = _notifier.StartInfo(DesktopNotificationService.AppName, r.Title, r.Text);
            if (notify == null) return NoScheduler("there is no notifier (notify-send or gdbus) to start", made);
            var unit = $"{UnitPrefix}{stamp}-{i + 1}";
            var seconds = Math.Max(1, (long)Math.Ceiling((r.FireTime - now).TotalSeconds));
            var args = new List<string>
            {
                "--user", "--collect", "--quiet",
                $"--on-active={seconds.ToString(CultureInfo.InvariantCulture)}s",
                "--timer-property=AccuracySec=1s",
                $"--unit={unit}",
                "--description=Gyre reminder",
            };
            if (_env("DBUS_SESSION_BUS_ADDRESS") is { Length: > 0 } bus) args.Add("--setenv=DBUS_SESSION_BUS_ADDRESS=" + bus);
            args.Add("--");
            args.Add(notify.FileName);
            // The service manager expands $VAR in a command's arguments; "$$" keeps a dollar a dollar.
            foreach (var a in notify.ArgumentList) args.Add(a.Replace("$", "$$", StringComparison.Ordinal));

            var code = _run(Executables.StartInfo(systemdRun, args));
            if (code != 0) return NoScheduler(code == null ? "systemd-run --user did not finish" : $"systemd-run --user failed with code {code}", made);
            made.Add(unit);
        }
        _log.Info($"{made.Count} reminders handed to the user's systemd ({UnitPrefix}{stamp}-1 …).");
        return made;
    }

    public void Cancel(IReadOnlyList<string> units)
    {
        if (units.Count == 0) return;
        if (_programs.Find("systemctl") is not { } systemctl)
        {
            _log.Info($"Reminders of the last run could not be cancelled: systemctl is not installed ({units.Count} may still appear).");
            return;
        }
        var args = new List<string> { "--user", "--quiet", "--no-block", "stop" };
        foreach (var u in units)
        {
            // Only names of the game's own making are ever stopped, whatever the saved file says.
            if (!IsOwnUnit(u)) { _log.Error($"Reminder schedule names a unit '{u}' that is not the game's; it is left alone."); continue; }
            args.Add(u + ".timer");
            args.Add(u + ".service");
        }
        if (args.Count == 4) return;
        try
        {
            if (!_startAndForget(Executables.StartInfo(systemctl, args))) _log.Info("Reminders of the last run could not be cancelled: systemctl did not start.");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Info($"Reminders of the last run could not be cancelled ({e.Message}).");
        }
    }

    /// <summary>Whether <paramref name="unit"/> has the form the game gives its timers (prefix, digits and dashes).</summary>
    public static bool IsOwnUnit(string unit) =>
        unit.StartsWith(UnitPrefix, StringComparison.Ordinal) && unit.Length > UnitPrefix.Length
        && unit.AsSpan(UnitPrefix.Length).IndexOfAnyExcept("0123456789-") < 0;

    private IReadOnlyList<string>? NoScheduler(string why, List<string>? made = null)
    {
        // Timers already made for this quit are taken back, so none come twice or half a set.
        if (made is { Count: > 0 }) Cancel(made);
        _log.Info($"No user session scheduler ({why}): reminders scheduled at quit stay in {DesktopNotificationService.FileName} and are not shown after the game has closed.");
        return null;
    }
}
