using System.Diagnostics;
using System.Runtime.InteropServices;
using Kestrow.Engine;

namespace Gyre.ProgramTests.ChildProcesses;

/// <summary>
/// The game's last line, as when its window cannot be opened: the console made safe as the game makes it, the
/// line written, then another thread logging just before the process ends at once. Prints nothing itself.
/// </summary>
public static class LastLine
{
    public const string Command = "last-line";

    public static int Run()
    {
        SafeConsole.Install();
        SafeConsole.Error("before");
        using var go = new ManualResetEventSlim();
        var late = new Thread(() =>
        {
            go.Wait();
            SafeConsole.Error("late");
        }) { IsBackground = true };
        late.Start();
        SafeConsole.LastError("last");
        go.Set();
        // Time enough for the late line to be written, were it not held back.
        late.Join(500);
        // At once, as the game ends then: nothing on the way out waits for the held writer.
        if (OperatingSystem.IsWindows()) ExitProcess(1);
        else Exit(1);
        return 1;
    }

    [DllImport("libc", EntryPoint = "_exit")] private static extern void Exit(int code);
    [DllImport("kernel32.dll")] private static extern void ExitProcess(uint code);
}

public class LastLineTests
{
    [Fact]
    public async Task No_other_thread_writes_after_the_last_line()
    {
        var psi = ChildProcess.StartInfo(LastLine.Command);
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = await p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), "the child did not finish");
        Assert.Equal(1, p.ExitCode);
        Assert.Equal(["before", "last"], errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("", await output);
    }
}
