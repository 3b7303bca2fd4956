/*
 * Starts the outside processes the desktop tests need: the built game, and a virtual X display for
 * it to draw on. GyreProcess.Run launches the game, gathers both output streams while it waits and
 * returns them with the exit code. XServer starts Xvfb on a free display and keeps it until
 * disposed; its display name is what Run takes as its display argument. WindowFactAttribute uses
 * the same search for Xvfb to decide whether a test is skipped.
 */
using System.Diagnostics;
using System.Text;

namespace Gyre.Tests.Desktop;

/// <summary>Runs the built game binary (the copy beside the tests) and collects what it printed.</summary>
public static class GyreProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static string Binary => Path.Combine(AppContext.BaseDirectory, "Gyre.dll");

    /// <summary>
    /// The binary is a dll and needs the dotnet host to run it. The host named by the SDK comes
    /// first, then the current process if that is dotnet itself, and last whatever dotnet the PATH
    /// finds.
    /// </summary>
    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    /// <summary>
    /// Blocks until the game exits. After the timeout it kills the game with its child processes
    /// and throws, with the collected errors in the message.
    /// </summary>
    public static Result Run(IEnumerable<string> args, string? display = null, int timeoutSeconds = 90, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Binary);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Fixes the language to English whatever the machine's locale is.
        psi.Environment["LC_ALL"] = "C.UTF-8";
        // Without a display argument the inherited one is removed, so the game cannot open a
        // window on the developer's own screen.
        if (display != null) psi.Environment["DISPLAY"] = display;
        else psi.Environment.Remove("DISPLAY");
        // Applied last, so a caller can override the locale and display set above.
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var output = new StringBuilder();
        var errors = new StringBuilder();
        // Both streams are read as they arrive, because a full pipe would stall the game. The
        // handlers run on other threads, hence the locks, and null data marks the end of a stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"Gyre did not finish within {timeoutSeconds} s.\n{errors}");
        }
        // The wait with a timeout can return before the last output lines are delivered; this one
        // also waits for both streams to end.
        p.WaitForExit();
        return new Result(p.ExitCode, output.ToString(), errors.ToString());
    }
}

/// <summary>
/// A private X server for window tests. Tests are skipped only where Xvfb is not installed at all,
/// and never in CI, where a missing Xvfb is a failure.
/// </summary>
public sealed class XServer : IDisposable
{
    /// <summary>
    /// Null when no server could be started; Display is then null too, and Problem holds the
    /// reason.
    /// </summary>
    private readonly Process? _process;

    public XServer()
    {
        if (FindXvfb() is not { } xvfb)
        {
            Problem = "Xvfb is not installed (apt-get install xvfb)";
            return;
        }
        // Tries displays 90 to 189 until one starts. A lock file or socket means the number is
        // taken, and a server that exits early just moves the search on.
        for (int n = 90; n < 190 && _process == null; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1024x1280x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            // The output is read and thrown away so that a full pipe cannot stall the server.
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            // The socket file shows that the server is up; it gets ten seconds to appear.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                _process = p;
                Display = $":{n}";
            }
            else if (!p.HasExited) { p.Kill(); p.WaitForExit(); }
        }
        if (_process == null) Problem = "Xvfb is installed but no display could be started";
    }

    public string? Display { get; }
    public string? Problem { get; }

    public static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/bin"))
        {
            var p = Path.Combine(dir, "Xvfb");
            // Empty PATH entries are skipped, as they would point at the current folder.
            if (dir.Length > 0 && File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Fails in CI and on any machine with Xvfb; on a machine without it the test was already skipped.</summary>
    public string Require() => Display ?? throw new InvalidOperationException($"No X server for the window test: {Problem}.");

    public void Dispose()
    {
        if (_process is { HasExited: false }) { _process.Kill(); _process.WaitForExit(); }
        _process?.Dispose();
    }
}

/// <summary>A test that needs a window: skipped with the reason where Xvfb is not installed, except in CI.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        // CI lifts only the skip for a missing Xvfb; on systems other than Linux the test is
        // skipped there too.
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!OperatingSystem.IsLinux()) Skip = "window tests run under Xvfb on Linux";
        else if (!ci && XServer.FindXvfb() == null) Skip = "Xvfb is not installed (apt-get install xvfb), so no window can be opened";
    }
}
