using System.Diagnostics;
using System.Text;

namespace Kestrow.Gyre.Services.Desktop;

/// <summary>A desktop notification on its way: finished once the helper program has exited.</summary>
public interface IPendingPopup
{
    /// <summary>Null while still running; then whether the notification was shown.</summary>
    bool? Result { get; }
}

/// <summary>Shows a notification on the desktop.</summary>
public interface IDesktopNotifier
{
    /// <summary>Whether a notification service looks reachable at all (a session bus and a helper program).</summary>
    bool IsAvailable { get; }
    IPendingPopup? Show(string appName, string title, string text);
}

/// <summary>
/// Freedesktop notifications over the session bus, through notify-send or, failing that, gdbus. Each is
/// started directly with its arguments as a list; the texts never pass through a shell.
/// </summary>
public sealed class FreedesktopNotifier : IDesktopNotifier
{
    private readonly Executables _programs;
    private readonly Func<string, string?> _env;
    private readonly Func<ProcessStartInfo, IPendingPopup?> _start;

    private readonly string? _icon;

    /// <param name="icon">The picture the notification shows (a PNG's full path); by default the game's icon beside the program, when it is there.</param>
    public FreedesktopNotifier(Executables? programs = null, Func<string, string?>? environment = null, Func<ProcessStartInfo, IPendingPopup?>? start = null,
        string? icon = null)
    {
        _programs = programs ?? Executables.OnPath;
        _env = environment ?? Environment.GetEnvironmentVariable;
        _start = start ?? ProcessPopup.Start;
        _icon = icon ?? (File.Exists(DefaultIcon) ? DefaultIcon : null);
    }

    /// <summary>The game's icon shipped beside the program, at the size notification servers show best.</summary>
    public static string DefaultIcon => Path.Combine(AppContext.BaseDirectory, "icons", "gyre-128.png");

    private bool SessionBus()
    {
        if (!string.IsNullOrEmpty(_env("DBUS_SESSION_BUS_ADDRESS"))) return true;
        var runtime = _env("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, "bus"));
    }

    public bool IsAvailable => !OperatingSystem.IsWindows() && SessionBus() && (_programs.Find("notify-send") ?? _programs.Find("gdbus")) != null;

    public IPendingPopup? Show(string appName, string title, string text)
    {
        if (!IsAvailable) return null;
        var psi = StartInfo(appName, title, text);
        return psi == null ? null : _start(psi);
    }

    /// <summary>How the helper is started for one notification, or null when none is installed.</summary>
    public ProcessStartInfo? StartInfo(string appName, string title, string text)
    {
        if (_programs.Find("notify-send") is { } notifySend)
            // "--" ends the options, so a text beginning with '-' stays a text.
            return Executables.StartInfo(notifySend, _icon == null
                ? new[] { "--app-name=" + appName, "--", title, text }
                : new[] { "--app-name=" + appName, "--icon=" + _icon, "--", title, text });
        if (_programs.Find("gdbus") is { } gdbus)
            return Executables.StartInfo(gdbus, new[]
            {
                "call", "--session",
                "--dest", "org.freedesktop.Notifications",
                "--object-path", "/org/freedesktop/Notifications",
                "--method", "org.freedesktop.Notifications.Notify",
                VariantString(appName), "0", VariantString(_icon ?? ""), VariantString(title), VariantString(text),
                "[]", "{}", "8000",
            });
        return null;
    }

    /// <summary>A string in the bus tool's value syntax: quoted, with quotes, backslashes and line breaks escaped.</summary>
    public static string VariantString(string s)
    {
        var b = new StringBuilder(s.Length + 2).Append('\'');
        foreach (var c in s)
        {
            switch (c)
            {
                case '\\': b.Append(@"\\"); break;
                case '\'': b.Append(@"\'"); break;
                case '\n': b.Append(@"\n"); break;
                case '\r': b.Append(@"\r"); break;
                case '\t': b.Append(@"\t"); break;
                default:
                    if (char.IsControl(c)) b.Append(' ');
                    else b.Append(c);
                    break;
            }
        }
        return b.Append('\'').ToString();
    }

    /// <summary>A running helper process; reports its result once it has exited, and gives up on a hung one.</summary>
    private sealed class ProcessPopup : IPendingPopup
    {
        private readonly Process _process;
        private readonly DateTime _deadline;
        private bool? _result;

        private ProcessPopup(Process p) { _process = p; _deadline = DateTime.UtcNow.AddSeconds(10); }

        public static IPendingPopup? Start(ProcessStartInfo psi)
        {
            try
            {
                var p = Executables.Start(psi);
                return p == null ? null : new ProcessPopup(p);
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                return null;
            }
        }

        public bool? Result
        {
            get
            {
                if (_result.HasValue) return _result;
                try
                {
                    if (_process.HasExited) _result = _process.ExitCode == 0;
                    else if (DateTime.UtcNow > _deadline)
                    {
                        _process.Kill();
                        _result = false;
                    }
                }
                catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
                {
                    _result = false;
                }
                if (_result.HasValue) _process.Dispose();
                return _result;
            }
        }
    }
}
