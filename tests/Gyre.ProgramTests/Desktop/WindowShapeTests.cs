using System.Text;
using Kestrow.Engine;
using Kestrow.Gyre;
using Kestrow.Gyre.Testing;
using SkiaSharp;
using Xunit.Abstractions;

namespace Gyre.ProgramTests.Desktop;

/// <summary>
/// The game in windows of every shape: for each size one game process plays a script that takes the intro,
/// level 12 in play (seven dots on its ring, eight queued) and the missions window, and each picture is
/// checked by its pixels. The sizes run side by side on one private X server.
/// </summary>
public sealed class WindowShapeTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gyre-shapes-" + Guid.NewGuid().ToString("N"));

    public WindowShapeTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static readonly SKColor Background = Sk(Theme.Background), Dot = Sk(Theme.Dot), Accent = Sk(Theme.Accent),
        Cover = Sk(Theme.AccentDark), Panel = Sk(Theme.Panel);

    /// <summary>Canvas units to pixels for a window: the canvas fits the reference height on windows wider than 9:16, else its width.</summary>
    private static float CanvasScale(int w, int h) => (float)h / w < 1280f / 720 ? h / 1280f : w / 720f;

    /// <summary>
    /// A script for one window (<paramref name="w"/> × <paramref name="h"/> when the missions button is tapped): intro, Play pressed by a
    /// click at its drawn centre in a window of <paramref name="atPlay"/> (the same size unless given), level 12, the missions window,
    /// with optional steps before the intro's picture, before the click and before the level's picture.
    /// </summary>
    private string Script(string name, int w, int h, string beforeIntro = "", string beforePlay = "", int level = 12, (int W, int H)? atPlay = null, string beforeTap = "")
    {
        var folder = Path.Combine(_dir, name);
        Directory.CreateDirectory(Path.Combine(folder, "prefs"));
        File.WriteAllText(Path.Combine(folder, "prefs", "preferences.json"), $"{{\"LEVEL\": {level}, \"LEVEL_PLAYED\": {level}, \"Ump\": 2}}\n");
        float s = CanvasScale(w, h);
        // The missions button: first of the two shown in the strip under the level label.
        int mx = (int)MathF.Round(w / 2f - 32.5f * s), my = (int)MathF.Round(170 * s);
        var (pw, ph) = atPlay ?? (w, h);
        var script = new StringBuilder();
        script.Append(beforeIntro);
        script.Append($"wait 1\nscreenshot {folder}/intro.png\n{beforeTap}{PlayTap(pw, ph)}wait 1.5\n");
        script.Append(beforePlay);
        script.Append($"screenshot {folder}/play.png\ntap {mx} {my}\nwait 1\nscreenshot {folder}/popup.png\nquit\n");
        File.WriteAllText(Path.Combine(folder, "script.txt"), script.ToString());
        return folder;
    }

    /// <summary>A click on the intro's Play button: the canvas's centre, 20 units lower.</summary>
    private static string PlayTap(int w, int h) => $"tap {w / 2} {(int)(h / 2f + 20 * CanvasScale(w, h))}\n";

    private static void Remember(string folder, int w, int h) =>
        new Kestrow.Engine.Desktop.WindowSettings(w, h).Save(Path.Combine(folder, "prefs", "window.json"), new GameLog());

    private static GyreProcess.Result Play(string folder, string display, params string[] extra) =>
        GyreProcess.Run(["--script", Path.Combine(folder, "script.txt"), "--prefs", Path.Combine(folder, "prefs"), .. extra], display, timeoutSeconds: 120);

    public static TheoryData<int, int> Sizes => new()
    {
        { 360, 640 }, { 540, 960 }, { 720, 1280 }, { 1280, 720 }, { 1280, 800 }, { 1920, 1080 }, { 2560, 1440 }, { 3840, 2160 }, { 1000, 1000 },
    };

    [WindowFact]
    public void Every_window_size_lays_out_the_intro_the_play_field_and_a_popup()
    {
        // Play is clicked in every window (a click once did nothing in wide ones, where Space still worked).
        using var x = PrivateXServer.Start(3900, 2300);
        Assert.True(x.Display != null, x.Problem);
        var runs = new List<(string Name, int W, int H, string Folder)>();
        foreach (var row in Sizes)
        {
            int w = (int)row[0], h = (int)row[1];
            var f = Script($"{w}x{h}", w, h);
            Remember(f, w, h);
            runs.Add(($"{w}x{h}", w, h, f));
        }
        // A live resize: the intro turned landscape, played there, and the level turned back to portrait.
        var live = Script("live", 540, 960, beforeIntro: "wait 0.5\nresize 1280 800\n", beforePlay: "resize 540 960\nwait 0.5\n", atPlay: (1280, 800));
        Remember(live, 540, 960);
        var results = runs.Select(r => (Name: r.Name, Folder: r.Folder)).Append((Name: "live", Folder: live))
            .AsParallel().WithDegreeOfParallelism(4)
            .Select(r => (r.Name, Result: Play(r.Folder, x.Display!))).ToList();

        var problems = new List<string>();
        foreach (var (name, r) in results)
            if (r.ExitCode != 0 || r.Errors.Contains("Exception") || r.Errors.Contains("Drawing failed")) problems.Add($"{name}: exit {r.ExitCode}\n{r.Errors}");
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        foreach (var (name, w, h, folder) in runs) CheckShots(name, folder, (w, h), (w, h), (w, h), problems);
        CheckShots("live", live, (1280, 800), (540, 960), (540, 960), problems);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [WindowFact]
    public void A_first_window_fits_a_1080_line_monitor_and_F11_fills_it()
    {
        using var x = PrivateXServer.Start(1920, 1080);
        Assert.True(x.Display != null, x.Problem);
        // No remembered size: the intro opens in the largest 9:16 window that fits comfortably; F11 there, Play clicked in full screen.
        var f = Script("f11", 1920, 1080, beforeTap: "key F11\nwait 1\n");
        var r = Play(f, x.Display!);
        Assert.True(r.ExitCode == 0, r.Errors);
        var problems = new List<string>();
        CheckShots("F11", f, (540, 960), (1920, 1080), (1920, 1080), problems);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // Full screen is not remembered as the window's size.
        Assert.Equal(new Kestrow.Engine.Desktop.WindowSettings(540, 960),
            Kestrow.Engine.Desktop.WindowSettings.Load(Path.Combine(f, "prefs", "window.json"), new GameLog()));
    }

    [WindowFact]
    public void At_a_content_scale_of_2_the_window_has_twice_the_pixels_drawn_sharp_and_taps_land_where_drawn()
    {
        // The same canvas drawn into 1080 × 1920 pixels twice: a 540 × 960 window at scale 2, and a
        // 1080 × 1920 window at scale 1. Drawn at full resolution, the two pictures match; drawn small and
        // blown up, every edge would blur.
        using var hi = PrivateXServer.Start(2560, 2160, dpi: 192);
        Assert.True(hi.Display != null, hi.Problem);
        using var lo = PrivateXServer.Start(1200, 2100);
        Assert.True(lo.Display != null, lo.Problem);
        var hiDir = Path.Combine(_dir, "hidpi");
        var loDir = Path.Combine(_dir, "lodpi");
        foreach (var (d, w, h) in new[] { (hiDir, 540, 960), (loDir, 1080, 1920) })
        {
            Directory.CreateDirectory(Path.Combine(d, "prefs"));
            Remember(d, w, h);
            // Play is pressed by a tap at its centre in window points (the canvas's centre, 20 units lower).
            float s = CanvasScale(w, h);
            File.WriteAllText(Path.Combine(d, "script.txt"),
                $"wait 1\nscreenshot {d}/intro.png\ntap {w / 2} {(int)(h / 2 + 20 * s)}\nwait 1.5\nscreenshot {d}/play.png\nquit\n");
        }
        var results = new[] { (hiDir, hi.Display!), (loDir, lo.Display!) }.AsParallel().Select(p => Play(p.Item1, p.Item2)).ToList();
        foreach (var r in results) Assert.True(r.ExitCode == 0, r.Errors);

        using var hiIntro = SKBitmap.Decode(Path.Combine(hiDir, "intro.png"));
        using var loIntro = SKBitmap.Decode(Path.Combine(loDir, "intro.png"));
        Assert.Equal((1080, 1920), (hiIntro.Width, hiIntro.Height));
        double diff = 0;
        int n = 0;
        for (int y = 0; y < 1920; y += 2)
        for (int x = 0; x < 1080; x += 2, n++)
        {
            SKColor a = hiIntro.GetPixel(x, y), b = loIntro.GetPixel(x, y);
            diff += Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);
        }
        // The turning decoration differs a little between runs; a picture drawn at half size and scaled up differs everywhere there is an edge.
        Assert.True(diff / n < 1.5, $"the scale-2 intro differs from the full-size one by {diff / n:F2} per pixel");
        // The tap at Play's drawn place pressed it: the intro is gone and the play field shows.
        using var play = SKBitmap.Decode(Path.Combine(hiDir, "play.png"));
        Assert.True(Near(play.GetPixel(540, 990), Background, 6), $"after the tap the middle shows {play.GetPixel(540, 990)}");
        Assert.True(Near(play.GetPixel(540 + 120, 990 + 60), Background, 6), "the Play button is still on screen");
    }

    /// <summary>
    /// The digits on the queued dots and the centre ball, on the busiest levels: 19 (fifteen queued) and 25
    /// (eleven queued below the largest ring, so the least room for them), at 540 × 960 and 1280 × 800.
    /// </summary>
    [WindowFact]
    public void The_numbers_on_the_queued_dots_and_the_centre_ball_are_readable_at_540x960_and_1280x800()
    {
        using var x = PrivateXServer.Start(1400, 1100);
        Assert.True(x.Display != null, x.Problem);
        var runs = new List<(int W, int H, int Level, int Least, string Folder)>();
        foreach (var (w, h, least) in new[] { (540, 960, 9), (1280, 800, 12) })
        foreach (int level in new[] { 19, 25 })
        {
            var f = Script($"digits{w}-{level}", w, h, level: level);
            Remember(f, w, h);
            runs.Add((w, h, level, least, f));
        }
        var results = runs.AsParallel().WithDegreeOfParallelism(4).Select(r => Play(r.Folder, x.Display!)).ToList();
        foreach (var r in results) Assert.True(r.ExitCode == 0, r.Errors);
        var report = new StringBuilder();
        var problems = new List<string>();
        foreach (var (w, h, level, least, folder) in runs)
        {
            using var play = SKBitmap.Decode(Path.Combine(folder, "play.png"));
            var (ball, queue) = DigitHeights(play, new SetLevelDataList(level).lineRadius);
            report.AppendLine($"{w}x{h} level {level}: centre ball digits {ball} px, queued digits {string.Join(" ", queue)} px");
            // A short window shows fewer queued dots rather than smaller numbers, but never fewer than seven.
            if (queue.Count < (h > w ? 10 : 7)) problems.Add($"{w}x{h} level {level}: {queue.Count} queued dots shown");
            if (queue.Count > 0 && queue.Min() < least) problems.Add($"{w}x{h} level {level}: a queued digit is {queue.Min()} px, under {least}");
            if (ball < least) problems.Add($"{w}x{h} level {level}: the centre ball's digits are {ball} px, under {least}");
        }
        _out.WriteLine(report.ToString());
        Assert.True(problems.Count == 0, string.Join("\n", problems) + "\n" + report);
    }

    /// <summary>
    /// The video overlay (a rewarded video from the unlock window, open after six failures), the consent form
    /// (a first run in the consent region) and the share notice (the intro's share button), each whole,
    /// centred and clear of the rest, at 540 × 960, 1280 × 800 and 1920 × 1080.
    /// </summary>
    [WindowFact]
    public void The_video_overlay_the_consent_form_and_the_share_notice_lay_out_at_every_shape()
    {
        using var x = PrivateXServer.Start(2600, 1500);
        Assert.True(x.Display != null, x.Problem);
        var runs = new List<(string Kind, int W, int H, string Folder, string[] Args)>();
        foreach (var (w, h) in new[] { (540, 960), (1280, 800), (1920, 1080) })
        {
            float s = CanvasScale(w, h);
            int S(float v) => (int)MathF.Round(v);
            foreach (var kind in new[] { "video", "consent", "share" })
            {
                var folder = Path.Combine(_dir, $"{kind}{w}");
                Directory.CreateDirectory(Path.Combine(folder, "prefs"));
                Remember(folder, w, h);
                // A first run has no consent choice stored.
                File.WriteAllText(Path.Combine(folder, "prefs", "preferences.json"),
                    kind == "consent" ? "{\"LEVEL\": 12, \"LEVEL_PLAYED\": 12}\n" : "{\"LEVEL\": 12, \"LEVEL_PLAYED\": 12, \"Ump\": 2}\n");
                var script = new StringBuilder("wait 1.5\n");
                if (kind == "share") script.Append($"tap {S(w / 2f + 180 * s)} {S(h / 2f + 280 * s)}\nwait 0.5\n");
                if (kind == "video")
                {
                    // Level 12 in play, a storm of shots until six failures show the unlock button (the middle
                    // one of three under the level label), its window, and its Watch button 200 units below the middle.
                    script.Append(PlayTap(w, h)).Append("wait 1\n");
                    for (int i = 0; i < 90; i++) script.Append($"tap {w / 2} {S(h * 0.6f)}\nwait 0.1\n");
                    script.Append($"wait 1.5\ntap {w / 2} {S(170 * s)}\nwait 1\ntap {w / 2} {S(h / 2f + 200 * s)}\nwait 1\n");
                }
                script.Append($"screenshot {folder}/shot.png\nquit\n");
                File.WriteAllText(Path.Combine(folder, "script.txt"), script.ToString());
                runs.Add((kind, w, h, folder, kind == "consent" ? ["--region", "DE"] : ["--region", "US"]));
            }
        }
        var results = runs.AsParallel().WithDegreeOfParallelism(4).Select(r => (r.Kind, r.W, Result: Play(r.Folder, x.Display!, r.Args))).ToList();
        foreach (var (kind, w, r) in results) Assert.True(r.ExitCode == 0 && !r.Errors.Contains("Exception"), $"{kind} at {w}: exit {r.ExitCode}\n{r.Errors}");

        var problems = new List<string>();
        foreach (var (kind, w, h, folder, _) in runs)
        {
            void Problem(string what) => problems.Add($"{kind} at {w}x{h}: {what}");
            using var b = SKBitmap.Decode(Path.Combine(folder, "shot.png"));
            if ((b.Width, b.Height) != (w, h)) { Problem($"picture is {b.Width}x{b.Height}"); continue; }
            int margin = 4;
            bool Inside(Rect r) => r.Found && r.L >= margin && r.T >= margin && r.R < w - margin && r.B < h - margin;
            bool Centred(Rect r) => MathF.Abs((r.L + r.R) / 2f - w / 2f) <= 4;
            switch (kind)
            {
                case "video":
                {
                    // The countdown pill at the top left, Learn more and Close at the top right, the count's disc and
                    // the progress bar in the middle: all inside the window, none over another.
                    var pill = Find(b, Panel, 3, 0, 0, w / 2, h / 6);
                    var learn = Find(b, Accent, 10, w / 2, 0, w, h / 6);
                    var close = Find(b, Sk(Theme.Button), 3, w / 2, 0, w, h / 6);
                    var disc = Find(b, Sk(Theme.PanelLight), 3, w / 4, h / 6, w * 3 / 4, h * 2 / 3, solid: true);
                    var bar = Find(b, Sk(Theme.PanelLight), 3, 0, h * 5 / 6, w, h, solid: true)
                        .With(Find(b, Accent, 10, 0, h * 5 / 6, w, h, solid: true)); // its track and its fill
                    foreach (var (what, r) in new[] { ("countdown", pill), ("Learn more", learn), ("Close", close), ("count", disc), ("progress bar", bar) })
                        if (!Inside(r)) Problem($"the {what} is not whole inside the window: {r}");
                    if (!Centred(disc) || !Centred(bar)) Problem($"the count {disc} or the progress bar {bar} is off centre");
                    if (learn.Overlaps(close) || learn.Overlaps(pill)) Problem($"Learn more {learn} runs into Close {close} or the countdown {pill}");
                    break;
                }
                case "consent":
                {
                    var panel = Find(b, Panel, 3, 0, 0, w, h, solid: true);
                    var yes = Find(b, Accent, 10, 0, 0, w, h, solid: true);
                    var no = Find(b, Sk(Theme.Button), 3, 0, 0, w, h, solid: true);
                    if (!Inside(panel) || !Centred(panel)) Problem($"the form {panel} is not whole and centred");
                    if (!panel.Holds(yes) || !panel.Holds(no) || !Centred(yes) || !Centred(no)) Problem($"the buttons {yes} {no} are not centred inside the form {panel}");
                    if (yes.Overlaps(no) || yes.B >= no.T) Problem($"the Consent button {yes} is not above Do not consent {no}");
                    foreach (var (px, py) in new[] { (1, 1), (w - 2, h - 2) })
                        if (b.GetPixel(px, py).Red >= Background.Red) Problem($"the backdrop does not dim {px},{py}");
                    break;
                }
                case "share":
                {
                    // The notice in the bottom strip, its text inside it, below the intro's last row of buttons.
                    var notice = Find(b, Sk(Theme.PanelLight), 4, 0, h * 7 / 8, w, h, solid: true);
                    var text = Find(b, Dot, 40, notice.L, notice.T, notice.R + 1, notice.B + 1);
                    var buttons = Find(b, Sk(Theme.Button), 3, 0, 0, w, notice.Found ? notice.T : h);
                    if (!Inside(notice) || !Centred(notice)) Problem($"the notice {notice} is not whole and centred");
                    if (!text.Found || text.L - notice.L < 8 || notice.R - text.R < 8) Problem($"the notice's text {text} is not inside it {notice}");
                    var below = Find(b, Sk(Theme.Button), 3, 0, notice.T, w, h);
                    if (below.Found || !buttons.Found) Problem($"the intro's buttons {buttons} / {below} run into the notice {notice}");
                    break;
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private readonly record struct Rect(int L, int T, int R, int B)
    {
        public bool Found => R >= L;
        public bool Overlaps(Rect o) => Found && o.Found && L <= o.R && o.L <= R && T <= o.B && o.T <= B;
        public bool Holds(Rect o) => Found && o.Found && o.L >= L && o.R <= R && o.T >= T && o.B <= B;
        public Rect With(Rect o) => !Found ? o : !o.Found ? this : new(Math.Min(L, o.L), Math.Min(T, o.T), Math.Max(R, o.R), Math.Max(B, o.B));
    }

    /// <summary>
    /// The extent of the pixels near a colour in the region [x0, x1) × [y0, y1); with <paramref name="solid"/>, only
    /// those in horizontal runs of at least 12 px count (an area of that colour, not an edge blending into it).
    /// </summary>
    private static Rect Find(SKBitmap b, SKColor c, int tolerance, int x0, int y0, int x1, int y1, bool solid = false)
    {
        int l = int.MaxValue, t = int.MaxValue, r = -1, bt = -1;
        for (int y = Math.Max(0, y0); y < Math.Min(b.Height, y1); y++)
        {
            int run = 0;
            for (int x = Math.Max(0, x0); x < Math.Min(b.Width, x1); x++)
            {
                if (!Near(b.GetPixel(x, y), c, tolerance)) { run = 0; continue; }
                run++;
                int need = solid ? 12 : 1;
                if (run < need) continue;
                l = Math.Min(l, x - run + 1); r = Math.Max(r, x); t = Math.Min(t, y); bt = Math.Max(bt, y);
            }
        }
        return r < 0 ? new Rect(0, 0, -1, -1) : new Rect(l, t, r, bt);
    }

    // ---- checks ----

    private void CheckShots(string name, string folder, (int W, int H) intro, (int W, int H) play, (int W, int H) popup, List<string> problems)
    {
        void Problem(string what) => problems.Add($"{name}: {what}");
        using (var b = SKBitmap.Decode(Path.Combine(folder, "intro.png")))
        {
            if ((b.Width, b.Height) != intro) Problem($"intro picture is {b.Width}x{b.Height}, not {intro}");
            if (CountNear(b, Cover, 12) > 50) Problem("the cover panel is still over the intro");
            var playBox = Box(b, Accent, 40);
            var title = TitleBox(b);
            if (playBox.Width < 40) Problem($"no Play button ({playBox})");
            if (title.Height < 20) Problem($"no title ({title})");
            if (title.Bottom >= playBox.Top) Problem($"the title {title} runs into the Play button {playBox}");
            if (MathF.Abs(playBox.MidX - b.Width / 2f) > 4) Problem($"Play is off centre: {playBox}");
            EdgesClear(b, "intro", Problem);
        }
        using (var b = SKBitmap.Decode(Path.Combine(folder, "play.png")))
        {
            if ((b.Width, b.Height) != play) Problem($"play picture is {b.Width}x{b.Height}, not {play}");
            CheckPlayField(b, Problem);
            EdgesClear(b, "play", Problem);
        }
        using (var b = SKBitmap.Decode(Path.Combine(folder, "popup.png")))
        {
            if ((b.Width, b.Height) != popup) Problem($"popup picture is {b.Width}x{b.Height}, not {popup}");
            // The backdrop darkens the whole window, the panel sits whole in the middle.
            foreach (var (x, y) in new[] { (1, 1), (b.Width - 2, b.Height - 2), (1, b.Height - 2) })
                if (b.GetPixel(x, y).Red > Background.Red - 8) Problem($"the backdrop does not reach {x},{y}: {b.GetPixel(x, y)}");
            int row = b.Height / 2, left = -1, right = -1;
            for (int x = 0; x < b.Width; x++)
                if (Near(b.GetPixel(x, row), Panel, 4)) { if (left < 0) left = x; right = x; }
            if (left <= 0 || right >= b.Width - 1 || Math.Abs(left + right - b.Width) > 6) Problem($"the missions panel spans {left}..{right} of {b.Width}");
        }
    }

    /// <summary>Level 12: the centre ball in the middle (2 world units below it), lines from its seven dots to the ball, eight dots queued inside the window.</summary>
    private static void CheckPlayField(SKBitmap b, Action<string> problem)
    {
        int w = b.Width, h = b.Height;
        float ppu = h / 40f;
        float cx = w / 2f, cy = h / 2f + 2 * ppu;
        float shortSide = Math.Min(w, h);
        float ring = shortSide / 8 * 0.7f, ballR = shortSide / 22.5f * PlayFieldBuilder.CenterBallRadius;
        if (!Near(b.GetPixel((int)cx + (int)(ballR * 0.8f), (int)cy), Dot, 12) || !Near(b.GetPixel((int)cx - (int)(ballR * 0.8f), (int)cy), Dot, 12))
            problem($"the centre ball is not centred at {cx},{cy}");
        // Everything light connected to the ball: its lines and the dots they hang.
        var seen = new bool[w * h];
        var stack = new Stack<(int, int)>();
        stack.Push(((int)cx + (int)(ballR * 0.8f), (int)cy));
        var sectors = new HashSet<int>();
        float reach = 0;
        while (stack.Count > 0)
        {
            var (x, y) = stack.Pop();
            if (x < 0 || y < 0 || x >= w || y >= h || seen[y * w + x]) continue;
            seen[y * w + x] = true;
            if (Lightness(b.GetPixel(x, y)) < 0.45f) continue;
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            reach = MathF.Max(reach, d);
            if (d > ring * 0.9f) sectors.Add((int)((MathF.Atan2(y - cy, x - cx) + MathF.PI) / MathF.Tau * 28));
            stack.Push((x + 1, y)); stack.Push((x - 1, y)); stack.Push((x, y + 1)); stack.Push((x, y - 1));
        }
        if (reach < ring * 0.95f || sectors.Count < 7) problem($"lines reach {reach:F0} px (ring {ring:F0}) in {sectors.Count} directions: they do not join all seven dots to the ball");
        // The queue: eight dots below the ring, the last inside the window and above the banner strip.
        var queue = QueuedDots(b, 0.7f);
        if (queue.Count != 8) problem($"{queue.Count} queued dots seen below the ring, not 8");
        float strip = 100 * CanvasScale(w, h);
        if (queue.Count > 0 && queue[^1].Bottom >= h - strip) problem($"the last queued dot reaches {queue[^1].Bottom}, into the banner strip from {h - strip:F0}");
    }

    /// <summary>A one-pixel frame round the picture shows only the background (or a backdrop over it): nothing runs past an edge.</summary>
    private static void EdgesClear(SKBitmap b, string what, Action<string> problem)
    {
        int bad = 0;
        for (int x = 0; x < b.Width; x++) { if (!Near(b.GetPixel(x, 0), Background, 3)) bad++; if (!Near(b.GetPixel(x, b.Height - 1), Background, 3)) bad++; }
        for (int y = 0; y < b.Height; y++) { if (!Near(b.GetPixel(0, y), Background, 3)) bad++; if (!Near(b.GetPixel(b.Width - 1, y), Background, 3)) bad++; }
        if (bad > 0) problem($"{what}: {bad} pixels of the window's edge are not background");
    }

    /// <summary>The queued dots, front first, found row by row down the middle below the reach of the dots on a ring of <paramref name="lineRadius"/>: each row's light span, and the runs of rows where there is one.</summary>
    private static List<(int Top, int Bottom, int Width)> QueuedDots(SKBitmap b, float lineRadius)
    {
        int w = b.Width, h = b.Height;
        float ppu = h / 40f, cx = w / 2f, cy = h / 2f + 2 * ppu, shortSide = Math.Min(w, h);
        float ring = shortSide / 8 * lineRadius, dot = shortSide / 22.5f * PlayFieldBuilder.DotDiameter;
        int half = (int)(dot * 2);
        var dots = new List<(int, int, int)>();
        int top = -1, widest = 0;
        for (int y = (int)(cy + ring + dot * 0.75f); y < h; y++)
        {
            int l = -1, r = -1;
            for (int x = (int)cx - half; x <= (int)cx + half; x++)
                if (Lightness(b.GetPixel(x, y)) > 0.5f) { if (l < 0) l = x; r = x; }
            int span = l < 0 ? 0 : r - l + 1;
            if (span >= 3 && top < 0) { top = y; widest = 0; }
            if (top >= 0) widest = Math.Max(widest, span);
            if (span < 3 && top >= 0) { dots.Add((top, y - 1, widest)); top = -1; }
        }
        return dots;
    }

    /// <summary>The heights of the digits on the centre ball and on each queued dot, from the dark ink inside the light discs.</summary>
    private static (int Ball, List<int> Queue) DigitHeights(SKBitmap b, float lineRadius)
    {
        int w = b.Width, h = b.Height;
        float ppu = h / 40f, cx = w / 2f, cy = h / 2f + 2 * ppu, shortSide = Math.Min(w, h);
        float ballR = shortSide / 22.5f * PlayFieldBuilder.CenterBallRadius;
        int ball = InkRows(b, (int)cx, (int)(cy - ballR * 0.8f), (int)(cy + ballR * 0.8f), (int)(ballR * 0.3f));
        // Within each disc, only the rows where it is at least three quarters of its width (the digits sit there).
        var queue = QueuedDots(b, lineRadius).Select(d =>
        {
            float mid = (d.Top + d.Bottom) / 2f, reach = d.Width * 0.33f;
            return InkRows(b, (int)cx, (int)(mid - reach), (int)(mid + reach) + 1, (int)(d.Width * 0.3f));
        }).ToList();
        return (ball, queue);
    }

    /// <summary>Rows between <paramref name="top"/> and <paramref name="bottom"/> holding at least half-dark ink within <paramref name="half"/> px of <paramref name="cx"/>, first to last.</summary>
    private static int InkRows(SKBitmap b, int cx, int top, int bottom, int half)
    {
        int first = -1, last = -1;
        for (int y = Math.Max(0, top); y < Math.Min(b.Height, bottom); y++)
        for (int x = cx - half; x <= cx + half; x++)
            if (Lightness(b.GetPixel(x, y)) < 0.5f) { if (first < 0) first = y; last = y; break; }
        return first < 0 ? 0 : last - first + 1;
    }

    /// <summary>The box of the title: the light text above the Play button and its ring of turning dots.</summary>
    private static (int Left, int Top, int Right, int Bottom, int Width, int Height, float MidX) TitleBox(SKBitmap b)
    {
        var play = Box(b, Accent, 40);
        int l = int.MaxValue, t = int.MaxValue, r = -1, bt = -1;
        for (int y = 0; y < Math.Min(play.Top - (int)(play.Height * 0.4f), b.Height); y++)
        for (int x = 0; x < b.Width; x++)
            if (Near(b.GetPixel(x, y), Dot, 10)) { l = Math.Min(l, x); r = Math.Max(r, x); t = Math.Min(t, y); bt = Math.Max(bt, y); }
        return r < 0 ? (0, 0, 0, 0, 0, 0, 0) : (l, t, r, bt, r - l + 1, bt - t + 1, (l + r) / 2f);
    }

    /// <summary>The box of the largest run of pixels near a colour (its extents; the Play button on the intro).</summary>
    private static (int Left, int Top, int Right, int Bottom, int Width, int Height, float MidX) Box(SKBitmap b, SKColor c, int tolerance)
    {
        int l = int.MaxValue, t = int.MaxValue, r = -1, bt = -1;
        for (int y = 0; y < b.Height; y += 2)
        {
            int run = 0;
            for (int x = 0; x < b.Width; x++)
            {
                if (Near(b.GetPixel(x, y), c, tolerance)) run++; else run = 0;
                // Only wide runs count: the small accent dots of the decoration are not the button.
                if (run > Math.Min(b.Width, b.Height) / 12) { l = Math.Min(l, x - run + 1); r = Math.Max(r, x); t = Math.Min(t, y); bt = Math.Max(bt, y); }
            }
        }
        return r < 0 ? (0, 0, 0, 0, 0, 0, 0) : (l, t, r, bt, r - l + 1, bt - t + 1, (l + r) / 2f);
    }

    private static int CountNear(SKBitmap b, SKColor c, int tolerance)
    {
        int n = 0;
        for (int y = 0; y < b.Height; y += 2)
        for (int x = 0; x < b.Width; x += 2)
            if (Near(b.GetPixel(x, y), c, tolerance)) n++;
        return n;
    }

    /// <summary>0 at the background, 1 at the dots' colour.</summary>
    private static float Lightness(SKColor p) => (p.Red + p.Green + p.Blue - (Background.Red + Background.Green + Background.Blue)) /
        (float)(Dot.Red + Dot.Green + Dot.Blue - (Background.Red + Background.Green + Background.Blue));

    private static SKColor Sk(Color c) => new((byte)Math.Round(c.R * 255), (byte)Math.Round(c.G * 255), (byte)Math.Round(c.B * 255));

    private static bool Near(SKColor a, SKColor b, int tolerance) =>
        Math.Abs(a.Red - b.Red) <= tolerance && Math.Abs(a.Green - b.Green) <= tolerance && Math.Abs(a.Blue - b.Blue) <= tolerance;
}
