using System.Diagnostics;
using System.Text;

namespace Kestrow.Gyre.Services.Desktop;

/// <summary>A clipboard of the game's own, for headless runs and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; private set; }
    /// <summary>When false the clipboard refuses text, as a machine without one would.</summary>
    public bool Available { get; set; } = true;

    public bool SetText(string text)
    {
        if (!Available) return false;
        Text = text;
        return true;
    }
}

/// <summary>
/// The desktop clipboard through the usual helper programs (wl-copy under Wayland, xclip or xsel under X11,
/// pbcopy on macOS). The text goes in on standard input, never on a command line.
/// </summary>
public sealed class SystemClipboard : IClipboard
{
    private readonly Executables _programs;
    private readonly Func<string, string?> _env;
    private readonly Func<ProcessStartInfo, string, bool> _run;

    public SystemClipboard(Executables? programs = null, Func<string, string?>? environment = null, Func<ProcessStartInfo, string, bool>? run = null)
    {
        _programs = programs ?? Executables.OnPath;
        _env = environment ?? Environment.GetEnvironmentVariable;
        _run = run ?? RunWithInput;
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

    public bool SetText(string text)
    {
        var psi = StartInfo();
        if (psi == null) return false;
        psi.StandardInputEncoding = new UTF8Encoding(false);
        try { return _run(psi, text); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
    }

    private static bool RunWithInput(ProcessStartInfo psi, string text)
    {
        using var p = Executables.Start(psi);
        if (p == null) return false;
        p.StandardInput.Write(text);
        p.StandardInput.Close();
        // These helpers hand the text to a background copy of themselves and exit; one still running after a
        // moment is serving the selection itself, which is fine too.
        if (!p.WaitForExit(2000)) return true;
        return p.ExitCode == 0;
    }
}
