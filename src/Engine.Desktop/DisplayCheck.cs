using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrow.Engine.Desktop;

/// <summary>
/// Checks that an X display can be reached, and that it gives OpenGL, before the window library tries, and
/// watches the library while it opens the window for a driver that gives no context: raylib's build crashes,
/// rather than failing, when it finds no display or no GL.
/// </summary>
public static class DisplayCheck
{
    private const string X11 = "libX11.so.6";
    private const string InstallGl = "install the OpenGL libraries (Debian and Ubuntu: libgl1 and libgl1-mesa-dri)";

    [DllImport(X11)] private static extern int XInitThreads();
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    /// <summary>
    /// Null when the display can be reached and offers GL, else why not. Whether a driver gives a context of the
    /// version the window library asks for is only known while it opens the window: see <see cref="WatchOpening"/>.
    /// </summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "no display: DISPLAY is not set (run under a desktop session or xvfb-run)";
        try
        {
            // Before the process's first other X call: other threads then talk to the X server while the
            // window opens (the window library asks for the same, later).
            if (!_threadsReady) _threadsReady = XInitThreads() != 0;
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"the display {name} cannot be opened";
            try { return GlProblem(d, name); }
            finally { XCloseDisplay(d); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return "the X client library (libX11) is not installed";
        }
    }

    /// <summary>Whether the display's server speaks GLX and the GL library is there.</summary>
    private static string? GlProblem(IntPtr display, string name)
    {
        if (XQueryExtension(display, "GLX", out _, out _, out _) == 0)
            return $"the display {name} offers no OpenGL (its X server has no GLX extension); start the X server with GLX, or {InstallGl}";
        // Only loaded, not started: the window library loads the same one next.
        if (!NativeLibrary.TryLoad("libGL.so.1", out _))
            return $"OpenGL is not installed (libGL.so.1 cannot be loaded): {InstallGl}";
        return null;
    }

    private static bool _threadsReady;

    /// <summary>Whether the X library was readied for threads (by the first check, before any other X call).</summary>
    public static bool ThreadsReady => _threadsReady;

    // The window library's error codes; see OpeningProblem for which of them end the start.
    private const int OutOfMemory = 0x10005, ApiUnavailable = 0x10006, VersionUnavailable = 0x10007,
        PlatformError = 0x10008, FormatUnavailable = 0x10009;
    private const string LibraryError = "GLFW: Error: ";

    private static Action<string>? _failed;
    private static int _failedExitCode;
    private static GameLog? _notes;

    /// <summary>
    /// Watches the window library while it opens the window, until disposed. A driver that gives no context (or
    /// none of the GL version asked for) is only found there, and raylib's build then crashes instead of
    /// returning: on such an error <paramref name="failed"/> is told why, and the process ends with
    /// <paramref name="exitCode"/> before the crash. Making a throwaway context beforehand would find the same,
    /// but costs about 20 ms of the launch under Mesa. The library's other errors, and its own, are kept in
    /// <paramref name="notes"/>, which other threads may also be writing to meanwhile (the sound device opens then).
    /// </summary>
    public static unsafe IDisposable WatchOpening(Action<string> failed, int exitCode, GameLog notes)
    {
        _failed = failed;
        _failedExitCode = exitCode;
        _notes = notes;
        // The library's errors come as warnings; the level goes back to errors once the window is open.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnTrace);
        return new Watch();
    }

    private sealed class Watch : IDisposable
    {
        private bool _done;

        public unsafe void Dispose()
        {
            if (_done) return;
            _done = true;
            Raylib.SetTraceLogCallback(null);
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            _failed = null;
            _notes = null;
        }
    }

    /// <summary>What a line from the window library means while the window opens: null when no window can fail of it, else the problem.</summary>
    public static string? OpeningProblem(string line, string display)
    {
        if (!line.StartsWith(LibraryError, StringComparison.Ordinal)) return null;
        var rest = line.AsSpan(LibraryError.Length);
        int space = rest.IndexOf(' ');
        if (space <= 0 || !int.TryParse(rest[..space], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int code))
            return null;
        var description = rest[(space + 1)..].Trim().ToString();
        const string label = "Description: ";
        if (description.StartsWith(label, StringComparison.Ordinal)) description = description[label.Length..];
        // Only what leaves the window unmade: a missing GL, version or pixel format, and the platform errors of
        // making the window and its context. Other platform errors (an input device that cannot be queried, a
        // server without RandR) leave a window that works, and the library's start failing returns by itself.
        bool fatal = code switch
        {
            OutOfMemory or ApiUnavailable or VersionUnavailable or FormatUnavailable => true,
            PlatformError => description.StartsWith("GLX: ", StringComparison.Ordinal) || description.StartsWith("EGL: ", StringComparison.Ordinal)
                || description.StartsWith("X11: Failed to create window", StringComparison.Ordinal)
                || description.StartsWith("X11: Failed to allocate", StringComparison.Ordinal),
            _ => false,
        };
        if (!fatal) return null;
        return code == VersionUnavailable
            ? $"the OpenGL driver on the display {display} gives no OpenGL 3.3 context ({description}): update the graphics driver, or {InstallGl}"
            : $"no OpenGL driver gives a window on the display {display} ({description}): {InstallGl}";
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnTrace(int level, sbyte* text, sbyte* args)
    {
        string? problem = null;
        try
        {
            var line = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            problem = OpeningProblem(line, Environment.GetEnvironmentVariable("DISPLAY") ?? "");
            bool library = line.StartsWith(LibraryError, StringComparison.Ordinal);
            if (problem == null && (library || level >= (int)TraceLogLevel.Error) && _notes is { } notes)
                lock (notes) notes.Warning($"Window library: {line}");
            if (problem != null) _failed?.Invoke(problem);
        }
        catch (Exception)
        {
            // Nothing may leave this callback: it returns into the window library.
        }
        if (problem == null || _failed == null) return;
        // Now: the library's state is half made (returning would crash in it). The failure's line is the last on
        // standard error (other threads' lines wait behind it), and the log's lines are already written.
        ExitNow(_failedExitCode);
    }

    private static void ExitNow(int code)
    {
        if (OperatingSystem.IsWindows()) ExitProcess((uint)code);
        else Exit(code);
    }

    [DllImport("libc", EntryPoint = "_exit")] private static extern void Exit(int code);
    [DllImport("kernel32.dll")] private static extern void ExitProcess(uint code);
}
