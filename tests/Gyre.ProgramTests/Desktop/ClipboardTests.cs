/*
 * Plays a scripted tap on the share button in the real window and reads the X clipboard from
 * outside with xclip until it holds the expected text. An X selection is served by the program
 * that owns it, so the game runs on a task while the test polls alongside. The expected text is
 * put together from the game's own content files, so it follows changes to them.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Kestrow.Gyre.Services.Desktop;

namespace Gyre.ProgramTests.Desktop;

/// <summary>The share button in the real window puts the text on the X clipboard itself, with no helper program installed.</summary>
public sealed class ClipboardTests : IClassFixture<XServer>, IDisposable
{
    private readonly XServer _x;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gyre-clipboard-" + Guid.NewGuid().ToString("N"));

    public ClipboardTests(XServer x)
    {
        _x = x;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Gives null when xclip fails or does not finish within 3 seconds, which the polling loop
    /// takes as "not yet".
    /// </summary>
    private static string? ReadClipboard(string display, string xclip)
    {
        var psi = new ProcessStartInfo(xclip) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, StandardOutputEncoding = Encoding.UTF8 };
        foreach (var a in new[] { "-o", "-selection", "clipboard" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Reading starts before the wait, so a long text cannot fill the pipe and keep xclip from
        // ending.
        var read = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(3000)) { p.Kill(); return null; }
        return p.ExitCode == 0 ? read.GetAwaiter().GetResult() : null;
    }

    [WindowFact]
    public void The_share_button_puts_the_text_on_the_X_clipboard_through_the_window_itself()
    {
        var display = _x.Require();
        var xclip = Executables.OnPath.Find("xclip");
        if (xclip == null)
        {
            // Without xclip the test passes unchecked on a developer's machine but fails where CI
            // is "true".
            Assert.False(string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase), "CI needs xclip (.ci/run installs it)");
            return;
        }
        string Content(string file) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", file));
        var german = JsonDocument.Parse(Content("localization/German.json")).RootElement;
        var config = JsonDocument.Parse(Content("build.json")).RootElement;
        string C(string k) => config.GetProperty(k).GetString()!;
        var expected = german.GetProperty("ShareMsg").GetString() + "  Google Play  " + C("shareGoogleUrl") + C("shareGoogleAppId")
            + "  App Store  " + C("shareAppleUrl") + C("shareAppleAppId");

        // The share button of the intro menu in the 540 x 960 window; the game keeps running meanwhile, serving the selection.
        var script = Path.Combine(_dir, "share.txt");
        // The 6 seconds after the tap are the time in which the clipboard can be read; quitting
        // sooner would end the game's hold on the selection.
        File.WriteAllText(script, "wait 1.5\ntap 405 690\nwait 6\nquit\n");
        // An empty folder serves as the game's whole PATH, so it finds no clipboard tool there;
        // xclip was looked up beforehand with the test's own PATH.
        var noHelpers = Directory.CreateDirectory(Path.Combine(_dir, "bin")).FullName;
        // The tap is for a 540 x 960 window; the first window otherwise takes its size from the screen.
        var prefs = Path.Combine(_dir, "prefs");
        new Kestrow.Engine.Desktop.WindowSettings(540, 960).Save(Path.Combine(prefs, Kestrow.Engine.Desktop.SavedFiles.WindowFile), new Kestrow.Engine.GameLog());
        var game = Task.Run(() => GyreProcess.Run(["--script", script, "--prefs", prefs, "--language", "German"], display,
            environment: new Dictionary<string, string> { ["PATH"] = noHelpers }));

        string? seen = null;
        var sw = Stopwatch.StartNew();
        // Ends on a match, when the game exits, or after 60 seconds; the last reading is the one
        // judged.
        while (!game.IsCompleted && sw.Elapsed < TimeSpan.FromSeconds(60))
        {
            seen = ReadClipboard(display, xclip);
            if (seen == expected) break;
            Thread.Sleep(200);
        }
        // Waits for the script's quit even after an early match, since the log and exit code are
        // checked too.
        var result = game.GetAwaiter().GetResult();
        Assert.True(seen == expected, $"clipboard held {seen ?? "nothing"}\n{result.Errors}");
        Assert.Contains("Share text copied to the clipboard.", result.Errors);
        Assert.Equal(0, result.ExitCode);
    }
}
