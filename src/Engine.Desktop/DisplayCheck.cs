using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrow.Engine.Desktop;

/// <summary>
/// Checks that an X display can be reached, and that it gives OpenGL, before the window library tries: raylib's
/// build crashes, rather than failing, when it finds no display or no GL.
/// </summary>
public static class DisplayCheck
{
    private const string X11 = "libX11.so.6";
    private const string InstallGl = "install the OpenGL libraries (Debian and Ubuntu: libgl1 and libgl1-mesa-dri)";

    [DllImport(X11)] private static extern int XInitThreads();
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern int XDefaultScreen(IntPtr display);
    [DllImport(X11)] private static extern int XSync(IntPtr display, int discard);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern unsafe IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
    [DllImport(X11)] private static extern int XFree(IntPtr data);

    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string? Problem()
    {
        var problem = Problem(out var driver);
        driver?.Dispose();
        return problem;
    }

    /// <summary>
    /// Null when a window can be opened, else why not. When it can, <paramref name="driver"/> keeps the check's
    /// display connection, and with it the GL driver the check loaded, until it is disposed: the window library's
    /// own connection then finds the driver already loaded instead of loading it a second time (about a third of
    /// the window's opening under Mesa). Dispose it once the window is open.
    /// </summary>
    public static string? Problem(out IDisposable? driver)
    {
        driver = null;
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
            string? problem = "unknown";
            try { problem = GlProblem(d, name); }
            finally
            {
                if (problem != null) XCloseDisplay(d);
                else driver = new Connection(d);
            }
            return problem;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return "the X client library (libX11) is not installed";
        }
    }

    /// <summary>Whether the display's server speaks GLX and a GL driver gives a context on it.</summary>
    private static string? GlProblem(IntPtr display, string name)
    {
        if (XQueryExtension(display, "GLX", out _, out _, out _) == 0)
            return $"the display {name} offers no OpenGL (its X server has no GLX extension); start the X server with GLX, or {InstallGl}";
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
            return $"OpenGL is not installed (libGL.so.1 cannot be loaded): {InstallGl}";
        // The library stays loaded: the window library loads the same one next.
        return TryContext(display, gl) ? null : $"no OpenGL driver gives a context on the display {name}: {InstallGl}";
    }

    private sealed class Connection(IntPtr display) : IDisposable
    {
        private IntPtr _display = display;

        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    private static bool _threadsReady;

    /// <summary>Whether the X library was readied for threads (by the first check, before any other X call).</summary>
    public static bool ThreadsReady => _threadsReady;
    private static int _xErrors;

    [UnmanagedCallersOnly]
    private static int CountError(IntPtr display, IntPtr ev)
    {
        Interlocked.Increment(ref _xErrors);
        return 0;
    }

    /// <summary>
    /// Makes and drops a GL context. An X error while doing so is counted, not fatal (Xlib's own handler would end
    /// the process).
    /// </summary>
    private static unsafe bool TryContext(IntPtr display, IntPtr gl)
    {
        if (!NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out var choose)
            || !NativeLibrary.TryGetExport(gl, "glXCreateNewContext", out var create)
            || !NativeLibrary.TryGetExport(gl, "glXDestroyContext", out var destroy))
            return false;
        const int renderType = 0x8011, rgbaBit = 0x1, drawableType = 0x8010, windowBit = 0x1, doubleBuffer = 5, rgbaType = 0x8014;
        int* attributes = stackalloc int[] { renderType, rgbaBit, drawableType, windowBit, doubleBuffer, 1, 0 };
        var previous = XSetErrorHandler(&CountError);
        _xErrors = 0;
        try
        {
            int count = 0;
            var configs = ((delegate* unmanaged<IntPtr, int, int*, int*, IntPtr*>)choose)(display, XDefaultScreen(display), attributes, &count);
            if (configs == null) return false;
            try
            {
                if (count <= 0) return false;
                var context = ((delegate* unmanaged<IntPtr, IntPtr, int, IntPtr, int, IntPtr>)create)(display, configs[0], rgbaType, IntPtr.Zero, 1);
                XSync(display, 0);
                if (context == IntPtr.Zero) return false;
                ((delegate* unmanaged<IntPtr, IntPtr, void>)destroy)(display, context);
                XSync(display, 0);
                return Volatile.Read(ref _xErrors) == 0;
            }
            finally { XFree((IntPtr)configs); }
        }
        finally { XSetErrorHandler((delegate* unmanaged<IntPtr, IntPtr, int>)previous); }
    }
}
