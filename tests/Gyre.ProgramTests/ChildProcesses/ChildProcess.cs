using System.Diagnostics;

namespace Gyre.ProgramTests.ChildProcesses;

/// <summary>Starts the test assembly as a child process (see <see cref="ChildProgram"/>).</summary>
public static class ChildProcess
{
    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
    public static string Assembly => typeof(ChildProgram).Assembly.Location;

    public static ProcessStartInfo StartInfo(params string[] args)
    {
        var psi = new ProcessStartInfo(Dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Assembly);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Children are killed outright; without the debugger's pipes they leave nothing behind in /tmp.
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        return psi;
    }

    /// <summary>Runs a child to its end and returns what it printed; a child that fails fails the test.</summary>
    public static string Run(params string[] args)
    {
        using var p = Process.Start(StartInfo(args))!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"child '{string.Join(' ', args)}' exited with {p.ExitCode}: {output}");
        return output;
    }

    /// <summary>
    /// Runs a child that opens a window on <paramref name="display"/> to its end, within a minute, and returns
    /// what it printed; a child that fails or hangs fails the test, with its standard error.
    /// </summary>
    public static string RunInWindow(string display, params string[] args)
    {
        var psi = StartInfo(args);
        psi.Environment["DISPLAY"] = display;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the child did not finish");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {errors.Result}");
        return output;
    }
}
