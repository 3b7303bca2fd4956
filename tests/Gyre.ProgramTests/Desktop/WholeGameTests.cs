using System.Globalization;
using System.Text;
using Kestrow.Engine;
using Kestrow.Engine.Desktop.Audio;
using Kestrow.Gyre;
using SkiaSharp;
using Xunit.Abstractions;

namespace Gyre.ProgramTests.Desktop;

/// <summary>
/// The whole game in the real window, played by <c>tools/whole-game/whole-game.txt</c>: every step's
/// screenshot is checked by its pixels, and what the game played is recorded through ALSA and searched
/// for the shot, the win and the failure.
/// <para>
/// The pictures, the recording (<c>capture.wav</c>), the game's log and a report stay in
/// <c>whole-game/</c> beside the test binary, or in <c>GYRE_WHOLE_GAME_OUT</c> when set;
/// <c>GYRE_WHOLE_GAME_DISPLAY</c> plays it on that display instead of a private X server
/// (<c>tools/whole-game/run.sh</c> sets both).
/// </para>
/// </summary>
public sealed class WholeGameTests : IClassFixture<XServer>
{
    public const string ScriptName = "whole-game.txt";
    private const int Width = 540, Height = 960;
    /// <summary>
    /// A clip is taken as found where it scores this much. Where an effect sounds it scores over 0.95, and
    /// under 0.35 anywhere else; the report gives each clip's best score away from where it was found.
    /// </summary>
    private const double FoundScore = 0.8;
    /// <summary>The sounds are compared at a third of the recording's rate (16 kHz: the effects have little above 6 kHz).</summary>
    private const int Decimation = 3;
    private const int SearchRate = AlsaCapture.Rate / Decimation;

    private readonly XServer _x;
    private readonly ITestOutputHelper _out;
    private readonly List<string> _problems = new();
    private readonly List<string> _measured = new();
    private readonly Dictionary<string, SKBitmap> _shots = new();
    private string _dir = "";

    public WholeGameTests(XServer x, ITestOutputHelper output)
    {
        _x = x;
        _out = output;
    }

    public static string OutputFolder =>
        Environment.GetEnvironmentVariable("GYRE_WHOLE_GAME_OUT") is { Length: > 0 } o
            ? Path.GetFullPath(o)
            : Path.Combine(AppContext.BaseDirectory, "whole-game");

    /// <summary>The script in the checkout (found upwards from the test binary).</summary>
    public static string ScriptSource()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "tools", "whole-game", ScriptName);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException($"tools/whole-game/{ScriptName} was not found above {AppContext.BaseDirectory}");
    }

    [WholeGameFact]
    public void The_whole_game_plays_in_the_window_and_its_shot_win_and_failure_are_heard()
    {
        var display = Environment.GetEnvironmentVariable("GYRE_WHOLE_GAME_DISPLAY") is { Length: > 0 } d ? d : _x.Require();
        PlayAndCheck(display, OutputFolder);
    }

    private static void MovePointerAway(string display)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "mousemove", "0", "0" }) psi.ArgumentList.Add(arg);
        psi.Environment["DISPLAY"] = display;
        var (code, _, errors) = GyreProcess.RunToEnd(psi, 30, "xdotool");
        Assert.True(code == 0, $"xdotool could not move the pointer: {errors}");
    }

    /// <summary>
    /// Plays the script on <paramref name="display"/> and checks what was seen and heard, leaving the files in
    /// <paramref name="folder"/>. <paramref name="program"/> is an installed game to run instead of the build beside the tests.
    /// </summary>
    public void PlayAndCheck(string display, string folder, string? program = null)
    {
        _dir = folder;
        Directory.CreateDirectory(_dir);
        // The folder may be one a person named: only what an earlier run left is removed.
        foreach (var f in Shots.Select(n => n + ".png").Concat([ScriptName, "capture.wav", "game-log.txt", "report.txt"]))
            File.Delete(Path.Combine(_dir, f));
        _out.WriteLine($"Screenshots, capture.wav, game-log.txt and report.txt: {_dir}");
        var script = Path.Combine(_dir, ScriptName);
        File.Copy(ScriptSource(), script);

        GyreProcess.Result r;
        byte[] raw;
        var prefs = Path.Combine(Path.GetTempPath(), "gyre-whole-game-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The script's taps are for this window; a first window would take the size that fits the screen.
            new Kestrow.Engine.Desktop.WindowSettings(Width, Height).Save(Path.Combine(prefs, Kestrow.Engine.Desktop.SavedFiles.WindowFile), new GameLog());
            // The window shows centred on the screen, where a fresh X server keeps its pointer, and the game
            // sees the pointer from the moment it shows: on a private screen it goes to the corner first, so
            // the intro's Play button is not drawn hovered.
            if (display != Environment.GetEnvironmentVariable("GYRE_WHOLE_GAME_DISPLAY")) MovePointerAway(display);
            using var capture = new AlsaCapture();
            capture.Start();
            r = GyreProcess.Run(["--script", script, "--prefs", prefs, "--language", "English"],
                display, timeoutSeconds: 120, environment: capture.ChildEnvironment, program: program);
            raw = capture.Stop();
        }
        finally
        {
            try { Directory.Delete(prefs, recursive: true); } catch (DirectoryNotFoundException) { } catch (IOException) { }
        }
        AlsaCapture.WriteWav(Path.Combine(_dir, "capture.wav"), raw);
        File.WriteAllText(Path.Combine(_dir, "game-log.txt"), r.Errors);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Errors}");
        Assert.DoesNotContain("Exception", r.Errors);
        Assert.DoesNotContain("Drawing failed", r.Errors);
        Assert.DoesNotContain("Autoplay stopped", r.Errors);
        Assert.False(r.Errors.Contains(RaylibAudioDevice.NoDeviceMessage, StringComparison.Ordinal),
            "the game found no audio device, so nothing could be recorded:\n" + r.Errors);

        try
        {
            CheckScreens();
            var report = string.Join("\n", _measured) + "\n" + CheckSounds(raw);
            File.WriteAllText(Path.Combine(_dir, "report.txt"), report + (_problems.Count == 0 ? "All checks passed.\n" : string.Join("\n", _problems) + "\n"));
            _out.WriteLine(report);
            Assert.True(_problems.Count == 0, $"{_problems.Count} check(s) failed (pictures in {_dir}):\n" + string.Join("\n", _problems));
        }
        finally
        {
            foreach (var b in _shots.Values) b.Dispose();
        }
    }

    // ---- the screens ---------------------------------------------------------------------------

    private static readonly SKRectI LevelLabel = new(150, 35, 390, 90);
    private static readonly SKRectI Field = new(0, 150, Width, 800);
    private static readonly SKRectI IntroTitle = new(150, 150, 390, 240);
    private static readonly SKRectI IntroButtons = new(90, 650, 450, 820);
    private static readonly SKRectI PipburstTitle = new(150, 200, 390, 250);
    private static readonly SKRectI PipburstText = new(45, 555, 495, 630);
    private static readonly SKRectI PickerPageLabel = new(220, 800, 320, 850);
    /// <summary>The settings column's buttons below the gear, 57 pixels apart (home first).</summary>
    private static readonly int[] ColumnRows = [105, 162, 219, 276, 333, 390, 447];
    /// <summary>Middles of level 2's four queued dots, below the ring.</summary>
    private static readonly int[] QueueRows = [615, 636, 656, 676];

    /// <summary>The script's screenshots, in order.</summary>
    private static readonly string[] Shots =
    [
        "01-intro", "02-level1", "03-level1-won", "04-level2", "05-level2-fail", "06-replay", "07-pipburst-english",
        "08-settings", "09-picker", "10-picker-last-page", "11-arabic-chosen", "12-pipburst-arabic", "13-missions", "14-home",
    ];

    private void CheckScreens()
    {
        foreach (var n in Shots)
        {
            var path = Path.Combine(_dir, n + ".png");
            var bmp = File.Exists(path) ? SKBitmap.Decode(path) : null;
            Assert.True(bmp != null, $"screenshot {n}.png is missing or unreadable");
            Assert.True((bmp.Width, bmp.Height) == (Width, Height),
                $"{n}.png is {bmp.Width} x {bmp.Height}; the script's taps are for a {Width} x {Height} window (is the screen tall enough?)");
            _shots[n] = bmp;
        }

        // The intro: the Play button on the background, the title above it.
        Background("01-intro");
        Colour("01-intro", Theme.Accent, 3, "the Play button", (210, 495), (330, 495), (270, 560));
        Colour("01-intro", Theme.InkOn(Theme.Accent), 3, "the Play icon", (270, 495));
        MoreInk("01-intro", IntroTitle, 2000, "the title");

        // Level 1: its label, the centre ball, no dots on the ring, no way back to a level before it.
        Background("02-level1");
        MoreInk("02-level1", LevelLabel, 500, "the level label");
        Colour("02-level1", Theme.Dot, 3, "the centre ball", (250, 528), (270, 510));
        Colour("02-level1", Theme.Background, 2, "an empty ring", (270, 460), (270, 596));
        Colour("02-level1", Theme.Background, 2, "no previous-level button", (68, 60));
        Colour("02-level1", Theme.Accent, 3, "the missions button", (227, 127));
        Colour("02-level1", Color.FromHex("#5B8CFF"), 3, "the other game's button", (276, 127));

        // Won: the green flash.
        Colour("03-level1-won", Theme.Success, 3, "the win flash", (2, 957), (537, 2), (2, 400), (537, 700));

        // Level 2: another label, two dots on the ring (top and bottom), and the way back to level 1.
        Background("04-level2");
        Differ("02-level1", "04-level2", LevelLabel, 100, "the level label (Lv 1 then Lv 2)");
        Colour("04-level2", Theme.Dot, 3, "the ring's dots", (270, 460), (270, 596));
        Colour("04-level2", Theme.Button, 3, "the previous-level button", (68, 60));
        // Each queued dot shows its number: ink of another colour inside the white dot. (The texts' atlas
        // has grown by now, so this also shows that what it held came across.)
        foreach (var y in QueueRows) MoreInk("04-level2", new SKRectI(266, y - 4, 275, y + 5), 8, $"the number on the queued dot at y = {y}", Theme.Dot);

        // Lost: the red flash.
        Colour("05-level2-fail", Theme.Fail, 32, "the failure flash", (2, 957), (537, 2), (2, 400), (537, 700));

        // Replayed: level 2 as it started, before the shot.
        Background("06-replay");
        Same("04-level2", "06-replay", Field, 0.01, "the field of a fresh level 2");
        Same("04-level2", "06-replay", LevelLabel, 0.002, "the level label");
        foreach (var y in ColumnRows) Colour("06-replay", Theme.Background, 2, "the folded settings column", (478, y));

        // The other game's window, in English.
        Window("07-pipburst-english", (50, 480));
        MoreInk("07-pipburst-english", PipburstText, 800, "the window's text", Theme.Panel);

        // The settings column unfolded: seven buttons under the gear.
        Colour("08-settings", Theme.Button, 3, "the gear", (478, 48));
        foreach (var y in ColumnRows) Colour("08-settings", Theme.PanelLight, 3, "a button of the settings column", (478, y), (496, y - 20));

        // The picker opens on English's page, English marked.
        Window("09-picker", (35, 480));
        Colour("09-picker", Theme.Selected, 3, "the English entry, marked", (245, 240), (245, 200));
        Colour("09-picker", Theme.PanelLight, 3, "the other entries", (477, 240), (245, 327), (477, 762));
        MoreInk("09-picker", PickerPageLabel, 100, "the page label", Theme.Panel);

        // Its last page: six entries, Arabic the fifth, not marked yet.
        Window("10-picker-last-page", (35, 480));
        Colour("10-picker-last-page", Theme.PanelLight, 3, "the last page's entries", (245, 240), (477, 240), (245, 414), (477, 414));
        Colour("10-picker-last-page", Theme.Panel, 3, "the empty rest of the last page", (245, 560), (245, 762));
        Differ("09-picker", "10-picker-last-page", PickerPageLabel, 50, "the page label (1 / 3 then 3 / 3)");

        // Arabic chosen: the grid now fills from the right, so its entry, marked, is in the right column.
        Colour("11-arabic-chosen", Theme.Selected, 3, "the Arabic entry, marked", (477, 414), (300, 360));
        Colour("11-arabic-chosen", Theme.PanelLight, 3, "the entries not chosen", (245, 240), (245, 414));

        // The same window as before, its text now in Arabic.
        Window("12-pipburst-arabic", (50, 480));
        Same("07-pipburst-english", "12-pipburst-arabic", PipburstTitle, 0.002, "the window's title (a name, the same in every language)");
        Differ("07-pipburst-english", "12-pipburst-arabic", PipburstText, 1500, "the window's text (English then Arabic)");
        MoreInk("12-pipburst-arabic", PipburstText, 800, "the window's Arabic text", Theme.Panel);

        // The missions window: six rows.
        Window("13-missions", (35, 480));
        for (int k = 0; k < 6; k++) Colour("13-missions", Theme.PanelLight, 3, $"mission row {k + 1}", (480, 221 + 116 * k));

        // Home again: the intro over the field.
        Background("14-home");
        Colour("14-home", Theme.Accent, 3, "the Play button", (210, 495), (330, 495), (270, 560));
        Same("01-intro", "14-home", IntroButtons, 0.002, "the intro's buttons");
        Same("01-intro", "14-home", IntroTitle, 0.002, "the intro's title");
        NoInk("14-home", LevelLabel, "the level label, under the intro");
    }

    private static SKColor Sk(Color c) => new((byte)Math.Round(c.R * 255), (byte)Math.Round(c.G * 255), (byte)Math.Round(c.B * 255));

    private static bool Near(SKColor a, SKColor b, int tolerance) =>
        Math.Abs(a.Red - b.Red) <= tolerance && Math.Abs(a.Green - b.Green) <= tolerance && Math.Abs(a.Blue - b.Blue) <= tolerance;

    private void Fail(string shot, string what) => _problems.Add($"{shot}.png: {what}");

    private void Colour(string shot, Color expected, int tolerance, string what, params (int X, int Y)[] points)
    {
        var bmp = _shots[shot];
        foreach (var (x, y) in points)
        {
            var px = bmp.GetPixel(x, y);
            if (!Near(px, Sk(expected), tolerance)) Fail(shot, $"{what} at ({x}, {y}) is {px}, expected {Sk(expected)}");
        }
    }

    private void Background(string shot) =>
        Colour(shot, Theme.Background, 2, "the background", (2, Height - 3), (Width - 3, 2), (2, 400), (Width - 3, 700));

    /// <summary>A popup window: its panel at <paramref name="panel"/>, the screen dimmed around it.</summary>
    private void Window(string shot, (int X, int Y) panel)
    {
        Colour(shot, Theme.Panel, 3, "the window's panel", panel);
        var corner = _shots[shot].GetPixel(2, Height - 3);
        var bg = Sk(Theme.Background);
        if (corner.Red + corner.Green + corner.Blue >= bg.Red + bg.Green + bg.Blue - 15)
            Fail(shot, $"the screen around the window is {corner}, not dimmed");
    }

    private static int Count(SKBitmap bmp, SKRectI r, Func<int, int, bool> test)
    {
        int n = 0;
        for (int y = r.Top; y < r.Bottom; y++)
        for (int x = r.Left; x < r.Right; x++)
            if (test(x, y)) n++;
        return n;
    }

    private int Ink(string shot, SKRectI r, Color background)
    {
        var bmp = _shots[shot];
        var bg = Sk(background);
        return Count(bmp, r, (x, y) => !Near(bmp.GetPixel(x, y), bg, 40));
    }

    private void MoreInk(string shot, SKRectI r, int atLeast, string what, Color? background = null)
    {
        int n = Ink(shot, r, background ?? Theme.Background);
        _measured.Add($"{shot}.png: {what}: {n} pixels drawn (at least {atLeast})");
        if (n < atLeast) Fail(shot, $"{what}: only {n} pixels drawn in {r}, expected at least {atLeast}");
    }

    private void NoInk(string shot, SKRectI r, string what)
    {
        int n = Ink(shot, r, Theme.Background);
        if (n > 0) Fail(shot, $"{what}: {n} pixels drawn in {r}, expected none");
    }

    private int Differing(string a, string b, SKRectI r)
    {
        SKBitmap x = _shots[a], y = _shots[b];
        return Count(x, r, (i, j) => !Near(x.GetPixel(i, j), y.GetPixel(i, j), 40));
    }

    private void Differ(string a, string b, SKRectI r, int atLeast, string what)
    {
        int n = Differing(a, b, r);
        _measured.Add($"{b}.png: {what}: {n} pixels differ from {a}.png (at least {atLeast})");
        if (n < atLeast) Fail(b, $"{what}: only {n} pixels in {r} differ from {a}.png, expected at least {atLeast}");
    }

    private void Same(string a, string b, SKRectI r, double share, string what)
    {
        int n = Differing(a, b, r);
        int allowed = (int)(share * r.Width * r.Height);
        _measured.Add($"{b}.png: {what}: {n} pixels differ from {a}.png (at most {allowed})");
        if (n > allowed) Fail(b, $"{what}: {n} pixels in {r} differ from {a}.png, expected at most {allowed}");
    }

    // ---- the sounds ----------------------------------------------------------------------------

    private string CheckSounds(byte[] raw)
    {
        var report = new StringBuilder();
        var recording = AlsaCapture.Mono(raw);
        double seconds = recording.Length / (double)AlsaCapture.Rate;
        report.AppendLine(CultureInfo.InvariantCulture, $"Recorded {seconds:0.00} s ({raw.Length} bytes of 16-bit stereo at {AlsaCapture.Rate} Hz).");
        if (seconds < 10)
        {
            _problems.Add($"capture.wav: only {seconds:0.00} s were recorded; the run plays for about 22 s");
            return report.ToString();
        }

        float[] Clip(string name, double maxSeconds = double.MaxValue)
        {
            var (samples, rate) = SoundFinder.ReadWav(Path.Combine(AppContext.BaseDirectory, "content", "sounds", name + ".wav"));
            var clip = SoundFinder.Decimate(SoundFinder.Resample(samples, rate, AlsaCapture.Rate), Decimation);
            return clip.Length > maxSeconds * SearchRate ? clip[..(int)(maxSeconds * SearchRate)] : clip;
        }
        // The shot's first 70 ms: in level 2 the failure starts 80 ms after the shot, over its tail.
        var shot = Clip("shot", 0.07);
        var success = Clip("success");
        var fail = Clip("fail");
        // The music loops under everything from the start, at about a quarter of the effects' level.
        // Eight one-second pieces of it, two seconds apart, are looked for too, to show that it plays:
        // a frame slower than the music's stream buffer leaves a short gap in it, so a long stretch
        // may not come through whole, and the effects cover some pieces.
        var musicLoop = Clip("music");
        var musicPieces = Enumerable.Range(0, 8).Select(i => musicLoop[(2 * i * SearchRate)..((2 * i + 1) * SearchRate)]).ToList();

        var finder = new SoundFinder(SoundFinder.Decimate(recording, Decimation), SearchRate,
            new[] { shot, success, fail, musicPieces[0] }.Max(c => c.Length));
        string List(List<SoundFinder.Hit> hits) =>
            hits.Count == 0 ? "none" : string.Join(", ", hits.Select(h => string.Create(CultureInfo.InvariantCulture, $"{h.Seconds:0.000} s ({h.Score:0.000})")));
        List<SoundFinder.Hit> Look(string name, float[] clip)
        {
            var scores = finder.Scores(clip);
            var hits = finder.Peaks(scores, clip.Length, FoundScore);
            var other = finder.BestElsewhere(scores, clip.Length, hits);
            report.AppendLine(CultureInfo.InvariantCulture, $"{name}: found at {List(hits)}; best score elsewhere {other.Score:0.000} at {other.Seconds:0.000} s");
            return hits;
        }
        var shots = Look("shot", shot);
        var wins = Look("success", success);
        var fails = Look("fail", fail);
        int musicHeard = Enumerable.Range(0, musicPieces.Count).Count(i => Look($"music, second {2 * i} of its loop", musicPieces[i]).Count > 0);

        // Level 1 takes three shots and the win; level 2 one shot and the failure; the replay none.
        if (shots.Count != 4) _problems.Add($"capture.wav: the shot was heard {shots.Count} times, expected 4 (three in level 1, one in level 2): {List(shots)}");
        if (wins.Count != 1) _problems.Add($"capture.wav: the win was heard {wins.Count} times, expected once: {List(wins)}");
        if (fails.Count != 1) _problems.Add($"capture.wav: the failure was heard {fails.Count} times, expected once: {List(fails)}");
        if (wins.Count == 1 && fails.Count == 1)
        {
            double win = wins[0].Seconds, lost = fails[0].Seconds;
            if (shots.Count(h => h.Seconds < win) != 3) _problems.Add($"capture.wav: expected three shots before the win at {win:0.000} s: {List(shots)}");
            if (!(lost > win)) _problems.Add($"capture.wav: the failure ({lost:0.000} s) came before the win ({win:0.000} s)");
            if (!shots.Any(h => h.Seconds > win && h.Seconds < lost)) _problems.Add($"capture.wav: no shot between the win and the failure: {List(shots)}");
        }
        // Nothing but the music itself scores high for a piece of it; two found are proof enough.
        if (musicHeard < 2) _problems.Add($"capture.wav: the music was not heard ({musicHeard} of {musicPieces.Count} pieces found)");
        return report.ToString();
    }
}

/// <summary>A window test (<see cref="WindowFactAttribute"/>) that also runs where a display is given in GYRE_WHOLE_GAME_DISPLAY.</summary>
public sealed class WholeGameFactAttribute : FactAttribute
{
    public WholeGameFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("GYRE_WHOLE_GAME_DISPLAY") is { Length: > 0 }) return;
        Skip = new WindowFactAttribute().Skip;
    }
}
