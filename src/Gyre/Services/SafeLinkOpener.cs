using System.Diagnostics;
using Kestrow.Engine;
using Kestrow.Gyre.Services.Desktop;

namespace Kestrow.Gyre.Services;

/// <summary>
/// Opens links with the system's URL opener (xdg-open, open, the Windows shell's URL handler), started directly without a shell and
/// with the link as a single argument. Only http, https and mailto links are opened; anything else is refused
/// with an error line, so a bad entry in the content can never start another program. A link that could not be
/// handed to the opener (none installed, or it would not start) is logged and <see cref="Failed"/> is told, so the
/// player sees that the press did something.
/// </summary>
public sealed class SafeLinkOpener : ILinkOpener
{
    private readonly GameLog _log;
    private readonly Func<ProcessStartInfo, bool> _start;
    private readonly string _opener;
    private readonly Executables? _programs;

    /// <param name="start">Starts the process; tests pass a recorder. Returns false when nothing could be started.</param>
    /// <param name="opener">The opener program; by default the one of the running system.</param>
    /// <param name="programs">Where the opener is looked for before it is started; by default the search path (none with a recorder).</param>
    public SafeLinkOpener(GameLog log, Func<ProcessStartInfo, bool>? start = null, string? opener = null, Executables? programs = null)
    {
        _log = log;
        _start = start ?? Executables.StartAndForget;
        _opener = opener ?? DefaultOpener();
        _programs = programs ?? (start == null ? Executables.OnPath : null);
    }

    /// <summary>Told (on the calling thread) when a checked link could not be handed to the opener.</summary>
    public Action? Failed { get; set; }

    /// <summary>
    /// On Windows the shell's own URL handler, by its full path in the system folder (never one found in the
    /// current folder): explorer.exe would read commas in a link as its own option separators.
    /// </summary>
    public static string DefaultOpener() =>
        OperatingSystem.IsWindows() ? Path.Combine(Environment.SystemDirectory, "rundll32.exe") : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>The opener's arguments for one checked link: the link alone, after the handler's name for rundll32.</summary>
    public static IReadOnlyList<string> OpenerArguments(string opener, Uri link) =>
        Path.GetFileNameWithoutExtension(opener.Replace('\\', '/').Split('/')[^1]).Equals("rundll32", StringComparison.OrdinalIgnoreCase)
            ? ["url.dll,FileProtocolHandler", link.AbsoluteUri]
            : [link.AbsoluteUri];

    /// <summary>The link in the form handed to the opener, or null when it must not be opened.</summary>
    public static Uri? Check(string? url, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(url)) { reason = "the link is empty"; return null; }
        if (url.Any(char.IsControl)) { reason = "the link holds control characters"; return null; }
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) { reason = "the link is not a valid address"; return null; }
        var scheme = uri.Scheme.ToLowerInvariant();
        if (scheme is not ("http" or "https" or "mailto")) { reason = $"scheme '{scheme}' is not http, https or mailto"; return null; }
        if (scheme is "http" or "https" && string.IsNullOrEmpty(uri.Host)) { reason = "the link has no host"; return null; }
        return uri;
    }

    public void Open(string url)
    {
        var uri = Check(url, out var reason);
        if (uri == null)
        {
            _log.Error($"Link refused ({reason}): {Shorten(url)}");
            return;
        }
        var program = _opener;
        if (_programs != null && !Path.IsPathRooted(_opener))
        {
            if (_programs.Find(_opener) is { } found) program = found;
            else
            {
                _log.Error($"Link could not be opened: {_opener} is not installed.");
                Failed?.Invoke();
                return;
            }
        }
        var psi = Executables.StartInfo(program, OpenerArguments(program, uri));
        try
        {
            if (_start(psi)) return;
            _log.Error($"Link could not be opened: {_opener} did not start.");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Error($"Link could not be opened ({_opener}: {e.Message}).");
        }
        Failed?.Invoke();
    }

    private static string Shorten(string? s)
    {
        s ??= "";
        s = new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return s.Length <= 200 ? s : s[..200] + "…";
    }
}
