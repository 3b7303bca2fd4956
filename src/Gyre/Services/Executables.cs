using System.Diagnostics;

namespace Kestrow.Gyre.Services.Desktop;

/// <summary>
/// Finds helper programs on the search path and starts them directly, never through a shell: every
/// argument is passed as one list item, so no text from the game can change what runs.
/// </summary>
public sealed class Executables
{
    private readonly string? _searchPath;

    /// <param name="searchPath">Folders to look in, separated as PATH is; null reads PATH.</param>
    public Executables(string? searchPath = null) => _searchPath = searchPath;

    public static readonly Executables OnPath = new();

    /// <summary>Full path of the program, or null when it is not installed.</summary>
    public string? Find(string name)
    {
        var path = _searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var candidate in Candidates(dir, name))
            {
                if (!File.Exists(candidate)) continue;
                if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) == 0) continue;
                return candidate;
            }
        }
        return null;
    }

    private static IEnumerable<string> Candidates(string dir, string name)
    {
        yield return Path.Combine(dir, name);
        if (OperatingSystem.IsWindows()) yield return Path.Combine(dir, name + ".exe");
    }

    /// <summary>
    /// A start description with no shell and the arguments as a list. The helper's output goes to pipes of its
    /// own: a helper that stays behind (a clipboard owner, a browser) must not hold the game's output open.
    /// </summary>
    public static ProcessStartInfo StartInfo(string program, IEnumerable<string> arguments, bool writeInput = false)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = writeInput,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Starts the helper and reads its output away, so a chatty helper never stalls on a full pipe.</summary>
    public static Process? Start(ProcessStartInfo psi)
    {
        var p = Process.Start(psi);
        if (p == null) return null;
        if (psi.RedirectStandardOutput) { p.OutputDataReceived += Ignore; p.BeginOutputReadLine(); }
        if (psi.RedirectStandardError) { p.ErrorDataReceived += Ignore; p.BeginErrorReadLine(); }
        return p;
    }

    /// <summary>Starts a helper the game does not wait for; its handle is let go once it exits.</summary>
    public static bool StartAndForget(ProcessStartInfo psi)
    {
        var p = Start(psi);
        if (p == null) return false;
        p.EnableRaisingEvents = true;
        p.Exited += static (sender, _) => (sender as Process)?.Dispose();
        return true;
    }

    /// <summary>Runs a helper to its end, for at most <paramref name="timeout"/>: its exit code, or null when it did not start or did not finish.</summary>
    public static int? RunToEnd(ProcessStartInfo psi, TimeSpan timeout)
    {
        try
        {
            using var p = Start(psi);
            if (p == null) return null;
            if (p.WaitForExit(timeout)) return p.ExitCode;
            p.Kill(entireProcessTree: true);
            return null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>Runs a helper to its end, for at most <paramref name="timeout"/>: what it printed, or null when it did not start, did not finish or failed.</summary>
    public static string? OutputOf(ProcessStartInfo psi, TimeSpan timeout)
    {
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return null;
            p.ErrorDataReceived += Ignore;
            p.BeginErrorReadLine();
            var text = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(timeout)) { p.Kill(entireProcessTree: true); return null; }
            return p.ExitCode == 0 && text.Wait(timeout) ? text.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private static void Ignore(object sender, DataReceivedEventArgs e) { }
}
