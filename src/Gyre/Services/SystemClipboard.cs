using System.Diagnostics;
using System.Text;
using Kestrow.Engine;

namespace Kestrow.Gyre.Services.Desktop;

/// <summary>A clipboard of the game's own, for headless runs and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; private set; }
    /// <summary>When false the clipboard refuses text, as a machine without one would.</summary>
    public bool Available { get; set; } = true;

    public void SetText(string text, Action<bool> done)
    {
        if (Available) Text = text;
        done(Available);
    }
}

/// <summary>The window's own clipboard (see <see cref="PlatformInfo.Clipboard"/>), looked up at each copy since the window opens after the scene is built.</summary>
public sealed class WindowClipboard : IClipboard
{
    private readonly PlatformInfo _platform;

    public WindowClipboard(PlatformInfo platform) => _platform = platform;

    public void SetText(string text, Action<bool> done) => done(_platform.Clipboard?.SetText(text) == true);
}

/// <summary>Tries one clipboard, then the other when the first could not take the text.</summary>
public sealed class FallbackClipboard : IClipboard
{
    private readonly IClipboard _first;
    private readonly IClipboard _second;

    public FallbackClipboard(IClipboard first, IClipboard second)
    {
        _first = first;
        _second = second;
    }

    public void SetText(string text, Action<bool> done) =>
        _first.SetText(text, ok => { if (ok) done(true); else _second.SetText(text, done); });
}

/// <summary>
/// The desktop clipboard through the usual helper programs (wl-copy under Wayland, xclip or xsel under X11,
/// pbcopy on macOS). The text goes in on standard input, never on a command line. The game never waits for
/// the helper: its exit is looked for from the frame loop, and only a helper that exited cleanly counts as a
/// copy (these helpers hand the text to a background copy of themselves and exit).
/// </summary>
public sealed class SystemClipboard : IClipboard
{
    /// <summary>How long a helper may take before the copy counts as failed.</summary>
    public const double TimeoutSeconds = 5;

    private readonly Executables _programs;
    private readonly Func<string, string?> _env;
    private readonly Func<ProcessStartInfo, string, Process?> _start;
    private readonly Action<Func<bool>, Action> _when;
    private readonly double _timeout;

    /// <param name="when">Runs the action on the main thread once the condition holds, checking it each frame (the scheduler's RunWhen).</param>
    /// <param name="start">Starts the helper and hands it the text; tests pass their own.</param>
    public SystemClipboard(Action<Func<bool>, Action> when, Executables? programs = null, Func<string, string?>? environment = null,
        Func<ProcessStartInfo, string, Process?>? start = null, double timeoutSeconds = TimeoutSeconds)
    {
        _when = when;
        _timeout = timeoutSeconds;
        _programs = programs ?? Executables.OnPath;
        _env = environment ?? Environment.GetEnvironmentVariable;
        _start = start ?? StartWithInput;
    }

    /// <summary>The helper and its arguments for this session, or null when there is none.</summary>
    public ProcessStartInfo? StartInfo()
    {
        bool wayland = !string.IsNullOrEmpty(_env("WAYLAND_DISPLAY"));
        bool x11 = !string.IsNullOrEmpty(_env("DISPLAY"));
        if (OperatingSystem.IsMacOS() && _programs.Find("pbcopy") is { } pbcopy)
            return Executables.StartInfo(pbcopy, Array.Empty<string>(), writeInput: true);
        if (wayland && _programs.Find("wl-copy") is { } wl)
            return Executables.StartInfo(wl, new[] { "--type", "text/plain;charset=utf-8" }, writeInput: true);
        if (x11 && _programs.Find("xclip") is { } xclip)
            return Executables.StartInfo(xclip, new[] { "-selection", "clipboard", "-in" }, writeInput: true);
        if (x11 && _programs.Find("xsel") is { } xsel)
            return Executables.StartInfo(xsel, new[] { "--clipboard", "--input" }, writeInput: true);
        return null;
    }

    public void SetText(string text, Action<bool> done)
    {
        var psi = StartInfo();
        if (psi == null) { done(false); return; }
        psi.StandardInputEncoding = new UTF8Encoding(false);
        Process? p;
        try { p = _start(psi, text); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            p = null;
        }
        if (p == null) { done(false); return; }

        var deadline = Stopwatch.GetTimestamp() + (long)(_timeout * Stopwatch.Frequency);
        _when(() => HasExited(p) || Stopwatch.GetTimestamp() >= deadline, () =>
        {
            bool ok = false;
            try
            {
                if (p.HasExited) ok = p.ExitCode == 0;
                else p.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
            p.Dispose();
            done(ok);
        });
    }

    private static bool HasExited(Process p)
    {
        try { return p.HasExited; }
        catch (InvalidOperationException) { return true; }
    }

    private static Process? StartWithInput(ProcessStartInfo psi, string text)
    {
        var p = Executables.Start(psi);
        if (p == null) return null;
        try
        {
            p.StandardInput.Write(text);
            p.StandardInput.Close();
        }
        catch (IOException)
        {
            // The helper went away before reading; its exit code tells the rest.
        }
        return p;
    }
}
