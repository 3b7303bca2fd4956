using System.Runtime.InteropServices;

namespace Kestrow.Engine.Desktop;

/// <summary>
/// Checks that an X display can be reached before the window library tries: raylib's build crashes,
/// rather than failing, when it finds no display.
/// </summary>
public static class DisplayCheck
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);

    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "no display: DISPLAY is not set (run under a desktop session or xvfb-run)";
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"the display {Environment.GetEnvironmentVariable("DISPLAY")} cannot be opened";
            XCloseDisplay(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return "the X client library (libX11) is not installed";
        }
    }
}
