using System.Diagnostics;
using Raylib_cs;

namespace Kestrow.Engine.Desktop;

/// <summary>
/// The game's window, opened hidden on the thread that will draw in it, while whatever needs no window is got
/// ready on another (<see cref="DesktopHost.Prepare"/>): opening it is most of the start. First the display check
/// (<see cref="Check"/>), then raylib's <c>InitWindow</c> under the check's watch (<see cref="Open"/>).
/// </summary>
public sealed class WindowStart
{
    private WindowStart(string? problem) => Problem = problem;

    /// <summary>Why no window can be opened on this display (the check's answer); null when it can.</summary>
    public string? Problem { get; }

    /// <summary>Whether the window is open.</summary>
    public bool Ready { get; private set; }

    /// <summary>When it opened (a stopwatch reading): the first frame's period starts there.</summary>
    public long OpenedAt { get; private set; }

    /// <summary>What the window library said while the window opened; the host logs it once the start is over.</summary>
    public GameLog Notes { get; } = new();

    /// <summary>
    /// The display check, before any other X call of the process (other threads may talk to the X server once
    /// it has passed).
    /// </summary>
    public static WindowStart Check()
    {
        // Quiet from here on: the sound device, opened on another thread while the window opens, must not print
        // raylib's notes before the level is set.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        return new(DisplayCheck.Problem());
    }

    /// <summary>
    /// Opens the window, hidden until the host has sized it, unless the check failed. A display whose GL gives no
    /// context ends the process here, with one line on standard error.
    /// </summary>
    public void Open(DesktopGame game)
    {
        if (Problem != null || Ready) return;
        // No multisampling: every shape already has a soft edge, and it would only slow the start and each frame.
        // Hidden until it has its size: the monitor is only known once a window is open, and a remembered size
        // larger than the monitor is never shown (nor allocated).
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.HiddenWindow;
        if (WindowUnits.SystemScales) flags |= ConfigFlags.HighDpiWindow;
        Raylib.SetConfigFlags(flags);
        ControllerLibraries.Hold();
        using (DisplayCheck.WatchOpening(Failed, 1, Notes))
            Raylib.InitWindow(game.DefaultWidth, game.DefaultHeight, game.Title);
        OpenedAt = Stopwatch.GetTimestamp();
        Ready = Raylib.IsWindowReady();
    }

    /// <summary>Closes the window when the run ends before showing it (another copy holds the saved files, a bad option).</summary>
    public void Close()
    {
        if (!Ready) return;
        Raylib.CloseWindow();
        Ready = false;
    }

    /// <summary>
    /// Whether this command line runs the game in a window, so that the window can be opened before the rest of
    /// the start: not for help, the version or a run without a window, and only where a display is named (X11
    /// systems; elsewhere the start keeps its order).
    /// </summary>
    public static bool EarlyFor(IReadOnlyList<string> args)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        foreach (var a in args)
            if (a is "--help" or "-h" or "--version" || a.StartsWith("--headless-frames", StringComparison.Ordinal)) return false;
        return true;
    }

    // The last word before the process ends: written straight to standard error, since the host's log may not
    // exist yet, in the log's own form. The threads getting the run ready are still logging (the sound device
    // may fail to open just then), and none of their lines may come after it.
    private static void Failed(string problem) =>
        SafeConsole.LastError($"[error] {GameLog.EscapeControl($"The window cannot be opened: {problem}.")}");
}
