using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Kestrow.Engine.Desktop;
using Kestrow.Engine.Desktop.Rendering;
using Kestrow.Gyre.Testing;
using Raylib_cs;

namespace Kestrow.Gyre.Bench;

/// <summary>
/// The game in a real window (under Xvfb when there is no display) against plain raylib doing the
/// same: frame times on the busy level while the bot plays it, and the time from starting the
/// process to the first frame on screen.
/// <para>
/// Raylib has one window per process, so every window runs in a child process: this program
/// started again with a mode argument (the game's frames, the bare loop's frames, the bare launch)
/// or the published game binary (the game's launch). A child reports the monotonic clock
/// (<see cref="Stopwatch.GetTimestamp"/>, one clock for every process on the machine) when its
/// first frame is presented; the launch is that reading less the one taken just before
/// <see cref="Process.Start()"/>.
/// </para>
/// </summary>
public static class WindowBenchmarks
{
    private const string GameFramesMode = "--window-game-frames";
    private const string BareFramesMode = "--window-bare-frames";
    private const string BareLaunchMode = "--bare-window-launch";
    private const string ResultPrefix = "window-result ";
    private const int Width = WindowSettings.DefaultWidth, Height = WindowSettings.DefaultHeight;

    // ---- the parent: runs the children and sets the figures side by side ----

    public static IEnumerable<(string, double)> Run(bool quick)
    {
        using var x = XDisplay.Open();
        if (x.Display == null)
        {
            Console.Error.WriteLine($"window figures skipped: {x.Problem}.");
            yield break;
        }
        var work = Path.Combine(Path.GetTempPath(), "gyre-bench-window-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        try
        {
            var game = GameBinary(work);
            int launches = quick ? 7 : 15;
            var (gameLaunch, bareLaunch) = Launches(x.Display, game, work, launches);
            yield return ("window.launchMs", Math.Round(gameLaunch, 1));
            yield return ("window.bareLaunchMs", Math.Round(bareLaunch, 1));
            yield return ("window.launchRatioToBareRaylib", Math.Round(gameLaunch / bareLaunch, 3));

            int warmup = quick ? 300 : 600, samples = quick ? 600 : 2000, rounds = 3;
            var gameFrames = new List<double>();
            var bareFrames = new List<double>();
            Dictionary<string, double> drawn = new();
            for (int r = 0; r < rounds; r++)
            {
                var g = Child(x.Display, [GameFramesMode, Path.Combine(work, "frames-prefs-" + r), Str(warmup), Str(samples)]);
                drawn = g;
                gameFrames.Add(g["frameUs"]);
                var bareArgs = new List<string> { BareFramesMode, Str(warmup), Str(samples) };
                foreach (var k in BareLoop.Keys) bareArgs.Add(Str(g[k]));
                bareFrames.Add(Child(x.Display, bareArgs)["frameUs"]);
            }
            double gameUs = Median(gameFrames), bareUs = Median(bareFrames);
            yield return ("window.gameFrameUs", Math.Round(gameUs, 1));
            yield return ("window.bareFrameUs", Math.Round(bareUs, 1));
            yield return ("window.frameRatioToBareRaylib", Math.Round(gameUs / bareUs, 3));
            foreach (var k in new[] { "circles", "rings", "rectangles", "rounded", "images", "texts" })
                yield return ("window.drawnPerFrame." + k, Math.Round(drawn[k], 2));
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The game as it ships to players: published in Release, self-contained, compiled ahead of time
    /// into one image with the runtime. Published from the sources beside this program; without them,
    /// the copy built beside it (a JIT build) is used.
    /// </summary>
    private static string[] GameBinary(string work)
    {
        var fallback = new[] { Path.Combine(AppContext.BaseDirectory, "Gyre") };
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Gyre.slnx"))) dir = dir.Parent;
        if (dir == null)
        {
            Console.Error.WriteLine("window: the game's sources were not found; its launch is timed on the build beside the benchmark.");
            return fallback;
        }
        var output = Path.Combine(work, "game");
        Console.Error.WriteLine("window: publishing the game (Release, self-contained, composite ReadyToRun) ...");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", Path.Combine(dir.FullName, "src", "Gyre", "Gyre.csproj"), "-c", "Release", "-o", output, "--nologo", "-v", "quiet",
                                  "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, "--self-contained", "-p:PublishReadyToRunComposite=true" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var outText = p.StandardOutput.ReadToEndAsync();
        var errText = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0 || !File.Exists(Path.Combine(output, "Gyre")))
        {
            Console.Error.WriteLine($"window: publishing failed (exit {p.ExitCode}); the launch is timed on the build beside the benchmark.\n{outText.Result}{errText.Result}");
            return fallback;
        }
        return [Path.Combine(output, "Gyre")];
    }

    /// <summary>Medians of launch-to-first-frame, in ms, for the game and the bare window, started in turn.</summary>
    private static (double Game, double Bare) Launches(string display, string[] game, string work, int launches)
    {
        var prefs = Path.Combine(work, "launch-prefs");
        // Started as a player starts it, with no script; it is stopped once its first frame is on screen.
        string[] gameArgs = [.. game, "--report-first-frame", "--prefs", prefs];
        string[] bareArgs = [.. Self(), BareLaunchMode];
        // One untimed start of each first: the saved files are made and the disk cache is warm for both.
        Launch(display, gameArgs);
        Launch(display, bareArgs);
        var g = new List<double>();
        var b = new List<double>();
        for (int i = 0; i < launches; i++)
        {
            g.Add(Launch(display, gameArgs));
            b.Add(Launch(display, bareArgs));
        }
        Console.Error.WriteLine($"window: launches (ms) game {string.Join(" ", g.Select(v => v.ToString("F0", CultureInfo.InvariantCulture)))}; " +
            $"bare {string.Join(" ", b.Select(v => v.ToString("F0", CultureInfo.InvariantCulture)))}");
        return (Median(g), Median(b));
    }

    private static double Launch(string display, string[] command)
    {
        var psi = Start(display, command);
        long t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        long? presented = null;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (!line.StartsWith(DesktopHost.FirstFrameReport, StringComparison.Ordinal)) continue;
            var word = line[DesktopHost.FirstFrameReport.Length..].Trim().Split(' ')[0];
            presented = long.Parse(word, CultureInfo.InvariantCulture);
            // The bare window closes by itself; the game would play on.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            break;
        }
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException($"{command[0]} did not finish."); }
        RemoveDiagnosticPipes(p.Id);
        if (presented == null) throw new InvalidOperationException($"{string.Join(' ', command)} showed no frame (exit {p.ExitCode}).\n{errors.Result}");
        return (presented.Value - t0) * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>A .NET process killed outright leaves its debugger pipes and diagnostics socket in the temp folder.</summary>
    private static void RemoveDiagnosticPipes(int pid)
    {
        try
        {
            foreach (var pattern in new[] { $"clr-debug-pipe-{pid}-*", $"dotnet-diagnostic-{pid}-*" })
                foreach (var f in Directory.EnumerateFiles(Path.GetTempPath(), pattern)) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Runs a child mode of this program and reads the figures it prints.</summary>
    private static Dictionary<string, double> Child(string display, IEnumerable<string> args)
    {
        using var p = Process.Start(Start(display, [.. Self(), .. args]))!;
        var errors = p.StandardError.ReadToEndAsync();
        Dictionary<string, double>? result = null;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
            if (line.StartsWith(ResultPrefix, StringComparison.Ordinal))
                result = JsonSerializer.Deserialize<Dictionary<string, double>>(line[ResultPrefix.Length..]);
        p.WaitForExit();
        return result ?? throw new InvalidOperationException($"window child {string.Join(' ', args)} failed (exit {p.ExitCode}).\n{errors.Result}");
    }

    private static ProcessStartInfo Start(string display, string[] command)
    {
        var psi = new ProcessStartInfo(command[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["LC_ALL"] = "C.UTF-8";
        return psi;
    }

    /// <summary>How to start this program again: its own launcher, or the dotnet host with its assembly.</summary>
    private static string[] Self()
    {
        var exe = Environment.ProcessPath;
        if (exe != null && Path.GetFileNameWithoutExtension(exe) != "dotnet") return [exe];
        return [exe ?? "dotnet", typeof(WindowBenchmarks).Assembly.Location];
    }

    private static string Str(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(a => a).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    // ---- the children ----

    /// <summary>Runs a child mode when the arguments name one; null otherwise.</summary>
    public static int? RunChild(string[] args)
    {
        if (args.Length == 0) return null;
        var inv = CultureInfo.InvariantCulture;
        switch (args[0])
        {
            case BareLaunchMode: return BareLoop.Launch();
            case GameFramesMode: return GameFrames(args[1], int.Parse(args[2], inv), int.Parse(args[3], inv));
            case BareFramesMode:
                var shape = new Dictionary<string, double>();
                for (int i = 0; i < BareLoop.Keys.Length; i++) shape[BareLoop.Keys[i]] = double.Parse(args[3 + i], inv);
                return BareLoop.Frames(int.Parse(args[1], inv), int.Parse(args[2], inv), shape);
            default: return null;
        }
    }

    private static void Report(Dictionary<string, double> figures)
    {
        Console.Out.WriteLine(ResultPrefix + JsonSerializer.Serialize(figures));
        Console.Out.Flush();
    }

    /// <summary>
    /// The game itself, through its own entry point, at the window's default size, unthrottled, the
    /// bot playing the busy level: frame intervals of steady play after a warm-up, and what each
    /// of those frames drew on average.
    /// </summary>
    private static int GameFrames(string prefs, int warmup, int samples)
    {
        Directory.CreateDirectory(prefs);
        File.WriteAllText(Path.Combine(prefs, "preferences.json"),
            $"{{\"LEVEL\": {GameBenchmarks.BusyLevel}, \"LEVEL_PLAYED\": {GameBenchmarks.BusyLevel}, \"AutoShowRate\": 1}}");
        var times = new List<double>(samples);
        var sums = new Dictionary<string, double>();
        int frames = 0, builds = 0, lastBuilt = GameBenchmarks.BusyLevel, buildsSeen = 0;
        long last = 0;
        bool subscribed = false;
        void Configure(DesktopHost desktop)
        {
            desktop.Unthrottled = true;
            desktop.FramePresented = () =>
            {
                long now = Stopwatch.GetTimestamp();
                double us = (now - last) * 1e6 / Stopwatch.Frequency;
                last = now;
                frames++;
                if (!subscribed) { CanvasManager.OnCreateGame += Built; subscribed = true; }
                bool built = builds != buildsSeen;
                buildsSeen = builds;
                // A won level slides on to the next one: back to the busy level.
                if (built && lastBuilt != GameBenchmarks.BusyLevel) { CanvasManager.instance?.PlayLevel(GameBenchmarks.BusyLevel); return; }
                var gm = GameManager.instance;
                if (frames <= warmup || built || gm == null || gm.isGameOver || lastBuilt != GameBenchmarks.BusyLevel) return;
                times.Add(us);
                Add(sums, desktop.LastDrawCounts);
                if (times.Count >= samples) desktop.Host.Quit();
            };
        }
        int code = Kestrow.Gyre.Program.Run(["--autoplay", "--prefs", prefs], Configure);
        if (code != 0 || times.Count < samples) { Console.Error.WriteLine($"the game stopped early (exit {code}, {times.Count} frames)"); return 1; }
        times.Sort();
        var result = sums.ToDictionary(kv => kv.Key, kv => kv.Value / times.Count);
        result["frameUs"] = times[times.Count / 2];
        result["frameUsP99"] = times[(int)(times.Count * 0.99)];
        Report(result);
        return 0;

        void Built(int level) { builds++; lastBuilt = level; }
    }

    private static void Add(Dictionary<string, double> s, DrawCounts c)
    {
        void A(string k, double v) => s[k] = s.GetValueOrDefault(k) + v;
        A("circles", c.Circles); A("circleRadius", c.CircleRadii);
        A("rings", c.Rings); A("ringInner", c.RingInnerRadii); A("ringOuter", c.RingOuterRadii);
        A("rectangles", c.Rectangles); A("rectangleLength", c.RectangleLengths); A("rectangleThickness", c.RectangleThicknesses);
        A("rounded", c.RoundedRectangles); A("roundedWidth", c.RoundedWidths); A("roundedHeight", c.RoundedHeights); A("roundedRadius", c.RoundedRadii);
        A("images", c.Images); A("imageWidth", c.ImageWidths); A("imageHeight", c.ImageHeights);
        A("texts", c.Texts); A("textCharacters", c.TextCharacters); A("textSize", c.TextSizes);
    }

    /// <summary>
    /// Plain raylib: InitWindow, then per frame ClearBackground and as many circles, rings, lines,
    /// rounded rectangles, textures and DrawText calls as the game's frames drew, each of the game's
    /// mean size, spread over the window and moving a little each frame.
    /// </summary>
    private static class BareLoop
    {
        /// <summary>Per-frame means from the game's frames, in this order on the command line.</summary>
        public static readonly string[] Keys =
        [
            "circles", "circleRadius", "rings", "ringInner", "ringOuter", "rectangles", "rectangleLength", "rectangleThickness",
            "rounded", "roundedWidth", "roundedHeight", "roundedRadius", "images", "imageWidth", "imageHeight",
            "texts", "textCharacters", "textSize",
        ];

        public static int Launch()
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitWindow(Width, Height, "bare");
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(23, 32, 46, 255));
            Raylib.DrawText("bare", 20, 20, 40, Color.White);
            Raylib.EndDrawing();
            Console.Out.WriteLine($"{DesktopHost.FirstFrameReport} {Stopwatch.GetTimestamp()}");
            Console.Out.Flush();
            Raylib.CloseWindow();
            return 0;
        }

        public static int Frames(int warmup, int samples, Dictionary<string, double> m)
        {
            // Means per shape of the game's sums; the counts are the game's mean counts, rounded.
            int N(string k) => (int)Math.Round(m[k]);
            float Mean(string sum, string count) => m[count] > 0 ? (float)(m[sum] / m[count]) : 0;
            int circles = N("circles"), rings = N("rings"), lines = N("rectangles"), rounded = N("rounded"), images = N("images"), texts = N("texts");
            float circleR = Mean("circleRadius", "circles"), ringIn = Mean("ringInner", "rings"), ringOut = Mean("ringOuter", "rings");
            float lineLen = Mean("rectangleLength", "rectangles"), lineThick = Mean("rectangleThickness", "rectangles");
            float rw = Mean("roundedWidth", "rounded"), rh = Mean("roundedHeight", "rounded"), rr = Mean("roundedRadius", "rounded");
            float iw = Mean("imageWidth", "images"), ih = Mean("imageHeight", "images");
            int textSize = Math.Max(1, (int)Math.Round(Mean("textSize", "texts")));
            var text = new string('8', Math.Max(1, (int)Math.Round(Mean("textCharacters", "texts"))));

            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitWindow(Width, Height, "bare");
            Raylib.SetTargetFPS(0);
            var img = Raylib.GenImageChecked(64, 64, 8, 8, Color.White, Color.Blue);
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            var times = new List<double>(samples);
            long last = Stopwatch.GetTimestamp();
            var centre = new Vector2(Width / 2f, Height * 0.55f);
            for (int f = 0; f < warmup + samples && !Raylib.WindowShouldClose(); f++)
            {
                float turn = f * 0.02f;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(23, 32, 46, 255));
                for (int i = 0; i < lines; i++)
                {
                    var d = Dir(turn + i * MathF.Tau / Math.Max(1, lines));
                    Raylib.DrawLineEx(centre - d * lineLen / 2, centre + d * lineLen / 2, lineThick, Color.White);
                }
                for (int i = 0; i < rings; i++)
                    Raylib.DrawRing(centre + Dir(turn + i) * 40, ringIn, ringOut, 0, 360, 0, Color.SkyBlue);
                for (int i = 0; i < circles; i++)
                    Raylib.DrawCircleV(centre + Dir(turn + i * MathF.Tau / Math.Max(1, circles)) * (120 + 20 * (i % 4)), circleR, Color.RayWhite);
                for (int i = 0; i < rounded; i++)
                    Raylib.DrawRectangleRounded(new Rectangle(30 + 40 * (i % 8), 60 + 70 * (i / 8), rw, rh), rw > 0 && rh > 0 ? Math.Min(1, 2 * rr / MathF.Min(rw, rh)) : 0, 0, Color.Orange);
                for (int i = 0; i < images; i++)
                    Raylib.DrawTexturePro(tex, new Rectangle(0, 0, 64, 64), new Rectangle(60 + 60 * (i % 7), 140 + 60 * (i / 7), iw, ih), Vector2.Zero, 0, Color.White);
                for (int i = 0; i < texts; i++)
                    Raylib.DrawText(text, 40 + 30 * (i % 6), 40 + (int)(textSize * 1.2f) * i % (Height - 40), textSize, Color.White);
                Raylib.EndDrawing();
                long now = Stopwatch.GetTimestamp();
                if (f >= warmup) times.Add((now - last) * 1e6 / Stopwatch.Frequency);
                last = now;
            }
            Raylib.UnloadTexture(tex);
            Raylib.CloseWindow();
            times.Sort();
            Report(new Dictionary<string, double> { ["frameUs"] = times[times.Count / 2], ["frameUsP99"] = times[(int)(times.Count * 0.99)] });
            return 0;
        }

        private static Vector2 Dir(float a) => new(MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>The display to use: DISPLAY when set, else a private Xvfb started here.</summary>
    private sealed class XDisplay : IDisposable
    {
        private PrivateXServer? _xvfb;
        public string? Display { get; private set; }
        public string? Problem { get; private set; }

        public static XDisplay Open()
        {
            var x = new XDisplay();
            var env = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(env)) { x.Display = env; return x; }
            x._xvfb = PrivateXServer.Start();
            x.Display = x._xvfb.Display;
            x.Problem = x._xvfb.Display == null ? "DISPLAY is not set and " + x._xvfb.Problem : null;
            return x;
        }

        public void Dispose() => _xvfb?.Dispose();
    }
}
