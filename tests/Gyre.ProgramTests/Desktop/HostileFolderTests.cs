using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Kestrow.Engine;
using Kestrow.Engine.Desktop;
using Kestrow.Gyre.Ads.Desktop;
using Kestrow.Gyre.Services;
using Kestrow.Gyre.Services.Desktop;

namespace Gyre.ProgramTests.Desktop;

/// <summary>
/// The real game against what a player's machine can throw at it from outside: standard streams that cannot be
/// written, things that are not files where saved files go, a folder pulled away under a running copy, signals
/// before the first frame, odd locale names.
/// </summary>
public sealed class HostileFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("gyre-hostile-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static int Level(string folder) => new FilePreferenceStore(Path.Combine(folder, SavedFiles.PreferencesFile), new GameLog()).GetInt("LEVEL");

    [DllImport("libc", SetLastError = true)] private static extern int mkfifo(string path, int mode);
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)] private static extern int Kill(int pid, int signal);

    private static void MakeFifo(string path) => Assert.Equal(0, mkfifo(path, 0x1B6));

    /// <summary>Runs the game through the shell, so its standard streams can be redirected as a player's shell would.</summary>
    private static (int Code, string Errors) Shell(string redirect, string args, int timeoutSeconds = 90)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"exec '{host}' '{GyreProcess.Binary}' {args} {redirect}");
        psi.Environment["LC_ALL"] = "C.UTF-8";
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        psi.Environment.Remove("DISPLAY");
        var (code, _, errors) = GyreProcess.RunToEnd(psi, timeoutSeconds, "Gyre");
        return (code, errors);
    }

    [Theory]
    [InlineData("standard error on a full device", "2>/dev/full")]
    [InlineData("standard error closed", "2>&-")]
    [InlineData("both streams on a full device", ">/dev/full 2>/dev/full")]
    public void Logging_that_cannot_be_written_never_stops_the_game_nor_its_saves(string label, string redirect)
    {
        var folder = Path.Combine(_root, "saved");
        var (code, _) = Shell(redirect, $"--prefs '{folder}' --headless-frames 1500 --autoplay");
        Assert.True(code == 0, $"{label}: exit {code}");
        Assert.True(Level(folder) >= 2, $"{label}: the progress was not saved");
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("--help")]
    public void Printing_to_a_full_standard_output_is_no_crash(string option)
    {
        Assert.Equal(0, Shell(">/dev/full", option).Code);
    }

    public static TheoryData<string, string> NotFiles()
    {
        var d = new TheoryData<string, string>();
        foreach (var f in new[] { SavedFiles.PreferencesFile, DeviceId.FileName, DesktopNotificationService.FileName, ConsentChoiceStore.FileName, JsonLinesAnalytics.FileName, FolderLock.FileName })
            d.Add(f, "named pipe");
        foreach (var f in new[] { SavedFiles.PreferencesFile, JsonLinesAnalytics.FileName, FolderLock.FileName, SavedFiles.PreferencesFile + ".tmp" })
            d.Add(f, "folder");
        return d;
    }

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void Something_that_is_not_a_file_where_a_saved_file_goes_is_set_aside_and_the_game_saves(string file, string what)
    {
        var folder = Directory.CreateDirectory(Path.Combine(_root, "saved")).FullName;
        var path = Path.Combine(folder, file);
        if (what == "folder") Directory.CreateDirectory(path); else MakeFifo(path);
        var r = GyreProcess.Run(["--prefs", folder, "--headless-frames", "1500", "--autoplay"], timeoutSeconds: 60);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Errors}");
        Assert.True(Level(folder) >= 2, "the progress was not saved: " + r.Errors);
        Assert.DoesNotContain("cannot be locked", r.Errors, StringComparison.Ordinal);
        if (file.EndsWith(".tmp", StringComparison.Ordinal)) return; // a temporary file's name is nobody's business
        Assert.Single(Directory.GetFileSystemEntries(folder, file + ".bad-*"));
        var kind = Kestrow.Engine.Storage.NativeFiles.KindOf(path);
        // Written again as a file, or (the consent, which a run without a window never asks for) not at all.
        Assert.True(kind is Kestrow.Engine.Storage.EntryKind.Regular or Kestrow.Engine.Storage.EntryKind.Missing, $"{file} is {kind} after the run");
    }

    public static TheoryData<string> PullAways() => new() { "renamed", "deleted", "replaced" };

    [Theory]
    [MemberData(nameof(PullAways))]
    public void A_folder_pulled_away_under_a_running_copy_is_made_again_and_locked_before_the_next_save(string how)
    {
        var folder = Path.Combine(_root, "saved");
        var errors = new StringBuilder();
        using var first = Start(errors, null, "--prefs", folder, "--headless-frames", "100000000", "--autoplay");
        try
        {
            WaitFor(() => File.Exists(Path.Combine(folder, SavedFiles.PreferencesFile)) && Level(folder) >= 2, "the first copy did not reach level 2");
            var id = File.ReadAllText(Path.Combine(folder, DeviceId.FileName));
            var away = folder + ".away";
            switch (how)
            {
                case "renamed": Directory.Move(folder, away); break;
                case "deleted": DeleteWhileWritten(folder); break;
                default: Directory.Move(folder, away); Directory.CreateDirectory(folder); break;
            }
            // The next level's save brings the folder, the lock and the device identifier back.
            WaitFor(() => File.Exists(Path.Combine(folder, SavedFiles.PreferencesFile)) && File.Exists(Path.Combine(folder, DeviceId.FileName)), "the running copy did not save again");
            Assert.Equal(id, File.ReadAllText(Path.Combine(folder, DeviceId.FileName)));
            var second = GyreProcess.Run(["--prefs", folder, "--headless-frames", "30"]);
            Assert.True(second.ExitCode == DesktopHost.ExitFolderInUse, $"the second copy exited {second.ExitCode}: {second.Errors}");
            Assert.Equal(id, File.ReadAllText(Path.Combine(folder, DeviceId.FileName)));
            lock (errors) Assert.Contains("made again and locked", errors.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            first.Kill();
            first.WaitForExit();
        }
    }

    /// <summary>
    /// Deletes a folder the running copy may be writing into at that moment: a file it adds between the listing
    /// and the folder's own removal makes the removal fail, so try again, as a player repeating the command would.
    /// </summary>
    private static void DeleteWhileWritten(string folder)
    {
        for (int attempt = 0; ; attempt++)
        {
            try { Directory.Delete(folder, recursive: true); return; }
            catch (IOException) when (attempt < 20 && Directory.Exists(folder)) { Thread.Sleep(5); }
        }
    }

    /// <summary>Starts the game in the background; what it prints on standard error is collected in <paramref name="errors"/>.</summary>
    private static Process Start(StringBuilder errors, string? display, params string[] args)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(GyreProcess.Binary);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LC_ALL"] = "C.UTF-8";
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        if (display != null) psi.Environment["DISPLAY"] = display; else psi.Environment.Remove("DISPLAY");
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return p;
    }

    private static void WaitFor(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(what);
            Thread.Sleep(50);
        }
    }

    [Theory]
    [InlineData("en US", true)]
    [InlineData("@@", true)]
    [InlineData("x.y", true)]
    [InlineData("en_US.", false)] // a known culture; only its character set is odd
    public void An_odd_locale_name_falls_back_to_the_invariant_culture_with_one_line(string locale, bool unknown)
    {
        var r = GyreProcess.Run(["--prefs", Path.Combine(_root, "saved"), "--headless-frames", "5"], environment: new Dictionary<string, string> { ["LC_ALL"] = locale });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Errors}");
        if (GyreProcess.Published != null) return; // the players' build has no culture data to miss
        Assert.Equal(unknown ? 1 : 0, r.Errors.Split('\n').Count(l => l.Contains("invariant culture", StringComparison.Ordinal)));
    }

    [WindowFact]
    public void A_signal_before_the_first_frame_ends_a_start_that_is_held_up()
    {
        using var x = new XServer();
        // A font that is a named pipe holds the start up for good: the window waits for the fonts.
        var fonts = Directory.CreateDirectory(Path.Combine(_root, "fonts")).FullName;
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "fonts")))
            File.CreateSymbolicLink(Path.Combine(fonts, Path.GetFileName(f)), f);
        File.Delete(Path.Combine(fonts, "NotoSans-Regular.ttf"));
        MakeFifo(Path.Combine(fonts, "NotoSans-Regular.ttf"));
        using var game = Start(new StringBuilder(), x.Require(), "--prefs", Path.Combine(_root, "saved"), "--fonts", fonts);
        try
        {
            WaitFor(() => File.Exists(Path.Combine(_root, "saved", DeviceId.FileName)), "the game did not start");
            Thread.Sleep(1000);
            Assert.False(game.HasExited, "the fixture did not hold the start up");
            Assert.Equal(0, Kill(game.Id, 15));
            Assert.True(game.WaitForExit(5000), "SIGTERM did not end the start");
        }
        finally
        {
            if (!game.HasExited) { game.Kill(); game.WaitForExit(); }
        }
    }
}
