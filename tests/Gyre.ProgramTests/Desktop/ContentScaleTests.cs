using System.Diagnostics;
using System.Text.RegularExpressions;
using Kestrow.Engine;
using Kestrow.Engine.Desktop;
using Kestrow.Gyre;
using Kestrow.Gyre.Testing;
using SkiaSharp;
using Xunit.Abstractions;

namespace Gyre.ProgramTests.Desktop;

/// <summary>
/// The game at content scales 1, 1.25, 1.5 and 2, judged by what the X server shows of its window (a capture
/// taken with ImageMagick's <c>import</c> as each of the game's own screenshots is saved): a first start, a
/// restart at the saved size, a live resize, full screen and back, and a restart after each. Every picture
/// must show the whole intro at the window's full pixel size, and the size saved in points must not creep.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class ContentScaleTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gyre-scales-" + Guid.NewGuid().ToString("N"));

    public ContentScaleTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private const int MonitorW = 2600, MonitorH = 2200;

    /// <summary>
    /// One start of the game: the script's steps, with <c>shot NAME SIZE</c> standing for a screenshot whose
    /// window should then be SIZE (<c>first</c>: the first window's size, <c>W H</c>: points, <c>full</c>: the
    /// monitor), and the size the start leaves saved. With <c>click</c> the capture is followed by a click on Play.
    /// </summary>
    private sealed record Start(string Name, string[] Steps, (int W, int H)? Saved);

    private static readonly Start[] Starts =
    [
        new("first start", ["shot first first"], null),
        new("saved size", ["shot saved first", "resize 600 1000", "wait 1", "shot resized 600 1000"], (600, 1000)),
        new("after a resize", ["shot restarted 600 1000", "key F11", "wait 1", "shot full full", "key F11", "wait 1", "shot back 600 1000"], (600, 1000)),
        new("after full screen", ["shot again 600 1000 click", "wait 1.5", "shot played 600 1000 played"], (600, 1000)),
    ];

    [WindowFact]
    public void Every_content_scale_shows_the_whole_game_at_full_resolution_from_any_start_and_keeps_its_size()
    {
        var scales = new (int Dpi, float Scale)[] { (96, 1f), (120, 1.25f), (144, 1.5f), (192, 2f) };
        var problems = scales.AsParallel().WithDegreeOfParallelism(4).SelectMany(s => PlayAtScale(s.Dpi, s.Scale)).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private List<string> PlayAtScale(int dpi, float scale)
    {
        var problems = new List<string>();
        using var x = PrivateXServer.Start(MonitorW, MonitorH, dpi: dpi);
        if (x.Display == null) return [$"scale {scale}: {x.Problem}"];
        var folder = Path.Combine(_dir, $"dpi{dpi}");
        var prefs = Path.Combine(folder, "prefs");
        Directory.CreateDirectory(prefs);
        File.WriteAllText(Path.Combine(prefs, "preferences.json"), "{\"LEVEL\": 3, \"LEVEL_PLAYED\": 3, \"Ump\": 2}\n");
        var (fw, fh) = WindowSizing.First(Program.Game, Points(MonitorW, scale), Points(MonitorH, scale));
        var first = (Width: fw, Height: fh);
        (int W, int H) saved = (fw, fh);
        foreach (var start in Starts)
        {
            void Problem(string what) => problems.Add($"scale {scale}, {start.Name}: {what}");
            var expected = new Dictionary<string, (int W, int H, string? Then)>();
            var script = new List<string> { "wait 1" };
            foreach (var step in start.Steps)
            {
                var p = step.Split(' ');
                if (p[0] != "shot") { script.Add(step); continue; }
                var (w, h, rest) = p[2] switch
                {
                    "first" => (Pixels(first.Width, scale), Pixels(first.Height, scale), 3),
                    "full" => (MonitorW, MonitorH, 3),
                    _ => (Pixels(int.Parse(p[2]), scale), Pixels(int.Parse(p[3]), scale), 4),
                };
                var path = Path.Combine(folder, $"{p[1]}-game.png");
                expected[path] = (w, h, p.Length > rest ? p[rest] : null);
                script.Add($"screenshot {path}");
                // Time for the capture (and the click) before anything changes: the captures of four scales
                // share the machine with the other window tests, so a second can be too short.
                script.Add("wait 2.5");
            }
            script.Add("quit");
            File.WriteAllLines(Path.Combine(folder, "script.txt"), script);

            var seen = new List<string>();
            var r = GyreProcess.Run(["--script", Path.Combine(folder, "script.txt"), "--prefs", prefs], x.Display, timeoutSeconds: 120,
                onErrorLine: line =>
                {
                    var m = Regex.Match(line, @"Screenshot saved to (.+)\.$");
                    if (!m.Success || !expected.TryGetValue(m.Groups[1].Value, out var e)) return;
                    // This runs on the reader's thread: anything thrown here would end the test run itself.
                    // The game is held still while the window is captured and clicked: on a busy machine the two
                    // can take longer than the script's wait, and the capture is then of the frame the game saved.
                    var pid = WindowPid(x.Display!);
                    try
                    {
                        if (pid != null) Signal("STOP", pid);
                        var capture = m.Groups[1].Value.Replace("-game.png", "-window.png");
                        if (Capture(x.Display!, capture) is { } why) { Problem(why); return; }
                        seen.Add(m.Groups[1].Value);
                        if (e.Then == "click") ClickPlay(x.Display!, e.W, e.H, Problem);
                    }
                    catch (Exception ex) { Problem($"capturing {Path.GetFileName(m.Groups[1].Value)}: {ex.Message}"); }
                    finally
                    {
                        if (pid != null) Signal("CONT", pid);
                    }
                });
            if (r.ExitCode != 0 || r.Errors.Contains("Exception")) { Problem($"exit {r.ExitCode}\n{r.Errors}"); continue; }
            foreach (var (game, (w, h, then)) in expected)
            {
                if (!seen.Contains(game)) { Problem($"no capture for {Path.GetFileName(game)}"); continue; }
                CheckPicture(game.Replace("-game.png", "-window.png"), game, w, h, then == "played", what => Problem($"{Path.GetFileName(game)}: {what}"));
            }
            var now = WindowSettings.Load(Path.Combine(prefs, "window.json"), new GameLog());
            var want = start.Saved ?? saved;
            if ((now.Width, now.Height) != want) Problem($"saved {now.Width}x{now.Height}, not {want.W}x{want.H}");
            saved = (now.Width, now.Height);
        }
        _out.WriteLine($"scale {scale}: first window {first.Width}x{first.Height} points, {problems.Count} problems");
        return problems;
    }

    private static int Pixels(int points, float scale) => (int)MathF.Round(points * scale);
    private static int Points(int pixels, float scale) => (int)MathF.Round(pixels / scale);

    /// <summary>Runs a tool on the display; null when it did its job, else what went wrong.</summary>
    private static string? Tool(string display, string program, out string output, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        try
        {
            var (code, o, e) = GyreProcess.RunToEnd(psi, 30, program);
            output = o;
            return code == 0 ? null : $"{program} {string.Join(' ', args)} failed ({code}): {e}";
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            output = "";
            return $"{program} could not be run ({ex.Message}; apt-get install xdotool imagemagick)";
        }
    }

    /// <summary>The game's window; on a busy machine the search can come back empty a moment, so it is asked again.</summary>
    private static string WindowId(string display)
    {
        for (int attempt = 0; ; attempt++)
        {
            if (Tool(display, "xdotool", out var ids, "search", "--name", "^Gyre$") == null && ids.Split('\n')[0].Trim() is { Length: > 0 } id) return id;
            if (attempt == 10) return "";
            Thread.Sleep(200);
        }
    }

    /// <summary>The process that owns the game's window (the window library names it on the window), or null.</summary>
    private static string? WindowPid(string display)
    {
        var id = WindowId(display);
        if (id.Length == 0 || Tool(display, "xdotool", out var pid, "getwindowpid", id) != null) return null;
        pid = pid.Trim();
        return pid.Length > 0 && pid.All(char.IsAsciiDigit) ? pid : null;
    }

    private static void Signal(string signal, string pid)
    {
        var psi = new ProcessStartInfo("kill") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-" + signal);
        psi.ArgumentList.Add(pid);
        GyreProcess.RunToEnd(psi, 10, "kill");
    }

    private static string? Capture(string display, string path)
    {
        var id = WindowId(display);
        if (id.Length == 0) return "the game's window was not found";
        return Tool(display, "import", out _, "-window", id, path);
    }

    /// <summary>A click at the middle of the Play button as the window shows it (held a moment, as a hand does).</summary>
    private static void ClickPlay(string display, int w, int h, Action<string> problem)
    {
        float s = CanvasScale(w, h);
        var id = WindowId(display);
        var why = Tool(display, "xdotool", out _, "mousemove", "--window", id, $"{w / 2}", $"{(int)(h / 2f + 20 * s)}", "mousedown", "1", "sleep", "0.1", "mouseup", "1");
        if (why != null) problem(why);
    }

    private static float CanvasScale(int w, int h) => (float)h / w < 1280f / 720 ? h / 1280f : w / 720f;

    private static readonly SKColor Accent = Sk(Theme.Accent), Background = Sk(Theme.Background);

    /// <summary>
    /// The window as the X server shows it is <paramref name="w"/> × <paramref name="h"/> pixels, and so is the
    /// frame the game drew (nothing drawn small and blown up, nothing cut off); the intro's Play button sits
    /// whole where the canvas puts it at that size, or, once played, is gone.
    /// </summary>
    private static void CheckPicture(string window, string game, int w, int h, bool played, Action<string> problem)
    {
        using var b = SKBitmap.Decode(window);
        using var g = SKBitmap.Decode(game);
        if (b == null || g == null) { problem("a picture could not be read"); return; }
        if ((b.Width, b.Height) != (w, h)) problem($"the window is {b.Width}x{b.Height}, not {w}x{h}");
        if ((g.Width, g.Height) != (b.Width, b.Height)) problem($"the game drew {g.Width}x{g.Height} into a window of {b.Width}x{b.Height}");
        var (l, t, r, bt) = AccentBox(b);
        float s = CanvasScale(b.Width, b.Height), size = 220 * s;
        if (played)
        {
            if (r - l > size / 4) problem($"the Play button ({l}..{r}) is still there after the click");
            if (!Near(b.GetPixel(b.Width / 2, (int)(b.Height / 2f + 20 * s)), Background, 8)) problem("the intro still covers the middle after the click");
            return;
        }
        float midX = (l + r) / 2f, midY = (t + bt) / 2f;
        if (MathF.Abs(r - l + 1 - size) > size * 0.08f || MathF.Abs(midX - b.Width / 2f) > 4 || MathF.Abs(midY - (b.Height / 2f + 20 * s)) > 6)
            problem($"the Play button spans {l}..{r} × {t}..{bt}, not {size:F0} px across centred at {b.Width / 2},{b.Height / 2f + 20 * s:F0}");
    }

    /// <summary>The box of the wide runs of the accent colour (the Play button; the small turning dots are narrower).</summary>
    private static (int L, int T, int R, int B) AccentBox(SKBitmap b)
    {
        int l = int.MaxValue, t = int.MaxValue, r = -1, bt = -1;
        int need = Math.Min(b.Width, b.Height) / 12;
        for (int y = 0; y < b.Height; y++)
        {
            int run = 0;
            for (int x = 0; x < b.Width; x++)
            {
                if (Near(b.GetPixel(x, y), Accent, 40)) run++; else run = 0;
                if (run > need) { l = Math.Min(l, x - run + 1); r = Math.Max(r, x); t = Math.Min(t, y); bt = Math.Max(bt, y); }
            }
        }
        return r < 0 ? (0, 0, -1, -1) : (l, t, r, bt);
    }

    private static SKColor Sk(Color c) => new((byte)Math.Round(c.R * 255), (byte)Math.Round(c.G * 255), (byte)Math.Round(c.B * 255));

    private static bool Near(SKColor a, SKColor b, int tolerance) =>
        Math.Abs(a.Red - b.Red) <= tolerance && Math.Abs(a.Green - b.Green) <= tolerance && Math.Abs(a.Blue - b.Blue) <= tolerance;
}
