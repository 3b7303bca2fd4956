/*
 * Runs the built game as a child process and judges it by its exit code, its standard error and
 * the files in its preferences folder. Tests that must act while the game runs use Start and then
 * poll those files with WaitFor, since the files show how far the game has come; the others let
 * GyreProcess.Run play a run to its end. Paths lie beneath _root, which xUnit's new instance per
 * test case makes fresh each time and Dispose deletes. The last test calls the log's escaping
 * directly, with no child process.
 */
using System.Diagnostics;
using System.Text;
using Kestrow.Engine;
using Kestrow.Engine.Desktop;

namespace Gyre.ProgramTests.Desktop;

/// <summary>The real game binary as a hostile user runs it: two copies at once, signals, folders it cannot use, bad scripts.</summary>
public sealed class ClearExitTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("gyre-exits-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>Starts the game in the background with its standard error collected.</summary>
    private static (Process Process, StringBuilder Errors) Start(params string[] args)
    {
        // Both streams are redirected, so both must be drained below: a full pipe would block the
        // game in the middle of a write.
        var psi = new ProcessStartInfo(ChildProcessHost()) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(GyreProcess.Binary);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LC_ALL"] = "C.UTF-8";
        // Turns off the runtime's debugger, profiler and diagnostic port in the child.
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        psi.Environment.Remove("DISPLAY");
        var p = Process.Start(psi)!;
        var errors = new StringBuilder();
        // The handler runs on another thread, so readers of the builder must take the same lock;
        // null data marks the end of the stream.
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return (p, errors);
    }

    /// <summary>
    /// The dotnet command line sets DOTNET_HOST_PATH to the host it runs under; if that is unset,
    /// empty or names no existing file, "dotnet" is looked up on the PATH.
    /// </summary>
    private static string ChildProcessHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";

    /// <summary>
    /// Tests the condition before the deadline, so one that already holds returns without a sleep;
    /// otherwise it polls every 50 ms and throws after about 30 seconds, with the text as the
    /// message.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(what);
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Maps file names to contents, top level only. The lock file is entered with empty contents
    /// and never read, so only its presence is compared.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.GetFiles(folder).ToDictionary(f => Path.GetFileName(f), f => Path.GetFileName(f) == FolderLock.FileName ? [] : File.ReadAllBytes(f));

    /// <summary>
    /// Builds a new store on each call, so a polling test sees what the running game has saved
    /// since the last look.
    /// </summary>
    private static int Level(string folder) => new FilePreferenceStore(Path.Combine(folder, SavedFiles.PreferencesFile), new GameLog()).GetInt("LEVEL");

    [Fact]
    public void A_second_copy_on_the_same_folder_says_so_and_writes_nothing_a_killed_copy_never_blocks()
    {
        var folder = Path.Combine(_root, "shared");
        var (first, _) = Start("--prefs", folder, "--headless-frames", "100000000");
        try
        {
            WaitFor(() => File.Exists(Path.Combine(folder, DeviceId.FileName)) && File.Exists(Path.Combine(folder, "analytics.jsonl")), "the first copy did not start");
            // Lets the writes of the start settle; a snapshot taken among them would blame the
            // second copy for the first one's changes.
            Thread.Sleep(500);
            var before = Snapshot(folder);

            var second = GyreProcess.Run(["--prefs", folder, "--headless-frames", "600", "--autoplay"]);
            Assert.Equal(DesktopHost.ExitFolderInUse, second.ExitCode);
            Assert.Contains("already running", second.Errors, StringComparison.Ordinal);
            Assert.Contains(folder, second.Errors, StringComparison.Ordinal);
            var after = Snapshot(folder);
            Assert.Equal(before.Keys.Order(), after.Keys.Order());
            foreach (var (name, bytes) in before) Assert.True(bytes.SequenceEqual(after[name]), $"{name} was changed by the second copy");

            // With a folder of its own, it plays.
            var own = GyreProcess.Run(["--prefs", Path.Combine(_root, "own"), "--headless-frames", "30"]);
            Assert.Equal(0, own.ExitCode);
        }
        finally
        {
            // On Unix this is SIGKILL, which the game cannot handle, so none of its own clean-up
            // runs. The wait matters: the run after this block must not start while the killed
            // copy still holds the folder.
            first.Kill();
            first.WaitForExit();
            first.Dispose();
        }
        var next = GyreProcess.Run(["--prefs", folder, "--headless-frames", "30"]);
        Assert.Equal(0, next.ExitCode);
        Assert.DoesNotContain("already running", next.Errors, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("SIGTERM", 15)]
    [InlineData("SIGINT", 2)]
    [InlineData("SIGHUP", 1)]
    public void A_signal_runs_the_same_shutdown_as_closing_the_window(string name, int number)
    {
        var folder = Path.Combine(_root, name);
        var (game, errors) = Start("--prefs", folder, "--headless-frames", "100000000", "--autoplay");
        using (game)
        {
            // The existence check comes first, so no store is opened before the game has saved.
            // Waiting for level 3 gives the later check of the saved level real progress to find.
            WaitFor(() => File.Exists(Path.Combine(folder, SavedFiles.PreferencesFile)) && Level(folder) >= 3, "the game did not reach level 3");
            Assert.Equal(0, Kill(game.Id, number));
            Assert.True(game.WaitForExit(30000), "the game did not end on " + name);
            // The timed overload can return before the redirected output has been handled; this
            // one also waits for the end of the streams, so the log read next is complete.
            game.WaitForExit();
            Assert.Equal(0, game.ExitCode);
            string log;
            lock (errors) log = errors.ToString();
            Assert.Contains(name + " received", log, StringComparison.Ordinal);
            // The run went through its end: the quit save was waited for, nothing is left half done.
            Assert.Contains("frames without a window", log, StringComparison.Ordinal);
            Assert.False(File.Exists(Path.Combine(folder, SavedFiles.PreferencesFile + ".tmp")));
            Assert.True(Level(folder) >= 3);
        }
        // The lock went with it.
        Assert.Equal(0, GyreProcess.Run(["--prefs", folder, "--headless-frames", "5"]).ExitCode);
    }

    /// <summary>
    /// Process.Kill cannot choose a signal, so the C library is called directly; it returns 0 when
    /// the signal was sent.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>
    /// Paths relative to _root, where the test first writes a plain file named "file": one is that
    /// file itself, the other would need it to be a directory.
    /// </summary>
    public static TheoryData<string, string> BadFolders() => new()
    {
        { "a file", "file" },
        { "under a file", "file/below" },
    };

    [Theory]
    [MemberData(nameof(BadFolders))]
    public void A_folder_that_cannot_be_used_ends_with_one_line_and_exit_2(string label, string relative)
    {
        File.WriteAllText(Path.Combine(_root, "file"), "x");
        var r = GyreProcess.Run(["--prefs", Path.Combine(_root, relative), "--headless-frames", "5"]);
        Assert.True(DesktopHost.ExitFolderUnusable == r.ExitCode, $"{label}: exit {r.ExitCode}: {r.Errors}");
        var line = Assert.Single(r.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("cannot be used", line, StringComparison.Ordinal);
        // A .NET stack trace indents its frames this way, so this rules out an unhandled
        // exception's dump.
        Assert.DoesNotContain("   at ", r.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void An_XDG_data_home_that_cannot_be_made_ends_with_one_line_and_exit_2()
    {
        File.WriteAllText(Path.Combine(_root, "file"), "x");
        // Without --prefs the folder comes from XDG_DATA_HOME; the message must name the "Gyre"
        // folder beneath it, which cannot be made because a parent is a plain file.
        var r = GyreProcess.Run(["--headless-frames", "5"], environment: new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(_root, "file", "data") });
        Assert.Equal(DesktopHost.ExitFolderUnusable, r.ExitCode);
        Assert.Contains(Path.Combine(_root, "file", "data", "Gyre"), Assert.Single(r.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
    }

    [Fact]
    public void Scripts_too_large_or_with_control_characters_are_refused_clearly()
    {
        var big = Path.Combine(_root, "big.txt");
        // Setting the length gives a file exactly one byte over the limit without writing any
        // content.
        using (var f = File.Create(big)) f.SetLength(Kestrow.Engine.Desktop.Automation.AutomationScript.MaxBytes + 1);
        var r = GyreProcess.Run(["--script", big, "--headless-frames", "5"]);
        Assert.Equal(Kestrow.Gyre.Program.ExitBadScript, r.ExitCode);
        Assert.Contains("larger than", r.Errors, StringComparison.Ordinal);

        var hostile = Path.Combine(_root, "escape.txt");
        File.WriteAllText(hostile, "wait 1\nbogus \u001b[2J\u001b]0;owned\u0007\n");
        r = GyreProcess.Run(["--script", hostile, "--headless-frames", "5"]);
        Assert.Equal(Kestrow.Gyre.Program.ExitBadScript, r.ExitCode);
        Assert.DoesNotContain('\u001b', r.Errors);
        Assert.DoesNotContain('\u0007', r.Errors);
        // The escape character must come out as six visible characters, so the bad line can still
        // be recognised in the message.
        Assert.Contains("\\u001b[2J", r.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Control_characters_in_log_lines_are_escaped()
    {
        // Newline and tab pass through, while U+001B and U+009B become a backslash, "u" and four
        // lower-case hex digits.
        Assert.Equal("a\\u001b[31mb\nc\td\\u009b", GameLog.EscapeControl("a\u001b[31mb\nc\td\u009b"));
        // Text with nothing to escape comes back as the same instance, not a copy.
        Assert.Same("plain", GameLog.EscapeControl("plain"));
    }
}
