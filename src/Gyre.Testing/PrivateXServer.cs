using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Kestrow.Gyre.Testing;

/// <summary>
/// A private Xvfb for window tests and benchmarks. The server picks a free display itself
/// (<c>-displayfd</c>) and says which once it accepts connections, so lock and socket files left
/// behind by a killed server never use up the display numbers. It is stopped with SIGTERM so that
/// it removes its own socket.
/// </summary>
public sealed class PrivateXServer : IDisposable
{
    private readonly Process? _process;
    private readonly StringBuilder _errors = new();

    private PrivateXServer(string? xvfb, TimeSpan timeout, int width, int height, int? dpi, IReadOnlyList<string>? extra)
    {
        if (xvfb == null)
        {
            Problem = "Xvfb is not installed (apt-get install xvfb)";
            return;
        }
        var psi = new ProcessStartInfo(xvfb)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        // A server that resets when its last client leaves would drop the resources set below and put the
        // pointer back in the middle, and would refuse a client that connects while it resets.
        psi.ArgumentList.Add("-noreset");
        foreach (var a in extra ?? []) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Problem = $"Xvfb could not be started: {e.Message}";
            return;
        }
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_errors) _errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        string? line = null;
        var read = p.StandardOutput.ReadLineAsync();
        try { if (read.Wait(timeout)) line = read.Result; }
        catch (AggregateException) { }
        if (line != null && int.TryParse(line.Trim(), out int n) && n >= 0 && !p.HasExited)
        {
            _process = p;
            Display = $":{n}";
            if (dpi is { } d && SetDpi(Display, d) is { } why)
            {
                Problem = why;
                Display = null;
            }
            return;
        }
        Stop(p);
        p.Dispose();
        string said;
        lock (_errors) said = _errors.ToString().Trim();
        Problem = "Xvfb is installed but no display could be started"
            + (said.Length > 0 ? $" (Xvfb said: {Tail(said, 600)})" : "");
    }

    /// <summary>The display, such as ":3", or null when none could be started (see <see cref="Problem"/>).</summary>
    public string? Display { get; }

    /// <summary>Why there is no display.</summary>
    public string? Problem { get; }

    /// <summary>Starts a server, waiting up to <paramref name="timeout"/> (20 s by default: a busy machine is slow to start one).</summary>
    public static PrivateXServer Start(TimeSpan? timeout = null) => Start(1024, 1280, timeout: timeout);

    /// <summary>
    /// Starts a server whose screen is <paramref name="width"/> × <paramref name="height"/>; with
    /// <paramref name="dpi"/> it announces that resolution to its clients (<c>Xft.dpi</c>, which the window
    /// library turns into a content scale of dpi / 96) before any of them connects. <paramref name="extraArguments"/>
    /// go to the server as they are (<c>-extension GLX</c>: a display without OpenGL).
    /// </summary>
    public static PrivateXServer Start(int width, int height, int? dpi = null, TimeSpan? timeout = null, IReadOnlyList<string>? extraArguments = null) =>
        new(FindXvfb(), timeout ?? TimeSpan.FromSeconds(20), width, height, dpi, extraArguments);

    public static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/bin"))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, "Xvfb");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public void Dispose()
    {
        if (_process == null) return;
        Stop(_process);
        _process.Dispose();
    }

    private static void Stop(Process p)
    {
        try
        {
            if (p.HasExited) return;
            // SIGTERM lets the server remove its socket; SIGKILL (Process.Kill) would leave it behind.
            if (OperatingSystem.IsLinux() && SendSignal(p.Id, 15) == 0 && p.WaitForExit(5000)) return;
            p.Kill();
            p.WaitForExit();
        }
        catch (InvalidOperationException) { }
    }

    /// <summary>Sets the screen's resource database to <c>Xft.dpi: dpi</c>, as <c>xrdb -merge</c> would; null when done, else why not.</summary>
    private static string? SetDpi(string display, int dpi)
    {
        try
        {
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) return $"the display {display} could not be opened to set its resolution";
            try
            {
                var root = XDefaultRootWindow(d);
                var atom = XInternAtom(d, "RESOURCE_MANAGER", false);
                var text = Encoding.ASCII.GetBytes($"Xft.dpi:\t{dpi}\n");
                const int xaString = 31, propModeReplace = 0;
                XChangeProperty(d, root, atom, xaString, 8, propModeReplace, text, text.Length);
                XSync(d, false);
            }
            finally { XCloseDisplay(d); }
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"libX11 is needed to set the screen's resolution ({e.Message})";
        }
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XChangeProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr type, int format, int mode, byte[] data, int elements);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, bool discard);

    private static string Tail(string s, int max) => s.Length <= max ? s : "…" + s[^max..];

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);
}
