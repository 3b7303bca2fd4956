using Kestrow.Gyre.Testing;
using System.Diagnostics;
using System.Text;

namespace Gyre.ProgramTests.Desktop;

/// <summary>
/// Runs the built game binary (the copy beside the tests, or the program named in <c>GYRE_GAME</c>,
/// e.g. a players' build published by <c>tools/whole-game/run.sh --published</c>) and collects what it printed.
/// </summary>
public static class GyreProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static string Binary => Path.Combine(AppContext.BaseDirectory, "Gyre.dll");

    /// <summary>A published game executable to run instead of the copy beside the tests.</summary>
    public static string? Published => Environment.GetEnvironmentVariable("GYRE_GAME") is { Length: > 0 } g ? Path.GetFullPath(g) : null;

    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    /// <param name="program">A program to start instead of the build beside the tests (an installed game, or wine).</param>
    /// <param name="onErrorLine">Sees each line of standard error as it comes, while the game runs (the log's lines).</param>
    public static Result Run(IEnumerable<string> args, string? display = null, int timeoutSeconds = 90, IReadOnlyDictionary<string, string>? environment = null,
        string? program = null, Action<string>? onErrorLine = null)
    {
        var psi = new ProcessStartInfo(program ?? Published ?? DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (program == null && Published == null) psi.ArgumentList.Add(Binary);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LC_ALL"] = "C.UTF-8";
        // A child killed on a timeout would otherwise leave the debugger's pipes behind in /tmp.
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        if (display != null) psi.Environment["DISPLAY"] = display;
        else psi.Environment.Remove("DISPLAY");
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        var (code, output, errors) = RunToEnd(psi, timeoutSeconds, "Gyre", onErrorLine);
        return new Result(code, output, errors);
    }

    /// <summary>
    /// Starts the process, reads both its streams as it runs and waits for its end; kills it (and throws) after the timeout.
    /// A program it started that outlives it (a crash debugger, say) may hold its streams open: what they said by then is
    /// kept, and the wait for the rest is bounded too.
    /// </summary>
    public static (int ExitCode, string Output, string Errors) RunToEnd(ProcessStartInfo psi, int timeoutSeconds, string what, Action<string>? onErrorLine = null,
                                                                        int streamWaitSeconds = 30)
    {
        using var p = Process.Start(psi)!;
        var output = new StringBuilder();
        var errors = new StringBuilder();
        // Not disposed: a stream held open may still end after this returns.
        var outputEnded = new ManualResetEventSlim();
        var errorsEnded = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) { outputEnded.Set(); return; }
            lock (output) output.AppendLine(e.Data);
        };
        // The line handler runs on the reader's thread, where an exception would end the whole test run:
        // keep the first one and throw it here once the process has ended.
        Exception? fromHandler = null;
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) { errorsEnded.Set(); return; }
            lock (errors) errors.AppendLine(e.Data);
            try { onErrorLine?.Invoke(e.Data); }
            catch (Exception ex) { Interlocked.CompareExchange(ref fromHandler, ex, null); }
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(30_000);
            StreamsEnded(outputEnded, errorsEnded, errors, streamWaitSeconds);
            throw new TimeoutException($"{what} did not finish within {timeoutSeconds} s.\n{Text(errors)}");
        }
        StreamsEnded(outputEnded, errorsEnded, errors, streamWaitSeconds);
        if (fromHandler != null) throw new InvalidOperationException($"the line handler for {what} failed", fromHandler);
        return (p.ExitCode, Text(output), Text(errors));
    }

    private static void StreamsEnded(ManualResetEventSlim output, ManualResetEventSlim errors, StringBuilder errorText, int seconds)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        if (output.Wait(Max(end - DateTime.UtcNow)) && errors.Wait(Max(end - DateTime.UtcNow))) return;
        lock (errorText) errorText.AppendLine("[the test: the process ended, but something it started still holds its output open]");
    }

    private static TimeSpan Max(TimeSpan t) => t > TimeSpan.Zero ? t : TimeSpan.Zero;

    private static string Text(StringBuilder b)
    {
        lock (b) return b.ToString();
    }
}

/// <summary>
/// A private X server for window tests. Tests are skipped only where Xvfb is not installed at all,
/// and never in CI, where a missing Xvfb is a failure.
/// </summary>
public sealed class XServer : IDisposable
{
    private readonly PrivateXServer _server = PrivateXServer.Start();

    public string? Display => _server.Display;
    public string? Problem => _server.Problem;

    public static string? FindXvfb() => PrivateXServer.FindXvfb();

    /// <summary>Fails in CI and on any machine with Xvfb; on a machine without it the test was already skipped.</summary>
    public string Require() => Display ?? throw new InvalidOperationException($"No X server for the window test: {Problem}.");

    public void Dispose() => _server.Dispose();
}

/// <summary>A test that needs a window: skipped with the reason where Xvfb is not installed, except in CI.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!OperatingSystem.IsLinux()) Skip = "window tests run under Xvfb on Linux";
        else if (!ci && XServer.FindXvfb() == null) Skip = "Xvfb is not installed (apt-get install xvfb), so no window can be opened";
    }
}
